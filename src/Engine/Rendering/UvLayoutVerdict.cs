namespace Stampwell.Engine.Rendering;

/// <summary>Whether a mesh's texture coordinates can carry a painting, and why not.</summary>
public enum UvLayoutVerdict
{
    /// <summary>Every point of the surface has texels of its own.</summary>
    Usable,
    /// <summary>The mesh has no texture coordinates.</summary>
    Missing,
    /// <summary>Most of the surface lies on triangles of no area in the texture, or the whole surface on a few texels.</summary>
    Collapsed,
    /// <summary>Much of the surface shares its texels with surface elsewhere (mirrored halves, repeated tiles).</summary>
    Shared,
}
