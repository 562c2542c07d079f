namespace Stampwell.Engine.Desktop;

/// <summary>The part of one screen that windows may take (without panels and docks), in desktop pixels.</summary>
public readonly record struct ScreenArea(int x, int y, int width, int height);
