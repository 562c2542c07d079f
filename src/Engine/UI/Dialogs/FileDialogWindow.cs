/*
 * Lets the user pick files or folders, or name one to save, and reports the outcome through a
 * success or a cancel callback. Create builds the controls once, and the list stays empty until
 * Open or ShowRecent fills it. Both refill entries, drop the selection and rebuild the rows,
 * because picked, selectedIndex and rowBacks refer to entries by position. Clicks and keys meet in
 * Select and Submit; Confirm takes its paths from Chosen, where null keeps the dialog open with an
 * error line. A FocusScope on the same object decides whether Update may read the keys.
 */
using System.Numerics;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Input;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.Engine.UI.Dialogs;

/// <summary>
/// The open file dialog of <see cref="FileDialog"/>, drawn with the user-interface controls: its own
/// top canvas, the quick-access column, the folder listing, the selection and the keyboard.
/// </summary>
public sealed class FileDialogWindow : Behaviour
{
    /// <summary>
    /// There must be at least one filter: activeFilter clamps to Length - 1, and Math.Clamp throws
    /// when that upper bound is -1. The recent files are listed in the order given, and an empty
    /// list leaves out the Recent button.
    /// </summary>
    internal sealed record Options(bool save, FileDialog.PickMode mode, bool multi, string title, string confirm, FileDialog.Filter[] filters, List<(string name, string path)> links,
        IReadOnlyList<string> recent);

    /// <summary>One row of the listing.</summary>
    public sealed record Entry(string name, string path, bool isFolder);

    [NonCopied] Options opts = null!;
    [NonCopied] Action<string[]> success = null!;
    [NonCopied] Action cancel = null!;
    [NonCopied] internal List<(string name, string path)> quickLinks = new();
    [NonCopied] readonly List<Entry> entries = new();
    /// <summary>
    /// Positions in entries, not paths, so they lose their meaning when entries is refilled;
    /// ShowRecent and Open clear both together.
    /// </summary>
    [NonCopied] readonly HashSet<int> picked = new();
    /// <summary>
    /// The background of row i belongs to entries[i]; RebuildRows fills this in the same order, and
    /// ShowSelection relies on it.
    /// </summary>
    [NonCopied] readonly List<Image> rowBacks = new();
    [NonCopied] RectTransform listContent = null!;
    [NonCopied] ScrollRect scroll = null!;
    [NonCopied] Text pathText = null!, filterText = null!, errorText = null!;
    [NonCopied] InputField nameField = null!;
    /// <summary>
    /// These starting values match no row and lie far in the past, so the first click is not taken
    /// for a double click.
    /// </summary>
    [NonCopied] float lastClickTime = -10; [NonCopied] int lastClickIndex = -1;
    [NonCopied] FocusScope keys = null!;
    bool closed;

    /// <summary>
    /// The last folder given to Open, as a full path. ShowRecent leaves it alone, which is how GoUp
    /// and a save find their folder while the recent files are shown.
    /// </summary>
    public string currentPath { get; private set; } = "/";
    /// <summary>Whether the listing shows the recent files rather than a folder.</summary>
    public bool showsRecent { get; private set; }
    /// <summary>
    /// The row the keyboard moves from, -1 when none is selected. With multiple choice it is only
    /// the latest row; picked holds the whole choice.
    /// </summary>
    public int selectedIndex { get; private set; } = -1;
    public int filterIndex { get; private set; }
    public IReadOnlyList<Entry> Entries => entries;
    public string fileName { get => nameField.text; set => nameField.text = value ?? ""; }
    public FileDialog.Filter activeFilter => opts.filters[Math.Clamp(filterIndex, 0, opts.filters.Length - 1)];

    internal static FileDialogWindow Create(Options o, Action<string[]> onSuccess, Action onCancel)
    {
        var canvas = UIFactory.Canvas("FileDialog", 2000);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var w = canvas.gameObject.AddComponent<FileDialogWindow>();
        // These must be set before Build, which reads the title, the links, the recent files and
        // the filters while it makes the controls.
        w.opts = o; w.success = onSuccess; w.cancel = onCancel; w.quickLinks = o.links;
        w.Build(canvas.rectTransform);
        // Tab moves between the quick links, the listing (one stop: its arrows move in it) and the buttons.
        w.keys = canvas.gameObject.AddComponent<FocusScope>();
        // Each row is a Button and would otherwise be a Tab stop. This needs listContent, so it
        // follows Build. arrowsMoveFocus stays off, which leaves Up and Down to this class's
        // Update.
        w.keys.notStops.Add(w.listContent);
        return w;
    }

    const float pad = UITheme.padding;
    const float panelWidth = 1400, listLeft = 260, barTop = 72;

    void Build(RectTransform root)
    {
        UIFactory.Image(root, "Backdrop", UITheme.overlayDim);
        var panel = UIFactory.Panel(root, "Panel", UITheme.panel, 16).rectTransform;
        UIFactory.Place(panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(panelWidth, 860), new Vector2(0.5f, 0.5f));
        BuildTitleAndPath(panel);
        BuildQuickLinks(panel);
        BuildListing(panel);
        BuildBottomBar(panel);
        ShowFilter();
    }

    /// <summary>The title, the Up button and the bar that shows the folder's path.</summary>
    void BuildTitleAndPath(RectTransform panel)
    {
        var title = UIFactory.Text(panel, "Title", opts.title, UITheme.titleSize);
        title.bold = true;
        UIFactory.Place(title.rectTransform, new Vector2(0, 1), new Vector2(pad + 8, -pad), new Vector2(600, 44));

        var up = UIFactory.Button(panel, "Up", "Up", GoUp);
        UIFactory.Place(up.targetGraphic!.rectTransform, new Vector2(0, 1), new Vector2(listLeft, -barTop), new Vector2(90, 40));
        var pathBack = UIFactory.Panel(panel, "PathBar", UITheme.field, 6);
        UIFactory.Place(pathBack.rectTransform, new Vector2(0, 1), new Vector2(360, -barTop), new Vector2(panelWidth - 360 - pad - 8, 40));
        pathText = UIFactory.Text(pathBack.transform, "Path", "", 20, TextAnchor.MiddleLeft, UITheme.textDim, translatable: false);
        UIFactory.Stretch(pathText.rectTransform, 12, 0, 12, 0);
        pathText.wrap = false;
    }

    /// <summary>The column of quick-access folders on the left, a button each.</summary>
    void BuildQuickLinks(RectTransform panel)
    {
        var side = UIFactory.Panel(panel, "QuickLinks", UITheme.panelRaised, 10).rectTransform;
        side.anchorMin = new Vector2(0, 0); side.anchorMax = new Vector2(0, 1); side.pivot = new Vector2(0, 1);
        // With the anchors spanning the panel's height, sizeDelta.Y is what is taken off it: 860 -
        // (72 + 96 + pad) = 692 - pad. The column thus ends 96 + pad above the panel's bottom
        // edge, level with the listing.
        side.sizeDelta = new Vector2(228, -(barTop + 96 + pad)); side.anchoredPosition = new Vector2(pad + 8, -barTop);
        var sideList = UIFactory.Element(side, "List");
        UIFactory.Stretch(sideList, 8, 8, 8, 8);
        var vl = sideList.gameObject.AddComponent<VerticalLayoutGroup>();
        vl.spacing = 6;
        for (int i = 0; i < quickLinks.Count; i++)
        {
            // A for loop has one variable for all its passes, so a handler that captured i would
            // see its final value, quickLinks.Count, and GoToQuickLink would refuse it. The copy
            // keeps each button's own index.
            int k = i;
            var b = UIFactory.Button(sideList, "Link " + quickLinks[i].name, quickLinks[i].name, () => GoToQuickLink(k), UITheme.control);
            b.targetGraphic!.rectTransform.sizeDelta = new Vector2(0, 38);
            var label = b.GetComponentInChildren<Text>()!;
            label.alignment = TextAnchor.MiddleLeft;
            label.fontSize = 20;
        }
        if (opts.recent.Count == 0) return;
        // Below the folders, so that they keep their places.
        var recent = UIFactory.Button(side, "Recent", "Recent", ShowRecent, UITheme.panel);
        UIFactory.Place(recent.targetGraphic!.rectTransform, new Vector2(0, 0), new Vector2(8, 8), new Vector2(212, 38));
        var recentLabel = recent.GetComponentInChildren<Text>()!;
        recentLabel.alignment = TextAnchor.MiddleLeft;
        recentLabel.fontSize = 20;
    }

    /// <summary>The scrolling list of the folder's entries.</summary>
    void BuildListing(RectTransform panel)
    {
        var listBack = UIFactory.Panel(panel, "ListBack", UITheme.field, 10).rectTransform;
        listBack.anchorMin = Vector2.Zero; listBack.anchorMax = Vector2.One;
        listBack.pivot = new Vector2(0, 1);
        // Both axes stretch with the panel, so these are reductions: the height comes to 860 - (72
        // + 50 + 96 + pad) = 642 - pad, which leaves the strip below free for the bottom bar.
        listBack.sizeDelta = new Vector2(-(listLeft + pad + 8), -(barTop + 50 + 96 + pad));
        listBack.anchoredPosition = new Vector2(listLeft, -(barTop + 50));
        scroll = UIFactory.ScrollView(listBack, "Scroll", out listContent, 2);
        UIFactory.Stretch((RectTransform)scroll.transform, 6, 6, 6, 6);
        // The listing is one stop of the Tab order; its look stays as it is.
        var stop = listBack.gameObject.AddComponent<Selectable>();
        // This Selectable sits on the background, outside listContent, so notStops does not
        // exclude it as it does the rows.
        stop.targetGraphic = null;
        listBack.gameObject.GetComponent<Graphic>()!.stateTint = Color.white;
    }

    /// <summary>The bottom bar: the file name field, the filter, Confirm and Cancel, and the error line.</summary>
    void BuildBottomBar(RectTransform panel)
    {
        nameField = UIFactory.InputField(panel, "FileName", opts.save ? "File name" : "");
        UIFactory.Place(nameField.targetGraphic!.rectTransform, new Vector2(0, 0), new Vector2(listLeft, pad + 8), new Vector2(560, 52));
        // When opening, the field only displays the selected name; Chosen reads its text just for
        // a save. Not being interactable also keeps it out of the Tab order.
        nameField.interactable = opts.save;
        var filterButton = UIFactory.Button(panel, "Filter", "", CycleFilter);
        UIFactory.Place(filterButton.targetGraphic!.rectTransform, new Vector2(0, 0), new Vector2(listLeft + 560 + 12, pad + 8), new Vector2(250, 52));
        filterText = filterButton.GetComponentInChildren<Text>()!;
        filterText.fontSize = 18;
        // Cancel first: the Tab order goes as the buttons read, left to right.
        var cancelB = UIFactory.Button(panel, "Cancel", "Cancel", Cancel);
        UIFactory.Place(cancelB.targetGraphic!.rectTransform, new Vector2(1, 0), new Vector2(-(pad + 8 + 150 + 12), pad + 8), new Vector2(150, 52));
        var ok = UIFactory.Button(panel, "Confirm", opts.confirm, Confirm, UITheme.accent);
        UIFactory.Place(ok.targetGraphic!.rectTransform, new Vector2(1, 0), new Vector2(-(pad + 8), pad + 8), new Vector2(150, 52));
        errorText = UIFactory.Text(panel, "Error", "", 18, TextAnchor.MiddleLeft, new Color(1f, 0.55f, 0.5f, 1f));
        UIFactory.Place(errorText.rectTransform, new Vector2(0, 0), new Vector2(pad + 8, pad + 8), new Vector2(230, 52));
    }

    /// <summary>Shows a quick-access folder, as a click on it does; false for an index out of range.</summary>
    public bool GoToQuickLink(int index)
    {
        if (index < 0 || index >= quickLinks.Count) return false;
        Open(quickLinks[index].path);
        return true;
    }

    void ShowFilter() => filterText.text = activeFilter.ToString();

    /// <summary>
    /// The remainder wraps past the last filter: with three filters, index 2 goes to (2 + 1) % 3 =
    /// 0.
    /// </summary>
    void CycleFilter() => SetFilterIndex((filterIndex + 1) % opts.filters.Length);

    /// <summary>
    /// Clamps the index and then lists again whichever view is shown, since the filter is applied
    /// while entries is filled. The selection is lost with the old rows.
    /// </summary>
    public void SetFilterIndex(int i)
    {
        filterIndex = Math.Clamp(i, 0, opts.filters.Length - 1);
        ShowFilter();
        if (showsRecent) ShowRecent();
        else Open(currentPath);
    }

    /// <summary>Lists the recent files that are still there and pass the filter, newest first; Up goes back to the folder.</summary>
    public void ShowRecent()
    {
        // A recent path is skipped when its file is gone, the filter rejects it or the same path
        // is already listed; the comparison is exact, so paths that differ in case count as two.
        entries.Clear(); picked.Clear();
        errorText.text = "";
        foreach (var file in opts.recent)
            if (File.Exists(file) && activeFilter.Matches(file) && !entries.Any(e => e.path == file))
                entries.Add(new Entry(Path.GetFileName(file), file, false));
        showsRecent = true;
        pathText.text = "Recent";
        selectedIndex = -1;
        RebuildRows();
    }

    /// <summary>Shows a folder (an unreadable one shows as empty with a note).</summary>
    public void Open(string path)
    {
        // Makes a relative path absolute, so that currentPath can be compared with the full names
        // in entries, as GoUp does. A null or empty path throws here, before the old listing is
        // cleared.
        path = Path.GetFullPath(path);
        entries.Clear(); picked.Clear();
        errorText.text = "";
        try
        {
            // The folder is read only as these loops run, so the loops must be inside the try.
            // OrderBy reads its whole input before it yields, so a failure never adds part of a
            // group, but folders already added stay if reading the files then fails. A missing
            // folder is caught too, as DirectoryNotFoundException is an IOException.
            var di = new DirectoryInfo(path);
            foreach (var d in di.EnumerateDirectories().Where(d => !d.Name.StartsWith('.')).OrderBy(d => d.Name, StringComparer.OrdinalIgnoreCase))
                entries.Add(new Entry(d.Name, d.FullName, true));
            if (opts.mode != FileDialog.PickMode.Folders)
                foreach (var f in di.EnumerateFiles().Where(f => !f.Name.StartsWith('.') && activeFilter.Matches(f.Name)).OrderBy(f => f.Name, StringComparer.OrdinalIgnoreCase))
                    entries.Add(new Entry(f.Name, f.FullName, false));
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            errorText.text = "Cannot read this folder";
        }
        // Set after a failed read as well, so the path bar names the folder that could not be read
        // and Up leads to its parent.
        currentPath = path;
        showsRecent = false;
        pathText.text = path;
        selectedIndex = -1;
        RebuildRows();
    }

    void RebuildRows()
    {
        // ToArray takes a copy first, because destroying a row changes the collection being
        // walked.
        foreach (var c in listContent.Children.ToArray()) DestroyImmediate(c.gameObject);
        rowBacks.Clear();
        for (int i = 0; i < entries.Count; i++)
        {
            // Each click handler needs its own copy of the index, as in BuildQuickLinks.
            int k = i;
            var e = entries[i];
            var back = UIFactory.Panel(listContent, "Row " + e.name, Color.clear, 6);
            back.rectTransform.sizeDelta = new Vector2(0, UITheme.rowHeight);
            var b = back.gameObject.AddComponent<Button>();
            b.targetGraphic = back;
            b.onClick.AddListener(() => RowClicked(k));
            var icon = UIFactory.Panel(back.transform, "Icon", e.isFolder ? UITheme.accent : UITheme.textDim, 4);
            UIFactory.Place(icon.rectTransform, new Vector2(0, 0.5f), new Vector2(12, 0), e.isFolder ? new Vector2(22, 18) : new Vector2(16, 22), new Vector2(0, 0.5f));
            icon.raycastTarget = false;
            var t = UIFactory.Text(back.transform, "Name", e.name, 20, translatable: false);
            UIFactory.Stretch(t.rectTransform, 46, 0, 12, 0);
            t.wrap = false;
            rowBacks.Add(back);
        }
        listContent.anchoredPosition = Vector2.Zero;
        ShowSelection();
    }

    void ShowSelection()
    {
        // Recolours all rows instead of tracking changes, so it is right after any change to
        // picked or selectedIndex.
        for (int i = 0; i < rowBacks.Count; i++)
            rowBacks[i].color = i == selectedIndex || picked.Contains(i) ? UITheme.selection : Color.clear;
    }

    /// <summary>Selects a row (keyboard or click); a file's name goes into the name field.</summary>
    public void Select(int i, bool add = false)
    {
        // An empty list has no valid index to clamp to, so callers such as the End key may pass -1
        // here.
        if (entries.Count == 0) { selectedIndex = -1; return; }
        selectedIndex = Math.Clamp(i, 0, entries.Count - 1);
        // Adding needs both the caller's request and a dialog that allows several: with row 1
        // picked, a Ctrl+click on row 3 gives {1, 3}, or just {3} without multi. Adding a row
        // already picked leaves it picked.
        if (!add || !opts.multi) picked.Clear();
        picked.Add(selectedIndex);
        var e = entries[selectedIndex];
        // While picking files, selecting a folder leaves the field alone, so a name typed for a
        // save survives browsing through folders.
        if (!e.isFolder || opts.mode != FileDialog.PickMode.Files) nameField.SetTextWithoutNotify(e.name);
        ShowSelection();
        KeepVisible();
    }

    /// <summary>
    /// Scrolls just far enough to bring the selected row fully into the viewport. Were rowHeight
    /// 40, row 10 would span 420 to 460; in a viewport 300 high at offset 0 its bottom lies
    /// outside, so the offset becomes 460 - 300 = 160.
    /// </summary>
    void KeepVisible()
    {
        // The 2 repeats the figure given to ScrollView in BuildListing; change them together, or
        // the computed positions drift further from the rows with each index.
        float rowStep = UITheme.rowHeight + 2;
        float top = selectedIndex * rowStep, bottom = top + UITheme.rowHeight;
        var vp = scroll.viewport!.rect.height;
        var y = listContent.anchoredPosition.Y;
        if (top < y) y = top;
        else if (bottom > y + vp) y = bottom - vp;
        listContent.anchoredPosition = new Vector2(0, y);
        scroll.Clamp();
    }

    void RowClicked(int i)
    {
        var input = Runtime.Current.Input;
        float now = Runtime.Current.Time.unscaledTime;
        // Two clicks on one row less than 0.45 seconds apart make a double click: at 1.0 and 1.3
        // they do, at 1.0 and 1.5 they don't.
        bool dbl = i == lastClickIndex && now - lastClickTime < 0.45f;
        lastClickIndex = i; lastClickTime = now;
        Select(i, input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl));
        // Comes last because Submit may open a folder, which destroys the clicked row, or close
        // the dialog.
        if (dbl) Submit();
    }

    public void GoUp()
    {
        if (showsRecent) { Open(currentPath); return; }
        var parent = Directory.GetParent(currentPath);
        if (parent == null) return;
        // Open overwrites currentPath, so the folder being left is remembered first. Going up from
        // /data/art/png lists /data/art with png selected; a folder whose name starts with a dot
        // is not listed, and then nothing is selected.
        string from = currentPath;
        Open(parent.FullName);
        int back = entries.FindIndex(e => e.path == from);
        if (back >= 0) Select(back);
    }

    /// <summary>Enter: opens a selected folder, otherwise confirms.</summary>
    public void Submit()
    {
        // In Folders mode a selected folder is the answer rather than a place to enter, so Enter
        // or a double click on it confirms.
        if (selectedIndex >= 0 && selectedIndex < entries.Count && entries[selectedIndex].isFolder && opts.mode != FileDialog.PickMode.Folders)
        {
            Open(entries[selectedIndex].path);
            return;
        }
        Confirm();
    }

    /// <summary>The confirm button: hands the chosen paths to the caller and closes.</summary>
    public void Confirm()
    {
        var result = Chosen();
        if (result == null) return;
        // Closing before the callback means that the dialog is already hidden when the caller's
        // code runs, even if that code throws.
        Close();
        success(result);
    }

    /// <summary>
    /// Works out the paths to hand over, or sets the error line and returns null. A save uses the
    /// name field and the current folder; otherwise the picked rows count.
    /// </summary>
    string[]? Chosen()
    {
        if (opts.save)
        {
            // A typed name is a name in the shown folder, never a path elsewhere.
            var name = Path.GetFileName(nameField.text.Trim());
            // GetFileName gives an empty string for blank text or a name ending in a separator,
            // and lets "." and ".." through, which would stand for a folder instead of a new name
            // in it.
            if (name.Length == 0 || name == "." || name == "..") { errorText.text = "Type a file name"; return null; }
            if (opts.mode != FileDialog.PickMode.Folders) name = activeFilter.WithExtension(name);
            return new[] { Path.Combine(currentPath, name) };
        }
        // A HashSet promises no order, so the indices are sorted: picking row 5 and then row 2
        // returns row 2's path first.
        var sel = picked.OrderBy(i => i).Where(i => i < entries.Count).Select(i => entries[i]).ToList();
        if (opts.mode == FileDialog.PickMode.Files) sel = sel.Where(e => !e.isFolder).ToList();
        if (opts.mode == FileDialog.PickMode.Folders) sel = sel.Where(e => e.isFolder).ToList();
        if (sel.Count == 0)
        {
            // With no fitting row picked, the shown folder itself is the choice, unless only files
            // may be chosen.
            if (opts.mode != FileDialog.PickMode.Files) return new[] { currentPath };
            errorText.text = "Choose a file";
            return null;
        }
        return sel.Select(e => e.path).ToArray();
    }

    /// <summary>Closes without a choice; only the cancel callback runs.</summary>
    public void Cancel()
    {
        if (closed) return;
        Close();
        cancel();
    }

    void Close()
    {
        closed = true;
        // Hides the dialog at once and makes its FocusScope inactive, so Topmost passes over it
        // and the keys can go to another scope.
        gameObject.SetActive(false);
        Destroy(gameObject);
    }

    protected internal override void Update()
    {
        // A box over the browser (its canvas higher) takes the keys meanwhile.
        if (closed || FocusScope.Topmost != keys) return;
        var input = Runtime.Current.Input;
        // Enter in the name field confirms the typed name even if a folder row is selected, where
        // Submit would open that folder.
        bool typing = nameField.isFocused;
        if (input.GetKeyDown(Key.Escape)) { Cancel(); return; }
        // A button with the focus takes Enter itself (its scope presses it).
        if (input.GetKeyDown(Key.Enter)) { if (keys.focused is Button) return; if (typing) Confirm(); else Submit(); return; }
        // While the name field has the focus, arrows, Home, End and Backspace edit its text and
        // must not move the selection or leave the folder.
        if (typing) return;
        // With nothing selected the index is -1, so Down starts at row 0; at the last row the
        // clamp in Select holds it there. These calls don't add, so moving by key reduces a
        // multiple choice to one row.
        if (input.GetKeyDown(Key.Down)) Select(selectedIndex + 1);
        if (input.GetKeyDown(Key.Up)) Select(selectedIndex < 0 ? 0 : selectedIndex - 1);
        if (input.GetKeyDown(Key.Home)) Select(0);
        if (input.GetKeyDown(Key.End)) Select(entries.Count - 1);
        if (input.GetKeyDown(Key.Backspace)) GoUp();
    }
}
