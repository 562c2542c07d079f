using System.Net;
using Stampwell.Engine.Services;
using Tmds.DBus.Protocol;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// Notifications through the desktop's notification server on the session bus
/// (org.freedesktop.Notifications): Notify with a "default" action, CloseNotification, and the
/// ActionInvoked and NotificationClosed signals. Signals are heard only from the owner of the
/// server's name, and only for notifications this presenter showed. Replies and signals arrive
/// on the bus's threads and are handed to the main thread through <c>post</c>.
/// </summary>
internal sealed class BusNotifications : INotificationPresenter
{
    const string Server = "org.freedesktop.Notifications";
    const string ObjectPath = "/org/freedesktop/Notifications";
    const string Interface = "org.freedesktop.Notifications";
    /// <summary>The action a click on the notification's body invokes.</summary>
    public const string DefaultAction = "default";

    readonly DBusConnection connection;
    readonly string appName;
    readonly string? desktopEntry;
    readonly bool bodyMarkup;
    readonly Action<Action> post;
    readonly NotificationEvents events;
    readonly List<IDisposable> watches = new();
    // Main thread only.
    readonly Dictionary<int, uint> serverIds = new();
    readonly Dictionary<uint, int> ourIds = new();
    readonly HashSet<int> closeOnceShown = new();
    bool disposed;

    BusNotifications(DBusConnection connection, string name, string appName, string? desktopEntry, bool bodyMarkup, Action<Action> post, NotificationEvents events)
    {
        this.connection = connection;
        Name = name;
        this.appName = appName;
        this.desktopEntry = desktopEntry;
        this.bodyMarkup = bodyMarkup;
        this.post = post;
        this.events = events;
    }

    public string Name { get; }

    /// <summary>
    /// Connects to the bus at <paramref name="address"/> and asks for the notification server
    /// (which the bus may start). Fails when there is no bus or no server answers.
    /// </summary>
    public static async Task<BusNotifications> ConnectAsync(string address, string appName, string? desktopEntry, Action<Action> post, NotificationEvents events)
    {
        var connection = new DBusConnection(address);
        try
        {
            await connection.ConnectAsync().ConfigureAwait(false);
            var info = await connection.CallMethodAsync(Call(connection, "GetServerInformation"), static (m, _) =>
            {
                var r = m.GetBodyReader();
                return (name: r.ReadString(), vendor: r.ReadString(), version: r.ReadString(), protocolVersion: r.ReadString());
            }).ConfigureAwait(false);
            var capabilities = await connection.CallMethodAsync(Call(connection, "GetCapabilities"), static (m, _) => m.GetBodyReader().ReadArrayOfString()).ConfigureAwait(false);
            var bus = new BusNotifications(connection, $"{info.name} {info.version}", appName, desktopEntry, capabilities.Contains("body-markup"), post, events);
            bus.watches.Add(await connection.WatchSignalAsync(Server, ObjectPath, Interface, "ActionInvoked",
                static (m, _) => { var r = m.GetBodyReader(); return (id: r.ReadUInt32(), action: r.ReadString()); },
                signal => { if (signal.HasValue) { var (id, action) = signal.Value; bus.post(() => bus.OnAction(id, action)); } },
                ObserverFlags.None, false, null).ConfigureAwait(false));
            bus.watches.Add(await connection.WatchSignalAsync(Server, ObjectPath, Interface, "NotificationClosed",
                static (m, _) => { var r = m.GetBodyReader(); return (id: r.ReadUInt32(), reason: r.ReadUInt32()); },
                signal => { if (signal.HasValue) { var id = signal.Value.id; bus.post(() => bus.OnClosed(id)); } },
                ObserverFlags.None, false, null).ConfigureAwait(false));
            return bus;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static MessageBuffer Call(DBusConnection connection, string member)
    {
        using var w = connection.GetMessageWriter();
        w.WriteMethodCallHeader(Server, ObjectPath, Interface, member, null, MessageFlags.None);
        return w.CreateMessage();
    }

    public void Show(int id, string title, string text, string? iconFile)
    {
        MessageBuffer message;
        using (var w = connection.GetMessageWriter())
        {
            w.WriteMethodCallHeader(Server, ObjectPath, Interface, "Notify", "susssasa{sv}i", MessageFlags.None);
            w.WriteString(appName);
            w.WriteUInt32(0);
            w.WriteString(iconFile ?? "");
            w.WriteString(title);
            // A server that reads markup in the body would take a "<" or "&" of the text for it.
            w.WriteString(bodyMarkup ? WebUtility.HtmlEncode(text) : text);
            w.WriteArray(new[] { DefaultAction, "Open" });
            var hints = new Dictionary<string, VariantValue> { ["urgency"] = VariantValue.Byte(1) };
            if (desktopEntry != null) hints["desktop-entry"] = VariantValue.String(desktopEntry);
            w.WriteDictionary(hints);
            // Kept until the user clicks or dismisses it, like a reminder in a phone's tray.
            w.WriteInt32(0);
            message = w.CreateMessage();
        }
        connection.CallMethodAsync(message, static (m, _) => m.GetBodyReader().ReadUInt32()).ContinueWith(t => post(() =>
        {
            if (disposed) return;
            if (t.Exception is { } e) { events.Failed(id, e.InnerException ?? e); return; }
            serverIds[id] = t.Result;
            ourIds[t.Result] = id;
            if (closeOnceShown.Remove(id)) Close(id);
        }), TaskScheduler.Default);
    }

    public void Close(int id)
    {
        if (!serverIds.TryGetValue(id, out var serverId))
        {
            // Not answered yet: closed as soon as the server says which it is.
            closeOnceShown.Add(id);
            return;
        }
        using var w = connection.GetMessageWriter();
        w.WriteMethodCallHeader(Server, ObjectPath, Interface, "CloseNotification", "u", MessageFlags.None);
        w.WriteUInt32(serverId);
        var message = w.CreateMessage();
        connection.CallMethodAsync(message).ContinueWith(t =>
        {
            if (t.Exception is { } e) post(() => Debug.LogWarning($"Closing notification {id}: {(e.InnerException ?? e).Message}"));
        }, TaskScheduler.Default);
    }

    void OnAction(uint serverId, string action)
    {
        if (disposed || action != DefaultAction || !ourIds.TryGetValue(serverId, out var id)) return;
        events.Clicked(id);
    }

    void OnClosed(uint serverId)
    {
        if (disposed || !ourIds.Remove(serverId, out var id)) return;
        serverIds.Remove(id);
        events.Closed(id);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var w in watches) w.Dispose();
        connection.Dispose();
    }
}
