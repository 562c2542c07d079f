using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>A user-interface picture: a sprite or a texture, tinted by a colour.</summary>
public class Image : Behaviour
{
    public Color color { get; set; } = Color.white;
    public Sprite? sprite { get; set; }
    public Texture? texture { get; set; }
    /// <summary>Whether the picture catches pointer presses.</summary>
    public bool raycastTarget { get; set; } = true;
}
