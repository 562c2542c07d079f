namespace Stampwell.App;

/// <summary>How the live decal reaches the texture.</summary>
public enum DecalMode
{
    /// <summary>Cast onto the surface by a projector at the touched point ("On the surface").</summary>
    Surface,
    /// <summary>Drawn flat into the texture at the touched coordinate ("Flat in texture").</summary>
    Flat,
}
