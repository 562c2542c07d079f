using Stampwell.Engine;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// The save when the app goes to the background: once the first seconds of a run have passed and a
/// model is loaded, it first writes the painted model back over the file that the game handed over
/// through a deep link (while the open model is the one that came from it), then saves into the
/// autosave record. A save that fails says so on screen and is tried again the next time the app
/// goes to the background; every earlier save stays whole.
/// </summary>
public static class Autosave
{
    /// <summary>Game time (seconds) after start before the autosave may run.</summary>
    public const float GraceSeconds = 5f;

    /// <summary>Whether a pause notification saves: going to the background, after the grace period, with a model.</summary>
    public static bool IsDue(bool toBackground, float gameTime, GameObject? model) =>
        toBackground && gameTime >= GraceSeconds && EngineObject.Exists(model);

    static LibraryState State => AppState.Current.Library;

    /// <summary>Whether the last autosave of this run failed (the next trip to the background tries again).</summary>
    public static bool lastFailed => State.lastFailed;

    /// <summary>The close that follows goes through without the autosave: the user chose so.</summary>
    public static void QuitWithoutSaving() => State.quitUnsaved = true;

    /// <summary>
    /// The pause notification of the library: saves when due; a failure goes to the log and on
    /// screen. When the app is closing, a failed save calls the close off and asks the user what to
    /// do (<see cref="QuitSaveBox"/>): the painting is never dropped without the user saying so.
    /// </summary>
    public static void OnPause(LoadSave library, bool toBackground)
    {
        var model = library.target;
        if (!IsDue(toBackground, Stampwell.Engine.Frames.Time.time, model)) return;
        var closing = Runtime.CurrentOrNull?.IsClosing == true;
        var state = State;
        if (closing && state.quitUnsaved)
        {
            Debug.Log("autosave: quitting without the autosave, as chosen");
            return;
        }
        try
        {
            // Only the model opened from the link goes back to the linked file, and only to the
            // file that was opened; a model opened after it is kept in the library alone.
            vm.loader?.WriteBackLinked(model, vm.LevelEditor);
            Debug.Log("autosave to " + Paths.autoSaveFile);
            library.Save(null, false);
            if (state.lastFailed) Debug.Log("autosave: saved again after the failure");
            state.lastFailed = false;
        }
        catch (Exception e)
        {
            state.lastFailed = true;
            Debug.LogException(e, "Unhandled error in routine autosave");
            if (closing)
            {
                Runtime.Current.CallOffClose("the autosave failed: " + FailureText.Of(e));
                QuitSaveBox.Show(library, FailureText.Of(e));
            }
            else App.LevelEditor.ShowNotice("Could not autosave: " + FailureText.Of(e) + ". It will be tried again.");
        }
    }

    /// <summary>
    /// Why a linked path may not be written over, or null when it may: the path comes from outside,
    /// so only a regular file of its own (no symbolic link, folder, device or pipe) whose name ends
    /// in ".glb" or ".gltf", the forms a model is written back in, is replaced.
    /// </summary>
    public static string? WriteBackRefusal(string link)
    {
        if (!ModelFormats.IsGltf(link)) return "only .glb and .gltf files are written back";
        return UnixFiles.KindOf(link) switch
        {
            UnixFiles.Kind.RegularFile => null,
            UnixFiles.Kind.Missing => "there is no such file",
            UnixFiles.Kind.SymbolicLink => "it is a symbolic link",
            UnixFiles.Kind.Directory => "it is a folder",
            _ => "it is not a regular file",
        };
    }

    /// <summary>
    /// Writes the whole model with its painting over the linked file, in that file's own form (a
    /// ".gltf" name gets glTF with its side files, any other GLB), each file written whole or not
    /// at all: for a model read from glTF, its own document with only the changes replaced. The
    /// editor's placement (the fit into the view) stays out: the game gets its model back where
    /// and as large as it was.
    /// </summary>
    public static void WriteBack(string link, GameObject model, LevelEditor? editor = null)
    {
        Debug.Log("autosave: writing the model back to " + link);
        // The part being painted goes out as the canvas shows it, live decal included; the autosave
        // after this commits the canvas, so it is not committed here as well.
        var painted = editor?.paint?.part != null && !editor.canvasHoldsOnlyBase ? editor.CommitPicture() : null;
        using (painted != null ? editor!.paint!.Showing(painted) : editor?.paint?.ShowingPainted())
            ModelExport.SaveOver(model, link, withPlacement: false);
        if (painted != null) EngineObject.DestroyImmediate(painted);
    }
}
