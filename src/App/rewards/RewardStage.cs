using System.Numerics;
using Stampwell.Engine.Animation;
using Stampwell.Engine.Formats;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// The 3D part of the reward screen: the packaged stage (the closed box with its collider, the
/// broken box's pieces and the floor), the light around the box, the daily label, and the camera
/// on its rig.
/// </summary>
internal sealed class RewardStage
{
    public const string DailyText = "Daily reward · day ";

    public static readonly Color Background = new(0.055f, 0.043f, 0.105f, 1f);

    /// <summary>The camera's place on its rig: above and in front of the box, looking slightly down.</summary>
    public static readonly Vector3 CameraPlace = new(0, 1.5f, -8.6f);
    public const float CameraPitch = 10f, FieldOfView = 42f;

    public GameObject box = null!;
    public GameObject closed = null!;
    public GameObject fractured = null!;
    public GameObject daily = null!;
    public Animator boxAnimator = null!;
    public Animator cameraAnimator = null!;
    public Camera camera = null!;
    public VirtualCamera lens = null!;

    public static RewardStage Build()
    {
        var s = new RewardStage();
        s.LoadPackage();
        s.BuildLight();
        s.BuildDaily();
        s.BuildCamera();
        return s;
    }

    /// <summary>The behaviours the stage's package may carry.</summary>
    static void RegisterBehaviours()
    {
        BehaviourRegistry.Register<BoxCollider>();
        BehaviourRegistry.Register<Rigidbody>();
        BehaviourRegistry.Register<Explode>();
    }

    void LoadPackage()
    {
        RegisterBehaviours();
        // The pieces fly fast and spin: finer steps keep their corners out of the floor when they land.
        PhysicsWorld.Ensure().substeps = RewardScreen.PhysicsSubsteps;
        var objects = SceneArchive.Open(RewardScreen.ArchivePath).LoadAllAssets();
        GameObject Named(string name) => objects.FirstOrDefault(o => o.name == name)
            ?? throw new InvalidDataException($"{RewardScreen.ArchiveName} holds no object named {name}.");
        box = Named("Loot Box");
        fractured = Named("Loot Box Fractured");
        Named("Floor");
        // The broken box is a template: copied when the box bursts, never simulated itself.
        fractured.SetActive(false);
        // The closed look (the chest and the light around it) goes as one when the box bursts.
        closed = new GameObject("Closed");
        closed.transform.SetParent(box.transform, false);
        var chest = box.transform.Find("Chest") ?? throw new InvalidDataException($"{RewardScreen.ArchiveName}: the box has no Chest.");
        chest.SetParent(closed.transform, false);
    }

    static GameObject SpriteObject(string name, Transform parent, Sprite sprite, Vector3 place, float scale, Color tint)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = place;
        go.transform.localScale = new Vector3(scale, scale, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.color = tint;
        return go;
    }

    void BuildLight()
    {
        var glow = RewardArt.Glow();
        // Far behind, a wide violet haze; round the box its glow, its beams and its shadow.
        SpriteObject("Haze", box.transform, glow, new Vector3(0, 6.5f, 28f), 28f, new Color(0.55f, 0.35f, 1f, 0.30f));
        SpriteObject("Glow", closed.transform, glow, new Vector3(0, 0.95f, 0.95f), 5.5f, new Color(1, 1, 1, 0.3f));
        SpriteObject("Rays", closed.transform, RewardArt.Rays(), new Vector3(0, 1.0f, 1.15f), 6f, new Color(1, 1, 1, 0));
        var shadow = SpriteObject("Shadow", closed.transform, RewardArt.Shadow(), new Vector3(0, 0.012f, 0), 1f, Color.white);
        shadow.transform.localRotation = MathUtil.Euler(90, 0, 0);
        shadow.transform.localScale = new Vector3(3.9f, 3.0f, 1);
        SpriteObject("Flash", box.transform, RewardArt.Flash(), new Vector3(0, 0.95f, -0.7f), 1f, new Color(1, 1, 1, 0));
        boxAnimator = box.AddComponent<Animator>();
        boxAnimator.controller = RewardAnimations.Box();
    }

    void BuildDaily()
    {
        daily = new GameObject("Daily");
        daily.transform.SetParent(box.transform, false);
        daily.transform.localPosition = new Vector3(0, RewardAnimations.LabelHeight, 0.2f);
        var labelGo = new GameObject("Label");
        labelGo.transform.SetParent(daily.transform, false);
        var label = labelGo.AddComponent<TextMesh>();
        label.characterSize = 0.62f;
        label.color = new Color(1f, 0.93f, 0.62f);
        label.bottomColor = new Color(1f, 0.66f, 0.18f);
        label.outlineColor = new Color(0.18f, 0.07f, 0.32f, 0.95f);
        label.text = DailyText;
        labelGo.AddComponent<Animator>().controller = RewardAnimations.Label();
    }

    void BuildCamera()
    {
        var rig = new GameObject("Camera Rig");
        cameraAnimator = rig.AddComponent<Animator>();
        cameraAnimator.controller = RewardAnimations.Camera();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.SetParent(rig.transform, false);
        camGo.transform.localPosition = CameraPlace;
        camGo.transform.localRotation = MathUtil.Euler(CameraPitch, 0, 0);
        camera = camGo.AddComponent<Camera>();
        camera.fieldOfView = FieldOfView;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = 200f;
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Background;
        lens = camGo.AddComponent<VirtualCamera>();
        lens.output = camera;
        lens.fieldOfView = FieldOfView;
        lens.noise = new CameraNoise();
        camGo.AddComponent<PostProcess>().vignette = 0.5f;
        var shake = rig.AddComponent<SimpleCameraShake>();
        shake.VirtualCamera = lens;
    }
}
