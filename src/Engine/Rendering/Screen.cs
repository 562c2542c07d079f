namespace Stampwell.Engine.Rendering;

/// <summary>Static view of the current runtime's window size.</summary>
public static class Screen
{
    public static int width => Runtime.Current.Display.width;
    public static int height => Runtime.Current.Display.height;
    public static float dpi => Runtime.Current.Display.dpi;
    /// <summary>The interface scale of the desktop, 1 to 3 (<see cref="DisplayInfo.interfaceScale"/>).</summary>
    public static float interfaceScale => Runtime.Current.Display.interfaceScale;
}
