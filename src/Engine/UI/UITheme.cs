using System.Numerics;
using Stampwell.Engine.Rendering;

namespace Stampwell.Engine.UI;

/// <summary>The calm dark look shared by the screens and dialogs, and its rounded panel sprites.</summary>
public static class UITheme
{
    /// <summary>
    /// Takes the bytes of 0xRRGGBB and scales them to 0..1 with alpha 1: 0x4C8DFF becomes 76/255,
    /// 141/255, 1.
    /// </summary>
    static Color Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);

    public static Color background => Hex(0x16181D);
    public static Color panel => Hex(0x1E2127);
    public static Color panelRaised => Hex(0x272B33);
    public static Color control => Hex(0x30353F);
    public static Color field => Hex(0x14161A);
    public static Color accent => Hex(0x4C8DFF);
    public static Color text => Hex(0xE6E6E6);
    public static Color textDim => Hex(0x9AA0AA);
    public static Color selection => new(0.30f, 0.55f, 1f, 0.35f);
    public static Color overlayDim => new(0, 0, 0, 0.55f);
    /// <summary>The ring around the control with the keyboard focus (<see cref="FocusScope"/>).</summary>
    public static Color focusRing => Hex(0x9CC2FF);

    public const int spacing = 8;
    public const int padding = 16;
    public const int fontSize = 22;
    public const int titleSize = 28;
    public const float rowHeight = 40;

    static readonly Dictionary<(int radius, int thickness), Sprite> rounded = new();

    /// <summary>A white rounded rectangle with nine-slice borders of the radius (tint it with an image's colour).</summary>
    public static Sprite Rounded(int radius = 10) => Band(radius, radius + 1, $"rounded{radius}");

    /// <summary>A white rounded ring of that radius and line width with nine-slice borders (tint it with an image's colour).</summary>
    public static Sprite Ring(int radius, int thickness) => Band(radius, thickness, $"ring{radius}-{thickness}");

    /// <summary>The band between a rounded outline and the outline moved in by the thickness, anti-aliased over one pixel; made once.</summary>
    static Sprite Band(int radius, int thickness, string name)
    {
        lock (rounded)
        {
            if (rounded.TryGetValue((radius, thickness), out var s) && Sprite.Exists(s) && Sprite.Exists(s.texture)) return s;
            int size = radius * 2 + 2;
            var tex = new Texture2D(size, size) { name = name, filterMode = FilterMode.Bilinear };
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                    float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, cy));
                    float outer = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                    float inner = Math.Clamp(radius - thickness - d + 0.5f, 0f, 1f);
                    tex.SetPixel(x, y, new Color(1, 1, 1, outer - inner));
                }
            tex.Apply();
            s = Sprite.Create(tex, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f));
            s.border = new Vector4(radius, radius, radius, radius);
            rounded[(radius, thickness)] = s;
            return s;
        }
    }
}
