/*
 * Lays out one vertex as 36 packed bytes and describes those same bytes to the graphics device, so
 * the fields and the declaration's elements have to change together.
 */
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;

namespace Stampwell.Engine.Rendering;

/// <summary>The vertex layout drawn on the GPU: position, normal, texture coordinate (GPU convention, v down) and colour.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
internal struct GpuVertex : IVertexType
{
    public XnaVector3 position;
    public XnaVector3 normal;
    public XnaVector2 uv;
    public XnaColor color;

    /// <summary>
    /// Each offset is the sum of the sizes before it: 12 bytes per Vector3 and 8 for the Vector2
    /// give 0, 12, 24 and 32, and the 4-byte colour ends the vertex at 36.
    /// </summary>
    public static readonly VertexDeclaration Declaration = new(
        new VertexElement(0, VertexElementFormat.Vector3, VertexElementUsage.Position, 0),
        new VertexElement(12, VertexElementFormat.Vector3, VertexElementUsage.Normal, 0),
        new VertexElement(24, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0),
        new VertexElement(32, VertexElementFormat.Color, VertexElementUsage.Color, 0));

    readonly VertexDeclaration IVertexType.VertexDeclaration => Declaration;
}
