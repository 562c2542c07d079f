/*
 * Shows or hides its object by the discordUnlocked setting, read once at start, and opens the
 * configured page address on a click.
 */
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>Shown once the community reward is unlocked; opens the free-models page.</summary>
public class SketchFabButton : vm
{
    protected override void Start()
    {
        gameObject.SetActive(userSettings.discordUnlocked);
        gameObject.GetComponent<Button>()?.onClick.AddListener(Open);
    }

    public void Open()
    {
        var page = AppServices.Settings.FreeModelsPage;
        // An unset address only logs a warning.
        if (string.IsNullOrEmpty(page)) { Debug.LogWarning("No free-models page is set."); return; }
        AppServices.OpenAddress(page);
    }
}
