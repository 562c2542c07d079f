using System.Numerics;
using Stampwell.Engine.Formats;

namespace Stampwell.Tools.ModelGen.Reward;

/// <summary>
/// The reward screen's stage as a packed scene archive: the closed chest (a body and a lid on its
/// hinge, with the collider the taps hit), the broken chest (sixteen pieces, each with its rigid
/// body and box collider, under the object that throws them apart) and the floor they land on.
/// Modelled in glTF's space in metres: the chest stands on y = 0 with its front towards −z.
/// </summary>
public static class RewardBox
{
    public const string ArchiveName = "RewardBox.swpack";

    // The chest: width, depth, body and lid height, wall thickness, corner post width, the gap between parts.
    const float W = 2.6f, D = 1.8f, Hb = 1.15f, Hl = 0.55f, T = 0.14f, P = 0.24f, G = 0.006f;
    /// <summary>Where the stage's floor is in the screen.</summary>
    const float FloorY = -1.5f;
    /// <summary>How high above the chest's base the burst starts.</summary>
    const float BurstHeight = 0.4f;

    static readonly Vector3 Lacquer = Palette.Hex("#5B2A9E"), LacquerLight = Palette.Hex("#6733B0"), LacquerDark = Palette.Hex("#4E2289");
    static readonly Vector3 Gold = Palette.Hex("#F2B93B"), GoldDeep = Palette.Hex("#C98E1E"), Keyhole = Palette.Hex("#241236");
    static readonly Vector3 Light = new(1f, 0.86f, 0.45f);

    /// <summary>
    /// One piece of the broken chest: its name, what it shows, the box around it and the boxes that
    /// collide (centres relative to the piece's; none: the box around it).
    /// </summary>
    sealed record Piece(string Name, SolidMesh Mesh, Vector3 Center, Vector3 Size, float Mass, bool Lid, (Vector3 Center, Vector3 Size)[]? Parts = null);

    static float Shade(Vector3 p) => 0.70f + 0.30f * Palette.Smooth(0f, 1.1f, p.Y);

    static SolidMesh NewMesh() => new() { Shade = Shade };

    /// <summary>A wall half of three planks stacked, between two corners (min, max) of its box.</summary>
    static SolidMesh Planks(Vector3 min, Vector3 max, int seed)
    {
        var m = NewMesh();
        float h = (max.Y - min.Y - 2 * G) / 3;
        Vector3[] tones = [Lacquer, LacquerLight, LacquerDark];
        for (int k = 0; k < 3; k++)
        {
            var lo = new Vector3(min.X, min.Y + k * (h + G), min.Z);
            var hi = new Vector3(max.X, lo.Y + h, max.Z);
            m.Box((lo + hi) / 2, hi - lo, 0.025f, tones[(k + seed) % 3]);
        }
        return m;
    }

    static Piece Slab(string name, Vector3 min, Vector3 max, SolidMesh mesh, float mass, bool lid = false) =>
        new(name, mesh, (min + max) / 2, max - min, mass, lid);

    static Piece Wall(string name, Vector3 min, Vector3 max, int seed) => Split(Slab(name, min, max, Planks(min, max, seed), 1.0f));

    /// <summary>
    /// The piece's box in three along its longest side, each colliding on its own: a long piece
    /// that lands tumbling then touches the floor at more points and stays out of it.
    /// </summary>
    static Piece Split(Piece p)
    {
        int axis = p.Size.X >= p.Size.Y && p.Size.X >= p.Size.Z ? 0 : p.Size.Y >= p.Size.Z ? 1 : 2;
        var size = p.Size;
        size[axis] /= 3;
        var parts = new (Vector3, Vector3)[3];
        for (int k = 0; k < 3; k++)
        {
            var c = Vector3.Zero;
            c[axis] = (k - 1) * size[axis];
            parts[k] = (c, size);
        }
        return p with { Parts = parts };
    }

    static List<Piece> Pieces()
    {
        var list = new List<Piece>();
        float hx = W / 2, hz = D / 2;
        // Front and back walls, each in a left and a right half, between the corner posts.
        foreach (var (side, z0, z1) in new[] { ("Front", -hz, -hz + T), ("Back", hz - T, hz) })
        {
            var lmin = new Vector3(-(hx - P - G), 0, z0); var lmax = new Vector3(-G / 2, Hb, z1);
            var rmin = new Vector3(G / 2, 0, z0); var rmax = new Vector3(hx - P - G, Hb, z1);
            list.Add(Wall(side + " Left", lmin, lmax, side == "Front" ? 0 : 2));
            list.Add(Wall(side + " Right", rmin, rmax, side == "Front" ? 1 : 0));
        }
        // The two side walls.
        foreach (var (side, x0, x1) in new[] { ("Left", -hx, -hx + T), ("Right", hx - T, hx) })
        {
            var min = new Vector3(x0, 0, -(hz - P - G)); var max = new Vector3(x1, Hb, hz - P - G);
            list.Add(Wall(side + " Side", min, max, side == "Left" ? 2 : 1));
        }
        // Gold corner posts.
        foreach (var (sx, sz, name) in new[] { (-1, -1, "Front Left"), (1, -1, "Front Right"), (-1, 1, "Back Left"), (1, 1, "Back Right") })
        {
            var c = new Vector3(sx * (hx - P / 2), Hb / 2, sz * (hz - P / 2));
            var size = new Vector3(P, Hb, P);
            var m = NewMesh();
            m.Box(c, size, 0.05f, Gold);
            // A band of darker gold round the middle of the post.
            m.Box(c, new Vector3(P + 0.02f, 0.08f, P + 0.02f), 0.02f, GoldDeep);
            list.Add(Split(new Piece("Post " + name, m, c, size, 0.9f, false)));
        }
        // The bottom, in two halves, inside the walls.
        foreach (var (side, x0, x1) in new[] { ("Left", -(hx - P - G), -G / 2), ("Right", G / 2, hx - P - G) })
        {
            var min = new Vector3(x0, 0, -(hz - T - G)); var max = new Vector3(x1, T, hz - T - G);
            var m = NewMesh();
            m.Box((min + max) / 2, max - min, 0.02f, LacquerDark);
            list.Add(Split(Slab("Bottom " + side, min, max, m, 1.2f)));
        }
        // The lid, in two halves, with a gold rim, gold end caps and a gold strap across each half.
        foreach (var (side, sx) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var min = new Vector3(sx < 0 ? -hx : G / 2, Hb + G, -hz); var max = new Vector3(sx < 0 ? -G / 2 : hx, Hb + Hl, hz);
            var m = NewMesh();
            var c = (min + max) / 2;
            m.Box(c, max - min, 0.09f, LacquerLight);
            float w = max.X - min.X;
            m.Box(new Vector3(c.X, min.Y + 0.05f, 0), new Vector3(w, 0.1f, D + 0.06f), 0.02f, GoldDeep);
            m.Box(new Vector3(sx * (hx - 0.06f), c.Y, 0), new Vector3(0.14f, Hl + 0.02f, D + 0.04f), 0.04f, Gold);
            m.Box(new Vector3(sx * 0.72f, c.Y + 0.01f, 0), new Vector3(0.16f, Hl + 0.03f, D + 0.04f), 0.045f, Gold);
            list.Add(Slab("Lid " + side, min, max, m, 1.3f, lid: true));
        }
        // The lock on the front of the body, and the star on the front of the lid.
        {
            var min = new Vector3(-0.2f, Hb - 0.46f, -hz - 0.07f); var max = new Vector3(0.2f, Hb - 0.04f, -hz - G);
            var m = NewMesh();
            m.Box((min + max) / 2, max - min, 0.03f, Gold);
            m.Box(new Vector3(0, Hb - 0.27f, -hz - 0.075f), new Vector3(0.07f, 0.15f, 0.02f), 0.01f, Keyhole);
            m.Box(new Vector3(0, Hb - 0.17f, -hz - 0.075f), new Vector3(0.12f, 0.06f, 0.02f), 0.02f, Keyhole);
            // Thin plates sink into the floor when they slide: each collides as a thicker one, grown forwards.
            list.Add(Slab("Lock", min, max, m, 0.9f) with { Parts = [(new Vector3(0, 0, -0.02f), new Vector3(0.4f, 0.42f, 0.1f))] });
        }
        {
            var c = new Vector3(0, Hb + 0.3f, -hz - 0.035f);
            var m = NewMesh();
            m.Star(c, 0.2f, 0.085f, 0.05f, Palette.Hex("#FFD35C"), GoldDeep);
            list.Add(new Piece("Emblem", m, c, new Vector3(0.4f, 0.4f, 0.05f), 0.8f, true, [(new Vector3(0, 0, -0.025f), new Vector3(0.4f, 0.4f, 0.1f))]));
        }
        return list;
    }

    /// <summary>The closed chest: body and lid (on its hinge at the back of the top edge), with the light inside.</summary>
    static SolidNode Closed(List<Piece> pieces)
    {
        var body = NewMesh();
        var lid = NewMesh();
        foreach (var p in pieces) (p.Lid ? lid : body).Add(p.Mesh);
        // The light that fills the chest when the lid lifts.
        float ix = W / 2 - T - 0.01f, iz = D / 2 - T - 0.01f, y = Hb - 0.06f;
        body.Polygon([new(-ix, y, -iz), new(ix, y, -iz), new(ix, y, iz), new(-ix, y, iz)], Vector3.UnitY, Light, glow: true);
        var hinge = new Vector3(0, Hb, D / 2);
        return new SolidNode("Chest", Vector3.Zero).With(
            new SolidNode("Body", Vector3.Zero, body),
            new SolidNode("Lid Hinge", hinge).With(new SolidNode("Lid", -hinge, lid)));
    }

    static SolidNode Floor()
    {
        var m = new SolidMesh();
        var centre = Palette.Hex("#3A2766");
        var rim = Palette.Hex("#0E0B1C");
        m.Disc(Vector3.Zero, 24f, 16, 72, f => Palette.Mix(centre, rim, Palette.Smooth(0.02f, 0.75f, f)), glow: true);
        return new SolidNode("Floor", Vector3.Zero, m);
    }

    /// <summary>glTF space to the engine's: the two differ by a mirror of the x axis.</summary>
    static float[] Engine(Vector3 v) => [-v.X, v.Y, v.Z];

    static float[] Size(Vector3 v) => [v.X, v.Y, v.Z];

    /// <summary>Writes the archive into <paramref name="folder"/>; returns its path.</summary>
    public static string Write(string folder)
    {
        var pieces = Pieces();
        var writer = new SceneArchiveWriter();
        writer.AddFile("LootBox.glb", SolidGlbWriter.Write("Loot Box", Closed(pieces)));
        writer.AddFile("Floor.glb", SolidGlbWriter.Write("Floor", Floor()));
        var box = new SceneArchiveObject
        {
            Name = "Loot Box",
            Model = "LootBox.glb",
            Position = [0, FloorY, 0],
            Behaviours = { SceneArchiveBehaviour.Of("BoxCollider", ("center", Engine(new Vector3(0, (Hb + Hl) / 2, 0))), ("size", Size(new Vector3(W, Hb + Hl, D)))) },
        };
        var broken = new SceneArchiveObject
        {
            Name = "Loot Box Fractured",
            Position = [0, FloorY + BurstHeight, 0],
            Behaviours = { SceneArchiveBehaviour.Of("Explode", ("minForce", 330f), ("maxForce", 470f), ("radius", 7f)) },
        };
        for (int k = 0; k < pieces.Count; k++)
        {
            var p = pieces[k];
            var file = $"pieces/{k:00} {p.Name}.glb";
            writer.AddFile(file, SolidGlbWriter.Write(p.Name, new SolidNode(p.Name, Vector3.Zero, p.Mesh.Moved(-p.Center))));
            var piece = new SceneArchiveObject
            {
                Name = p.Name,
                Model = file,
                Position = Engine(p.Center - new Vector3(0, BurstHeight, 0)),
                // Thrown fast: kept from sinking into the floor on landing; wood on wood, they do not slide far.
                Behaviours = { SceneArchiveBehaviour.Of("Rigidbody", ("mass", p.Mass), ("continuousCollision", true), ("friction", 0.7f)) },
            };
            if (p.Parts == null) piece.Behaviours.Add(SceneArchiveBehaviour.Of("BoxCollider", ("size", Size(p.Size))));
            else
                for (int j = 0; j < p.Parts.Length; j++)
                    piece.Children.Add(new SceneArchiveObject
                    {
                        Name = $"Collider {j + 1}",
                        Position = Engine(p.Parts[j].Center),
                        Behaviours = { SceneArchiveBehaviour.Of("BoxCollider", ("size", Size(p.Parts[j].Size))) },
                    });
            broken.Children.Add(piece);
        }
        var floor = new SceneArchiveObject
        {
            Name = "Floor",
            Model = "Floor.glb",
            Position = [0, FloorY, 0],
            Behaviours = { SceneArchiveBehaviour.Of("BoxCollider", ("center", new[] { 0f, -0.5f, 0f }), ("size", new[] { 60f, 1f, 60f })) },
        };
        writer.AddAsset(box).AddAsset(broken).AddAsset(floor);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, ArchiveName);
        writer.Save(path);
        Console.WriteLine($"{ArchiveName}: the closed chest, {pieces.Count} pieces and the floor, file {new FileInfo(path).Length / 1024} KB");
        return path;
    }
}
