using System.Diagnostics;
using System.Text;
using Stampwell.Engine.Services;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// A launcher of the desktop: a ".desktop" entry in the user's applications folder that starts a
/// program on an address or a file, with an icon, registered through xdg-mime as the default
/// handler of its types (address schemes as "x-scheme-handler/NAME", file types by MIME type).
/// Installing again writes the same files and the same registrations; uninstalling removes the
/// entry, its icon and every registration that names it, and nothing else.
/// </summary>
public sealed class DesktopEntry
{
    /// <summary>The entry's file name without ".desktop" (also the installed icon's name).</summary>
    public required string Id { get; init; }
    public required string Name { get; init; }
    public string GenericName { get; init; } = "";
    public string Comment { get; init; } = "";
    /// <summary>The program and its first arguments; the address or file to open follows them.</summary>
    public required IReadOnlyList<string> Command { get; init; }
    /// <summary>A PNG picture installed as the entry's icon, or null for none.</summary>
    public string? IconFile { get; init; }
    /// <summary>The icon's size in pixels (the folder of the icon theme it goes into).</summary>
    public int IconSize { get; init; } = 256;
    /// <summary>The types the entry opens and is made the default handler of.</summary>
    public IReadOnlyList<string> MimeTypes { get; init; } = Array.Empty<string>();
    public IReadOnlyList<string> Categories { get; init; } = Array.Empty<string>();
    /// <summary>Further keys of the entry, written as given after the standard ones.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Extra { get; init; } = Array.Empty<KeyValuePair<string, string>>();

    public string FileName => Id + ".desktop";

    /// <summary>The user's data and configuration folders: $XDG_DATA_HOME and $XDG_CONFIG_HOME, else under $HOME.</summary>
    public static (string dataHome, string configHome) UserFolders(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Pick(string variable, string fallback) => env(variable) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
        return (Pick("XDG_DATA_HOME", ".local/share"), Pick("XDG_CONFIG_HOME", ".config"));
    }

    public static string EntryFolder(string dataHome) => Path.Combine(dataHome, "applications");

    public string EntryPath(string dataHome) => Path.Combine(EntryFolder(dataHome), FileName);

    public string IconPath(string dataHome) => Path.Combine(dataHome, "icons", "hicolor", $"{IconSize}x{IconSize}", "apps", Id + ".png");

    /// <summary>The text of the entry, with <paramref name="iconPath"/> as its icon (none: no icon key).</summary>
    public string Text(string? iconPath)
    {
        var b = new StringBuilder();
        void Key(string key, string value) => b.Append(key).Append('=').Append(value).Append('\n');
        b.Append("[Desktop Entry]\n");
        Key("Type", "Application");
        // The Desktop Entry format's version the entry follows: 1.4 has every key written here and is
        // the newest that desktop-file-validate of Debian 12 knows.
        Key("Version", "1.4");
        Key("Name", Escape(Name));
        if (GenericName.Length > 0) Key("GenericName", Escape(GenericName));
        if (Comment.Length > 0) Key("Comment", Escape(Comment));
        Key("Exec", Escape(Exec(Command) + " %u"));
        if (iconPath != null) Key("Icon", Escape(iconPath));
        Key("Terminal", "false");
        if (Categories.Count > 0) Key("Categories", List(Categories));
        if (MimeTypes.Count > 0) Key("MimeType", List(MimeTypes));
        Key("StartupNotify", "true");
        foreach (var (k, v) in Extra) Key(k, Escape(v));
        return b.ToString();
    }

    static string List(IEnumerable<string> items) => string.Concat(items.Select(i => Escape(i).Replace(";", "\\;") + ";"));

    /// <summary>A string value as an entry holds it: backslash, line breaks and tabs escaped.</summary>
    static string Escape(string value) => value.Replace("\\", "\\\\").Replace("\n", "\\n").Replace("\t", "\\t").Replace("\r", "\\r");

    const string Reserved = " \t\n\"'\\><~|&;$*?#()`";

    /// <summary>
    /// The command line of an Exec key (before the general escaping of string values): each
    /// argument with a reserved character quoted, '"', '`', '$' and '\' escaped within the quotes,
    /// '%' doubled.
    /// </summary>
    public static string Exec(IEnumerable<string> args) => string.Join(' ', args.Select(a =>
    {
        if (a.Length == 0) return "\"\"";
        var text = a.Replace("%", "%%");
        if (!text.Any(c => Reserved.Contains(c))) return text;
        var q = new StringBuilder("\"");
        foreach (var c in text)
        {
            if (c is '"' or '`' or '$' or '\\') q.Append('\\');
            q.Append(c);
        }
        return q.Append('"').ToString();
    }));

    /// <summary>
    /// Writes the entry and its icon into <paramref name="dataHome"/> and makes it the default handler
    /// of its types in <paramref name="configHome"/> (xdg-mime); refreshes the desktop's cache of
    /// entries when update-desktop-database is there. Raises an error naming what failed.
    /// </summary>
    public void Install(string dataHome, string configHome)
    {
        string? icon = null;
        if (IconFile != null)
        {
            icon = IconPath(dataHome);
            Directory.CreateDirectory(Path.GetDirectoryName(icon)!);
            AtomicFile.WriteAllBytes(icon, File.ReadAllBytes(IconFile));
        }
        var entry = EntryPath(dataHome);
        Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
        AtomicFile.WriteAllText(entry, Text(icon));
        Directory.CreateDirectory(configHome);
        if (MimeTypes.Count > 0) Run("xdg-mime", dataHome, configHome, required: true, new[] { "default", FileName }.Concat(MimeTypes).ToArray());
        Run("update-desktop-database", dataHome, configHome, required: false, EntryFolder(dataHome));
    }

    /// <summary>Removes the entry, its icon and every default or association that names it; true when anything was there.</summary>
    public bool Uninstall(string dataHome, string configHome)
    {
        bool found = false;
        foreach (var path in new[] { EntryPath(dataHome), IconPath(dataHome) })
        {
            if (!File.Exists(path)) continue;
            File.Delete(path);
            found = true;
        }
        foreach (var list in new[] { Path.Combine(configHome, "mimeapps.list"), Path.Combine(EntryFolder(dataHome), "mimeapps.list") })
            found |= RemoveFrom(list);
        if (Directory.Exists(EntryFolder(dataHome))) Run("update-desktop-database", dataHome, configHome, required: false, EntryFolder(dataHome));
        return found;
    }

    /// <summary>Takes this entry out of every list of a mimeapps.list file; a key left without entries goes.</summary>
    bool RemoveFrom(string listFile)
    {
        if (!File.Exists(listFile)) return false;
        var lines = File.ReadAllLines(listFile);
        var kept = new List<string>();
        bool changed = false;
        foreach (var line in lines)
        {
            int eq = line.IndexOf('=');
            if (eq < 0 || line.TrimStart().StartsWith('#') || line.TrimStart().StartsWith('['))
            {
                kept.Add(line);
                continue;
            }
            var items = line[(eq + 1)..].Split(';', StringSplitOptions.RemoveEmptyEntries);
            var rest = items.Where(i => i.Trim() != FileName).ToArray();
            if (rest.Length == items.Length)
            {
                kept.Add(line);
                continue;
            }
            changed = true;
            if (rest.Length > 0) kept.Add(line[..(eq + 1)] + string.Join(';', rest) + ";");
        }
        if (changed) AtomicFile.WriteAllText(listFile, string.Join('\n', kept) + "\n");
        return changed;
    }

    static void Run(string tool, string dataHome, string configHome, bool required, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = dataHome;
        psi.Environment["XDG_CONFIG_HOME"] = configHome;
        Process p;
        try { p = Process.Start(psi) ?? throw new InvalidOperationException($"{tool} did not start."); }
        catch (System.ComponentModel.Win32Exception e)
        {
            if (!required) return;
            throw new InvalidOperationException($"{tool} cannot be run ({e.Message}); it comes with the xdg-utils package.", e);
        }
        using (p)
        {
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(30000))
            {
                p.Kill();
                throw new TimeoutException($"{tool} did not finish within 30 s.");
            }
            if (p.ExitCode != 0 && required)
                throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed ({p.ExitCode}): {errors.Result}{output.Result}".Trim());
        }
    }
}
