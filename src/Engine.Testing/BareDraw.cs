using Microsoft.Xna.Framework.Graphics;
using Stampwell.Engine.Rendering;
using Stampwell.Engine.Scenes;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Stampwell.Engine.Testing;

/// <summary>
/// The plainest draw of a model's triangles on a device: the render system's own vertex and index
/// buffers of each mesh, drawn into a render texture with an unlit, untextured effect of one
/// colour, depth tested, back faces culled where the part's material asks for it (as the renderer
/// culls them), and nothing else (no
/// materials, lights, other cameras or interface). It is the limit a frame of the same model is
/// measured against on the same device. Allocates nothing per draw once made.
/// </summary>
public sealed class BareDraw : IDisposable
{
    readonly RenderSystem render;
    readonly BasicEffect effect;
    readonly RasterizerState cullBack = new() { CullMode = CullMode.CullCounterClockwiseFace };
    readonly (Mesh mesh, Transform transform, bool doubleSided)[] parts;

    /// <summary>The meshes of the renderers under <paramref name="model"/> (unskinned), drawn by <paramref name="render"/>'s device.</summary>
    public BareDraw(RenderSystem render, GameObject model)
    {
        this.render = render;
        effect = new BasicEffect(render.device.Gpu)
        {
            LightingEnabled = false, TextureEnabled = false, VertexColorEnabled = false, FogEnabled = false,
            DiffuseColor = new Microsoft.Xna.Framework.Vector3(0.8f, 0.8f, 0.8f),
        };
        parts = model.GetComponentsInChildren<Renderer>()
            .Select(r => (mesh: r is SkinnedMeshRenderer s ? s.sharedMesh : r.gameObject.GetComponent<MeshFilter>()?.sharedMesh, r.transform,
                doubleSided: r.sharedMaterial?.doubleSided ?? true))
            .Where(p => EngineObject.Exists(p.mesh) && p.mesh!.vertexCount > 0)
            .Select(p => (p.mesh!, p.transform, p.doubleSided)).ToArray();
    }

    /// <summary>The triangles drawn per draw.</summary>
    public long triangles => parts.Sum(p => (long)p.mesh.triangles.Length / 3);

    /// <summary>Clears the target and draws every part's triangles as <paramref name="cam"/> sees them.</summary>
    public void Draw(RenderTexture target, Camera cam)
    {
        var gpu = render.device.Gpu;
        var rt = target.GetRenderTarget(gpu);
        gpu.SetRenderTarget(rt);
        gpu.Viewport = new Viewport(0, 0, rt.Width, rt.Height);
        gpu.Clear(ClearOptions.Target | ClearOptions.DepthBuffer, XnaColor.Black, 1f, 0);
        gpu.BlendState = BlendState.Opaque;
        gpu.DepthStencilState = DepthStencilState.Default;
        effect.View = RenderSystem.X(cam.worldToCameraMatrix);
        effect.Projection = RenderSystem.X(cam.projectionMatrix);
        foreach (var (mesh, transform, doubleSided) in parts)
        {
            gpu.RasterizerState = doubleSided ? RasterizerState.CullNone : cullBack;
            DrawPart(gpu, mesh, transform);
        }
        gpu.SetRenderTarget(null);
    }

    void DrawPart(GraphicsDevice gpu, Mesh mesh, Transform transform)
    {
        var (vertices, indices, counts) = render.MeshGeometry(mesh);
        effect.World = RenderSystem.X(transform.localToWorldMatrix);
        gpu.SetVertexBuffer(vertices);
        for (int s = 0; s < indices.Count; s++)
        {
            if (indices[s] is not { } ib || counts[s] == 0) continue;
            gpu.Indices = ib;
            effect.CurrentTechnique.Passes[0].Apply();
            gpu.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, 0, counts[s] / 3);
        }
    }

    public void Dispose()
    {
        effect.Dispose();
        cullBack.Dispose();
    }
}
