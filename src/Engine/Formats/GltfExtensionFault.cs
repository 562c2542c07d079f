using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Stampwell.Engine.Formats;

/// <summary>
/// Which extension of a glTF file the parser choked on, and what in it: the file is parsed again
/// with the extension's objects left out, then one of them, then one of its members, until the
/// parse goes through. Runs only after a parse failed, and gives up (none) where the extensions are
/// not the cause or the search would take too many parses.
/// </summary>
internal static class GltfExtensionFault
{
    const int MaxParses = 48;
    /// <summary>Files larger than this are not parsed again: the search would take too long.</summary>
    const int MaxFileBytes = 32 << 20;

    sealed record Site(JsonObject owner, string name, string where);

    /// <summary>
    /// What to tell of a file whose parse failed with <paramref name="failure"/>, when one of its
    /// extensions is the cause; <paramref name="parses"/> parses a file's bytes, false when it fails.
    /// </summary>
    public static string? Explain(byte[] file, Exception failure, Func<byte[], bool> parses)
    {
        if (file.Length > MaxFileBytes) return null;
        // The search only words a failure better: whatever goes wrong in it leaves the failure as it was.
        try { return Search(file, failure, parses); }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    static string? Search(byte[] file, Exception failure, Func<byte[], bool> parses)
    {
        if (!GltfLimits.Split(file, out var json, out _)) return null;
        JsonNode? doc;
        try { doc = JsonNode.Parse(json.Span.TrimEnd(" \0\t\r\n"u8)); }
        catch (JsonException) { return null; }
        if (doc is not JsonObject root) return null;
        var sites = new List<Site>();
        Collect(root, "", sites);
        int budget = MaxParses;
        bool ParsesWithout(IEnumerable<Site> gone, string? member = null)
        {
            if (--budget < 0) return false;
            var copy = root.DeepClone().AsObject();
            var all = new List<Site>();
            Collect(copy, "", all);
            foreach (var s in all.Where(s => gone.Any(g => g.where == s.where && g.name == s.name)))
            {
                if (member == null) s.owner.Remove(s.name);
                else (s.owner[s.name] as JsonObject)?.Remove(member);
            }
            return parses(WithJson(file, json.Length, Encoding.UTF8.GetBytes(copy.ToJsonString())));
        }
        foreach (var group in sites.GroupBy(s => s.name))
        {
            if (!ParsesWithout(group)) continue;
            var site = group.FirstOrDefault(s => ParsesWithout([s])) ?? group.First();
            return $"The glTF file's extension {site.name}{Place(site.where)} is damaged: {What(site, failure, m => ParsesWithout([site], m))}.";
        }
        return null;
    }

    /// <summary>The extensions objects of the document: every member of each, with where its owner sits (a JSON pointer).</summary>
    static void Collect(JsonNode? node, string where, List<Site> sites)
    {
        switch (node)
        {
            case JsonObject o:
                if (o["extensions"] is JsonObject ext)
                    foreach (var (name, _) in ext) sites.Add(new Site(ext, name, where));
                foreach (var (key, value) in o.ToArray()) Collect(value, where + "/" + key, sites);
                break;
            case JsonArray a:
                for (int i = 0; i < a.Count; i++) Collect(a[i], where + "/" + i, sites);
                break;
        }
    }

    /// <summary>What is wrong in the extension's object: it is no object, or the member without which the file parses holds a value of the wrong kind.</summary>
    static string What(Site site, Exception failure, Func<string, bool> parsesWithout)
    {
        var value = site.owner[site.name];
        var wanted = Wanted(failure);
        if (value is not JsonObject obj) return $"it is {Kind(value)} where an object belongs";
        foreach (var (member, v) in obj.ToArray())
            if (parsesWithout(member)) return $"its {member} is {Kind(v)}" + (wanted != null ? $" where {wanted} belongs" : ", which the extension does not take");
        return "its content is not what the extension defines";
    }

    static readonly Regex AsKind = new(@"token type '(\w+)' as an? (\w+)", RegexOptions.CultureInvariant);

    /// <summary>The kind of value the parser wanted, in words, when its message says.</summary>
    static string? Wanted(Exception failure)
    {
        for (var e = failure; e != null; e = e.InnerException)
        {
            var m = AsKind.Match(e.Message);
            if (m.Success) return m.Groups[2].Value switch
            {
                "number" => "a number",
                "string" => "a text",
                "boolean" => "true or false",
                var other => "a " + other,
            };
        }
        return null;
    }

    static string Kind(JsonNode? v) => v?.GetValueKind() switch
    {
        JsonValueKind.String => $"a text (\"{Shortened(v.GetValue<string>())}\")",
        JsonValueKind.Number => $"a number ({v.ToJsonString()})",
        JsonValueKind.True or JsonValueKind.False => $"{v.ToJsonString()}",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "null",
    };

    static string Shortened(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>Where an extension's owner sits, in words: " on material 0", " on material 0 (pbrMetallicRoughness/baseColorTexture)"; nothing for the document itself.</summary>
    static string Place(string where)
    {
        var parts = where.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2 || !int.TryParse(parts[1], out var index)) return parts.Length == 0 ? "" : $" at {where}";
        var list = parts[0] switch { "meshes" => "mesh", "accessors" => "accessor", var l => l.EndsWith('s') ? l[..^1] : l };
        return $" on {list} {index}" + (parts.Length > 2 ? $" ({string.Join("/", parts[2..])})" : "");
    }

    /// <summary>The file with its JSON replaced: the text itself, or a GLB with the new JSON chunk and the chunks after the old one as they were.</summary>
    static byte[] WithJson(byte[] file, int oldJsonLength, byte[] json)
    {
        if (file.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(file) != 0x46546C67) return json;
        int padded = (json.Length + 3) & ~3;
        int rest = (20 + oldJsonLength + 3) & ~3;
        var tail = rest < file.Length ? file.AsSpan(rest) : ReadOnlySpan<byte>.Empty;
        var glb = new byte[20 + padded + tail.Length];
        file.AsSpan(0, 12).CopyTo(glb);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)padded);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        json.CopyTo(glb.AsSpan(20));
        glb.AsSpan(20 + json.Length, padded - json.Length).Fill((byte)' ');
        tail.CopyTo(glb.AsSpan(20 + padded));
        return glb;
    }
}
