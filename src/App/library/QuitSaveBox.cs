using Stampwell.Engine.Desktop;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// What the user is asked when the autosave of a quit fails: the window stays, the box says why,
/// and offers to try again (the close runs once more, with its autosave), to save the painting
/// into a place the user picks and then quit, or to quit without saving.
/// </summary>
public static class QuitSaveBox
{
    public const string Retry = "Retry", SaveElsewhere = "Save elsewhere", QuitUnsaved = "Quit without saving";
    public const string Title = "Your painting is not saved";

    /// <summary>Shows the box for a failed autosave at quit; <paramref name="why"/> is the reason in the app's words.</summary>
    public static Canvas Show(LoadSave library, string why)
    {
        Debug.Log("quit: the autosave failed (" + why + "); the window stays and asks what to do");
        // A second close while the box is up asks again: the new box takes the old one's place.
        foreach (var earlier in MessageBox.Boxes)
            if (earlier.transform.Find("Panel/Title")?.gameObject.GetComponent<Text>()?.text == Title) EngineObject.Destroy(earlier.gameObject);
        void TryAgain()
        {
            Debug.Log("quit: trying the autosave again");
            AppServices.Quit();
        }
        void QuitAnyway()
        {
            Debug.Log("quit: quitting without saving, as chosen");
            Autosave.QuitWithoutSaving();
            AppServices.Quit();
        }
        return MessageBox.Ask(Title,
            $"The autosave failed: {why}. The app stays open so that nothing is lost. Try again once the cause is removed, save the painting somewhere else, or quit without saving it.",
            (Retry, TryAgain), (SaveElsewhere, () => ChooseElsewhere(library, why)), (QuitUnsaved, QuitAnyway));
    }

    /// <summary>The save dialog; a save there quits, a cancelled or failed one comes back to the box.</summary>
    static void ChooseElsewhere(LoadSave library, string why)
    {
        FileDialog.HideDialog();
        FileDialog.SetFilters(false, new FileDialog.Filter("gltf", ".json"), new FileDialog.Filter("glb", ".glb"));
        var name = library.SuggestedFileName();
        var memory = DesktopMemory.instance;
        FileDialog.ShowSaveDialog(paths =>
        {
            if (paths.Length == 0) { Show(library, why); return; }
            memory.RememberFolder(DesktopMemory.SaveDialog, paths[0]);
            try { library.Save(paths[0], false); }
            catch (Exception e)
            {
                Debug.LogException(e, "Saving elsewhere before quitting");
                Show(library, $"{FailureText.Of(e)} (saving to {paths[0]})");
                return;
            }
            Debug.Log("quit: saved to " + paths[0] + " instead of the autosave");
            Autosave.QuitWithoutSaving();
            AppServices.Quit();
        }, () => Show(library, why), FileDialog.PickMode.Files, false, memory.FolderOf(DesktopMemory.SaveDialog) ?? RootDir.docs, name, "Save elsewhere", "Save");
    }
}
