using System.Numerics;
using Microsoft.Xna.Framework.Graphics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.Engine.UI;

/// <summary>
/// A screen-space overlay that draws its element tree in hierarchy order (later siblings on top)
/// after the cameras. Canvases with a higher sorting order draw above the others.
/// </summary>
public class Canvas : Behaviour, IScreenOverlay
{
    [NonCopied] readonly Dictionary<GraphicsDevice, UIRenderer> renderers = new();
    [NonCopied] Runtime? runtime;

    public int sortingOrder { get; set; }
    public bool overlayEnabled => isActiveAndEnabled;
    /// <summary>Canvas units to screen pixels (from a canvas scaler, else 1).</summary>
    public float scaleFactor { get; private set; } = 1f;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"The canvas {gameObject.name} needs a rect transform.");

    /// <summary>A runtime's enabled canvases, in the order they were enabled.</summary>
    sealed class Enabled
    {
        public readonly List<Canvas> list = new();
        /// <summary>A list for the topmost-first canvases of a ray cast, kept between frames (taken while in use).</summary>
        public List<Canvas>? spare = new();
    }

    protected internal override void Awake()
    {
        runtime = Runtime.Current;
        EnsureEventSystem();
        UpdateLayout();
    }

    /// <summary>Pointer input needs an event system; a canvas makes one when its screen has none.</summary>
    static void EnsureEventSystem()
    {
        if (EventSystem.current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    protected internal override void OnEnable()
    {
        runtime ??= Runtime.Current;
        runtime.Display.Resized += OnResized;
        runtime.GetOrAdd<Enabled>().list.Add(this);
        UpdateLayout();
    }

    protected internal override void OnDisable()
    {
        if (runtime == null) return;
        runtime.Display.Resized -= OnResized;
        runtime.Get<Enabled>()?.list.Remove(this);
    }

    protected internal override void OnDestroy() => runtime?.Get<Enabled>()?.list.Remove(this);

    protected internal override void LateUpdate()
    {
        EnsureEventSystem();
        UpdateLayout();
    }

    void OnResized() { if (!IsDestroyed) UpdateLayout(); }

    /// <summary>Sizes the canvas to the window and places every element (layout groups first).</summary>
    public void UpdateLayout()
    {
        var d = (runtime ?? Runtime.Current).Display;
        UpdateLayout(d.width, d.height);
    }

    public void UpdateLayout(int width, int height)
    {
        if (transform is not RectTransform rt) return;
        var scaler = GetComponent<CanvasScaler>();
        float interfaceScale = (runtime ?? Runtime.Current).Display.interfaceScale;
        scaleFactor = scaler != null && scaler.enabled ? scaler.ScaleFactor(width, height, interfaceScale) : interfaceScale;
        rt.rootSize = new Vector2(width / scaleFactor, height / scaleFactor);
        var scale = new Vector3(scaleFactor, scaleFactor, 1);
        if (rt.localScale != scale) rt.localScale = scale;
        var pos = new Vector3(width * rt.pivot.X, height * rt.pivot.Y, 0);
        if (rt.localPosition != pos) rt.localPosition = pos;
        RunLayoutControllers(rt);
        rt.Layout();
    }

    static void RunLayoutControllers(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        // Walked by index: a frame's walk allocates no enumerators.
        var components = t.gameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutController lc && components[i] is Behaviour { isActiveAndEnabled: true }) lc.SetLayout();
        for (int i = 0; i < t.childCount; i++) RunLayoutControllers(t.GetChild(i));
    }

    public void DrawOverlay(RenderDevice renderDevice, int screenWidth, int screenHeight)
    {
        var device = renderDevice.Gpu;
        UpdateLayout(screenWidth, screenHeight);
        if (!renderers.TryGetValue(device, out var r)) renderers[device] = r = new UIRenderer(device);
        r.Begin(screenWidth, screenHeight);
        DrawNode(transform, r);
    }

    static void DrawNode(Transform t, UIRenderer r)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var mask = go.GetComponent<RectMask2D>();
        bool clip = mask != null && mask.enabled && t is RectTransform;
        if (clip) r.PushClip(((RectTransform)t).ScreenRect());
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Graphic g && g.enabled && !g.IsDestroyed) g.Draw(r);
            else if (c is ICanvasDrawable d && c is Behaviour { enabled: true }) d.Draw(r);
        }
        for (int i = 0; i < t.childCount; i++) DrawNode(t.GetChild(i), r);
        if (clip) r.PopClip();
    }

    /// <summary>The topmost pointer-catching graphic of this canvas under a screen point, or none.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Graphic? hit = null;
        RaycastNode(transform, screenPoint, ref hit);
        return hit;
    }

    static void RaycastNode(Transform t, Vector2 p, ref Graphic? hit)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var mask = go.GetComponent<RectMask2D>();
        if (mask != null && mask.enabled && t is RectTransform mrt && !RectTransform.RectangleContainsScreenPoint(mrt, p)) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.enabled && g.raycastTarget && !g.IsDestroyed && t is RectTransform && g.Raycast(p)) hit = g;
        for (int i = 0; i < t.childCount; i++) RaycastNode(t.GetChild(i), p, ref hit);
    }

    /// <summary>Every drawn canvas of the loaded screens, topmost first.</summary>
    public static List<Canvas> ActiveCanvases()
    {
        var l = new List<Canvas>();
        if (Runtime.CurrentOrNull?.Get<Enabled>() is { } enabled) ActiveCanvases(enabled.list, l);
        return l;
    }

    static void ActiveCanvases(List<Canvas> enabled, List<Canvas> into)
    {
        into.Clear();
        enabled.RemoveAll(static c => c.IsDestroyed);
        // Among equal sorting orders the canvas enabled later counts as the upper one.
        for (int i = enabled.Count - 1; i >= 0; i--)
        {
            var c = enabled[i];
            if (!c.isActiveAndEnabled || c.transform.parent?.gameObject.GetComponentInParent<Canvas>() != null) continue;
            int at = into.Count;
            while (at > 0 && into[at - 1].sortingOrder < c.sortingOrder) at--;
            into.Insert(at, c);
        }
    }

    /// <summary>The topmost pointer-catching graphic under a screen point on any drawn canvas, each laid out first.</summary>
    internal static Graphic? RaycastTopmost(Vector2 screenPoint)
    {
        if (Runtime.CurrentOrNull?.Get<Enabled>() is not { } enabled) return null;
        // A cast made while another one runs takes a list of its own.
        var canvases = enabled.spare ?? new List<Canvas>();
        enabled.spare = null;
        try
        {
            ActiveCanvases(enabled.list, canvases);
            foreach (var c in canvases)
            {
                c.UpdateLayout();
                if (c.Raycast(screenPoint) is { } g) return g;
            }
            return null;
        }
        finally
        {
            canvases.Clear();
            enabled.spare = canvases;
        }
    }
}
