using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Veldmark.LogClient;

/// <summary>
/// Base of the telemetry records: each is written as one compact JSON object whose keys follow
/// the record's field order and whose values are all strings (a missing text is written as "").
/// </summary>
public abstract class JsonObject
{
    // Every text has been through XmlFormat, so no markup character is left for the strict
    // encoder to guard against; the relaxed one keeps non-Latin device names readable.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    /// <summary>The record's keys and values in the order they are written.</summary>
    protected abstract IEnumerable<KeyValuePair<string, string?>> Fields();

    [SuppressMessage("Style", "IDE1006", Justification = "Kept as the rest of the game names it.")]
    public string toJson()
    {
        using var buffer = new MemoryStream(256);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var (key, value) in Fields())
                w.WriteString(key, value ?? "");
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public override string ToString() => toJson();

    protected static KeyValuePair<string, string?> F(string key, string? value) => new(key, value);
}
