using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>Outlines the decal panel's cell of the chosen decal, so the user sees which brush is in use.</summary>
public class DecalHighlight : Behaviour
{
    public LevelEditor editor = null!;
    public readonly List<(Image outline, Sprite sprite)> cells = new();

    protected override void LateUpdate()
    {
        var chosen = EngineObject.Exists(editor) ? editor.Decal : null;
        foreach (var (outline, sprite) in cells)
            if (EngineObject.Exists(outline)) outline.enabled = chosen != null && ReferenceEquals(sprite, chosen);
    }
}
