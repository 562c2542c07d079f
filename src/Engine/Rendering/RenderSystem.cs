using System.Numerics;
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Graphics;
using Stampwell.Engine.Scenes;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaMatrix = Microsoft.Xna.Framework.Matrix;
using XnaRectangle = Microsoft.Xna.Framework.Rectangle;
using XnaTexture2D = Microsoft.Xna.Framework.Graphics.Texture2D;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;
using XnaVector3 = Microsoft.Xna.Framework.Vector3;
using XnaVector4 = Microsoft.Xna.Framework.Vector4;

namespace Stampwell.Engine.Rendering;

/// <summary>
/// Draws a runtime's frame on a graphics device: cameras with a target texture first, then the
/// screen cameras by depth, then the screen overlays (user interface) by sorting order.
/// Meshes keep GPU buffers that are rebuilt only when the mesh's version changed.
/// </summary>
public sealed class RenderSystem
{
    /// <summary>
    /// GPU copy of one mesh, filled by Buffers and shared by the renderers that use the mesh.
    /// </summary>
    sealed class MeshBuffers
    {
        /// <summary>
        /// The mesh version that the buffers were built from; a mismatch with mesh.version makes
        /// Buffers rebuild them.
        /// </summary>
        public int version = -1;
        public VertexBuffer? vertices;
        /// <summary>
        /// One entry per sub-mesh; null where the sub-mesh has no triangles, with a count of 0
        /// beside it.
        /// </summary>
        public IndexBuffer?[] indices = Array.Empty<IndexBuffer?>();
        public int[] indexCounts = Array.Empty<int>();
        /// <summary>
        /// Kept after the upload because SkinnedVertices starts from these vertices, and the GPU
        /// buffer is write-only.
        /// </summary>
        public GpuVertex[] cpu = Array.Empty<GpuVertex>();
        public void Dispose()
        {
            vertices?.Dispose();
            foreach (var i in indices) i?.Dispose();
        }
    }

    /// <summary>
    /// Posed vertices of one skinned renderer. They are held per renderer, not per mesh, since two
    /// renderers can share a mesh and stand in different poses.
    /// </summary>
    sealed class SkinBuffer
    {
        public DynamicVertexBuffer? buffer;
        public GpuVertex[] cpu = Array.Empty<GpuVertex>();
        // What the buffer was skinned from: unchanged, it is drawn again as it is.
        public object? bones, mesh;
        /// <summary>
        /// Sum of the mesh, transform, weight and bone versions at the last skinning pass; see
        /// SkinnedVertices.
        /// </summary>
        public long poseVersion = -1;
    }

    /// <summary>
    /// One draw: a sub-mesh with its material, or a sprite, which has submesh -1 and a null
    /// material. A larger depth is farther from the camera; order is the position in hierarchy
    /// order and settles ties.
    /// </summary>
    struct DrawItem
    {
        public Renderer renderer;
        public int submesh;
        public Material material;
        public float depth;
        public int order;
    }

    // Device states belong to one device once used: each system keeps its own.
    // Straight (not premultiplied) alpha "over": colour by source alpha, alpha accumulates.
    readonly BlendState StraightAlpha = new()
    {
        Name = "StraightAlpha",
        ColorSourceBlend = Blend.SourceAlpha,
        ColorDestinationBlend = Blend.InverseSourceAlpha,
        AlphaSourceBlend = Blend.One,
        AlphaDestinationBlend = Blend.InverseSourceAlpha,
    };

    /// <summary>
    /// Result colour is source times destination, and the destination's alpha stays: a grade of 0.5
    /// over a pixel of 0.8 leaves 0.4.
    /// </summary>
    readonly BlendState Multiply = new()
    {
        Name = "Multiply",
        ColorSourceBlend = Blend.DestinationColor,
        ColorDestinationBlend = Blend.Zero,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.One,
    };

    // The colour alone, as it is: the target's alpha stays.
    readonly BlendState ColourOnly = new()
    {
        Name = "ColourOnly",
        ColorWriteChannels = ColorWriteChannels.Red | ColorWriteChannels.Green | ColorWriteChannels.Blue,
        ColorSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.Zero,
    };

    // The alpha alone, the larger of the two kept: the colour stays.
    readonly BlendState AlphaMax = new()
    {
        Name = "AlphaMax",
        ColorWriteChannels = ColorWriteChannels.Alpha,
        AlphaBlendFunction = BlendFunction.Max,
        AlphaSourceBlend = Blend.One,
        AlphaDestinationBlend = Blend.One,
    };

    readonly RasterizerState CullBack = new() { CullMode = CullMode.CullCounterClockwiseFace };
    readonly RasterizerState CullBackWithin = new() { CullMode = CullMode.CullCounterClockwiseFace, ScissorTestEnable = true };
    readonly RasterizerState CullNoneWithin = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    /// <summary>The pixels of the target that the camera being drawn is limited to (GPU rows, top-down), when it is.</summary>
    Microsoft.Xna.Framework.Rectangle? within;

    /// <summary>The rasterizer state of a draw, culling back faces or none, limited to <see cref="within"/> when a draw is.</summary>
    RasterizerState Raster(bool cullBack) => within == null
        ? cullBack ? CullBack : RasterizerState.CullNone
        : cullBack ? CullBackWithin : CullNoneWithin;

    /// <summary>
    /// Writes no colour channel, so a draw with it changes nothing but the depth buffer.
    /// </summary>
    readonly BlendState DepthOnly = new() { Name = "DepthOnly", ColorWriteChannels = ColorWriteChannels.None };

    /// <summary>
    /// Passes where the new depth equals the stored one. The second pass of DrawLitCutout relies on
    /// this, so both passes must use the same vertices and matrices.
    /// </summary>
    readonly DepthStencilState DepthEqual = new() { Name = "DepthEqual", DepthBufferEnable = true, DepthBufferWriteEnable = false, DepthBufferFunction = CompareFunction.Equal };

    /// <summary>
    /// Set by DrawItems for the camera being drawn and read by DrawMeshItem, which can use the
    /// two-pass cut-out only with a depth buffer.
    /// </summary>
    bool targetHasDepth;

    readonly Runtime runtime;
    readonly BasicEffect basic;
    readonly AlphaTestEffect alphaTest;
    readonly XnaTexture2D white;
    readonly SpriteBatch spriteBatch;
    readonly ConditionalWeakTable<Mesh, MeshBuffers> meshes = new();
    readonly ConditionalWeakTable<SkinnedMeshRenderer, SkinBuffer> skins = new();
    readonly List<DrawItem> opaque = new(), transparent = new();
    readonly List<Camera> frameCameras = new();
    readonly List<Renderer> frameRenderers = new();
    readonly List<IScreenOverlay> frameOverlays = new();
    // Kept from frame to frame so that a frame allocates none: the cameras of one kind by depth,
    // the overlays drawn by sorting order, the renderers of a camera drawn outside a frame.
    readonly List<Camera> camerasByDepth = new();
    readonly List<IScreenOverlay> overlaysInOrder = new();
    readonly List<Renderer> cameraRenderers = new();
    bool inFrame;
    readonly GpuVertex[] quad = new GpuVertex[4];
    static readonly short[] QuadIndices = { 0, 1, 2, 0, 2, 3 };
    XnaTexture2D? vignetteTexture;

    RenderSystem(Runtime runtime, RenderDevice device)
    {
        this.runtime = runtime;
        this.device = device;
        gpu = device.Gpu;
        basic = new BasicEffect(gpu);
        // Keeps a pixel whose alpha is at least ReferenceAlpha and discards the others.
        alphaTest = new AlphaTestEffect(gpu) { AlphaFunction = CompareFunction.GreaterEqual };
        // A single white pixel leaves a tint unchanged when multiplied by it. It serves materials
        // without a texture and the full-screen grade.
        white = new XnaTexture2D(gpu, 1, 1, false, SurfaceFormat.Color);
        white.SetData(new[] { XnaColor.White });
        spriteBatch = new SpriteBatch(gpu);
    }

    /// <summary>Makes this system draw the runtime's frames (its render phase) on the device.</summary>
    public static RenderSystem Install(Runtime runtime, RenderDevice device)
    {
        // On the same device the old system is kept, and its uploaded buffers with it; just the
        // render phase is set again. Another device needs a new system, since GPU resources belong
        // to the device that made them.
        if (runtime.Get<RenderSystem>() is { } old && old.gpu == device.Gpu) { runtime.RenderPhase = old.RenderFrame; return old; }
        var s = new RenderSystem(runtime, device);
        runtime.Set(s);
        runtime.RenderPhase = s.RenderFrame;
        return s;
    }

    /// <summary>The system installed on a runtime.</summary>
    public static RenderSystem Of(Runtime runtime) =>
        runtime.Get<RenderSystem>() ?? throw new InvalidOperationException("No graphics device is installed on this runtime.");

    internal static GraphicsDevice DeviceOf(Runtime runtime) => Of(runtime).gpu;

    public static bool IsInstalled(Runtime runtime) => runtime.Get<RenderSystem>() != null;

    /// <summary>The device this system draws with.</summary>
    public RenderDevice device { get; }

    readonly GraphicsDevice gpu;

    /// <summary>How many times mesh data was sent to the GPU (a rebuild of a mesh's buffers counts once).</summary>
    public int meshUploads { get; private set; }

    /// <summary>How many times a skinned mesh was skinned for drawing (an unchanged pose is drawn from the last pass).</summary>
    public int skinPasses { get; private set; }

    /// <summary>Draw calls of the last frame or camera render.</summary>
    public int drawCalls { get; private set; }

    /// <summary>The whole frame: target-texture cameras, screen cameras by depth, then overlays.</summary>
    public void RenderFrame()
    {
        // The count restarts here; camera renders add to it.
        drawCalls = 0;
        var registry = RenderRegistry.Of(runtime);
        registry.Cameras(runtime.Screens, frameCameras);
        // One hierarchy-ordered list of renderers serves every camera of the frame.
        registry.Renderers(runtime.Screens, frameRenderers);
        // Raised after frameRenderers is filled, and lowered in the finally block, so a failed
        // frame does not leave later RenderCamera calls using an outdated list.
        inFrame = true;
        try
        {
            RenderTargetCameras();
            RenderScreenCameras();
            DrawOverlays(registry);
        }
        finally { inFrame = false; }
        // Comes after the overlays so that they are part of the finished picture; it is not
        // reached when drawing throws.
        ScreenCapture.FrameDrawn(runtime, device);
    }

    /// <summary>Cameras with a target texture (the paint canvas) draw first, by depth.</summary>
    void RenderTargetCameras()
    {
        foreach (var c in CamerasByDepth(withTarget: true)) RenderCamera(c, frameRenderers);
    }

    /// <summary>Then the cameras of the screen, by depth; a frame without one shows black.</summary>
    void RenderScreenCameras()
    {
        var onscreen = CamerasByDepth(withTarget: false);
        if (onscreen.Count == 0)
        {
            gpu.SetRenderTarget(null);
            gpu.Clear(XnaColor.Black);
        }
        foreach (var c in onscreen) RenderCamera(c, frameRenderers);
    }

    /// <summary>The frame's cameras with a target texture, or those without one, by depth (equal depths in hierarchy order).</summary>
    List<Camera> CamerasByDepth(bool withTarget)
    {
        camerasByDepth.Clear();
        foreach (var c in frameCameras)
            if (Scenes.EngineObject.Exists(c.targetTexture) == withTarget) InsertInOrder(camerasByDepth, c, static c => c.depth);
        return camerasByDepth;
    }

    /// <summary>Puts an item into a list kept in the order of a key, after the items of an equal key (as a stable sort would).</summary>
    static void InsertInOrder<T, TKey>(List<T> list, T item, Func<T, TKey> key) where TKey : IComparable<TKey>
    {
        var k = key(item);
        int i = list.Count;
        while (i > 0 && k.CompareTo(key(list[i - 1])) < 0) i--;
        list.Insert(i, item);
    }

    /// <summary>Last the enabled screen overlays (the user interface), by sorting order.</summary>
    void DrawOverlays(RenderRegistry registry)
    {
        registry.Overlays(runtime.Screens, frameOverlays);
        var overlays = overlaysInOrder;
        overlays.Clear();
        foreach (var o in frameOverlays)
            if (o.overlayEnabled) InsertInOrder(overlays, o, static o => o.sortingOrder);
        if (overlays.Count == 0) return;
        gpu.SetRenderTarget(null);
        var pp = gpu.PresentationParameters;
        gpu.Viewport = new Viewport(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        foreach (var o in overlays) o.DrawOverlay(device, runtime.Display.width, runtime.Display.height);
    }

    /// <summary>Draws one camera now into its target texture, or onto the screen.</summary>
    public void RenderCamera(Camera cam)
    {
        if (inFrame) { RenderCamera(cam, frameRenderers); return; }
        RenderRegistry.Of(runtime).Renderers(runtime.Screens, cameraRenderers);
        RenderCamera(cam, cameraRenderers);
    }

    /// <summary>
    /// Draws one camera now into its target texture only inside <paramref name="pixels"/> (whole
    /// pixels, x from the left and y from the bottom, as they are read back): the clear and every
    /// draw stop at its edges, the rest of the target keeps what it held, and the pixels inside are
    /// those that drawing the whole target gives. A target with depth is not drawn in part; where the
    /// limited clear cannot be had, the whole target is drawn.
    /// </summary>
    public void RenderCamera(Camera cam, RectF pixels)
    {
        var rt = Scenes.EngineObject.Exists(cam.targetTexture) ? cam.targetTexture : throw new ArgumentException("Only a camera with a target texture draws part of it.", nameof(cam));
        if (rt.depth != 0) throw new ArgumentException("Only a target without depth is drawn in part.", nameof(cam));
        // Without the limited clear the whole target is drawn: the pixels inside are the same.
        if (!ScissoredClear.Available) { RenderCamera(cam); return; }
        int x0 = Math.Max(0, (int)pixels.x), y0 = Math.Max(0, (int)pixels.y);
        int x1 = Math.Min(rt.width, (int)(pixels.x + pixels.width)), y1 = Math.Min(rt.height, (int)(pixels.y + pixels.height));
        if (x1 <= x0 || y1 <= y0) return;
        within = new Microsoft.Xna.Framework.Rectangle(x0, rt.height - y1, x1 - x0, y1 - y0);
        try { RenderCamera(cam); }
        finally { within = null; }
    }

    void RenderCamera(Camera cam, List<Renderer> renderers)
    {
        var (gpuTarget, w, h, hasDepth) = BindTarget(cam);
        if (within is { } r)
        {
            if (cam.clearFlags == CameraClearFlags.SolidColor) ScissoredClear.Colour(r, ClearColour(cam));
            gpu.ScissorRectangle = r;
        }
        else ClearFor(cam, hasDepth);
        DrawScene(cam, hasDepth, renderers);
        if (gpuTarget == null && cam == Camera.main && cam.gameObject.GetComponent<PostProcess>() is { isActiveAndEnabled: true } pp)
            ApplyPostProcess(pp, w, h);
        gpu.SetRenderTarget(null);
    }

    /// <summary>Makes the camera's target (or the screen) the one drawn into, over its whole size.</summary>
    (RenderTarget2D? target, int width, int height, bool hasDepth) BindTarget(Camera cam)
    {
        // A destroyed target texture is treated like none, so the camera draws to the screen.
        var rt = Scenes.EngineObject.Exists(cam.targetTexture) ? cam.targetTexture : null;
        var gpuTarget = rt?.GetRenderTarget(gpu);
        gpu.SetRenderTarget(gpuTarget);
        int w = gpuTarget?.Width ?? gpu.PresentationParameters.BackBufferWidth;
        int h = gpuTarget?.Height ?? gpu.PresentationParameters.BackBufferHeight;
        gpu.Viewport = new Viewport(0, 0, w, h);
        bool hasDepth = gpuTarget == null ? gpu.PresentationParameters.DepthStencilFormat != DepthFormat.None : gpuTarget.DepthStencilFormat != DepthFormat.None;
        return (gpuTarget, w, h, hasDepth);
    }

    static System.Numerics.Vector4 ClearColour(Camera cam)
    {
        var bg = cam.backgroundColor;
        return new System.Numerics.Vector4(Clamp01(bg.r), Clamp01(bg.g), Clamp01(bg.b), Clamp01(bg.a));
    }

    void ClearFor(Camera cam, bool hasDepth)
    {
        switch (cam.clearFlags)
        {
            case CameraClearFlags.SolidColor:
                var c = ClearColour(cam);
                gpu.Clear(hasDepth ? ClearOptions.Target | ClearOptions.DepthBuffer | ClearOptions.Stencil : ClearOptions.Target,
                    new XnaVector4(c.X, c.Y, c.Z, c.W), 1f, 0);
                break;
            case CameraClearFlags.Depth:
                if (hasDepth) gpu.Clear(ClearOptions.DepthBuffer | ClearOptions.Stencil, XnaVector4.Zero, 1f, 0);
                break;
        }
    }

    static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// Collecting must come first, since it refills the two shared lists that sorting and drawing
    /// then read.
    /// </summary>
    void DrawScene(Camera cam, bool hasDepth, List<Renderer> renderers)
    {
        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        CollectDrawItems(renderers, cam.cullingMask, view);
        SortTransparent();
        DrawItems(view, proj, Lights(cam), hasDepth);
    }

    /// <summary>What the camera's layers see, split into opaque and transparent draws, in hierarchy order.</summary>
    void CollectDrawItems(List<Renderer> renderers, int cullingMask, Matrix4x4 view)
    {
        opaque.Clear();
        transparent.Clear();
        int order = 0;
        foreach (var r in renderers)
        {
            if (!r.isActiveAndEnabled || !r.VisibleTo(cullingMask)) continue;
            switch (r)
            {
                case SpriteRenderer sr:
                    if (sr.sprite == null || !Scenes.EngineObject.Exists(sr.sprite) || !Scenes.EngineObject.Exists(sr.sprite.texture)) continue;
                    transparent.Add(new DrawItem { renderer = r, submesh = -1, material = null!, depth = ViewDepth(r.transform.position, view), order = order++ });
                    break;
                case MeshRenderer or SkinnedMeshRenderer:
                    var mesh = r is SkinnedMeshRenderer smr ? smr.sharedMesh : r.gameObject.GetComponent<MeshFilter>()?.sharedMesh;
                    if (!Scenes.EngineObject.Exists(mesh) || mesh.vertexCount == 0) continue;
                    var mats = r.SharedMaterialsView;
                    // A skinned renderer's bounds need a skinning pass: its position is enough for sorting.
                    float d = ViewDepth(r is SkinnedMeshRenderer ? r.transform.position : r.bounds.center, view);
                    for (int s = 0; s < mesh.subMeshCount; s++)
                    {
                        var m = mats.Length == 0 ? DefaultMaterial : s < mats.Length ? mats[s] : null;
                        if (!Scenes.EngineObject.Exists(m)) continue;
                        var item = new DrawItem { renderer = r, submesh = s, material = m, depth = d, order = order++ };
                        if (m.alphaMode == AlphaMode.Blend) transparent.Add(item); else opaque.Add(item);
                    }
                    break;
            }
        }
    }

    /// <summary>Transparent things back to front; the render queue first, then the far ones.</summary>
    void SortTransparent() => transparent.Sort((a, b) =>
    {
        // A sprite counts as queue 0, so it draws before a mesh of queue 10 even when the mesh is
        // farther away. Within a queue, depth 9 draws before depth 5. The final comparison by
        // order is needed because List.Sort is not stable, and equal items could otherwise swap
        // between frames and flicker.
        int qa = a.material?.renderQueue ?? 0, qb = b.material?.renderQueue ?? 0;
        if (qa != qb) return qa.CompareTo(qb);
        int c = b.depth.CompareTo(a.depth);
        return c != 0 ? c : a.order.CompareTo(b.order);
    });

    /// <summary>Opaque draws with depth writes, then transparent ones over them with depth reads.</summary>
    void DrawItems(Matrix4x4 view, Matrix4x4 proj, LightRig lights, bool hasDepth)
    {
        targetHasDepth = hasDepth;
        gpu.BlendState = BlendState.Opaque;
        gpu.DepthStencilState = hasDepth ? DepthStencilState.Default : DepthStencilState.None;
        foreach (var it in opaque) DrawMeshItem(it, view, proj, lights);
        gpu.DepthStencilState = hasDepth ? DepthStencilState.DepthRead : DepthStencilState.None;
        foreach (var it in transparent)
        {
            gpu.BlendState = BlendOf(it.material);
            if (it.renderer is SpriteRenderer sr) DrawSprite(sr, view, proj);
            else DrawMeshItem(it, view, proj, lights);
        }
        gpu.BlendState = BlendState.Opaque;
        gpu.DepthStencilState = DepthStencilState.Default;
    }

    BlendState BlendOf(Material? m) => m?.blend switch
    {
        BlendMode.ColourOnly => ColourOnly,
        BlendMode.AlphaMax => AlphaMax,
        _ => StraightAlpha,
    };

    static readonly Material DefaultMaterial = new("Default");

    /// <summary>
    /// View space looks along negative Z, so the sign is flipped to make distance positive: a point
    /// 5 units ahead has Z -5 and depth 5.
    /// </summary>
    static float ViewDepth(Vector3 world, Matrix4x4 view) => -Vector3.Transform(world, view).Z;

    readonly record struct LightRig(XnaVector3 key, XnaVector3 fill, XnaVector3 rim);

    /// <summary>A soft key light from the upper left of the camera, a faint fill from the right and a rim from behind.</summary>
    static LightRig Lights(Camera cam)
    {
        // The directions are built from the camera's own axes, so the lighting turns with the
        // camera. They point the way the light travels: right, down and forward means light from
        // the upper left, behind the viewer.
        var t = cam.transform;
        Vector3 f = t.forward, u = t.up, r = t.right;
        static XnaVector3 N(Vector3 v) { v = Vector3.Normalize(v); return new XnaVector3(v.X, v.Y, v.Z); }
        return new LightRig(N(r * 0.45f - u * 0.6f + f * 0.65f), N(-r * 0.7f - u * 0.1f + f * 0.5f), N(-f * 0.8f - u * 0.35f + r * 0.2f));
    }

    void DrawMeshItem(DrawItem it, Matrix4x4 view, Matrix4x4 proj, LightRig lights)
    {
        var mat = it.material;
        var (vb, ib, count) = GeometryOf(it);
        if (ib == null || count == 0) return;
        // The built-in effects premultiply their colour by their alpha; blending here is straight
        // alpha (textures are not premultiplied), so the colour is divided by it beforehand.
        var c = mat.color;
        float alpha = mat.alphaMode == AlphaMode.Opaque ? 1f : Clamp01(c.a);
        if (alpha <= 1e-4f && mat.alphaMode == AlphaMode.Blend) return;
        var tint = alpha > 1e-4f ? new Color(c.r / alpha, c.g / alpha, c.b / alpha, alpha) : new Color(c.r, c.g, c.b, alpha);

        var tex = Scenes.EngineObject.Exists(mat.mainTexture) ? GpuResources.For(mat.mainTexture, gpu) : white;
        gpu.SamplerStates[0] = SamplerFor(mat.mainTexture);
        gpu.RasterizerState = Raster(cullBack: !mat.doubleSided);
        var world = X(it.renderer.transform.localToWorldMatrix);
        Effect effect;
        if (mat.alphaMode == AlphaMode.Mask)
        {
            ConfigureAlphaTest(world, X(view), X(proj), tex, tint, mat.alphaCutoff);
            effect = alphaTest;
        }
        else
        {
            ConfigureBasic(world, X(view), X(proj), tex, tint, lit: !mat.unlit, lights);
            effect = basic;
        }
        gpu.SetVertexBuffer(vb);
        gpu.Indices = ib;
        if (mat.alphaMode == AlphaMode.Mask && !mat.unlit && targetHasDepth) DrawLitCutout(world, X(view), X(proj), tex, tint, lights, count);
        else Draw(effect, count);
    }

    /// <summary>The vertices (skinned for this pose when the renderer is skinned) and one sub-mesh's indices of an item.</summary>
    (VertexBuffer vertices, IndexBuffer? indices, int count) GeometryOf(DrawItem it)
    {
        // The mesh's own buffers are brought up to date before skinning, because SkinnedVertices
        // copies texture coordinates and colours from them. The later Buffers call then finds them
        // cached.
        Mesh mesh;
        VertexBuffer vb;
        if (it.renderer is SkinnedMeshRenderer smr)
        {
            mesh = smr.sharedMesh!;
            vb = SkinnedVertices(smr, mesh, Buffers(mesh));
        }
        else
        {
            mesh = it.renderer.gameObject.GetComponent<MeshFilter>()!.sharedMesh!;
            vb = Buffers(mesh).vertices!;
        }
        var buffers = Buffers(mesh);
        // The item's sub-mesh number was taken at collection; one past the end of the present
        // buffers yields a count of 0, and the item is skipped.
        if (it.submesh >= buffers.indices.Length) return (vb, null, 0);
        return (vb, buffers.indices[it.submesh], buffers.indexCounts[it.submesh]);
    }

    void ConfigureAlphaTest(XnaMatrix world, XnaMatrix view, XnaMatrix proj, XnaTexture2D tex, Color tint, float cutoff)
    {
        alphaTest.World = world; alphaTest.View = view; alphaTest.Projection = proj;
        alphaTest.Texture = tex;
        alphaTest.DiffuseColor = new XnaVector3(tint.r, tint.g, tint.b);
        alphaTest.Alpha = tint.a;
        alphaTest.VertexColorEnabled = true;
        // The effect compares alpha in steps of 0 to 255: a cutoff of 0.5 gives 127.5, rounded to
        // 128.
        alphaTest.ReferenceAlpha = Math.Clamp((int)MathF.Round(cutoff * 255f), 0, 255);
    }

    /// <summary>
    /// Lit cut-outs: the alpha test lays down depth only where the picture is kept, then the lit
    /// effect colours exactly those pixels.
    /// </summary>
    void DrawLitCutout(XnaMatrix world, XnaMatrix view, XnaMatrix proj, XnaTexture2D tex, Color tint, LightRig lights, int count)
    {
        // Saved and restored because DrawItems sets these states once for the whole opaque list,
        // and the next item depends on them.
        var blend = gpu.BlendState;
        var depthState = gpu.DepthStencilState;
        gpu.BlendState = DepthOnly;
        // Uses alphaTest as DrawMeshItem has just configured it, with the vertex and index buffers
        // already bound.
        Draw(alphaTest, count);
        ConfigureBasic(world, view, proj, tex, new Color(tint.r, tint.g, tint.b, 1f), lit: true, lights);
        gpu.BlendState = BlendState.Opaque;
        gpu.DepthStencilState = DepthEqual;
        Draw(basic, count);
        gpu.BlendState = blend;
        gpu.DepthStencilState = depthState;
    }

    /// <summary>
    /// Expects the vertex and index buffers to be bound. Three indices make a triangle, so 36
    /// indices draw 12. Each effect pass counts as one draw call.
    /// </summary>
    void Draw(Effect effect, int indexCount)
    {
        foreach (var pass in effect.CurrentTechnique.Passes)
        {
            pass.Apply();
            gpu.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, indexCount / 3);
            drawCalls++;
        }
    }

    /// <summary>
    /// One BasicEffect serves lit meshes, unlit meshes and sprites, so settings left by the
    /// previous draw must be overwritten here. The lights are read only when lit is true, which is
    /// why sprites can pass a default rig.
    /// </summary>
    void ConfigureBasic(XnaMatrix world, XnaMatrix view, XnaMatrix proj, XnaTexture2D tex, Color c, bool lit, LightRig lights)
    {
        basic.World = world; basic.View = view; basic.Projection = proj;
        basic.TextureEnabled = true;
        basic.Texture = tex;
        basic.VertexColorEnabled = true;
        basic.DiffuseColor = new XnaVector3(c.r, c.g, c.b);
        basic.Alpha = c.a;
        basic.FogEnabled = false;
        basic.LightingEnabled = lit;
        if (lit)
        {
            basic.PreferPerPixelLighting = true;
            basic.AmbientLightColor = new XnaVector3(0.38f, 0.38f, 0.40f);
            basic.EmissiveColor = XnaVector3.Zero;
            basic.SpecularColor = new XnaVector3(0.06f);
            basic.SpecularPower = 24f;
            Light(basic.DirectionalLight0, lights.key, new XnaVector3(0.72f, 0.70f, 0.66f));
            Light(basic.DirectionalLight1, lights.fill, new XnaVector3(0.20f, 0.21f, 0.24f));
            Light(basic.DirectionalLight2, lights.rim, new XnaVector3(0.16f, 0.16f, 0.16f));
        }
        else
        {
            basic.AmbientLightColor = XnaVector3.Zero;
            basic.EmissiveColor = XnaVector3.Zero;
            basic.SpecularColor = XnaVector3.Zero;
        }
    }

    static void Light(DirectionalLight l, XnaVector3 dir, XnaVector3 colour)
    {
        l.Enabled = true;
        l.Direction = dir;
        l.DiffuseColor = colour;
        l.SpecularColor = colour;
    }

    void DrawSprite(SpriteRenderer sr, Matrix4x4 view, Matrix4x4 proj)
    {
        var sp = sr.sprite!;
        var size = sp.size;
        float x0 = -sp.pivot.X * size.X, y0 = -sp.pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        var (uvMin, uvMax) = sp.uvRect;
        var tint = ToXna(sr.color);
        var n = new XnaVector3(0, 0, -1);
        // Engine texture coordinates have v up; the GPU's go down.
        quad[0] = new GpuVertex { position = new XnaVector3(x0, y0, 0), normal = n, uv = new XnaVector2(uvMin.X, 1 - uvMin.Y), color = tint };
        quad[1] = new GpuVertex { position = new XnaVector3(x0, y1, 0), normal = n, uv = new XnaVector2(uvMin.X, 1 - uvMax.Y), color = tint };
        quad[2] = new GpuVertex { position = new XnaVector3(x1, y1, 0), normal = n, uv = new XnaVector2(uvMax.X, 1 - uvMax.Y), color = tint };
        quad[3] = new GpuVertex { position = new XnaVector3(x1, y0, 0), normal = n, uv = new XnaVector2(uvMax.X, 1 - uvMin.Y), color = tint };
        var tex = GpuResources.For(sp.texture, gpu);
        gpu.SamplerStates[0] = SamplerFor(sp.texture, forceClamp: true);
        gpu.RasterizerState = Raster(cullBack: false);
        ConfigureBasic(X(sr.transform.localToWorldMatrix), X(view), X(proj), tex, Color.white, lit: false, default);
        foreach (var pass in basic.CurrentTechnique.Passes)
        {
            pass.Apply();
            gpu.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, quad, 0, 4, QuadIndices, 0, 2);
            drawCalls++;
        }
    }

    static XnaColor ToXna(Color c) => new(Clamp01(c.r), Clamp01(c.g), Clamp01(c.b), Clamp01(c.a));

    /// <summary>The sampler that a texture's filter and wrap settings ask for.</summary>
    internal static SamplerState SamplerFor(Texture? t, bool forceClamp = false)
    {
        if (t == null) return SamplerState.LinearClamp;
        // Any wrap mode other than Clamp is sampled as repeating.
        bool clamp = forceClamp || t.wrapMode == TextureWrapMode.Clamp;
        return t.filterMode == FilterMode.Point
            ? clamp ? SamplerState.PointClamp : SamplerState.PointWrap
            : clamp ? SamplerState.LinearClamp : SamplerState.LinearWrap;
    }

    /// <summary>The GPU buffers this system draws a mesh from (its vertices unskinned; made or refreshed as a frame would).</summary>
    internal (VertexBuffer vertices, IReadOnlyList<IndexBuffer?> indices, IReadOnlyList<int> indexCounts) MeshGeometry(Mesh mesh)
    {
        var b = Buffers(mesh);
        return (b.vertices!, b.indices, b.indexCounts);
    }

    /// <summary>
    /// Returns the mesh's buffers, uploading them again if the version moved on. Normals, texture
    /// coordinates and colours are used only when there is one per vertex; otherwise the vertex
    /// gets an upward normal, coordinates of zero or white.
    /// </summary>
    MeshBuffers Buffers(Mesh mesh)
    {
        var b = meshes.GetOrCreateValue(mesh);
        if (b.version == mesh.version && b.vertices != null) return b;
        // Frees the outdated GPU buffers before their references are replaced; on a new entry
        // there is nothing to free.
        b.Dispose();
        int n = mesh.vertexCount;
        var cpu = new GpuVertex[n];
        var pos = mesh.VerticesView;
        var nrm = mesh.NormalsView;
        var uv = mesh.UVView(0);
        var col = mesh.ColorsView;
        for (int i = 0; i < n; i++)
        {
            var p = pos[i];
            cpu[i].position = new XnaVector3(p.X, p.Y, p.Z);
            if (nrm.Length == n) cpu[i].normal = new XnaVector3(nrm[i].X, nrm[i].Y, nrm[i].Z);
            else cpu[i].normal = new XnaVector3(0, 1, 0);
            // Flips v, as the engine counts it upwards and the GPU downwards: 0.25 becomes 0.75.
            if (uv.Length == n) cpu[i].uv = new XnaVector2(uv[i].X, 1f - uv[i].Y);
            cpu[i].color = col.Length == n ? new XnaColor(col[i].r, col[i].g, col[i].b, col[i].a) : XnaColor.White;
        }
        b.cpu = cpu;
        // A vertex buffer cannot have length zero, so an empty mesh gets room for one vertex and
        // no data.
        b.vertices = new VertexBuffer(gpu, GpuVertex.Declaration, Math.Max(1, n), BufferUsage.WriteOnly);
        if (n > 0) b.vertices.SetData(cpu);
        b.indices = new IndexBuffer?[mesh.subMeshCount];
        b.indexCounts = new int[mesh.subMeshCount];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var tri = mesh.TrianglesView(s);
            b.indexCounts[s] = tri.Length;
            if (tri.Length == 0) continue;
            var ib = new IndexBuffer(gpu, IndexElementSize.ThirtyTwoBits, tri.Length, BufferUsage.WriteOnly);
            ib.SetData(tri.ToArray());
            b.indices[s] = ib;
        }
        // Recorded after the uploads, so a rebuild that throws is tried again on the next call.
        b.version = mesh.version;
        meshUploads++;
        return b;
    }

    /// <summary>
    /// Returns the renderer's vertices in their present pose and skins again only if something the
    /// pose depends on has changed.
    /// </summary>
    VertexBuffer SkinnedVertices(SkinnedMeshRenderer smr, Mesh mesh, MeshBuffers mb)
    {
        var sb = skins.GetOrCreateValue(smr);
        int n = mesh.vertexCount;
        // The buffer has a fixed length, so a changed vertex count needs a new one, along with a
        // matching CPU array.
        if (sb.buffer == null || sb.buffer.IsDisposed || sb.buffer.VertexCount != n)
        {
            sb.buffer?.Dispose();
            sb.buffer = new DynamicVertexBuffer(gpu, GpuVertex.Declaration, n, BufferUsage.WriteOnly);
            sb.cpu = new GpuVertex[n];
        }
        // Transform versions only grow, so their sum changes whenever any of them moved.
        long pose = mesh.version + (long)smr.transform.worldVersion + smr.weightsVersion;
        foreach (var bone in smr.bones) if (bone != null) pose += bone.worldVersion;
        // The references are compared too, because other bones or another mesh can reach the same
        // sum: versions 3 + 4 and 5 + 2 both give 7.
        if (sb.poseVersion == pose && ReferenceEquals(sb.bones, smr.bones) && ReferenceEquals(sb.mesh, mesh)) return sb.buffer;
        var (p, nr) = smr.Skin();
        skinPasses++;
        sb.poseVersion = pose; sb.bones = smr.bones; sb.mesh = mesh;
        // Skinning yields positions and perhaps normals; texture coordinates, colours and, if no
        // normals come back, the mesh's normals are taken from this copy.
        Array.Copy(mb.cpu, sb.cpu, n);
        for (int i = 0; i < n; i++)
        {
            sb.cpu[i].position = new XnaVector3(p[i].X, p[i].Y, p[i].Z);
            if (nr != null) sb.cpu[i].normal = new XnaVector3(nr[i].X, nr[i].Y, nr[i].Z);
        }
        // Discard lets the driver supply fresh memory instead of waiting for the GPU to finish
        // reading the previous pose.
        sb.buffer.SetData(sb.cpu, 0, n, SetDataOptions.Discard);
        return sb.buffer;
    }

    /// <summary>
    /// Draws over the finished picture without reading it back: a multiplied rectangle for the
    /// grade, then a black texture whose alpha darkens the edges.
    /// </summary>
    void ApplyPostProcess(PostProcess pp, int w, int h)
    {
        vignetteTexture ??= MakeVignette(gpu);
        spriteBatch.Begin(SpriteSortMode.Immediate, Multiply, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        var g = pp.grade;
        // Factors are clamped to 1, so the grade can darken or tint the picture but not brighten
        // it.
        spriteBatch.Draw(white, new XnaRectangle(0, 0, w, h), new XnaColor(Clamp01(g.r), Clamp01(g.g), Clamp01(g.b), 1f));
        spriteBatch.End();
        if (pp.vignette > 0)
        {
            spriteBatch.Begin(SpriteSortMode.Immediate, StraightAlpha, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
            // The strength scales the texture's alpha, so 0.5 darkens the corners by half.
            spriteBatch.Draw(vignetteTexture, new XnaRectangle(0, 0, w, h), new XnaColor(1f, 1f, 1f, Clamp01(pp.vignette)));
            spriteBatch.End();
        }
        drawCalls += 2;
    }

    static XnaTexture2D MakeVignette(GraphicsDevice device)
    {
        const int n = 128;
        var px = new XnaColor[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Maps pixel centres to the range -1 to 1. Dividing by the square root of 2 then
                // makes the distance r 1 at the corners and about 0.71 at the middle of an edge.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float r = MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(2f);
                // Clear up to r 0.45, black at 1, with a smooth curve between: at an edge's middle
                // the ramp gives about 0.47 and the curve about 0.45.
                float a = Math.Clamp((r - 0.45f) / 0.55f, 0f, 1f);
                a = a * a * (3 - 2 * a);
                px[y * n + x] = new XnaColor(0f, 0f, 0f, a);
            }
        var t = new XnaTexture2D(device, n, n, false, SurfaceFormat.Color);
        t.SetData(px);
        return t;
    }

    /// <summary>Copies a picture into a render target, scaled to fill it (on the GPU).</summary>
    public void Blit(Texture source, RenderTexture dest)
    {
        // The GPU cannot sample a texture while drawing into it.
        if (ReferenceEquals(source, dest)) throw new ArgumentException("A render texture cannot be copied into itself.");
        var src = GpuResources.For(source, gpu);
        var dst = dest.GetRenderTarget(gpu);
        gpu.SetRenderTarget(dst);
        gpu.Viewport = new Viewport(0, 0, dst.Width, dst.Height);
        // Opaque blending replaces the destination, alpha included, rather than mixing with what
        // was there.
        spriteBatch.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerFor(source, forceClamp: true), DepthStencilState.None, RasterizerState.CullNone);
        spriteBatch.Draw(src, new XnaRectangle(0, 0, dst.Width, dst.Height), XnaColor.White);
        spriteBatch.End();
        // Leaves the screen bound, not the target that was bound before the call, so a caller in
        // the middle of drawing must bind its own again.
        gpu.SetRenderTarget(null);
    }

    internal static XnaMatrix X(Matrix4x4 m) => new(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);
}
