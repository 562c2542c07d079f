using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// The content of the reward screen (index 1): the box on its stage, the camera on its rig, the
/// daily label, the code panel and the way back. Whoever opens it decides whether the box is free
/// or locked behind the code panel, and fades it in.
/// </summary>
public static class RewardScreen
{
    public const int Index = 1;
    public const string Name = "Reward";

    /// <summary>The packaged stage: the box, its pieces and the floor.</summary>
    public const string ArchiveName = "RewardBox.swpack";
    public static string ArchivePath => Path.Combine(AppAssets.Folder, "rewards", ArchiveName);

    /// <summary>Sub-steps of each physics step on this screen: the pieces fly fast and spin.</summary>
    public const int PhysicsSubsteps = 4;

    public static void Build(Scene scene)
    {
        var stage = RewardStage.Build();
        var ui = RewardPanels.Build();
        var panel = BuildCodePanel(ui);
        BuildBox(stage, panel);
        Add<RewardHud>("Reward HUD", hud =>
        {
            hud.back = ui.back;
            hud.hint = ui.hint;
        });
        new GameObject("Showcase").AddComponent<RewardShowcase>();
        BlackFadeObject.Create();
    }

    /// <summary>Makes a behaviour on a new object whose fields are set before it wakes up.</summary>
    static T Add<T>(string name, Action<T> set) where T : Behaviour
    {
        var go = new GameObject(name);
        return AddTo(go, set);
    }

    static T AddTo<T>(GameObject go, Action<T> set) where T : Behaviour
    {
        bool was = go.activeSelf;
        go.SetActive(false);
        var b = go.AddComponent<T>();
        set(b);
        go.SetActive(was);
        return b;
    }

    static PromoCodeUnlock BuildCodePanel(RewardPanels ui) => AddTo<PromoCodeUnlock>(ui.codePanel, p =>
    {
        p.description = ui.description;
        p.inputField = ui.codeField;
        p.button = ui.communityButton;
    });

    /// <summary>The box carries the loot box behaviour: the taps, the burst and the way back to the editor.</summary>
    static void BuildBox(RewardStage stage, PromoCodeUnlock panel) => AddTo<LootBox>(stage.box, box =>
    {
        box.cameraAnimator = stage.cameraAnimator;
        box.lootBox = stage.closed;
        box.lootBoxFractured = stage.fractured;
        box.daily = stage.daily;
        box.unlockCode = panel;
    });
}
