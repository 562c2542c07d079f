namespace Stampwell.Engine.Formats;

/// <summary>
/// The most that one model file may ask for. Every reader checks what a file declares against
/// these before it allocates for it, so a small file that claims huge counts is refused with a
/// message instead of taking the memory. Real models stay far below all of them.
/// </summary>
public static class ModelLimits
{
    /// <summary>The largest model file (and external buffer or picture file) read.</summary>
    public const long MaxFileBytes = 1L << 30;

    /// <summary>The widest and tallest picture decoded.</summary>
    public const int MaxImageSide = 16384;

    /// <summary>The pixels of all pictures of one model together (256 M, one 16384 × 16384 picture).</summary>
    public const long MaxModelPixels = 256L * 1024 * 1024;

    /// <summary>Nodes (scene objects) of one model.</summary>
    public const int MaxNodes = 100_000;

    /// <summary>Nodes that show a mesh, counted each time a scene reaches them.</summary>
    public const int MaxMeshInstances = 100_000;

    /// <summary>Primitives (sub-meshes) of all meshes together.</summary>
    public const int MaxPrimitives = 100_000;

    /// <summary>Vertices of all meshes together, counted per primitive that reads them.</summary>
    public const long MaxVertices = 32_000_000;

    /// <summary>Triangle corners (indices) of all meshes together.</summary>
    public const long MaxIndices = 96_000_000;

    /// <summary>How deep nodes may nest.</summary>
    public const int MaxDepth = 512;

    /// <summary>How deep archives inside archives are opened.</summary>
    public const int MaxArchiveDepth = 3;

    /// <summary>Whether a picture of this size may be decoded on its own.</summary>
    public static bool ImageFits(long width, long height) =>
        width >= 1 && height >= 1 && width <= MaxImageSide && height <= MaxImageSide && width * height <= MaxModelPixels;
}
