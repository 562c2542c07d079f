using System.Numerics;
using Stampwell.Engine.Frames;
using Stampwell.Engine.Input;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Stampwell.Engine.UI;

namespace Stampwell.App;

/// <summary>
/// Pick, the eyedropper: while it is on (its tile, key I) or Alt is held, a click on the model makes
/// the colour of its painting there the picker's colour (the live canvas for the active part, else
/// the part's own texture). With the tile on, a click on the picker's swatch turns it to the screen:
/// the next click anywhere takes the colour the window shows there. It stands alone beside the tool
/// group: it takes its presses before the chosen tool and the interface. Each colour taken is one
/// step of the history; the tile then goes off again (<see cref="Eyedropper"/> keeps its state).
/// </summary>
public sealed class PickTool : ITool
{
    enum Act { None, PickModel, ToScreen, PickScreen }

    int decidedFrame = -1;
    Act decided;

    /// <summary>The eyedropper's state on the screen: its tile, the picker, the screen probe (set when the screen is built).</summary>
    public Eyedropper? eyedropper { get; set; }

    public ToolLook look { get; } = new("Eyedropper", "eyedropper", "Pick",
        "Eyedropper (I, or hold Alt): click the model to take its colour; click the swatch, then anywhere, to take a colour off the screen", standsAlone: true);

    public PointerCursor cursor => PointerCursor.Crosshair;

    public bool Offered(LevelEditor editor) => true;

    public bool Takes(ToolPointer pointer) => Decide(pointer.editor) != Act.None;

    /// <summary>
    /// While it is on: over the model, or anywhere when the next click takes a colour off the screen
    /// (over the interface the pointer has found nothing).
    /// </summary>
    public bool ActsAt(ToolPointer pointer) => Would() switch
    {
        Act.PickScreen => true,
        Act.PickModel => pointer.found,
        _ => false,
    };

    public void Press(ToolPointer pointer)
    {
        var d = eyedropper;
        if (d == null) return;
        switch (Decide(pointer.editor))
        {
            case Act.PickModel:
                if (Hit(pointer.editor, Input.mousePosition, out var hit) && ColourAt(pointer.editor, hit) is { } c) Take(d, c);
                if (d.button.isOn) d.Off();
                break;
            case Act.ToScreen:
                d.onScreen = true;
                break;
            case Act.PickScreen:
                d.probe.Request(Input.mousePosition, c => Take(d, c));
                d.Off();
                break;
        }
    }

    /// <summary>The colour is taken at the press.</summary>
    public void Drag(ToolPointer pointer) { }

    /// <summary>The colour is taken at the press, and its step pushed then.</summary>
    public void Release(ToolPointer pointer) { }

    /// <summary>What this frame's press does, decided once a frame.</summary>
    Act Decide(LevelEditor editor)
    {
        int frame = Time.frameCount;
        if (decidedFrame == frame) return decided;
        decidedFrame = frame;
        decided = Input.GetMouseButtonDown(0) ? Would() : Act.None;
        if (decided == Act.PickModel && (OverInterface() || !Hit(editor, Input.mousePosition, out _))) decided = Act.None;
        return decided;
    }

    /// <summary>
    /// What a press at the pointer would do; <see cref="Act.PickModel"/> only if the model is under
    /// it, and not the interface (the caller looks).
    /// </summary>
    Act Would()
    {
        var d = eyedropper;
        if (d == null || !EngineObject.Exists(d)) return Act.None;
        if (d.onScreen) return Act.PickScreen;
        if (!d.active) return Act.None;
        if (DecalColorPicker.GetLocalMouse(d.picker.result, out _)) return d.button.isOn ? Act.ToScreen : Act.None;
        return Act.PickModel;
    }

    static bool OverInterface() => EventSystem.current is { } es && es.IsPointerOverGameObject(-1);

    static void Take(Eyedropper d, Color c)
    {
        c.a = 1;
        if (d.history != null) d.history.RecordColour(() => d.picker.ShowColor(c));
        else d.picker.ShowColor(c);
    }

    static bool Hit(LevelEditor editor, Vector2 screen, out RaycastHit hit)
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
    public static Color? ColourAt(LevelEditor editor, RaycastHit hit)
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
            EngineObject.Destroy(px);
        }
    }
}
