using System.Text.Json.Nodes;
using MageDuel.Server.Routing;

namespace MageDuel.Server.Tests.Battles;

/// <summary>
/// A player's connection that does something the moment the server sends it a given event, on
/// the server's own thread: the soonest a player could answer it. It records the names of what it
/// is sent and completes <see cref="Arrived"/> when <c>until</c> comes.
/// </summary>
internal sealed class ActOnEventSession(string on, Action act, string until) : IGameSession
{
    private readonly List<string> _names = new();

    /// <summary>The names sent so far, once <c>until</c> has come.</summary>
    public TaskCompletionSource<string[]> Arrived { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public string SessionId => "act-on-" + on;
    public long? PlayerId { get; set; }
    public IDictionary<string, object> Items { get; } = new Dictionary<string, object>();
    public void Close(string reason) { }

    public void Send(string eventName, JsonNode? payload)
    {
        lock (_names)
        {
            _names.Add(eventName);
            if (eventName == until)
                Arrived.TrySetResult(_names.ToArray());
        }
        if (eventName == on)
            act();
    }
}
