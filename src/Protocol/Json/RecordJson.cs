using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;

namespace MageDuel.Protocol.Json;

/// <summary>
/// Reads and writes the wire records. Keys are the public field and property names exactly (case-sensitive);
/// a key the payload leaves out keeps the value the record's constructor set; keys the record does not declare
/// are skipped; a value of the wrong JSON type or malformed text raises <see cref="RecordParseException"/>.
/// Records are written with their members in declaration order. Safe to call from any thread.
/// </summary>
public static class RecordJson
{
    /// <summary>The options behind every call, for code that serialises records itself.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    public static T Read<T>(string json) where T : class
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            return NotNull<T>(JsonSerializer.Deserialize<T>(json, Options));
        }
        catch (JsonException e) when (e is not RecordParseException)
        {
            throw new RecordParseException(typeof(T), e.Message, e);
        }
    }

    public static T Read<T>(ReadOnlySpan<byte> utf8Json) where T : class
    {
        try
        {
            return NotNull<T>(JsonSerializer.Deserialize<T>(utf8Json, Options));
        }
        catch (JsonException e) when (e is not RecordParseException)
        {
            throw new RecordParseException(typeof(T), e.Message, e);
        }
    }

    public static T Read<T>(JsonElement element) where T : class
    {
        try
        {
            return NotNull<T>(element.Deserialize<T>(Options));
        }
        catch (JsonException e) when (e is not RecordParseException)
        {
            throw new RecordParseException(typeof(T), e.Message, e);
        }
    }

    public static T Read<T>(JsonNode? node) where T : class
    {
        if (node is null)
            throw new RecordParseException(typeof(T), "expected an object, got null");
        try
        {
            return NotNull<T>(node.Deserialize<T>(Options));
        }
        catch (JsonException e) when (e is not RecordParseException)
        {
            throw new RecordParseException(typeof(T), e.Message, e);
        }
    }

    /// <summary>Compact JSON text of the record, members in declaration order.</summary>
    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>Writes the record as one JSON value into a larger document (an event frame, for one).</summary>
    public static void Write<T>(Utf8JsonWriter writer, T record) => JsonSerializer.Serialize(writer, record, Options);

    /// <summary>The record as a mutable object tree, members in declaration order.</summary>
    public static JsonObject ToObject<T>(T record) where T : class =>
        JsonSerializer.SerializeToNode(record, Options) as JsonObject
        ?? throw new ArgumentException($"{typeof(T).Name} does not serialise to a JSON object.", nameof(record));

    private static T NotNull<T>(T? value) where T : class =>
        value ?? throw new RecordParseException(typeof(T), "expected an object, got null");

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(DeclarationOrder);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            PropertyNamingPolicy = null,
            // Nicknames and localised texts stay readable in logs; the output is never embedded in HTML.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = resolver,
        };
        options.Converters.Add(new Vector2Converter());
        options.Converters.Add(new Vector3Converter());
        options.MakeReadOnly();
        return options;
    }

    // Reflection does not promise declaration order; metadata tokens follow it within a type,
    // and base-type members come first.
    private static void DeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        foreach (var property in info.Properties)
        {
            if (property.AttributeProvider is MemberInfo member && member.DeclaringType is { } declaring)
                property.Order = Depth(declaring) * 1_000_000 + (member.MetadataToken & 0x00FFFFFF);
        }
    }

    private static int Depth(Type type)
    {
        int depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            depth++;
        return depth;
    }
}
