using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using XnaTexture2D = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// GPU copies of engine pictures, made on first use and refreshed only when the picture's
/// <see cref="Texture.gpuVersion"/> changed.
/// </summary>
internal static class GpuResources
{
    sealed class Entry { public XnaTexture2D? tex; public int version = -1; }
    static readonly ConditionalWeakTable<Texture, Entry> table = new();

    /// <summary>The GPU texture of a picture, uploading its pixels when they changed.</summary>
    public static XnaTexture2D For(Texture texture, GraphicsDevice device)
    {
        if (texture is IGpuTextureSource src) return src.GetGpuTexture(device);
        if (texture is not Texture2D t) throw new NotSupportedException(texture.GetType().Name);
        var e = table.GetOrCreateValue(t);
        if (e.tex == null || e.tex.IsDisposed || e.tex.Width != t.width || e.tex.Height != t.height || e.tex.GraphicsDevice != device)
        {
            e.tex?.Dispose();
            e.tex = new XnaTexture2D(device, t.width, t.height, false, SurfaceFormat.Color);
            e.version = -1;
        }
        if (e.version != t.gpuVersion)
        {
            if (t.ChangedSince(e.version) is { } rows) UploadRows(e.tex, t, rows);
            else e.tex.SetData(t.GetPixels32Unsafe());
            e.version = t.gpuVersion;
        }
        return e.tex;
    }

    // Uploads only a rectangle of the picture (a commit that changed a small part of a big picture).
    static void UploadRows(XnaTexture2D gpu, Texture2D t, Microsoft.Xna.Framework.Rectangle rows)
    {
        if (rows.Width <= 0 || rows.Height <= 0) return;
        var px = t.GetPixels32Unsafe();
        if (rows.Width == t.width) { gpu.SetData(0, rows, px, rows.Y * t.width, rows.Width * rows.Height); return; }
        int n = rows.Width * rows.Height;
        var tmp = System.Buffers.ArrayPool<Color32>.Shared.Rent(n);
        try
        {
            for (int r = 0; r < rows.Height; r++) px.AsSpan((rows.Y + r) * t.width + rows.X, rows.Width).CopyTo(tmp.AsSpan(r * rows.Width));
            gpu.SetData(0, rows, tmp, 0, n);
        }
        finally { System.Buffers.ArrayPool<Color32>.Shared.Return(tmp); }
    }

    /// <summary>
    /// The rows (top-down) the next use of the picture uploads: none when its GPU copy is up to date,
    /// all of them when it has no copy yet or the picture changed as a whole since.
    /// </summary>
    public static Microsoft.Xna.Framework.Rectangle PendingRows(Texture2D t)
    {
        var whole = new Microsoft.Xna.Framework.Rectangle(0, 0, t.width, t.height);
        if (!table.TryGetValue(t, out var e) || e.tex == null || e.tex.IsDisposed || e.tex.Width != t.width || e.tex.Height != t.height) return whole;
        if (e.version == t.gpuVersion) return Microsoft.Xna.Framework.Rectangle.Empty;
        return t.ChangedSince(e.version) ?? whole;
    }

    /// <summary>Frees the GPU copy of a picture (when it is destroyed).</summary>
    public static void Release(Texture texture)
    {
        if (table.TryGetValue(texture, out var e)) { e.tex?.Dispose(); e.tex = null; table.Remove(texture); }
    }
}
