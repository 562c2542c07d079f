/*
 * Drives a Poser with simulated pointer frames and checks which joint a press selects, how far a
 * drag turns it and when the skin is baked into its collider. The constructor makes the main
 * camera, then a test builds its objects, often with BuildChain, and passes Frame screen points
 * from Screen or Around. Press, drag and release are successive frames with the button held, held
 * and up, so their order matters. Results are read back through selectedActive, TurnAboutZ and the
 * raycasts in Hits. The camera lock is static state that outlives a test.
 */
using System.Numerics;
using Stampwell.Engine;
using Stampwell.Engine.Input;
using Stampwell.Engine.Physics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using Xunit;

namespace Stampwell.App.Tests.Editor;

/// <summary>
/// The poser on a small skinned chain seen by a real perspective camera at (0, 0, −10) on a
/// 1280 × 720 screen: holder → model (−2, 0, 0) → A (0, 0, 0, the screen centre) → B (2, 0, 0)
/// → C (2, 2, 0). A skinned strip from x −3 to 3 and y −1 to 1 follows A only.
/// </summary>
public sealed class PoserTests : IDisposable
{
    /// <summary>
    /// The field initialiser runs before the constructor body, so the runtime exists by the time
    /// the first GameObject is made.
    /// </summary>
    readonly Runtime rt = new() { RethrowBehaviourErrors = true };
    readonly Camera cam;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one, theory rows included, starts
    /// with its own runtime and camera.
    /// </summary>
    public PoserTests()
    {
        LevelEditor.lockCam = true;
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        cam = go.AddComponent<Camera>();
    }

    public void Dispose()
    {
        // The lock is static and one test switches it off; without this reset the false value
        // would carry over to whatever runs next.
        LevelEditor.lockCam = true;
        rt.Dispose();
        // The synchronization context belongs to the thread, not to this object, so it is cleared
        // to keep it from reaching later tests on the same thread.
        SynchronizationContext.SetSynchronizationContext(null);
    }

    sealed class Chain
    {
        public required Transform holder, model, A, B, C;
        public required SkinnedMeshRenderer skin;
        public required Poser poser;
        /// <summary>
        /// Looked up at each use because BuildChain adds no collider itself: the component appears
        /// on the skin's object as a result of adding the Poser.
        /// </summary>
        public MeshCollider collider => skin.gameObject.GetComponent<MeshCollider>()!;
    }

    /// <summary>
    /// The parent is set first and the world position last, so the given point is a world position
    /// whatever the parent's place. C, for instance, is given (2, 2, 0) and ends up at a local
    /// offset of (0, 2, 0) from B.
    /// </summary>
    static Transform Node(string name, Transform? parent, Vector3 at)
    {
        var t = new GameObject(name).transform;
        if (parent != null) t.SetParent(parent, false);
        t.position = at;
        return t;
    }

    /// <summary>
    /// The Poser is added last because it bakes on creation: the mesh, the bones and the hierarchy
    /// must be complete by then.
    /// </summary>
    static Chain BuildChain()
    {
        var holder = Node("center", null, Vector3.Zero);
        var model = Node("model", holder, new Vector3(-2, 0, 0));
        var a = Node("A", model, Vector3.Zero);
        var b = Node("B", a, new Vector3(2, 0, 0));
        var c = Node("C", b, new Vector3(2, 2, 0));
        var skinGo = new GameObject("Skin");
        skinGo.transform.SetParent(model, false);
        skinGo.transform.position = Vector3.Zero;
        // All four corners hang with full weight on bone 0, which is A. The identity bind pose is
        // right only because A and the skin's object both sit unrotated at the world origin when
        // they are bound; moving either one means changing the bind pose too.
        var mesh = new Mesh
        {
            vertices = new[] { new Vector3(-3, -1, 0), new Vector3(-3, 1, 0), new Vector3(3, 1, 0), new Vector3(3, -1, 0) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
            boneWeights = Enumerable.Repeat(new BoneWeight { boneIndex0 = 0, weight0 = 1 }, 4).ToArray(),
            bindposes = new[] { Matrix4x4.Identity },
        };
        var skin = skinGo.AddComponent<SkinnedMeshRenderer>();
        skin.sharedMesh = mesh;
        skin.bones = new[] { a };
        var poser = model.gameObject.AddComponent<Poser>();
        return new Chain { holder = holder, model = model, A = a, B = b, C = c, skin = skin, poser = poser };
    }

    Vector2 Screen(Vector3 world) { var s = cam.WorldToScreenPoint(world); return new Vector2(s.X, s.Y); }

    /// <summary>The screen point at a viewport offset from a world point.</summary>
    Vector2 Around(Vector3 centre, float vx, float vy) => Screen(centre) + new Vector2(vx * rt.Display.width, vy * rt.Display.height);

    /// <summary>
    /// Runs one step of a sixtieth of a second. Only the button's state is passed in, so a press or
    /// a release exists only as a change from the previous call, and a second press needs a frame
    /// with held false in between.
    /// </summary>
    void Frame(Vector2 at, bool held, int touches = 0)
    {
        var f = new InputFrame { mousePosition = at, mouseButtons = { [0] = held } };
        // The touches lie 40 pixels apart, the first on the pointer itself; with the default of 0
        // the frame carries the mouse alone.
        for (int i = 0; i < touches; i++) f.touches.Add(new Touch { fingerId = i, position = at + new Vector2(40 * i, 0) });
        rt.Step(1 / 60f, f);
    }

    /// <summary>
    /// Follows the X axis through the world rotation and takes its angle, in degrees from −180 to
    /// 180. The result includes turns of the parents and describes the whole rotation only when
    /// that is purely about Z.
    /// </summary>
    static float TurnAboutZ(Transform t)
    {
        var x = Vector3.Transform(Vector3.UnitX, t.rotation);
        return MathF.Atan2(x.Y, x.X) * 180 / MathF.PI;
    }

    /// <summary>
    /// The ray runs parallel to Z rather than from the camera through a pixel, so x and y are plain
    /// world coordinates. Another collider in front makes the result false, since the first hit
    /// must be the one given.
    /// </summary>
    static bool Hits(Vector3 world, Collider c) =>
        Physics.Raycast(new Ray(new Vector3(world.X, world.Y, -10), Vector3.UnitZ), out var h) && h.collider == c;

    [Fact]
    public void Creation_takes_the_main_camera_and_its_own_object_and_bakes_the_skin_into_a_collider()
    {
        var ch = BuildChain();
        Assert.Same(cam, ch.poser.camera);
        Assert.Same(ch.model.gameObject, ch.poser.target);
        Assert.NotNull(ch.collider.sharedMesh);
        // No frame has run yet, so this hit proves that adding the component was enough to bake.
        // The point lies inside the strip, which reaches x 3 and y 1.
        Assert.True(Hits(new Vector3(2.5f, 0.5f, 0), ch.collider));
    }

    [Fact]
    public void A_press_exactly_on_a_joint_selects_the_line_to_its_parent_so_the_parent_turns()
    {
        var ch = BuildChain();
        Frame(Screen(ch.A.position), true);
        Assert.Same(ch.model, ch.poser.selectedActive);
        // Without this release the next frame would continue the same press instead of making a
        // new selection.
        Frame(Screen(ch.A.position), false);

        Frame(Screen(ch.B.position), true);
        Assert.Same(ch.A, ch.poser.selectedActive);
        Frame(Screen(ch.B.position), false);
    }

    [Theory]
    // camera x, y: B at the centre of the view, right of it, above it
    [InlineData(2f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(-3f, -3f)]
    public void The_lines_of_a_joints_children_are_ruled_out_when_the_joint_lies_under_the_pointer(float camX, float camY)
    {
        // The camera moves only sideways and keeps its z of −10, so the scale on the screen stays
        // the same in all rows; the 5 pixels used below are about 0.7% of the view's height, well
        // within the 3% around B.
        cam.transform.position = new Vector3(camX, camY, -10);
        var ch = BuildChain();
        // just above B: nearest is the line B–C (it would turn B), but B lies under the pointer,
        // so B's own line to A is taken and A turns
        Frame(Screen(ch.B.position) + new Vector2(0, 5), true);
        Assert.Same(ch.A, ch.poser.selectedActive);
        Frame(Screen(ch.B.position) + new Vector2(0, 5), false);

        // far enough from B (over 3% of the view), the line B–C wins
        Frame(Screen(new Vector3(2, 0.9f, 0)), true);
        Assert.Same(ch.B, ch.poser.selectedActive);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(45f)]
    [InlineData(-90f)]
    [InlineData(135f)]
    [InlineData(-30f)]
    public void A_sweep_around_the_joint_turns_it_by_the_swept_viewport_angle_and_sweeping_back_undoes_it(float degrees)
    {
        var ch = BuildChain();
        // on the line A–B, a tenth of the screen's width right of A
        float r = 0.1f;
        // A tenth of the 1280 pixel width puts the press 128 pixels right of A.
        var press = Around(ch.A.position, r, 0);
        Frame(press, true);
        Assert.Same(ch.A, ch.poser.selectedActive);
        // sweep in steps, as a finger would; only the end point counts
        for (int step = 1; step <= 6; step++)
        {
            // Equal steps up to the full angle: 135 degrees is reached through 22.5, 45, 67.5 and
            // so on. The path is a circle in viewport units and therefore an ellipse on the
            // screen, 128 pixels wide and 72 high from its centre.
            float a = degrees * step / 6 * MathF.PI / 180;
            Frame(Around(ch.A.position, r * MathF.Cos(a), r * MathF.Sin(a)), true);
        }
        Assert.Equal(degrees, TurnAboutZ(ch.A), 2);
        // the turn is about the view axis through the joint: A stays put, B swings around it
        Assert.Equal(Vector3.Zero, ch.A.position);
        float rad = degrees * MathF.PI / 180;
        // B keeps its distance of 2 from A, so a 90 degree sweep must bring it to (0, 2, 0).
        Assert.True(Vector3.Distance(new Vector3(2 * MathF.Cos(rad), 2 * MathF.Sin(rad), 0), ch.B.position) < 1e-3f, $"B at {ch.B.position}");

        // One jump back to the pressed point must give zero, which holds if the turn is worked out
        // from the press and not summed from frame to frame.
        Frame(press, true);
        Assert.Equal(0f, TurnAboutZ(ch.A), 2);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), ch.B.position) < 1e-4f);
        Frame(press, false);
    }

    [Fact]
    public void The_angle_is_measured_in_viewport_coordinates_on_a_wide_screen()
    {
        var ch = BuildChain();
        float r = 0.1f;
        Frame(Around(ch.A.position, r, 0), true);
        // a quarter turn in viewport units is 128 pixels right, then 72 up: not a quarter turn in pixels
        var up = Screen(ch.A.position) + new Vector2(0, r * 720);
        // A projects to the middle of the screen at (640, 360), and a tenth of the 720 pixel
        // height is 72.
        Assert.Equal(new Vector2(640, 360 + 72), up);
        Frame(up, true);
        Assert.Equal(90f, TurnAboutZ(ch.A), 2);
    }

    [Fact]
    public void Release_bakes_the_posed_skin_into_its_collider()
    {
        var ch = BuildChain();
        var press = Around(ch.A.position, 0.1f, 0);
        Frame(press, true);
        Frame(Around(ch.A.position, 0, 0.1f), true);
        Assert.Equal(90f, TurnAboutZ(ch.A), 2);
        // while held the collider keeps the shape of the press
        Assert.True(Hits(new Vector3(2.5f, 0, 0), ch.collider));
        // A has already turned, so the drawn strip now spans x −1 to 1 and y −3 to 3. The collider
        // still has the old extent of x −3 to 3 and y −1 to 1, which is why (2.5, 0) hits and (0,
        // 2.5) misses until the release swaps them.
        Assert.False(Hits(new Vector3(0, 2.5f, 0), ch.collider));

        Frame(Around(ch.A.position, 0, 0.1f), false);
        Assert.False(Hits(new Vector3(2.5f, 0, 0), ch.collider));
        Assert.True(Hits(new Vector3(0, 2.5f, 0), ch.collider));
        Assert.Equal(90f, TurnAboutZ(ch.A), 2);
    }

    [Fact]
    public void Release_without_a_drag_bakes_too_and_keeps_the_collider_mesh()
    {
        var ch = BuildChain();
        var mesh = ch.collider.sharedMesh;
        // pose by hand, then tap beside every bone line
        ch.A.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Frame(Screen(new Vector3(0, -0.5f, 0)), true);
        // Neither turning the bone by hand nor the press updates the collider; the release does.
        Assert.False(Hits(new Vector3(0, 2.5f, 0), ch.collider));
        Frame(Screen(new Vector3(0, -0.5f, 0)), false);
        Assert.True(Hits(new Vector3(0, 2.5f, 0), ch.collider));
        // The bake refills the same mesh object, so a reference taken before it stays valid.
        Assert.Same(mesh, ch.collider.sharedMesh);
    }

    [Fact]
    public void A_skinned_object_is_rescaled_to_world_scale_one_before_the_bake()
    {
        var ch = BuildChain();
        // The skin's object is a child of the model and inherits this scale. To reach a world
        // scale of one, its own scale has to become the inverse, (0.5, 0.25, 2).
        ch.model.localScale = new Vector3(2, 4, 0.5f);
        ch.poser.RefreshMeshes();
        var s = ch.skin.transform.lossyScale;
        Assert.Equal(1f, s.X, 5);
        Assert.Equal(1f, s.Y, 5);
        Assert.Equal(1f, s.Z, 5);
    }

    [Theory]
    [InlineData("two touches")]
    [InlineData("over the interface")]
    [InlineData("disabled")]
    public void Frames_the_poser_must_ignore_select_turn_and_bake_nothing(string condition)
    {
        var ch = BuildChain();
        int touches = condition == "two touches" ? 2 : 0;
        if (condition == "over the interface") vm.IsPointerOverUI = true;
        if (condition == "disabled") ch.poser.enabled = false;
        // The turn by hand makes both failures visible: a bake would move the collider away from
        // (2.5, 0), and an accepted drag would add to the 90 degrees.
        ch.A.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        Frame(Around(ch.A.position, 0.1f, 0), true, touches);
        Frame(Around(ch.A.position, 0, 0.1f), true, touches);
        Frame(Around(ch.A.position, 0, 0.1f), false, touches);
        Assert.Null(ch.poser.selectedActive);
        Assert.Equal(90f, TurnAboutZ(ch.A), 2);
        // no bake at the release: the collider keeps the unposed strip
        Assert.True(Hits(new Vector3(2.5f, 0, 0), ch.collider));
    }

    [Fact]
    public void Without_the_camera_lock_a_press_selects_a_joint_but_the_drag_does_not_turn_it()
    {
        var ch = BuildChain();
        // The lock governs the turning, not the selection, so the press below must still pick A.
        LevelEditor.lockCam = false;
        Frame(Around(ch.A.position, 0.1f, 0), true);
        Frame(Around(ch.A.position, 0, 0.1f), true);
        Assert.Same(ch.A, ch.poser.selectedActive);
        Assert.Equal(0f, TurnAboutZ(ch.A), 2);
    }

    [Fact]
    public void The_depth_is_that_of_the_touched_surface_and_a_press_that_hits_nothing_keeps_it()
    {
        var ch = BuildChain();
        Assert.Equal(0f, ch.poser.distance);
        Frame(Screen(ch.A.position), true);
        Frame(Screen(ch.A.position), false);
        // the depth of the touched strip in front of the camera, wherever on the view it is touched
        Assert.Equal(10f, ch.poser.distance, 3);
        // This point is off the view axis: the straight line from the camera to it is about 10.42
        // long, yet 10 is expected, so the distance is measured along the view direction.
        Frame(Screen(new Vector3(2.8f, 0.9f, 0)), true);
        Frame(Screen(new Vector3(2.8f, 0.9f, 0)), false);
        Assert.Equal(10f, ch.poser.distance, 3);
        // a press that hits nothing keeps it
        Frame(Screen(new Vector3(0, 6, 0)), true);
        Frame(Screen(new Vector3(0, 6, 0)), false);
        Assert.Equal(10f, ch.poser.distance, 3);
    }

    [Fact]
    public void A_model_without_a_qualifying_bone_line_turns_the_object_that_holds_it()
    {
        var holder = Node("center", null, Vector3.Zero);
        var model = Node("model", holder, new Vector3(1, 0, 0));
        // The model has no skin, so this box gives the press a surface to hit.
        model.gameObject.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.1f);
        var poser = model.gameObject.AddComponent<Poser>();
        var press = Screen(model.position);
        Frame(press, true);
        Assert.Same(holder, poser.selectedActive);
        // a quarter turn around the holder carries the model from the right of it to above it
        var r = (press.X - 640) / 1280f;
        // The press lies r to the right of the holder in viewport units; the same r straight above
        // it makes exactly a quarter turn.
        Frame(Around(Vector3.Zero, 0, r), true);
        Frame(Around(Vector3.Zero, 0, r), false);
        Assert.Equal(90f, TurnAboutZ(holder), 2);
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0), model.position) < 1e-3f, $"model at {model.position}");
    }

    [Fact]
    public void A_lone_object_at_the_scene_root_has_no_joint_to_turn()
    {
        // With neither a parent nor children there is no bone line and no holding object to fall
        // back on, so the selection stays null and the drag leaves the transform exactly as it
        // was.
        var lone = Node("lone", null, new Vector3(1, 0, 0));
        lone.gameObject.AddComponent<BoxCollider>();
        var poser = lone.gameObject.AddComponent<Poser>();
        Frame(Screen(lone.position), true);
        Frame(Around(Vector3.Zero, 0, 0.1f), true);
        Frame(Around(Vector3.Zero, 0, 0.1f), false);
        Assert.Null(poser.selectedActive);
        Assert.Equal(new Vector3(1, 0, 0), lone.position);
        Assert.Equal(Quaternion.Identity, lone.rotation);
    }

    [Fact]
    public void Attach_registers_the_poser_without_an_editor()
    {
        var model = Node("model", null, Vector3.Zero);
        // No LevelEditor exists in this scene, so Attach has to manage without one and still add
        // the component and register it.
        var p = Poser.Attach(model.gameObject);
        Assert.Same(p, vm.poser);
        Assert.Same(p, model.gameObject.GetComponent<Poser>());
    }

    [Fact]
    public void Attach_switches_the_editor_to_the_pose_tool()
    {
        CaptureGpu.Scene((gpu, rs) =>
        {
            var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
            camGo.AddComponent<Camera>();
            var editorGo = new GameObject("LevelEditor");
            // The object is inactive while its component is added and the references are filled
            // in; activating it afterwards lets the editor start with all of them set.
            editorGo.SetActive(false);
            var editor = editorGo.AddComponent<LevelEditor>();
            var cursor = new GameObject("BrushCursor");
            cursor.AddComponent<SpriteRenderer>();
            editor.brushCursor = cursor;
            editor.brushContainer = new GameObject("BrushContainer");
            editor.sceneCamera = camGo.GetComponent<Camera>()!;
            editor.canvasCam = new GameObject("CanvasCamera").AddComponent<Camera>();
            editor.baseMaterial = new GameObject("Base").AddComponent<MeshRenderer>();
            editorGo.SetActive(true);
            Assert.Same(editor, vm.LevelEditor);
            // The editor starts on Move, so finding Pose further down shows that Attach made the
            // change.
            Assert.Equal(LevelEditor.Tool.Move, editor.tool);

            var p = Poser.Attach(new GameObject("model"));
            Assert.Same(p, vm.poser);
            Assert.Equal(LevelEditor.Tool.Pose, editor.tool);
            EngineObject.DestroyImmediate(editor.canvasTexture);
        });
    }
}
