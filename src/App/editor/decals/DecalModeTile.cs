/*
 * Builds the tile from the rail downwards: panel, icon, label, then the components that act on
 * them. Build runs once per tile and keeps nothing; the returned switch holds the references and
 * from then on rewrites label and icon from the editor's mode.
 */
using System.Numerics;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The rail's tile for the decal mode: an icon over a two-line label, the switch on it. On a short
/// rail it goes compact like the other tiles (the icon alone, in the middle).
/// </summary>
internal static class DecalModeTile
{
    public const float Height = 96, CompactHeight = 60;

    public static DecalModeSwitch Build(Transform rail)
    {
        var tile = UIFactory.Panel(rail, "Decal Mode", UITheme.panelRaised, 10);
        UIFactory.Place(tile.rectTransform, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(84, Height), new Vector2(0.5f, 1));
        var icon = UIFactory.Image(tile.transform, "Icon", UITheme.text, AppAssets.Icon("on-surface"));
        UIFactory.Place(icon.rectTransform, new Vector2(0.5f, 1), new Vector2(0, -8), new Vector2(40, 40), new Vector2(0.5f, 1));
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        var label = UIFactory.Text(tile.transform, "Label", DecalModeSwitch.SurfaceLabel, 15, TextAnchor.MiddleCenter);
        // The label takes 4 + 42 = 46 units from the bottom and the icon 8 + 40 = 48 from the top,
        // so 2 of the 96 stay free between them.
        UIFactory.Place(label.rectTransform, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(80, 42), new Vector2(0.5f, 0));
        label.wrap = true;
        var button = tile.gameObject.AddComponent<Button>();
        button.targetGraphic = tile;
        var item = tile.gameObject.AddComponent<RailItem>();
        // These sizes repeat the placement above; change both together.
        item.fullSize = new Vector2(84, Height);
        item.compactSize = new Vector2(84, CompactHeight);
        item.label = label;
        item.icon = icon;
        item.iconSize = new Vector2(40, 40);
        item.iconTop = 8;
        tile.gameObject.AddComponent<Tooltip>().text = "Decals go on the surface (they continue across the texture's seams) or flat in the texture; click to switch";
        // Inactive while the switch is added, because its Awake subscribes to button.onClick and
        // the field is still null until assigned below.
        tile.gameObject.SetActive(false);
        var mode = tile.gameObject.AddComponent<DecalModeSwitch>();
        mode.button = button;
        mode.label = label;
        mode.icon = icon;
        mode.surfaceIcon = AppAssets.Icon("on-surface");
        mode.flatIcon = AppAssets.Icon("flat-texture");
        tile.gameObject.SetActive(true);
        return mode;
    }
}
