using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// One running Stampwell per data folder and storage root. A start while one runs hands its link
/// or file to the running one over the instance socket and ends; the running one takes it as a
/// link that arrives while it runs (or a file dropped on its window) and comes to the front.
/// A start while the running one closes waits for it to end and then starts by itself.
/// Other data folders or another STAMPWELL_ROOT make another instance, with a socket of its own.
/// </summary>
public static class AppInstance
{
    /// <summary>The kinds of message: a link, a model file (full path), or only "come to the front".</summary>
    public const string LinkKind = "link", FileKind = "file", ShowKind = "show";

    /// <summary>How long a start tries to reach a running instance before it gives up.</summary>
    public static readonly TimeSpan HandOverLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// How long a start waits for a running instance that is closing (its quit autosave, its last
    /// teardown) to end before it gives up: far beyond what a close takes.
    /// </summary>
    public static readonly TimeSpan ClosingWaitLimit = TimeSpan.FromMinutes(2);

    static readonly ConcurrentQueue<(string kind, string payload)> arrived = new();

    /// <summary>
    /// The instance socket for a data folder and the storage root the environment chooses:
    /// in $XDG_RUNTIME_DIR/stampwell/ when that is this user's folder, else in the data folder's
    /// "run" folder (else a folder of this user in the temporary folder when those paths are too
    /// long for a socket), named after both folders.
    /// </summary>
    public static string SocketPath(string dataFolder, Func<string, string?> env)
    {
        var name = "instance-" + Key(dataFolder, env) + ".sock";
        var candidates = new List<string>();
        if (env("XDG_RUNTIME_DIR") is { Length: > 0 } run && Path.IsPathRooted(run)
            && UnixFiles.KindOf(run) == UnixFiles.Kind.Directory && UnixFiles.OwnerOf(run) == UnixFiles.CurrentUserId)
            candidates.Add(Path.Combine(run, AppIdentity.FolderName, name));
        candidates.Add(Path.Combine(dataFolder, "run", name));
        candidates.Add(Path.Combine(Path.GetTempPath(), $"{AppIdentity.FolderName}-{UnixFiles.CurrentUserId}", name));
        return candidates.FirstOrDefault(InstanceChannel.Fits) ?? candidates[^1];
    }

    /// <summary>
    /// The lock the running Stampwell holds in its data folder, one for each storage root, for as
    /// long as it has the library open, whatever became of its socket.
    /// </summary>
    public static string LockPath(string dataFolder, Func<string, string?> env) =>
        Path.Combine(dataFolder, "instance-" + Key(dataFolder, env) + ".lock");

    static string Key(string dataFolder, Func<string, string?> env)
    {
        var root = env("STAMPWELL_ROOT") is { Length: > 0 } r ? "root:" + Path.GetFullPath(r) : "documents:" + RootDir.UserDocumentsFolder(env);
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataFolder) + "\n" + root)))[..16].ToLowerInvariant();
    }

    /// <summary>The message a start hands over: its link, else its file, else only "come to the front".</summary>
    public static string Message(LaunchOptions launch) =>
        launch.launchLink != null ? LinkKind + "\n" + launch.launchLink
        : launch.launchFile != null ? FileKind + "\n" + launch.launchFile
        : ShowKind + "\n";

    /// <summary>
    /// What a message asks for, or null when it is none of ours: a link that begins with a scheme
    /// and "://", an absolute file path, or "show" alone; no control characters anywhere.
    /// </summary>
    public static (string kind, string payload)? Parse(string message)
    {
        int nl = message.IndexOf('\n');
        if (nl < 0) return null;
        var kind = message[..nl];
        var payload = message[(nl + 1)..];
        if (payload.Any(char.IsControl)) return null;
        return kind switch
        {
            LinkKind when AddressOpener.IsAddress(payload) && payload.Contains("://", StringComparison.Ordinal) => (kind, payload),
            FileKind when payload.Length > 0 && Path.IsPathRooted(payload) => (kind, payload),
            ShowKind when payload.Length == 0 => (kind, payload),
            _ => null,
        };
    }

    /// <summary>Takes a message from another start (any thread): true when it is one of ours, which then waits for <see cref="TryTake"/>.</summary>
    public static bool Accept(string message)
    {
        if (Parse(message) is not { } m) return false;
        arrived.Enqueue(m);
        return true;
    }

    /// <summary>The oldest message that arrived and was not handled yet.</summary>
    public static bool TryTake(out (string kind, string payload) message) => arrived.TryDequeue(out message);

    /// <summary>Does what a message from another start asks for (main thread).</summary>
    public static void Deliver(string kind, string payload, WindowHost? window)
    {
        Debug.Log(kind == ShowKind ? "another start asked for this window" : $"another start handed over a {kind}: {payload}");
        if (kind == LinkKind) AppServices.RaiseDeepLink(payload);
        else if (kind == FileKind && Stampwell.Engine.Scenes.EngineObject.Exists(vm.loadSave)) vm.loadSave.OpenHandedFile(payload);
        window?.BringToFront();
    }

    /// <summary>Forgets messages not handled yet (tests).</summary>
    internal static void Reset() => arrived.Clear();
}
