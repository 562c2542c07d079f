using System.Globalization;
using System.Runtime.InteropServices;

namespace Stampwell.Engine.Desktop;

/// <summary>
/// The interface scale, 1 to 3, as desktop toolkits choose it: the user's own setting when there is
/// one; else GDK_SCALE (the whole-number scale GTK takes); else the X resource Xft.dpi against the
/// 96 dots per inch of scale 1 (144: 1.5); else 1. A value beyond the range is held to it.
/// </summary>
public static class InterfaceScale
{
    public const float Min = 1f, Max = 3f;

    /// <summary>A scale held to 1 to 3 (anything that is no number: 1).</summary>
    public static float Clamp(float scale) => float.IsFinite(scale) ? Math.Clamp(scale, Min, Max) : Min;

    /// <summary>
    /// The scale and where it came from ("setting", "GDK_SCALE", "Xft.dpi", "default"):
    /// <paramref name="setting"/> above 0 wins; <paramref name="xResources"/> is the text of the X
    /// resources (<see cref="ReadXResources"/>), or null.
    /// </summary>
    public static (float scale, string source) Choose(float setting, Func<string, string?> env, string? xResources)
    {
        if (setting > 0 && float.IsFinite(setting)) return (Clamp(setting), "setting");
        if (int.TryParse(env("GDK_SCALE"), NumberStyles.None, CultureInfo.InvariantCulture, out var gdk) && gdk > 0) return (Clamp(gdk), "GDK_SCALE");
        if (XftDpi(xResources) is { } dpi) return (Clamp(dpi / 96f), "Xft.dpi");
        return (Min, "default");
    }

    /// <summary>The value of "Xft.dpi" in the text of the X resources ("Xft.dpi:\t144"), or null.</summary>
    public static float? XftDpi(string? resources)
    {
        if (string.IsNullOrEmpty(resources)) return null;
        foreach (var line in resources.Split('\n'))
        {
            int colon = line.IndexOf(':');
            if (colon < 0 || line[..colon].Trim() != "Xft.dpi") continue;
            if (float.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dpi) && dpi > 0 && float.IsFinite(dpi)) return dpi;
        }
        return null;
    }

    /// <summary>
    /// The X resources of the display <paramref name="display"/> names (null: $DISPLAY), as the
    /// desktop set them on its root window (xrdb); null without an X display or libX11.
    /// </summary>
    public static string? ReadXResources(string? display = null)
    {
        if (string.IsNullOrEmpty(display ?? Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) return null;
            try { return Marshal.PtrToStringUTF8(XResourceManagerString(d)); }
            finally { XCloseDisplay(d); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [DllImport("libX11.so.6")]
    static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    static extern IntPtr XResourceManagerString(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XCloseDisplay(IntPtr display);
}
