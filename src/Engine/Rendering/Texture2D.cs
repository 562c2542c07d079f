using System.Runtime.InteropServices;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// A picture whose pixels are readable and writable on the CPU. The pixel array holds rows from
/// the top row down (as PNG files and the GPU hold them); <see cref="GetPixel"/> and
/// <see cref="SetPixel"/> count y from the bottom row up, like texture coordinates.
/// <see cref="Apply"/> uploads the changes.
/// </summary>
public class Texture2D : Texture
{
    Color32[] pixels;
    byte[]? sourceFile;
    int sourceVersion = -1;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        if (width < 1 || height < 1) throw new ArgumentException($"A texture needs a positive size, not {width} x {height}.");
        this.width = width;
        this.height = height;
        this.format = format;
        this.mipChain = mipChain;
        // An opaque picture starts opaque black: every pixel is written here, so its store need not be cleared first.
        if (format == TextureFormat.RGB24)
        {
            pixels = GC.AllocateUninitializedArray<Color32>(width * height);
            pixels.AsSpan().Fill(new Color32(0, 0, 0, 255));
        }
        else pixels = new Color32[width * height];
        name = "";
    }

    public TextureFormat format { get; private set; }
    public bool mipChain { get; }
    public bool isReadable => true;

    /// <summary>The pixel store itself, rows top-down. Call <see cref="Apply"/> after writing.</summary>
    public Span<Color32> PixelSpan => pixels;
    public Span<byte> RawBytes => MemoryMarshal.AsBytes(pixels.AsSpan());

    internal Color32[] GetPixels32Unsafe() => pixels;

    protected override void ReleaseGpu() => GpuResources.Release(this);

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public void SetPixels32(Color32[] p)
    {
        if (p.Length != pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.");
        p.CopyTo(pixels, 0);
        if (format == TextureFormat.RGB24) ForceOpaque();
    }

    int Index(int x, int y) => (height - 1 - y) * width + x;

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        return pixels[Index(x, y)];
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
        Color32 v = c;
        if (format == TextureFormat.RGB24) v.a = 255;
        pixels[Index(x, y)] = v;
    }

    /// <summary>Float colour at (x, y) without the byte rounding of <see cref="GetPixel"/>'s storage (same here).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * width - 0.5f, fy = v * height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        Color c00 = GetPixel(x0, y0), c10 = GetPixel(x0 + 1, y0), c01 = GetPixel(x0, y0 + 1), c11 = GetPixel(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, tx), Color.Lerp(c01, c11, tx), ty);
    }

    /// <summary>Replaces size and contents (decoding a file into an existing picture).</summary>
    public void Reinitialize(int w, int h, Color32[] rowsTopDown, TextureFormat? newFormat = null)
    {
        if (rowsTopDown.Length != w * h) throw new ArgumentException("Pixel count does not match the size.");
        width = w; height = h; pixels = rowsTopDown;
        if (newFormat != null) format = newFormat.Value;
        if (format == TextureFormat.RGB24) ForceOpaque();
        Apply();
    }

    void ForceOpaque() => SetOpaque(pixels);

    // From this many pixels on (a 1024 x 1024 picture), parts of a picture are made opaque on several threads.
    const int OpaqueInPartsFrom = 1 << 20;

    /// <summary>Sets the alpha of every pixel of <paramref name="span"/> to 255, the colour left as it is.</summary>
    internal static unsafe void SetOpaque(Span<Color32> span)
    {
        if (span.Length < OpaqueInPartsFrom) { SetOpaqueHere(span); return; }
        int parts = Math.Clamp(Environment.ProcessorCount, 1, 8), length = span.Length, per = (length + parts - 1) / parts;
        fixed (Color32* first = span)
        {
            var start = (IntPtr)first;
            Parallel.For(0, parts, k =>
            {
                int from = k * per;
                if (from < length) SetOpaqueHere(new Span<Color32>((Color32*)start + from, Math.Min(per, length - from)));
            });
        }
    }

    static void SetOpaqueHere(Span<Color32> span)
    {
        var words = MemoryMarshal.Cast<Color32, uint>(span);
        uint alpha = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated && words.Length >= System.Numerics.Vector<uint>.Count)
        {
            var mask = new System.Numerics.Vector<uint>(alpha);
            var vectors = MemoryMarshal.Cast<uint, System.Numerics.Vector<uint>>(words);
            for (int v = 0; v < vectors.Length; v++) vectors[v] |= mask;
            i = vectors.Length * System.Numerics.Vector<uint>.Count;
        }
        for (; i < words.Length; i++) words[i] |= alpha;
    }

    /// <summary>
    /// Copies a rectangle of the active render target (<see cref="RenderTexture.active"/>, or the
    /// screen when none is active) into this picture with its lower left corner at (dx, dy).
    /// Both rectangles count y from the bottom. Parts outside either picture are skipped. The
    /// pixels are not uploaded: call <see cref="Apply"/> for that.
    /// </summary>
    public void ReadPixels(RectF source, int dx, int dy, bool recalculateMipMaps = true) =>
        ReadActive(source, pixels, width, height, dx, dy, format == TextureFormat.RGB24);

    /// <summary>
    /// Copies a rectangle of the active render target (or the screen) into a pixel store of
    /// <paramref name="width"/> × <paramref name="height"/> (rows top-down) with its lower left corner at
    /// (dx, dy), as <see cref="ReadPixels"/> does; <paramref name="opaque"/> sets the alpha of what was
    /// read to 255. For reading into a buffer that is reused instead of a new picture.
    /// </summary>
    internal static void ReadActive(RectF source, Color32[] pixels, int width, int height, int dx, int dy, bool opaque)
    {
        if (pixels.Length < width * height) throw new ArgumentException("The pixel store is smaller than its size.");
        var rt = RenderTexture.active;
        int srcW, srcH;
        Microsoft.Xna.Framework.Graphics.GraphicsDevice device;
        Microsoft.Xna.Framework.Graphics.RenderTarget2D? gpu = null;
        if (rt != null)
        {
            device = RenderSystem.DeviceOf(Runtime.Current);
            gpu = rt.GetRenderTarget(device);
            srcW = rt.width; srcH = rt.height;
        }
        else
        {
            device = RenderSystem.DeviceOf(Runtime.Current);
            srcW = device.PresentationParameters.BackBufferWidth;
            srcH = device.PresentationParameters.BackBufferHeight;
        }
        int sx = (int)source.x, sy = (int)source.y, w = (int)source.width, h = (int)source.height;
        // Clip to the source picture.
        if (sx < 0) { w += sx; dx -= sx; sx = 0; }
        if (sy < 0) { h += sy; dy -= sy; sy = 0; }
        w = Math.Min(w, srcW - sx); h = Math.Min(h, srcH - sy);
        // Clip to this picture.
        if (dx < 0) { w += dx; sx -= dx; dx = 0; }
        if (dy < 0) { h += dy; sy -= dy; dy = 0; }
        w = Math.Min(w, width - dx); h = Math.Min(h, height - dy);
        if (w <= 0 || h <= 0) return;
        // GPU rows come top-down: the rectangle's top row is srcH - (sy + h).
        var rect = new Microsoft.Xna.Framework.Rectangle(sx, srcH - (sy + h), w, h);
        int top = height - (dy + h);
        if (w == width && dx == 0)
        {
            Read(device, gpu, rect, pixels, top * width, w * h);
        }
        else
        {
            var tmp = System.Buffers.ArrayPool<Color32>.Shared.Rent(w * h);
            try
            {
                Read(device, gpu, rect, tmp, 0, w * h);
                for (int r = 0; r < h; r++) tmp.AsSpan(r * w, w).CopyTo(pixels.AsSpan((top + r) * width + dx, w));
            }
            finally { System.Buffers.ArrayPool<Color32>.Shared.Return(tmp); }
        }
        if (opaque)
        {
            if (w == width) SetOpaque(pixels.AsSpan(top * width, w * h));
            else for (int r = 0; r < h; r++) SetOpaque(pixels.AsSpan((top + r) * width + dx, w));
        }
    }

    static void Read(Microsoft.Xna.Framework.Graphics.GraphicsDevice device, Microsoft.Xna.Framework.Graphics.RenderTarget2D? gpu, Microsoft.Xna.Framework.Rectangle rect, Color32[] into, int start, int count)
    {
        WaitForDrawing(device);
        if (gpu != null) { if (!TargetReader.TryRead(device, gpu, rect, into, start)) gpu.GetData(0, rect, into, start, count); }
        else device.GetBackBufferData(rect, into, start, count);
    }

    /// <summary>
    /// Waits until the device has finished what it was given to draw. Reading a render target back
    /// does not always wait for drawing into it to end (a software renderer that draws on several
    /// threads can hand back a half-drawn picture); a query ends only after everything before it.
    /// </summary>
    static void WaitForDrawing(Microsoft.Xna.Framework.Graphics.GraphicsDevice device)
    {
        using var q = new Microsoft.Xna.Framework.Graphics.OcclusionQuery(device);
        q.Begin();
        q.End();
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!q.IsComplete && DateTime.UtcNow < until) Thread.Yield();
    }

    /// Remembers the encoded picture file (PNG, JPEG) the pixels were just decoded from, so that a
    /// save can write it as it came while the pixels stay unchanged.
    /// </summary>
    public void KeepSourceFile(byte[] file)
    {
        sourceFile = file;
        sourceVersion = gpuVersion;
    }

    /// <summary>The kept picture file, or none once the pixels were changed (applied) since.</summary>
    public byte[]? unchangedSourceFile => sourceFile != null && sourceVersion == gpuVersion ? sourceFile : null;

    /// <summary>Marks the pixels for upload to the GPU at the next draw.</summary>
    public void Apply(bool updateMipmaps = false)
    {
        changedSince = null;
        gpuVersion++;
    }

    /// <summary>
    /// Marks the pixels for upload as <see cref="Apply(bool)"/> does, when only those inside
    /// <paramref name="region"/> (y from the bottom) were written since the last apply: the next
    /// draw uploads only the rows and columns that changed.
    /// </summary>
    public void Apply(RectF region)
    {
        int x0 = Math.Clamp((int)MathF.Floor(region.x), 0, width), x1 = Math.Clamp((int)MathF.Ceiling(region.xMax), 0, width);
        int y0 = Math.Clamp((int)MathF.Floor(region.y), 0, height), y1 = Math.Clamp((int)MathF.Ceiling(region.yMax), 0, height);
        // In rows top-down, as the pixel array and the GPU hold them.
        var rows = new Microsoft.Xna.Framework.Rectangle(x0, height - y1, x1 - x0, y1 - y0);
        changedSince = changedSince is { } c
            ? (c.version, Microsoft.Xna.Framework.Rectangle.Union(c.rows, rows))
            : (gpuVersion, rows);
        gpuVersion++;
    }

    /// <summary>
    /// The pixels (y from the bottom) that the next draw uploads to the GPU: an empty rectangle when
    /// its copy there is up to date, the rows and columns marked by <see cref="Apply(RectF)"/> since
    /// the last upload, or the whole picture (no copy yet, or a whole <see cref="Apply(bool)"/>).
    /// </summary>
    public RectF pendingUpload
    {
        get
        {
            var r = GpuResources.PendingRows(this);
            return new RectF(r.X, height - r.Y - r.Height, r.Width, r.Height);
        }
    }

    // Since which version the pixels changed only inside these rows (top-down); none after a whole apply.
    (int version, Microsoft.Xna.Framework.Rectangle rows)? changedSince;

    /// <summary>
    /// The rows (top-down) outside which the pixels are as they were at <paramref name="version"/>,
    /// or none when a whole upload is needed.
    /// </summary>
    internal Microsoft.Xna.Framework.Rectangle? ChangedSince(int version) =>
        changedSince is { } c && version >= c.version && version < gpuVersion ? c.rows : null;
}
