using Stampwell.Engine.Rendering;

namespace Stampwell.App;

/// <summary>One decal of the decal panel: its picture and what it does.</summary>
public sealed record DecalEntry(Sprite sprite, DecalKind kind)
{
    /// <summary>The name the panel shows for it (the picture's name).</summary>
    public string name => sprite.name;
}
