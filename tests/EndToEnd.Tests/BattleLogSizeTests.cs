using System.Text.RegularExpressions;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Tests.Lobby;

namespace MageDuel.Client.Tests.App;

/// <summary>
/// What a whole battle leaves in the client's log file at the default level: a headless client
/// logs in to the reference server, plays a full-length battle against its bot (the battle's own
/// clock, run by the test, with the client's frames between its ticks) and goes home.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed partial class BattleLogSizeTests : IAsyncDisposable
{
    private const int Budget = 20 * 1024;
    private readonly ServerGame _game = ServerGame.StartOnTestClock("--Battles:BotWaitSeconds=0.2");
    private readonly string _folder = Directory.CreateTempSubdirectory("mageduel-battle-log-").FullName;

    private LobbyFixture Client => _game.Client;

    public async ValueTask DisposeAsync()
    {
        await _game.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    [GeneratedRegex(@"battle_update x(\d+)")]
    private static partial Regex UpdatesCounted();

    [Fact]
    public void A_whole_battle_from_the_login_to_the_way_home_logs_under_20_KB()
    {
        var file = Path.Combine(_folder, "mageduel.log");
        Client.Host.Log.AddFile(file);
        var nav = _game.LogInToHome();

        nav.OpenBattle();
        Client.Until(() => File.ReadAllText(file).Contains("OnEvent: findArena"), gameSeconds: 60, realSleepMs: 5);
        _game.RunServerClock(TimeSpan.FromSeconds(0.2));
        Client.Until(() => nav.BattleView is { ActiveSelf: true }, gameSeconds: 60, realSleepMs: 5);

        // The default two minutes, a tenth of a second at a time, the client's frames between.
        for (int tenth = 0; tenth < 1200 && !nav.rewardUi!.GameObject.ActiveSelf; tenth++)
        {
            _game.RunServerClock(TimeSpan.FromSeconds(0.1));
            Client.Frames(3);
            if (tenth % 100 == 50) _game.CastByDrag();
            Thread.Sleep(1);
        }
        Client.Until(() => nav.rewardUi!.GameObject.ActiveSelf, gameSeconds: 60, realSleepMs: 5);
        Client.Until(() => !nav.InBattle && nav.HomeView is { ActiveSelf: true }, gameSeconds: 60, realSleepMs: 5);

        var log = File.ReadAllText(file);
        long size = new FileInfo(file).Length;
        Assert.True(size < Budget, $"The log is {size:N0} bytes:\n{log}");
        // The battle's updates came, ten a second, and were counted rather than written one by one.
        var counted = UpdatesCounted().Match(log);
        Assert.True(counted.Success && int.Parse(counted.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) >= 1000, log);
        Assert.Contains("OnEvent: battle_leave", log);
    }
}
