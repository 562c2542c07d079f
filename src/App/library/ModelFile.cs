using System.Text.Encodings.Web;
using System.Text.Json;
using Stampwell.Engine.Scenes;

namespace Stampwell.App;

/// <summary>
/// The record of one model file of the library. Its text is one compact JSON object with the
/// members name, json, icon, gltf (strings, none written as "") and deepLink (boolean), in that order.
/// </summary>
[Serializable]
public class ModelFile
{
    /// <summary>Last-write time of the file the record was made from (not stored).</summary>
    public DateTime date;
    public string? name;
    public string? json;
    public string? icon;
    public string? gltf;
    /// <summary>The root object the last load of this record produced (not stored).</summary>
    [NonSerialized] public GameObject? loadedModel;
    public bool deepLink;

    static readonly JsonWriterOptions writerOptions = new() { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>A record for a model file that has no record file.</summary>
    public static ModelFile FromFile(string a, string? fileName = null) => new()
    {
        name = fileName ?? Path.GetFileName(a),
        gltf = a,
        date = File.GetLastWriteTime(a),
    };

    /// <summary>The record text.</summary>
    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, writerOptions))
        {
            w.WriteStartObject();
            w.WriteString("name", name ?? "");
            w.WriteString("json", json ?? "");
            w.WriteString("icon", icon ?? "");
            w.WriteString("gltf", gltf ?? "");
            w.WriteBoolean("deepLink", deepLink);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Reads a record text: members by name, unknown members (a date among them) ignored, missing ones left at their defaults.</summary>
    public static ModelFile FromJson(string text)
    {
        using var doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("A model record must be a JSON object.");
        var r = new ModelFile();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": r.name = Str(p.Value); break;
                case "json": r.json = Str(p.Value); break;
                case "icon": r.icon = Str(p.Value); break;
                case "gltf": r.gltf = Str(p.Value); break;
                case "deepLink": r.deepLink = p.Value.ValueKind == JsonValueKind.True; break;
            }
        }
        return r;
    }

    static string? Str(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Null => null,
        _ => throw new FormatException($"Expected a string in a model record, found {e.ValueKind}."),
    };
}
