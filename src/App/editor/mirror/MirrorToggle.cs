using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The switch of mirrored painting (key M): a tile lit while the painting editor's
/// <see cref="MirrorPlane"/> is on. Turning it casts the live decal anew, with or without its
/// mirror image.
/// </summary>
public sealed class MirrorToggle : Behaviour
{
    public const string Hint = "Mirror (M): paint both sides of the model at once, across its middle";

    public LevelEditor editor = null!;
    public Toggle toggle = null!;

    /// <summary>Makes the switch on a tile of the rail.</summary>
    internal static MirrorToggle Build(EditorPanels ui, LevelEditor editor)
    {
        var tile = ui.AddRailTile("Mirror", "mirror", "Mirror", Hint);
        var go = tile.gameObject;
        var m = go.AddComponent<MirrorToggle>();
        m.editor = editor;
        m.toggle = tile;
        tile.onValueChanged.AddListener(m.Set);
        return m;
    }

    /// <summary>Whether mirrored painting is on.</summary>
    public bool on => editor.mirror.on;

    /// <summary>Turns mirrored painting on or off (the key).</summary>
    public void Flip() => toggle.isOn = !toggle.isOn;

    void Set(bool value)
    {
        if (editor.mirror.on == value) return;
        editor.mirror.on = value;
        editor.projector.Recast();
        Debug.Log(value ? "Mirrored painting on" : "Mirrored painting off");
    }
}
