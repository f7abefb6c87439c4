using System.Text.Json;
using System.Text.Json.Nodes;

namespace MageDuel.Engine.Services;

/// <summary>
/// The desktop's analytics and app-event services: one JSON object a line in a local file, so
/// what a phone would send to its analytics backends can be read and checked on the machine.
/// Safe from any thread; a file that cannot be written is skipped silently (analytics never break
/// the game).
/// </summary>
public sealed class JsonLinesEventLog : IAnalyticsService, IAppEventService
{
    private readonly string? _path;
    private readonly object _lock = new();

    /// <param name="path">The log file; null keeps the events in <see cref="Recent"/> only.</param>
    public JsonLinesEventLog(string? path) => _path = path;

    /// <summary>The last events written, newest last (for tests and the debug overlay).</summary>
    public List<string> Recent { get; } = new();

    public void LogEvent(string eventName, string parameterName, string value) =>
        Write(new JsonObject { ["kind"] = "analytics", ["event"] = eventName, ["param"] = parameterName, ["value"] = value });

    public void LogEvent(string eventName, string parameterName, long value) =>
        Write(new JsonObject { ["kind"] = "analytics", ["event"] = eventName, ["param"] = parameterName, ["value"] = value });

    public void LogAppEvent(string eventName, double? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null)
    {
        var o = new JsonObject { ["kind"] = "app", ["event"] = eventName };
        if (valueToSum.HasValue) o["sum"] = valueToSum.Value;
        if (parameters != null)
        {
            var p = new JsonObject();
            foreach (var (k, v) in parameters) p[k] = JsonValue.Create(v?.ToString());
            o["params"] = p;
        }
        Write(o);
    }

    private void Write(JsonObject o)
    {
        o["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        string line = o.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
        lock (_lock)
        {
            Recent.Add(line);
            if (Recent.Count > 200) Recent.RemoveAt(0);
            if (_path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
                File.AppendAllText(_path, line + "\n");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
