namespace Stampwell.App;

/// <summary>A change of the live decal: placing, moving, turning, sizing or taking it off (with a commit, also the decal picture).</summary>
public sealed class DecalStep : HistoryItem
{
    readonly LevelEditor editor;
    readonly bool withDecal;
    LiveDecalState kept;

    /// <param name="before">The state before the change; the editor holds the state after it.</param>
    public DecalStep(string name, LevelEditor editor, LiveDecalState before, bool withDecal = false) : base(name)
    {
        this.editor = editor;
        this.withDecal = withDecal;
        kept = before;
    }

    public override void Swap()
    {
        var now = LiveDecalState.Of(editor);
        kept.ApplyTo(editor, withDecal);
        kept = now;
    }
}
