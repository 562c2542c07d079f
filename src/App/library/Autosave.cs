using Stampwell.Engine.Formats;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// The save when the app goes to the background: once the first seconds of a run have passed and a
/// model is loaded, it first writes the painted model back over the file that the game handed over
/// through a deep link, then saves into the autosave record. A save that fails says so on screen
/// and is tried again the next time the app goes to the background; every earlier save stays whole.
/// </summary>
public static class Autosave
{
    /// <summary>Game time (seconds) after start before the autosave may run.</summary>
    public const float GraceSeconds = 5f;

    /// <summary>Whether a pause notification saves: going to the background, after the grace period, with a model.</summary>
    public static bool IsDue(bool toBackground, float gameTime, GameObject? model) =>
        toBackground && gameTime >= GraceSeconds && EngineObject.Exists(model);

    /// <summary>Whether the last autosave of this run failed (the next trip to the background tries again).</summary>
    public static bool lastFailed { get; private set; }

    /// <summary>The pause notification of the library: saves when due; a failure goes to the log and on screen.</summary>
    public static void OnPause(LoadSave library, bool toBackground)
    {
        var model = library.target;
        if (!IsDue(toBackground, Stampwell.Engine.Frames.Time.time, model)) return;
        try
        {
            var link = vm.loader?.deepLink;
            if (!string.IsNullOrEmpty(link)) WriteBack(link, model!);
            Debug.Log("autosave to " + Paths.autoSaveFile);
            library.Save(null, false);
            if (lastFailed) Debug.Log("autosave: saved again after the failure");
            lastFailed = false;
        }
        catch (Exception e)
        {
            lastFailed = true;
            Debug.LogException(e, "Unhandled error in routine autosave");
            App.LevelEditor.ShowNotice("Could not autosave: " + FailureText.Of(e) + ". It will be tried again.");
        }
    }

    /// <summary>
    /// Writes a GLB of the whole model (its root included) over the linked file, in one step where the
    /// file's folder allows it: a write that fails half-way leaves the game's file as it was.
    /// </summary>
    public static void WriteBack(string link, GameObject model)
    {
        Debug.Log("autosave: writing the model back to " + link);
        var bytes = new GltfExporter(new[] { model }).GetGLBBytes(model.name);
        // a link to the game's file is followed: the file it points at is the one replaced
        var target = new FileInfo(link).ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? link;
        try { AtomicFile.WriteAllBytes(target, bytes); }
        catch (UnauthorizedAccessException)
        {
            // a folder that takes no new files (only this one): write the file in place
            File2.WriteAllBytes(target, bytes);
        }
    }

    /// <summary>Forgets a failure of an earlier run (tests).</summary>
    internal static void Reset() => lastFailed = false;
}
