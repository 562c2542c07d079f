using System.Text;
using Tmds.DBus.Protocol;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// The desktop's own file chooser, through the file-chooser portal on the session bus
/// (org.freedesktop.portal.FileChooser: OpenFile and SaveFile) with the filters, the folder to
/// start in and the suggested name. The answer comes as the Response signal of the request object,
/// watched before the call so that no answer is missed; responses 1 (cancelled) and 2 (ended
/// otherwise) are a cancel. No bus, no portal, or no reply to the call within the limit: the answer
/// says the chooser is unavailable (a dialog that a late reply would still show is closed). Nothing
/// blocks the caller: <see cref="AskAsync"/> ends when the user has answered.
/// </summary>
public sealed class PortalFileChooser : IDisposable
{
    const string Portal = "org.freedesktop.portal.Desktop";
    const string PortalPath = "/org/freedesktop/portal/desktop";
    const string Interface = "org.freedesktop.portal.FileChooser";
    const string RequestInterface = "org.freedesktop.portal.Request";

    /// <summary>How long the portal may take to take a request (to start, on a bus that starts it).</summary>
    public static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(5);

    readonly string address;
    readonly TimeSpan limit;
    readonly Func<string>? parent;
    readonly object gate = new();
    DBusConnection? connection;
    /// <summary>The requests not answered yet, with their objects once the portal has said them.</summary>
    readonly Dictionary<TaskCompletionSource<FileChooserAnswer>, string?> shown = new();
    int requests;
    bool disposed;

    /// <summary>
    /// A chooser that speaks to the bus at <paramref name="address"/> (connected at the first
    /// request); its dialogs stand over the window that <paramref name="parent"/> names ("x11:…", read on the caller's thread).
    /// </summary>
    public PortalFileChooser(string address, TimeSpan? limit = null, Func<string>? parent = null)
    {
        this.address = address;
        this.limit = limit ?? AnswerLimit;
        this.parent = parent;
    }

    /// <summary>Shows the chooser; ends with the user's answer, or at once with an unavailable one. Never faults.</summary>
    public async Task<FileChooserAnswer> AskAsync(FileChooserRequest request)
    {
        var answer = new TaskCompletionSource<FileChooserAnswer>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate) shown[answer] = null;
        _ = answer.Task.ContinueWith(_ => { lock (gate) shown.Remove(answer); }, TaskScheduler.Default);
        var begun = Begin(request, parent?.Invoke() ?? "", answer);
        try { await begun.WaitAsync(limit).ConfigureAwait(false); }
        catch (Exception e)
        {
            // A reply that comes after the wait would show a dialog nobody waits for: Begin closes it, the answer being given.
            if (e is not TimeoutException) DropConnection();
            var unavailable = FileChooserAnswer.Unavailable(e is TimeoutException ? $"no answer from the portal within {limit.TotalSeconds:0} s" : e.Message);
            string? late;
            lock (gate)
            {
                answer.TrySetResult(unavailable);
                shown.TryGetValue(answer, out late);
            }
            if (late != null) CloseRequest(late);
            return unavailable;
        }
        return await answer.Task.ConfigureAwait(false);
    }

    /// <summary>Closes the choosers on show (their answers are a cancel; one the portal has not taken yet is closed when it does).</summary>
    public void Close()
    {
        var handles = new List<string>();
        lock (gate)
            foreach (var (answer, handle) in shown)
            {
                answer.TrySetResult(FileChooserAnswer.Cancelled);
                if (handle != null) handles.Add(handle);
            }
        foreach (var h in handles) CloseRequest(h);
    }

    /// <summary>Connects, watches the request's Response and makes the call; ends with the request's object path once the portal took it.</summary>
    async Task<string> Begin(FileChooserRequest request, string parentWindow, TaskCompletionSource<FileChooserAnswer> answer)
    {
        var c = await Connected().ConfigureAwait(false);
        var token = $"stampwell{Environment.ProcessId}_{Interlocked.Increment(ref requests)}";
        var sender = c.UniqueName!.TrimStart(':').Replace('.', '_');
        var expected = $"{PortalPath}/request/{sender}/{token}";
        var watch = await Watch(c, expected, request, answer).ConfigureAwait(false);
        _ = answer.Task.ContinueWith(_ => watch.Dispose(), TaskScheduler.Default);
        var handle = await c.CallMethodAsync(Call(c, request, parentWindow, token), static (m, _) => m.GetBodyReader().ReadObjectPathAsString()).ConfigureAwait(false);
        if (handle != expected)
        {
            // A portal older than the handle_token option answers on another object.
            var other = await Watch(c, handle, request, answer).ConfigureAwait(false);
            _ = answer.Task.ContinueWith(_ => other.Dispose(), TaskScheduler.Default);
        }
        bool closed;
        lock (gate)
        {
            closed = answer.Task.IsCompleted;
            if (!closed) shown[answer] = handle;
        }
        // Closed (or given up) before the portal took it: its dialog goes at once.
        if (closed) CloseRequest(handle);
        return handle;
    }

    async Task<DBusConnection> Connected()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (connection != null) return connection;
        }
        var c = new DBusConnection(address);
        try { await c.ConnectAsync().ConfigureAwait(false); }
        catch { c.Dispose(); throw; }
        lock (gate)
        {
            if (disposed) { c.Dispose(); throw new ObjectDisposedException(nameof(PortalFileChooser)); }
            if (connection != null) { c.Dispose(); return connection; }
            connection = c;
            return c;
        }
    }

    static ValueTask<IDisposable> Watch(DBusConnection c, string path, FileChooserRequest request, TaskCompletionSource<FileChooserAnswer> answer) =>
        c.WatchSignalAsync(Portal, path, RequestInterface, "Response",
            static (m, _) => { var r = m.GetBodyReader(); return (response: r.ReadUInt32(), results: r.ReadDictionaryOfStringToVariantValue()); },
            signal => answer.TrySetResult(signal.HasValue ? Answer(signal.Value.response, signal.Value.results, request) : FileChooserAnswer.Cancelled),
            ObserverFlags.None, false, null);

    /// <summary>The chooser's answer: response 0 with the chosen files' local paths, anything else a cancel.</summary>
    internal static FileChooserAnswer Answer(uint response, Dictionary<string, VariantValue> results, FileChooserRequest request)
    {
        if (response != 0 || !results.TryGetValue("uris", out var uris)) return FileChooserAnswer.Cancelled;
        var paths = uris.GetArray<string>()
            .Select(u => Uri.TryCreate(u, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : null)
            .OfType<string>().ToArray();
        if (paths.Length == 0) return FileChooserAnswer.Cancelled;
        string? filter = results.TryGetValue("current_filter", out var f) ? f.GetItem(0).GetString() : null;
        if (request.save && !request.folder)
        {
            var chosen = request.filters.FirstOrDefault(x => x.name == filter) ?? request.filters.FirstOrDefault(x => x.extensions.Count > 0);
            if (chosen != null) paths[0] = Path.Combine(Path.GetDirectoryName(paths[0])!, chosen.WithExtension(Path.GetFileName(paths[0])));
        }
        return FileChooserAnswer.Chosen(paths, filter);
    }

    static MessageBuffer Call(DBusConnection c, FileChooserRequest request, string parentWindow, string token)
    {
        // A writer is a struct: the helpers take it by reference, so that what they write stays written.
        var w = c.GetMessageWriter();
        try
        {
            w.WriteMethodCallHeader(Portal, PortalPath, Interface, request.save ? "SaveFile" : "OpenFile", "ssa{sv}", MessageFlags.None);
            w.WriteString(parentWindow);
            w.WriteString(request.title);
            var options = w.WriteDictionaryStart();
            Option(ref w, "handle_token"); w.WriteVariantString(token);
            Option(ref w, "accept_label"); w.WriteVariantString(request.acceptLabel);
            Option(ref w, "modal"); w.WriteVariantBool(true);
            if (!request.save)
            {
                Option(ref w, "multiple"); w.WriteVariantBool(request.multiple);
                Option(ref w, "directory"); w.WriteVariantBool(request.folder);
            }
            if (!request.folder && request.filters.Count > 0) WriteFilters(ref w, request.filters);
            if (request.currentFolder is { Length: > 0 } folder) { Option(ref w, "current_folder"); WriteBytePath(ref w, folder); }
            if (request.save && request.currentName is { Length: > 0 } name) { Option(ref w, "current_name"); w.WriteVariantString(name); }
            w.WriteDictionaryEnd(options);
            return w.CreateMessage();
        }
        finally { w.Dispose(); }
    }

    /// <summary>The filters option, and the first with extensions as the one in force.</summary>
    static void WriteFilters(ref MessageWriter w, IReadOnlyList<FileDialog.Filter> filters)
    {
        Option(ref w, "filters"); w.WriteSignature("a(sa(us))");
        var list = w.WriteArrayStart(DBusType.Struct);
        foreach (var f in filters) WriteFilter(ref w, f);
        w.WriteArrayEnd(list);
        if (filters.FirstOrDefault(f => f.extensions.Count > 0) is not { } current) return;
        Option(ref w, "current_filter"); w.WriteSignature("(sa(us))");
        WriteFilter(ref w, current);
    }

    static void Option(ref MessageWriter w, string key)
    {
        w.WriteDictionaryEntryStart();
        w.WriteString(key);
    }

    /// <summary>A path as the portal takes it: its bytes with a closing zero.</summary>
    static void WriteBytePath(ref MessageWriter w, string path)
    {
        w.WriteSignature("ay");
        var bytes = Encoding.UTF8.GetBytes(path);
        w.WriteArray(bytes.Append((byte)0).ToArray());
    }

    /// <summary>A filter as (name, [(0, glob)]): each extension in either case ("*.[gG][lL][bB]"), none for all files.</summary>
    static void WriteFilter(ref MessageWriter w, FileDialog.Filter f)
    {
        w.WriteStructureStart();
        w.WriteString(f.name);
        var patterns = w.WriteArrayStart(DBusType.Struct);
        foreach (var glob in Globs(f))
        {
            w.WriteStructureStart();
            w.WriteUInt32(0);
            w.WriteString(glob);
        }
        w.WriteArrayEnd(patterns);
    }

    /// <summary>The glob patterns of a filter, matching either case of each letter.</summary>
    internal static IEnumerable<string> Globs(FileDialog.Filter f) => f.extensions.Count == 0 ? new[] { "*" }
        : f.extensions.Select(e => "*" + string.Concat(e.Select(ch => char.IsLetter(ch) ? $"[{ch}{char.ToUpperInvariant(ch)}]" : ch.ToString())));

    void CloseRequest(string handle)
    {
        DBusConnection? c;
        lock (gate) c = connection;
        if (c == null) return;
        using var w = c.GetMessageWriter();
        w.WriteMethodCallHeader(Portal, handle, RequestInterface, "Close", null, MessageFlags.None);
        c.CallMethodAsync(w.CreateMessage()).ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
    }

    void DropConnection()
    {
        DBusConnection? c;
        lock (gate) { c = connection; connection = null; }
        c?.Dispose();
    }

    public void Dispose()
    {
        lock (gate) disposed = true;
        Close();
        DropConnection();
    }
}
