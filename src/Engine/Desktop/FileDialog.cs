using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI.Dialogs;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// The in-app file browser for loading and saving: filters, files or folders, a start folder,
/// quick-access folders, a typed name in save mode, mouse and keyboard use (arrows, Enter to open a
/// folder or confirm, Escape to cancel, Backspace to go up). Cancelling only calls the cancel callback.
/// </summary>
public static class FileDialog
{
    public enum PickMode { Files, Folders, FilesAndFolders }

    /// <summary>A named set of file extensions ("3D models": .glb, .gltf...), as the importers give them.</summary>
    public sealed class Filter
    {
        public string name { get; }
        /// <summary>Lower-case extensions with their dot.</summary>
        public IReadOnlyList<string> extensions { get; }

        /// <summary>A filter of <paramref name="extensions"/>, each a dotted lower-case name (".glb"), taken as they are.</summary>
        public Filter(string name, params IReadOnlyList<string> extensions)
        {
            foreach (var e in extensions)
                if (e.Length < 2 || e[0] != '.' || e != e.ToLowerInvariant() || e.Any(char.IsWhiteSpace))
                    throw new ArgumentException($"An extension is a dotted lower-case name such as \".glb\", not \"{e}\".", nameof(extensions));
            this.name = name;
            this.extensions = extensions;
        }

        /// <summary>Whether a file name ends with one of the extensions (none matches all).</summary>
        public bool Matches(string fileName) => extensions.Count == 0 || extensions.Any(e => fileName.EndsWith(e, StringComparison.OrdinalIgnoreCase));

        public override string ToString() => extensions.Count == 0 ? name : $"{name} ({string.Join(", ", extensions)})";
    }

    public delegate void OnSuccess(string[] paths);
    public delegate void OnCancel();

    /// <summary>A runtime's dialog set-up and its open dialog.</summary>
    sealed class State
    {
        public readonly List<Filter> filters = new() { new Filter("All Files") };
        public readonly List<(string name, string path)> extraLinks = new();
        public FileDialogWindow? window;
    }

    static State Current => Runtime.Current.GetOrAdd<State>();

    /// <summary>Whether a dialog is open in the current runtime.</summary>
    public static bool IsOpen => Window != null;

    /// <summary>The window of the open dialog (tests and tools read its state).</summary>
    public static FileDialogWindow? Window => Runtime.CurrentOrNull?.Get<State>()?.window is { } w && EngineObject.Exists(w) ? w : null;

    public static IReadOnlyList<Filter> Filters => Current.filters;

    /// <summary>Sets the filters; with <paramref name="showAllFilesFilter"/> an "All Files" filter comes first.</summary>
    public static void SetFilters(bool showAllFilesFilter, params Filter[] list)
    {
        var filters = Current.filters;
        filters.Clear();
        if (showAllFilesFilter || list.Length == 0) filters.Add(new Filter("All Files"));
        filters.AddRange(list);
    }

    public static void SetFilters(bool showAllFilesFilter, params string[] extensions) =>
        SetFilters(showAllFilesFilter, extensions.Select(e => new Filter(e.TrimStart('.'), e)).ToArray());

    /// <summary>Adds a quick-access folder of the app's own; they follow the system's, in the order added.</summary>
    public static void AddQuickLink(string name, string path)
    {
        var links = Current.extraLinks;
        if (!links.Any(l => l.path == path)) links.Add((name, path));
    }

    /// <summary>The quick-access folders that exist now: home, desktop, documents, pictures, mounted drives, then the app's own.</summary>
    public static List<(string name, string path)> QuickLinks()
    {
        var l = new List<(string, string)>();
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        void Add(string name, string? p)
        {
            if (string.IsNullOrEmpty(p) || !Directory.Exists(p)) return;
            p = Path.GetFullPath(p);
            if (l.Any(x => x.Item2 == p)) return;
            l.Add((name, p));
        }
        Add("Home", home);
        Add("Desktop", Path.Combine(home, "Desktop"));
        Add("Documents", Path.Combine(home, "Documents"));
        Add("Pictures", Path.Combine(home, "Pictures"));
        foreach (var root in new[] { "/media", "/mnt" })
        {
            if (!Directory.Exists(root)) continue;
            IEnumerable<string> dirs;
            try { dirs = Directory.GetDirectories(root).SelectMany(d => root == "/media" && SafeDirs(d).Length > 0 ? SafeDirs(d) : new[] { d }).ToArray(); }
            catch (Exception) { continue; }
            foreach (var d in dirs.OrderBy(x => x, StringComparer.Ordinal)) Add(Path.GetFileName(d), d);
        }
        foreach (var (n, p) in Current.extraLinks) Add(n, p);
        return l;
    }

    static string[] SafeDirs(string d) { try { return Directory.GetDirectories(d); } catch (Exception) { return Array.Empty<string>(); } }

    public static int QuickLinkCount => Window is { } w ? w.quickLinks.Count : QuickLinks().Count;

    /// <summary>Moves the open dialog to a quick-access folder, as a click on it would.</summary>
    public static bool GoToQuickLink(int index) => Window is { } w && w.GoToQuickLink(index);

    public static bool ShowLoadDialog(OnSuccess onSuccess, OnCancel? onCancel, PickMode pickMode = PickMode.Files, bool allowMultiSelection = false,
        string? initialPath = null, string? initialFilename = null, string title = "Load", string loadButtonText = "Select")
        => Show(false, onSuccess, onCancel, pickMode, allowMultiSelection, initialPath, initialFilename, title, loadButtonText);

    public static bool ShowSaveDialog(OnSuccess onSuccess, OnCancel? onCancel, PickMode pickMode = PickMode.Files, bool allowMultiSelection = false,
        string? initialPath = null, string? initialFilename = null, string title = "Save", string saveButtonText = "Save")
        => Show(true, onSuccess, onCancel, pickMode, allowMultiSelection, initialPath, initialFilename, title, saveButtonText);

    static bool Show(bool save, OnSuccess onSuccess, OnCancel? onCancel, PickMode mode, bool multi, string? path, string? name, string title, string confirm)
    {
        ArgumentNullException.ThrowIfNull(onSuccess);
        if (IsOpen) return false;
        var state = Current;
        var window = FileDialogWindow.Create(new FileDialogWindow.Options(save, mode, multi && !save, title, confirm, state.filters.ToArray(), QuickLinks()),
            paths => { state.window = null; onSuccess(paths); },
            () => { state.window = null; onCancel?.Invoke(); });
        state.window = window;
        string start = !string.IsNullOrEmpty(path) && Directory.Exists(path) ? path
            : !string.IsNullOrEmpty(path) && File.Exists(path) ? Path.GetDirectoryName(path)!
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        window.Open(start);
        if (!string.IsNullOrEmpty(name)) window.fileName = name;
        return true;
    }

    /// <summary>Closes the open dialog as Cancel would.</summary>
    public static void HideDialog() => Window?.Cancel();
}
