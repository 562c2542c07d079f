/*
 * Checks the daily reminder from its parts up to the whole path. The code draw and the text
 * formatting are called directly; the schedule is read back from the JSON in the app's store; and
 * two end-to-end tests open the editor, move the clock by hand past the fire time and click what
 * appears. Those two differ in how the notification service is opened, with a bus address for
 * dunst or with null for the in-app card. The service must be in AppServices.Notifications before
 * the editor or the displayer starts, since that start schedules through it.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Stampwell.App.Tests.Library;
using Stampwell.App.Tests.Rewards;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Testing;
using Stampwell.Tests;
using Xunit;

namespace Stampwell.App.Tests.Startup;

/// <summary>
/// The daily reminder: its code, its texts (translated, with the English text where a translation
/// broke the placeholder), one pending notification a day after the last start, and a click on it,
/// through dunst on a private session bus or on the in-app banner, opening the reward box once.
/// </summary>
public class NotificationTests
{
    /// <summary>
    /// Four or five digits, because the numbers run from 1300 to 12987. The group holds the number
    /// without its S.
    /// </summary>
    static readonly Regex CodeForm = new(@"^S(\d{4,5})$");

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(13)]
    [InlineData(2023)]
    [InlineData(65535)]
    [InlineData(int.MaxValue)]
    public void The_code_is_S_and_a_multiple_of_13_from_1300_to_12987(int seed)
    {
        var rng = new Random(seed);
        var seen = new HashSet<int>();
        for (int i = 0; i < 3000; i++)
        {
            var code = NotificationDisplayer.DrawCode(rng);
            var m = CodeForm.Match(code);
            Assert.True(m.Success, code);
            int n = int.Parse(m.Groups[1].Value);
            Assert.Equal(0, n % 13);
            // The ends are 100 × 13 and 999 × 13, which gives the 900 codes. An even draw misses
            // about 32 of them in 3000 tries, so the limit of 800 below leaves ample slack.
            Assert.InRange(n, 1300, 12987);
            seen.Add(n);
        }
        // The draw covers its range: most of the 900 codes turn up in 3000 draws.
        Assert.True(seen.Count > 800, $"only {seen.Count} different codes");
    }

    /// <summary>
    /// An unclosed brace, a space before the index and an index without an argument each make
    /// string.Format throw, and the English text then takes over. Doubled braces do not throw, so
    /// that translation stands although it shows no code.
    /// </summary>
    [Theory]
    [InlineData("Dein Code:{0}", "Dein Code:S1300")]
    [InlineData("Dein Code:{0 ", "Code:S1300")]     // the placeholder cut short
    [InlineData("Dein Code:{ 0}", "Code:S1300")]    // a space put in
    [InlineData("Dein Code:{1}", "Code:S1300")]     // the number changed
    [InlineData("Dein Code:{{0}}", "Dein Code:{0}")] // doubled braces are text, not a fault
    public void A_translation_that_broke_the_placeholder_gives_way_to_the_English_text(string translated, string shown) =>
        Assert.Equal(shown, NotificationDisplayer.FormatWithCode(translated, "Code:{0}", "S1300"));

    /// <summary>
    /// The fallback is not itself guarded: when the English text is broken as well, the exception
    /// reaches the caller.
    /// </summary>
    [Fact]
    public void A_broken_English_text_is_still_an_error() =>
        Assert.Throws<FormatException>(() => NotificationDisplayer.FormatWithCode("Code:{0", "Code:{0", "S1300"));

    /// <summary>The stored schedule: fire time (UTC), title, text, icon and channel of each pending notification.</summary>
    static List<(DateTimeOffset fire, string title, string text, string? icon, string channel)> Scheduled(RewardRig rig)
    {
        // An empty store gives an empty list, so a missing schedule fails in the caller's
        // Assert.Single. Of the fields, only the icon may be null; a property that is absent
        // altogether throws here.
        var list = new List<(DateTimeOffset, string, string, string?, string)>();
        if (rig.App.Store.Get(DesktopNotifications.StoreKey) is not { } json) return list;
        using var doc = JsonDocument.Parse(json);
        foreach (var p in doc.RootElement.GetProperty("pending").EnumerateArray())
            list.Add((DateTimeOffset.Parse(p.GetProperty("fireTime").GetString()!), p.GetProperty("title").GetString()!, p.GetProperty("text").GetString()!,
                p.GetProperty("icon").GetString(), p.GetProperty("channel").GetString()!));
        return list;
    }

    [Fact]
    public void In_another_language_the_reminder_is_translated_and_a_broken_translation_still_leaves_one_pending()
    {
        using var rig = RewardRig.Logic();
        // Stands in for the environment: only the language variable has a value, so the machine's
        // own locale settings do not decide the outcome.
        CountryCode.Reset(name => name == CountryCode.LanguageVariable ? "German" : null);
        var defaults = new Config();
        TranslationManager.translations[("de", NotificationDisplayer.ChannelName)] = "Kostenlose Skin-Codes ";
        TranslationManager.translations[("de", defaults.notificationTitle)] = "Dein Skin-Code ist frei! Code:{0} ";
        // Only this text has a broken placeholder. The title's is whole, so the reminder should
        // come out with a German title and an English text.
        TranslationManager.translations[("de", defaults.notificationText)] = "Hol ihn dir! Code:{0 ";
        using var service = DesktopNotifications.Open(rig.App.Store, rig.App.Clock, "Stampwell", AppServices.IconFolder, busAddress: null);
        AppServices.Notifications = service;
        new GameObject("Notification Displayer").AddComponent<NotificationDisplayer>();
        rig.Host.Step(3);

        var channel = NotificationDisplayer.skinsChannel!;
        Assert.Equal(("skins", "Kostenlose Skin-Codes ", "Kostenlose Skin-Codes ", NotificationImportance.High, NotificationVisibility.Private),
            (channel.Id, channel.Name, channel.Description, channel.Importance, channel.LockScreenVisibility));
        Assert.False(channel.EnableVibration || channel.EnableLights || channel.CanShowBadge || channel.CanBypassDnd);
        var (fire, title, text, icon, onChannel) = Assert.Single(Scheduled(rig));
        Assert.Equal(rig.App.Clock.Now.AddDays(1), fire);
        Assert.Matches(@"^Dein Skin-Code ist frei! Code:S\d{4,5} $", title);
        Assert.Matches(@"^Come and claim it! your new skin unlocked! Code:S\d{4,5}$", text);
        // Title and text must carry the same code, even though one is translated and the other
        // fell back. The title is trimmed because its translation ends in a space.
        Assert.Equal(title.Split("Code:")[1].Trim(), text.Split("Code:")[1]);
        Assert.Equal(("icon_0", "skins"), (icon, onChannel));
        Assert.True(File.Exists(Path.Combine(AppServices.IconFolder, "icon_0@2x.png")), "the reminder's icon is not packaged");
        Assert.Contains(rig.App.Runtime.Log.Entries, e => e.text.Contains("Notification permission"));
    }

    /// <summary>
    /// Loading the screen counts as a new start, and the extra 1.2 seconds after the configuration
    /// is in let the reminder be scheduled. Callers read the schedule straight after this returns.
    /// </summary>
    static void OpenEditor(RewardRig rig)
    {
        rig.App.Runtime.Screens.LoadNow(EditorScreen.Index);
        Assert.True(rig.RunFor(() => vm.configLoaded, 5f), "the start-up never finished");
        rig.Seconds(1.2f);
    }

    static bool OnRewardScreen(RewardRig rig) => rig.App.Runtime.Screens.ActiveScene.buildIndex == RewardScreen.Index;

    /// <summary>Steps a few frames at a time until the condition (which may ask another program) holds.</summary>
    static bool Poll(RewardRig rig, Func<bool> condition, float seconds)
    {
        // Each round steps 0.2 seconds of app time and sleeps 20 ms of real time, so a limit of
        // five seconds means about 25 rounds and half a second of sleep. Without the sleep,
        // another program such as dunst might get no time to react.
        for (float t = 0; t < seconds; t += 0.2f)
        {
            if (condition()) return true;
            rig.Seconds(0.2f);
            Thread.Sleep(20);
        }
        return condition();
    }

    [Fact]
    public void Through_dunst_one_reminder_waits_a_day_after_the_last_start_and_its_click_opens_the_daily_box_once()
    {
        var (first, last) = XvfbDisplay.RangeFrom("STAMPWELL_E2E_DISPLAYS", 130, 169);
        using var display = XvfbDisplay.StartFree(first, last);
        using var desktop = new NotificationDesktop();
        desktop.StartDunst(display.Name);
        RewardRig.WithDevice(rig =>
        {
            rig.PutRewards("crate.glb");
            // Today's reward is taken: only the click on the reminder makes the box free.
            rig.Settings.dateUnlocked = 65;
            using var service = DesktopNotifications.Open(rig.App.Store, rig.App.Clock, "Stampwell", AppServices.IconFolder, desktop.Address);
            AppServices.Notifications = service;
            Assert.True(rig.RunFor(() => service.ShownThrough != null, 5f));
            Assert.StartsWith("dunst", service.ShownThrough);

            // Stepping frames does not move this clock, as the exact comparisons below rely on; it
            // changes only where the test sets it.
            var start = rig.App.Clock.Now;
            OpenEditor(rig);
            Assert.Equal(start.AddDays(1), Assert.Single(Scheduled(rig)).fire);

            // A second start three hours later moves the one reminder to a day after it.
            rig.App.Clock.Now = start.AddHours(3);
            OpenEditor(rig);
            var (fire, title, text, _, _) = Assert.Single(Scheduled(rig));
            // Due 27 hours after the first start. A single entry shows that the new reminder
            // replaced the old one instead of joining it.
            Assert.Equal(start.AddHours(3).AddDays(1), fire);
            Assert.Matches(@"^Your Skin Code is unlocked! Code:S\d{4,5}$", title);
            Assert.Matches(@"^Come and claim it! your new skin unlocked! Code:S\d{4,5}$", text);
            rig.Seconds(1f);
            Assert.False(OnRewardScreen(rig), "a normal start opened the reward screen");
            Assert.Equal(0, desktop.Displayed);

            // One second past the fire time is enough. Once shown, the reminder must also leave
            // the stored schedule, or it would be due again.
            rig.App.Clock.Now = fire.AddSeconds(1);
            Assert.True(Poll(rig, () => desktop.Displayed == 1, 5f), "the reminder did not show at its time");
            Assert.Empty(Scheduled(rig));
            Assert.False(OnRewardScreen(rig));

            // Invokes the first action of the displayed notification through dunst's control
            // program, which takes the place of a mouse click.
            Assert.True(desktop.Dunstctl("action", "0").ok);
            Assert.True(rig.RunFor(() => OnRewardScreen(rig), 5f), "the click did not open the reward screen");
            rig.WaitForPick();
            Assert.True(rig.Box.daily.activeSelf, "the box is not the daily one");
            Assert.False(rig.Box.unlockCode.gameObject.activeSelf);
            Assert.True(Poll(rig, () => desktop.Displayed == 0, 5f), "the clicked reminder stayed open");
            var (app, summary, body, icon) = Assert.Single(desktop.History());
            Assert.Equal(("Stampwell", title, text), (app, summary, body));
            Assert.EndsWith("icon_0@2x.png", icon);

            // Back in the editor (a new start, which schedules anew) the click is not taken again.
            rig.Seconds(1.5f);
            OpenEditor(rig);
            rig.Seconds(2f);
            Assert.False(OnRewardScreen(rig), "one click opened the reward screen twice");
            // The single entry belongs to this latest start, since the earlier one left the
            // schedule when it was shown.
            Assert.Single(Scheduled(rig));
        });
    }

    [Fact]
    public void Without_a_session_bus_the_reminder_is_a_card_in_the_window_and_a_click_on_it_opens_the_daily_box()
    {
        RewardRig.WithDevice(rig =>
        {
            rig.PutRewards("crate.glb");
            using var service = DesktopNotifications.Open(rig.App.Store, rig.App.Clock, "Stampwell", AppServices.IconFolder, busAddress: null);
            AppServices.Notifications = service;
            OpenEditor(rig);
            Assert.Equal("the in-app banner", service.ShownThrough);
            Assert.Empty(service.ShownIds);

            // The extra minute puts the clock clearly past the fire time, a day after the start.
            rig.App.Clock.Now = rig.App.Clock.Now.AddDays(1).AddMinutes(1);
            Assert.True(rig.RunFor(() => service.ShownIds.Count == 1, 1f), "no card appeared");
            var card = service.BannerCard(service.ShownIds.Single())!;
            var rect = ((Stampwell.Engine.UI.RectTransform)card.transform).ScreenRect();
            // At the top right of the 3D view, clear of the top bar and the side panels.
            var view = DrawnView.FreeView(GameObject.Find("Editor UI")!.transform);
            // y grows upwards here, so a lower edge above the view's centre puts the whole card in
            // the upper half, as its left edge puts it in the right half.
            Assert.True(rect.xMax <= view.xMax && rect.yMax <= view.yMax && rect.xMin > view.center.X && rect.yMin > view.center.Y, $"the card takes {rect}, the 3D view {view}");
            rig.Host.Click(rect.center.X, rect.center.Y);
            Assert.True(rig.RunFor(() => OnRewardScreen(rig), 5f), "the click on the card did not open the reward screen");
            rig.WaitForPick();
            Assert.True(rig.Box.daily.activeSelf);
            // The click must also take the card away, so that it cannot be clicked a second time.
            Assert.Empty(service.ShownIds);
        });
    }
}
