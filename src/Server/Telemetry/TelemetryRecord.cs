using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace MageDuel.Server.Telemetry;

/// <summary>
/// One record as the client sends it: a JSON object with exactly the string fields pid, uid, sid,
/// ti, tp, c and v. Anything else in a datagram (other JSON, other keys, a key twice, a number,
/// broken UTF-8) is refused whole.
/// </summary>
internal sealed class TelemetryRecord
{
    public static readonly string[] Keys = ["pid", "uid", "sid", "ti", "tp", "c", "v"];

    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 2 };
    private static readonly JsonWriterOptions LineOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly string[] _values;

    private TelemetryRecord(string[] values) => _values = values;

    public string this[string key] => _values[Array.IndexOf(Keys, key)];

    /// <summary>The record, or null with the reason when the datagram is not one.</summary>
    public static TelemetryRecord? TryParse(ReadOnlyMemory<byte> datagram, out string? reason)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(datagram, ParseOptions);
        }
        catch (JsonException)
        {
            reason = "not JSON";
            return null;
        }
        catch (ArgumentException)
        {
            reason = "not UTF-8";
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = "not a JSON object";
                return null;
            }
            var values = new string?[Keys.Length];
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                int i = Array.IndexOf(Keys, p.Name);
                if (i < 0)
                {
                    reason = "unknown key";
                    return null;
                }
                if (values[i] is not null)
                {
                    reason = "key given twice";
                    return null;
                }
                if (p.Value.ValueKind != JsonValueKind.String)
                {
                    reason = "value is not a string";
                    return null;
                }
                try
                {
                    values[i] = p.Value.GetString()!;
                }
                catch (InvalidOperationException)
                {
                    // The reader checks the structure, not the bytes inside strings; those show here.
                    reason = "not UTF-8";
                    return null;
                }
            }
            if (Array.IndexOf(values, null) >= 0)
            {
                reason = "key missing";
                return null;
            }
            reason = null;
            return new TelemetryRecord(values!);
        }
    }

    /// <summary>The stored form: when and from where it came, then the record's own fields.</summary>
    public void WriteLine(IBufferWriter<byte> output, DateTimeOffset receivedAt, string sender)
    {
        using var w = new Utf8JsonWriter(output, LineOptions);
        w.WriteStartObject();
        w.WriteString("at", receivedAt.UtcDateTime.ToString("O"));
        w.WriteString("from", sender);
        for (int i = 0; i < Keys.Length; i++)
            w.WriteString(Keys[i], _values[i]);
        w.WriteEndObject();
    }
}
