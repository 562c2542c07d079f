using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Stampwell.Engine.Services;

/// <summary>
/// JSON records by public field name: compact text, members in declared order (base class first),
/// unknown members ignored, members missing from a document keep the defaults the record's
/// constructor gave them. Public instance fields are included (minus [NonSerialized] and
/// [JsonIgnore] ones); properties only on request. Names match exactly (case-sensitive).
/// </summary>
public static class JsonRecord
{
    static readonly ConcurrentDictionary<JsonRecordOptions, JsonSerializerOptions> cache = new();

    public static string Serialize<T>(T record, JsonRecordOptions options = JsonRecordOptions.None)
        => JsonSerializer.Serialize(record, typeof(T) == typeof(object) && record != null ? record.GetType() : typeof(T), For(options));

    public static string Serialize(object record, Type type, JsonRecordOptions options = JsonRecordOptions.None)
        => JsonSerializer.Serialize(record, type, For(options));

    /// <summary>Parses a record. Text that is not a JSON object of the record's shape (or is "null") raises a <see cref="JsonException"/>.</summary>
    public static T Deserialize<T>(string text, JsonRecordOptions options = JsonRecordOptions.None)
    {
        ArgumentNullException.ThrowIfNull(text);
        return JsonSerializer.Deserialize<T>(text, For(options)) ?? throw new JsonException($"The JSON text holds no {typeof(T).Name} record.");
    }

    public static object Deserialize(string text, Type type, JsonRecordOptions options = JsonRecordOptions.None)
    {
        ArgumentNullException.ThrowIfNull(text);
        return JsonSerializer.Deserialize(text, type, For(options)) ?? throw new JsonException($"The JSON text holds no {type.Name} record.");
    }

    /// <summary>The serializer options behind these calls, for callers that need them directly.</summary>
    public static JsonSerializerOptions For(JsonRecordOptions options) => cache.GetOrAdd(options, Make);

    static JsonSerializerOptions Make(JsonRecordOptions options)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        bool props = options.HasFlag(JsonRecordOptions.IncludeProperties);
        resolver.Modifiers.Add(ti => ShapeRecord(ti, props));
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            NumberHandling = JsonNumberHandling.Strict,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = resolver,
        };
        if (options.HasFlag(JsonRecordOptions.NullStringsAsEmpty)) o.Converters.Add(new NullAsEmptyStringConverter());
        o.MakeReadOnly();
        return o;
    }

    static void ShapeRecord(JsonTypeInfo ti, bool includeProperties)
    {
        if (ti.Kind != JsonTypeInfoKind.Object) return;
        var keep = new List<(JsonPropertyInfo p, int depth, int order)>();
        foreach (var p in ti.Properties)
        {
            var member = p.AttributeProvider as MemberInfo;
            if (member is FieldInfo f)
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                keep.Add((p, Depth(f.DeclaringType), f.MetadataToken));
            }
            else if (member is PropertyInfo pi)
            {
                if (!includeProperties || pi.GetMethod?.IsPublic != true || pi.SetMethod?.IsPublic != true) continue;
                // An auto-property is ordered by its backing field, which sits among the fields in declared order.
                var backing = pi.DeclaringType?.GetField($"<{pi.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic);
                keep.Add((p, Depth(pi.DeclaringType), backing?.MetadataToken ?? int.MaxValue - 1_000_000 + (pi.MetadataToken & 0xFFFFFF)));
            }
            else keep.Add((p, 0, int.MaxValue));
        }
        var ordered = keep.OrderBy(k => k.depth).ThenBy(k => k.order).Select(k => k.p).ToList();
        ti.Properties.Clear();
        foreach (var p in ordered) ti.Properties.Add(p);
    }

    static int Depth(Type? t)
    {
        int d = 0;
        for (var b = t?.BaseType; b != null; b = b.BaseType) d++;
        return d;
    }

    sealed class NullAsEmptyStringConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType == JsonTokenType.Null ? null : reader.GetString();
        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
            => writer.WriteStringValue(value ?? "");
    }
}
