/*
 * Maps Vector2 and Vector3 to JSON objects with lower-case keys. Both converters read through
 * VectorJson.ReadObject, passing a buffer and a name list whose positions correspond, and then
 * build the vector from the buffer. RecordJson registers them in its options, and its Read methods
 * turn the JsonException thrown here into a RecordParseException.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace MageDuel.Protocol.Json;

/// <summary>
/// Vectors travel as {"x":..,"y":..(,"z":..)} in lower case; System.Numerics names its fields X/Y/Z,
/// so they need their own mapping. Missing components stay 0 and unknown keys are skipped, as for records.
/// </summary>
internal static class VectorJson
{
    /// <summary>
    /// Keys may come in any order, and names must be no longer than values. On return the reader
    /// rests on the closing brace, where a converter has to leave it.
    /// </summary>
    internal static void ReadObject(ref Utf8JsonReader reader, Type type, scoped Span<float> values, ReadOnlySpan<string> names)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new JsonException($"Expected an object for {type.Name}, got {reader.TokenType}.");
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
                return;
            int index = -1;
            for (int i = 0; i < names.Length; i++)
            {
                if (reader.ValueTextEquals(names[i]))
                {
                    index = i;
                    break;
                }
            }
            // Steps from the key to its value before the unknown-key test, so that Skip passes
            // over a whole nested object or array.
            reader.Read();
            if (index < 0)
            {
                reader.Skip();
                continue;
            }
            if (reader.TokenType != JsonTokenType.Number)
                throw new JsonException($"Expected a number for {type.Name}.{names[index]}, got {reader.TokenType}.");
            // A repeated key overwrites, so the last one counts.
            values[index] = reader.GetSingle();
        }
        throw new JsonException($"Unterminated object for {type.Name}.");
    }
}

internal sealed class Vector2Converter : JsonConverter<Vector2>
{
    /// <summary>
    /// The order here fixes the buffer index: x is v[0], y is v[1].
    /// </summary>
    private static readonly string[] Names = ["x", "y"];

    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[2];
        VectorJson.ReadObject(ref reader, typeToConvert, v, Names);
        return new Vector2(v[0], v[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteEndObject();
    }
}

internal sealed class Vector3Converter : JsonConverter<Vector3>
{
    private static readonly string[] Names = ["x", "y", "z"];

    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[3];
        VectorJson.ReadObject(ref reader, typeToConvert, v, Names);
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("x", value.X);
        writer.WriteNumber("y", value.Y);
        writer.WriteNumber("z", value.Z);
        writer.WriteEndObject();
    }
}
