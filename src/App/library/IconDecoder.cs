using Stampwell.Engine.Formats;
using Stampwell.Engine.Rendering;

namespace Stampwell.App;

/// <summary>
/// Reads and decodes the icon files of a list refresh in parallel, off the main thread; the
/// pictures themselves are made on the main thread when the entries take them. An icon that could
/// not be read or decoded here is left to <see cref="LibraryList.LoadTexture"/>, so it fails or falls
/// back exactly as a single load would.
/// </summary>
public sealed class IconDecoder
{
    readonly Dictionary<string, (Color32[]? pixels, int width, int height)> decoded = new(StringComparer.Ordinal);
    readonly HashSet<string> taken = new(StringComparer.Ordinal);

    /// <summary>Decodes every distinct path given (none entries mark records without an icon).</summary>
    public static IconDecoder DecodeAll(IEnumerable<string?> paths)
    {
        var d = new IconDecoder();
        var distinct = paths.Where(p => p != null).Select(p => p!).Distinct(StringComparer.Ordinal).ToArray();
        var results = new (Color32[]? pixels, int width, int height)[distinct.Length];
        // The workers read the files as this app does (its library folder in development mode).
        var app = AppState.Current;
        Parallel.For(0, distinct.Length, i => app.Run(() =>
        {
            try
            {
                RegularFile.Check(distinct[i], "The icon " + Path.GetFileName(distinct[i]));
                var px = ImageCodec.Decode(File2.ReadAllBytes(distinct[i]), out int w, out int h, LibraryList.IconPixelBudget);
                results[i] = (px, w, h);
            }
            catch (Exception) { results[i] = (null, 0, 0); }
        }));
        for (int i = 0; i < distinct.Length; i++) d.decoded[distinct[i]] = results[i];
        return d;
    }

    /// <summary>Whether the path was among those decoded (its file existed when the refresh began).</summary>
    public bool Has(string? path) => path != null && decoded.ContainsKey(path);

    /// <summary>A new picture of the decoded icon; each call makes its own.</summary>
    public Texture2D Take(string path)
    {
        var (pixels, w, h) = decoded[path];
        if (pixels == null) return LibraryList.LoadTexture(path);
        var tex = new Texture2D(1, 1) { name = Path.GetFileName(path) };
        tex.Reinitialize(w, h, taken.Add(path) ? pixels : (Color32[])pixels.Clone());
        return tex;
    }
}
