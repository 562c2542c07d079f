using System.Net.Sockets;
using System.Text;
using Stampwell.Engine.Services;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// One running instance per socket: a later start hands a short text to the instance that listens
/// on a Unix-domain socket and ends; the first start listens there. The socket lies in a folder
/// that only its user may enter (made 0700), is itself 0600, and each end checks that the other
/// runs as the same user (SO_PEERCRED). A lock file beside the socket decides which of two starts
/// at the same moment listens, so a socket that an ended instance left behind is known to be stale
/// and is removed; the lock, not the socket, tells a running instance from one that has ended
/// (it lets go of both before its last teardown). Clients are served side by side, each within
/// <see cref="ClientLimit"/>. A message is UTF-8 text of at most <see cref="MaxMessageBytes"/>; the listener
/// answers "ok" when it took it and "refused" when not. While the instance is closing
/// (<see cref="Closing"/>) it first answers "closing" and holds the message: the start waits, and
/// either the instance ends (the connection closes unanswered once its lock is free, and the start
/// listens itself) or the close is called off and the answer follows.
/// </summary>
public sealed class InstanceChannel : IDisposable
{
    /// <summary>What became of a message handed to a running instance.</summary>
    public enum HandOver
    {
        /// <summary>The running instance took it.</summary>
        Delivered,
        /// <summary>An instance runs and did not take it (not of this user, or the message was refused).</summary>
        Refused,
        /// <summary>An instance holds the socket but gave no answer in time.</summary>
        NoAnswer,
        /// <summary>No instance listens.</summary>
        NoneRunning,
        /// <summary>The instance was closing, took nothing and has ended (its lock is free).</summary>
        Ended,
    }

    /// <summary>The longest message, in bytes.</summary>
    public const int MaxMessageBytes = 16 * 1024;

    /// <summary>The longest socket path the system takes, in bytes.</summary>
    public const int MaxSocketPathBytes = 107;

    /// <summary>How long the listener waits for one client's message and sends its answer.</summary>
    public static readonly TimeSpan ClientLimit = TimeSpan.FromSeconds(2);
    const int SolSocket = 1, SoPeerCred = 17;

    readonly Socket listener;
    readonly FileStream lockFile;
    readonly Func<string, bool> accept;
    readonly Action<string>? log;
    readonly TimeSpan clientLimit;
    readonly CancellationTokenSource stop = new();
    readonly Task serving;
    readonly object closingGate = new();
    /// <summary>While closing: done when the close is called off.</summary>
    TaskCompletionSource? goesOn;
    /// <summary>Done once socket and lock are let go of.</summary>
    readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    int clients;
    int disposed;

    /// <summary>The most clients served at once; more are turned away until one is done.</summary>
    const int MaxClients = 32;

    InstanceChannel(string socketPath, Socket listener, FileStream lockFile, Func<string, bool> accept, Action<string>? log, TimeSpan clientLimit)
    {
        SocketPath = socketPath;
        this.clientLimit = clientLimit;
        this.listener = listener;
        this.lockFile = lockFile;
        this.accept = accept;
        this.log = log;
        serving = Task.Run(Serve);
    }

    /// <summary>The socket this instance listens on.</summary>
    public string SocketPath { get; }

    /// <summary>
    /// While true the instance is closing: a start that hands a message over is told so and waits
    /// with it untaken, until this instance has let go of its lock (the start then listens itself),
    /// or until this is false again (the close was called off) and the message is taken after all.
    /// </summary>
    public bool Closing
    {
        get { lock (closingGate) return goesOn != null; }
        set
        {
            lock (closingGate)
            {
                if (value) goesOn ??= new(TaskCreationOptions.RunContinuationsAsynchronously);
                else
                {
                    goesOn?.TrySetResult();
                    goesOn = null;
                }
            }
        }
    }

    /// <summary>Whether a socket path is short enough for the system.</summary>
    public static bool Fits(string socketPath) => Encoding.UTF8.GetByteCount(socketPath) <= MaxSocketPathBytes;

    /// <summary>
    /// Listens at <paramref name="socketPath"/> when no instance holds its lock, whatever the socket
    /// file there still answers (a process that ends has let go of the lock); otherwise hands
    /// <paramref name="message"/> to the instance that holds it. While that instance does not
    /// listen yet, or gives no answer, it tries again until <paramref name="timeout"/> has passed
    /// (then NoAnswer). A message longer than <see cref="MaxMessageBytes"/> is Refused unsent.
    /// When that instance is closing, <paramref name="closing"/> is called and the claim waits, up to
    /// <paramref name="closingLimit"/> (else <paramref name="timeout"/>), for it to end and then
    /// listens, or for the close to be called off and the message to be taken.
    /// </summary>
    /// <returns>NoneRunning with the channel this process now listens on; otherwise what the running instance did, and no channel.</returns>
    public static (HandOver result, InstanceChannel? channel) Claim(string socketPath, string message, Func<string, bool> accept, TimeSpan timeout, Action<string>? log = null,
        TimeSpan? closingLimit = null, Action? closing = null)
    {
        var until = DateTime.UtcNow + timeout;
        bool fits = Encoding.UTF8.GetByteCount(message) <= MaxMessageBytes;
        while (true)
        {
            var channel = TryListen(socketPath, accept, log);
            if (channel != null) return (HandOver.NoneRunning, channel);
            // The lock is held: an instance lives, or another start is about to listen.
            if (!fits) return (HandOver.Refused, null);
            var left = until - DateTime.UtcNow;
            var result = TryHandOver(socketPath, message, left > TimeSpan.Zero ? left : TimeSpan.FromMilliseconds(100), closingLimit, closing);
            if (result is HandOver.Delivered or HandOver.Refused) return (result, null);
            if (result is HandOver.Ended)
            {
                // The closing instance has let go of its lock: this start listens in its place.
                until = DateTime.UtcNow + timeout;
                continue;
            }
            if (DateTime.UtcNow >= until) return (HandOver.NoAnswer, null);
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Hands a message to the instance listening at the socket. When it is closing,
    /// <paramref name="closing"/> is called and this waits up to <paramref name="closingLimit"/> (else
    /// <paramref name="timeout"/>) for its end (Ended) or its answer.
    /// </summary>
    public static HandOver TryHandOver(string socketPath, string message, TimeSpan timeout, TimeSpan? closingLimit = null, Action? closing = null)
    {
        var bytes = Encoding.UTF8.GetBytes(message);
        if (bytes.Length > MaxMessageBytes) throw new ArgumentException($"A message may hold at most {MaxMessageBytes} bytes.", nameof(message));
        if (UnixFiles.KindOf(socketPath) == UnixFiles.Kind.Missing) return HandOver.NoneRunning;
        using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        using var cts = new CancellationTokenSource(timeout);
        try { s.ConnectAsync(new UnixDomainSocketEndPoint(socketPath), cts.Token).AsTask().GetAwaiter().GetResult(); }
        catch (OperationCanceledException) { return HandOver.NoAnswer; }
        // Refused: a socket file that nobody listens on any more.
        catch (SocketException) { return HandOver.NoneRunning; }
        if (PeerUser(s) != UnixFiles.CurrentUserId) return HandOver.Refused;
        try
        {
            SendAll(s, bytes, cts.Token);
            s.Shutdown(SocketShutdown.Send);
            var answer = new List<byte>();
            if (ReadLine(s, answer, cts.Token).GetAwaiter().GetResult() == null) return HandOver.NoAnswer;
            if (Encoding.ASCII.GetString(answer.ToArray()).StartsWith(ClosingAnswer, StringComparison.Ordinal))
            {
                closing?.Invoke();
                answer.RemoveRange(0, ClosingAnswer.Length);
                using var wait = new CancellationTokenSource(closingLimit ?? timeout);
                try
                {
                    if (ReadLine(s, answer, wait.Token).GetAwaiter().GetResult() == null) return HandOver.NoAnswer;
                }
                catch (OperationCanceledException) { return HandOver.NoAnswer; }
                // Cut off as the instance ended.
                catch (SocketException) { return HandOver.Ended; }
                if (answer.Count == 0) return HandOver.Ended;
            }
            return Encoding.ASCII.GetString(answer.ToArray()).Trim() == "ok" ? HandOver.Delivered : HandOver.Refused;
        }
        catch (OperationCanceledException) { return HandOver.NoAnswer; }
        catch (SocketException) { return HandOver.NoAnswer; }
    }

    const string ClosingAnswer = "closing\n";

    /// <summary>Reads on into <paramref name="got"/> until it holds a line or the peer stops sending; false at the end of the stream, null when the answer is too long.</summary>
    static async Task<bool?> ReadLine(Socket s, List<byte> got, CancellationToken token)
    {
        var buffer = new byte[64];
        while (!got.Contains((byte)'\n'))
        {
            if (got.Count > 64) return null;
            int n = await s.ReceiveAsync(buffer, SocketFlags.None, token);
            if (n == 0) return false;
            got.AddRange(buffer.AsSpan(0, n));
        }
        return true;
    }

    /// <summary>
    /// Listens at the socket, or returns null when another process holds its lock. The folder is
    /// made (0700) when missing; a folder that is a symbolic link, or that is not this user's (its
    /// mode cannot be set), is refused with an error.
    /// </summary>
    public static InstanceChannel? TryListen(string socketPath, Func<string, bool> accept, Action<string>? log = null, TimeSpan? clientLimit = null)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("The instance socket needs Unix file modes.");
        if (!Fits(socketPath)) throw new ArgumentException($"The socket path {socketPath} is longer than {MaxSocketPathBytes} bytes.", nameof(socketPath));
        PrepareFolder(Path.GetDirectoryName(Path.GetFullPath(socketPath))!);
        FileStream lockFile;
        // FileShare.None takes an exclusive lock on the file (flock) that ends with the process.
        try { lockFile = new FileStream(socketPath + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException e) when (FileLock.IsHeldElsewhere(e)) { return null; }
        try
        {
            // With the lock held no other instance listens: a socket still there is a leftover.
            if (UnixFiles.KindOf(socketPath) != UnixFiles.Kind.Missing)
            {
                if (UnixFiles.KindOf(socketPath) == UnixFiles.Kind.Directory) throw new IOException($"{socketPath} is a folder.");
                File.Delete(socketPath);
                log?.Invoke($"removed the stale socket {socketPath}");
            }
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                listener.Bind(new UnixDomainSocketEndPoint(socketPath));
                File.SetUnixFileMode(socketPath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                listener.Listen(MaxClients);
            }
            catch
            {
                listener.Dispose();
                throw;
            }
            return new InstanceChannel(socketPath, listener, lockFile, accept, log, clientLimit ?? ClientLimit);
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
    }

    static void PrepareFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("The instance socket needs Unix file modes.");
        const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        if (UnixFiles.KindOf(folder) == UnixFiles.Kind.Missing) Directory.CreateDirectory(folder, OwnerOnly);
        if (UnixFiles.KindOf(folder) != UnixFiles.Kind.Directory) throw new IOException($"{folder} is not a folder of its own (a link or a file).");
        if (UnixFiles.OwnerOf(folder) != UnixFiles.CurrentUserId) throw new UnauthorizedAccessException($"{folder} belongs to another user.");
        File.SetUnixFileMode(folder, OwnerOnly);
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await listener.AcceptAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException e)
            {
                log?.Invoke($"the instance socket failed to accept: {e.Message}");
                continue;
            }
            // Each client on its own, within its own time: one that sends nothing holds up no other.
            if (Interlocked.Increment(ref clients) > MaxClients)
            {
                Interlocked.Decrement(ref clients);
                client.Dispose();
                log?.Invoke($"refused a client on the instance socket: {MaxClients} are served already");
                continue;
            }
            _ = Task.Run(() => ServeClient(client));
        }
    }

    async Task ServeClient(Socket client)
    {
        try
        {
            using (client) await ServeOne(client);
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            log?.Invoke($"a message on the instance socket was cut off: {e.Message}");
        }
        finally { Interlocked.Decrement(ref clients); }
    }

    async Task ServeOne(Socket client)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        limit.CancelAfter(clientLimit);
        bool taken = false;
        var peer = PeerUser(client);
        if (peer != UnixFiles.CurrentUserId)
        {
            log?.Invoke($"refused a message from user {peer?.ToString() ?? "(unknown)"} on the instance socket");
        }
        else
        {
            var bytes = await ReadAll(client, MaxMessageBytes, limit.Token);
            string? text = null;
            if (bytes == null) log?.Invoke($"refused a message of more than {MaxMessageBytes} bytes on the instance socket");
            else
            {
                try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
                catch (DecoderFallbackException) { log?.Invoke("refused a message that is not UTF-8 text on the instance socket"); }
            }
            if (text != null && await EndedWhileClosing(client))
            {
                log?.Invoke("this instance ended with a start waiting for it: that start goes on by itself");
                return;
            }
            if (text != null)
            {
                try { taken = accept(text); }
                catch (Exception e) { log?.Invoke($"the message on the instance socket could not be taken: {e.Message}"); }
            }
        }
        using var answering = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        answering.CancelAfter(clientLimit);
        await client.SendAsync(Encoding.ASCII.GetBytes(taken ? "ok\n" : "refused\n"), SocketFlags.None, answering.Token);
        client.Shutdown(SocketShutdown.Send);
    }

    /// <summary>
    /// While this instance is closing: tells the client so and waits, the message untaken. True when
    /// the instance let go of socket and lock meanwhile (the client is then left unanswered); false
    /// when it is not closing (any more).
    /// </summary>
    async Task<bool> EndedWhileClosing(Socket client)
    {
        bool told = false;
        while (true)
        {
            Task? goingOn;
            lock (closingGate) goingOn = goesOn?.Task;
            if (goingOn == null) return false;
            if (!told)
            {
                log?.Invoke("a start handed a message over while this instance is closing: it waits for the end");
                using var sending = new CancellationTokenSource(clientLimit);
                await client.SendAsync(Encoding.ASCII.GetBytes(ClosingAnswer), SocketFlags.None, sending.Token);
                told = true;
            }
            if (await Task.WhenAny(goingOn, released.Task) == released.Task) return true;
        }
    }

    /// <summary>Everything the peer sends until it stops sending; null when that is more than <paramref name="max"/> bytes.</summary>
    static async Task<byte[]?> ReadAll(Socket s, int max, CancellationToken token)
    {
        var buffer = new byte[max + 1];
        int total = 0;
        while (true)
        {
            int n = await s.ReceiveAsync(buffer.AsMemory(total), SocketFlags.None, token);
            if (n == 0) return buffer[..total];
            total += n;
            if (total > max) return null;
        }
    }

    static void SendAll(Socket s, byte[] bytes, CancellationToken token)
    {
        int sent = 0;
        while (sent < bytes.Length) sent += s.SendAsync(bytes.AsMemory(sent), SocketFlags.None, token).AsTask().GetAwaiter().GetResult();
    }

    /// <summary>The user id of the process at the other end of a connected socket (SO_PEERCRED), or null.</summary>
    static uint? PeerUser(Socket s)
    {
        // struct ucred { pid_t pid; uid_t uid; gid_t gid; }
        Span<byte> cred = stackalloc byte[12];
        try
        {
            int n = s.GetRawSocketOption(SolSocket, SoPeerCred, cred);
            return n >= 8 ? BitConverter.ToUInt32(cred[4..8]) : null;
        }
        catch (SocketException) { return null; }
    }

    /// <summary>Stops listening and removes the socket; the lock goes with it.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        stop.Cancel();
        try { serving.Wait(TimeSpan.FromSeconds(3)); } catch (AggregateException) { }
        listener.Dispose();
        try { File.Delete(SocketPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        lockFile.Dispose();
        released.TrySetResult();
        stop.Dispose();
    }
}
