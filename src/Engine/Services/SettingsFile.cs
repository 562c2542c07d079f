using System.Text.Json;

namespace Stampwell.Engine.Services;

/// <summary>
/// Text settings read from a JSON object file (comments and trailing commas allowed), each of which
/// an environment variable can override: a variable that is set, even to "", wins over the file.
/// The caller names the settings and their variables; members it did not name are ignored. A
/// setting that neither the file nor the environment gives is missing (<see cref="Get"/> gives "").
/// Values come back as written: trimming is the caller's choice. A member may also be a list of
/// texts, which comes back as its JSON text (a variable gives such a list in the same form).
/// </summary>
public sealed class SettingsFile
{
    readonly Dictionary<string, string> values;

    SettingsFile(Dictionary<string, string> values, string? sourceFile)
    {
        this.values = values;
        SourceFile = sourceFile;
    }

    /// <summary>Where the settings were read from, or null when no file was found.</summary>
    public string? SourceFile { get; }

    /// <summary>The settings that were given, by member name.</summary>
    public IReadOnlyDictionary<string, string> Values => values;

    /// <summary>A setting's value, or "" when it was not given.</summary>
    public string Get(string member) => values.TryGetValue(member, out var v) ? v : "";

    /// <summary>
    /// Reads the named members of the file and applies the environment overrides. A missing file
    /// gives only what the environment sets; a file that is not a JSON object, or a named member
    /// that is neither a text nor a list of texts (or null), raises an <see cref="InvalidDataException"/> naming the file.
    /// </summary>
    public static SettingsFile Load(string filePath, IEnumerable<(string member, string env)> names, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var named = names.ToArray();
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        string? source = null;
        if (File.Exists(filePath))
        {
            source = Path.GetFullPath(filePath);
            ReadFile(source, named, values);
        }
        foreach (var (member, variable) in named)
            if (env(variable) is { } v) values[member] = v;
        return new SettingsFile(values, source);
    }

    static void ReadFile(string source, (string member, string env)[] named, Dictionary<string, string> into)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(source), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"The settings file {source} does not hold a JSON object.");
            foreach (var (member, _) in named)
            {
                if (!doc.RootElement.TryGetProperty(member, out var v) || v.ValueKind == JsonValueKind.Null) continue;
                if (v.ValueKind == JsonValueKind.Array && v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String))
                {
                    // A list of texts (a program and its arguments) is kept as its JSON text.
                    into[member] = JsonSerializer.Serialize(v.EnumerateArray().Select(e => e.GetString()!).ToArray());
                    continue;
                }
                if (v.ValueKind != JsonValueKind.String) throw new InvalidDataException($"The setting \"{member}\" in {source} is neither a text nor a list of texts.");
                into[member] = v.GetString() ?? "";
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The settings file {source} is not valid JSON: {e.Message}", e);
        }
    }
}
