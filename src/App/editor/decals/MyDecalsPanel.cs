using System.Numerics;
using Stampwell.Engine.Desktop;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The decal panel's two sections behind tabs in its title row: Stampwell's own decals, and "Mine":
/// a grid whose first tiles are the ways to make a decal (<see cref="AddTile"/>: the "+" tile that
/// imports a picture; other kinds of decal add theirs beside it), then the user's kept decals. Below
/// that grid the chosen decal of the user's has its "Tint" switch (a coloured picture) and "Remove"
/// (asked first). An imported decal is shown and chosen at once.
/// </summary>
public class MyDecalsPanel : Behaviour
{
    public const string OursTab = "Stampwell", MineTab = "Mine";
    public const string AddTooltip = "Add a picture of your own (PNG, JPEG, WebP, BMP, GIF or SVG). You can also drop one on the window or paste one with Ctrl+V";

    public GameObject ours = null!, mine = null!;
    public RectTransform grid = null!;
    public Button oursTab = null!, mineTab = null!;
    public GameObject actions = null!;
    public Toggle tint = null!;
    public Button remove = null!;
    public Text chosenName = null!;

    /// <summary>The tiles that make decals, kept first in the grid.</summary>
    readonly List<GameObject> makers = new();
    readonly List<(GameObject cell, Image outline, MyDecal decal)> cells = new();
    MyDecals? decals;

    /// <summary>Whether "Mine" is the section shown.</summary>
    public bool showingMine => mine.activeSelf;

    /// <summary>The user's decals' tiles, in the grid's order.</summary>
    public IReadOnlyList<(GameObject cell, Image outline, MyDecal decal)> decalCells => cells;

    protected override void Awake()
    {
        decals = MyDecals.Current;
        decals.Changed += Rebuild;
        decals.Added += Choose;
        oursTab.onClick.AddListener(() => Show(false));
        mineTab.onClick.AddListener(() => Show(true));
        tint.onValueChanged.AddListener(on => { if (Chosen() is { } d) decals.SetTint(d, on); });
        remove.onClick.AddListener(AskRemove);
        AddTile("Add Decal", "+", AddTooltip, DecalImport.Browse);
        Rebuild();
        Show(false);
    }

    protected override void OnDestroy()
    {
        if (decals == null) return;
        decals.Changed -= Rebuild;
        decals.Added -= Choose;
    }

    /// <summary>Shows one section and marks its tab.</summary>
    public void Show(bool showMine)
    {
        ours.SetActive(!showMine);
        mine.SetActive(showMine);
        ((Image)oursTab.targetGraphic!).color = showMine ? UITheme.panelRaised : UITheme.accent;
        ((Image)mineTab.targetGraphic!).color = showMine ? UITheme.accent : UITheme.panelRaised;
    }

    /// <summary>A tile that makes a decal, before the user's decals in the "Mine" grid: a large glyph, its tooltip, its action.</summary>
    public Button AddTile(string name, string glyph, string tooltip, Action onClick)
    {
        var cell = UIFactory.Panel(grid, name, UITheme.panelRaised, 10);
        var label = UIFactory.Text(cell.transform, "Glyph", glyph, 44, TextAnchor.MiddleCenter, UITheme.text, translatable: false);
        UIFactory.Stretch(label.rectTransform);
        label.raycastTarget = false;
        var b = cell.gameObject.AddComponent<Button>();
        b.targetGraphic = cell;
        b.onClick.AddListener(onClick);
        cell.gameObject.AddComponent<Tooltip>().text = tooltip;
        cell.transform.SetSiblingIndex(makers.Count);
        makers.Add(cell.gameObject);
        return b;
    }

    /// <summary>Shows the section with the decal and chooses it, as a click on its tile does.</summary>
    public void Choose(MyDecal decal)
    {
        Show(true);
        foreach (var (cell, _, d) in cells)
            if (d == decal) cell.GetComponentInChildren<SelectDecal>()?.SendDecal();
    }

    void Rebuild()
    {
        foreach (var (cell, _, _) in cells) EngineObject.DestroyImmediate(cell);
        cells.Clear();
        foreach (var d in decals!.all) cells.Add(Cell(d));
    }

    (GameObject, Image, MyDecal) Cell(MyDecal decal)
    {
        var cell = UIFactory.Panel(grid, "Mine " + decal.name, UITheme.panelRaised, 10);
        cell.raycastTarget = false;
        var pic = UIFactory.Image(cell.transform, "Decal", decal.coloured ? Color.white : UITheme.text, decal.sprite);
        UIFactory.Stretch(pic.rectTransform, 10, 10, 10, 10);
        pic.preserveAspect = true;
        var b = pic.gameObject.AddComponent<Button>();
        b.targetGraphic = cell;
        pic.gameObject.AddComponent<Tooltip>().text = decal.name;
        var select = pic.gameObject.AddComponent<SelectDecal>();
        select.kind = DecalKind.Picture;
        select.Img = decal.sprite;
        b.onClick.AddListener(select.SendDecal);
        var outline = UIFactory.Image(cell.transform, "Outline", UITheme.accent, UITheme.Ring(12, 3));
        outline.type = Image.Type.Sliced;
        outline.raycastTarget = false;
        outline.enabled = false;
        return (cell.gameObject, outline, decal);
    }

    /// <summary>The user's decal that the editor has chosen, if it is one.</summary>
    MyDecal? Chosen() => vm.LevelEditor is { } e && EngineObject.Exists(e) ? decals!.Of(e.Decal) : null;

    protected override void LateUpdate()
    {
        var chosen = Chosen();
        foreach (var (_, outline, d) in cells) outline.enabled = d == chosen;
        bool show = chosen != null && showingMine;
        if (actions.activeSelf != show) actions.SetActive(show);
        if (chosen == null) return;
        if (chosenName.text != chosen.name) chosenName.text = chosen.name;
        if (tint.gameObject.activeSelf != chosen.coloured) tint.gameObject.SetActive(chosen.coloured);
        if (tint.isOn != chosen.tint) tint.SetIsOnWithoutNotify(chosen.tint);
    }

    /// <summary>
    /// Builds the tabs in the decal panel's title row, the "Mine" list beside the list of Stampwell's
    /// decals (<paramref name="ours"/>, shown first) and the actions row under it.
    /// </summary>
    public static MyDecalsPanel Build(Transform panel, GameObject ours)
    {
        // The product's name is not translated.
        var oursTab = Tab(panel, OursTab, -(66 + 84 + 8), 120, translatable: false);
        var mineTab = Tab(panel, MineTab, -66, 84, translatable: true);
        var content = EditorPanels.ScrollGrid(panel, "Mine List", new RectOffset(12, 12, 56, 72), new Vector2(88, 88), 8);
        var list = panel.Find("Mine List")!.gameObject;
        var actions = UIFactory.Element(panel, "Mine Actions");
        UIFactory.Place(actions, new Vector2(0, 0), new Vector2(16, 12), new Vector2(EditorPanels.SideWidth - 32, 52), new Vector2(0, 0));
        var name = UIFactory.Text(actions, "Name", "", 17, TextAnchor.MiddleLeft, UITheme.textDim, translatable: false);
        UIFactory.Place(name.rectTransform, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(130, 44), new Vector2(0, 0.5f));
        var tint = UIFactory.Toggle(actions, "Tint", "Tint");
        UIFactory.Place((RectTransform)tint.transform, new Vector2(0, 0.5f), new Vector2(140, 0), new Vector2(100, 44), new Vector2(0, 0.5f));
        tint.gameObject.AddComponent<Tooltip>().text = "Multiply this picture by the colour picked (off: it is stamped in its own colours)";
        var remove = UIFactory.Button(actions, "Remove", "Remove");
        UIFactory.Place((RectTransform)remove.transform, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(124, 44), new Vector2(1, 0.5f));
        remove.gameObject.AddComponent<Tooltip>().text = "Remove this decal from your decals (asks first)";
        actions.gameObject.SetActive(false);
        list.SetActive(false);
        // Woken with its references set.
        bool was = panel.gameObject.activeSelf;
        panel.gameObject.SetActive(false);
        var host = panel.gameObject.AddComponent<MyDecalsPanel>();
        (host.ours, host.mine, host.grid, host.oursTab, host.mineTab) = (ours, list, content, oursTab, mineTab);
        (host.actions, host.tint, host.remove, host.chosenName) = (actions.gameObject, tint, remove, name);
        panel.gameObject.SetActive(was);
        return host;
    }

    static Button Tab(Transform panel, string label, float right, float width, bool translatable)
    {
        var b = UIFactory.Button(panel, label + " Tab", label, translatable: translatable);
        UIFactory.Place((RectTransform)b.transform, new Vector2(1, 1), new Vector2(right, -10), new Vector2(width, 36), new Vector2(1, 1));
        return b;
    }

    void AskRemove()
    {
        if (Chosen() is not { } d) return;
        MessageBox.Ask("Remove decal", $"Remove \"{d.name}\" from your decals? What you stamped with it stays; the live decal goes.",
            ("Remove", () =>
            {
                // The live decal goes with it (nothing uncommitted is stamped).
                if (vm.LevelEditor is { } e && EngineObject.Exists(e) && ReferenceEquals(e.Decal, d.sprite))
                {
                    e.Clear();
                    e.Decal = null;
                }
                decals!.Remove(d);
            }),
            ("Cancel", null));
    }
}
