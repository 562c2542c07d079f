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
            if (!string.IsNullOrEmpty(link)) WriteBack(link, model!, vm.LevelEditor);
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
    /// Writes the whole model, with its painting and its placement, over the linked file, in that
    /// file's own form (a ".gltf" name gets glTF with its side files, any other GLB): for a model
    /// read from glTF, its own file with only the changes replaced. No node is added for the
    /// model's holder: its placement goes into the file's root nodes.
    /// </summary>
    public static void WriteBack(string link, GameObject model, LevelEditor? editor = null)
    {
        Debug.Log("autosave: writing the model back to " + link);
        // The part being painted goes out as the canvas shows it, live decal included; the autosave
        // after this commits the canvas, so it is not committed here as well.
        var painted = editor?.paint?.part != null && !editor.canvasHoldsOnlyBase ? editor.CommitPicture() : null;
        using (painted != null ? editor!.paint!.Showing(painted) : editor?.paint?.ShowingPainted())
        {
            if (link.EndsWith(".gltf", ModelFormats.ExtensionComparison)) ModelExport.SaveOver(model, link, withPlacement: true);
            else AtomicFile.WriteAllBytes(link, ModelExport.GetGLBBytes(model, withPlacement: true));
        }
        if (painted != null) EngineObject.DestroyImmediate(painted);
    }

    /// <summary>Forgets a failure of an earlier run (tests).</summary>
    internal static void Reset() => lastFailed = false;
}
