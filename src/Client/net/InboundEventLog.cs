using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using MageDuel.Engine;
using MageDuel.Protocol.Events;
using MageDuel.Protocol.Json;

namespace MageDuel.Client.Net;

/// <summary>
/// What the log says of each inbound event. At the default level a short line per event ("OnEvent:
/// cfg (30412 bytes)"), except the battle's streams ("battle_update" ten times a second, "bullet"
/// on every other frame of a projectile), which are counted and told as one line when a battle
/// starts or ends. With the log's debug lines on, every event is written with its whole payload
/// ("OnEvent: name : json"), save the coin grant, whose payload is a token that would pay out.
/// The connection's own states ("open", "close", ...) are debug lines: the socket says in its own
/// words what happened. Called from the dispatcher's event callback, on the main loop or a socket
/// thread, so the counts are kept under a lock.
/// </summary>
public sealed class InboundEventLog
{
    private static readonly string[] Streams = [ServerEvents.BattleUpdate, ServerEvents.Bullet];
    private static readonly HashSet<string> ConnectionStates = new(StringComparer.Ordinal) { "open", "close", "error", "connect", "disconnect" };
    private static readonly HashSet<string> CountsEndAt = new(StringComparer.Ordinal) { ServerEvents.BattleStart, ServerEvents.BattleLeave, ServerEvents.Start };

    private readonly object _gate = new();
    private readonly int[] _counted = new int[Streams.Length];

    public void Write(AppLog log, string name, JsonObject? payload)
    {
        if (ConnectionStates.Contains(name))
        {
            log.Debug("OnEvent: " + name);
            return;
        }
        int stream = Array.IndexOf(Streams, name);
        if (stream >= 0)
        {
            lock (_gate) _counted[stream]++;
            if (log.DebugEnabled) log.Debug(Full(name, payload));
            return;
        }
        if (CountsEndAt.Contains(name) && TakeCounts() is { } counts) log.Log(counts);
        if (name == ServerEvents.ApiCoinResult || payload == null) log.Log("OnEvent: " + name);
        else if (log.DebugEnabled) log.Debug(Full(name, payload));
        else log.Log("OnEvent: " + name + " (" + Encoding.UTF8.GetByteCount(payload.ToJsonString(RecordJson.Options)).ToString(CultureInfo.InvariantCulture) + " bytes)");
    }

    private static string Full(string name, JsonObject? payload) =>
        "OnEvent: " + name + " : " + (payload?.ToJsonString(RecordJson.Options) ?? "");

    /// <summary>The line for the streams counted since the last one, or null when none came.</summary>
    private string? TakeCounts()
    {
        lock (_gate)
        {
            if (Array.TrueForAll(_counted, c => c == 0)) return null;
            var parts = new List<string>();
            for (int i = 0; i < Streams.Length; i++)
            {
                if (_counted[i] > 0) parts.Add(Streams[i] + " x" + _counted[i].ToString(CultureInfo.InvariantCulture));
                _counted[i] = 0;
            }
            return "OnEvent: " + string.Join(", ", parts) + " since the last count";
        }
    }
}
