namespace Stampwell.Engine.Rendering;

/// <summary>Receives the texels that <see cref="UvRaster"/> finds inside a triangle.</summary>
public interface ITexelVisitor
{
    /// <summary>
    /// A texel (x from the left, y from the bottom row up) of the triangle, with the weights of the
    /// triangle's three corners at the texel's centre.
    /// </summary>
    void Texel(int x, int y, float w0, float w1, float w2);
}
