using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// A canvas of its own for a part that the projected decal reaches besides the active part: a
/// render target that the part shows instead of its picture, drawn from a small scene beside the
/// paint canvas's (its picture on a quad, the projected decal over it) by a camera like the canvas
/// camera. Committing reads it back into the part's new picture; releasing gives the part its
/// picture back.
/// </summary>
internal sealed class PartCanvas : IDisposable
{
    /// <summary>How far apart the canvases' scenes stand, beside the paint canvas's scene.</summary>
    const float Spacing = 3f;

    readonly GameObject root;
    readonly Camera camera;
    readonly Mesh decalMesh;
    readonly Material decalMaterial;
    readonly RenderTexture target;
    readonly Texture? picture;

    public PartCanvas(Renderer part, Transform canvasScene, int index, Camera canvasCamera, int size)
    {
        this.part = part;
        this.index = index;
        this.size = size;
        slots = PaintLayer.SlotsSharing(part);
        var mat = part.material ?? throw new InvalidOperationException($"{part.gameObject.name} has no material.");
        picture = PaintLayer.PictureOf(mat);
        target = RenderTexture.GetTemporary(size, size, 0);
        target.wrapMode = TextureWrapMode.Repeat;
        target.name = part.gameObject.name + " canvas";

        int layer = canvasScene.gameObject.layer;
        root = new GameObject("Part Canvas " + index) { layer = layer };
        root.transform.SetParent(canvasScene, false);
        root.transform.localPosition = new Vector3(0, Spacing * (index + 1), 0);
        camera = CameraLike(canvasCamera, "Part Canvas Camera", root.transform, target);
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = canvasCamera.backgroundColor;
        float s = camera.orthographicSize;
        var quad = EditorStage.Quad("Part Canvas Base", picture, unlit: true);
        quad.layer = layer;
        quad.transform.SetParent(root.transform, false);
        quad.transform.localPosition = new Vector3(0, 0, 1);
        quad.transform.localScale = new Vector3(2 * s, 2 * s, 1);
        var decal = new GameObject("Part Canvas Decal") { layer = layer };
        decal.transform.SetParent(root.transform, false);
        decal.transform.localPosition = new Vector3(-s, -s, 0);
        decal.transform.localScale = new Vector3(2 * s, 2 * s, 1);
        decalMesh = new Mesh { name = "Projected Decal" };
        decal.AddComponent<MeshFilter>().sharedMesh = decalMesh;
        decalMaterial = new Material("Projected Decal") { alphaMode = AlphaMode.Blend, unlit = true, doubleSided = true };
        decal.AddComponent<MeshRenderer>().sharedMaterial = decalMaterial;
        PaintLayer.Show(part, slots, target);
    }

    /// <summary>
    /// A camera under <paramref name="parent"/> that sees it as the canvas camera sees the canvas
    /// scene, drawing into <paramref name="target"/> only when told (<see cref="Camera.Render"/>).
    /// </summary>
    internal static Camera CameraLike(Camera canvasCamera, string name, Transform parent, RenderTexture target)
    {
        var camGo = new GameObject(name) { layer = parent.gameObject.layer };
        camGo.transform.SetParent(parent, false);
        camGo.transform.localPosition = canvasCamera.transform.localPosition;
        var camera = camGo.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = canvasCamera.orthographicSize;
        camera.nearClipPlane = canvasCamera.nearClipPlane;
        camera.farClipPlane = canvasCamera.farClipPlane;
        camera.cullingMask = canvasCamera.cullingMask;
        camera.targetTexture = target;
        camera.enabled = false;
        return camera;
    }

    public Renderer part { get; }
    public int index { get; }
    public int size { get; }
    /// <summary>The part's material slots that show this canvas.</summary>
    public int[] slots { get; }
    /// <summary>The rectangle (texture coordinates) the decal covers on this canvas.</summary>
    public RectF? covered { get; private set; }

    /// <summary>Draws the part's picture with the laid-out decal over it into the canvas.</summary>
    public void Draw(ProjectedDecal layout, Texture decal, Color tint)
    {
        layout.AssignTo(decalMesh);
        decalMaterial.mainTexture = decal;
        decalMaterial.color = tint;
        covered = layout.triangleCount > 0 ? layout.covered : null;
        camera.Render();
    }

    /// <summary>
    /// Draws the part's picture with a layer of the canvas's size over the whole of it, in the tint
    /// (a stroke's mask at its opacity); <paramref name="covered"/> is what the layer paints of it.
    /// </summary>
    public void DrawOver(Texture layer, Color tint, RectF? covered)
    {
        if (decalMesh.vertexCount != 4)
        {
            decalMesh.Clear();
            decalMesh.vertices = new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0) };
            decalMesh.uv = new[] { Vector2.Zero, new Vector2(1, 0), new Vector2(0, 1), Vector2.One };
            decalMesh.triangles = new[] { 0, 2, 1, 1, 2, 3 };
        }
        decalMaterial.mainTexture = layer;
        decalMaterial.color = tint;
        this.covered = covered;
        camera.Render();
    }

    /// <summary>The part's picture before the decal reached it.</summary>
    public Texture? original => picture;

    /// <summary>Reads the canvas back into the part's new picture, padded around its islands, shows it and returns it.</summary>
    public Texture2D Commit(LevelEditor editor, UvIslandMask mask)
    {
        var painted = editor.SaveTexture(target);
        mask.Pad(painted, DecalProjector.EdgePadding);
        PaintLayer.Show(part, slots, painted);
        return painted;
    }

    /// <summary>
    /// As <see cref="Commit"/>, for a part whose picture <paramref name="was"/> an earlier commit
    /// made at this canvas's size and padded around <paramref name="mask"/>: the canvas shows that
    /// picture outside what the decal covers, so the new picture is a copy of it with only the
    /// covered pixels read back, and padded again only near them. None when the decal covers
    /// nothing of the canvas or the picture is not of that kind.
    /// </summary>
    public Texture2D? CommitOver(Texture2D was, UvIslandMask mask)
    {
        if (was.width != size || was.height != size || was.format != TextureFormat.RGB24 || covered is not { } c
            || CanvasCommit.CoveredPixels(c, size, size) is not { } read) return null;
        var painted = new Texture2D(size, size, TextureFormat.RGB24, false) { name = "Painted" };
        was.PixelSpan.CopyTo(painted.PixelSpan);
        RenderTexture.active = target;
        painted.ReadPixels(read, (int)read.x, (int)read.y);
        RenderTexture.active = null;
        if (CanvasCommit.PaddingReach(read, size, size) is { } changed) mask.Pad(painted, DecalProjector.EdgePadding, changed);
        else mask.Pad(painted, DecalProjector.EdgePadding);
        painted.Apply();
        PaintLayer.Show(part, slots, painted);
        return painted;
    }

    /// <summary>Shows the part's own picture again.</summary>
    public void Release()
    {
        if (EngineObject.Exists(part)) PaintLayer.Show(part, slots, picture);
    }

    public void Dispose()
    {
        EngineObject.Destroy(root);
        RenderTexture.ReleaseTemporary(target);
    }
}
