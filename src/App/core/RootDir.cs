using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// The storage root of the app and the folders under it. On the desktop the root is the folder
/// "Vexmoor" in the user's documents folder; when that cannot be made, the app's data folder.
/// Resolved once per run, on first use, in the app state of the calling thread
/// (<see cref="AppState.Folders"/>). The environment variable STAMPWELL_ROOT names a root to
/// use instead (tests and portable set-ups).
/// </summary>
public static class RootDir
{
    static StorageFolders Folders => AppState.Current.Folders;

    /// <summary>The storage root, ending in a path separator.</summary>
    public static string path => Resolved().Root!;

    /// <summary>The public Documents folder where dialogs open on a phone; none on the desktop.</summary>
    public static string? docs => Resolved().Docs;

    static StorageFolders Resolved()
    {
        var folders = Folders;
        if (!folders.Resolved) Resolve(folders);
        return folders;
    }

    static void Resolve(StorageFolders folders)
    {
        string? p = null;
        var forced = folders.RootOverride ?? Environment.GetEnvironmentVariable("STAMPWELL_ROOT");
        if (!string.IsNullOrEmpty(forced))
        {
            p = WithSeparator(Path.GetFullPath(forced));
        }
        else
        {
            try
            {
                var candidate = (folders.DocumentsOverride ?? UserDocumentsFolder()) + "/" + AppIdentity.DocumentsFolder + "/";
                Directory.CreateDirectory(candidate);
                if (Directory.Exists(candidate)) p = WithSeparator(new DirectoryInfo(candidate).FullName);
            }
            catch (Exception) { p = null; }
        }
        p ??= AppServices.AppInfo.DataFolder + "/";
        Directory.CreateDirectory(p);
        folders.Root = p;
        folders.Docs = null;
        folders.Resolved = true;
    }

    /// <summary>
    /// The full path of the folder <paramref name="s"/> under the root, ending in exactly one "/".
    /// The folder is made when it can be; when not, "failed to create directory " and the path are
    /// logged, and in development mode the error is raised again.
    /// </summary>
    public static string GetPath(string s)
    {
        var p = path + s;
        try
        {
            Directory.CreateDirectory(p);
        }
        catch (Exception)
        {
            Debug.LogError("failed to create directory " + p);
            if (AppServices.AppInfo.DevelopmentMode) throw;
        }
        return p.TrimEnd('/') + "/";
    }

    /// <summary>
    /// The user's documents folder: $XDG_DOCUMENTS_DIR, else the XDG_DOCUMENTS_DIR entry of the
    /// user-dirs file (what xdg-user-dir reads), else ~/Documents. An entry that is the home folder
    /// itself means "not configured".
    /// </summary>
    internal static string UserDocumentsFolder(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var fallback = Path.Combine(home, "Documents");
        var direct = env("XDG_DOCUMENTS_DIR");
        if (!string.IsNullOrEmpty(direct) && Path.IsPathRooted(direct)) return direct.TrimEnd('/');
        var configHome = env("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        var file = Path.Combine(configHome, "user-dirs.dirs");
        try
        {
            if (File.Exists(file))
            {
                var found = ParseUserDirs(File.ReadAllLines(file), home);
                if (found != null && Path.GetFullPath(found).TrimEnd('/') != Path.GetFullPath(home).TrimEnd('/')) return found.TrimEnd('/');
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return fallback;
    }

    /// <summary>The XDG_DOCUMENTS_DIR value of a user-dirs file ("$HOME/..." or an absolute path), or null.</summary>
    internal static string? ParseUserDirs(IEnumerable<string> lines, string home)
    {
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_DOCUMENTS_DIR=", StringComparison.Ordinal)) continue;
            var v = line["XDG_DOCUMENTS_DIR=".Length..].Trim().Trim('"');
            if (v.StartsWith("$HOME", StringComparison.Ordinal)) v = home + v[5..];
            return Path.IsPathRooted(v) ? v : null;
        }
        return null;
    }

    static string WithSeparator(string p) => Path.EndsInDirectorySeparator(p) ? p : p + "/";

    /// <summary>Puts a root or a documents folder in place (tests) and forgets the resolved root; the next use resolves it again.</summary>
    internal static void Reset(string? root = null, string? documents = null)
    {
        var folders = Folders;
        folders.RootOverride = root;
        folders.DocumentsOverride = documents;
        folders.Root = null;
        folders.Docs = null;
        folders.Resolved = false;
    }
}
