using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Rendering;

/// <summary>A surface: main texture, colour and how alpha is used.</summary>
public sealed class Material : EngineObject
{
    public Material(string name = "Material") { this.name = name; }

    public Material(Material source)
    {
        name = source.name;
        mainTexture = source.mainTexture;
        color = source.color;
        alphaMode = source.alphaMode;
        alphaCutoff = source.alphaCutoff;
        doubleSided = source.doubleSided;
        unlit = source.unlit;
        renderQueue = source.renderQueue;
        blend = source.blend;
    }

    public Texture? mainTexture { get; set; }
    public Color color { get; set; } = Color.white;
    public AlphaMode alphaMode { get; set; } = AlphaMode.Opaque;
    public float alphaCutoff { get; set; } = 0.5f;
    public bool doubleSided { get; set; } = true;
    /// <summary>Drawn without lighting (backgrounds, the canvas scene).</summary>
    public bool unlit { get; set; }
    /// <summary>Order among transparent draws; higher is later.</summary>
    public int renderQueue { get; set; }
    /// <summary>How a transparent draw is put over the target (<see cref="AlphaMode.Blend"/> only).</summary>
    public BlendMode blend { get; set; }

    internal override void DestroyNow() => IsDestroyed = true;
}
