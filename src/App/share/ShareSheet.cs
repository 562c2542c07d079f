using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Input;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The desktop's share sheet on its own top canvas: the picture over a checkerboard (so that its
/// transparent parts show), the subject and the text, the picture sizes on offer, and the targets:
/// "Save picture…" (the file browser in save mode), "Copy picture" (the clipboard) and "Open
/// folder" (the folder that holds the picture), with Cancel. A target that works ends the share
/// as <see cref="ShareResult.Shared"/> with the target's name; Cancel ends it as
/// <see cref="ShareResult.NotShared"/>; a sheet that goes away otherwise as <see cref="ShareResult.Unknown"/>.
/// A target that fails says why and leaves the sheet open.
/// </summary>
public sealed class ShareSheet : Behaviour
{
    public const string SaveTarget = "Save picture", CopyTarget = "Copy picture", FolderTarget = "Open folder";

    sealed class Open { public ShareSheet? sheet; }

    [NonCopied] ShareRequest request = null!;
    [NonCopied] Image preview = null!;
    [NonCopied] Text sizeText = null!, errorText = null!;
    [NonCopied] readonly List<Toggle> sizeToggles = new();
    [NonCopied] Texture2D? checker;
    bool closed, choosing;

    /// <summary>The open sheet of the current runtime, if any.</summary>
    public static ShareSheet? Current => Runtime.CurrentOrNull?.Get<Open>()?.sheet is { } s && Exists(s) && !s.closed ? s : null;

    /// <summary>The picture shown and shared now.</summary>
    public Texture2D picture { get; private set; } = null!;
    /// <summary>The picture's file in the cache folder.</summary>
    public string filePath => request.filePath!;
    /// <summary>The picture's scale among the sizes on offer.</summary>
    public int size { get; private set; } = 1;
    public IReadOnlyList<int> sizes => request.sizes;
    public string subject => request.subject;
    public string text => request.text;
    /// <summary>Why the last target failed; empty when none did.</summary>
    public string error => errorText.text;
    public bool isClosed => closed || IsDestroyed;
    /// <summary>The texts of the sheet's labels, for tests and tools.</summary>
    public IEnumerable<string> shownTexts => GetComponentsInChildren<Text>().Select(t => t.text);

    internal static ShareSheet Create(ShareRequest request)
    {
        var canvas = UIFactory.Canvas("ShareSheet", 1900);
        GameObject.DontDestroyOnLoad(canvas.gameObject);
        var sheet = canvas.gameObject.AddComponent<ShareSheet>();
        sheet.request = request;
        sheet.picture = request.picture!;
        sheet.Build(canvas.rectTransform);
        sheet.ShowPicture();
        Runtime.Current.GetOrAdd<Open>().sheet = sheet;
        return sheet;
    }

    const float pad = 32, width = 1240, height = 700, frameW = 800, frameH = 450;

    void Build(RectTransform root)
    {
        UIFactory.Image(root, "Backdrop", UITheme.overlayDim);
        var panel = UIFactory.Panel(root, "Panel", UITheme.panel, 16).rectTransform;
        UIFactory.Place(panel, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height), new Vector2(0.5f, 0.5f));
        var title = UIFactory.Text(panel, "Subject", request.subject, UITheme.titleSize);
        title.bold = true;
        UIFactory.Place(title.rectTransform, new Vector2(0, 1), new Vector2(pad, -24), new Vector2(width - 2 * pad, 44));
        var body = UIFactory.Text(panel, "Text", request.text, 20, TextAnchor.MiddleLeft, UITheme.textDim);
        UIFactory.Place(body.rectTransform, new Vector2(0, 1), new Vector2(pad, -68), new Vector2(width - 2 * pad, 30));
        BuildPreview(panel);
        BuildSizes(panel);
        BuildTargets(panel);
        errorText = UIFactory.Text(panel, "Error", "", 18, TextAnchor.UpperLeft, new Color(1f, 0.55f, 0.5f, 1f));
        UIFactory.Place(errorText.rectTransform, new Vector2(1, 0), new Vector2(-pad, 100), new Vector2(width - frameW - 3 * pad, 150), new Vector2(1, 0));
        errorText.wrap = true;
    }

    void BuildPreview(RectTransform panel)
    {
        var frame = UIFactory.Panel(panel, "Frame", UITheme.field, 8);
        UIFactory.Place(frame.rectTransform, new Vector2(0, 1), new Vector2(pad, -112), new Vector2(frameW, frameH));
        checker = Checkerboard((int)(frameW - 12) / 12, (int)(frameH - 12) / 12);
        var back = UIFactory.Image(frame.transform, "Checkerboard", Color.white);
        back.texture = checker;
        back.raycastTarget = false;
        UIFactory.Stretch(back.rectTransform, 6, 6, 6, 6);
        preview = UIFactory.Image(frame.transform, "Picture", Color.white);
        UIFactory.Stretch(preview.rectTransform, 6, 6, 6, 6);
        preview.preserveAspect = true;
        preview.raycastTarget = false;
    }

    /// <summary>Light and dark grey cells a pixel each, drawn large without smoothing.</summary>
    static Texture2D Checkerboard(int w, int h)
    {
        var t = new Texture2D(Math.Max(1, w), Math.Max(1, h)) { name = "Checkerboard", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        var light = new Color32(0x5A, 0x5E, 0x66, 255);
        var dark = new Color32(0x3A, 0x3D, 0x44, 255);
        var px = t.PixelSpan;
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
                px[y * t.width + x] = (x + y) % 2 == 0 ? light : dark;
        t.Apply();
        return t;
    }

    void BuildSizes(RectTransform panel)
    {
        var label = UIFactory.Text(panel, "Size Label", "Picture size", 20, TextAnchor.MiddleLeft, UITheme.textDim);
        UIFactory.Place(label.rectTransform, new Vector2(0, 0), new Vector2(pad, 40), new Vector2(140, 44));
        var group = UIFactory.ToggleGroup(panel);
        float x = pad + 150;
        foreach (var s in request.sizes)
        {
            int scale = s;
            var t = UIFactory.Toggle(panel, "Size " + s, s + "×", s == size, group);
            UIFactory.Place((RectTransform)t.transform, new Vector2(0, 0), new Vector2(x, 40), new Vector2(90, 44));
            t.onValueChanged.AddListener(on => { if (on) ChooseSize(scale); });
            t.interactable = request.render != null || s == 1;
            sizeToggles.Add(t);
            x += 100;
        }
        sizeText = UIFactory.Text(panel, "Size", "", 20, TextAnchor.MiddleLeft, UITheme.textDim, translatable: false);
        UIFactory.Place(sizeText.rectTransform, new Vector2(0, 0), new Vector2(x + 10, 40), new Vector2(frameW + pad - x - 10, 44));
    }

    void BuildTargets(RectTransform panel)
    {
        float x = -pad, w = width - frameW - 3 * pad, y = -112;
        Button Target(string name, string label, Action click, Color? color = null)
        {
            var b = UIFactory.Button(panel, name, label, click, color);
            UIFactory.Place(b.targetGraphic!.rectTransform, new Vector2(1, 1), new Vector2(x, y), new Vector2(w, 56), new Vector2(1, 1));
            y -= 68;
            return b;
        }
        var save = Target("Save", SaveTarget + "…", SavePicture, UITheme.accent);
        Target("Copy", CopyTarget, CopyPicture);
        Target("Folder", FolderTarget, OpenFolder);
        var cancel = UIFactory.Button(panel, "Cancel", "Cancel", Cancel);
        UIFactory.Place(cancel.targetGraphic!.rectTransform, new Vector2(1, 0), new Vector2(-pad, 28), new Vector2(w, 56), new Vector2(1, 0));
        // Tab and the arrows move between the targets; Enter saves.
        var keys = gameObject.AddComponent<FocusScope>();
        keys.defaultButton = save;
        keys.arrowsMoveFocus = true;
    }

    void ShowPicture()
    {
        preview.texture = picture;
        sizeText.text = $"{picture.width} × {picture.height} pixels";
    }

    /// <summary>Makes the picture in another of the offered sizes and puts it in the cache file in place of the last one.</summary>
    public void ChooseSize(int scale)
    {
        if (closed || scale == size || !request.sizes.Contains(scale) || request.render == null) return;
        Texture2D next;
        try
        {
            next = request.render(scale);
            AtomicFile.WriteAllBytes(filePath, ImageCodec.EncodePng(next));
        }
        catch (Exception e)
        {
            Debug.LogWarning($"The picture cannot be made at {scale}×: {e.Message}");
            errorText.text = $"The picture cannot be made at {scale}×: {e.Message}";
            foreach (var t in sizeToggles) t.SetIsOnWithoutNotify(t.gameObject.name == "Size " + size);
            return;
        }
        var old = picture;
        picture = next;
        size = scale;
        errorText.text = "";
        ShowPicture();
        DestroyImmediate(old);
        foreach (var t in sizeToggles) t.SetIsOnWithoutNotify(t.gameObject.name == "Size " + size);
    }

    /// <summary>"Save picture…": the file browser in save mode for a PNG file; the picture is written where the user chose.</summary>
    public void SavePicture()
    {
        if (closed || choosing) return;
        var filters = FileDialog.Filters.ToArray();
        var memory = DesktopMemory.instance;
        FileDialog.SetFilters(false, new FileDialog.Filter("PNG picture", ".png"));
        bool shown = FileDialog.ShowSaveDialog(paths =>
        {
            FileDialog.SetFilters(false, filters);
            choosing = false;
            if (paths.Length == 0) return;
            memory.RememberFolder(DesktopMemory.PictureDialog, paths[0]);
            SaveTo(paths[0]);
        }, () =>
        {
            FileDialog.SetFilters(false, filters);
            choosing = false;
        }, initialPath: memory.FolderOf(DesktopMemory.PictureDialog) ?? PicturesFolder(), initialFilename: Path.GetFileName(filePath), title: "Save picture", saveButtonText: "Save");
        if (shown) choosing = true;
        else FileDialog.SetFilters(false, filters);
    }

    static string PicturesFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (pictures.Length > 0 && Directory.Exists(pictures)) return pictures;
        return Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    }

    /// <summary>Writes the picture as PNG to a path (".png" is added when the name has another ending) and ends the share.</summary>
    public void SaveTo(string path)
    {
        if (closed) return;
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) path += ".png";
        try { AtomicFile.WriteAllBytes(path, File.ReadAllBytes(filePath)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail($"The picture cannot be saved to {path}: {e.Message}");
            return;
        }
        Close(ShareResult.Shared, SaveTarget + ": " + path);
    }

    /// <summary>"Copy picture": the picture goes to the clipboard as image/png.</summary>
    public void CopyPicture()
    {
        if (closed) return;
        string tool;
        try { tool = Clipboard.SetImage(File.ReadAllBytes(filePath)); }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Fail("The picture cannot be copied: " + e.Message);
            return;
        }
        Close(ShareResult.Shared, CopyTarget + ": " + tool);
    }

    /// <summary>"Open folder": the folder that holds the picture opens in the desktop's file manager.</summary>
    public void OpenFolder()
    {
        if (closed) return;
        var folder = Path.GetDirectoryName(filePath)!;
        try { request.openFolder(folder); }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Fail("The folder cannot be opened: " + e.Message);
            return;
        }
        Close(ShareResult.Shared, FolderTarget + ": " + folder);
    }

    void Fail(string why)
    {
        Debug.LogWarning(why);
        errorText.text = why;
    }

    public void Cancel() => Close(ShareResult.NotShared, "");

    /// <summary>Closes the sheet and tells the callback how the share ended.</summary>
    internal void Close(ShareResult result, string target)
    {
        if (closed) return;
        closed = true;
        if (choosing) FileDialog.HideDialog();
        gameObject.SetActive(false);
        Destroy(gameObject);
        try { request.callback?.Invoke(result, target); }
        catch (Exception e) { Debug.LogException(e, "Share result callback"); }
    }

    protected override void Update()
    {
        if (closed || choosing) return;
        if (Runtime.Current.Input.GetKeyDown(Key.Escape)) Cancel();
    }

    protected override void OnDestroy()
    {
        // Gone without a choice (the runtime ends): the share's end is unknown.
        if (!closed) { closed = true; try { request.callback?.Invoke(ShareResult.Unknown, ""); } catch (Exception e) { Debug.LogException(e, "Share result callback"); } }
        DestroyImmediate(picture);
        DestroyImmediate(checker);
    }
}
