using Stampwell.Engine.Rendering;

namespace Stampwell.App;

/// <summary>The backdrop pictures behind the model, painted in code.</summary>
internal static class Backdrops
{
    public static readonly (string name, Color top, Color bottom, bool grid)[] all =
    {
        ("Studio", new Color(0.20f, 0.22f, 0.26f), new Color(0.07f, 0.08f, 0.10f), false),
        ("Dusk", new Color(0.33f, 0.24f, 0.30f), new Color(0.10f, 0.09f, 0.14f), false),
        ("Blueprint", new Color(0.10f, 0.18f, 0.30f), new Color(0.05f, 0.09f, 0.16f), true),
        ("Daylight", new Color(0.80f, 0.83f, 0.87f), new Color(0.55f, 0.58f, 0.62f), false),
    };

    /// <summary>A vertical gradient (with a soft grid for the blueprint) of 64 × 256 texels.</summary>
    public static Texture2D Paint(Color top, Color bottom, bool grid)
    {
        const int w = 256, h = 256;
        var tex = new Texture2D(w, h) { name = "Backdrop", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < h; y++)
        {
            float t = y / (float)(h - 1);
            // ease toward the top for a soft studio falloff
            var c = Color.Lerp(bottom, top, t * t * (3 - 2 * t));
            for (int x = 0; x < w; x++)
            {
                var p = c;
                if (grid && (x % 32 == 0 || y % 32 == 0)) p = Color.Lerp(c, new Color(0.5f, 0.7f, 1f), 0.12f);
                p.a = 1;
                tex.SetPixel(x, y, p);
            }
        }
        tex.Apply();
        return tex;
    }
}
