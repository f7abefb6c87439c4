using System.Numerics;
using System.Text;
using System.Text.Json;

namespace MageDuel.Server.Battles;

/// <summary>A "bullet" report as read; the texts are slices of the caller's buffers.</summary>
internal ref struct ShotMessage
{
    public ReadOnlySpan<char> Id;
    public ReadOnlySpan<char> Template;
    public long Owner;
    public ShotReport Kind;
    public Vector2 Pos;
}

/// <summary>
/// The two battle messages every client sends fifteen times a second, "bullet" and "pet", read
/// straight from the frame's JSON text into the caller's stack buffers. They are read as strictly
/// as <see cref="BattlePayload"/> reads the rest: every key present with the JSON type the client
/// sends (a key given twice counts by its last value, as a parsed document would take it), numbers
/// whole or finite and in range, texts short and ids made of token characters; anything else is
/// refused as a whole.
/// </summary>
internal static class BattleReports
{
    public const int MaxKindLength = 16;

    // An escape takes at most six bytes for one UTF-16 unit, so a text that fits this many bytes
    // per allowed character can be unescaped into its buffer and then measured.
    public const int BytesPerChar = 6;

    // Keys by their bit; a message is whole when every bit of its keys is set.
    private const int IdKey = 1, TemplateKey = 2, OwnerKey = 4, KindKey = 8, XKey = 16, YKey = 32;
    private static readonly byte[][] Keys = ["id"u8.ToArray(), "w"u8.ToArray(), "oid"u8.ToArray(), "t"u8.ToArray(), "x"u8.ToArray(), "y"u8.ToArray()];

    public static bool TryReadShot(ReadOnlySpan<byte> json, Span<char> idBuffer, Span<char> templateBuffer, out ShotMessage shot)
    {
        shot = default;
        Span<char> kindBuffer = stackalloc char[MaxKindLength * BytesPerChar];
        int idLength = 0, templateLength = 0, kindLength = 0;
        float x = 0, y = 0;
        int valid = 0;
        try
        {
            var reader = new Utf8JsonReader(json);
            if (!Begin(ref reader))
                return false;
            while (NextKey(ref reader, out int key))
            {
                valid = key switch
                {
                    IdKey => Mark(valid, key, Token(ref reader, idBuffer, BattleHandler.MaxShotIdLength, out idLength)),
                    TemplateKey => Mark(valid, key, Token(ref reader, templateBuffer, BattleHandler.MaxTemplateLength, out templateLength)),
                    OwnerKey => Mark(valid, key, Long(ref reader, out shot.Owner)),
                    KindKey => Mark(valid, key, Text(ref reader, kindBuffer, MaxKindLength, out kindLength)),
                    XKey => Mark(valid, key, Coordinate(ref reader, out x)),
                    YKey => Mark(valid, key, Coordinate(ref reader, out y)),
                    _ => valid,
                };
                if (!SkipNested(ref reader))
                    return false;
            }
            if (!Ended(ref reader) || valid != (IdKey | TemplateKey | OwnerKey | KindKey | XKey | YKey))
                return false;
        }
        catch (JsonException)
        {
            return false;
        }
        shot.Id = idBuffer[..idLength];
        shot.Template = templateBuffer[..templateLength];
        shot.Kind = Kind(kindBuffer[..kindLength]);
        shot.Pos = new Vector2(x, y);
        return true;
    }

    /// <summary>"pet": {"id","x","y"}.</summary>
    public static bool TryReadPet(ReadOnlySpan<byte> json, out long petId, out Vector2 pos)
    {
        petId = 0;
        pos = default;
        float x = 0, y = 0;
        int valid = 0;
        try
        {
            var reader = new Utf8JsonReader(json);
            if (!Begin(ref reader))
                return false;
            while (NextKey(ref reader, out int key))
            {
                valid = key switch
                {
                    IdKey => Mark(valid, key, Long(ref reader, out petId)),
                    XKey => Mark(valid, key, Coordinate(ref reader, out x)),
                    YKey => Mark(valid, key, Coordinate(ref reader, out y)),
                    _ => valid,
                };
                if (!SkipNested(ref reader))
                    return false;
            }
            if (!Ended(ref reader) || valid != (IdKey | XKey | YKey))
                return false;
        }
        catch (JsonException)
        {
            return false;
        }
        pos = new Vector2(x, y);
        return true;
    }

    private static bool Begin(ref Utf8JsonReader reader) => reader.Read() && reader.TokenType == JsonTokenType.StartObject;

    private static bool Ended(ref Utf8JsonReader reader) => reader.TokenType == JsonTokenType.EndObject;

    /// <summary>Moves onto the next member's value and names its key by bit, 0 for a key no message has; false at the object's end.</summary>
    private static bool NextKey(ref Utf8JsonReader reader, out int key)
    {
        key = 0;
        if (!reader.Read() || reader.TokenType != JsonTokenType.PropertyName)
            return false;
        for (int i = 0; i < Keys.Length; i++)
        {
            if (reader.ValueTextEquals(Keys[i]))
            {
                key = 1 << i;
                break;
            }
        }
        return reader.Read();
    }

    private static int Mark(int valid, int key, bool ok) => ok ? valid | key : valid & ~key;

    /// <summary>Steps over a value that is an object or an array, so its keys are not taken for the message's own.</summary>
    private static bool SkipNested(ref Utf8JsonReader reader) =>
        reader.TokenType is not (JsonTokenType.StartObject or JsonTokenType.StartArray) || reader.TrySkip();

    private static ShotReport Kind(ReadOnlySpan<char> kind) => kind switch
    {
        "start" => ShotReport.Start,
        "update" => ShotReport.Update,
        "bounce" => ShotReport.Bounce,
        "destroy" => ShotReport.Destroy,
        _ => ShotReport.Unknown,
    };

    private static bool Long(ref Utf8JsonReader reader, out long value)
    {
        value = 0;
        return reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out value);
    }

    private static bool Coordinate(ref Utf8JsonReader reader, out float value)
    {
        value = 0;
        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetDouble(out double d) || !double.IsFinite(d)
            || Math.Abs(d) > BattlePayload.MaxCoordinate)
            return false;
        value = (float)d;
        return true;
    }

    /// <summary>A text of 1 to <paramref name="maxLength"/> characters, unescaped into <paramref name="buffer"/>.</summary>
    private static bool Text(ref Utf8JsonReader reader, scoped Span<char> buffer, int maxLength, out int length)
    {
        length = 0;
        if (reader.TokenType != JsonTokenType.String)
            return false;
        var raw = reader.ValueSpan;
        if (raw.Length > buffer.Length)
            return false;
        if (!reader.ValueIsEscaped)
        {
            if (!Encoding.UTF8.TryGetChars(raw, buffer, out length))
                return false;
        }
        else
        {
            try
            {
                length = reader.CopyString(buffer);
            }
            catch (InvalidOperationException)
            {
                // An escape that makes no text, a lone surrogate say.
                return false;
            }
        }
        return length is > 0 && length <= maxLength;
    }

    /// <summary>Ids and templates: as <see cref="BattlePayload.TryToken"/>.</summary>
    private static bool Token(ref Utf8JsonReader reader, scoped Span<char> buffer, int maxLength, out int length)
    {
        if (!Text(ref reader, buffer, maxLength, out length))
            return false;
        foreach (char c in buffer[..length])
            if (!BattlePayload.IsTokenChar(c))
                return false;
        return true;
    }
}
