using MageDuel.Protocol.Records;
using MageDuel.Server.Battles;
using MageDuel.Server.Game;
using MageDuel.Server.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;

namespace MageDuel.Server.Tests.Battles;

/// <summary>
/// The server as the host composes it (economy and battles) on loopback with a real database in a
/// temp folder, on a clock that only the test moves: battles tick, bots arrive and clocks run out
/// when <see cref="Clock"/> is advanced, never on their own. The bot wait is long unless a test
/// sets it, so pairing tests never meet a bot.
/// </summary>
internal sealed class BattleServer : IAsyncDisposable
{
    private const int TickHz = 20;
    private readonly List<BattleClient> _clients = new();
    private int _devices;

    private BattleServer(RunningServer server, string dir, FakeTimeProvider clock)
    {
        Server = server;
        Dir = dir;
        Clock = clock;
        _battleClock = server.Services.GetRequiredService<BattleClock>();
    }

    private readonly BattleClock _battleClock;

    public RunningServer Server { get; }
    public string Dir { get; }

    /// <summary>The clock of the battles, the matchmaker and the store.</summary>
    public FakeTimeProvider Clock { get; }

    /// <summary>One step of a battle's own loop.</summary>
    public static readonly TimeSpan Tick = TimeSpan.FromSeconds(1.0 / TickHz);
    public IPlayerStore Store => Server.Services.GetRequiredService<IPlayerStore>();

    public static async Task<BattleServer> StartAsync(params (string Key, string Value)[] settings)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mageduel-battle-" + Guid.NewGuid().ToString("N"));
        var values = new Dictionary<string, string?>
        {
            ["Server:DataDir"] = dir,
            ["Battles:BotWaitSeconds"] = "600",
            ["Battles:TickHz"] = TickHz.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        foreach (var (key, value) in settings)
            values[key] = value;
        var config = new ConfigurationBuilder().AddInMemoryCollection(values).Build();
        var clock = new FakeTimeProvider();
        try
        {
            var server = await ServerHost.StartAsync(["--urls", "http://127.0.0.1:0"], services =>
            {
                services.AddSingleton<TimeProvider>(clock);
                services.AddGameBattles(config);
                services.AddGameEconomy(config);
            });
            return new BattleServer(server, dir, clock);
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

    /// <summary>
    /// Runs the battles' loop one tick at a time, each time looking at the update it sent to
    /// <paramref name="client"/>, until one shows what <paramref name="match"/> asks for: within
    /// <paramref name="maxTicks"/> ticks when given, else for as long as a wait for an event lasts.
    /// Where another flow steps the same clock, its ticks' updates come in between, and a report
    /// still on its way to the server needs time, not a count of ticks.
    /// </summary>
    public async Task<BattleInfo> TickUntilAsync(BattleClient client, Func<BattleInfo, bool> match, int? maxTicks = null)
    {
        var until = DateTime.UtcNow + BattleClient.Patience;
        for (int i = 0; maxTicks is { } most ? i < most : DateTime.UtcNow < until; i++)
        {
            int mark = client.Mark;
            Step();
            var info = await client.UpdateAsync(_ => true, mark);
            if (match(info))
                return info;
        }
        throw new TimeoutException(maxTicks is { } ticks ? $"No update matched within {ticks} ticks." : $"No update matched within {BattleClient.Patience.TotalSeconds:0} s.");
    }

    /// <summary>Moves the clock on by whole ticks, so each battle steps as its own loop would.</summary>
    public void Run(TimeSpan time)
    {
        for (var passed = TimeSpan.Zero; passed < time; passed += Tick)
            Step();
    }

    /// <summary>
    /// One tick of time, and the battles' clock told of it: the fake clock's own timer can leave
    /// a firing out when another timer changes at the same moment, and the battles' clock ticks
    /// whatever is due by the time, so this makes up for a firing left out and adds nothing.
    /// </summary>
    public void Step()
    {
        Clock.Advance(Tick);
        _battleClock.FireNow();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients)
            await c.DisposeAsync();
        await Server.DisposeAsync();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
