using Stampwell.Engine;
using Stampwell.Engine.Frames;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The editor's way to the reward box. Once the configuration has loaded it shows itself when a
/// reward can be had (the daily one, or the code paths while both codes are not used up) and hides
/// otherwise; a tap opens the reward screen. <see cref="LoadUnlock"/> is also the way in from a
/// tapped notification.
/// </summary>
public class UnlockSkinButton : PromoButton
{
    protected override void Start() => StartRoutine(FirstFrame, "UnlockSkinButton");

    async Task FirstFrame()
    {
        while (!configLoaded) await Wait.NextFrame();
        gameObject.SetActive(Visible(userSettings, config));
        var button = gameObject.GetComponent<Button>() ?? throw new InvalidOperationException("The unlock button's object has no button.");
        button.onClick.AddListener(OnTap);
    }

    /// <summary>Whether the button is offered: a daily reward is due, or the code paths are on and not both used.</summary>
    public static bool Visible(UserSettings settings, Config config) =>
        settings.todayReward || (config.enable5star && !(settings.star5Unlocked && settings.discordUnlocked));

    /// <summary>Whether a tap's way to the reward screen is still under way (it ends once that screen has faded in).</summary>
    internal static bool Leaving => AppState.Current.Rewards.leaving;

    // The way to the reward screen outlives this button, whose screen closes on the way. A second
    // tap while it is under way does not open the screen twice.
    void OnTap()
    {
        var state = AppState.Current.Rewards;
        if (state.leaving) return;
        state.leaving = true;
        Runtime.Current.Scheduler.Run(async () =>
        {
            try { await LoadUnlock(false); }
            finally { state.leaving = false; }
        }, null, "LoadUnlock");
    }

    /// <summary>
    /// Saves the open model (<see cref="EditorTrip.Leave"/>; one that cannot be saved keeps the
    /// editor), fades to black, opens the reward screen and, before its objects have their first frame,
    /// decides whether the box is free (the daily label) or locked behind the code panel, and in
    /// which mode the panel starts; then fades back in. <paramref name="forceDaily"/> makes the box
    /// free whatever the day (the way in from a notification).
    /// </summary>
    public static async Task LoadUnlock(bool forceDaily)
    {
        // The painting goes along saved, or the editor stays.
        if (!EditorTrip.Leave()) return;
        await FadeScreen(false);
        var screens = Runtime.Current.Screens;
        Exception? setupError = null;
        void SetUp(Scene scene, SceneLoadMode mode)
        {
            if (scene.buildIndex != RewardScreen.Index) return;
            try { SetUpRewardScreen(forceDaily); }
            catch (Exception e) { setupError = e; }
        }
        screens.sceneLoaded += SetUp;
        try { await screens.LoadAsync(RewardScreen.Index); }
        finally { screens.sceneLoaded -= SetUp; }
        // The screen is shown also when its setting up failed, rather than left black.
        await FadeScreen(true);
        if (setupError != null) throw setupError;
    }

    internal static void SetUpRewardScreen(bool forceDaily)
    {
        var settings = UserSettings.instance;
        bool free = settings.todayReward || forceDaily;
        var box = LootBox.instance ?? throw new InvalidOperationException("The reward screen has no box.");
        box.daily.SetActive(free);
        box.unlockCode.gameObject.SetActive(!free);
        // The rating path until its code has been used, the community path after that.
        box.unlockCode.star5 = !settings.star5Unlocked;
    }
}
