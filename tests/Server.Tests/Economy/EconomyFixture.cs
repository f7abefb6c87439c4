/*
 * Hosts the game economy inside the test process and feeds client messages straight to its
 * handlers, without a network. The constructor builds the service container and maps each event
 * name to its handler; Send parses the JSON text and calls that handler with a FakeSession, which
 * keeps the replies. Tests log in before they use Arrange or Stored, since both need the session's
 * PlayerId. They then compare the verdict, the last player record sent and the stored one.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Server.Catalogue;
using MageDuel.Server.Game;
using MageDuel.Server.Routing;
using MageDuel.Server.Storage;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace MageDuel.Server.Tests.Economy;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(int seconds) => Now = Now.AddSeconds(seconds);
    public long Unix => Now.ToUnixTimeSeconds();
}

/// <summary>Records what the handlers send, in order.</summary>
public sealed class FakeSession(string id = "s1") : IGameSession
{
    public string SessionId { get; } = id;
    public long? PlayerId { get; set; }
    public IDictionary<string, object> Items { get; } = new Dictionary<string, object>();
    public List<(string Name, JsonNode? Payload)> Sent { get; } = new();
    public bool Closed { get; private set; }
    public void Send(string eventName, JsonNode? payload) => Sent.Add((eventName, payload));
    public void Close(string reason) => Closed = true;

    /// <summary>
    /// Accepts "start" as well, since that event also carries a player record. Going through JSON
    /// text makes the test read what a client would parse. Throws when neither event was sent.
    /// </summary>
    public PlayerModel LastPlayer() =>
        RecordJson.Read<PlayerModel>(Sent.Last(s => s.Name is "player" or "start").Payload!.ToJsonString());
}

public sealed class FakeBills : IBillVerifier
{
    public Dictionary<string, BillGrant> Genuine { get; } = new();
    /// <summary>
    /// Looks at the token alone; the player and the value are ignored.
    /// </summary>
    public BillGrant? Verify(PlayerModel player, string token, string value) => Genuine.GetValueOrDefault(token);
}

/// <summary>
/// The economy as the host wires it (AddGameEconomy), on a real SQLite file in a temp folder,
/// with a hand-moved clock and a bill verifier the test fills.
/// </summary>
public sealed class EconomyFixture : IDisposable
{
    public string DataDir { get; }
    /// <summary>
    /// Starts on a whole second, and Advance adds whole seconds, so Unix loses nothing and tests
    /// can compare times exactly.
    /// </summary>
    public ManualTime Time { get; } = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
    public FakeBills Bills { get; } = new();
    public RecordingLogs Logs { get; } = new();
    public ServiceProvider Services { get; }
    public IPlayerStore Store => Services.GetRequiredService<IPlayerStore>();
    public GameCatalogue Catalogue => Services.GetRequiredService<GameCatalogue>();
    private readonly Dictionary<string, IGameHandler> _byEvent;

    public EconomyFixture(string? dataDir = null, Dictionary<string, string?>? settings = null)
    {
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "mageduel-eco-" + Guid.NewGuid().ToString("N"));
        var values = new Dictionary<string, string?> { ["Server:DataDir"] = DataDir };
        foreach (var kv in settings ?? new())
            values[kv.Key] = kv.Value;
        var config = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        var services = new ServiceCollection().AddLogging(b => b.AddProvider(Logs).SetMinimumLevel(LogLevel.Trace));
        services.AddSingleton<TimeProvider>(Time);
        services.AddSingleton<IBillVerifier>(Bills);
        services.AddGameEconomy(config);
        Services = services.BuildServiceProvider();
        // ToDictionary throws on a repeated key, so two handlers claiming one event fail the
        // fixture at once.
        _byEvent = Services.GetServices<IGameHandler>().SelectMany(h => h.Events.Select(e => (e, h))).ToDictionary(x => x.e, x => x.h);
    }

    /// <summary>Sends one client message; payload is JSON text ("null" for none). Returns the verdict.</summary>
    public Verdict Send(FakeSession session, string eventName, string payload)
    {
        using var doc = JsonDocument.Parse(payload);
        // The clone outlives doc, which is disposed on return. JSON null becomes a null element,
        // meaning no payload.
        JsonElement? element = doc.RootElement.ValueKind == JsonValueKind.Null ? null : doc.RootElement.Clone();
        // The two handler types take different arguments, hence the switch. An event no handler
        // lists throws KeyNotFoundException from the lookup.
        return _byEvent[eventName] switch
        {
            LobbyHandler lobby => lobby.Process(session, eventName, element),
            LoginHandler login => login.Process(session, element),
            var other => throw new InvalidOperationException(other.GetType().Name),
        };
    }

    public FakeSession Login(string device = "device-1", string social = "none")
    {
        // Sessions made here share the id "s1"; a test that needs distinct ids must build its own
        // FakeSession.
        var session = new FakeSession();
        var verdict = Send(session, "login", $$"""{"ver":2,"device":"{{device}}","social":"{{social}}","push":"push-secret"}""");
        Assert.True(verdict.Accepted, verdict.ToString());
        // Drops the login's own replies, so Sent holds just what the test provokes.
        session.Sent.Clear();
        return session;
    }

    /// <summary>Sets the player's state directly in storage, as a battle reward would.</summary>
    public void Arrange(FakeSession session, Action<PlayerModel> arrange) =>
        Assert.True(Store.Change(session.PlayerId!.Value, c =>
        {
            arrange(c.Player);
            return Verdict.Ok;
        }).Accepted);

    public PlayerModel Stored(FakeSession session) => Store.Get(session.PlayerId!.Value)!;

    public void Dispose()
    {
        // The services go first, as they may hold the database file open; a folder that still
        // cannot be deleted is left behind.
        Services.Dispose();
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
