using System.Text.Json;
using System.Text.Unicode;

namespace MageDuel.Protocol.SocketIo;

/// <summary>
/// The frame that carries nearly all of the game's traffic, an event in the default namespace
/// without an acknowledgement id (<c>42["name",payload]</c>), read in place: the name and the
/// payload stay slices of the frame, so reading one allocates nothing. The JSON is checked as
/// strictly as <see cref="SocketIoFrame.Parse(ReadOnlySpan{byte})"/> checks it, lone surrogate
/// escapes included. Anything else, or
/// anything this reader would have to unescape (a name with an escape in it), is refused, and the
/// caller hands the frame to <see cref="SocketIoFrame"/>, which reads every frame and says what is
/// wrong with a bad one.
/// </summary>
public readonly ref struct SocketIoEvent
{
    private SocketIoEvent(ReadOnlySpan<byte> name, ReadOnlySpan<byte> payload)
    {
        Name = name;
        Payload = payload;
    }

    /// <summary>The event name's UTF-8 bytes (never escaped).</summary>
    public ReadOnlySpan<byte> Name { get; }

    /// <summary>The JSON text of the event's second element; empty when the event carried only its name.</summary>
    public ReadOnlySpan<byte> Payload { get; }

    public static bool TryRead(ReadOnlySpan<byte> frame, out SocketIoEvent value)
    {
        value = default;
        if (!frame.StartsWith("42["u8))
            return false;
        // The JSON reader leaves string contents unvalidated until they are read; the payload's
        // strings are read later, by whoever handles the event.
        if (!Utf8.IsValid(frame))
            return false;

        var json = frame[2..];
        // A string no text can hold is the strict parser's to report.
        if (SocketIoFrame.LoneSurrogateAt(json) >= 0)
            return false;
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 64 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
                return false;
            if (!reader.Read() || reader.TokenType != JsonTokenType.String || reader.ValueIsEscaped)
                return false;
            var name = reader.ValueSpan;
            if (!reader.Read())
                return false;

            ReadOnlySpan<byte> payload = default;
            if (reader.TokenType != JsonTokenType.EndArray)
            {
                int start = (int)reader.TokenStartIndex;
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && !reader.TrySkip())
                    return false;
                payload = json[start..(int)reader.BytesConsumed];
                if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
                    return false;
            }
            if (reader.Read())
                return false;
            value = new SocketIoEvent(name, payload);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
