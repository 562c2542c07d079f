using System.Numerics;
using Stampwell.Engine.Input;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// Keeps the undo history of the editor screen. It records at the edges of what the user does: a
/// drag of the live decal from press to release (placing, moving, turning or sizing it, one step
/// per drag), a pose drag, a drag on the colour picker, the choice of a decal (which commits the
/// last one, or removes a part with "DELETE"), and the commits of a save (kept as silent steps, so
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

    [NonCopied] LiveDecalState lastState;
    [NonCopied] Color lastColour;
    [NonCopied] GameObject? lastModel;
    [NonCopied] Gesture gesture;
    [NonCopied] Choice? choice;
    [NonCopied] Commit? commit;

    enum GestureKind { None, Decal, Pose, Colour }

    readonly record struct Gesture(GestureKind kind, LiveDecalState decal, int tool, Color colour);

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
        editor.ChoosingDecal += OnChoosingDecal;
        editor.ChoseDecal += OnChoseDecal;
        editor.Committing += OnCommitting;
        editor.Committed += OnCommitted;
    }

    protected override void OnDestroy()
    {
        if (!EngineObject.Exists(editor)) return;
        editor.ChoosingDecal -= OnChoosingDecal;
        editor.ChoseDecal -= OnChoseDecal;
        editor.Committing -= OnCommitting;
        editor.Committed -= OnCommitted;
    }

    protected override void Start() => Resync();

    /// <summary>Undoes the last step; not while a press is held (a drag is under way).</summary>
    public bool Undo()
    {
        if (Input.GetMouseButton(0)) return false;
        bool undone = history.Undo();
        Resync();
        return undone;
    }

    /// <summary>Redoes the step undone last; not while a press is held.</summary>
    public bool Redo()
    {
        if (Input.GetMouseButton(0)) return false;
        bool redone = history.Redo();
        Resync();
        return redone;
    }

    /// <summary>Runs something that changes the live decal (taking it off) and keeps it as a step when it changed it.</summary>
    public void Record(string name, Action change)
    {
        var before = LiveDecalState.Of(editor);
        change();
        if (!before.SamePose(LiveDecalState.Of(editor))) history.Push(new DecalStep(name, editor, before));
        Resync();
    }

    /// <summary>Runs something that changes the brush colour and keeps it as a step when it changed it.</summary>
    public void RecordColour(Action change)
    {
        if (picker == null) { change(); return; }
        var before = picker.resultColor;
        change();
        if (picker.resultColor != before) history.Push(new ColourStep(picker, before));
        Resync();
    }

    void Resync()
    {
        lastState = LiveDecalState.Of(editor);
        if (picker != null) lastColour = picker.resultColor;
    }

    protected override void LateUpdate()
    {
        NoticeNewModel();
        bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0) || (!Input.GetMouseButton(0) && !down);
        if (down) gesture = Begin();
        else if (up && gesture.kind != GestureKind.None)
        {
            End(gesture);
            gesture = default;
        }
        lastState = LiveDecalState.Of(editor);
        if (picker != null) lastColour = picker.resultColor;
    }

    void NoticeNewModel()
    {
        var model = EngineObject.Exists(vm.loadSave) && EngineObject.Exists(vm.loadSave.target) ? vm.loadSave.target : null;
        if (model == null || model == lastModel) return;
        lastModel = model;
        history.Clear();
    }

    /// <summary>What the press that begins now may change, with the state before it (taken at the end of the last frame).</summary>
    Gesture Begin()
    {
        if (vm.IsPointerOverUI)
        {
            bool onPicker = picker != null && (DecalColorPicker.GetLocalMouse(picker.hueGO, out _) || DecalColorPicker.GetLocalMouse(picker.satvalGO, out _));
            return onPicker ? new Gesture(GestureKind.Colour, lastState, editor.tool, lastColour) : default;
        }
        if (editor.tool == LevelEditor.Tool.Pose)
            return EngineObject.Exists(vm.poser) && vm.poser.enabled && LevelEditor.lockCam ? new Gesture(GestureKind.Pose, lastState, editor.tool, lastColour) : default;
        return new Gesture(GestureKind.Decal, lastState, editor.tool, lastColour);
    }

    void End(Gesture g)
    {
        switch (g.kind)
        {
            case GestureKind.Decal:
                var now = LiveDecalState.Of(editor);
                // A drag with no decal picture changes nothing that can be seen.
                if (g.decal.SamePose(now) || editor.Decal == null) return;
                history.Push(new DecalStep(DragName(g), editor, g.decal));
                break;
            case GestureKind.Pose:
                var p = vm.poser;
                if (!EngineObject.Exists(p) || p.selectedActive is not { } joint || !EngineObject.Exists(joint.gameObject)) return;
                var parentTurn = joint.parent?.rotation ?? Quaternion.Identity;
                var before = Quaternion.Normalize(Quaternion.Inverse(parentTurn) * p.oldRot);
                if (MathF.Abs(Quaternion.Dot(before, joint.localRotation)) > 1 - 1e-7f) return;
                history.Push(new JointStep(joint, before));
                break;
            case GestureKind.Colour:
                if (picker == null || picker.resultColor == g.colour) return;
                history.Push(new ColourStep(picker, g.colour));
                break;
        }
    }

    static string DragName(Gesture g)
    {
        if (!g.decal.shown) return "place decal";
        return g.tool switch
        {
            LevelEditor.Tool.Rotate => "rotate decal",
            LevelEditor.Tool.Scale => "scale decal",
            _ => "move decal",
        };
    }

    // ------------------------------------------------------------ choosing a decal and committing

    void OnChoosingDecal()
    {
        choice = new Choice { before = LiveDecalState.Of(editor) };
        var sprite = editor.brushCursor.GetComponent<SpriteRenderer>()?.sprite;
        if (sprite != null && sprite.name == "DELETE" && editor.renderer is { } part)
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
            Resync();
            return;
        }
        if (c.removal == null && c.canvas == null) { Resync(); return; }
        var parts = new List<HistoryItem>();
        if (c.removal != null) parts.Add(c.removal);
        if (c.canvas != null) parts.Add(c.canvas);
        parts.Add(new DecalStep("decal", editor, c.before, withDecal: true));
        history.Push(new CompoundStep(c.removal != null ? "delete part" : "commit decal", parts));
        Resync();
    }

    void OnCommitting()
    {
        var paint = editor.paint;
        if (paint == null || history.applying) return;
        var (w, h) = editor.commitSize;
        commit = new Commit { part = paint.part };
        // A copy, so that a commit that paints into the base texture itself is seen as well.
        if (paint.baseTexture is Texture2D t && t.width == w && t.height == h)
        {
            // A commit that reads back only what the decal covers changes nothing else but the edge
            // padding around it: only that is kept.
            if (t.format == TextureFormat.RGB24 && editor.ChangedRect() is { } r)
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
        var cursor = editor.brushCursor;
        bool shown = cursor.activeSelf;
        cursor.SetActive(false);
        Texture2D? drawn = null;
        try
        {
            drawn = editor.CommitPicture();
            commit.before = drawn.GetPixels32();
        }
        finally
        {
            cursor.SetActive(shown);
            if (drawn != null) EngineObject.Destroy(drawn);
        }
    }

    void OnCommitted()
    {
        var c = commit;
        commit = null;
        var paint = editor.paint;
        if (c == null || paint == null || paint.baseTexture is not Texture2D after) return;
        bool silent = choice == null;
        var canvas = c.rect is { } r
            ? CanvasStep.OfRect("commit decal", paint, c.part, c.before, r, after, silent)
            : CanvasStep.Of("commit decal", paint, c.part, c.before, after, silent);
        // A decal cast on the surface may have reached other parts too: each got a new picture.
        var parts = new List<HistoryItem>();
        if (canvas != null) parts.Add(canvas);
        foreach (var (part, slots, before, picture) in editor.projector.committedSides)
            parts.Add(new PartPictureStep("commit decal", editor, part, slots, before, picture) { silent = silent });
        HistoryItem? step = parts.Count switch
        {
            0 => null,
            1 => parts[0],
            _ => new CompoundStep("commit decal", parts) { silent = silent },
        };
        if (choice != null) choice.canvas = step;
        else if (step != null) history.Push(step);
    }
}
