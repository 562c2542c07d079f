using System.Numerics;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>
/// The user's own decals ("Mine" in the decal panel), one per runtime in the app state: each a PNG
/// under the library's <see cref="FolderName"/> folder, at most <see cref="MaxSide"/> on its longer
/// side, found again at every start. A picture without transparency is kept without; one with it
/// keeps it. Whether a coloured one is tinted is kept in the store.
/// </summary>
public sealed class MyDecals
{
    /// <summary>The longest side a kept decal has.</summary>
    public const int MaxSide = 1024;
    /// <summary>The folder of the library the decals are kept in.</summary>
    public const string FolderName = "decals";
    /// <summary>The canvas units the longer side of a decal covers when chosen: the packaged decals' size.</summary>
    public const float CanvasSize = 0.2f;
    const string TintKey = "decal tint ";

    /// <summary>The decals of the calling thread's app.</summary>
    public static MyDecals Current => AppState.Current.Decals;

    List<MyDecal>? list;

    /// <summary>Raised after a decal was added or removed.</summary>
    public event Action? Changed;
    /// <summary>Raised after a decal was added (the panel shows and chooses it).</summary>
    public event Action<MyDecal>? Added;

    /// <summary>The folder the copies are kept in.</summary>
    public static string folder => Path.Combine(Paths.dir, FolderName);

    /// <summary>The kept decals, oldest first (read from the folder on first use).</summary>
    public IReadOnlyList<MyDecal> all => list ??= LoadAll();

    /// <summary>The kept decal a sprite shows, if it is one.</summary>
    public MyDecal? Of(Sprite? sprite)
    {
        if (sprite == null || list == null) return null;
        foreach (var d in list) if (ReferenceEquals(d.sprite, sprite)) return d;
        return null;
    }

    /// <summary>Whether the picker's colour multiplies a decal picture when it is stamped (every one but a coloured picture of the user's with "Tint" off).</summary>
    public static bool Tints(Sprite? sprite) => Current.Of(sprite)?.tinted ?? true;

    /// <summary>
    /// Keeps an imported picture as a new decal named after <paramref name="name"/> (made unique in
    /// the folder); <paramref name="png"/> is its PNG when it was encoded already (on a worker).
    /// </summary>
    public MyDecal Add(ImportedPicture picture, string name, byte[]? png = null)
    {
        _ = all;
        Directory.CreateDirectory(folder);
        var file = FreeFile(name);
        AtomicFile.WriteAllBytes(file, png ?? ImageCodec.EncodePng(picture.pixels, picture.width, picture.height));
        var decal = Make(file, picture.pixels, picture.width, picture.height, picture.oneColour);
        list!.Add(decal);
        Changed?.Invoke();
        Added?.Invoke(decal);
        return decal;
    }

    /// <summary>Forgets a decal and deletes its copy (stamps already made stay).</summary>
    public void Remove(MyDecal decal)
    {
        if (list == null || !list.Remove(decal)) return;
        try { File.Delete(decal.file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogWarning($"the decal {decal.file} could not be deleted: {e.Message}"); }
        if (AppServices.HasStore) AppServices.Store.Delete(TintKey + Path.GetFileName(decal.file));
        Changed?.Invoke();
    }

    /// <summary>Turns "Tint" on or off for a coloured decal, and keeps the choice.</summary>
    public void SetTint(MyDecal decal, bool on)
    {
        if (!decal.coloured || decal.tint == on) return;
        decal.tint = on;
        if (!AppServices.HasStore) return;
        var key = TintKey + Path.GetFileName(decal.file);
        if (on) AppServices.Store.Set(key, "1"); else AppServices.Store.Delete(key);
    }

    List<MyDecal> LoadAll()
    {
        var found = new List<MyDecal>();
        if (!Directory.Exists(folder)) return found;
        var files = new DirectoryInfo(folder).GetFiles("*.png").Where(f => !AtomicFile.IsTemporary(f.Name))
            .OrderBy(f => f.CreationTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal);
        foreach (var f in files)
        {
            try
            {
                var pixels = ImageCodec.Decode(File.ReadAllBytes(f.FullName), out int w, out int h, (long)MaxSide * MaxSide);
                found.Add(Make(f.FullName, pixels, w, h, new ImportedPicture(pixels, w, h, "PNG").oneColour));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ModelFormatException or ArgumentException)
            {
                Debug.LogWarning($"the decal {f.FullName} is left out: {e.Message}");
            }
        }
        return found;
    }

    MyDecal Make(string file, Color32[] pixels, int width, int height, bool oneColour)
    {
        var shown = pixels;
        if (oneColour)
        {
            // A mask counts by its shape alone: white, it takes the picker's colour as the packaged ones do.
            shown = (Color32[])pixels.Clone();
            for (int i = 0; i < shown.Length; i++) shown[i] = new Color32(255, 255, 255, shown[i].a);
        }
        var tex = new Texture2D(width, height) { name = Path.GetFileNameWithoutExtension(file), wrapMode = TextureWrapMode.Clamp };
        tex.Reinitialize(width, height, shown);
        float ppu = Math.Max(width, height) / CanvasSize;
        var sprite = Sprite.Create(tex, new RectF(0, 0, width, height), new Vector2(0.5f, 0.5f), ppu);
        bool tint = AppServices.HasStore && AppServices.Store.Has(TintKey + Path.GetFileName(file));
        return new MyDecal(file, sprite, !oneColour, tint);
    }

    /// <summary>A file in the folder named after <paramref name="name"/> that no decal has yet.</summary>
    static string FreeFile(string name)
    {
        var bad = Path.GetInvalidFileNameChars();
        var clean = new string(name.Select(c => bad.Contains(c) || char.IsControl(c) ? '_' : c).ToArray()).Trim().TrimStart('.');
        if (clean.Length > 60) clean = clean[..60];
        if (clean.Length == 0) clean = "decal";
        var file = Path.Combine(folder, clean + ".png");
        for (int i = 2; File.Exists(file); i++) file = Path.Combine(folder, $"{clean} {i}.png");
        return file;
    }
}
