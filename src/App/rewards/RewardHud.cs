using Stampwell.Engine;
using Stampwell.Engine.Input;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The reward screen's own controls: the hint under the box, and the way back to the editor
/// (a button, or Escape) for a user who does not open the box. Both go once the box is opening.
/// In development mode R closes an opened box again (<see cref="LootBox.Restart"/>).
/// </summary>
public class RewardHud : vm
{
    public Button back = null!;
    /// <summary>The hint under the box.</summary>
    public GameObject hint = null!;
    bool leaving;

    protected override void Start() => back.onClick.AddListener(Leave);

    static bool Opening => LootBox.instance is { } box && box.hitCollider != null;

    protected override void Update()
    {
        bool open = Opening;
        var panel = LootBox.instance?.unlockCode;
        bool locked = panel != null && EngineObject.Exists(panel) && panel.gameObject.activeInHierarchy;
        if (back.gameObject.activeSelf == (open || leaving)) back.gameObject.SetActive(!(open || leaving));
        if (hint.activeSelf == (open || locked || leaving)) hint.SetActive(!(open || locked || leaving));
        if (Input.GetKeyDown(Key.Escape)) Leave();
        // For whoever works on the screen: R puts an opened box back to see the burst again.
        if (AppServices.AppInfo.DevelopmentMode && Input.GetKeyDown(Key.R) && LootBox.instance is { } box && EngineObject.Exists(box)) box.Restart();
    }

    /// <summary>Back to the editor without a reward (nothing is stored, the reward stays due); not once the box is opening.</summary>
    public void Leave()
    {
        if (leaving || Opening) return;
        leaving = true;
        if (LootBox.instance is { } box && EngineObject.Exists(box)) box.Forgo();
        _ = Runtime.Current.Scheduler.Run(async () =>
        {
            await FadeScreen(false);
            await Runtime.Current.Screens.LoadAsync(EditorScreen.Index);
        }, null, "Leave the reward screen");
    }
}
