/*
 * Turns an ImportedModel into one flat run of bytes and back. Write and Read mirror each other
 * field by field: nothing in the bytes names a field, so a change to the order or type on one side
 * needs the same change on the other and a new Version. Optional parts are announced by a flag, a
 * flags byte or a negative length before them. Read moves a single Reader cursor forward through
 * the data, and the node tree comes last, written and read by recursion with parents before
 * children. Limits are enforced only in Read; Write puts down whatever the model holds.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Stampwell.Engine.Formats;

/// <summary>
/// The compact binary form in which the import worker hands an <see cref="ImportedModel"/> back:
/// "SWIM", a version, the up axis, the reader and the notice, then materials, embedded pictures, meshes and the node tree, all little-endian
/// with counted arrays. Reading checks every count against the bytes that are really there and
/// against <see cref="ModelLimits"/> before it allocates, so a damaged answer is an error, never a
/// huge allocation.
/// </summary>
internal static class ImportedModelCodec
{
    static readonly byte[] Magic = "SWIM"u8.ToArray();
    /// <summary>
    /// Read accepts this number only, so app and worker must agree on it exactly.
    /// </summary>
    const int Version = 2;

    public static void Write(ImportedModel model, Stream output)
    {
        // Disposing the writer flushes it, while leaveOpen keeps the caller's stream usable
        // afterwards.
        using var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(Version);
        WriteVector(w, model.up);
        WriteString(w, model.reader);
        w.Write(model.notice != null);
        if (model.notice != null) WriteString(w, model.notice);
        w.Write(model.materials.Count);
        foreach (var m in model.materials)
        {
            // Bits 1, 2, 4 and 16 say which values follow; bit 8 is itself the two-sided value and
            // has none. A named, two-sided material with a texture gives 1 + 8 + 16 = 25, followed
            // by two strings.
            w.Write((byte)((m.name != null ? 1 : 0) | (m.diffuse != null ? 2 : 0) | (m.opacity != null ? 4 : 0) | (m.twoSided ? 8 : 0) | (m.texture != null ? 16 : 0)));
            if (m.name != null) WriteString(w, m.name);
            if (m.diffuse is { } d) { w.Write(d.X); w.Write(d.Y); w.Write(d.Z); w.Write(d.W); }
            if (m.opacity is { } o) w.Write(o);
            if (m.texture != null) WriteString(w, m.texture);
        }
        w.Write(model.embeddedTextures.Count);
        foreach (var t in model.embeddedTextures)
        {
            // A length of −1 marks a picture without bytes and still takes its place in the list,
            // so the "*N" positions stay right.
            w.Write(t?.Length ?? -1);
            if (t != null) w.Write(t);
        }
        w.Write(model.meshes.Count);
        foreach (var m in model.meshes)
        {
            WriteArray(w, m.vertices);
            w.Write((byte)((m.normals != null ? 1 : 0) | (m.colors != null ? 2 : 0)
                | (m.uv[0] != null ? 4 : 0) | (m.uv[1] != null ? 8 : 0) | (m.uv[2] != null ? 16 : 0) | (m.uv[3] != null ? 32 : 0)));
            if (m.normals != null) WriteArray(w, m.normals);
            if (m.colors != null) WriteArray(w, m.colors);
            for (int c = 0; c < 4; c++) if (m.uv[c] is { } uv) WriteArray(w, uv);
            WriteArray(w, m.triangles);
            w.Write(m.material);
            w.Write(m.bones.Count);
            foreach (var b in m.bones)
            {
                WriteString(w, b.name);
                WriteMatrix(w, b.offset);
                WriteArray(w, b.vertices);
                WriteArray(w, b.weights);
            }
        }
        WriteNode(w, model.root);
    }

    static void WriteNode(BinaryWriter w, ImportedModel.Node n)
    {
        WriteString(w, n.name);
        WriteMatrix(w, n.transform);
        WriteArray(w, n.meshes);
        w.Write(n.children.Count);
        foreach (var c in n.children) WriteNode(w, c);
    }

    static void WriteString(BinaryWriter w, string s)
    {
        // The prefix counts UTF-8 bytes, not characters: "é" is written as 2 and two bytes.
        var bytes = Encoding.UTF8.GetBytes(s);
        w.Write(bytes.Length);
        w.Write(bytes);
    }

    static void WriteVector(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }

    static void WriteMatrix(BinaryWriter w, Matrix4x4 m)
    {
        for (int r = 0; r < 4; r++) for (int c = 0; c < 4; c++) w.Write(m[r, c]);
    }

    /// <summary>
    /// Writes the number of elements, then their memory as it lies: two Vector3 give the count 2
    /// and 24 bytes. The field layout of T is therefore part of the format.
    /// </summary>
    static void WriteArray<T>(BinaryWriter w, T[] items) where T : unmanaged
    {
        w.Write(items.Length);
        w.Write(MemoryMarshal.AsBytes(items.AsSpan()));
    }

    /// <summary>Reads a model written by <see cref="Write"/>; anything else fails with <see cref="ModelFormatException"/>.</summary>
    public static ImportedModel Read(ReadOnlySpan<byte> data)
    {
        var r = new Reader(data);
        // The length test comes first, as slicing off four bytes of shorter data would throw
        // another exception type.
        if (data.Length < 8 || !data[..4].SequenceEqual(Magic)) throw new ModelFormatException("The importer's answer is not a model.");
        r.Skip(4);
        if (r.Int() != Version) throw new ModelFormatException("The importer's answer has another version.");
        // Initialisers run in the order they are written, so their order here must follow the
        // order in Write; the same holds for bones and nodes below.
        var model = new ImportedModel { up = r.Vector3(), reader = r.String() };
        if (r.Byte() != 0) model.notice = r.String();
        int materials = r.Count(1, 100_000, "materials");
        for (int i = 0; i < materials; i++)
        {
            int flags = r.Byte();
            var m = new ImportedModel.Material { twoSided = (flags & 8) != 0 };
            if ((flags & 1) != 0) m.name = r.String();
            if ((flags & 2) != 0) m.diffuse = new Vector4(r.Float(), r.Float(), r.Float(), r.Float());
            if ((flags & 4) != 0) m.opacity = r.Float();
            if ((flags & 16) != 0) m.texture = r.String();
            model.materials.Add(m);
        }
        int textures = r.Count(4, 100_000, "embedded pictures");
        for (int i = 0; i < textures; i++)
        {
            int n = r.Int();
            model.embeddedTextures.Add(n < 0 ? null : r.Bytes(n));
        }
        // Even an empty mesh takes 17 bytes (three array or bone counts, the flags byte and the
        // material), so 16 never refuses a valid one.
        int meshes = r.Count(16, ModelLimits.MaxPrimitives, "meshes");
        // Running totals over all meshes, kept as long so that adding up many arrays cannot
        // overflow before the limit is tested.
        long vertices = 0, indices = 0;
        for (int i = 0; i < meshes; i++)
        {
            var m = new ImportedModel.Mesh { vertices = r.Array<Vector3>() };
            vertices += m.vertices.Length;
            if (vertices > ModelLimits.MaxVertices) throw new ModelFormatException($"The model has more than {ModelLimits.MaxVertices} vertices.");
            int flags = r.Byte();
            if ((flags & 1) != 0) m.normals = r.Array<Vector3>();
            if ((flags & 2) != 0) m.colors = r.Array<Vector4>();
            // 4 << c gives 4, 8, 16 and 32, the bits Write sets for the four UV channels.
            for (int c = 0; c < 4; c++) if ((flags & (4 << c)) != 0) m.uv[c] = r.Array<Vector2>();
            m.triangles = r.Array<int>();
            indices += m.triangles.Length;
            if (indices > ModelLimits.MaxIndices) throw new ModelFormatException($"The model has more than {ModelLimits.MaxIndices} triangle corners.");
            m.material = r.Int();
            int bones = r.Count(72, 100_000, "bones");
            for (int b = 0; b < bones; b++)
                m.bones.Add(new ImportedModel.Bone { name = r.String(), offset = r.Matrix(), vertices = r.Array<int>(), weights = r.Array<float>() });
            model.meshes.Add(m);
        }
        int nodes = 0;
        model.root = ReadNode(ref r, 0, ref nodes);
        return model;
    }

    /// <summary>
    /// The reader goes by reference because a copied struct would keep its own position, and
    /// siblings would read the same bytes again. The count is shared by the whole tree, while depth
    /// grows only along one branch.
    /// </summary>
    static ImportedModel.Node ReadNode(ref Reader r, int depth, ref int count)
    {
        // Tested before descending, so deeply nested data ends in this exception rather than a
        // stack overflow, which cannot be caught.
        if (depth > ModelLimits.MaxDepth) throw new ModelFormatException("The model's node hierarchy is too deep.");
        if (++count > ModelLimits.MaxNodes) throw new ModelFormatException($"The model has more than {ModelLimits.MaxNodes} nodes.");
        var n = new ImportedModel.Node { name = r.String(), transform = r.Matrix(), meshes = r.Array<int>() };
        int children = r.Count(72, ModelLimits.MaxNodes, "nodes");
        for (int i = 0; i < children; i++) n.children.Add(ReadNode(ref r, depth + 1, ref count));
        return n;
    }

    ref struct Reader
    {
        readonly ReadOnlySpan<byte> data;
        int pos;

        public Reader(ReadOnlySpan<byte> data) { this.data = data; pos = 0; }

        int Remaining => data.Length - pos;

        ReadOnlySpan<byte> Take(int n)
        {
            // Comparing with what remains avoids the sum pos + n, which could overflow for a large
            // n.
            if (n < 0 || n > Remaining) throw new ModelFormatException("The importer's answer is cut short.");
            var s = data.Slice(pos, n);
            pos += n;
            return s;
        }

        public void Skip(int n) => Take(n);
        public int Byte() => Take(1)[0];
        public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        public Vector3 Vector3() => new(Float(), Float(), Float());

        public Matrix4x4 Matrix()
        {
            var m = new Matrix4x4();
            for (int row = 0; row < 4; row++) for (int c = 0; c < 4; c++) m[row, c] = Float();
            return m;
        }

        /// <summary>A count of items that take at least <paramref name="minSize"/> bytes each.</summary>
        public int Count(int minSize, int limit, string what)
        {
            int n = Int();
            // Multiplied as long: 100,000,000 items of 72 bytes make 7.2 billion, which would wrap
            // around in an int.
            if (n < 0 || (long)n * minSize > Remaining) throw new ModelFormatException("The importer's answer is cut short.");
            if (n > limit) throw new ModelFormatException($"The model has more than {limit} {what}.");
            return n;
        }

        public byte[] Bytes(int n) => Take(n).ToArray();

        public string String()
        {
            int n = Int();
            // Allows up to 1,048,576 bytes; a negative length passes here and is refused by Take.
            if (n > 1 << 20) throw new ModelFormatException("The importer's answer holds an overlong name.");
            return Encoding.UTF8.GetString(Take(n));
        }

        public T[] Array<T>() where T : unmanaged
        {
            int n = Int();
            int size = Marshal.SizeOf<T>();
            if (n < 0 || (long)n * size > Remaining) throw new ModelFormatException("The importer's answer is cut short.");
            // The product fits an int, since the check above held it to the bytes remaining.
            // ToArray copies, so the model does not depend on the input buffer.
            return MemoryMarshal.Cast<byte, T>(Take(n * size)).ToArray();
        }
    }
}
