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
            if (!string.IsNullOrEmpty(link)) WriteBack(link, model!, vm.LevelEditor);
            Debug.Log("autosave to " + Paths.autoSaveFile);
            library.Save(null, false);
        }
        catch (Exception e) { Debug.LogException(e, "Unhandled error in routine autosave"); }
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
            else File2.WriteAllBytes(link, ModelExport.GetGLBBytes(model, withPlacement: true));
        }
        if (painted != null) EngineObject.DestroyImmediate(painted);
    }
}
