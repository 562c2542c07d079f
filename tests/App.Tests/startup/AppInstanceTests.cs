/*
 * Checks how AppInstance picks the socket and lock paths for a start, and which messages one start
 * may hand to another. The path tests pass a function in place of the environment, so the values
 * they depend on are fixed in the test. Paths are compared as text; no socket is opened and no
 * lock is taken. The message tests cover Parse alone and then Message followed by Parse, so the
 * sending and receiving sides are held to the same format.
 */
using Stampwell.Engine.Services;
using Xunit;

namespace Stampwell.App.Tests.Startup;

/// <summary>Which socket a start looks for its running instance at, and what may be handed over on it.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class AppInstanceTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each has its own folder, which Dispose
    /// deletes.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("stampwell-app-instance-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A null root or runtime stands for an unset variable. The root is placed under the test's
    /// folder, but runtime is passed on as given so that a relative path can be tried.
    /// </summary>
    string Socket(string data, string? root = null, string? runtime = null) =>
        AppInstance.SocketPath(Path.Combine(folder, data), name => name switch
        {
            "STAMPWELL_ROOT" => root == null ? null : Path.Combine(folder, root),
            "XDG_RUNTIME_DIR" => runtime,
            "HOME" => Path.Combine(folder, "home"),
            _ => null,
        });

    [Fact]
    public void One_data_folder_and_root_make_one_socket_and_either_one_changed_makes_another()
    {
        var runtime = Path.Combine(folder, "runtime");
        // The folder has to exist, because a runtime path that does not is passed over in favour
        // of the data folder, as checked below.
        Directory.CreateDirectory(runtime);

        var one = Socket("data-a", "root-a", runtime);

        Assert.Equal(one, Socket("data-a", "root-a", runtime));
        Assert.NotEqual(one, Socket("data-b", "root-a", runtime));
        Assert.NotEqual(one, Socket("data-a", "root-b", runtime));
        Assert.NotEqual(one, Socket("data-a", null, runtime));
        // In the user's runtime folder when there is one of this user's, else beside the data.
        Assert.StartsWith(Path.Combine(runtime, "stampwell") + "/", one);
        Assert.StartsWith(Path.Combine(folder, "data-a", "run") + "/", Socket("data-a", "root-a", null));
        // A missing folder and a relative path must both be treated like an unset variable.
        Assert.StartsWith(Path.Combine(folder, "data-a", "run") + "/", Socket("data-a", "root-a", Path.Combine(folder, "no-such-folder")));
        Assert.StartsWith(Path.Combine(folder, "data-a", "run") + "/", Socket("data-a", "root-a", "relative/run"));
        // Only the folder changes with the runtime setting; the file name stays the same for the
        // same data folder and root.
        Assert.Equal(Path.GetFileName(one), Path.GetFileName(Socket("data-a", "root-a", null)));
    }

    [Fact]
    public void The_library_lock_lies_in_the_data_folder_one_for_each_storage_root()
    {
        string Lock(string data, string? root) => AppInstance.LockPath(Path.Combine(folder, data), name => name switch
        {
            "STAMPWELL_ROOT" => root == null ? null : Path.Combine(folder, root),
            "HOME" => Path.Combine(folder, "home"),
            _ => null,
        });

        var one = Lock("data-a", "root-a");

        Assert.Equal(Path.Combine(folder, "data-a"), Path.GetDirectoryName(one));
        Assert.Equal(one, Lock("data-a", "root-a"));
        Assert.NotEqual(one, Lock("data-a", "root-b"));
        Assert.NotEqual(one, Lock("data-a", null));
        // The folders differ anyway, so the names are compared alone: the data folder has to count
        // in the file name too.
        Assert.NotEqual(Path.GetFileName(one), Path.GetFileName(Lock("data-b", "root-a")));
    }

    /// <summary>
    /// The text before the first line break is the kind and the rest is the payload. Spaces and a
    /// semicolon in a path are kept, while a second line, a control character, an option or a
    /// relative path makes the whole message refused.
    /// </summary>
    [Theory]
    [InlineData("link\nskin:///home/u/Documents/Vexmoor/Hero.glb", "link", "skin:///home/u/Documents/Vexmoor/Hero.glb")]
    [InlineData("link\nhttps://example.org/Hero.glb", "link", "https://example.org/Hero.glb")]
    [InlineData("file\n/home/u/My Models/Hero;x.glb", "file", "/home/u/My Models/Hero;x.glb")]
    [InlineData("show\n", "show", "")]
    [InlineData("link\n--help", null, null)]
    [InlineData("link\nHero.glb", null, null)]
    [InlineData("file\nrelative/Hero.glb", null, null)]
    [InlineData("file\n/a.glb\n/b.glb", null, null)]
    [InlineData("link\nskin:///a\u001b[2J.glb", null, null)]
    [InlineData("show\nsomething", null, null)]
    [InlineData("run\n/bin/sh", null, null)]
    [InlineData("no line break", null, null)]
    public void Only_a_link_an_absolute_file_or_a_bare_request_for_the_window_is_taken(string message, string? kind, string? payload)
    {
        Assert.Equal(kind == null ? null : (kind, payload!), AppInstance.Parse(message));
    }

    /// <summary>
    /// The first case gives both a link and a file, and only the link is sent.
    /// </summary>
    [Theory]
    [InlineData(new[] { "skin:///a/Hero.glb", "/b/Other.glb" }, "link\nskin:///a/Hero.glb")]
    [InlineData(new[] { "/b/Other.glb" }, "file\n/b/Other.glb")]
    [InlineData(new string[0], "show\n")]
    public void A_start_hands_over_its_link_else_its_file_else_only_asks_for_the_window(string[] args, string message)
    {
        var sent = AppInstance.Message(LaunchOptions.Parse(args, _ => null));
        Assert.Equal(message, sent);
        // What one start sends must be something the running one accepts.
        Assert.NotNull(AppInstance.Parse(sent));
    }
}
