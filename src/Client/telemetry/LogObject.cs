/*
 * Carries seven nullable strings and hands them to the JsonObject base as name and value pairs
 * through Fields.
 */
namespace Veldmark.LogClient;

/// <summary>One telemetry datagram.</summary>
public sealed class LogObject : JsonObject
{
    public string? pid;
    public string? uid;
    public string? sid;
    public string? ti;
    public string? tp;
    public string? c;
    public string? v;

    public LogObject() { }

    public LogObject(string? pid, string? uid, string? sid, string? ti, string? tp, string? c, string? v)
    {
        this.pid = pid;
        this.uid = uid;
        this.sid = sid;
        this.ti = ti;
        this.tp = tp;
        this.c = c;
        this.v = v;
    }

    /// <summary>
    /// The keys are literals, so renaming a field leaves its key unchanged, and a new field also
    /// needs an entry here.
    /// </summary>
    protected override IEnumerable<KeyValuePair<string, string?>> Fields() =>
    [
        F("pid", pid), F("uid", uid), F("sid", sid), F("ti", ti), F("tp", tp), F("c", c), F("v", v),
    ];
}
