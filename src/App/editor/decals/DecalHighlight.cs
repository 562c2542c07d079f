using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>Outlines the decal panel's cell of the chosen decal, so the user sees which brush is in use.</summary>
public class DecalHighlight : Behaviour
{
    public LevelEditor editor = null!;
    public readonly List<(Image outline, Sprite sprite)> cells = new();

    protected override void LateUpdate()
    {
        var chosen = EngineObject.Exists(editor) ? editor.Decal : null;
        foreach (var (outline, sprite) in cells)
            if (EngineObject.Exists(outline)) outline.enabled = chosen != null && ReferenceEquals(sprite, chosen);
    }

    static readonly Dictionary<(int, int), Sprite> rings = new();

    /// <summary>A white rounded ring of that radius and line width with nine-slice borders (tint it with the image's colour).</summary>
    public static Sprite Ring(int radius, int thickness)
    {
        lock (rings)
        {
            if (rings.TryGetValue((radius, thickness), out var s) && Sprite.Exists(s) && Sprite.Exists(s.texture)) return s;
            int size = radius * 2 + 2;
            var tex = new Texture2D(size, size) { name = $"ring{radius}-{thickness}", filterMode = FilterMode.Bilinear };
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Coverage of the band between the outline and the outline moved in by the thickness.
                    float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                    float outer = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                    float inner = Math.Clamp(radius - thickness - d + 0.5f, 0f, 1f);
                    tex.SetPixel(x, y, new Color(1, 1, 1, outer - inner));
                }
            tex.Apply();
            s = Sprite.Create(tex, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f));
            s.border = new Vector4(radius, radius, radius, radius);
            rings[(radius, thickness)] = s;
            return s;
        }
    }
}
