namespace Stampwell.Engine.Rendering;

/// <summary>Size of the window's drawing area in pixels; the host keeps it current.</summary>
public sealed class DisplayInfo
{
    public int width { get; set; } = 1280;
    public int height { get; set; } = 720;
    public float dpi { get; set; } = 96f;
    /// <summary>
    /// The interface scale of the desktop, 1 to 3 (<see cref="Desktop.InterfaceScale"/>): how many
    /// pixels the interface gives what it measures in pixels at scale 1 (a canvas without a
    /// scaler, the smallest scale of one with it, lines and handles over the 3D view).
    /// </summary>
    public float interfaceScale { get; set; } = 1f;
    /// <summary>Raised after the size changed (layouts follow it).</summary>
    public event Action? Resized;

    public void SetSize(int w, int h)
    {
        if (w == width && h == height) return;
        width = Math.Max(1, w); height = Math.Max(1, h);
        Resized?.Invoke();
    }
}
