using System.Numerics;
using Stampwell.Engine.Frames;
using Stampwell.Engine.Input;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// Takes the brush colour off the model: with the eyedropper on (its rail tile, key I) or Alt held,
/// a click on the model makes the colour of its painting there the picker's colour (the live canvas
/// for the active part, else the part's own texture). With it on, a click on the picker's swatch
/// turns it to the screen: the next click anywhere takes the colour the window shows there. Each
/// pick is one step of the history; the eyedropper then goes off again.
/// </summary>
public class Eyedropper : Behaviour
{
    public LevelEditor editor = null!;
    public DecalColorPicker picker = null!;
    public HistoryRecorder? history;
    public Toggle button = null!;
    public ScreenColourProbe probe = null!;
    /// <summary>A see-through cover over the whole window that takes the click of a pick off the screen, so no control under it acts.</summary>
    public GameObject screenCover = null!;
    /// <summary>How strongly the tool tiles stay lit while the eyedropper is on.</summary>
    public float toolTileDim = 0.35f;

    enum Act { None, PickModel, ToScreen, PickScreen }

    int decidedFrame = -1;
    Act decided;
    bool toScreen;

    /// <summary>Whether a click now takes a colour off the model (the tile is on, or Alt is held).</summary>
    public bool active => (EngineObject.Exists(button) && button.isOn) || Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);

    /// <summary>Whether the next click takes a colour off the screen.</summary>
    public bool onScreen => toScreen;

    protected override void Awake()
    {
        editor.pressTaken = TakesPress;
        button.onValueChanged.AddListener(on => { if (!on) toScreen = false; });
        foreach (var t in editor.toolButtons) t.onValueChanged.AddListener(on => { if (on) Off(); });
    }

    protected override void OnDestroy()
    {
        if (EngineObject.Exists(editor) && editor.pressTaken == TakesPress) editor.pressTaken = null;
    }

    public void Toggle() { if (button.isOn) Off(); else button.isOn = true; }

    public void Off()
    {
        toScreen = false;
        if (EngineObject.Exists(button)) button.isOn = false;
    }

    /// <summary>Whether this frame's press is the eyedropper's (the painting editor then leaves it alone).</summary>
    public bool TakesPress() => Decide() != Act.None;

    Act Decide()
    {
        int frame = Time.frameCount;
        if (decidedFrame == frame) return decided;
        decidedFrame = frame;
        decided = Act.None;
        if (!Input.GetMouseButtonDown(0)) return decided;
        if (toScreen) return decided = Act.PickScreen;
        if (!active) return decided;
        if (DecalColorPicker.GetLocalMouse(picker.result, out _)) return decided = button.isOn ? Act.ToScreen : Act.None;
        var es = EventSystem.current;
        if (es != null && es.IsPointerOverGameObject(-1)) return decided;
        return Hit(Input.mousePosition, out _) ? decided = Act.PickModel : decided;
    }

    protected override void Update()
    {
        screenCover.SetActive(toScreen);
        DimToolTiles(button.isOn ? toolTileDim : 1f);
        switch (Decide())
        {
            case Act.PickModel:
                if (Hit(Input.mousePosition, out var hit) && ColourAt(hit) is { } c) Take(c);
                if (button.isOn) Off();
                break;
            case Act.ToScreen:
                toScreen = true;
                break;
            case Act.PickScreen:
                probe.Request(Input.mousePosition, Take);
                Off();
                break;
        }
    }

    void Take(Color c)
    {
        c.a = 1;
        if (history != null) history.RecordColour(() => picker.ShowColor(c));
        else picker.ShowColor(c);
    }

    /// <summary>The tool tiles light up less while the eyedropper is the tool in use.</summary>
    void DimToolTiles(float alpha)
    {
        foreach (var t in editor.toolButtons)
            if (t.graphic is { } g && MathF.Abs(g.color.a - alpha) > 1e-3f) g.color = new Color(g.color.r, g.color.g, g.color.b, alpha);
    }

    bool Hit(Vector2 screen, out RaycastHit hit)
    {
        hit = default;
        if (!EngineObject.Exists(editor.sceneCamera)) return false;
        return Physics.Raycast(editor.sceneCamera.ScreenPointToRay(new Vector3(screen.X, screen.Y, 0)), out hit, 200f)
            && hit.collider is MeshCollider { sharedMesh: { } mesh } && mesh.HasUV(0);
    }

    /// <summary>
    /// The colour of the painting at a hit: the live canvas (base texture and live decal) on the
    /// active part; elsewhere the texel of the part's texture under the hit, times the part's tint
    /// (which the canvas would bake into it). None off a painted part.
    /// </summary>
    public Color? ColourAt(RaycastHit hit)
    {
        var part = hit.collider?.gameObject.GetComponent<Renderer>();
        if (part == null) return null;
        float u = Math2.Mod(hit.textureCoord.X, 1), v = Math2.Mod(hit.textureCoord.Y, 1);
        if (part == editor.renderer)
        {
            editor.RenderCanvasIfChanged();
            return Texel(editor.canvasTexture, u, v);
        }
        var mat = part.sharedMaterial;
        if (mat == null) return null;
        return mat.mainTexture switch
        {
            Texture2D t => (Color)t.GetPixel((int)(u * t.width), (int)(v * t.height)) * mat.color,
            RenderTexture rt => Texel(rt, u, v) * mat.color,
            _ => mat.color,
        };
    }

    static Color Texel(RenderTexture rt, float u, float v)
    {
        var px = new Texture2D(1, 1, TextureFormat.RGB24, false);
        var was = RenderTexture.active;
        try
        {
            RenderTexture.active = rt;
            px.ReadPixels(new RectF((int)(u * rt.width), (int)(v * rt.height), 1, 1), 0, 0);
            return px.GetPixel(0, 0);
        }
        finally
        {
            RenderTexture.active = was;
            Destroy(px);
        }
    }
}
