namespace Stampwell.Engine.Rendering;

/// <summary>Draws a sprite in world space with a tint, seen by every camera that sees its layer.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;

    public override Bounds bounds
    {
        get
        {
            if (sprite == null) return new Bounds(transform.position, default);
            var s = sprite.size;
            var local = new Bounds(new System.Numerics.Vector3((0.5f - sprite.pivot.X) * s.X, (0.5f - sprite.pivot.Y) * s.Y, 0), new System.Numerics.Vector3(s.X, s.Y, 0));
            return local.Transformed(transform.localToWorldMatrix);
        }
    }
}
