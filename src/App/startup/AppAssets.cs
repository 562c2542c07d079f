using System.Numerics;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Services;

namespace Stampwell.App;

/// <summary>The app's packaged pictures (icons and decals) beside the executable, loaded once.</summary>
public static class AppAssets
{
    static readonly Dictionary<string, Sprite?> cache = new();

    /// <summary>The folder of packaged assets beside the executable.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>An icon by name (the @2x picture, drawn smaller), or none when it is missing.</summary>
    public static Sprite? Icon(string name) => Load(Path.Combine(Folder, "icons", name + "@2x.png"), 100f);

    /// <summary>The packaged picture that is the part remover rather than a picture to stamp.</summary>
    const string PartRemoverFile = "DELETE";

    /// <summary>The decals, each a sprite sized for the paint canvas with its kind; the part remover last.</summary>
    public static IReadOnlyList<DecalEntry> Decals(float pixelsPerUnit = 1280f)
    {
        var dir = Path.Combine(Folder, "decals");
        if (!Directory.Exists(dir)) return Array.Empty<DecalEntry>();
        var files = Directory.GetFiles(dir, "*.png").Select(f => (file: f, kind: KindOf(f)))
            .OrderBy(f => f.kind == DecalKind.PartRemover ? 1 : 0).ThenBy(f => f.file, StringComparer.Ordinal);
        var list = new List<DecalEntry>();
        foreach (var (f, kind) in files) if (Load(f, pixelsPerUnit) is { } s) list.Add(new DecalEntry(s, kind));
        return list;
    }

    static DecalKind KindOf(string file) => Path.GetFileNameWithoutExtension(file) == PartRemoverFile ? DecalKind.PartRemover : DecalKind.Picture;

    static Sprite? Load(string path, float ppu)
    {
        lock (cache)
        {
            if (cache.TryGetValue(path, out var s) && (s == null || Sprite.Exists(s))) return s;
            s = null;
            try
            {
                var tex = ImageCodec.DecodeTexture(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
                tex.wrapMode = TextureWrapMode.Clamp;
                s = Sprite.Create(tex, new RectF(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), ppu);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ModelFormatException or ArgumentException)
            {
                Debug.LogWarning($"Missing picture {path}: {e.Message}");
            }
            cache[path] = s;
            return s;
        }
    }
}
