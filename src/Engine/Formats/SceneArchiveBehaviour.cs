using System.Text.Json;

namespace Stampwell.Engine.Formats;

/// <summary>A behaviour of a packed scene object: a registered type name and simple field values.</summary>
public sealed class SceneArchiveBehaviour
{
    public string Type { get; set; } = "";
    public Dictionary<string, JsonElement> Fields { get; set; } = new();

    public static SceneArchiveBehaviour Of(string type, params (string field, object? value)[] fields) => new()
    {
        Type = type,
        Fields = fields.ToDictionary(f => f.field, f => JsonSerializer.SerializeToElement(f.value)),
    };
}
