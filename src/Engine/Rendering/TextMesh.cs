using System.Numerics;
using SkiaSharp;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// Text in the 3D scene: one line, shaped as the interface's texts are (<see cref="UIFonts"/>), drawn into a picture of its own (a fill that fades from
/// <see cref="color"/> at the top to <see cref="bottomColor"/>, an outline and a soft shadow) and
/// shown on a quad facing −Z, centred on the object, <see cref="characterSize"/> world units per
/// line. The quad and the picture are made again whenever the text or its style changes.
/// </summary>
public sealed class TextMesh : Behaviour
{
    string _text = "";
    float _characterSize = 0.5f;
    bool _bold = true;
    Color _color = Color.white;
    Color? _bottomColor;
    Color _outlineColor = new(0, 0, 0, 0.85f);
    float _outlineWidth = 0.06f;

    [NonCopied] MeshFilter? filter;
    [NonCopied] MeshRenderer? meshRenderer;
    [NonCopied] Texture2D? picture;
    [NonCopied] Mesh? quad;
    [NonCopied] string? builtKey;

    /// <summary>Height of a line in the picture, in pixels.</summary>
    public const int PixelsPerLine = 128;

    public string text { get => _text; set { _text = value ?? ""; Rebuild(); } }
    /// <summary>World height of one line of text.</summary>
    public float characterSize { get => _characterSize; set { _characterSize = value; Rebuild(); } }
    public bool bold { get => _bold; set { _bold = value; Rebuild(); } }
    /// <summary>The fill at the top of the letters.</summary>
    public Color color { get => _color; set { _color = value; Rebuild(); } }
    /// <summary>The fill at the bottom of the letters (none: the same as <see cref="color"/>).</summary>
    public Color? bottomColor { get => _bottomColor; set { _bottomColor = value; Rebuild(); } }
    public Color outlineColor { get => _outlineColor; set { _outlineColor = value; Rebuild(); } }
    /// <summary>Width of the outline as a fraction of the line height (0: none).</summary>
    public float outlineWidth { get => _outlineWidth; set { _outlineWidth = value; Rebuild(); } }

    /// <summary>The picture the text is drawn in (none while the text is empty).</summary>
    public Texture2D? texture => picture;

    /// <summary>World width and height of the shown quad (zero while the text is empty).</summary>
    public Vector2 size { get; private set; }

    protected internal override void Awake()
    {
        filter = gameObject.GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        meshRenderer = gameObject.GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        builtKey = null;
        Rebuild();
    }

    protected internal override void OnDestroy()
    {
        if (Exists(picture)) DestroyImmediate(picture);
        if (Exists(quad)) DestroyImmediate(quad);
    }

    void Rebuild()
    {
        if (!awoken || IsDestroyed || filter == null || meshRenderer == null) return;
        var key = $"{_text}|{_characterSize}|{_bold}|{_color}|{_bottomColor}|{_outlineColor}|{_outlineWidth}";
        if (key == builtKey) return;
        builtKey = key;
        if (_text.Length == 0)
        {
            meshRenderer.enabled = false;
            size = Vector2.Zero;
            return;
        }
        var (pixels, w, h) = Draw();
        if (picture == null || !Exists(picture)) picture = new Texture2D(w, h) { name = "Text " + _text, wrapMode = TextureWrapMode.Clamp };
        picture.Reinitialize(w, h, pixels);
        picture.name = "Text " + _text;
        float worldH = _characterSize * h / PixelsPerLine, worldW = worldH * w / h;
        size = new Vector2(worldW, worldH);
        quad = Quad(quad, worldW, worldH);
        filter.sharedMesh = quad;
        meshRenderer.sharedMaterial ??= new Material("Text") { unlit = true, alphaMode = AlphaMode.Blend, doubleSided = true };
        meshRenderer.sharedMaterial.mainTexture = picture;
        meshRenderer.enabled = true;
    }

    /// <summary>The text, shaped, drawn with its shadow, outline and fill: straight-alpha pixels, rows top-down.</summary>
    (Color32[] pixels, int width, int height) Draw()
    {
        // The font size that gives a line of PixelsPerLine (ascent to descent) with room for the outline.
        const float em = PixelsPerLine * 0.78f;
        var first = UIFonts.Get(12, _bold).faces[0];
        var shaping = UIFonts.Get(first.SizeForEm(em), _bold);
        var shaped = shaping.Shape(_text);
        float outline = MathF.Max(0f, _outlineWidth) * PixelsPerLine;
        using var font = new SKFont(shaping.faces[0].Typeface, shaping.faces[0].PixelScale(shaping.size) * shaping.faces[0].shapingFace.UnitsPerEm) { Edging = SKFontEdging.Antialias, Subpixel = true };
        font.GetFontMetrics(out var metrics);
        float pad = outline + PixelsPerLine * 0.08f;
        int w = Math.Clamp((int)MathF.Ceiling(shaped.width + 2 * pad), 1, 4096);
        int h = PixelsPerLine;
        float baseline = (h - (metrics.Descent - metrics.Ascent)) / 2f - metrics.Ascent;
        using var blob = Blob(shaping, shaped);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var c = surface.Canvas;
        c.Clear(SKColors.Transparent);
        if (blob == null) return Pixels(surface, w, h);
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 120), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, PixelsPerLine * 0.04f) })
            c.DrawText(blob, pad + PixelsPerLine * 0.02f, baseline + PixelsPerLine * 0.04f, shadow);
        if (outline > 0)
        {
            using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = outline * 2, StrokeJoin = SKStrokeJoin.Round, Color = Sk(_outlineColor) };
            c.DrawText(blob, pad, baseline, stroke);
        }
        using (var fill = new SKPaint { IsAntialias = true })
        {
            var top = baseline + metrics.Ascent * 0.8f;
            fill.Shader = SKShader.CreateLinearGradient(new SKPoint(0, top), new SKPoint(0, baseline), new[] { Sk(_color), Sk(_bottomColor ?? _color) }, SKShaderTileMode.Clamp);
            c.DrawText(blob, pad, baseline, fill);
        }
        return Pixels(surface, w, h);
    }

    /// <summary>The shaped glyphs as one blob, a run per stretch of one face, the origin on the baseline at the line's left end.</summary>
    static SKTextBlob? Blob(UIFont shaping, ShapedText shaped)
    {
        if (shaped.glyphs.Length == 0) return null;
        using var builder = new SKTextBlobBuilder();
        var g = shaped.glyphs;
        for (int i = 0; i < g.Length;)
        {
            int j = i;
            while (j < g.Length && g[j].face == g[i].face) j++;
            var face = g[i].face;
            using var font = new SKFont(face.Typeface, face.PixelScale(g[i].size) * face.shapingFace.UnitsPerEm) { Edging = SKFontEdging.Antialias, Subpixel = true };
            var ids = new ushort[j - i];
            var at = new SKPoint[j - i];
            for (int k = i; k < j; k++) { ids[k - i] = (ushort)g[k].glyph; at[k - i] = new SKPoint(g[k].x, -g[k].rise); }
            builder.AddPositionedRun(ids, font, at);
            i = j;
        }
        return builder.Build();
    }

    static (Color32[] pixels, int width, int height) Pixels(SKSurface surface, int w, int h)
    {
        using var image = surface.Snapshot();
        var straight = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bytes = new byte[w * h * 4];
        unsafe
        {
            fixed (byte* p = bytes) image.ReadPixels(straight, (IntPtr)p, w * 4, 0, 0);
        }
        var pixels = new Color32[w * h];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32(bytes[4 * i], bytes[4 * i + 1], bytes[4 * i + 2], bytes[4 * i + 3]);
        return (pixels, w, h);
    }

    static SKColor Sk(Color c) => new((byte)Math.Clamp(c.r * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.b * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));

    /// <summary>A w × h quad centred on the object, facing −Z, picture upright seen from −Z.</summary>
    static Mesh Quad(Mesh? m, float w, float h)
    {
        m = Exists(m) ? m : new Mesh { name = "Text Quad" };
        float x = w / 2, y = h / 2;
        // Seen from −Z the engine's +X is to the right.
        m.vertices = new[] { new Vector3(-x, -y, 0), new Vector3(x, -y, 0), new Vector3(-x, y, 0), new Vector3(x, y, 0) };
        m.uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) };
        m.normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        m.triangles = new[] { 0, 2, 1, 1, 2, 3 };
        return m;
    }
}
