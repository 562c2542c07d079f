using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Stampwell.Engine.Rendering;
using Xna = Microsoft.Xna.Framework;

namespace Stampwell.Engine.UI;

/// <summary>
/// Draws user-interface quads and text in screen pixels (origin bottom-left) on a graphics device,
/// with a stack of clipping rectangles.
/// </summary>
internal sealed class UIRenderer
{
    readonly GraphicsDevice device;
    readonly BasicEffect effect;
    readonly SpriteBatch batch;
    readonly Microsoft.Xna.Framework.Graphics.Texture2D white;
    readonly GlyphAtlas glyphs;
    // Straight-alpha colour; the target's alpha gathers coverage (so captures into render targets stay opaque where drawn).
    readonly BlendState straightAlpha = new()
    {
        ColorSourceBlend = Blend.SourceAlpha, ColorDestinationBlend = Blend.InverseSourceAlpha,
        AlphaSourceBlend = Blend.One, AlphaDestinationBlend = Blend.InverseSourceAlpha,
    };
    readonly RasterizerState raster = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    readonly VertexPositionColorTexture[] quad = new VertexPositionColorTexture[6];
    readonly Stack<Xna.Rectangle> clips = new();
    int width, height;

    public UIRenderer(GraphicsDevice device)
    {
        this.device = device;
        effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        batch = new SpriteBatch(device);
        white = new Microsoft.Xna.Framework.Graphics.Texture2D(device, 1, 1);
        white.SetData(new[] { Xna.Color.White });
        glyphs = GlyphAtlas.For(device);
    }

    public GraphicsDevice Device => device;

    public void Begin(int w, int h)
    {
        width = w; height = h;
        // A camera may have left a partial viewport; the interface covers the whole target.
        if (device.Viewport.X != 0 || device.Viewport.Y != 0 || device.Viewport.Width != w || device.Viewport.Height != h)
            device.Viewport = new Viewport(0, 0, w, h);
        clips.Clear();
        clips.Push(new Xna.Rectangle(0, 0, w, h));
        effect.World = Xna.Matrix.Identity;
        effect.View = Xna.Matrix.Identity;
        effect.Projection = Xna.Matrix.CreateOrthographicOffCenter(0, w, 0, h, -1000, 1000);
    }

    /// <summary>Clips what follows to a screen rectangle (intersected with the current clip).</summary>
    public void PushClip(RectF screenRect)
    {
        var cur = clips.Peek();
        int x0 = (int)MathF.Floor(screenRect.xMin), x1 = (int)MathF.Ceiling(screenRect.xMax);
        // Scissor rectangles count rows from the top.
        int y0 = height - (int)MathF.Ceiling(screenRect.yMax), y1 = height - (int)MathF.Floor(screenRect.yMin);
        var r = Xna.Rectangle.Intersect(cur, new Xna.Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0)));
        clips.Push(r);
    }

    public void PopClip() { if (clips.Count > 1) clips.Pop(); }

    bool ClipEmpty => clips.Peek().Width <= 0 || clips.Peek().Height <= 0;

    static Xna.Color ToXna(Color c, bool premultiply)
    {
        float a = Math.Clamp(c.a, 0, 1);
        float k = premultiply ? a : 1f;
        return new Xna.Color(Math.Clamp(c.r, 0, 1) * k, Math.Clamp(c.g, 0, 1) * k, Math.Clamp(c.b, 0, 1) * k, a);
    }

    /// <summary>A rectangle of an element's local space, drawn through its local-to-world matrix; uv in the engine's convention (v up).</summary>
    public void Quad(Rendering.Texture? texture, Matrix4x4 m, RectF r, Vector2 uv0, Vector2 uv1, Color color)
    {
        if (ClipEmpty || color.a <= 0) return;
        var tex = texture != null ? GpuResources.For(texture, device) : white;
        var col = ToXna(color, false);
        Vector3 P(float x, float y) => Vector3.Transform(new Vector3(x, y, 0), m);
        VertexPositionColorTexture V(Vector3 p, float u, float v) => new(new Xna.Vector3(p.X, p.Y, 0), col, new Xna.Vector2(u, 1 - v));
        var a = V(P(r.xMin, r.yMin), uv0.X, uv0.Y);
        var b = V(P(r.xMin, r.yMax), uv0.X, uv1.Y);
        var c = V(P(r.xMax, r.yMax), uv1.X, uv1.Y);
        var d = V(P(r.xMax, r.yMin), uv1.X, uv0.Y);
        quad[0] = a; quad[1] = b; quad[2] = c; quad[3] = a; quad[4] = c; quad[5] = d;
        device.BlendState = straightAlpha;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = raster;
        device.ScissorRectangle = clips.Peek();
        device.SamplerStates[0] = texture != null && texture.filterMode == FilterMode.Point ? SamplerState.PointClamp : SamplerState.LinearClamp;
        effect.Texture = tex;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, quad, 0, 2);
        }
    }

    /// <summary>Text, shaped, whose top-left corner is at a point of an element's local space (y up).</summary>
    public void Text(UIFont font, string text, Vector2 topLeft, Color color, Matrix4x4 m)
    {
        if (ClipEmpty || color.a <= 0 || text.Length == 0) return;
        // Glyph space runs y down from the top-left corner; the screen of the batch runs y down from the top.
        var local = Xna.Matrix.CreateScale(1, -1, 1) * Xna.Matrix.CreateTranslation(topLeft.X, topLeft.Y, 0);
        var world = new Xna.Matrix(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);
        var screen = Xna.Matrix.CreateScale(1, -1, 1) * Xna.Matrix.CreateTranslation(0, height, 0);
        var all = local * world * screen;
        // Glyphs are rasterised at screen size: start them on a whole pixel so that they stay sharp.
        all.M41 = MathF.Round(all.M41);
        all.M42 = MathF.Round(all.M42);
        device.ScissorRectangle = clips.Peek();
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, raster, null, all);
        var tint = ToXna(color, true);
        foreach (var g in font.Shape(text).glyphs)
        {
            var e = glyphs.Get(g.face, g.glyph, g.size);
            if (e.page == null) continue;
            batch.Draw(e.page, new Xna.Vector2(g.x + e.left, font.ascent + e.top - g.rise), e.rect, tint);
        }
        batch.End();
    }
}
