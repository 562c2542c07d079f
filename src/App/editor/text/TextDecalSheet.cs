using Stampwell.Engine.Services;
using Stampwell.Engine.UI;
using Stampwell.Engine.Input;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// Text decals: the "Text" tile opens the sheet; "Place" (or Enter in the field) makes the text,
/// shaped and drawn in the chosen font, the live decal, to be touched onto the model and stamped
/// like any decal. While that decal is live, every edit of the text or its style draws its
/// picture again in place: the decal keeps where it stands, its turn and its size. An empty text
/// makes no decal ("Place" says so); emptied while live, the decal keeps its last text until more is typed.
/// </summary>
public class TextDecalSheet : Behaviour
{
    /// <summary>The notice for "Place" with nothing (or only spaces) typed.</summary>
    public const string EmptyTextNotice = "Type some text first: an empty text makes no decal.";
    /// <summary>The notice for a font that cannot be loaded.</summary>
    public const string FontNotice = "This font cannot be drawn; choose another one.";

    public TextDecalControls controls = null!;
    public LevelEditor editor = null!;
    /// <summary>The fonts (made at wake-up unless a test hands its own).</summary>
    public TextFonts? fonts;

    [NonCopied] TextShaper? shaper;
    [NonCopied] TextPicture? picture;
    [NonCopied] int familyIndex;

    protected override void Awake()
    {
        fonts ??= new TextFonts();
        shaper = new TextShaper(fonts);
        var c = controls;
        c.tile.onClick.AddListener(Toggle);
        c.close.onClick.AddListener(Close);
        c.place.onClick.AddListener(() => Place());
        c.field.onValueChanged.AddListener(_ => Changed());
        c.field.onEndEdit.AddListener(_ => { if (Input.GetKeyDown(Key.Enter)) Place(); });
        c.fontButton.onClick.AddListener(ToggleFontList);
        c.previousFont.onClick.AddListener(() => StepFont(-1));
        c.nextFont.onClick.AddListener(() => StepFont(1));
        c.bold.onValueChanged.AddListener(_ => Changed());
        c.italic.onValueChanged.AddListener(_ => Changed());
        c.blackOutline.onValueChanged.AddListener(_ => Changed());
        c.outlineLess.onClick.AddListener(() => StepOutline(-2));
        c.outlineMore.onClick.AddListener(() => StepOutline(2));
        // fontconfig is asked for the families only once they are needed (not while the screen starts).
        c.fontName.text = TextFonts.DefaultFamily;
    }

    protected override void OnDestroy()
    {
        picture?.Dispose();
        fonts?.Dispose();
    }

    protected override void LateUpdate()
    {
        if (EngineObject.Exists(controls.tileOutline)) controls.tileOutline.enabled = live;
    }

    /// <summary>The family chosen (the default one until fontconfig lists any).</summary>
    public string family => fonts!.Families.Count > 0 ? fonts.Families[Math.Clamp(familyIndex, 0, fonts.Families.Count - 1)] : TextFonts.DefaultFamily;

    /// <summary>The outline's width now, in pixels of the picture.</summary>
    public int outline { get; private set; }

    /// <summary>What the sheet shows: the text and how it is to be drawn.</summary>
    public TextDecalStyle style => new(controls.field.text, family, controls.bold.isOn, controls.italic.isOn, outline, controls.blackOutline.isOn);

    /// <summary>The picture of the text decal made last, while it is the live decal's.</summary>
    public TextPicture? livePicture => live ? picture : null;

    /// <summary>Whether the live decal is the sheet's text decal (its edits redraw it).</summary>
    public bool live => picture != null && EngineObject.Exists(editor) && editor.Decal is { } d && ReferenceEquals(d.texture, picture.texture);

    public void Open()
    {
        controls.sheet.SetActive(true);
        controls.field.ActivateInputField();
    }

    public void Close()
    {
        controls.field.DeactivateInputField();
        controls.fontList.SetActive(false);
        controls.sheet.SetActive(false);
    }

    public void Toggle()
    {
        if (controls.sheet.activeSelf) Close();
        else Open();
    }

    /// <summary>Makes the text the live decal (it is placed by the next touch on the model); false, with a notice, for an empty text or a font that draws nothing.</summary>
    public bool Place()
    {
        if (string.IsNullOrWhiteSpace(controls.field.text))
        {
            LevelEditor.ShowNotice(EmptyTextNotice);
            return false;
        }
        if (live) return Redraw();
        var next = new TextPicture();
        if (Draw(next) is not { } sprite)
        {
            next.Dispose();
            return false;
        }
        picture?.Dispose();
        picture = next;
        editor.SelectDecal(sprite, DecalKind.Picture);
        Debug.Log($"Text decal made: {controls.field.text.Length} characters in {style.family}, {sprite.rect.width} x {sprite.rect.height} pixels");
        return true;
    }

    /// <summary>Chooses the family <paramref name="by"/> places on in the list (wrapping round).</summary>
    public void StepFont(int by)
    {
        int n = fonts!.Families.Count;
        if (n == 0) return;
        familyIndex = ((familyIndex + by) % n + n) % n;
        controls.fontName.text = family;
        Changed();
    }

    /// <summary>Chooses the family at that place in the list.</summary>
    public void ChooseFont(int index)
    {
        controls.fontList.SetActive(false);
        StepFont(index - familyIndex);
    }

    /// <summary>Opens the list of the families (made the first time), or closes it.</summary>
    public void ToggleFontList()
    {
        var list = controls.fontList;
        if (list.activeSelf) { list.SetActive(false); return; }
        if (controls.fontRows.childCount == 0)
            for (int i = 0; i < fonts!.Families.Count; i++)
            {
                int index = i;
                var row = UIFactory.Button(controls.fontRows, "Font " + fonts.Families[i], fonts.Families[i], () => ChooseFont(index), UITheme.panelRaised, translatable: false);
                ((RectTransform)row.transform).sizeDelta = new System.Numerics.Vector2(0, 36);
            }
        list.SetActive(true);
    }

    public void StepOutline(int by)
    {
        outline = Math.Clamp(outline + by, 0, TextDecalStyle.MaxOutline);
        controls.outlineWidth.text = outline.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Changed();
    }

    void Changed()
    {
        if (live) Redraw();
    }

    /// <summary>Draws the live text decal again; a text emptied to be typed anew keeps the last picture meanwhile.</summary>
    bool Redraw()
    {
        if (string.IsNullOrWhiteSpace(controls.field.text)) return false;
        if (Draw(picture!) is not { } sprite) return false;
        editor.Decal = sprite;
        return true;
    }

    Engine.Rendering.Sprite? Draw(TextPicture into)
    {
        var s = style;
        if (shaper!.Shape(s.text, s.family, s.bold, s.italic) is not { } shaped)
        {
            LevelEditor.ShowNotice(FontNotice);
            return null;
        }
        return into.Draw(shaped, s);
    }
}
