using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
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

        /// <summary>A file name as saved under this filter: with its first extension added when it has none of them.</summary>
        public string WithExtension(string fileName) => extensions.Count > 0 && !Matches(fileName) ? fileName + extensions[0] : fileName;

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
        public PortalFileChooser? chooser;
        /// <summary>The dialog the desktop's chooser shows now.</summary>
        public Ask? asking;
    }

    static State Current => Runtime.Current.GetOrAdd<State>();

    /// <summary>Whether a dialog is open in the current runtime.</summary>
    public static bool IsOpen => Window != null || IsAskingDesktop;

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

    /// <summary>
    /// Shows the load dialog. <paramref name="recentFiles"/> (newest first) are listed under "Recent"
    /// in the app's own browser.
    /// </summary>
    public static bool ShowLoadDialog(OnSuccess onSuccess, OnCancel? onCancel, PickMode pickMode = PickMode.Files, bool allowMultiSelection = false,
        string? initialPath = null, string? initialFilename = null, string title = "Load", string loadButtonText = "Select", IReadOnlyList<string>? recentFiles = null)
        => Show(new Ask(false, onSuccess, onCancel, pickMode, allowMultiSelection, initialPath, initialFilename, title, loadButtonText, recentFiles ?? Array.Empty<string>()));

    public static bool ShowSaveDialog(OnSuccess onSuccess, OnCancel? onCancel, PickMode pickMode = PickMode.Files, bool allowMultiSelection = false,
        string? initialPath = null, string? initialFilename = null, string title = "Save", string saveButtonText = "Save")
        => Show(new Ask(true, onSuccess, onCancel, pickMode, allowMultiSelection, initialPath, initialFilename, title, saveButtonText, Array.Empty<string>()));

    /// <summary>
    /// Dialogs from now on ask the desktop's file chooser first (<paramref name="chooser"/>; none: the
    /// app's own browser only). When it does not answer, the browser opens instead, and does for the
    /// rest of the run.
    /// </summary>
    public static void UseDesktopChooser(PortalFileChooser? chooser) => Current.chooser = chooser;

    /// <summary>Whether the desktop's file chooser is on show for a dialog of the current runtime.</summary>
    public static bool IsAskingDesktop => Runtime.CurrentOrNull?.Get<State>()?.asking != null;

    /// <summary>One dialog asked for: what it shows and whom it answers.</summary>
    sealed record Ask(bool save, OnSuccess onSuccess, OnCancel? onCancel, PickMode mode, bool multi, string? path, string? name, string title, string confirm,
        IReadOnlyList<string> recent);

    static bool Show(Ask ask)
    {
        ArgumentNullException.ThrowIfNull(ask.onSuccess);
        if (IsOpen) return false;
        var state = Current;
        if (state.chooser != null && ask.mode != PickMode.FilesAndFolders) AskDesktop(state, state.chooser, ask);
        else OpenWindow(state, ask);
        return true;
    }

    /// <summary>The folder a dialog starts in: the one given, the folder of a file given, else home.</summary>
    static string StartFolder(string? path) =>
        !string.IsNullOrEmpty(path) && Directory.Exists(path) ? path
        : !string.IsNullOrEmpty(path) && File.Exists(path) ? Path.GetDirectoryName(path)!
        : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>The desktop's chooser, the frames going on meanwhile; the app's own browser when it does not answer.</summary>
    static void AskDesktop(State state, PortalFileChooser chooser, Ask ask)
    {
        var filters = ask.mode == PickMode.Folders ? Array.Empty<Filter>() : state.filters.ToArray();
        var request = new FileChooserRequest(ask.save, ask.mode == PickMode.Folders, ask.multi && !ask.save, ask.title, ask.confirm, filters, StartFolder(ask.path), ask.name);
        state.asking = ask;
        Debug.Log($"file chooser: asking the desktop's portal ({(ask.save ? "save" : "open")} \"{ask.title}\" in {request.currentFolder}; filters: {string.Join(", ", filters.Select(f => $"{f.name} ({f.extensions.Count} extensions)"))})");
        Runtime.Current.Scheduler.Run(async () =>
        {
            var answer = await chooser.AskAsync(request);
            // A dialog closed from the app (HideDialog) has had its cancel already.
            if (!ReferenceEquals(state.asking, ask)) return;
            state.asking = null;
            if (answer.IsUnavailable)
            {
                Debug.Log($"file chooser: the desktop's portal is not there ({answer.unavailable}); the app's own browser opens");
                if (state.chooser == chooser) state.chooser = null;
                chooser.Dispose();
                OpenWindow(state, ask);
                return;
            }
            Debug.Log(answer.IsChosen ? $"file chooser: the desktop's portal chose {string.Join(", ", answer.paths!)}" : "file chooser: cancelled in the desktop's portal");
            if (answer.IsChosen) ask.onSuccess(answer.paths!);
            else ask.onCancel?.Invoke();
        }, null, "File chooser");
    }

    static void OpenWindow(State state, Ask ask)
    {
        var options = new FileDialogWindow.Options(ask.save, ask.mode, ask.multi && !ask.save, ask.title, ask.confirm, state.filters.ToArray(), QuickLinks(), ask.recent);
        var window = FileDialogWindow.Create(options,
            paths => { state.window = null; ask.onSuccess(paths); },
            () => { state.window = null; ask.onCancel?.Invoke(); });
        state.window = window;
        window.Open(StartFolder(ask.path));
        if (!string.IsNullOrEmpty(ask.name)) window.fileName = ask.name;
    }

    /// <summary>Closes the open dialog as Cancel would (the desktop's chooser too: its cancel comes at once).</summary>
    public static void HideDialog()
    {
        if (Runtime.CurrentOrNull?.Get<State>() is { asking: { } ask } state)
        {
            state.asking = null;
            state.chooser?.Close();
            ask.onCancel?.Invoke();
            return;
        }
        Window?.Cancel();
    }
}
