/*
 * Turns arena JSON into a validated, read-only list of zones with lookup by name. Default parses
 * the shipped data on first use, while LoadFile reads a file and hands its text to Parse. Parse
 * runs Validate on the zones one by one, and the first broken rule stops loading with an
 * ArenaDataException, so a catalogue exists only once its zones have passed.
 */
using System.Text.Json;

namespace MageDuel.Protocol.Arenas;

/// <summary>Raised when arena data is malformed or breaks one of the rules the game relies on.</summary>
public sealed class ArenaDataException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The arenas of the game, read from the arena data (<see cref="ArenaData.Json"/> unless a file
/// is given). Loading checks every rule that play depends on, so a bad file fails at start-up
/// with a message that names the zone, not in the middle of a battle.
/// </summary>
public sealed class ArenaCatalogue
{
    /// <summary>
    /// Lazy delays parsing until Default is read, by which time FileOptions below is initialised. A
    /// failed parse is remembered and thrown again on later reads.
    /// </summary>
    private static readonly Lazy<ArenaCatalogue> Shipped = new(() => Parse(ArenaData.Json));

    private static readonly JsonSerializerOptions FileOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, ArenaZone> _byZone;

    private ArenaCatalogue(List<ArenaZone> zones)
    {
        Zones = zones;
        // ToDictionary throws on a repeated key; Parse has already ruled that out with the same
        // ordinal comparison.
        _byZone = zones.ToDictionary(z => z.zone, StringComparer.Ordinal);
    }

    /// <summary>The arenas shipped with the game.</summary>
    public static ArenaCatalogue Default => Shipped.Value;

    public IReadOnlyList<ArenaZone> Zones { get; }

    /// <summary>
    /// Names match by exact case; null and unknown names both give null.
    /// </summary>
    public ArenaZone? Find(string? zone) => zone != null && _byZone.TryGetValue(zone, out var z) ? z : null;

    /// <summary>
    /// Missing or unreadable files raise the same exception type as bad content, so callers can
    /// catch one type for both.
    /// </summary>
    public static ArenaCatalogue LoadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArenaDataException($"Arena data '{path}' cannot be read: {e.Message}", e);
        }
        return Parse(text);
    }

    public static ArenaCatalogue Parse(string json)
    {
        ArenaFile? file;
        try
        {
            file = JsonSerializer.Deserialize<ArenaFile>(json, FileOptions);
        }
        catch (JsonException e)
        {
            throw new ArenaDataException($"Arena data is not valid JSON: {e.Message}", e);
        }
        if (file?.zones == null || file.zones.Count == 0) throw new ArenaDataException("Arena data has no zones.");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var z in file.zones)
        {
            Validate(z);
            if (!seen.Add(z.zone)) throw new ArenaDataException($"Zone '{z.zone}' appears twice.");
        }
        return new ArenaCatalogue(file.zones);
    }

    /// <summary>
    /// The name is checked first because the later messages quote it.
    /// </summary>
    private static void Validate(ArenaZone z)
    {
        if (string.IsNullOrWhiteSpace(z.zone)) throw new ArenaDataException("A zone has no name.");
        var b = z.bounds;
        if (b.maxX <= b.minX || b.maxY <= b.minY) throw new ArenaDataException($"Zone '{z.zone}': empty bounds.");
        if (z.left.Count == 0 || z.right.Count == 0)
            throw new ArenaDataException($"Zone '{z.zone}': each side needs at least one hero spot.");
        CheckSpots(z, z.left, leftSide: true);
        CheckSpots(z, z.right, leftSide: false);
        // Pet anchors need only lie within the bounds; side and ground are not checked for them.
        foreach (var p in z.petLeft.Concat(z.petRight))
            if (!b.Contains(p.x, p.y)) throw new ArenaDataException($"Zone '{z.zone}': pet anchor ({p.x}, {p.y}) is outside the bounds.");
        foreach (var box in z.ground.Concat(z.reflect))
            if (box.w <= 0 || box.h <= 0) throw new ArenaDataException($"Zone '{z.zone}': a box at ({box.x}, {box.y}) has no size.");
    }

    private static void CheckSpots(ArenaZone z, List<ArenaPoint> spots, bool leftSide)
    {
        foreach (var s in spots)
        {
            string where = $"Zone '{z.zone}': hero spot ({s.x}, {s.y})";
            // Zero belongs to the right: x = 0 is rejected for a left spot and accepted for a
            // right one.
            if (leftSide ? s.x >= 0 : s.x < 0)
                throw new ArenaDataException($"{where} is on the wrong side (x below 0 is the left).");
            if (!z.bounds.Contains(s.x, s.y)) throw new ArenaDataException($"{where} is outside the bounds.");
            if (z.GroundUnder(s) == null) throw new ArenaDataException($"{where} has no ground under it.");
        }
    }

    private sealed class ArenaFile
    {
        /// <summary>
        /// Matched to the JSON key by exact case under these options, so renaming it would leave it
        /// null and Parse would report no zones.
        /// </summary>
        public List<ArenaZone>? zones { get; set; }
    }
}
