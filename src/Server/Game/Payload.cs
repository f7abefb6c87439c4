using System.Text.Json;

namespace MageDuel.Server.Game;

/// <summary>
/// Strict reads of a client payload: the key present with the JSON type the client sends, numbers
/// whole and inside int range, texts within a length. Anything else fails the read, and the
/// handler rejects the message before touching the player.
/// </summary>
internal static class Payload
{
    public static bool TryObject(JsonElement? payload, out JsonElement obj)
    {
        obj = default;
        if (payload is not { ValueKind: JsonValueKind.Object } value)
            return false;
        obj = value;
        return true;
    }

    public static bool TryInt(JsonElement obj, string key, out int value)
    {
        value = 0;
        return obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }

    /// <summary>True when the key is absent (value null) or holds an int.</summary>
    public static bool TryOptionalInt(JsonElement obj, string key, out int? value)
    {
        value = null;
        if (!obj.TryGetProperty(key, out var v))
            return true;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
            return false;
        value = i;
        return true;
    }

    public static bool TryString(JsonElement obj, string key, int maxLength, out string value)
    {
        value = "";
        if (!obj.TryGetProperty(key, out var v) || v.ValueKind != JsonValueKind.String)
            return false;
        var s = v.GetString()!;
        if (s.Length > maxLength)
            return false;
        value = s;
        return true;
    }

    /// <summary>True when the key is absent (value null) or holds a text within the length.</summary>
    public static bool TryOptionalString(JsonElement obj, string key, int maxLength, out string? value)
    {
        value = null;
        if (!obj.TryGetProperty(key, out _))
            return true;
        if (!TryString(obj, key, maxLength, out var s))
            return false;
        value = s;
        return true;
    }
}
