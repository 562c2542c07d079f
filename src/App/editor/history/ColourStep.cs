using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>A change of the brush colour: a drag on the picker, a colour taken with the eyedropper or a typed code.</summary>
public sealed class ColourStep : ValueStep<Color>
{
    readonly DecalColorPicker picker;

    public ColourStep(DecalColorPicker picker, Color before) : base("change colour", before) => this.picker = picker;

    protected override bool alive => EngineObject.Exists(picker);

    protected override Color value
    {
        get => picker.resultColor;
        set => picker.ShowColor(value);
    }
}
