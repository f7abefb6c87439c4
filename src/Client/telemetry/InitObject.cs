/*
 * Carries the start record's five texts, escaped by LogManager before they arrive here, to the
 * inherited toJson.
 */
namespace Veldmark.LogClient;

/// <summary>The value of a start record: what the client runs on.</summary>
public sealed class InitObject : JsonObject
{
    public string? pl;
    public string? os;
    public string? dm;
    public string? gd;
    public string? c;

    public InitObject() { }

    /// <summary>
    /// All five are strings, so swapped arguments would still compile.
    /// </summary>
    public InitObject(string? pl, string? os, string? dm, string? gd, string? c)
    {
        this.pl = pl;
        this.os = os;
        this.dm = dm;
        this.gd = gd;
        this.c = c;
    }

    /// <summary>
    /// toJson writes only what is listed here; a new field needs its own entry.
    /// </summary>
    protected override IEnumerable<KeyValuePair<string, string?>> Fields() =>
    [
        F("pl", pl), F("os", os), F("dm", dm), F("gd", gd), F("c", c),
    ];
}
