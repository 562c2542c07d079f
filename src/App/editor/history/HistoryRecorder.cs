using System.Numerics;
using Stampwell.Engine.Input;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// Keeps the undo history of the editor screen. What the user does pushes its own step: each tool
/// at the release of its drag (placing, moving, turning or sizing the live decal, posing a joint,
/// see <see cref="ITool"/>), the colour picker at the end of a drag on it. This recorder adds the
/// steps of the painting editor's own changes: the choice of a decal (which commits the last one,
/// or removes a part with the part remover), and the commits of a save (kept as silent steps, so
/// that undoing a decal takes back its baking too). Loading another model starts a new history.
/// Saves write what is on show; the history is never written anywhere.
/// </summary>
public class HistoryRecorder : Behaviour
{
    public LevelEditor editor = null!;
    public DecalColorPicker? picker;

    [NonCopied] EditHistory _history = new(DeploymentSettings.DefaultHistoryLimitMegabytes * MB);
    public EditHistory history => _history;

    const long MB = 1024 * 1024;

    [NonCopied] GameObject? lastModel;
    [NonCopied] Choice? choice;
    [NonCopied] Commit? commit;
    /// <summary>The name of the step the commit under way makes when a tool asked for it (<see cref="RecordCommit"/>).</summary>
    [NonCopied] string? commitStep;
    /// <summary>The steps of the commits <see cref="RecordCommit"/> runs, pushed as one when they are done.</summary>
    [NonCopied] List<HistoryItem>? gathered;

    /// <summary>What a decal choice is changing: the live decal before it, the part it removes, what it commits.</summary>
    sealed class Choice
    {
        public LiveDecalState before;
        public PartRemovalStep? removal;
        public bool removesModel;
        public HistoryItem? canvas;
    }

    /// <summary>The painting before a commit: the texels of the base texture when it has the size the commit makes, else of a drawing of the canvas without the live decal.</summary>
    sealed class Commit
    {
        public Renderer? part;
        public Color32[] before = Array.Empty<Color32>();
        /// <summary>When the commit reads back only this rectangle of the store (left, top row, size): <see cref="before"/> holds just its texels.</summary>
        public (int x, int row, int w, int h)? rect;
    }

    protected override void Awake()
    {
        _history = new EditHistory(AppServices.Settings.HistoryLimitMegabytes * MB);
        // The tools and the picker push their own steps here.
        editor.recorder = this;
        if (picker != null) picker.recorder = this;
        editor.ChoosingDecal += OnChoosingDecal;
        editor.ChoseDecal += OnChoseDecal;
        editor.Committing += OnCommitting;
        editor.Committed += OnCommitted;
    }

    protected override void OnDestroy()
    {
        if (picker != null && picker.recorder == this) picker.recorder = null;
        if (!EngineObject.Exists(editor)) return;
        if (editor.recorder == this) editor.recorder = null;
        editor.ChoosingDecal -= OnChoosingDecal;
        editor.ChoseDecal -= OnChoseDecal;
        editor.Committing -= OnCommitting;
        editor.Committed -= OnCommitted;
    }

    /// <summary>Undoes the last step; not while a press is held (a drag is under way).</summary>
    public bool Undo()
    {
        if (Input.GetMouseButton(0)) return false;
        return history.Undo();
    }

    /// <summary>Redoes the step undone last; not while a press is held.</summary>
    public bool Redo()
    {
        if (Input.GetMouseButton(0)) return false;
        return history.Redo();
    }

    /// <summary>Runs something that changes the live decal (taking it off) and keeps it as a step when it changed it.</summary>
    public void Record(string name, Action change)
    {
        var before = LiveDecalState.Of(editor);
        change();
        if (!before.SamePose(LiveDecalState.Of(editor))) history.Push(new DecalStep(name, editor, before));
    }

    /// <summary>Runs something that changes the brush colour and keeps it as a step when it changed it.</summary>
    public void RecordColour(Action change)
    {
        if (picker == null) { change(); return; }
        var before = picker.resultColor;
        change();
        if (picker.resultColor != before) history.Push(new ColourStep(picker, before));
    }

    /// <summary>
    /// Runs the commits that a tool makes (a fill bakes what it drew on the canvas, on one part or
    /// on two) and keeps them as one step of that name.
    /// </summary>
    public void RecordCommit(string name, Action commits)
    {
        var (was, wasGathered) = (commitStep, gathered);
        commitStep = name;
        gathered = new List<HistoryItem>();
        try { commits(); }
        finally
        {
            var steps = gathered;
            (commitStep, gathered) = (was, wasGathered);
            if (steps.Count == 1) history.Push(steps[0]);
            else if (steps.Count > 1) history.Push(new CompoundStep(name, steps));
        }
    }

    protected override void LateUpdate() => NoticeNewModel();

    void NoticeNewModel()
    {
        var model = EngineObject.Exists(vm.loadSave) && EngineObject.Exists(vm.loadSave.target) ? vm.loadSave.target : null;
        if (model == null || model == lastModel) return;
        lastModel = model;
        history.Clear();
    }

    // ------------------------------------------------------------ choosing a decal and committing

    void OnChoosingDecal()
    {
        choice = new Choice { before = LiveDecalState.Of(editor) };
        if (editor.removesPart && editor.renderer is { } part)
        {
            choice.removal = PartRemovalStep.Before(part, editor.paint?.baseTexture);
            choice.removesModel = choice.removal == null;
        }
    }

    void OnChoseDecal()
    {
        var c = choice;
        choice = null;
        if (c == null) return;
        if (c.removesModel)
        {
            // The whole model went: what the history held belonged to it.
            history.Clear();
            return;
        }
        if (c.removal == null && c.canvas == null) return;
        var parts = new List<HistoryItem>();
        if (c.removal != null) parts.Add(c.removal);
        if (c.canvas != null) parts.Add(c.canvas);
        parts.Add(new DecalStep("decal", editor, c.before, withDecal: true));
        history.Push(new CompoundStep(c.removal != null ? "delete part" : "commit decal", parts));
    }

    void OnCommitting()
    {
        var paint = editor.paint;
        if (paint == null || history.applying) return;
        var (w, h) = editor.commit.commitSize;
        commit = new Commit { part = paint.part };
        // A copy, so that a commit that paints into the base texture itself is seen as well.
        if (paint.baseTexture is Texture2D t && t.width == w && t.height == h)
        {
            // A commit that reads back only what the decal covers changes nothing else but the edge
            // padding around it: only that is kept.
            if (t.format == TextureFormat.RGB24 && editor.commit.ChangedRect() is { } r)
            {
                int rw = (int)r.width, rh = (int)r.height, x = (int)r.x, row = h - ((int)r.y + rh);
                commit.rect = (x, row, rw, rh);
                commit.before = new Color32[rw * rh];
                var px = t.PixelSpan;
                for (int k = 0; k < rh; k++) px.Slice((row + k) * w + x, rw).CopyTo(commit.before.AsSpan(k * rw, rw));
                return;
            }
            commit.before = t.GetPixels32();
            // A commit's picture has no alpha channel: its texels read back opaque.
            if (t.format != TextureFormat.RGB24)
                for (int i = 0; i < commit.before.Length; i++) commit.before[i].a = 255;
            return;
        }
        // The canvas shows the base texture stretched over it: that picture, drawn as a commit draws
        // it but without the live decal, is what the commit starts from.
        // Nor what a tool drew for the commit (a fill) in the brush container.
        var cursor = editor.brushCursor;
        var container = editor.brushContainer;
        bool shown = cursor.activeSelf, drawnShown = container.activeSelf, stroke = editor.strokes.shown;
        cursor.SetActive(false);
        container.SetActive(false);
        editor.strokes.shown = false;
        Texture2D? drawn = null;
        try
        {
            drawn = editor.CommitPicture();
            commit.before = drawn.GetPixels32();
        }
        finally
        {
            cursor.SetActive(shown);
            container.SetActive(drawnShown);
            editor.strokes.shown = stroke;
            if (drawn != null) EngineObject.Destroy(drawn);
        }
    }

    void OnCommitted()
    {
        var c = commit;
        commit = null;
        var paint = editor.paint;
        if (c == null || paint == null || paint.baseTexture is not Texture2D after) return;
        var stroke = editor.strokes.stepName;
        bool silent = choice == null && commitStep == null && stroke == null;
        var name = commitStep ?? stroke ?? "commit decal";
        var canvas = c.rect is { } r
            ? CanvasStep.OfRect(name, paint, c.part, c.before, r, after, silent)
            : CanvasStep.Of(name, paint, c.part, c.before, after, silent);
        // A decal cast on the surface may have reached other parts too: each got a new picture.
        var parts = new List<HistoryItem>();
        if (canvas != null) parts.Add(canvas);
        // A stroke's other parts are baked by the stroke itself, at its end.
        var strokeSides = stroke != null ? editor.strokes.committedSides : [];
        foreach (var (part, slots, before, picture) in editor.projector.committedSides.Concat(strokeSides))
            parts.Add(new PartPictureStep(name, editor, part, slots, before, picture) { silent = silent });
        HistoryItem? step = parts.Count switch
        {
            0 => null,
            1 => parts[0],
            _ => new CompoundStep(name, parts) { silent = silent },
        };
        if (choice != null) choice.canvas = step;
        else if (step != null && gathered != null) gathered.Add(step);
        else if (step != null) history.Push(step);
    }
}
