using Stampwell.Engine.Formats;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// The save when the app goes to the background: once the first seconds of a run have passed and a
/// model is loaded, it first writes the painted model back over the file that the game handed over
/// through a deep link, then saves into the autosave record.
/// </summary>
public static class Autosave
{
    /// <summary>Game time (seconds) after start before the autosave may run.</summary>
    public const float GraceSeconds = 5f;

    /// <summary>Whether a pause notification saves: going to the background, after the grace period, with a model.</summary>
    public static bool IsDue(bool toBackground, float gameTime, GameObject? model) =>
        toBackground && gameTime >= GraceSeconds && EngineObject.Exists(model);

    /// <summary>The pause notification of the library: saves when due; an error ends it and goes to the log.</summary>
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
        }
        catch (Exception e) { Debug.LogException(e, "Unhandled error in routine autosave"); }
    }

    /// <summary>Writes a GLB of the whole model (its root included) over the linked file.</summary>
    public static void WriteBack(string link, GameObject model)
    {
        Debug.Log("autosave: writing the model back to " + link);
        var bytes = new GltfExporter(new[] { model }).GetGLBBytes(model.name);
        File2.WriteAllBytes(link, bytes);
    }
}
