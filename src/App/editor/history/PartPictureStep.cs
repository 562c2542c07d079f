using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// A commit's change to a part other than the active one, which the decal reached on the surface:
/// the part was given a new picture, so the step keeps the picture on the other side and swaps the
/// two. While the part is the active part its picture is the base texture; otherwise the material
/// slots that show its painting hold it.
/// </summary>
public sealed class PartPictureStep : HistoryItem
{
    readonly LevelEditor editor;
    readonly Renderer part;
    readonly int[] slots;
    Texture? kept, shown;

    public PartPictureStep(string name, LevelEditor editor, Renderer part, int[] slots, Texture? before, Texture after) : base(name)
    {
        this.editor = editor;
        this.part = part;
        this.slots = slots;
        kept = before;
        shown = after;
    }

    public override long bytes => 256 + (shown is Texture2D a ? (long)a.width * a.height * 4 : 0) + (kept is Texture2D b ? (long)b.width * b.height * 4 : 0);

    public override void Swap()
    {
        if (!EngineObject.Exists(part)) return;
        // A live decal shown on the part's own canvas lets go of it first, then is cast over the picture put back.
        editor.projector.PictureChanged(part);
        if (editor.paint is { } paint && paint.part == part) paint.baseTexture = kept;
        else PaintLayer.Show(part, slots, kept);
        (kept, shown) = (shown, kept);
    }
}
