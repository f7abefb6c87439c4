using System.Text.Json;

namespace MageDuel.Server.Battles;

/// <summary>
/// Strict reads of the battle messages: the key present with the JSON type the client sends,
/// numbers in range and finite, texts short. A failed read rejects the whole message. The two
/// hottest messages are read from their bytes instead, to the same rules (<see cref="BattleReports"/>).
/// </summary>
internal static class BattlePayload
{
    /// <summary>No arena reaches this far; anything beyond is not a position a client can report.</summary>
    public const float MaxCoordinate = 1000f;

    public static bool TryObject(JsonElement? payload, out JsonElement obj) => Game.Payload.TryObject(payload, out obj);

    public static bool TryInt(JsonElement obj, string key, out int value) => Game.Payload.TryInt(obj, key, out value);

    public static bool TryLong(JsonElement obj, string key, out long value)
    {
        value = 0;
        return obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out value);
    }

    /// <summary>A text within the length that is not empty (ids and codes are never empty).</summary>
    public static bool TryString(JsonElement obj, string key, int maxLength, out string value) =>
        Game.Payload.TryString(obj, key, maxLength, out value) && value.Length > 0;

    /// <summary>Ids and room codes: letters, digits, '_', '-' and '.', which is all the client and the platform make.</summary>
    public static bool TryToken(JsonElement obj, string key, int maxLength, out string value) =>
        TryString(obj, key, maxLength, out value) && value.All(IsTokenChar);

    public static bool IsTokenChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.';
}
