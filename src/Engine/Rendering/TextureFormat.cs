namespace Stampwell.Engine.Rendering;

public enum TextureFormat
{
    /// <summary>Four 8-bit channels.</summary>
    RGBA32,
    /// <summary>Four 8-bit channels (stored like RGBA32 here).</summary>
    ARGB32,
    /// <summary>Three 8-bit channels: alpha reads as 1.</summary>
    RGB24,
}
