using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace MageDuel.Protocol.SocketIo;

/// <summary>
/// One Engine.IO 4 text frame, with the Socket.IO packet inside it when it is a message ("4x").
/// Parsing is strict: a frame that is not one of the packets below, or whose JSON does not have
/// the shape its packet needs, throws <see cref="SocketIoFormatException"/> rather than yielding
/// a half-read frame. Binary attachments are not spoken by either side and are rejected, and so
/// is JSON that is well formed but names a text no string can hold (a lone surrogate escape such
/// as "\ud800"), so that every string of a parsed frame can be read without an exception.
/// Error messages say where and what kind of fault, never what the frame said.
/// </summary>
public sealed class SocketIoFrame
{
    private const int MaxAckIdDigits = 15;
    private const int MaxDepth = 64;

    private static readonly JsonWriterOptions CompactWriter = new()
    {
        // Player names and chat are Cyrillic or Chinese; escaping them as \uXXXX only bloats the frames.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
    };

    private static readonly JsonSerializerOptions CompactNode = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    /// <summary>How every frame's JSON is written, for code that writes event frames itself.</summary>
    public static JsonWriterOptions WriterOptions => CompactWriter;

    private SocketIoFrame(EngineIoPacketType type) => Type = type;

    public EngineIoPacketType Type { get; }

    /// <summary>The Socket.IO packet type when <see cref="Type"/> is <see cref="EngineIoPacketType.Message"/>.</summary>
    public SocketIoPacketType? SocketType { get; private init; }

    /// <summary>The Socket.IO namespace; "/" unless the packet named another.</summary>
    public string Namespace { get; private init; } = SocketIoFrames.DefaultNamespace;

    /// <summary>The acknowledgement id of an event or ack, when the sender asked for one.</summary>
    public long? AckId { get; private init; }

    /// <summary>The first element of an event's array.</summary>
    public string? EventName { get; private init; }

    /// <summary>1 for an event that carried only its name, 2 for a name and one value.</summary>
    public int EventArgumentCount { get; private init; }

    /// <summary>
    /// An event's second element (null when absent or JSON null); the auth object of a connect;
    /// the body of a connect error; the argument array of an ack. Detached from any document, so it
    /// may be kept and read from any thread.
    /// </summary>
    public JsonElement? Payload { get; private init; }

    /// <summary>The body of an open packet.</summary>
    public EngineIoOpen? Open { get; private init; }

    /// <summary>The text after a ping or pong ("probe"), which the answer must echo; empty otherwise.</summary>
    public string Data { get; private init; } = "";

    public bool IsEvent => SocketType == SocketIoPacketType.Event;

    public bool IsDefaultNamespace => Namespace == SocketIoFrames.DefaultNamespace;

    public static SocketIoFrame Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Parse(Encoding.UTF8.GetBytes(text));
    }

    /// <summary>Parses a frame straight from the WebSocket's UTF-8 bytes.</summary>
    public static SocketIoFrame Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.IsEmpty)
            throw new SocketIoFormatException("Empty frame.");
        // Checked once up front: the JSON reader leaves string contents unvalidated until they are read.
        if (!System.Text.Unicode.Utf8.IsValid(utf8))
            throw new SocketIoFormatException("Frame is not valid UTF-8.");

        byte first = utf8[0];
        if (first < (byte)'0' || first > (byte)'6')
            throw new SocketIoFormatException("Unknown Engine.IO packet type.");

        var type = (EngineIoPacketType)(first - '0');
        ReadOnlySpan<byte> rest = utf8[1..];
        switch (type)
        {
            case EngineIoPacketType.Open:
                return new SocketIoFrame(type) { Open = ParseOpen(rest, 1) };
            case EngineIoPacketType.Ping:
            case EngineIoPacketType.Pong:
                return new SocketIoFrame(type) { Data = DecodeText(rest) };
            case EngineIoPacketType.Message:
                return ParseMessage(rest);
            default:
                if (!rest.IsEmpty)
                    throw new SocketIoFormatException($"Engine.IO {type} packet must carry no data.");
                return new SocketIoFrame(type);
        }
    }

    public static bool TryParse(string text, out SocketIoFrame? frame, out string? error) =>
        TryParse(Encoding.UTF8.GetBytes(text ?? ""), out frame, out error);

    /// <summary>Never throws: any fault of the frame is <paramref name="error"/>, free of the frame's text.</summary>
    public static bool TryParse(ReadOnlySpan<byte> utf8, out SocketIoFrame? frame, out string? error)
    {
        try
        {
            frame = Parse(utf8);
            error = null;
            return true;
        }
        catch (SocketIoFormatException ex)
        {
            frame = null;
            error = ex.Message;
            return false;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            // A fault the checks above did not foresee; its message may quote the frame, its type does not.
            frame = null;
            error = "Frame could not be read (" + ex.GetType().Name + ").";
            return false;
        }
    }

    /// <summary>
    /// <c>42["name",payload]</c>, where <paramref name="jsonPayload"/> is already compact JSON text
    /// (a builder's output) and null is written as <c>null</c>. The payload is not re-parsed.
    /// </summary>
    public static string EncodeEvent(string name, string? jsonPayload)
    {
        ArgumentNullException.ThrowIfNull(name);
        var sb = new StringBuilder(name.Length + (jsonPayload?.Length ?? 4) + 8);
        sb.Append(SocketIoFrames.EventPrefix).Append('[');
        AppendJsonString(sb, name);
        sb.Append(',').Append(jsonPayload ?? "null").Append(']');
        return sb.ToString();
    }

    /// <summary><c>42["name",payload]</c>, keys in the order they were added to the node.</summary>
    public static string EncodeEvent(string name, JsonNode? payload) =>
        Encoding.UTF8.GetString(EncodeEventUtf8(name, payload));

    /// <summary>The same frame as <see cref="EncodeEvent(string, JsonNode?)"/>, as the UTF-8 bytes a WebSocket sends.</summary>
    public static byte[] EncodeEventUtf8(string name, JsonNode? payload)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Every relayed shot is encoded here, so the buffer and writer are reused per thread
        // and the only allocation is the frame itself.
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(256);
        var writer = _writer ??= new Utf8JsonWriter(buffer, CompactWriter);
        buffer.ResetWrittenCount();
        try
        {
            buffer.Write("42"u8);
            writer.Reset(buffer);
            writer.WriteStartArray();
            writer.WriteStringValue(name);
            if (payload is null)
                writer.WriteNullValue();
            else
                payload.WriteTo(writer, CompactNode);
            writer.WriteEndArray();
            writer.Flush();
            return buffer.WrittenSpan.ToArray();
        }
        finally
        {
            // A large frame must not pin its buffer to this thread for good.
            if (buffer.Capacity > 64 * 1024)
            {
                _buffer = null;
                _writer = null;
            }
        }
    }

    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

    public static string EncodeOpen(EngineIoOpen open)
    {
        ArgumentNullException.ThrowIfNull(open);
        var buffer = new ArrayBufferWriter<byte>(128);
        buffer.Write("0"u8);
        using (var writer = new Utf8JsonWriter(buffer, CompactWriter))
        {
            writer.WriteStartObject();
            writer.WriteString("sid", open.Sid);
            writer.WriteStartArray("upgrades");
            foreach (var u in open.Upgrades)
                writer.WriteStringValue(u);
            writer.WriteEndArray();
            writer.WriteNumber("pingInterval", open.PingInterval);
            writer.WriteNumber("pingTimeout", open.PingTimeout);
            writer.WriteNumber("maxPayload", open.MaxPayload);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>The answer to a standard client's "40": <c>40{"sid":"..."}</c>.</summary>
    public static string EncodeConnect(string socketId)
    {
        var sb = new StringBuilder(SocketIoFrames.Connect, 32);
        sb.Append("{\"sid\":");
        AppendJsonString(sb, socketId);
        return sb.Append('}').ToString();
    }

    /// <summary><c>44/ns,{"message":"..."}</c>, refusing a connect to a namespace.</summary>
    public static string EncodeConnectError(string ns, string message)
    {
        var sb = new StringBuilder("44", 48);
        if (ns != SocketIoFrames.DefaultNamespace)
            sb.Append(ns).Append(',');
        sb.Append("{\"message\":");
        AppendJsonString(sb, message);
        return sb.Append('}').ToString();
    }

    public static string EncodePong(string data = "") => SocketIoFrames.Pong + data;

    private static void AppendJsonString(StringBuilder sb, string value) =>
        sb.Append('"').Append(JsonEncodedText.Encode(value, CompactWriter.Encoder).Value).Append('"');

    private static string DecodeText(ReadOnlySpan<byte> bytes) => Encoding.UTF8.GetString(bytes);

    private static EngineIoOpen ParseOpen(ReadOnlySpan<byte> json, int offset)
    {
        JsonElement body = ParseJson(json, offset, "open packet");
        if (body.ValueKind != JsonValueKind.Object)
            throw new SocketIoFormatException("Open packet must carry a JSON object.");
        if (!body.TryGetProperty("sid", out var sid) || sid.ValueKind != JsonValueKind.String || sid.GetString()!.Length == 0)
            throw new SocketIoFormatException("Open packet has no \"sid\".");

        // Engine.IO's own defaults stand in for a server that leaves the timings out.
        return new EngineIoOpen(
            sid.GetString()!,
            ReadInt(body, "pingInterval", 25000),
            ReadInt(body, "pingTimeout", 20000),
            body.TryGetProperty("maxPayload", out var mp) && mp.ValueKind == JsonValueKind.Number && mp.TryGetInt64(out long max) ? max : 1_000_000)
        {
            Upgrades = body.TryGetProperty("upgrades", out var up) && up.ValueKind == JsonValueKind.Array
                ? up.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToArray()
                : [],
        };
    }

    private static int ReadInt(JsonElement body, string key, int fallback)
    {
        if (!body.TryGetProperty(key, out var v))
            return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int value) || value < 0)
            throw new SocketIoFormatException($"Open packet's \"{key}\" is not a non-negative integer.");
        return value;
    }

    private static SocketIoFrame ParseMessage(ReadOnlySpan<byte> body)
    {
        if (body.IsEmpty)
            throw new SocketIoFormatException("Message frame has no Socket.IO packet type.");
        byte t = body[0];
        if (t < (byte)'0' || t > (byte)'6')
            throw new SocketIoFormatException("Unknown Socket.IO packet type.");
        var socketType = (SocketIoPacketType)(t - '0');
        if (socketType is SocketIoPacketType.BinaryEvent or SocketIoPacketType.BinaryAck)
            throw new SocketIoFormatException("Binary Socket.IO packets are not supported.");

        int pos = 1;
        string ns = SocketIoFrames.DefaultNamespace;
        if (pos < body.Length && body[pos] == (byte)'/')
        {
            int comma = body[pos..].IndexOf((byte)',');
            int end = comma < 0 ? body.Length : pos + comma;
            ns = DecodeText(body[pos..end]);
            pos = comma < 0 ? end : end + 1;
        }

        long? ackId = null;
        int digits = 0;
        while (pos + digits < body.Length && body[pos + digits] is >= (byte)'0' and <= (byte)'9')
            digits++;
        if (digits > 0)
        {
            if (digits > MaxAckIdDigits)
                throw new SocketIoFormatException("Acknowledgement id is too long.");
            ackId = long.Parse(Encoding.ASCII.GetString(body.Slice(pos, digits)), CultureInfo.InvariantCulture);
            pos += digits;
        }

        ReadOnlySpan<byte> json = body[pos..];
        // Where the JSON starts in the whole frame: after the Engine.IO type and what came before it here.
        int offset = 1 + pos;
        switch (socketType)
        {
            case SocketIoPacketType.Connect:
                {
                    JsonElement? auth = null;
                    if (!json.IsEmpty)
                    {
                        auth = ParseJson(json, offset, "connect packet");
                        if (auth.Value.ValueKind != JsonValueKind.Object)
                            throw new SocketIoFormatException("Connect packet's data must be a JSON object.");
                    }
                    return new SocketIoFrame(EngineIoPacketType.Message) { SocketType = socketType, Namespace = ns, Payload = auth };
                }
            case SocketIoPacketType.Disconnect:
                if (!json.IsEmpty)
                    throw new SocketIoFormatException("Disconnect packet must carry no data.");
                return new SocketIoFrame(EngineIoPacketType.Message) { SocketType = socketType, Namespace = ns };
            case SocketIoPacketType.Event:
                return ParseEvent(json, offset, ns, ackId);
            case SocketIoPacketType.Ack:
                {
                    JsonElement args = ParseJson(json, offset, "ack packet");
                    if (args.ValueKind != JsonValueKind.Array)
                        throw new SocketIoFormatException("Ack packet must carry a JSON array.");
                    if (ackId is null)
                        throw new SocketIoFormatException("Ack packet has no acknowledgement id.");
                    return new SocketIoFrame(EngineIoPacketType.Message) { SocketType = socketType, Namespace = ns, AckId = ackId, Payload = args };
                }
            default: // ConnectError
                return new SocketIoFrame(EngineIoPacketType.Message)
                {
                    SocketType = socketType,
                    Namespace = ns,
                    Payload = json.IsEmpty ? null : ParseJson(json, offset, "connect error packet"),
                };
        }
    }

    private static SocketIoFrame ParseEvent(ReadOnlySpan<byte> json, int offset, string ns, long? ackId)
    {
        if (json.IsEmpty)
            throw new SocketIoFormatException("Event packet has no JSON array.");
        // Before the name is read: reading a string is where a lone surrogate would throw.
        CheckStrings(json, offset, "event packet");
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray)
                throw new SocketIoFormatException("Event packet must carry a JSON array.");
            if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                throw new SocketIoFormatException(reader.TokenType == JsonTokenType.EndArray
                    ? "Event array is empty."
                    : "Event name must be a JSON string.");
            string name = reader.GetString()!;

            int count = 1;
            JsonElement? payload = null;
            if (!reader.Read())
                throw new SocketIoFormatException("Event array is not closed.");
            if (reader.TokenType != JsonTokenType.EndArray)
            {
                var value = JsonElement.ParseValue(ref reader);
                payload = value.ValueKind == JsonValueKind.Null ? null : value;
                count = 2;
                if (!reader.Read())
                    throw new SocketIoFormatException("Event array is not closed.");
                if (reader.TokenType != JsonTokenType.EndArray)
                    throw new SocketIoFormatException("Event array has more than two elements.");
            }
            if (reader.Read())
                throw new SocketIoFormatException("Unexpected data after the event array.");

            return new SocketIoFrame(EngineIoPacketType.Message)
            {
                SocketType = SocketIoPacketType.Event,
                Namespace = ns,
                AckId = ackId,
                EventName = name,
                EventArgumentCount = count,
                Payload = payload,
            };
        }
        catch (JsonException ex)
        {
            throw NotJson(json, offset, "event packet", ex);
        }
    }

    private static JsonElement ParseJson(ReadOnlySpan<byte> json, int offset, string what)
    {
        if (json.IsEmpty)
            throw new SocketIoFormatException($"The {what} carries no JSON.");
        CheckStrings(json, offset, what);
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = MaxDepth });
            var value = JsonElement.ParseValue(ref reader);
            if (reader.Read())
                throw new SocketIoFormatException($"Unexpected data after the JSON of the {what}.");
            return value;
        }
        catch (JsonException ex)
        {
            throw NotJson(json, offset, what, ex);
        }
    }

    /// <summary>
    /// The reader's own message quotes the offending text (a whole invalid literal, which may be
    /// a token), so the fault is told by its place and kind alone.
    /// </summary>
    private static SocketIoFormatException NotJson(ReadOnlySpan<byte> json, int offset, string what, JsonException ex)
    {
        int at = Position(json, ex);
        string kind = at >= json.Length ? "it ends early"
            : DepthAt(json, at) >= MaxDepth && json[at] is (byte)'[' or (byte)'{' ? $"it nests deeper than {MaxDepth} levels"
            : "unexpected data";
        return new SocketIoFormatException($"The {what} is not valid JSON: {kind} at byte {offset + Math.Min(at, json.Length)}.", ex);
    }

    /// <summary>The reader reports line and byte in the line; frames rarely have lines, but JSON may.</summary>
    private static int Position(ReadOnlySpan<byte> json, JsonException ex)
    {
        long line = ex.LineNumber ?? 0;
        int start = 0;
        for (long l = 0; l < line; l++)
        {
            int nl = json[start..].IndexOf((byte)'\n');
            if (nl < 0) return json.Length;
            start += nl + 1;
        }
        return (int)Math.Min(json.Length, start + (ex.BytePositionInLine ?? 0));
    }

    /// <summary>How many arrays and objects are open at <paramref name="at"/>, brackets inside strings aside.</summary>
    private static int DepthAt(ReadOnlySpan<byte> json, int at)
    {
        int depth = 0;
        bool inString = false;
        for (int i = 0; i < at; i++)
        {
            byte b = json[i];
            if (inString)
            {
                if (b == (byte)'\\') i++;
                else if (b == (byte)'"') inString = false;
            }
            else if (b == (byte)'"') inString = true;
            else if (b is (byte)'[' or (byte)'{') depth++;
            else if (b is (byte)']' or (byte)'}') depth--;
        }
        return depth;
    }

    /// <summary>
    /// Rejects well-formed JSON whose escapes make a lone surrogate, which no string can hold: the
    /// reader accepts "\ud800" and only reading the string throws. The bytes were checked as
    /// UTF-8, so only \u escapes can be at fault, and outside strings a backslash is not JSON at all:
    /// one pass over the raw bytes from the first backslash settles it.
    /// </summary>
    private static void CheckStrings(ReadOnlySpan<byte> json, int offset, string what)
    {
        int highAt = LoneSurrogateAt(json);
        if (highAt >= 0)
            throw new SocketIoFormatException($"The {what} has a string with a lone surrogate escape at byte {offset + highAt}.");
    }

    /// <summary>Where the first lone surrogate escape of well-formed JSON starts, or -1 (see <see cref="CheckStrings"/>).</summary>
    internal static int LoneSurrogateAt(ReadOnlySpan<byte> json)
    {
        int first = json.IndexOf((byte)'\\');
        if (first < 0) return -1;
        int highAt = -1;
        for (int i = first; i < json.Length; i++)
        {
            if (json[i] != (byte)'\\')
            {
                if (highAt >= 0) break;
                continue;
            }
            if (i + 1 < json.Length && json[i + 1] == (byte)'u' && i + 5 < json.Length
                && System.Buffers.Text.Utf8Parser.TryParse(json.Slice(i + 2, 4), out ushort unit, out int used, 'x') && used == 4)
            {
                if (char.IsHighSurrogate((char)unit))
                {
                    if (highAt >= 0) break;
                    highAt = i;
                }
                else if (char.IsLowSurrogate((char)unit))
                {
                    if (highAt < 0) { highAt = i; break; }
                    highAt = -1;
                }
                else if (highAt >= 0) break;
                i += 5;
            }
            else
            {
                if (highAt >= 0) break;
                i++;
            }
        }
        return highAt;
    }
}
