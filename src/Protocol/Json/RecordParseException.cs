using System.Text.Json;

namespace MageDuel.Protocol.Json;

/// <summary>
/// A payload that does not fit its record: malformed text, a value of the wrong JSON type,
/// or something other than an object where a record was expected. Derives from
/// <see cref="JsonException"/> so a handler may catch either.
/// </summary>
public sealed class RecordParseException : JsonException
{
    public Type RecordType { get; }

    public RecordParseException(Type recordType, string detail, Exception? inner = null)
        : base($"Cannot read {recordType.Name} from JSON: {detail}", (inner as JsonException)?.Path,
            (inner as JsonException)?.LineNumber, (inner as JsonException)?.BytePositionInLine, inner)
    {
        RecordType = recordType;
    }
}
