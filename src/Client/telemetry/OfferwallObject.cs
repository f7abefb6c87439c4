/*
 * Carries two nullable strings and gives them to the JsonObject base through Fields, pl ahead of
 * rv.
 */
namespace Veldmark.LogClient;

/// <summary>The value of an offer-wall record.</summary>
public sealed class OfferwallObject : JsonObject
{
    public string? pl;
    public string? rv;

    public OfferwallObject() { }

    public OfferwallObject(string? pl, string? rv)
    {
        this.pl = pl;
        this.rv = rv;
    }

    protected override IEnumerable<KeyValuePair<string, string?>> Fields() => [F("pl", pl), F("rv", rv)];
}
