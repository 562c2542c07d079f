namespace Stampwell.Engine.Rendering;

/// <summary>GPU operations on the current runtime's graphics device.</summary>
public static class Graphics
{
    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="dest"/> scaled to fill the whole
    /// target, and leaves <paramref name="dest"/> as the active render target, so that its pixels
    /// can be read back next.
    /// </summary>
    public static void Blit(Texture source, RenderTexture dest)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(dest);
        RenderSystem.Of(Runtime.Current).Blit(source, dest);
        RenderTexture.active = dest;
    }
}
