/*
 * Runs InstanceChannel over real Unix sockets in a temporary folder, where one start of the app
 * listens and later starts hand their text to it. Listen opens a channel whose messages and log
 * lines land in the queues taken and logged, which the tests read back. Claim is tested as the
 * whole decision, to hand over or to become the listener, and TryListen and TryHandOver as its two
 * halves. Connected, Raw and StaleSocket play peers that the channel's own client side would not
 * produce: silent ones, ones sending bad bytes, and a socket file left behind.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.Engine.Tests.Desktop;

/// <summary>
/// The attribute only informs the platform analyzer, which would otherwise warn about the Unix file
/// modes; it does not skip the tests.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class InstanceChannelTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's folder,
    /// sockets or queues.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("stampwell-instance-").FullName;
    /// <summary>
    /// Concurrent queues, because the channel fills them while the test's own thread is waiting or
    /// asserting.
    /// </summary>
    readonly ConcurrentQueue<string> taken = new();
    readonly ConcurrentQueue<string> logged = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The "run" folder is not created here: the channel has to make it, with its own access
    /// rights. Tests that need it earlier create it themselves.
    /// </summary>
    string Socket(string name = "app.sock") => Path.Combine(folder, "run", name);

    /// <summary>
    /// TryListen returns null when another listener holds the lock; here that becomes an exception,
    /// so a test fails at the cause.
    /// </summary>
    InstanceChannel Listen(string socket, Func<string, bool>? accept = null, TimeSpan? clientLimit = null) =>
        InstanceChannel.TryListen(socket, accept ?? (m => { taken.Enqueue(m); return true; }), logged.Enqueue, clientLimit) ?? throw new InvalidOperationException("no channel");

    /// <summary>What a claim on another thread came to, once it has (within a generous guard).</summary>
    static T Outcome<T>(Task<T> claim)
    {
        // Waiting on the handle does not throw when the task failed; Result on the next line then
        // brings its exception out.
        Assert.True(((IAsyncResult)claim).AsyncWaitHandle.WaitOne(TimeSpan.FromMinutes(2)), "the claim did not end");
        return claim.Result;
    }

    /// <summary>
    /// A client that has connected and sent nothing; the caller disposes it.
    /// </summary>
    static System.Net.Sockets.Socket Connected(string socket)
    {
        var s = new System.Net.Sockets.Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Connect(new UnixDomainSocketEndPoint(socket));
        return s;
    }

    [Fact]
    public void The_first_claim_listens_in_an_owner_only_folder_and_a_later_one_hands_its_text_over_whole()
    {
        var socket = Socket();
        // Nobody listens yet, so this claim becomes the listener. Its own text is not passed to
        // its callback: taken later holds the second text alone.
        var (first, channel) = InstanceChannel.Claim(socket, "link\nskin:///a", m => { taken.Enqueue(m); return true; }, TimeSpan.FromSeconds(3));
        using (channel)
        {
            Assert.Equal(InstanceChannel.HandOver.NoneRunning, first);
            Assert.NotNull(channel);
            // Rights 0700 on the folder and 0600 on the socket keep other users from connecting.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(socket)!));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(socket));

            // A line break, non-ASCII letters, a space and shell characters must all arrive
            // unchanged as one message.
            var text = "file\n/home/ü/Modèle 3D/Hero;rm -rf ~.glb";
            // The callback throws because a claim that hands over must never come to use it.
            var (second, none) = InstanceChannel.Claim(socket, text, _ => throw new InvalidOperationException("a second listener"), TimeSpan.FromSeconds(3));

            Assert.Equal(InstanceChannel.HandOver.Delivered, second);
            Assert.Null(none);
            Assert.Equal(new[] { text }, taken);
            // Another socket path is another instance.
            using var other = Listen(Socket("other.sock"));
        }
        // Disposing the channel removes the socket file, so the next hand-over finds no instance
        // instead of a dead socket.
        Assert.False(File.Exists(socket));
        Assert.Equal(InstanceChannel.HandOver.NoneRunning, InstanceChannel.TryHandOver(socket, "show\n", TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public void A_socket_left_by_an_instance_that_ended_without_removing_it_is_replaced()
    {
        var socket = Socket();
        Directory.CreateDirectory(Path.GetDirectoryName(socket)!);
        StaleSocket(socket);
        Assert.True(File.Exists(socket));
        // The file is there but nothing listens on it, so the connection is refused; that counts
        // as no instance running, not as an error.
        Assert.Equal(InstanceChannel.HandOver.NoneRunning, InstanceChannel.TryHandOver(socket, "show\n", TimeSpan.FromSeconds(1)));

        using var channel = Listen(socket);

        // The log line shows that the channel met the old file and replaced it, rather than
        // finding the path free.
        Assert.Contains(logged, l => l.Contains("stale socket"));
        Assert.Equal(InstanceChannel.HandOver.Delivered, InstanceChannel.TryHandOver(socket, "show\n", TimeSpan.FromSeconds(2)));
    }

    [Fact]
    public void While_one_start_holds_the_lock_another_does_not_listen_and_a_claim_waits_for_it_then_hands_over()
    {
        var socket = Socket();
        using var holder = Listen(socket);
        // A held lock is an expected outcome, reported as null and not as an exception.
        Assert.Null(InstanceChannel.TryListen(socket, _ => true));

        // Claim meets the same held lock but goes on to deliver its text to the holder, so it
        // returns no channel.
        var (result, channel) = InstanceChannel.Claim(socket, "show\n", _ => true, TimeSpan.FromSeconds(2));
        Assert.Equal(InstanceChannel.HandOver.Delivered, result);
        Assert.Null(channel);
    }

    [Theory]
    [InlineData("ends")]
    [InlineData("calls its close off")]
    public void A_start_while_the_instance_closes_is_told_so_and_waits_until_it_ended_and_then_listens_itself_or_hands_over_once_the_close_is_called_off(string how)
    {
        var socket = Socket();
        // In the "ends" case this is disposed twice, there and in the finally, so Dispose has to
        // bear a second call.
        var first = Listen(socket);
        try
        {
            // While Closing is set the instance still holds its socket and lock but takes no
            // messages; a start has to wait for one outcome or the other.
            first.Closing = true;
            using var told = new ManualResetEventSlim();
            var secondTaken = new ConcurrentQueue<string>();
            // The wait for the close is not bound by the short time a hand-over may take.
            var claim = Task.Run(() => InstanceChannel.Claim(socket, "link\nskin:///b", m => { secondTaken.Enqueue(m); return true; },
                TimeSpan.FromSeconds(1), null, TimeSpan.FromMinutes(3), told.Set), TestContext.Current.CancellationToken);

            // Waiting for this signal makes sure the claim has met the closing instance before the
            // test goes on. Without it the close could end first, and the test would pass without
            // any waiting.
            Assert.True(told.Wait(TimeSpan.FromMinutes(2), TestContext.Current.CancellationToken), "the start was not told that the instance closes: " + string.Join("; ", logged));
            // The message was neither taken by the closing instance nor given up: the claim still
            // holds it.
            Assert.Empty(taken);
            Assert.False(claim.IsCompleted);
            // Either the lock and socket become free for the waiting start, or the first instance
            // takes messages again.
            if (how == "ends") first.Dispose();
            else first.Closing = false;

            var (result, channel) = Outcome(claim);
            using (channel)
            {
                if (how == "ends")
                {
                    Assert.Equal(InstanceChannel.HandOver.NoneRunning, result);
                    Assert.NotNull(channel);
                    // The waiting start became the instance, so its link went to nobody's
                    // callback; its caller handles it, as on any first start.
                    Assert.Empty(taken);
                    Assert.Contains(logged, l => l.Contains("a start waiting"));
                    // The start is the instance now: a later one hands over to it.
                    Assert.Equal(InstanceChannel.HandOver.Delivered, InstanceChannel.TryHandOver(socket, "show\n", TimeSpan.FromSeconds(5)));
                    // Only the later message is here, which also shows that the start did not
                    // deliver its own link to itself.
                    Assert.Equal(new[] { "show\n" }, secondTaken);
                }
                else
                {
                    Assert.Equal(InstanceChannel.HandOver.Delivered, result);
                    Assert.Null(channel);
                    // The text that was turned away during the close arrives exactly once after it
                    // is called off.
                    Assert.Equal(new[] { "link\nskin:///b" }, taken);
                    Assert.Empty(secondTaken);
                }
            }
        }
        finally { first.Dispose(); }
    }

    [Theory]
    [InlineData("too long")]
    [InlineData("not UTF-8")]
    [InlineData("not taken")]
    public void A_message_that_is_too_long_not_text_or_not_taken_is_refused_and_the_listener_goes_on(string what)
    {
        var socket = Socket();
        // Returning false from the callback is how an instance rejects a text it does not know;
        // the peer is then told "refused".
        using var channel = Listen(socket, m => { taken.Enqueue(m); return m != "unknown"; });
        // The first case is one byte over the limit, as ASCII letters take one byte each. In the
        // second, 0xFF can occur nowhere in valid UTF-8.
        byte[] bytes = what switch
        {
            "too long" => Encoding.ASCII.GetBytes(new string('a', InstanceChannel.MaxMessageBytes + 1)),
            "not UTF-8" => new byte[] { 0x6C, 0xFF, 0xFE, 0x0A },
            _ => Encoding.UTF8.GetBytes("unknown"),
        };

        // Sent raw because TryHandOver checks the length itself and would throw before a byte
        // left, as the last assertion shows.
        Assert.Equal("refused", Raw(socket, bytes));
        // Only the "not taken" text reaches the callback; the other two are refused before it.
        Assert.Equal(what == "not taken" ? new[] { "unknown" } : Array.Empty<string>(), taken);
        if (what != "not taken") Assert.Contains(logged, l => l.Contains("refused"));
        // One bad peer must not end the listener, so a normal hand-over has to work right after.
        Assert.Equal(InstanceChannel.HandOver.Delivered, InstanceChannel.TryHandOver(socket, "show\n", TimeSpan.FromSeconds(2)));
        Assert.Throws<ArgumentException>(() => InstanceChannel.TryHandOver(socket, new string('a', InstanceChannel.MaxMessageBytes + 1), TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public void A_peer_that_sends_nothing_and_holds_on_is_cut_off_and_others_still_get_through()
    {
        var socket = Socket();
        using var channel = Listen(socket);
        using var idle = new System.Net.Sockets.Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        idle.Connect(new UnixDomainSocketEndPoint(socket));

        // The idle client connected first and is still open, so a listener that served one client
        // at a time would be stuck on it here.
        Assert.Equal(InstanceChannel.HandOver.Delivered, InstanceChannel.TryHandOver(socket, "show\n", TimeSpan.FromSeconds(5)));
        // The silent one is served beside the others and cut off when its own time is up.
        var guard = DateTime.UtcNow.AddMinutes(2);
        while (!logged.Any(l => l.Contains("cut off")) && DateTime.UtcNow < guard) Thread.Sleep(20);
        // The loop above ends on the log line or on the guard; this assertion tells which one it
        // was.
        Assert.Contains(logged, l => l.Contains("cut off"));
    }

    [Fact]
    public void Clients_that_connect_and_send_nothing_do_not_hold_up_a_hand_over()
    {
        var socket = Socket();
        // Each client may take its time: the silent ones are not cut off while the hand-over runs.
        using var channel = Listen(socket, clientLimit: TimeSpan.FromMinutes(10));
        // ToList makes the four connections now; Select alone would not connect until it was
        // enumerated.
        var silent = Enumerable.Range(0, 4).Select(_ => Connected(socket)).ToList();
        try
        {
            // The claim has 30 seconds and the silent clients 10 minutes, so a delivery cannot be
            // owed to their being cut off.
            var (result, second) = InstanceChannel.Claim(socket, "show\n", _ => throw new InvalidOperationException("a second listener"), TimeSpan.FromSeconds(30));

            Assert.Equal(InstanceChannel.HandOver.Delivered, result);
            Assert.Null(second);
            Assert.Equal(new[] { "show\n" }, taken);
        }
        finally { foreach (var s in silent) s.Dispose(); }
    }

    [Fact]
    public void A_message_longer_than_the_limit_is_refused_while_an_instance_runs_and_listens_when_none_does()
    {
        var socket = Socket();
        var message = "link\nskin:///" + new string('a', InstanceChannel.MaxMessageBytes);
        using (Listen(socket))
        {
            // Claim reports the oversized text as Refused, where TryHandOver throws for it. No
            // channel comes back, since the running instance stays the only one.
            var (result, second) = InstanceChannel.Claim(socket, message, _ => throw new InvalidOperationException("a second listener"), TimeSpan.FromSeconds(5));

            Assert.Equal(InstanceChannel.HandOver.Refused, result);
            Assert.Null(second);
            Assert.Empty(taken);
        }
        // The limit is one of hand-overs only: with no instance the start is the instance.
        var (alone, channel) = InstanceChannel.Claim(socket, message, _ => true, TimeSpan.FromSeconds(5));
        using (channel)
        {
            Assert.Equal(InstanceChannel.HandOver.NoneRunning, alone);
            Assert.NotNull(channel);
        }
    }

    [Fact]
    public void A_socket_that_still_answers_while_nobody_holds_its_lock_is_no_instance_and_a_claim_listens_in_its_place()
    {
        // What a process stuck at its very end leaves: its socket answers "ok", its lock is free.
        var socket = Socket();
        Directory.CreateDirectory(Path.GetDirectoryName(socket)!);
        using var stuck = new System.Net.Sockets.Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // Bound directly, without InstanceChannel, so the socket answers while no lock is held.
        stuck.Bind(new UnixDomainSocketEndPoint(socket));
        stuck.Listen(8);
        // Reads each client until it stops sending, then answers as a listener that took the
        // message would. Disposing the socket at the end of the test makes the accept throw, which
        // ends the loop.
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    using var c = await stuck.AcceptAsync();
                    var buffer = new byte[1024];
                    while (await c.ReceiveAsync(buffer, SocketFlags.None) > 0) { }
                    await c.SendAsync(Encoding.ASCII.GetBytes("ok\n"), SocketFlags.None);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }, TestContext.Current.CancellationToken);
        Assert.Equal(InstanceChannel.HandOver.Delivered, InstanceChannel.TryHandOver(socket, "show\n", TimeSpan.FromSeconds(5)));

        var (result, channel) = InstanceChannel.Claim(socket, "show\n", m => { taken.Enqueue(m); return true; }, TimeSpan.FromSeconds(5), logged.Enqueue);
        using (channel)
        {
            Assert.Equal(InstanceChannel.HandOver.NoneRunning, result);
            Assert.NotNull(channel);
            // The path now leads to the new channel. Only this link is in taken, not the "show" of
            // the claim itself.
            Assert.Equal(InstanceChannel.HandOver.Delivered, InstanceChannel.TryHandOver(socket, "link\nskin:///a", TimeSpan.FromSeconds(5)));
            Assert.Equal(new[] { "link\nskin:///a" }, taken);
        }
    }

    [Fact]
    public void A_folder_that_is_a_symbolic_link_is_not_used()
    {
        var real = Path.Combine(folder, "real");
        Directory.CreateDirectory(real);
        // The link takes the place of the "run" folder that Socket() names, so the channel would
        // otherwise work inside the link's target.
        Directory.CreateSymbolicLink(Path.Combine(folder, "run"), real);
        Assert.Throws<IOException>(() => InstanceChannel.TryListen(Socket(), _ => true));
        // The refusal has to come before any lock or socket file is created through the link.
        Assert.Empty(Directory.GetFiles(real));
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "socket")] static extern int socket(int domain, int type, int protocol);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "bind")] static extern int bind(int fd, byte[] address, int length);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close")] static extern int close(int fd);

    /// <summary>
    /// A socket file bound and closed without being removed, as a killed process leaves it (the
    /// system calls themselves: .NET removes the file of a socket it bound when it closes it).
    /// </summary>
    static void StaleSocket(string path)
    {
        // On Linux these arguments mean AF_UNIX and SOCK_STREAM with the default protocol.
        int fd = socket(1, 1, 0);
        Assert.True(fd >= 0);
        // The size of Linux's sockaddr_un: 2 bytes for the family and 108 for the path with its
        // closing zero.
        var address = new byte[110];
        address[0] = 1; // AF_UNIX
        var name = Encoding.UTF8.GetBytes(path);
        name.CopyTo(address, 2);
        // The length counts the family, the path and one zero byte that the new array already
        // holds: a path of 40 bytes gives 43.
        Assert.Equal(0, bind(fd, address, 2 + name.Length + 1));
        // The socket never listened and its file stays, so later connections to the path are
        // refused.
        close(fd);
    }

    /// <summary>Sends bytes as a peer that speaks no protocol would, and returns the answer.</summary>
    static string Raw(string socket, byte[] bytes)
    {
        using var s = new System.Net.Sockets.Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Connect(new UnixDomainSocketEndPoint(socket));
        // A listener that never answers makes Receive throw after 5 seconds instead of hanging the
        // test.
        s.ReceiveTimeout = 5000;
        try
        {
            s.Send(bytes);
            // Closing only the sending side marks the end of the message and leaves the socket
            // open for the answer.
            s.Shutdown(SocketShutdown.Send);
        }
        // The listener may stop reading (and answer) before everything was sent.
        catch (SocketException) { }
        // The answer may come in pieces, so they are gathered until Receive returns 0, when the
        // listener has closed its side.
        var answer = new byte[64];
        int n = 0, r;
        while ((r = s.Receive(answer, n, answer.Length - n, SocketFlags.None)) > 0) n += r;
        return Encoding.ASCII.GetString(answer, 0, n).Trim();
    }
}
