namespace Stampwell.Engine.Rendering;

public enum RenderTextureFormat
{
    /// <summary>Four 8-bit channels (the default colour format).</summary>
    ARGB32,
    Default = ARGB32,
}
