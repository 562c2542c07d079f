/*
 * Drives a RewardRig device frame by frame from the editor to the reward screen and back. Most
 * tests prepare reward models and settings, open the editor, start the way in through the button
 * or LoadUnlock, wait for the box to draw its pick, then tap twice or leave. They then check which
 * screen is active, what lies under Paths.dir and whether "settings" was stored. The helpers share
 * state through the static vm and Paths, so the order counts: files and settings are put in place
 * before OpenEditor, and taps come after WaitForRewardScreen.
 */
using Stampwell.App.Tests.Library;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;
using Xunit;

namespace Stampwell.App.Tests.Rewards;

/// <summary>
/// The reward road on a real device, from the editor screen and back: the unlock button (or a
/// tapped notification), the reward screen, the two taps, the burst, and the editor with the won
/// model loaded and saved into the library.
/// </summary>
public class RewardRoadTests
{
    /// <summary>
    /// Loads the editor screen and steps until vm.configLoaded is set, at most 5 seconds. The
    /// further 1.2 seconds let the screen settle before a test starts the way in.
    /// </summary>
    static void OpenEditor(RewardRig rig)
    {
        rig.App.Runtime.Screens.LoadNow(EditorScreen.Index);
        Assert.True(rig.RunFor(() => vm.configLoaded, 5f), "the start-up never finished");
        rig.Seconds(1.2f);
    }

    /// <summary>
    /// Looks among inactive objects too, because the button hides by deactivating its game object
    /// and a test must still find it to see that. Destroyed ones are skipped, so after a trip the
    /// result belongs to the editor now shown. Null when there is none.
    /// </summary>
    static UnlockSkinButton? Button() => GameObject.FindObjectsOfType<UnlockSkinButton>(includeInactive: true).FirstOrDefault(b => !b.IsDestroyed);

    /// <summary>Steps until the reward screen is open and faded in.</summary>
    static void WaitForRewardScreen(RewardRig rig)
    {
        Assert.True(rig.RunFor(() => rig.App.Runtime.Screens.ActiveScene.buildIndex == RewardScreen.Index, 3f), "the reward screen did not open");
        rig.WaitForPick();
        // The old editor's loadSave has to be gone first. Later waits take any loadSave that is
        // not destroyed as proof that the editor came back, and a leftover one would satisfy them
        // at once.
        Assert.True(rig.RunFor(() => vm.loadSave == null || vm.loadSave.IsDestroyed, 1f));
        rig.Seconds(1.2f);
    }

    [Fact]
    public void The_rewards_button_leads_to_the_box_and_the_won_model_comes_back_to_the_editor_saved_in_the_library()
    {
        RewardRig.WithDevice(rig =>
        {
            Directory.CreateDirectory(rig.App.Info.AssetFolder);
            File.Copy(LibraryScene.Packaged("Penguin.glb"), Path.Combine(rig.App.Info.AssetFolder, "Penguin.glb"));
            // This copy is the one the prize is tracked by: the checks below expect its path both
            // as the opened model and in the unlocked list.
            File.Copy(LibraryScene.Packaged("Penguin.glb"), Paths.dir + "Penguin.glb");
            OpenEditor(rig);
            var button = Button()!;
            Assert.True(button.gameObject.activeSelf, "a daily reward is due on a fresh install");

            ext.Click(button.gameObject.GetComponent<Button>()!);
            WaitForRewardScreen(rig);
            var box = rig.Box;
            Assert.True(box.daily.activeSelf);
            Assert.False(box.unlockCode.gameObject.activeSelf);
            Assert.True(box.enabled);

            // The first tap alone does not open the box; the second does, and the time is read
            // right after it.
            rig.TapBox();
            rig.TapBox();
            float opened = rig.App.Runtime.Time.time;
            Assert.True(rig.RunFor(() => box.loot != null, 2f), "the box did not burst");
            Assert.True(box.fracturedObject!.GetComponentsInChildren<Stampwell.Engine.Physics.Rigidbody>().Length >= 12);

            // Five seconds, the fade out, the load and save, the fade in.
            Assert.True(rig.RunFor(() => vm.loadSave is { IsDestroyed: false } l && l.target != null && GameObject.Find("BlackFade")?.GetComponent<Image>() is { enabled: false }, 12f), "the editor did not come back");
            // Counted from the second tap, so the span takes in the burst as well as the five
            // seconds, both fades and the load. Under 6.5 seconds some part was cut short, over 9
            // something hung.
            float back = rig.App.Runtime.Time.time - opened;
            Assert.InRange(back, 6.5f, 9f);

            var library = vm.loadSave!;
            Assert.Equal(Paths.dir + "Penguin.glb", library.defFile.gltf);
            var record = ModelFile.FromJson(File.ReadAllText(Paths.dir + "Penguin.json"));
            Assert.True(File.Exists(record.icon), "the record's icon is missing");
            Assert.True(File.Exists(record.gltf), "the record's model is missing");
            // Two frames for the library window to list the new record; its entry may be inactive,
            // hence the search among inactive objects.
            rig.Host.Step(2);
            Assert.Contains(GameObject.FindObjectsOfType<ModelDataUI>(includeInactive: true), e => e.name.text == "Penguin");

            // Taken today: the settings are stored, and the button is gone on the same day.
            var stored = Stampwell.Engine.Services.JsonRecord.Deserialize<UserSettings>(rig.App.Store.Get("settings")!);
            // Stored paths may carry a doubled slash, so it is folded before comparing.
            Assert.Equal(new[] { Paths.dir + "Penguin.glb" }, stored.unlocked.Select(p => p.Replace("//", "/")));
            // 65 is today's number on the rig's calendar, the value that makes todayReward false;
            // day has gone from 0 to 1.
            Assert.Equal((65, 1), (stored.dateUnlocked, stored.day));
            rig.Seconds(0.5f);
            Assert.False(Button()!.gameObject.activeSelf);
        });
    }

    /// <summary>
    /// Both rows start with today's reward already taken, so forceDaily alone decides between the
    /// free box and the code panel.
    /// </summary>
    [Theory]
    [InlineData(true, true)]    // a tapped notification: the daily reward, also when today's was taken
    [InlineData(false, false)]  // the button on a day whose reward was taken: the code panel
    public void The_way_in_decides_whether_the_box_is_free(bool forceDaily, bool free)
    {
        RewardRig.WithDevice(rig =>
        {
            rig.PutRewards("crate.glb");
            rig.Settings.dateUnlocked = 65;
            // Any value but 0 would do: it is compared again once the reward screen is up, to show
            // that merely entering does not raise the count.
            rig.Settings.day = 3;
            OpenEditor(rig);

            // Starts the way in without the button, so the test can choose forceDaily itself. The
            // task is dropped; progress is watched by stepping frames instead.
            _ = rig.App.Runtime.Scheduler.Run(() => UnlockSkinButton.LoadUnlock(forceDaily), null, "test way in");
            WaitForRewardScreen(rig);
            var box = rig.Box;
            Assert.Equal(free, box.daily.activeSelf);
            Assert.Equal(!free, box.unlockCode.gameObject.activeSelf);
            Assert.Equal(free, box.enabled);
            // Holds in both rows: the panel is in rating mode even where it stays hidden behind
            // the free box.
            Assert.True(box.unlockCode.star5);
            Assert.Equal(3, rig.Settings.day);

            rig.TapBox();
            rig.TapBox();
            // hitCollider is set once the box has accepted its opening taps. Behind the code panel
            // the same two taps leave it null, and that row ends here.
            Assert.Equal(free, box.hitCollider != null);
            if (!free) return;
            Assert.True(rig.RunFor(() => vm.loadSave is { IsDestroyed: false } l && l.target != null, 10f), "the editor did not come back");
            // The record is written after the model has loaded, so it gets a wait of its own.
            Assert.True(rig.RunFor(() => File.Exists(Paths.dir + "crate.json"), 2f));
        });
    }

    [Theory]
    [InlineData(false)] // the Editor button
    [InlineData(true)]  // Escape
    public void Leaving_without_opening_the_box_takes_nothing_and_an_opening_box_cannot_be_left(bool escape)
    {
        RewardRig.WithDevice(rig =>
        {
            // Two models, one of which is drawn on each visit; the first visit must use up
            // neither.
            rig.PutRewards("a.glb", "b.glb");
            OpenEditor(rig);
            _ = rig.App.Runtime.Scheduler.Run(() => UnlockSkinButton.LoadUnlock(false), null, "test way in");
            WaitForRewardScreen(rig);
            var back = GameObject.FindObjectsOfType<RewardHud>().Single().back;
            // Leave captures the variable back, not its value at this point. When back is assigned
            // again on the second visit, the same function clicks the new screen's button instead
            // of the destroyed one.
            void Leave() { if (escape) rig.Host.PressKey(Stampwell.Engine.Input.Key.Escape); else ext.Click(back); }

            Leave();
            Assert.True(rig.RunFor(() => vm.loadSave is { IsDestroyed: false }, 3f), "the editor did not come back");
            rig.Seconds(1.5f);
            // No stored settings means that leaving wrote nothing; the checks after it look at the
            // same settings in memory, where a change could hide unsaved.
            Assert.False(rig.App.Store.Has("settings"));
            Assert.False(File.Exists(Paths.dir + "a.json") || File.Exists(Paths.dir + "b.json"));
            // Nothing was taken: the reward is still due, the day not counted, the drawn model still to be had.
            Assert.True(rig.Settings.todayReward);
            Assert.Equal((0, 0), (rig.Settings.day, rig.Settings.dateUnlocked));
            Assert.Empty(rig.Settings.unlocked);

            // Once the box is opening the way back is gone: the reward is taken all the same.
            _ = rig.App.Runtime.Scheduler.Run(() => UnlockSkinButton.LoadUnlock(false), null, "test way in again");
            WaitForRewardScreen(rig);
            Assert.True(rig.Box.daily.activeSelf, "the daily reward is not due any more");
            rig.TapBox();
            rig.TapBox();
            rig.Host.Step(2);
            Assert.NotNull(rig.Box.hitCollider);
            back = GameObject.FindObjectsOfType<RewardHud>().Single().back;
            Assert.False(back.gameObject.activeInHierarchy);
            Leave();
            // Two seconds is well inside the five the opened box stays on show, so still being on
            // the reward screen means Leave did nothing, not that the box's own return is pending.
            rig.Seconds(2f);
            Assert.Equal(RewardScreen.Index, rig.App.Runtime.Screens.ActiveScene.buildIndex);
            Assert.True(rig.RunFor(() => rig.App.Store.Has("settings"), 10f), "the opened box was not taken");
            // The second visit counts as the first day: (0, 0) has become (1, 65), with one model
            // unlocked.
            Assert.Equal((1, 65), (rig.Settings.day, rig.Settings.dateUnlocked));
            Assert.Single(rig.Settings.unlocked);
        });
    }

    /// <summary>Every file under the library folder whose path starts with <paramref name="prefix"/>, with its bytes.</summary>
    static Dictionary<string, byte[]> Files(string prefix) => Directory.GetFiles(Paths.dir, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(Paths.dir, f)).Where(f => f.StartsWith(prefix, StringComparison.Ordinal))
        .ToDictionary(f => f, f => File.ReadAllBytes(Paths.dir + f));

    /// <summary>
    /// The name "Fox" is taken by a saved record, so the prize must go to "Fox-2", with its own
    /// folder and json, while the files of the first stay byte for byte the same.
    /// </summary>
    [Fact]
    public void A_won_model_is_saved_under_a_name_no_record_holds_and_the_record_of_its_name_is_left_as_it_was()
    {
        RewardRig.WithDevice(rig =>
        {
            rig.PutRewards("Fox.glb");
            // the user's painted Fox, saved as "Fox"
            Directory.CreateDirectory(Paths.dir + "Fox/gltf");
            // The four extra bytes set this file apart from a plain TinyModel, so writing that
            // model over it would show in the comparison.
            File.WriteAllBytes(Paths.dir + "Fox/gltf/Fox.glb", TinyModel.Glb().Concat(new byte[] { 0, 0, 0, 0 }).ToArray());
            File.WriteAllText(Paths.dir + "Fox/icon.png", "painted icon");
            File.WriteAllText(Paths.dir + "Fox.json", new ModelFile { json = Paths.dir + "Fox.json", icon = Paths.dir + "Fox/icon.png", gltf = Paths.dir + "Fox/gltf//Fox.glb" }.ToJson());
            // Taken before the editor opens, as the state to compare with.
            var painted = Files("Fox");
            OpenEditor(rig);
            _ = rig.App.Runtime.Scheduler.Run(() => UnlockSkinButton.LoadUnlock(false), null, "test way in");
            WaitForRewardScreen(rig);
            rig.TapBox();
            rig.TapBox();

            Assert.True(rig.RunFor(() => File.Exists(Paths.dir + "Fox-2.json") && rig.App.Store.Has("settings"), 12f), "the won model was not saved beside the user's Fox");
            // The prefix "Fox" also matches everything under "Fox-2", so those paths are left out
            // before comparing.
            Assert.Equal(painted, Files("Fox").Where(f => !f.Key.StartsWith("Fox-2", StringComparison.Ordinal)).ToDictionary(f => f.Key, f => f.Value));
            var won = ModelFile.FromJson(File.ReadAllText(Paths.dir + "Fox-2.json"));
            Assert.StartsWith(Paths.dir + "Fox-2/gltf/", won.gltf);
            Assert.True(File.Exists(won.gltf), "the won model's file is missing");
        });
    }

    /// <summary>
    /// A failed save must not stop the fade in. The wait therefore asks for a loaded model and a
    /// disabled BlackFade image, then for the logged error and no record left behind.
    /// </summary>
    [Fact]
    public void When_the_won_model_cannot_be_saved_the_editor_still_comes_out_of_the_black()
    {
        RewardRig.WithDevice(rig =>
        {
            rig.PutRewards("crate.glb");
            // A file where the record's folder would go: the save fails.
            File.WriteAllText(Paths.dir + "crate", "in the way");
            OpenEditor(rig);
            _ = rig.App.Runtime.Scheduler.Run(() => UnlockSkinButton.LoadUnlock(false), null, "test way in");
            WaitForRewardScreen(rig);
            rig.TapBox();
            rig.TapBox();

            Assert.True(rig.RunFor(() => vm.loadSave is { IsDestroyed: false } l && l.target != null
                && GameObject.Find("BlackFade")?.GetComponent<Image>() is { enabled: false }, 12f), "the editor stayed black");
            Assert.Contains(rig.App.Errors, e => e.text.Contains("LootBox opening"));
            Assert.False(File.Exists(Paths.dir + "crate.json"));
        });
    }

    [Fact]
    public void With_no_reward_model_left_the_editor_comes_back_with_its_library_open()
    {
        RewardRig.WithDevice(rig =>
        {
            rig.PutRewards("a.glb");
            // The one packaged model counts as given out, so there is nothing to draw.
            rig.Settings.unlocked.Add(Paths.dir + "a.glb");
            rig.Settings.day = 2;
            OpenEditor(rig);
            _ = rig.App.Runtime.Scheduler.Run(() => UnlockSkinButton.LoadUnlock(false), null, "test way in");

            // The reward screen has to be seen first: the editor is also where the trip starts, so
            // the next wait alone would pass before anything had happened.
            Assert.True(rig.RunFor(() => rig.App.Runtime.Screens.ActiveScene.buildIndex == RewardScreen.Index, 3f));
            // No tap and no click here: the reward screen returns by itself.
            Assert.True(rig.RunFor(() => rig.App.Runtime.Screens.ActiveScene.buildIndex == EditorScreen.Index, 3f), "the editor did not come back");
            rig.Host.Step(3);
            Assert.True(GameObject.Find("Library Window") is { activeInHierarchy: true }, "the library window is not open");
            // The day was counted in memory only: nothing is stored without a reward.
            Assert.False(rig.App.Store.Has("settings"));
        });
    }
}
