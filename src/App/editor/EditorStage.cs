using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// The 3D part of the editor screen: the backdrop camera, the main camera with the orbit and
/// projection behaviours, and the private canvas scene that the paint canvas is drawn from.
/// </summary>
internal sealed class EditorStage
{
    public const int PaintLayer = 8;
    public const int BackdropLayer = 9;
    public const int UILayer = 5;

    /// <summary>Where the canvas scene sits: far from the model, seen only by the canvas camera.</summary>
    public static readonly Vector3 CanvasOrigin = new(1000, 0, 0);

    public Camera mainCamera = null!;
    public Camera canvasCamera = null!;
    public GameObject brushCursor = null!;
    public GameObject brushContainer = null!;
    public MeshRenderer baseQuad = null!;
    public Perspective perspective = null!;
    public SwitchBackground backgrounds = null!;
    public GameObject orbitTarget = null!;

    public static EditorStage Build()
    {
        var s = new EditorStage();
        s.BuildBackdrops();
        s.BuildMainCamera();
        s.BuildCanvasScene();
        return s;
    }

    /// <summary>Backdrops: a camera of their own behind everything, so captures of the main camera stay transparent.</summary>
    void BuildBackdrops()
    {
        var bgCamGo = new GameObject("Backdrop Camera");
        var bgCam = bgCamGo.AddComponent<Camera>();
        bgCam.orthographic = true;
        bgCam.orthographicSize = 1;
        bgCam.nearClipPlane = 0.1f;
        bgCam.farClipPlane = 10;
        bgCam.depth = -1;
        bgCam.cullingMask = 1 << BackdropLayer;
        bgCam.clearFlags = CameraClearFlags.SolidColor;
        bgCam.backgroundColor = new Color(0.08f, 0.09f, 0.11f, 1);
        bgCamGo.transform.position = new Vector3(0, -1000, 0);
        var switcher = new GameObject("Backgrounds");
        switcher.SetActive(false);
        backgrounds = switcher.AddComponent<SwitchBackground>();
        foreach (var (name, top, bottom, grid) in Backdrops.all)
        {
            var quad = Quad(name, Backdrops.Paint(top, bottom, grid), unlit: true);
            quad.layer = BackdropLayer;
            quad.transform.SetParent(bgCamGo.transform, false);
            quad.transform.localPosition = new Vector3(0, 0, 5);
            quad.transform.localScale = new Vector3(12, 2, 1);
            backgrounds.background.Add(quad);
        }
        switcher.SetActive(true);
    }

    /// <summary>The main camera looks along +Z at the model's pivot five units away, orbiting it.</summary>
    void BuildMainCamera()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.SetActive(false);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 1000;
        cam.clearFlags = CameraClearFlags.Depth;
        cam.backgroundColor = new Color(0, 0, 0, 0);
        cam.cullingMask = ~((1 << PaintLayer) | (1 << BackdropLayer) | (1 << UILayer));
        orbitTarget = new GameObject("Orbit Target");
        orbitTarget.transform.position = new Vector3(0, 0, 5);
        var orbit = camGo.AddComponent<ObsCamera>();
        orbit.target = orbitTarget;
        // The camera's home distance; each loaded model is scaled to fit the view from here.
        orbit.distance = 6.4f;
        camGo.transform.position = orbitTarget.transform.position - new Vector3(0, 0, orbit.distance);
        camGo.AddComponent<MatrixBlender>();
        perspective = camGo.AddComponent<Perspective>();
        perspective.fov = 60;
        perspective.orthographicSize = 3.2f;
        // The lens keeps the horizontal view when the window changes shape (90° wide ≈ 60° high at 16:9).
        var lens = camGo.AddComponent<VirtualCamera>();
        lens.output = cam;
        camGo.AddComponent<HorizontalFOVLock>().fixedHorizontalFOV = 90f;
        camGo.AddComponent<PostProcess>();
        camGo.AddComponent<DisablePostProcess>();
        camGo.SetActive(true);
        mainCamera = cam;
    }

    /// <summary>The canvas scene: base quad and live decal, drawn into the paint canvas on demand.</summary>
    void BuildCanvasScene()
    {
        var canvasRoot = new GameObject("Canvas Scene");
        canvasRoot.transform.position = CanvasOrigin;
        canvasRoot.layer = PaintLayer;
        var container = new GameObject("Brush Container") { layer = PaintLayer };
        container.transform.SetParent(canvasRoot.transform, false);
        brushContainer = container;
        var ccGo = new GameObject("Canvas Camera") { layer = PaintLayer };
        ccGo.transform.SetParent(canvasRoot.transform, false);
        ccGo.transform.localPosition = new Vector3(0, 0, -1);
        var cc = ccGo.AddComponent<Camera>();
        cc.orthographic = true;
        cc.orthographicSize = 0.5f;
        cc.nearClipPlane = 0.01f;
        cc.farClipPlane = 10;
        cc.cullingMask = 1 << PaintLayer;
        cc.clearFlags = CameraClearFlags.SolidColor;
        cc.backgroundColor = new Color(1, 1, 1, 1);
        cc.depth = -10;
        canvasCamera = cc;
        var baseGo = Quad("Base", null, unlit: true);
        baseGo.layer = PaintLayer;
        baseGo.transform.SetParent(canvasRoot.transform, false);
        baseGo.transform.localPosition = new Vector3(0, 0, 1);
        baseQuad = baseGo.GetComponent<MeshRenderer>()!;
        var cursor = new GameObject("Live Decal") { layer = PaintLayer };
        cursor.transform.SetParent(canvasRoot.transform, false);
        cursor.AddComponent<SpriteRenderer>();
        brushCursor = cursor;
    }

    /// <summary>A unit quad facing the cameras, texture coordinates (0, 0) at its lower left.</summary>
    public static GameObject Quad(string name, Texture? texture, bool unlit)
    {
        var go = new GameObject(name);
        var m = new Mesh { name = "Quad" };
        m.vertices = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0) };
        m.uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) };
        m.normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        m.triangles = new[] { 0, 2, 1, 1, 2, 3 };
        go.AddComponent<MeshFilter>().sharedMesh = m;
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(name) { mainTexture = texture, unlit = unlit, doubleSided = true };
        return go;
    }
}
