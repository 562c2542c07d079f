using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The controls of text decals that the decal panel builds: the "Text" tile in its grid, and the
/// sheet it opens beside the panel (the text field, the font with the buttons that step through
/// the families, bold, italic, the outline's width and shade, "Place" and "Close"). The sheet is
/// hidden until the tile is chosen; <see cref="TextDecalSheet"/> makes them work.
/// </summary>
public sealed class TextDecalControls
{
    public const float SheetWidth = 420, SheetHeight = 288;

    public Button tile = null!;
    public Image tileOutline = null!;
    public GameObject sheet = null!;
    public InputField field = null!;
    public Button previousFont = null!, nextFont = null!, outlineLess = null!, outlineMore = null!, place = null!, close = null!;
    public Text fontName = null!, outlineWidth = null!;
    /// <summary>The font's name, a button that opens the list of the families (<see cref="fontRows"/>, filled when it first opens).</summary>
    public Button fontButton = null!;
    public GameObject fontList = null!;
    public RectTransform fontRows = null!;
    public Toggle bold = null!, italic = null!, blackOutline = null!;

    /// <summary>Builds the tile first in the grid and the sheet to the left of the panel, slid with it.</summary>
    public static TextDecalControls Build(RectTransform panel, RectTransform grid)
    {
        var c = new TextDecalControls();
        c.BuildTile(grid);
        var sheet = UIFactory.Panel(panel, "Text Decal Sheet", UITheme.panelRaised, 12);
        UIFactory.Place(sheet.rectTransform, new Vector2(0, 1), new Vector2(-EditorLayout.Gap, 0), new Vector2(SheetWidth, SheetHeight), new Vector2(1, 1));
        c.sheet = sheet.gameObject;
        var root = sheet.rectTransform;
        var title = UIFactory.Text(root, "Title", "Text decal", 20, TextAnchor.MiddleLeft);
        title.bold = true;
        At(title.rectTransform, 16, 10, 240, 32);
        c.close = UIFactory.Button(root, "Close Text", "Close", color: UITheme.control);
        At((RectTransform)c.close.transform, SheetWidth - 112, 10, 96, 32);
        c.field = UIFactory.InputField(root, "Decal Text", "Type a name or a word");
        c.field.characterLimit = 200;
        At((RectTransform)c.field.transform, 16, 52, SheetWidth - 32, 44);
        c.previousFont = UIFactory.Button(root, "Previous Font", "<", translatable: false, color: UITheme.control);
        At((RectTransform)c.previousFont.transform, 16, 106, 44, 40);
        c.fontButton = UIFactory.Button(root, "Font Name", TextFonts.DefaultFamily, color: UITheme.field, translatable: false);
        At((RectTransform)c.fontButton.transform, 66, 106, SheetWidth - 132, 40);
        c.fontButton.gameObject.AddComponent<Tooltip>().text = "Choose the font from the list of the fonts installed";
        c.fontName = c.fontButton.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        c.nextFont = UIFactory.Button(root, "Next Font", ">", translatable: false, color: UITheme.control);
        At((RectTransform)c.nextFont.transform, SheetWidth - 60, 106, 44, 40);
        c.bold = UIFactory.Toggle(root, "Bold", "Bold");
        At((RectTransform)c.bold.transform, 16, 156, 120, 36);
        c.italic = UIFactory.Toggle(root, "Italic", "Italic");
        At((RectTransform)c.italic.transform, 146, 156, 120, 36);
        c.BuildOutlineRow(root, 200);
        c.place = UIFactory.Button(root, "Place Text", "Place", color: UITheme.accent);
        At((RectTransform)c.place.transform, 16, 244, SheetWidth - 32, 36);
        c.place.gameObject.AddComponent<Tooltip>().text = "Make the text the decal, then touch the model to put it there";
        c.BuildFontList(root);
        c.sheet.SetActive(false);
        return c;
    }

    void BuildTile(RectTransform grid)
    {
        var cell = UIFactory.Panel(grid, "Decal Text", UITheme.panelRaised, 10);
        var label = UIFactory.Text(cell.transform, "Label", "Aa", 34, TextAnchor.MiddleCenter, translatable: false);
        label.bold = true;
        label.raycastTarget = false;
        UIFactory.Stretch(label.rectTransform, 4, 22, 4, 4);
        var name = UIFactory.Text(cell.transform, "Name", "Text", 15, TextAnchor.MiddleCenter, UITheme.textDim);
        name.raycastTarget = false;
        UIFactory.Stretch(name.rectTransform, 4, 4, 4, 58);
        tile = cell.gameObject.AddComponent<Button>();
        tile.targetGraphic = cell;
        cell.gameObject.AddComponent<Tooltip>().text = "Text: type a name or a word and stamp it like a decal";
        tileOutline = UIFactory.Image(cell.transform, "Outline", UITheme.accent, UITheme.Ring(12, 3));
        tileOutline.type = Image.Type.Sliced;
        tileOutline.raycastTarget = false;
        tileOutline.enabled = false;
    }

    void BuildOutlineRow(RectTransform root, float top)
    {
        var label = UIFactory.Text(root, "Outline Label", "Outline", 18, TextAnchor.MiddleLeft);
        At(label.rectTransform, 16, top, 90, 36);
        outlineLess = UIFactory.Button(root, "Thinner Outline", "-", translatable: false, color: UITheme.control);
        At((RectTransform)outlineLess.transform, 108, top, 40, 36);
        outlineWidth = UIFactory.Text(root, "Outline Width", "0", 18, TextAnchor.MiddleCenter, translatable: false);
        At(outlineWidth.rectTransform, 150, top, 44, 36);
        outlineMore = UIFactory.Button(root, "Thicker Outline", "+", translatable: false, color: UITheme.control);
        At((RectTransform)outlineMore.transform, 196, top, 40, 36);
        blackOutline = UIFactory.Toggle(root, "Black Outline", "Black");
        At((RectTransform)blackOutline.transform, 256, top, 140, 36);
        blackOutline.gameObject.AddComponent<Tooltip>().text = "A black outline instead of a darker shade of the colour";
    }

    /// <summary>The list of families, over the sheet below the font's name (hidden until that is clicked).</summary>
    void BuildFontList(RectTransform root)
    {
        var list = UIFactory.Panel(root, "Font List", UITheme.panel, 8);
        At(list.rectTransform, 66, 148, SheetWidth - 132, 260);
        var scroll = UIFactory.ScrollView(list.transform, "Families", out fontRows, 2);
        UIFactory.Stretch((RectTransform)scroll.transform, 6, 6, 6, 6);
        fontList = list.gameObject;
        fontList.SetActive(false);
    }

    /// <summary>Places a control by its left and top edge in the sheet.</summary>
    static void At(RectTransform rt, float left, float top, float width, float height) =>
        UIFactory.Place(rt, new Vector2(0, 1), new Vector2(left, -top), new Vector2(width, height), new Vector2(0, 1));
}
