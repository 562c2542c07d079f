using System.Collections.Concurrent;
using System.Globalization;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// Local notifications on the desktop. The schedule (the notifications not fired yet, with their
/// fire time, texts and identifier) is kept in the key-value store under "notifications", so it
/// survives the app being closed. While the app runs a notification shows at its fire time,
/// through the desktop's notification server on the session bus when there is one, else as a card
/// in the app's window. One that fell due while the app was closed shows when the service starts;
/// it counts as shown while the app was away, so cancelling the scheduled and shown notifications
/// at that start leaves it for the user to click or dismiss. A click is the last notification intent.
/// </summary>
public sealed class DesktopNotifications : INotificationService, IDisposable
{
    public const string StoreKey = "notifications";
    static readonly TimeSpan ConnectLimit = TimeSpan.FromSeconds(5);

    readonly KeyValueStore store;
    readonly TimeProvider clock;
    readonly string? iconFolder;
    readonly ConcurrentQueue<Action> inbox = new();
    readonly Dictionary<string, NotificationChannel> channels = new();
    readonly Dictionary<int, Shown> shown = new();
    // Fell due while the app was closed: shown at this start, spared by its cancelling.
    readonly HashSet<int> missed = new();
    readonly Schedule schedule;
    readonly NotificationEvents events;
    INotificationPresenter? presenter;
    NotificationBanner? banner;
    NotificationIntent? lastIntent;
    GameObject? pump;
    bool permission;
    bool disposed;

    sealed record Shown(string Channel, LocalNotification Notification, INotificationPresenter By);

    /// <summary>The stored schedule.</summary>
    internal sealed class Schedule
    {
        public int nextId = 1;
        public List<Pending> pending = new();
    }

    /// <summary>A stored notification that has not fired yet; the fire time in UTC, round-trip form.</summary>
    internal sealed class Pending
    {
        public int id;
        public string channel = "";
        public string fireTime = "";
        public string title = "";
        public string text = "";
        public string? icon;
        public bool autoCancel;
        public string? intentData;
    }

    DesktopNotifications(KeyValueStore store, TimeProvider clock, string? iconFolder)
    {
        this.store = store;
        this.clock = clock;
        this.iconFolder = iconFolder;
        events = new NotificationEvents
        {
            Clicked = OnClicked,
            Closed = OnClosed,
            Failed = OnFailed,
        };
        schedule = Load(store);
        var now = clock.GetUtcNow();
        foreach (var p in schedule.pending) if (FireTime(p) <= now) missed.Add(p.id);
        if (missed.Count > 0) Debug.Log($"Notifications that fell due while the app was closed: {string.Join(", ", missed)}");
    }

    /// <summary>
    /// The service of a run: notifications through the notification server on the bus at
    /// <paramref name="busAddress"/> (none: the banner at once; no server answering within a few
    /// seconds: the banner too), ticked every frame by an object of the current runtime that lives
    /// across screens. <paramref name="iconFolder"/> holds the icons that notifications name
    /// (NAME@2x.png or NAME.png); <paramref name="desktopEntry"/> is the app's launcher, if it has one.
    /// </summary>
    public static DesktopNotifications Open(KeyValueStore store, TimeProvider clock, string appName, string? iconFolder, string? busAddress, string? desktopEntry = null)
    {
        var n = new DesktopNotifications(store, clock, iconFolder);
        if (string.IsNullOrEmpty(busAddress)) n.UseBanner("there is no session bus");
        else
        {
            var connecting = BusNotifications.ConnectAsync(busAddress, appName, desktopEntry, n.Post, n.events);
            connecting.WaitAsync(ConnectLimit).ContinueWith(t => n.Post(() =>
            {
                // A server that answers after the wait gets no notifications: its connection is closed.
                if (t.Exception?.InnerException is TimeoutException) connecting.ContinueWith(late => { if (late.IsCompletedSuccessfully) late.Result.Dispose(); }, TaskScheduler.Default);
                if (n.disposed) { if (t.IsCompletedSuccessfully) t.Result.Dispose(); return; }
                if (t.IsCompletedSuccessfully)
                {
                    n.presenter = t.Result;
                    Debug.Log($"Notifications through {t.Result.Name} on the session bus");
                }
                else n.UseBanner("no notification server answers on the session bus (" + (t.Exception?.InnerException?.Message ?? "no answer in time") + ")");
            }), TaskScheduler.Default);
        }
        n.pump = new GameObject("Notification Service");
        GameObject.DontDestroyOnLoad(n.pump);
        n.pump.AddComponent<NotificationPump>().service = n;
        return n;
    }

    /// <summary>The session bus of this desktop (DBUS_SESSION_BUS_ADDRESS), or none.</summary>
    public static string? SessionBusAddress => Tmds.DBus.Protocol.DBusAddress.Session;

    /// <summary>Where the service shows its notifications, once it knows ("dunst 1.9.0", "the in-app banner").</summary>
    public string? ShownThrough => presenter?.Name;

    /// <summary>The notifications waiting for their fire time.</summary>
    public int ScheduledCount => schedule.pending.Count;

    /// <summary>The notifications on show now, by identifier.</summary>
    public IReadOnlyCollection<int> ShownIds => shown.Keys;

    /// <summary>The banner's card for a notification, when the banner shows it.</summary>
    public GameObject? BannerCard(int id) => banner?.Card(id);

    /// <summary>Raised on the main thread when the user clicks a notification (the window host brings the app forward).</summary>
    public event Action<NotificationIntent>? Clicked;

    public bool PermissionGranted => permission;

    public void RequestPermission()
    {
        // The desktop has no such permission: the user's notification server decides what shows.
        Debug.Log("Notification permission: the desktop asks for none");
        permission = true;
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        if (string.IsNullOrEmpty(channel.Id)) throw new ArgumentException("A notification channel needs an identifier.", nameof(channel));
        channels[channel.Id] = channel;
    }

    public int SendNotification(LocalNotification notification, string channelId)
    {
        if (!channels.ContainsKey(channelId)) throw new InvalidOperationException($"No notification channel \"{channelId}\" is registered.");
        int id = schedule.nextId++;
        schedule.pending.Add(new Pending
        {
            id = id,
            channel = channelId,
            fireTime = notification.FireTime.ToUniversalTime().ToString("o", CultureInfo.InvariantCulture),
            title = notification.Title,
            text = notification.Text,
            icon = notification.SmallIcon,
            autoCancel = notification.ShouldAutoCancel,
            intentData = notification.IntentData,
        });
        Save();
        Debug.Log($"Notification {id} scheduled for {notification.FireTime.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)}");
        return id;
    }

    public void CancelAllScheduledNotifications()
    {
        if (schedule.pending.RemoveAll(p => !missed.Contains(p.id)) > 0) Save();
    }

    public void CancelAllDisplayedNotifications()
    {
        foreach (var id in shown.Keys.Where(id => !missed.Contains(id)).ToList()) Close(id);
    }

    public void CancelNotification(int id)
    {
        missed.Remove(id);
        if (schedule.pending.RemoveAll(p => p.id == id) > 0) Save();
        if (shown.ContainsKey(id)) Close(id);
    }

    public NotificationIntent? GetLastNotificationIntent() => lastIntent;

    /// <summary>One frame: what the presenters reported, then the notifications whose time has come.</summary>
    internal void Tick()
    {
        while (inbox.TryDequeue(out var work)) work();
        if (presenter == null || disposed) return;
        var now = clock.GetUtcNow();
        if (!AnyDue(now)) return; // (a frame without one allocates nothing)
        var due = DueAt(now);
        schedule.pending.RemoveAll(due.Contains);
        Save();
        foreach (var p in due) Present(p.id, p.channel, ToNotification(p), presenter);
    }

    void Present(int id, string channel, LocalNotification n, INotificationPresenter by)
    {
        shown[id] = new Shown(channel, n, by);
        by.Show(id, n.Title, n.Text, IconFile(n.SmallIcon));
        Debug.Log($"Notification {id} shown through {by.Name}: {n.Title}");
    }

    void Close(int id)
    {
        if (!shown.Remove(id, out var s)) return;
        missed.Remove(id);
        s.By.Close(id);
    }

    void OnClicked(int id)
    {
        if (!shown.TryGetValue(id, out var s)) return;
        Debug.Log($"Notification {id} clicked");
        lastIntent = new NotificationIntent(id, s.Channel, s.Notification);
        if (s.Notification.ShouldAutoCancel) Close(id);
        Clicked?.Invoke(lastIntent);
    }

    void OnClosed(int id)
    {
        shown.Remove(id);
        missed.Remove(id);
    }

    void OnFailed(int id, Exception e)
    {
        if (!shown.TryGetValue(id, out var s)) return;
        Debug.LogWarning($"Notification {id} could not be shown through {s.By.Name}: {e.Message}");
        if (s.By is NotificationBanner) { shown.Remove(id); return; }
        // The notification server went away: this and later notifications show in the window.
        if (presenter == s.By) UseBanner("the notification server failed");
        Present(id, s.Channel, s.Notification, banner!);
    }

    void UseBanner(string reason)
    {
        banner ??= new NotificationBanner(events);
        presenter = banner;
        Debug.Log($"Notifications in the app's window: {reason}");
    }

    void Post(Action work) => inbox.Enqueue(work);

    string? IconFile(string? name)
    {
        if (string.IsNullOrEmpty(name) || iconFolder == null) return null;
        foreach (var file in new[] { name + "@2x.png", name + ".png" })
        {
            var path = Path.GetFullPath(Path.Combine(iconFolder, file));
            if (File.Exists(path)) return path;
        }
        return null;
    }

    List<Pending> DueAt(DateTimeOffset now) => schedule.pending.Where(p => FireTime(p) <= now).ToList();

    bool AnyDue(DateTimeOffset now)
    {
        foreach (var p in schedule.pending) if (FireTime(p) <= now) return true;
        return false;
    }

    static DateTimeOffset FireTime(Pending p) =>
        DateTimeOffset.TryParse(p.fireTime, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) ? t : DateTimeOffset.MinValue;

    static LocalNotification ToNotification(Pending p) => new()
    {
        Title = p.title,
        Text = p.text,
        SmallIcon = p.icon,
        FireTime = FireTime(p),
        ShouldAutoCancel = p.autoCancel,
        IntentData = p.intentData,
    };

    static Schedule Load(KeyValueStore store)
    {
        if (store.Get(StoreKey) is not { } text) return new Schedule();
        try
        {
            var s = JsonRecord.Deserialize<Schedule>(text);
            s.pending ??= new List<Pending>();
            s.pending.RemoveAll(p => p == null);
            s.nextId = Math.Max(s.nextId, s.pending.Select(p => p.id + 1).DefaultIfEmpty(1).Max());
            return s;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or NotSupportedException or InvalidOperationException)
        {
            Debug.LogWarning($"The stored notifications cannot be read ({e.Message}); starting with none scheduled.");
            return new Schedule();
        }
    }

    void Save() => store.Set(StoreKey, JsonRecord.Serialize(schedule));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (presenter != banner) presenter?.Dispose();
        banner?.Dispose();
        if (pump != null && Runtime.CurrentOrNull != null && EngineObject.Exists(pump)) EngineObject.Destroy(pump);
    }
}
