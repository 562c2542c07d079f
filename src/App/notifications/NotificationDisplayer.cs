using System.Globalization;
using Stampwell.Engine;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// Keeps one reminder pending: every start of the editor screen cancels what was scheduled or shown
/// and schedules a notification a day later, announcing a free skin with a code. A click on the
/// notification opens the reward screen with the daily reward, once per click.
/// </summary>
public class NotificationDisplayer : vm
{
    public const string ChannelId = "skins";
    public const string ChannelName = "Free Skin codes";
    public const string SmallIcon = "icon_0";

    static NotificationState State => AppState.Current.Notification;

    /// <summary>The channel registered at start; its identifier is used when sending.</summary>
    public static NotificationChannel? skinsChannel { get => State.skinsChannel; set => State.skinsChannel = value; }
    /// <summary>The last notification intent handled, so that each click is handled once; for the whole run.</summary>
    public static NotificationIntent? old { get => State.old; set => State.old = value; }

    static INotificationService service => AppServices.Notifications;

    protected override void Start() => StartRoutine(StartUp, "NotificationDisplayer start");

    async Task StartUp()
    {
        var state = State;
        if (!service.PermissionGranted) service.RequestPermission();
        service.CancelAllScheduledNotifications();
        service.CancelAllDisplayedNotifications();
        var channel = new NotificationChannel { Id = ChannelId };
        channel.Name = await TranslationManager.Translate(ChannelName);
        channel.Importance = NotificationImportance.High;
        channel.Description = await TranslationManager.Translate(ChannelName);
        channel.CanBypassDnd = false;
        channel.CanShowBadge = false;
        channel.EnableLights = false;
        channel.EnableVibration = false;
        channel.VibrationPattern = null;
        channel.LockScreenVisibility = NotificationVisibility.Private;
        state.skinsChannel = channel;
        service.RegisterChannel(channel);
        SendNotification(AppServices.Clock.GetLocalNow().AddDays(1));
    }

    /// <summary>Schedules the reminder for a local date and time (not awaited).</summary>
    public void SendNotification(DateTimeOffset notificationFireTime) =>
        StartRoutine(() => Send(notificationFireTime), "SendNotification");

    static async Task Send(DateTimeOffset notificationFireTime)
    {
        var state = State;
        var code = DrawCode(ext.rng);
        // The texts of the configuration in force now.
        var texts = config;
        var title = FormatWithCode(await TranslationManager.Translate(texts.notificationTitle), texts.notificationTitle, code);
        var text = FormatWithCode(await TranslationManager.Translate(texts.notificationText), texts.notificationText, code);
        var notification = new LocalNotification
        {
            Title = title,
            Text = text,
            SmallIcon = SmallIcon,
            FireTime = notificationFireTime,
        };
        service.SendNotification(notification, (state.skinsChannel ?? throw new InvalidOperationException("The notification channel is not registered.")).Id);
    }

    /// <summary>The code: "S" and 13 × r, r a random whole number from 100 to 999.</summary>
    public static string DrawCode(Random rng) => "S" + (13 * rng.Next(100, 1000)).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The translated text with the code as argument 0. A translation whose placeholder came back
    /// malformed (a "{0" cut short, braces or a number changed) cannot be formatted: the English text is.
    /// </summary>
    internal static string FormatWithCode(string translated, string english, string code)
    {
        try { return string.Format(CultureInfo.InvariantCulture, translated, code); }
        catch (FormatException) when (translated != english)
        {
            Debug.LogWarning($"The translated notification text \"{translated}\" cannot take the code; the English text is used.");
            return string.Format(CultureInfo.InvariantCulture, english, code);
        }
    }

    protected override void Update()
    {
        var state = State;
        var intent = service.GetLastNotificationIntent();
        if (intent?.Id == state.old?.Id) return;
        state.old = intent;
        if (intent == null) return;
        Runtime.Current.Scheduler.Run(() => UnlockSkinButton.LoadUnlock(true), null, "LoadUnlock");
        service.CancelNotification(intent.Id);
    }
}
