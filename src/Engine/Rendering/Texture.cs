using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Rendering;

/// <summary>Common part of pictures and render targets.</summary>
public abstract class Texture : EngineObject
{
    public int width { get; protected set; }
    public int height { get; protected set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Grows whenever the GPU copy must be refreshed.</summary>
    public int gpuVersion { get; protected set; }

    internal override void DestroyNow() { IsDestroyed = true; ReleaseGpu(); }

    /// <summary>Frees the GPU resources (the rendering layer overrides it).</summary>
    protected virtual void ReleaseGpu() { }
}
