/*
 * Exercises the channel through which a second start of the program passes its text to the
 * instance already running, over a Unix domain socket. Tests listen with Claim or TryListen and
 * send with Claim or TryHandOver, while Raw and StaleSocket go beneath those methods to act as a
 * foreign peer and to leave a dead socket file. Messages and log lines land in two queues that the
 * assertions read once a hand-over has returned. A hand-over blocks the test's thread until it is
 * answered, so the callbacks run on another thread and the queues must be concurrent.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.Engine.Tests.Desktop;

/// <summary>
/// File modes, libc imports and symbolic links are used as on Unix. The attribute informs the
/// platform analyzer only; it does not skip the tests at run time.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class InstanceChannelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so the folder and both queues
    /// start empty every time.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("stampwell-instance-").FullName;
    readonly ConcurrentQueue<string> taken = new();
    readonly ConcurrentQueue<string> logged = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The "run" level is not created here: the channel has to make it, which lets one test check
    /// its mode and another put a link in its place.
    /// </summary>
    string Socket(string name = "app.sock") => Path.Combine(folder, "run", name);

    /// <summary>
    /// TryListen answers null when another listener holds the socket. Throwing here makes that a
    /// failure of the set-up instead of a null passed on to the test.
    /// </summary>
    InstanceChannel Listen(string socket, Func<string, bool>? accept = null) =>
        InstanceChannel.TryListen(socket, accept ?? (m => { taken.Enqueue(m); return true; }), logged.Enqueue) ?? throw new InvalidOperationException("no channel");

    [Fact]
    public void The_first_claim_listens_in_an_owner_only_folder_and_a_later_one_hands_its_text_over_whole()
    {
        var socket = Socket();
        var (first, channel) = InstanceChannel.Claim(socket, "link\nskin:///a", m => { taken.Enqueue(m); return true; }, TimeSpan.FromSeconds(3));
        using (channel)
        {
            Assert.Equal(InstanceChannel.HandOver.NoneRunning, first);
            Assert.NotNull(channel);
            // The comparison is exact, so a single group or other bit on the folder or the socket
            // fails the test.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(socket)!));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(socket));

            // A line break, non-ASCII letters, spaces and a semicolon in one text: splitting at
            // the newline or a wrong encoding would change what arrives.
            var text = "file\n/home/ü/Modèle 3D/Hero;rm -rf ~.glb";
            var (second, none) = InstanceChannel.Claim(socket, text, _ => throw new InvalidOperationException("a second listener"), TimeSpan.FromSeconds(3));

            Assert.Equal(InstanceChannel.HandOver.Delivered, second);
            Assert.Null(none);
            // Just the second text is here: the first claim became the listener and did not
            // deliver its own text to itself.
            Assert.Equal(new[] { text }, taken);
            // Another socket path is another instance.
            using var other = Listen(Socket("other.sock"));
        }
        // Leaving the using block disposed the channel, which removes its socket file. A missing
        // file then counts as nobody running, not as an error.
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
        // The file exists but nobody accepts on it, and the answer is the same as for a missing
        // file.
        Assert.Equal(InstanceChannel.HandOver.NoneRunning, InstanceChannel.TryHandOver(socket, "show\n", TimeSpan.FromSeconds(1)));

        using var channel = Listen(socket);

        Assert.Contains(logged, l => l.Contains("stale socket"));
        Assert.Equal(InstanceChannel.HandOver.Delivered, InstanceChannel.TryHandOver(socket, "show\n", TimeSpan.FromSeconds(2)));
    }

    [Fact]
    public void While_one_start_holds_the_lock_another_does_not_listen_and_a_claim_waits_for_it_then_hands_over()
    {
        var socket = Socket();
        using var holder = Listen(socket);
        Assert.Null(InstanceChannel.TryListen(socket, _ => true));

        var (result, channel) = InstanceChannel.Claim(socket, "show\n", _ => true, TimeSpan.FromSeconds(2));
        Assert.Equal(InstanceChannel.HandOver.Delivered, result);
        Assert.Null(channel);
    }

    [Theory]
    [InlineData("too long")]
    [InlineData("not UTF-8")]
    [InlineData("not taken")]
    public void A_message_that_is_too_long_not_text_or_not_taken_is_refused_and_the_listener_goes_on(string what)
    {
        var socket = Socket();
        using var channel = Listen(socket, m => { taken.Enqueue(m); return m != "unknown"; });
        // The first case is one byte over the limit, the second holds 0xFF and 0xFE, which cannot
        // occur in UTF-8, and the third is valid text that the callback turns down.
        byte[] bytes = what switch
        {
            "too long" => Encoding.ASCII.GetBytes(new string('a', InstanceChannel.MaxMessageBytes + 1)),
            "not UTF-8" => new byte[] { 0x6C, 0xFF, 0xFE, 0x0A },
            _ => Encoding.UTF8.GetBytes("unknown"),
        };

        Assert.Equal("refused", Raw(socket, bytes));
        // Only the valid text gets as far as the callback; the other two are refused before it.
        Assert.Equal(what == "not taken" ? new[] { "unknown" } : Array.Empty<string>(), taken);
        if (what != "not taken") Assert.Contains(logged, l => l.Contains("refused"));
        Assert.Equal(InstanceChannel.HandOver.Delivered, InstanceChannel.TryHandOver(socket, "show\n", TimeSpan.FromSeconds(2)));
        Assert.Throws<ArgumentException>(() => InstanceChannel.TryHandOver(socket, new string('a', InstanceChannel.MaxMessageBytes + 1), TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public void A_peer_that_sends_nothing_and_holds_on_is_cut_off_and_others_still_get_through()
    {
        var socket = Socket();
        using var channel = Listen(socket);
        // The type is written in full because this class has a method named Socket.
        using var idle = new System.Net.Sockets.Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        idle.Connect(new UnixDomainSocketEndPoint(socket));

        // Five seconds has to be longer than the channel's patience with the silent peer, which
        // stays connected until the test ends.
        Assert.Equal(InstanceChannel.HandOver.Delivered, InstanceChannel.TryHandOver(socket, "show\n", TimeSpan.FromSeconds(5)));
        Assert.Contains(logged, l => l.Contains("cut off"));
    }

    [Fact]
    public void A_folder_that_is_a_symbolic_link_is_not_used()
    {
        var real = Path.Combine(folder, "real");
        Directory.CreateDirectory(real);
        Directory.CreateSymbolicLink(Path.Combine(folder, "run"), real);
        Assert.Throws<IOException>(() => InstanceChannel.TryListen(Socket(), _ => true));
        // The refusal must come before anything is created, or files would appear in the folder
        // the link points to.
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
        // The arguments are AF_UNIX, SOCK_STREAM and the default protocol.
        int fd = socket(1, 1, 0);
        Assert.True(fd >= 0);
        // Two bytes of address family, then 108 for the path. The array starts zeroed, so the path
        // is already terminated, and the length given to bind counts that zero: a 40-byte path
        // gives 2 + 40 + 1 = 43.
        var address = new byte[110];
        address[0] = 1; // AF_UNIX
        var name = Encoding.UTF8.GetBytes(path);
        name.CopyTo(address, 2);
        Assert.Equal(0, bind(fd, address, 2 + name.Length + 1));
        close(fd);
    }

    /// <summary>Sends bytes as a peer that speaks no protocol would, and returns the answer.</summary>
    static string Raw(string socket, byte[] bytes)
    {
        using var s = new System.Net.Sockets.Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Connect(new UnixDomainSocketEndPoint(socket));
        s.ReceiveTimeout = 5000;
        try
        {
            s.Send(bytes);
            // Closing the sending side marks the end of the message while the answer can still be
            // received.
            s.Shutdown(SocketShutdown.Send);
        }
        // The listener may stop reading (and answer) before everything was sent.
        catch (SocketException) { }
        // Reads until the listener closes the connection or the 64 bytes are full. A silence of
        // five seconds throws from Receive, outside the catch above, and fails the test.
        var answer = new byte[64];
        int n = 0, r;
        while ((r = s.Receive(answer, n, answer.Length - n, SocketFlags.None)) > 0) n += r;
        return Encoding.ASCII.GetString(answer, 0, n).Trim();
    }
}
