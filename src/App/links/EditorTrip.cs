using Stampwell.Engine;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// A trip from the editor screen to another screen (the reward box) and back. Leaving saves the
/// open model as a trip to the background does (the autosave), and the editor screen built on
/// the way back opens it again, unless the trip brings another model to open (a won reward). A
/// model that was the linked model of the game's link is the linked model again once it is open.
/// </summary>
public static class EditorTrip
{
    static LinkState State => AppState.Current.Links;

    /// <summary>
    /// Saves the open model before the editor screen is left. False when the model could not be
    /// saved: the editor screen must stay (the autosave's notice says why). Left from another
    /// screen (no editor library), it changes nothing: the model kept on the way out stays kept.
    /// </summary>
    public static bool Leave()
    {
        var library = vm.loadSave;
        if (library == null || !EngineObject.Exists(library)) return true;
        Forget();
        if (!EngineObject.Exists(library.target)) return true;
        bool due = Autosave.IsDue(true, Stampwell.Engine.Frames.Time.time, library.target);
        Autosave.OnPause(library, true);
        if (due && Autosave.lastFailed) return false;
        // Not due (the first seconds of the run): nothing was painted that the record would not give back.
        var state = State;
        state.reopenAutosave = due;
        state.reopen = due ? null : library.defFile;
        if (vm.loader?.WriteBackPath(library.target) != null) state.linkedLeft = library.target;
        return true;
    }

    /// <summary>The trip brings its own model to open: the next editor screen opens nothing itself.</summary>
    public static void Forget()
    {
        var state = State;
        state.reopen = null;
        state.reopenAutosave = false;
        state.linkedLeft = null;
    }

    /// <summary>
    /// The editor screen's library, built on the way back: opens the model that was left, if any,
    /// over the next frames. The autosave's record is read now, as the last save left it. The new
    /// screen shows the back-to-game button as the link left it.
    /// </summary>
    public static void Back(LoadSave library)
    {
        var state = State;
        ModelFile? record = state.reopen;
        if (state.reopenAutosave)
        {
            try { record = ModelFile.FromJson(File2.ReadAllText(Paths.autoSaveFile)); }
            catch (Exception e)
            {
                Debug.LogWarning($"The autosave record cannot be read ({e.Message}); the model that was left is not opened again.");
                App.LevelEditor.ShowNotice($"The painting that was left could not be opened again: {FailureText.Of(e)}.");
            }
        }
        var linked = state.linkedLeft;
        Forget();
        vm.loader?.KeepBackToGame();
        if (record == null) return;
        Debug.Log("opening again the model that was left: " + (record.json ?? record.gltf));
        Runtime.Current.Scheduler.Run(async () =>
        {
            var model = await library.Load(record);
            if (linked != null) vm.loader?.Reopened(linked, model);
        }, library, "Load");
    }
}
