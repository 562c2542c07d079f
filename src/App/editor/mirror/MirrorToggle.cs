using System.Numerics;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The switch of mirrored painting (key M, which works whatever tool is chosen): a small tile with
/// the mirror icon, lit while the painting editor's <see cref="MirrorPlane"/> is on, the last row of
/// the <see cref="ToolsPanel"/> (which places it). Turning it casts the live decal anew, with or
/// without its mirror image.
/// </summary>
public sealed class MirrorToggle : Behaviour
{
    public const string Hint = "Mirror (M): paint both sides of the model at once, across its middle";
    /// <summary>The tile's width (canvas units), as wide as a tip's toggle on the tools panel; it is as high as the hint line.</summary>
    public const float Width = 140;

    public LevelEditor editor = null!;
    public Toggle toggle = null!;

    /// <summary>Makes the switch under <paramref name="parent"/> for the editor.</summary>
    public static MirrorToggle Build(Transform parent, LevelEditor editor)
    {
        var tile = UIFactory.Panel(parent, "Mirror", UITheme.panelRaised, 8);
        UIFactory.Place(tile.rectTransform, new Vector2(0, 1), Vector2.Zero, new Vector2(Width, EditorLayout.HintHeight), new Vector2(0, 1));
        var lit = UIFactory.Panel(tile.transform, "Selected", UITheme.accent, 8);
        lit.raycastTarget = false;
        UIFactory.Stretch(lit.rectTransform, 0, 0, 0, 0);
        var icon = UIFactory.Image(tile.transform, "Icon", UITheme.text, AppAssets.Icon("mirror"));
        UIFactory.Place(icon.rectTransform, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(26, 26), new Vector2(0, 0.5f));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var label = UIFactory.Text(tile.transform, "Label", "Mirror", 17, TextAnchor.MiddleLeft);
        UIFactory.Stretch(label.rectTransform, 44, 0, 8, 0);
        label.raycastTarget = false;
        var go = tile.gameObject;
        go.SetActive(false);
        var t = go.AddComponent<Toggle>();
        t.targetGraphic = tile;
        t.graphic = lit;
        t.SetIsOnWithoutNotify(false);
        go.AddComponent<Tooltip>().text = Hint;
        var m = go.AddComponent<MirrorToggle>();
        m.editor = editor;
        m.toggle = t;
        t.onValueChanged.AddListener(m.Set);
        go.SetActive(true);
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
