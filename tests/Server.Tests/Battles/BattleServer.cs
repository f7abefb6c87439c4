using MageDuel.Protocol.Records;
using MageDuel.Server.Battles;
using MageDuel.Server.Game;
using MageDuel.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;

namespace MageDuel.Server.Tests.Battles;

/// <summary>
/// The server as the host composes it (economy and battles) on loopback with a real database in a
/// temp folder. The bot wait is long unless a test sets it, so pairing tests never meet a bot.
/// </summary>
internal sealed class BattleServer : IAsyncDisposable
{
    private readonly List<BattleClient> _clients = new();
    private int _devices;

    private BattleServer(RunningServer server, string dir)
    {
        Server = server;
        Dir = dir;
    }

    public RunningServer Server { get; }
    public string Dir { get; }
    public IPlayerStore Store => Server.Services.GetRequiredService<IPlayerStore>();

    public static async Task<BattleServer> StartAsync(params (string Key, string Value)[] settings)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mageduel-battle-" + Guid.NewGuid().ToString("N"));
        var values = new Dictionary<string, string?>
        {
            ["Server:DataDir"] = dir,
            ["Battles:BotWaitSeconds"] = "600",
            ["Battles:TickHz"] = "20",
        };
        foreach (var (key, value) in settings)
            values[key] = value;
        var config = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        try
        {
            var server = await ServerHost.StartAsync(["--urls", "http://127.0.0.1:0"], services =>
            {
                services.AddGameBattles(config);
                services.AddGameEconomy(config);
            });
            return new BattleServer(server, dir);
        }
        catch
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (DirectoryNotFoundException) { } catch (IOException) { }
            throw;
        }
    }

    public async Task<BattleClient> LoginAsync()
    {
        var client = await BattleClient.LoginAsync(Server, "device-" + Interlocked.Increment(ref _devices));
        lock (_clients)
            _clients.Add(client);
        return client;
    }

    /// <summary>Two players who asked for a player-versus-player battle one after the other, and the battle they got.</summary>
    public async Task<(BattleClient A, BattleClient B, BattleModel Battle)> PairAsync()
    {
        var a = await LoginAsync();
        var b = await LoginAsync();
        await a.FindAsync();
        await a.WaitAsync("findArena");
        await b.FindAsync();
        var battle = await a.BattleStartAsync();
        await b.BattleStartAsync();
        return (a, b, battle);
    }

    public PlayerModel Stored(BattleClient client) => Store.Get(client.Id)!;

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients)
            await c.DisposeAsync();
        await Server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
