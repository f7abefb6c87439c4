using System.Text.Json;
using System.Text.Json.Nodes;
using MageDuel.Server.Routing;

namespace MageDuel.LoadDriver;

/// <summary>
/// Stands in for the battle relay: "pair" {"id":k} joins the two connections that send the same k,
/// and every "relay" then goes to the partner as "relayed" with its payload unchanged.
/// Registered only by this driver, never by the real server.
/// </summary>
internal sealed class RelayHandler : IGameHandler
{
    private const string PartnerKey = "relay.partner";
    private readonly Dictionary<int, IGameSession> _waiting = new();
    private int _pairs;

    public IReadOnlyCollection<string> Events { get; } = ["pair", "relay"];

    public int Pairs => Volatile.Read(ref _pairs);

    public void Handle(IGameSession session, string eventName, JsonElement? payload)
    {
        if (eventName == "pair")
        {
            int id = payload!.Value.GetProperty("id").GetInt32();
            // Both halves of a pair arrive on different readers at about the same time.
            lock (_waiting)
            {
                if (_waiting.Remove(id, out var partner))
                {
                    partner.Items[PartnerKey] = session;
                    session.Items[PartnerKey] = partner;
                    _pairs++;
                }
                else
                {
                    _waiting[id] = session;
                }
            }
            return;
        }

        if (session.Items.TryGetValue(PartnerKey, out var other) && payload is { } body)
            ((IGameSession)other).Send("relayed", body.ValueKind == JsonValueKind.Object ? JsonObject.Create(body) : JsonValue.Create(body));
    }

    public void OnDisconnected(IGameSession session)
    {
        if (session.Items.TryGetValue(PartnerKey, out var other))
            ((IGameSession)other).Items.Remove(PartnerKey);
    }
}
