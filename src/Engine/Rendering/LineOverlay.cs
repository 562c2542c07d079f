/*
 * Collects line segments and dots in screen pixels and draws them as flat coloured triangles. What
 * is added stays and is drawn again at each DrawOverlay until Clear, so moving guides need a Clear
 * before new lines are added. DrawOverlay turns every entry into a quad through Quad and V, which
 * fill one shared vertex buffer, then sends the filled part in one call per effect pass.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Stampwell.Engine.Scenes;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// Screen-space line segments and dots drawn over the 3D view (below the user interface): guides
/// such as a skeleton's bone lines. Points are screen pixels with the origin at the bottom left.
/// </summary>
public sealed class LineOverlay : Behaviour, IScreenOverlay
{
    readonly List<(Vector2 a, Vector2 b, Color color)> segments = new();
    readonly List<(Vector2 p, float radius, Color color)> dots = new();
    [NonCopied] BasicEffect? effect;
    [NonCopied] VertexPositionColor[] buffer = Array.Empty<VertexPositionColor>();

    public int sortingOrder { get; set; } = -100;
    public bool overlayEnabled => isActiveAndEnabled && (segments.Count > 0 || dots.Count > 0);
    public float width { get; set; } = 2.5f;

    public int segmentCount => segments.Count;
    /// <summary>The radius of each dot, in the order they were added (pixels).</summary>
    public IEnumerable<float> dotRadii => dots.Select(d => d.radius);

    public void Clear() { segments.Clear(); dots.Clear(); }
    public void AddLine(Vector2 a, Vector2 b, Color color) => segments.Add((a, b, color));
    public void AddDot(Vector2 p, float radius, Color color) => dots.Add((p, radius, color));

    public void DrawOverlay(RenderDevice renderDevice, int screenWidth, int screenHeight)
    {
        var device = renderDevice.Gpu;
        int quads = segments.Count + dots.Count;
        if (quads == 0) return;
        // Six vertices per quad, so 3 segments and 2 dots need 30. The buffer only grows; n marks
        // how much of it this draw uses, and older vertices beyond n are not sent.
        if (buffer.Length < quads * 6) buffer = new VertexPositionColor[quads * 6];
        int n = 0;
        foreach (var (a, b, c) in segments)
        {
            var d = b - a;
            // Skips segments shorter than 0.001 pixel, since normalising a zero vector gives NaN
            // corners.
            if (d.LengthSquared() < 1e-6f) continue;
            // Half the width, at right angles to the line: from (0, 0) to (10, 0) at width 2.5 it
            // is (0, 1.25), giving a band 2.5 pixels high.
            var side = Vector2.Normalize(new Vector2(-d.Y, d.X)) * (width * 0.5f);
            Quad(ref n, a - side, a + side, b + side, b - side, c);
        }
        // Dots are squares of side 2r, and coming after the segments they cover the line ends.
        foreach (var (p, r, c) in dots)
            Quad(ref n, p + new Vector2(-r, -r), p + new Vector2(-r, r), p + new Vector2(r, r), p + new Vector2(r, -r), c);
        if (n == 0) return;
        effect ??= new BasicEffect(device) { VertexColorEnabled = true, TextureEnabled = false, LightingEnabled = false };
        effect.World = Microsoft.Xna.Framework.Matrix.Identity;
        effect.View = Microsoft.Xna.Framework.Matrix.Identity;
        effect.Projection = Microsoft.Xna.Framework.Matrix.CreateOrthographicOffCenter(0, screenWidth, 0, screenHeight, 0, 1);
        device.BlendState = BlendState.NonPremultiplied;
        device.DepthStencilState = DepthStencilState.None;
        device.RasterizerState = RasterizerState.CullNone;
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            device.DrawUserPrimitives(PrimitiveType.TriangleList, buffer, 0, n / 3);
        }
    }

    /// <summary>
    /// Corners must go round the outline in order, because the two triangles share the diagonal p0
    /// to p2.
    /// </summary>
    void Quad(ref int n, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color c)
    {
        var xc = new XnaColor(c.r, c.g, c.b, c.a);
        V(ref n, p0, xc); V(ref n, p1, xc); V(ref n, p2, xc);
        V(ref n, p0, xc); V(ref n, p2, xc); V(ref n, p3, xc);
    }

    void V(ref int n, Vector2 p, XnaColor c) => buffer[n++] = new VertexPositionColor(new Microsoft.Xna.Framework.Vector3(p.X, p.Y, 0), c);
}
