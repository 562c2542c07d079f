using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Input;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.Services;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// The painting editor: the paint canvas (a 2048 × 2048 render target that the active part shows
/// as its texture), the live decal on it, the hit test that turns a touch into a canvas point, and
/// the commit that bakes the canvas into the part's base texture. What a press on the model does
/// is the tools' (<see cref="tools"/>): the editor hands each press, drag and release to one.
/// </summary>
public class LevelEditor : vm
{
    public GameObject brushCursor = null!;
    public GameObject brushContainer = null!;
    public Camera sceneCamera = null!;
    public Camera canvasCam = null!;
    public Sprite? Decal;
    /// <summary>What the chosen decal does (it comes with <see cref="Decal"/>).</summary>
    public DecalKind decalKind;
    public float scaleSensitivity;
    public float rotateSensitivity;
    public Vector2 oldMpos;
    DecalColorPicker? _decalColorPicker;
    public Vector2 pixelUV;
    public Toggle[] toolButtons = Array.Empty<Toggle>();
    public Renderer baseMaterial = null!;
    public static bool lockCam { get => AppState.Current.Editor.lockCam; set => AppState.Current.Editor.lockCam = value; }
    int _tool;
    public int tool { get => _tool; set => _tool = value; }
    public Vector3 offset;
    /// <summary>The active part: the model part whose material shows the canvas (kept by <see cref="paint"/>).</summary>
    public Renderer? renderer => paint?.part;
    public RenderTexture canvasTexture = null!;
    public Vector3 oldSize = Vector3.One;
    public Vector3 oldRotation;

    /// <summary>The tool values; they index <see cref="toolButtons"/>.</summary>
    public static class Tool
    {
        public const int Move = 0;
        public const int Rotate = 1;
        public const int Scale = 2;
        public const int Pose = 3;
        public const int Brush = 4;
        public const int Eraser = 5;
        public const int Fill = 6;
    }

    /// <summary>Raised just before and just after each commit (the undo history keeps what it changed).</summary>
    public event Action? Committing, Committed;
    /// <summary>Raised just before and just after a decal is chosen (the undo history keeps what the choice changed).</summary>
    public event Action? ChoosingDecal, ChoseDecal;
    /// <summary>The tools: the group first, at the indices of the <see cref="Tool"/> values, then the ones standing alone.</summary>
    public IReadOnlyList<ITool> tools
    {
        get => _tools ??= EditorTools.Make();
        set => _tools = value;
    }
    [NonCopied] IReadOnlyList<ITool>? _tools;
    /// <summary>The tool that took the press now held, until its release.</summary>
    [NonCopied] ITool? pressed;

    /// <summary>The undo history the tools push their steps on (none: nothing is kept).</summary>
    [NonCopied] public HistoryRecorder? recorder;

    /// <summary>Raised with a short text the user should read (shown by the screen as a notice).</summary>
    public static event Action<string>? Notice
    {
        add => AppState.Current.Editor.Notice += value;
        remove => AppState.Current.Editor.Notice -= value;
    }

    /// <summary>
    /// Shows a notice to the user (saving tells with it what it did). A notice raised before the
    /// screen can show one (a start-up step) waits until it can (<see cref="TakePendingNotices"/>).
    /// </summary>
    public static void ShowNotice(string text)
    {
        // Off the runtime's thread nobody listens: the notice waits.
        if (Runtime.CurrentOrNull is { } runtime && AppState.Of(runtime).Editor.Tell(text)) return;
        lock (pendingNotices) pendingNotices.Add(text);
    }

    static readonly List<string> pendingNotices = new();

    /// <summary>Forgets every waiting notice (tests: a start-up step of an earlier test may have left one).</summary>
    public static void ResetNotices()
    {
        TakePendingNotices();
    }

    /// <summary>The notices raised while nothing could show them, oldest first; they are handed out once.</summary>
    public static string[] TakePendingNotices()
    {
        lock (pendingNotices)
        {
            var all = pendingNotices.ToArray();
            pendingNotices.Clear();
            return all;
        }
    }

    /// <summary>The notice for a part without texture coordinates of a model that can be posed.</summary>
    public const string NoUVNotice = "This part has no texture coordinates, so it cannot be painted. Pose it or paint another part.";
    /// <summary>The same notice for a model without bones, which has no pose tool.</summary>
    public const string NoUVNoBonesNotice = "This part has no texture coordinates, so it cannot be painted. Paint another part.";

    [NonCopied] readonly HashSet<Mesh> notifiedNoUV = new(ReferenceEqualityComparer.Instance);
    [NonCopied] CanvasState drawnState;

    /// <summary>The painted part's texture slot: which part shows the canvas, and the base texture.</summary>
    public PaintLayer? paint => _paint;
    [NonCopied] PaintLayer? _paint;

    /// <summary>Where the live decal goes: cast onto the surface (the default) or drawn flat into the texture.</summary>
    public DecalMode decalMode = DecalMode.Surface;

    /// <summary>The live decal cast onto the surface, and the canvases of the other parts it reaches.</summary>
    public DecalProjector projector => _projector ??= new DecalProjector(this);
    [NonCopied] DecalProjector? _projector;

    /// <summary>The strokes of the brush and the eraser, painted into the canvas.</summary>
    public StrokePainter strokes => _strokes ??= new StrokePainter(this);
    [NonCopied] StrokePainter? _strokes;

    /// <summary>The model's symmetry plane: while it is on, stamps and fills land on both sides.</summary>
    public MirrorPlane mirror => _mirror ??= new MirrorPlane(() => vm.loadSave is { } ls && EngineObject.Exists(ls) && EngineObject.Exists(ls.target) ? ls.target!.transform : null);
    [NonCopied] MirrorPlane? _mirror;

    /// <summary>The colour that paints: the picker's.</summary>
    public Color paintColour => _decalColorPicker != null ? _decalColorPicker.resultColor : cursorRenderer.color;

    /// <summary>How many times the canvas camera has drawn the canvas (diagnostics and tests).</summary>
    public int canvasDraws { get; private set; }

    internal SpriteRenderer cursorRenderer => brushCursor.GetComponent<SpriteRenderer>() ?? throw new InvalidOperationException("The live decal has no sprite renderer.");

    protected override void Awake()
    {
        vm.LevelEditor = this;
        cursorRenderer.color = new Color(1, 1, 1, 1);
        canvasTexture = new RenderTexture(2048, 2048, 0) { name = "Paint canvas", wrapMode = TextureWrapMode.Repeat };
        canvasTexture.Create();
        canvasCam.targetTexture = canvasTexture;
        _paint = new PaintLayer(baseMaterial, canvasTexture);
        // The canvas is drawn on demand, when something on it changed (see RenderCanvasIfChanged).
        canvasCam.enabled = false;
        _decalColorPicker = GameObject.FindObjectOfType<DecalColorPicker>(true);
        Clear();
        for (int i = 0; i < toolButtons.Length; i++)
        {
            int index = i;
            toolButtons[i].onValueChanged.AddListener(on => { if (on) tool = index; });
        }
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonUp(0)) IsPointerOverUI = false;
        var es = EventSystem.current;
        bool down = Input.GetMouseButtonDown(0);
        var alone = down ? TakingAlone() : null;
        if (down && ((es != null && es.IsPointerOverGameObject(-1)) || alone != null))
        {
            IsPointerOverUI = true;
            lockCam = true;
        }
        var sr = cursorRenderer;
        sr.sprite = Decal;
        if (_decalColorPicker != null) sr.color = StampColour(_decalColorPicker.resultColor);
        if (alone != null) PressWith(alone, Pointer(false, default, default));
        if (IsPointerOverUI) return;
        if (Input.GetMouseButton(0)) Input2.mousePosition = Input.mousePosition;
        PoseTool.SwitchPoser(this);
        UpdateBrush();
    }

    /// <summary>The colour the live decal is stamped in: the picker's, or (a picture with colours of its own, "Tint" off) as it looks, keeping the picker's opacity.</summary>
    Color StampColour(Color picked) => MyDecals.Tints(Decal) ? picked : new Color(1, 1, 1, picked.a);

    /// <summary>The tool standing alone that takes this frame's press, if one does.</summary>
    ITool? TakingAlone()
    {
        var pointer = Pointer(false, default, default);
        foreach (var t in tools)
            if (t.look.standsAlone && t.Takes(pointer)) return t;
        return null;
    }

    ToolPointer Pointer(bool found, Vector3 point, RaycastHit hit) => new(this, Input.mousePosition, found, point, hit);

    void PressWith(ITool tool, ToolPointer pointer)
    {
        // A release this editor did not see (the button went up while the screen was away) ends the last press first.
        pressed?.Release(pointer);
        pressed = tool;
        tool.Press(pointer);
    }

    /// <summary>The chosen tool in the group, if <see cref="tool"/> names one.</summary>
    internal ITool? chosen
    {
        get
        {
            // Walked by index: the list's enumerator would be boxed every frame.
            int i = 0;
            for (int k = 0; k < tools.Count; k++)
            {
                var t = tools[k];
                if (t.look.standsAlone) continue;
                if (i++ == tool) return t;
            }
            return null;
        }
    }

    protected override void LateUpdate()
    {
        projector.Refresh();
        strokes.NoticeModel();
        RenderCanvasIfChanged();
        ToolCursor.Show(this, pressed);
    }

    /// <summary>Whether a decal picture is chosen and shown by the live decal (the decal tools work on it).</summary>
    public bool hasDecalPicture => cursorRenderer.sprite != null;

    /// <summary>Whether the live decal is the part remover: choosing the next decal removes the active part.</summary>
    public bool removesPart => decalKind == DecalKind.PartRemover && Decal != null && ReferenceEquals(cursorRenderer.sprite, Decal);

    /// <summary>
    /// The rail follows the tools (each tile shown while its tool is offered, the chosen one on), and
    /// the pointer goes to the tool: the press to the chosen tool, each frame of the drag and the
    /// release to the tool that took the press, the frames between presses to the chosen tool's hover.
    /// </summary>
    public void UpdateBrush()
    {
        for (int i = 0; i < toolButtons.Length && i < tools.Count; i++)
            if (!tools[i].look.standsAlone) toolButtons[i].gameObject.SetActive(tools[i].Offered(this));
        if (tool >= 0 && tool < toolButtons.Length) toolButtons[tool].isOn = true;

        bool down = Input.GetMouseButtonDown(0), held = Input.GetMouseButton(0);
        // The hit is used only while the button is down: between presses nothing is cast (and a
        // model whose colliders are still being built is not waited for).
        RaycastHit h = default;
        var p = Vector3.Zero;
        bool found = (down || held) && HitTestUVPosition(out p, out h);
        var pointer = Pointer(found, p, h);
        if (down)
        {
            if (chosen is { } t) PressWith(t, pointer);
        }
        else if (held) pressed?.Drag(pointer);
        else if (pressed != null)
        {
            var ended = pressed;
            pressed = null;
            ended.Release(pointer);
        }
        else chosen?.Hover(pointer);
    }

    /// <summary>The gesture start values at a press that leaves the camera locked: the pointer, the live decal's scale and turn.</summary>
    public void TakeGestureStart(Vector2 screen)
    {
        var t = brushCursor.transform;
        oldMpos = screen;
        oldSize = t.localScale;
        oldRotation = t.localEulerAngles;
    }

    public bool HitTestUVPosition(out Vector3 uvWorldPosition, out RaycastHit hit)
    {
        uvWorldPosition = Vector3.Zero;
        var ray = sceneCamera.ScreenPointToRay(new Vector3(Input2.mousePosition.X, Input2.mousePosition.Y, 0));
        if (!Physics.Raycast(ray, out hit, 200f)) return false;
        if (hit.collider is not MeshCollider mc || mc.sharedMesh == null) return false;
        if (!mc.sharedMesh.HasUV(0))
        {
            // Such a part has nowhere to put paint: say so once instead of painting at coordinate 0.
            if (Input.GetMouseButtonDown(0) && notifiedNoUV.Add(mc.sharedMesh))
            {
                var text = EngineObject.Exists(poser) ? NoUVNotice : NoUVNoBonesNotice;
                Debug.Log(text + " (" + mc.gameObject.name + ")");
                ShowNotice(text);
            }
            return false;
        }
        float u = Math2.Mod(hit.textureCoord.X, 1), v = Math2.Mod(hit.textureCoord.Y, 1);
        pixelUV = new Vector2(u, v);
        float s = canvasCam.orthographicSize;
        uvWorldPosition = new Vector3(u - s, v - s, 0);
        return true;
    }

    public void PasteDecal()
    {
        // A canvas that shows the base texture alone has nothing to commit: the part keeps its
        // picture as it is (a commit would only resample it to the canvas).
        if (canvasHoldsOnlyBase) return;
        Committing?.Invoke();
        commit.Bake();
        foreach (var c in brushContainer.transform.Children.ToArray()) EngineObject.Destroy(c.gameObject);
        Committed?.Invoke();
    }

    /// <summary>The commit: what it reads back of the canvas and the picture it makes.</summary>
    public CanvasCommit commit => _commit ??= new CanvasCommit(this);
    [NonCopied] CanvasCommit? _commit;

    /// <summary>Whether the canvas shows nothing but the base texture: no live decal picture, nothing in the brush container.</summary>
    public bool canvasHoldsOnlyBase => !(brushCursor.activeSelf && cursorRenderer.sprite != null) && brushContainer.transform.childCount == 0 && !strokes.shown;

    /// <summary>The canvas as the new picture of the active part (<see cref="CanvasCommit.CommitPicture"/>).</summary>
    public Texture2D CommitPicture() => commit.CommitPicture();

    /// <summary>Reads a whole render target back into a new readable picture (three channels).</summary>
    public Texture2D SaveTexture(RenderTexture renderTexture) => commit.SaveTexture(renderTexture);

    public void Clear() => brushCursor.SetActive(false);

    public void SelectTool(int i) => tool = i;

    /// <summary>Makes the picture the brush (doing what its <paramref name="kind"/> says), committing the previous one.</summary>
    public void SelectDecal(Sprite? Img, DecalKind kind = DecalKind.Picture)
    {
        ChoosingDecal?.Invoke();
        var previous = Decal;
        if (removesPart && EngineObject.Exists(renderer))
            EngineObject.DestroyImmediate(renderer.gameObject);
        if (Decal != null) PasteDecal();
        Decal = Img;
        decalKind = kind;
        Clear();
        // A new picture is there to be placed: the tools that do not place it make way for Move (a
        // brush or eraser whose tip is the chosen picture takes it as its tip instead).
        if (tool == Tool.Pose || (Img != null && !ReferenceEquals(Img, previous) && !TakesPicture(tool))) tool = Tool.Move;
        ChoseDecal?.Invoke();
    }

    /// <summary>Whether a tool has a use for a newly chosen picture: the decal tools place it, a stroke tool with a picture tip paints with it.</summary>
    static bool TakesPicture(int tool) => tool switch
    {
        Tool.Fill => false,
        Tool.Brush => UserSettings.instance.brush.pictureTip,
        Tool.Eraser => UserSettings.instance.eraser.pictureTip,
        _ => true,
    };

    /// <summary>Draws the canvas when the base texture, the live decal or the canvas camera changed.</summary>
    public void RenderCanvasIfChanged()
    {
        if (canvasCam == null || canvasTexture == null || !RenderSystem.IsInstalled(Runtime.Current)) return;
        var state = CanvasState.Of(this);
        if (state.Equals(drawnState) && canvasDraws > 0) return;
        var within = RedrawWithin(state);
        redrawAfterCommit = null;
        if (within is { } pixels) canvasCam.Render(pixels);
        else canvasCam.Render();
        canvasDrawnWithin = within;
        drawnState = state;
        canvasDraws++;
    }

    /// <summary>The canvas pixels the last draw of the canvas was limited to; none when it drew the whole canvas.</summary>
    public RectF? canvasDrawnWithin { get; private set; }

    /// <summary>After a commit that changed only a rectangle of the base texture: that rectangle, and the base texture's version it left.</summary>
    [NonCopied] (RectF pixels, int baseVersion)? redrawAfterCommit;

    /// <summary>
    /// Tells the next draw of the canvas that the commit just made changed only <paramref name="pixels"/>
    /// of the base texture, which the canvas showed as it was: the canvas outside them stays as drawn.
    /// </summary>
    internal void CommittedWithin(RectF pixels) => redrawAfterCommit = (pixels, CanvasState.Of(this).baseVersion);

    /// <summary>
    /// What the next draw of the canvas must draw: only the rectangle a commit changed, when nothing
    /// else on the canvas changed since it was last drawn but the base texture's version (the
    /// commit's) and the cast decal's (laid out again only over the pictures of other parts); else
    /// the whole canvas (none).
    /// </summary>
    RectF? RedrawWithin(CanvasState state)
    {
        if (redrawAfterCommit is not { } after || canvasDraws == 0 || state.baseVersion != after.baseVersion) return null;
        var rest = state with { baseVersion = drawnState.baseVersion, projection = drawnState.projection };
        return rest.Equals(drawnState) ? after.pixels : null;
    }

    /// <summary>What the canvas picture depends on.</summary>
    readonly record struct CanvasState(object? baseTex, int baseVersion, bool cursorShown, object? sprite, int spriteVersion, Color color, Matrix4x4 cursorPose,
        Matrix4x4 camPose, float camSize, int childCount, int projection, int stroke)
    {
        public static CanvasState Of(LevelEditor e)
        {
            var bt = e.baseMaterial.sharedMaterial?.mainTexture;
            var sr = e.brushCursor.GetComponent<SpriteRenderer>();
            return new CanvasState(bt, bt?.gpuVersion ?? 0, e.brushCursor.activeInHierarchy, sr?.sprite, sr?.sprite?.texture.gpuVersion ?? 0, sr?.color ?? default,
                e.brushCursor.transform.localToWorldMatrix, e.canvasCam.transform.localToWorldMatrix, e.canvasCam.orthographicSize,
                e.brushContainer.activeSelf ? e.brushContainer.transform.childCount : -1, e.projector.version, e.strokes.version);
        }
    }
}
