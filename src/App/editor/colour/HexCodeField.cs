using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// Lets the picker's hex code be typed: the field behind the code edits it, Enter (or leaving the
/// field) makes a valid code the brush colour; a code that is not one is refused, the field turns
/// red and the colour stays. While the field is not being edited it shows the picker's code.
/// </summary>
public class HexCodeField : Behaviour
{
    public InputField field = null!;
    public DecalColorPicker picker = null!;
    public HistoryRecorder? history;
    public Image background = null!;
    public Color normalColor = UITheme.field;
    public Color refusedColor = new(0.55f, 0.1f, 0.1f, 1f);

    /// <summary>Whether the last code entered was refused (the field shows red).</summary>
    public bool refused { get; private set; }

    protected override void Awake()
    {
        field.onEndEdit.AddListener(Enter);
        field.onValueChanged.AddListener(_ => Refuse(false));
    }

    protected override void Update()
    {
        // Not being edited: the field holds the code of the picker's colour.
        var code = CodeOf(picker.resultColor);
        if (!field.isFocused && field.text != code)
        {
            field.SetTextWithoutNotify(code);
            Refuse(false);
        }
    }

    // The code made last and the colour it was made of: made again only when the colour changes.
    Color codedColour;
    string? madeCode;

    string CodeOf(Color c)
    {
        if (madeCode == null || c.r != codedColour.r || c.g != codedColour.g || c.b != codedColour.b || c.a != codedColour.a)
            (madeCode, codedColour) = (DecalColorPicker.Hex(c), c);
        return madeCode;
    }

    /// <summary>Takes a typed code: a valid one becomes the colour (and the field lets go), any other is refused.</summary>
    public void Enter(string text)
    {
        if (!HexColor.TryParse(text, out var c))
        {
            Refuse(true);
            return;
        }
        Refuse(false);
        if (history != null) history.RecordColour(() => picker.ShowColor(c));
        else picker.ShowColor(c);
        field.SetTextWithoutNotify(DecalColorPicker.Hex(picker.resultColor));
        field.DeactivateInputField();
    }

    void Refuse(bool on)
    {
        refused = on;
        background.color = on ? refusedColor : normalColor;
    }
}
