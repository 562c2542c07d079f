namespace Stampwell.Engine.Rendering;

public enum CameraClearFlags
{
    /// <summary>Colour to the background colour, and depth.</summary>
    SolidColor,
    /// <summary>Depth only: what was drawn before stays.</summary>
    Depth,
    /// <summary>Nothing is cleared.</summary>
    Nothing,
}
