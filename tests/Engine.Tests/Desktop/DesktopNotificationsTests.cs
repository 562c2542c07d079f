/*
 * Runs DesktopNotifications against a real store, a hand-moved clock and, where needed, a real
 * notification server on a private bus. Tests open the service through Open, send reminders due
 * relative to the clock, and step frames until the expected state appears. Two times are in play:
 * the clock decides when a reminder is due and moves only when a test adds to it, while StepUntil
 * waits in real time for answers from the bus. The store outlives a service, so opening a second
 * one on it acts as a restart.
 */
using System.Diagnostics;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.Testing;
using Stampwell.Engine.Tests.UI;
using Stampwell.Engine.UI;
using Stampwell.Tests;
using Xunit;

namespace Stampwell.Engine.Tests.Desktop;

/// <summary>
/// The desktop notifications: the schedule kept in the store across restarts, a notification due
/// while the app was closed, the in-app banner and its click, and the desktop's notification
/// server (dunst) on a private session bus: shown, clicked, closed, a forged click, a server that
/// goes away.
/// </summary>
public sealed class DesktopNotificationsTests : IDisposable
{
    /// <summary>
    /// UTC as the local zone keeps stored times the same on any machine.
    /// </summary>
    sealed class Clock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now = now;
        public override DateTimeOffset GetUtcNow() => Now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    readonly string folder = Directory.CreateTempSubdirectory("stampwell-notify-").FullName;
    readonly UIHost host = new();
    readonly KeyValueStore store;
    readonly Clock clock = new(new DateTimeOffset(2024, 5, 1, 9, 0, 0, TimeSpan.Zero));
    readonly List<DesktopNotifications> services = new();

    public DesktopNotificationsTests()
    {
        store = new KeyValueStore(Path.Combine(folder, "prefs.sqlite"));
        Directory.CreateDirectory(Path.Combine(folder, "icons"));
        File.Copy(Path.Combine(TestRepository.Root, "src", "App", "assets", "icons", "gift@2x.png"), Path.Combine(folder, "icons", "gift@2x.png"));
    }

    /// <summary>
    /// A null bus address leaves the in-app banner as the place to show. The channel is registered
    /// on each opening because sending to an unknown one throws, and the service is remembered so
    /// that Dispose can close it.
    /// </summary>
    DesktopNotifications Open(string? bus)
    {
        var s = DesktopNotifications.Open(store, clock, "Stampwell", Path.Combine(folder, "icons"), bus);
        s.RegisterChannel(new NotificationChannel { Id = "skins", Name = "Free Skin codes" });
        services.Add(s);
        return s;
    }

    /// <summary>
    /// A zero span makes the reminder due at once. The text holds markup characters to show that
    /// the banner prints them as they are and the server receives them escaped.
    /// </summary>
    LocalNotification Reminder(TimeSpan after, string title = "A free skin waits") =>
        new() { Title = title, Text = "Come & get <it>", SmallIcon = "gift", FireTime = clock.Now + after };

    /// <summary>Steps frames until the condition holds (the bus answers on its own threads).</summary>
    bool StepUntil(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            host.Step();
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return condition();
    }

    /// <summary>
    /// Null as long as no object of that name exists.
    /// </summary>
    static Canvas? Banners() => GameObject.Find(NotificationBannerName)?.GetComponent<Canvas>();
    const string NotificationBannerName = "Notification Banners";

    [Fact]
    public void The_schedule_outlives_the_app_and_a_reminder_due_meanwhile_shows_at_the_next_start_whatever_that_start_cancels()
    {
        var first = Open(null);
        int dueWhileClosed = first.SendNotification(Reminder(TimeSpan.FromDays(1)), "skins");
        int later = first.SendNotification(Reminder(TimeSpan.FromDays(3), "later"), "skins");
        Assert.Throws<InvalidOperationException>(() => first.SendNotification(Reminder(TimeSpan.Zero), "no such channel"));
        StepUntil(() => false, 0.2);
        Assert.Empty(first.ShownIds);
        // Disposing the service leaves both reminders in the store, which the next opening reads.
        first.Dispose();

        // The next start, a day and a minute later: the overdue one is shown although the start
        // cancels everything scheduled and shown before it has had a frame.
        clock.Now += TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1);
        var next = Open(null);
        next.CancelAllScheduledNotifications();
        next.CancelAllDisplayedNotifications();
        int rescheduled = next.SendNotification(Reminder(TimeSpan.FromDays(1)), "skins");
        Assert.True(StepUntil(() => next.ShownIds.Count == 1), "the reminder due while the app was closed did not show");
        Assert.Equal(new[] { dueWhileClosed }, next.ShownIds);
        // Of three reminders, the overdue one has moved to the shown ones and "later" was
        // cancelled, so the rescheduled one remains.
        Assert.Equal(1, next.ScheduledCount);
        Assert.True(rescheduled > later, "identifiers are not used twice across starts");
        var stored = JsonRecord.Deserialize<DesktopNotifications.Schedule>(store.Get(DesktopNotifications.StoreKey)!);
        var pending = Assert.Single(stored.pending);
        // The clock stands one day and one minute after the first start and the reminder comes a
        // day later, so the stored time is two days and one minute after that start.
        Assert.Equal((rescheduled, "2024-05-03T09:01:00.0000000+00:00"), (pending.id, pending.fireTime));

        // Its card in the window: icon, title, text as given; a click is the last notification intent.
        var card = next.BannerCard(dueWhileClosed)!;
        Assert.NotNull(card.transform.Find("Icon"));
        Assert.Equal("Come & get <it>", card.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        // Being shown does not count as being opened; the click below sets the intent.
        Assert.Null(next.GetLastNotificationIntent());
        host.Click(card.GetComponent<Button>()!);
        var intent = next.GetLastNotificationIntent();
        Assert.Equal((dueWhileClosed, "skins", "A free skin waits"), (intent?.Id, intent?.Channel, intent?.Notification.Title));
        next.CancelNotification(dueWhileClosed);
        host.Step(2);
        Assert.Empty(next.ShownIds);
        Assert.Null(next.BannerCard(dueWhileClosed));
        // Cancelling takes the card away but keeps the intent, so the app can still read which
        // notification was clicked.
        Assert.Same(intent, next.GetLastNotificationIntent());
    }

    [Fact]
    public void Cards_stack_a_dismissed_one_goes_and_a_cancelled_start_closes_the_ones_it_showed()
    {
        var n = Open(null);
        int a = n.SendNotification(Reminder(TimeSpan.Zero, "one"), "skins");
        int b = n.SendNotification(Reminder(TimeSpan.Zero, "two"), "skins");
        Assert.True(StepUntil(() => n.ShownIds.Count == 2));
        var (cardA, cardB) = (n.BannerCard(a)!, n.BannerCard(b)!);
        // Screen Y grows upwards, so the lower card's top edge must be under the upper card's
        // bottom edge.
        Assert.True(((RectTransform)cardB.transform).ScreenRect().yMax < ((RectTransform)cardA.transform).ScreenRect().yMin, "the second card does not sit below the first");
        host.Click(cardA.transform.Find("Dismiss")!.gameObject.GetComponent<Button>()!);
        host.Step(2);
        Assert.Equal(new[] { b }, n.ShownIds);
        // Dismissing closes the card without reporting it as opened.
        Assert.Null(n.GetLastNotificationIntent());
        n.CancelAllDisplayedNotifications();
        host.Step(2);
        Assert.Empty(n.ShownIds);
        // The canvas itself stays; what must be gone are its living children, so destroyed ones
        // are told apart by EngineObject.Exists.
        Assert.DoesNotContain(Banners()!.transform.Children, t => EngineObject.Exists(t.gameObject));
    }

    [Fact]
    public void A_damaged_stored_schedule_starts_empty()
    {
        // Broken in two ways: the number is a word and the text ends in the middle of the array.
        store.Set(DesktopNotifications.StoreKey, "{\"nextId\": \"many\", \"pending\": [");
        var n = Open(null);
        Assert.Equal(0, n.ScheduledCount);
        Assert.Contains(host.rt.Log.Entries, e => e.text.Contains("The stored notifications cannot be read"));
        // With nothing readable in the store, identifiers begin again at 1.
        Assert.Equal(1, n.SendNotification(Reminder(TimeSpan.FromHours(1)), "skins"));
    }

    [Fact]
    public void Through_the_notification_server_a_reminder_shows_its_click_comes_back_and_a_forged_click_does_not()
    {
        using var display = XvfbDisplay.StartFree(XvfbDisplay.RangeFrom("STAMPWELL_E2E_DISPLAYS", 130, 169).first, XvfbDisplay.RangeFrom("STAMPWELL_E2E_DISPLAYS", 130, 169).last);
        // Declared after the display, so it is disposed first and the server stops while its
        // display still exists.
        using var desktop = new NotificationDesktop();
        desktop.StartDunst(display.Name);
        var n = Open(desktop.Address);
        // The service picks its output while frames run, so the test waits for that choice before
        // sending anything.
        Assert.True(StepUntil(() => n.ShownThrough != null), "the service never chose where to show");
        Assert.StartsWith("dunst ", n.ShownThrough);

        int id = n.SendNotification(Reminder(TimeSpan.FromMinutes(5)), "skins");
        StepUntil(() => false, 0.3);
        // Real time has passed but the clock has not moved, so the reminder is not yet due.
        Assert.Equal(0, desktop.Displayed);
        clock.Now += TimeSpan.FromMinutes(5);
        Assert.True(StepUntil(() => desktop.Displayed == 1), "dunst shows nothing");

        // A second one, closed by the app before anyone clicks it; then the start's closing of all shown.
        int closed = n.SendNotification(Reminder(TimeSpan.Zero, "closed unread"), "skins");
        Assert.True(StepUntil(() => desktop.Displayed == 2));
        n.CancelNotification(closed);
        Assert.True(StepUntil(() => desktop.Displayed == 1, 5), "CancelNotification left it on the desktop");
        Assert.Equal("closed unread", Assert.Single(desktop.History()).summary);
        int third = n.SendNotification(Reminder(TimeSpan.Zero, "closed with all"), "skins");
        Assert.True(StepUntil(() => desktop.Displayed == 2));
        // The server's count and the service's own list are awaited separately, so that both
        // notifications are known to the service before it is told to close them all.
        Assert.True(StepUntil(() => n.ShownIds.Count == 2));
        n.CancelAllDisplayedNotifications();
        Assert.True(StepUntil(() => desktop.Displayed == 0, 5), "CancelAllDisplayedNotifications left some on the desktop");
        Assert.Empty(n.ShownIds);
        Assert.NotEqual(third, id);
        // The first reminder was closed along with the others, so a new one is sent and its
        // identifier is the one the click must return.
        id = n.SendNotification(Reminder(TimeSpan.Zero), "skins");
        Assert.True(StepUntil(() => desktop.Displayed == 1));

        // Another program on the bus claims the click: not the server, so nothing happens.
        for (int serverId = 1; serverId <= 8; serverId++)
        {
            using var forged = Process.Start(new ProcessStartInfo("dbus-send", new[] { "--bus=" + desktop.Address, "--type=signal", "/org/freedesktop/Notifications",
                "org.freedesktop.Notifications.ActionInvoked", "uint32:" + serverId, "string:default" }) { UseShellExecute = false })!;
            forged.WaitForExit();
            // Shows that the signal was really sent; otherwise the missing intent below would
            // prove nothing.
            Assert.Equal(0, forged.ExitCode);
        }
        // Gives the signals time to arrive, since an immediate check would pass even if one were
        // accepted a moment later.
        StepUntil(() => false, 0.5);
        Assert.Null(n.GetLastNotificationIntent());

        Assert.True(desktop.Dunstctl("action", "0").ok);
        Assert.True(StepUntil(() => n.GetLastNotificationIntent() != null), "the click on the notification did not come back");
        Assert.Equal(id, n.GetLastNotificationIntent()!.Id);
        n.CancelNotification(id);
        Assert.True(StepUntil(() => desktop.Displayed == 0, 5), "the notification stayed open");
        // Read from the history, which takes in notifications once they are closed; that is why
        // the cancel and the wait come first.
        var (app, summary, body, icon) = desktop.History()[0];
        // The server reads markup in the body: the text's own "&" and "<" are sent escaped, to be shown as written.
        Assert.Equal(("Stampwell", "A free skin waits", "Come &amp; get &lt;it&gt;"), (app, summary, body));
        Assert.Equal(Path.Combine(folder, "icons", "gift@2x.png"), icon);
    }

    [Fact]
    public void Without_a_notification_server_or_when_it_goes_away_the_reminder_shows_in_the_window()
    {
        using var display = XvfbDisplay.StartFree(XvfbDisplay.RangeFrom("STAMPWELL_E2E_DISPLAYS", 130, 169).first, XvfbDisplay.RangeFrom("STAMPWELL_E2E_DISPLAYS", 130, 169).last);
        // A bus with no server on it: the service must settle on the banner by itself within 8
        // seconds.
        using (var empty = new NotificationDesktop())
        {
            var quiet = Open(empty.Address);
            Assert.True(StepUntil(() => quiet.ShownThrough != null, 8));
            Assert.Equal("the in-app banner", quiet.ShownThrough);
            quiet.Dispose();
        }

        using var desktop = new NotificationDesktop();
        desktop.StartDunst(display.Name);
        var n = Open(desktop.Address);
        Assert.True(StepUntil(() => n.ShownThrough?.StartsWith("dunst") == true));
        // Stopped after the service had chosen dunst, so the failure shows up when the next
        // reminder is sent, and that same reminder must reach the window.
        desktop.StopDunst();
        int id = n.SendNotification(Reminder(TimeSpan.Zero), "skins");
        Assert.True(StepUntil(() => n.BannerCard(id) != null), "the notification was lost with the server");
        Assert.Equal("the in-app banner", n.ShownThrough);
    }

    public void Dispose()
    {
        // Services go before the host and the store they work with, and the folder goes last
        // because the store's database lies in it. A service that a test has already disposed is
        // disposed a second time here, so its Dispose must allow that.
        foreach (var s in services) s.Dispose();
        host.Step();
        host.Dispose();
        store.Dispose();
        // A folder that cannot be deleted because of an IOException is left behind and does not
        // fail the test.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
