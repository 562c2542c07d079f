using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Stampwell.Tests;

/// <summary>
/// A written glTF or GLB file as tests look into it: its JSON text and tree, its buffers and the
/// bytes of each picture, wherever the file keeps them (binary chunk, buffer file, picture file).
/// </summary>
public sealed class GltfFile
{
    GltfFile(string json, byte[]? bin, string? folder)
    {
        Json = json;
        Root = JsonNode.Parse(json.TrimEnd(' ', '\0'))!.AsObject();
        this.bin = bin;
        this.folder = folder;
    }

    readonly byte[]? bin;
    readonly string? folder;

    /// <summary>The JSON text exactly as written.</summary>
    public string Json { get; }
    public JsonObject Root { get; }

    public static GltfFile Read(string path) => Parse(File.ReadAllBytes(path), Path.GetDirectoryName(Path.GetFullPath(path)));

    public static GltfFile Parse(byte[] file, string? folder = null)
    {
        if (file.Length >= 20 && BinaryPrimitives.ReadUInt32LittleEndian(file) == 0x46546C67)
        {
            int jl = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(12));
            var json = Encoding.UTF8.GetString(file, 20, jl);
            byte[]? bin = null;
            if (20 + jl + 8 <= file.Length)
            {
                int bl = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(20 + jl));
                bin = file.AsSpan(28 + jl, bl).ToArray();
            }
            return new GltfFile(json, bin, folder);
        }
        return new GltfFile(Encoding.UTF8.GetString(file), null, folder);
    }

    public JsonArray List(string name) => Root[name] as JsonArray ?? new JsonArray();

    public byte[] Buffer(int index)
    {
        var uri = List("buffers")[index]?["uri"]?.GetValue<string>();
        if (uri == null) return bin ?? throw new InvalidOperationException("no binary chunk");
        return Resource(uri);
    }

    byte[] Resource(string uri)
    {
        if (uri.StartsWith("data:", StringComparison.Ordinal)) return Convert.FromBase64String(uri[(uri.IndexOf(',') + 1)..]);
        return File.ReadAllBytes(Path.Combine(folder ?? throw new InvalidOperationException("no folder"), Uri.UnescapeDataString(uri)));
    }

    /// <summary>The encoded bytes of picture <paramref name="index"/>.</summary>
    public byte[] Image(int index)
    {
        var img = List("images")[index]!;
        if (img["uri"]?.GetValue<string>() is { } uri) return Resource(uri);
        var view = List("bufferViews")[img["bufferView"]!.GetValue<int>()]!;
        int offset = view["byteOffset"]?.GetValue<int>() ?? 0;
        return Buffer(view["buffer"]?.GetValue<int>() ?? 0).AsSpan(offset, view["byteLength"]!.GetValue<int>()).ToArray();
    }

    /// <summary>
    /// The JSON tree without what only says where the bytes are kept: the addresses of buffers and
    /// pictures, the buffer views and buffer lengths (two files with equal trees hold the same model
    /// whichever file layout each has).
    /// </summary>
    public JsonObject WithoutStorage()
    {
        var copy = Root.DeepClone().AsObject();
        foreach (var b in copy["buffers"] as JsonArray ?? new JsonArray()) { b!.AsObject().Remove("uri"); b.AsObject().Remove("byteLength"); }
        foreach (var i in copy["images"] as JsonArray ?? new JsonArray())
        {
            i!.AsObject().Remove("uri");
            i.AsObject().Remove("bufferView");
            i.AsObject().Remove("mimeType");
        }
        copy.Remove("bufferViews");
        return copy;
    }
}
