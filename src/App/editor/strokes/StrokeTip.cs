using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// The shape of a dab: a round tip made for a hardness (white, its alpha 1 inside the hard core and
/// falling smoothly to 0 at the rim), or a decal picture, whose alpha is the shape. Round tips are
/// made once per hardness step and kept.
/// </summary>
public sealed class StrokeTip
{
    const int RoundSize = 128;
    readonly Dictionary<int, Texture2D> round = new();

    /// <summary>The tip for the settings: its texture, the rectangle of it that the dab shows, and its shape (width over height).</summary>
    public (Texture texture, Vector2 min, Vector2 max, float aspect) For(BrushSettings s, Sprite? picture)
    {
        if (s.pictureTip && picture != null && EngineObject.Exists(picture.texture))
        {
            var (min, max) = picture.uvRect;
            var size = picture.size;
            return (picture.texture, min, max, size.Y > 0 ? size.X / size.Y : 1);
        }
        return (Round(s.hardness), Vector2.Zero, Vector2.One, 1);
    }

    /// <summary>The round tip of a hardness, in steps of a hundredth.</summary>
    public Texture2D Round(float hardness)
    {
        int step = (int)MathF.Round(Math.Clamp(hardness, 0, 1) * 100);
        if (round.TryGetValue(step, out var t) && !t.IsDestroyed) return t;
        t = new Texture2D(RoundSize, RoundSize, TextureFormat.RGBA32, false) { name = "Round tip " + step, wrapMode = TextureWrapMode.Clamp };
        var px = t.PixelSpan;
        for (int y = 0; y < RoundSize; y++)
            for (int x = 0; x < RoundSize; x++)
            {
                float dx = (x + 0.5f) / RoundSize * 2 - 1, dy = (y + 0.5f) / RoundSize * 2 - 1;
                px[y * RoundSize + x] = new Color32(255, 255, 255, (byte)MathF.Round(Falloff(MathF.Sqrt(dx * dx + dy * dy), step / 100f) * 255));
            }
        t.Apply();
        round[step] = t;
        return t;
    }

    /// <summary>
    /// A round tip's strength at a distance from its centre (1 at the rim): full inside the hard core
    /// (the hardness's share of the radius), then a smooth fall to nothing at the rim. A fully hard tip
    /// keeps half a texel of edge so that its rim is not jagged.
    /// </summary>
    public static float Falloff(float r, float hardness)
    {
        float core = MathF.Min(hardness, 1 - 1f / RoundSize);
        if (r <= core) return 1;
        if (r >= 1) return 0;
        float t = (r - core) / (1 - core);
        return 1 - t * t * (3 - 2 * t);
    }

    /// <summary>Lets go of the tips made.</summary>
    public void Dispose()
    {
        foreach (var t in round.Values) EngineObject.Destroy(t);
        round.Clear();
    }
}
