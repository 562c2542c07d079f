/*
 * Renders the first skinned mesh of a GLB on the CPU into one row of square panels and saves the
 * row as a PNG, with the model's texture saved beside it. Render reads the vertex streams once,
 * and Pose derives a second set of positions and normals from them for the last panel. Draw then
 * runs once per panel, writing into one shared pixel buffer at that panel's column offset. The
 * buffer must hold the background colour before the first Draw, since Draw writes just the pixels
 * its triangles cover.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using SkiaSharp;

namespace Stampwell.Tools.ModelGen;

/// <summary>
/// A small software renderer for looking at generated models without a window: four views of the
/// rest pose and one of a bent pose (which shows how the skin weights deform), side by side in one PNG.
/// </summary>
public static class Previewer
{
    private const int View = 360;

    public static void Render(string glbPath, string pngPath)
    {
        var model = ModelRoot.Load(glbPath);
        // First throws when no node has both a mesh and a skin; further primitives of the mesh are
        // not drawn.
        var node = model.LogicalNodes.First(n => n.Mesh is not null && n.Skin is not null);
        var prim = node.Mesh.Primitives[0];
        var pos = prim.GetVertexAccessor("POSITION").AsVector3Array().ToArray();
        var nrm = prim.GetVertexAccessor("NORMAL").AsVector3Array().ToArray();
        var uv = prim.GetVertexAccessor("TEXCOORD_0").AsVector2Array().ToArray();
        var jn = prim.GetVertexAccessor("JOINTS_0").AsVector4Array().ToArray();
        var wt = prim.GetVertexAccessor("WEIGHTS_0").AsVector4Array().ToArray();
        var tris = prim.GetTriangleIndices().ToArray();
        var img = prim.Material.FindChannel("BaseColor")!.Value.Texture.PrimaryImage.Content.Content.ToArray();
        // For out/fox.png the texture goes to out/fox_atlas.png, with the bytes as stored in the
        // GLB.
        File.WriteAllBytes(Path.ChangeExtension(pngPath, null) + "_atlas.png", img);
        using var tex = SKBitmap.Decode(img);
        var texels = tex.Pixels;

        var posed = Pose(node.Skin, pos, nrm, jn, wt);
        using var sheet = new SKBitmap(View * 5, View);
        var views = new (Vector3[] P, Vector3[] N, float Yaw)[]
        {
            (pos, nrm, 0), (pos, nrm, 90), (pos, nrm, 180), (pos, nrm, 35), (posed.P, posed.N, 20),
        };
        var buffer = new uint[View * 5 * View];
        Array.Fill(buffer, 0xFF3A3430u);
        for (int v = 0; v < views.Length; v++)
            Draw(buffer, View * 5, v * View, views[v].P, views[v].N, uv, tris, texels, tex.Width, tex.Height, views[v].Yaw);
        // Each pixel is 0xAARRGGBB, which little-endian memory holds as B, G, R, A, the order
        // Bgra8888 expects.
        var bytes = MemoryMarshal.AsBytes(buffer.AsSpan()).ToArray();
        using var bmp = new SKBitmap(new SKImageInfo(View * 5, View, SKColorType.Bgra8888, SKAlphaType.Opaque));
        Marshal.Copy(bytes, 0, bmp.GetPixels(), bytes.Length);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(pngPath, data.ToArray());
    }

    /// <summary>Bends every limb-like joint a little and skins the vertices with the file's own matrices.</summary>
    private static (Vector3[] P, Vector3[] N) Pose(Skin skin, Vector3[] pos, Vector3[] nrm, Vector4[] jn, Vector4[] wt)
    {
        int count = skin.JointsCount;
        var joints = new Node[count];
        var ibm = new Matrix4x4[count];
        for (int k = 0; k < count; k++) (joints[k], ibm[k]) = skin.GetJoint(k);
        var world = new Dictionary<Node, Matrix4x4>();
        // Recurses up to the root, so ancestors that are not joints count too; the cache works out
        // a shared parent once.
        Matrix4x4 World(Node n)
        {
            if (world.TryGetValue(n, out var m)) return m;
            var local = n.LocalMatrix;
            string name = n.Name ?? "";
            // The rotation goes on the left because vectors are rows here: it acts first, in the
            // joint's own space, so the limb turns about its joint and child joints follow.
            if (name.Contains("lowerarm") || name.Contains("lowerleg") || name.Contains("tail") || name.Contains("wing") || name.Contains("neck"))
                local = Matrix4x4.CreateRotationX(-0.5f) * local;
            if (name.StartsWith("upperarm"))
                local = Matrix4x4.CreateRotationZ(name.EndsWith("_L") ? 0.6f : -0.6f) * local;
            m = n.VisualParent is null ? local : local * World(n.VisualParent);
            world[n] = m;
            return m;
        }
        var skinM = new Matrix4x4[count];
        // The inverse bind matrix comes first: it takes a rest-pose vertex into joint space, and
        // the posed world matrix takes it back out.
        for (int k = 0; k < count; k++) skinM[k] = ibm[k] * World(joints[k]);
        var p = new Vector3[pos.Length];
        var q = new Vector3[pos.Length];
        for (int v = 0; v < pos.Length; v++)
        {
            // Joint numbers arrive as floats and index the skin's joint list, not the model's
            // nodes.
            var j = jn[v]; var w = wt[v];
            Matrix4x4 m = Scale(skinM[(int)j.X], w.X) + Scale(skinM[(int)j.Y], w.Y) + Scale(skinM[(int)j.Z], w.Z) + Scale(skinM[(int)j.W], w.W);
            p[v] = Vector3.Transform(pos[v], m);
            q[v] = Vector3.Normalize(Vector3.TransformNormal(nrm[v], m));
        }
        return (p, q);
    }

    private static Matrix4x4 Scale(Matrix4x4 m, float s) => m * s;

    private static void Draw(uint[] buf, int stride, int ox, Vector3[] pos, Vector3[] nrm, Vector2[] uv, (int A, int B, int C)[] tris,
        SKColor[] texels, int tw, int th, float yawDeg)
    {
        float yaw = yawDeg * MathF.PI / 180;
        var rot = Matrix4x4.CreateRotationY(yaw);
        float minY = pos.Min(p => p.Y), maxY = pos.Max(p => p.Y);
        // Fits the larger of the height and twice the widest reach along x or z (plus 0.1) into
        // 90% of the panel: height 1.8 and reach 0.5 give 324 / max(1.8, 1.1) = 180 pixels per
        // unit.
        float scale = View * 0.9f / MathF.Max(maxY - minY, pos.Max(p => MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z))) * 2 + 0.1f);
        float cy = (minY + maxY) / 2;
        var sp = new Vector3[pos.Length];
        var sn = new Vector3[pos.Length];
        for (int v = 0; v < pos.Length; v++)
        {
            var r = Vector3.Transform(pos[v], rot);
            // Screen y runs downwards, so height is subtracted; z stays in model units and grows
            // towards the viewer.
            sp[v] = new Vector3(View / 2f + r.X * scale, View / 2f - (r.Y - cy) * scale, r.Z);
            sn[v] = Vector3.TransformNormal(nrm[v], rot);
        }
        var depth = new float[View * View];
        Array.Fill(depth, float.MinValue);
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.7f, 0.6f));
        foreach (var (a, b, c) in tris)
        {
            var pa = sp[a]; var pb = sp[b]; var pc = sp[c];
            float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            if (MathF.Abs(area) < 1e-6f) continue;
            // Clamping to the panel keeps a triangle from spilling into the neighbouring view.
            int x0 = Math.Max(0, (int)MathF.Min(pa.X, MathF.Min(pb.X, pc.X))), x1 = Math.Min(View - 1, (int)MathF.Max(pa.X, MathF.Max(pb.X, pc.X)) + 1);
            int y0 = Math.Max(0, (int)MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))), y1 = Math.Min(View - 1, (int)MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y)) + 1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    // Dividing by the signed area makes the weights positive inside for either
                    // winding, so back faces are drawn too and depth alone decides what shows.
                    float w0 = ((pb.X - px) * (pc.Y - py) - (pb.Y - py) * (pc.X - px)) / area;
                    float w1 = ((pc.X - px) * (pa.Y - py) - (pc.Y - py) * (pa.X - px)) / area;
                    float w2 = 1 - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    float z = w0 * pa.Z + w1 * pb.Z + w2 * pc.Z;
                    if (z <= depth[y * View + x]) continue;
                    depth[y * View + x] = z;
                    var t = uv[a] * w0 + uv[b] * w1 + uv[c] * w2;
                    var n = Vector3.Normalize(sn[a] * w0 + sn[b] * w1 + sn[c] * w2);
                    // Takes the nearest texel; the clamp handles u = 1, which would give column
                    // tw, one past the last.
                    var col = texels[Math.Clamp((int)(t.Y * th), 0, th - 1) * tw + Math.Clamp((int)(t.X * tw), 0, tw - 1)];
                    // A surface turned away from the light keeps 35% brightness. The normals were
                    // rotated with the model, so the light stays fixed to the viewer.
                    float l = 0.35f + 0.65f * MathF.Max(0, Vector3.Dot(n, light));
                    uint r8 = (uint)Math.Min(255, col.Red * l), g8 = (uint)Math.Min(255, col.Green * l), b8 = (uint)Math.Min(255, col.Blue * l);
                    buf[y * stride + ox + x] = 0xFF000000u | r8 << 16 | g8 << 8 | b8;
                }
        }
    }
}
