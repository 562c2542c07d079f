using System.Buffers.Binary;
using System.Text.Json.Nodes;

namespace Stampwell.Engine.Formats;

/// <summary>
/// A glTF model file as it came: the JSON text, the binary chunk of a GLB, and the external files
/// it names (buffers, pictures), by the address written in the JSON. Nothing is re-encoded, so a
/// save can write the file back with only its edits changed.
/// </summary>
internal sealed class GltfDocument
{
    public const uint Magic = 0x46546C67, JsonChunk = 0x4E4F534A, BinChunk = 0x004E4942;

    GltfDocument(byte[] file, Range json, Range? bin, bool isGlb, IReadOnlyDictionary<string, byte[]> external)
    {
        this.file = file;
        jsonRange = json;
        binRange = bin;
        this.isGlb = isGlb;
        this.external = external;
        root = JsonNode.Parse(TrimmedJson(file.AsSpan(json))) as JsonObject ?? throw new ModelFormatException("The glTF JSON is not an object.");
    }

    readonly Range jsonRange;
    readonly Range? binRange;
    byte[]? jsonCopy, binCopy;

    /// <summary>The whole file as it was read.</summary>
    public readonly byte[] file;
    /// <summary>The JSON text exactly (a GLB's JSON chunk with its padding), copied out of the file when first asked for.</summary>
    public byte[] json => !isGlb ? file : jsonCopy ?? Interlocked.CompareExchange(ref jsonCopy, file[jsonRange], null) ?? jsonCopy;
    /// <summary>The data of a GLB's binary chunk (with its padding), or none; copied out of the file when first asked for.</summary>
    public byte[]? bin => binRange is not { } r ? null : binCopy ?? Interlocked.CompareExchange(ref binCopy, file[r], null) ?? binCopy;
    public readonly bool isGlb;
    /// <summary>External buffers and pictures, by their address in the JSON.</summary>
    public readonly IReadOnlyDictionary<string, byte[]> external;
    /// <summary>The JSON as a tree, for looking things up (edits go through <see cref="JsonSplice"/> on <see cref="json"/>).</summary>
    public readonly JsonObject root;

    public JsonArray? Array(string name) => root[name] as JsonArray;

    /// <summary>
    /// Reads a GLB or glTF file; <paramref name="externalFile"/> reads the files it names (by their
    /// address as written), or none when the model was given without its folder.
    /// </summary>
    public static GltfDocument Read(byte[] file, Func<string, byte[]>? externalFile)
    {
        Range json;
        Range? bin = null;
        bool glb = file.Length >= 12 && BinaryPrimitives.ReadUInt32LittleEndian(file) == Magic;
        if (glb)
        {
            int length = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(8)), (uint)file.Length);
            int at = 12;
            json = default;
            bool first = true;
            while (at + 8 <= length)
            {
                int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at));
                uint type = BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at + 4));
                if (size < 0 || at + 8 + size > length) throw new ModelFormatException("A chunk of the GLB file runs past its end.");
                var data = (at + 8)..(at + 8 + size);
                if (first && type != JsonChunk) throw new ModelFormatException("The GLB file does not start with its JSON chunk.");
                if (first) json = data;
                else if (type == BinChunk && bin == null) bin = data;
                first = false;
                at += 8 + size;
            }
            if (first) throw new ModelFormatException("The GLB file has no JSON chunk.");
        }
        else json = ..;

        var external = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var doc = new GltfDocument(file, json, bin, glb, external);
        foreach (var uri in doc.ExternalAddresses())
            if (!external.ContainsKey(uri))
                external[uri] = externalFile != null ? externalFile(uri)
                    : throw new ModelFormatException($"The model needs the external file \"{uri}\", but it was given without its folder.");
        return doc;
    }

    /// <summary>The addresses of buffers and pictures that are files beside the model (not data addresses).</summary>
    public IEnumerable<string> ExternalAddresses()
    {
        foreach (var name in new[] { "buffers", "images" })
            if (Array(name) is { } list)
                foreach (var item in list)
                    if (item?["uri"]?.GetValue<string>() is { } uri && !IsDataUri(uri)) yield return uri;
    }

    public static bool IsDataUri(string uri) => uri.StartsWith("data:", StringComparison.OrdinalIgnoreCase);

    /// <summary>The bytes of a data address ("data:...;base64,...").</summary>
    public static byte[] DecodeDataUri(string uri)
    {
        int comma = uri.IndexOf(',');
        if (comma < 0 || !uri[..comma].EndsWith(";base64", StringComparison.OrdinalIgnoreCase))
            throw new ModelFormatException("A data address of the glTF file is not base64.");
        try { return Convert.FromBase64String(uri[(comma + 1)..]); }
        catch (FormatException e) { throw new ModelFormatException("A data address of the glTF file is not valid base64.", e); }
    }

    /// <summary>The bytes of buffer <paramref name="index"/>: the binary chunk, a data address or an external file.</summary>
    public byte[] BufferBytes(int index)
    {
        var b = Array("buffers")?[index] ?? throw new ModelFormatException($"The glTF file has no buffer {index}.");
        var uri = b["uri"]?.GetValue<string>();
        if (uri == null) return bin ?? throw new ModelFormatException($"Buffer {index} has no address and the file has no binary chunk.");
        return IsDataUri(uri) ? DecodeDataUri(uri) : external[uri];
    }

    static ReadOnlySpan<byte> TrimmedJson(ReadOnlySpan<byte> json)
    {
        int start = json.Length >= 3 && json[0] == 0xEF && json[1] == 0xBB && json[2] == 0xBF ? 3 : 0;
        int end = json.Length;
        while (end > start && json[end - 1] is 0 or (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') end--;
        return json.Slice(start, end - start);
    }

    /// <summary>A GLB file of a JSON text and a binary chunk (none: the file has no binary chunk).</summary>
    public static byte[] Glb(byte[] json, ByteRope? bin)
    {
        var file = new byte[GlbLength(json, bin)];
        int at = GlbHead(file, json, bin);
        bin?.CopyTo(file.AsSpan(at));
        return file;
    }

    /// <summary>Writes a GLB file as <see cref="Glb"/> makes it, the binary chunk's pieces written as they are held.</summary>
    public static void WriteGlb(Stream output, byte[] json, ByteRope? bin)
    {
        int head = GlbLength(json, null) + (bin == null ? 0 : 8);
        var bytes = new byte[head];
        GlbHead(bytes, json, bin);
        output.Write(bytes);
        if (bin == null) return;
        bin.WriteTo(output);
        output.Write(new byte[((bin.Length + 3) & ~3) - bin.Length]);
    }

    static int GlbLength(byte[] json, ByteRope? bin) =>
        12 + 8 + ((json.Length + 3) & ~3) + (bin == null ? 0 : 8 + ((bin.Length + 3) & ~3));

    /// <summary>Writes the header, the JSON chunk and the binary chunk's header; returns where the binary chunk's bytes go.</summary>
    static int GlbHead(Span<byte> file, byte[] json, ByteRope? bin)
    {
        int jsonPadded = (json.Length + 3) & ~3;
        BinaryPrimitives.WriteUInt32LittleEndian(file, Magic);
        BinaryPrimitives.WriteUInt32LittleEndian(file[4..], 2);
        BinaryPrimitives.WriteUInt32LittleEndian(file[8..], (uint)GlbLength(json, bin));
        BinaryPrimitives.WriteUInt32LittleEndian(file[12..], (uint)jsonPadded);
        BinaryPrimitives.WriteUInt32LittleEndian(file[16..], JsonChunk);
        json.CopyTo(file[20..]);
        file.Slice(20 + json.Length, jsonPadded - json.Length).Fill((byte)' ');
        int at = 20 + jsonPadded;
        if (bin == null) return at;
        BinaryPrimitives.WriteUInt32LittleEndian(file[at..], (uint)((bin.Length + 3) & ~3));
        BinaryPrimitives.WriteUInt32LittleEndian(file[(at + 4)..], BinChunk);
        return at + 8;
    }
}
