using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>A change of the brush colour: a drag on the picker, a colour taken with the eyedropper or a typed code.</summary>
public sealed class ColourStep : HistoryItem
{
    readonly DecalColorPicker picker;
    Color kept;

    public ColourStep(DecalColorPicker picker, Color before) : base("change colour")
    {
        this.picker = picker;
        kept = before;
    }

    public override void Swap()
    {
        if (!EngineObject.Exists(picker)) return;
        var now = picker.resultColor;
        picker.ShowColor(kept);
        kept = now;
    }
}
