using System.Numerics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// One part's coverage of a stroke: a render target of the canvas's size whose alpha each dab
/// raises to its own strength where that is larger (so dabs do not build up), and whose colour is
/// what the stroke paints (the picker's colour, or the eraser's picture). It is drawn from a small
/// scene beside the paint canvas's by a camera like the canvas camera, never cleared while the
/// stroke goes on.
/// </summary>
internal sealed class StrokeMask : IDisposable
{
    readonly GameObject root;
    readonly Camera camera;
    readonly Mesh dabMesh;
    readonly Material dabMaterial;
    readonly GameObject pictureQuad;
    readonly Material pictureMaterial;

    public StrokeMask(Transform canvasScene, Camera canvasCamera, int size, Vector3 at)
    {
        int layer = canvasScene.gameObject.layer;
        texture = new RenderTexture(size, size, 0) { name = "Stroke mask", wrapMode = TextureWrapMode.Repeat };
        texture.Create();
        root = Placed(new GameObject("Stroke Mask"), canvasScene, at, 1, layer);
        camera = PartCanvas.CameraLike(canvasCamera, "Stroke Mask Camera", root.transform, texture);
        float s = canvasCamera.orthographicSize;
        pictureQuad = Placed(EditorStage.Quad("Stroke Picture", null, unlit: true), root.transform, new Vector3(0, 0, 1), 2 * s, layer);
        pictureMaterial = Blended(pictureQuad, BlendMode.ColourOnly);
        var dabs = Placed(new GameObject("Stroke Dabs"), root.transform, new Vector3(-s, -s, 0), 2 * s, layer);
        dabMesh = new Mesh { name = "Stroke Dabs" };
        dabs.AddComponent<MeshFilter>().sharedMesh = dabMesh;
        dabMaterial = new Material("Stroke Dabs") { alphaMode = AlphaMode.Blend, blend = BlendMode.AlphaMax, unlit = true, doubleSided = true };
        dabs.AddComponent<MeshRenderer>().sharedMaterial = dabMaterial;
    }

    /// <summary>The coverage (alpha) and the colour the stroke paints.</summary>
    public RenderTexture texture { get; }

    /// <summary>
    /// Clears the mask for a new stroke with the given tip: no coverage, the colour given, or with
    /// <paramref name="picture"/> that picture drawn in <paramref name="pictureColour"/> (the eraser's).
    /// </summary>
    public void Start(Color colour, bool withPicture, Texture? picture, Color pictureColour, Texture tip)
    {
        camera.backgroundColor = new Color(colour.r, colour.g, colour.b, 0);
        camera.clearFlags = CameraClearFlags.SolidColor;
        pictureMaterial.mainTexture = picture;
        pictureMaterial.color = new Color(pictureColour.r, pictureColour.g, pictureColour.b, 1);
        pictureQuad.SetActive(withPicture);
        dabMaterial.mainTexture = tip;
        dabMesh.Clear();
        camera.Render();
        camera.clearFlags = CameraClearFlags.Nothing;
        pictureQuad.SetActive(false);
    }

    /// <summary>Draws laid-out dabs into the mask, each texel keeping its larger coverage.</summary>
    public void Draw(ProjectedDecal dabs)
    {
        dabs.AssignTo(dabMesh);
        camera.Render();
    }

    /// <summary>An object put under a parent at a place and a scale, on a layer.</summary>
    internal static GameObject Placed(GameObject go, Transform parent, Vector3 at, float scale, int layer)
    {
        go.layer = layer;
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localScale = new Vector3(scale, scale, 1);
        return go;
    }

    /// <summary>Makes a quad's material transparent with the given blend; returns the material.</summary>
    internal static Material Blended(GameObject quad, BlendMode blend)
    {
        var m = quad.GetComponent<MeshRenderer>()!.sharedMaterial!;
        m.alphaMode = AlphaMode.Blend;
        m.blend = blend;
        return m;
    }

    public void Dispose()
    {
        EngineObject.Destroy(root);
        EngineObject.Destroy(texture);
    }
}
