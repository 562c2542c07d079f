using System.Numerics;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// A rectangle of a texture (in pixels, y from the bottom) with a pivot (fractions of the
/// rectangle) and a size in scene units given by pixels per unit.
/// </summary>
public sealed class Sprite : EngineObject
{
    Sprite(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.texture = texture; this.rect = rect; this.pivot = pivot; this.pixelsPerUnit = pixelsPerUnit;
        name = texture.name;
    }

    public static Sprite Create(Texture texture, RectF rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        if (!Exists(texture)) throw new ArgumentNullException(nameof(texture));
        return new Sprite(texture, rect, pivot, pixelsPerUnit);
    }

    public Texture texture { get; }
    public RectF rect { get; }
    /// <summary>Pivot as fractions of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    /// <summary>Size in scene units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Texture coordinates (engine convention, v up) of the rectangle's corners.</summary>
    public (Vector2 min, Vector2 max) uvRect => (new Vector2(rect.x / texture.width, rect.y / texture.height), new Vector2((rect.x + rect.width) / texture.width, (rect.y + rect.height) / texture.height));

    /// <summary>Nine-slice borders in pixels (left, bottom, right, top); zero for none.</summary>
    public Vector4 border { get; set; }

    internal override void DestroyNow() => IsDestroyed = true;
}
