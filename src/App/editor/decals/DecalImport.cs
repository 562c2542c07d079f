using Stampwell.Engine.Desktop;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// The ways a picture of the user's becomes one of their decals: a file (chosen in the file browser
/// behind the "+" tile, or dropped on the window) or the clipboard (Ctrl+V). The picture is read
/// and made on a worker, so the window keeps drawing; it is kept and chosen on the main thread. A
/// refusal adds nothing and says why in the editor's notice.
/// </summary>
public static class DecalImport
{
    /// <summary>What the file browser offers behind the "+" tile.</summary>
    public static readonly FileDialog.Filter Pictures = new("Pictures", ".png", ".jpg", ".jpeg", ".webp", ".bmp", ".gif", ".svg");

    /// <summary>Opens the file browser on pictures; the one chosen is imported.</summary>
    public static void Browse()
    {
        FileDialog.SetFilters(false, Pictures);
        FileDialog.ShowLoadDialog(paths =>
        {
            if (paths.Length > 0) _ = FromFile(paths[0]);
        }, null, FileDialog.PickMode.Files, false, RootDir.docs, null, "Add a picture", "Add");
    }

    /// <summary>Imports a picture file; the decal kept, or none (the notice says why).</summary>
    public static Task<MyDecal?> FromFile(string path) =>
        Run(() => PictureImport.ReadFile(path, MyDecals.MaxSide), Path.GetFileNameWithoutExtension(path), Path.GetFileName(path));

    /// <summary>Imports the picture on the clipboard.</summary>
    public static Task<MyDecal?> Paste() => Run(() =>
    {
        byte[]? data;
        try { data = Clipboard.GetImage(PictureImport.MaxFileBytes); }
        catch (InvalidOperationException e) { throw new PictureImportException(e.Message, e); }
        if (data == null) throw new PictureImportException("The clipboard holds no picture.");
        return PictureImport.Read(data, MyDecals.MaxSide);
    }, "Pasted", "The pasted picture");

    /// <summary>Files dropped on the window: the pictures among them (by content), and the first other file, the model to open.</summary>
    public static (string[] pictures, string? model) SortDropped(IReadOnlyList<string> files)
    {
        var pictures = files.Where(IsPictureFile).ToArray();
        return (pictures, files.Except(pictures).FirstOrDefault());
    }

    /// <summary>Whether a file is a picture by its first bytes (what a drop on the window tells from a model by).</summary>
    public static bool IsPictureFile(string path)
    {
        try
        {
            using var f = File.OpenRead(path);
            var head = new byte[4096];
            int n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            return n > 0 && PictureImport.IsPicture(head.AsSpan(0, n));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static async Task<MyDecal?> Run(Func<ImportedPicture> read, string name, string shown)
    {
        ImportedPicture picture;
        byte[] png;
        // Read, made and encoded for keeping on a worker: the main thread only writes the file and makes the sprite.
        try { (picture, png) = await Task.Run(() => { var p = read(); return (p, ImageCodec.EncodePng(p.pixels, p.width, p.height)); }); }
        catch (PictureImportException e)
        {
            Debug.LogWarning($"decal not imported: {shown}: {e.Message}");
            LevelEditor.ShowNotice($"{shown} was not added to your decals. {e.Message}");
            return null;
        }
        MyDecal decal;
        try { decal = MyDecals.Current.Add(picture, name, png); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LevelEditor.ShowNotice($"{shown} could not be kept in the library ({e.Message}).");
            return null;
        }
        Debug.Log($"decal imported: {decal.name} ({picture.format}, {picture.width} x {picture.height}, {(decal.coloured ? "coloured" : "one colour")}{(picture.hasTransparency ? ", transparent" : "")})");
        return decal;
    }
}
