using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Client.Content.Lobby;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Tests.Lobby;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Server;

namespace MageDuel.Client.Tests.App;

/// <summary>
/// The reference server and a headless client play a whole battle: login, the PvP search that
/// the server answers with a bot, the flight into the arena, a cast, the result screen and the way
/// back to the home screen. The battle is made short by the server's settings.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class WholeBattleTests : IAsyncLifetime
{
    private readonly string _data = Directory.CreateTempSubdirectory("mageduel-battle-").FullName;
    private RunningServer _server = null!;
    private LobbyFixture _f = null!;

    public async Task InitializeAsync()
    {
        _server = await GameServer.StartAsync(["--urls", "http://127.0.0.1:0", "--Server:DataDir", _data, "--Telemetry:Port", "0",
            "--Logging:LogLevel:Default=Warning", "--Battles:BotWaitSeconds=0.2", "--Battles:DurationSeconds=4"]);
        _f = new LobbyFixture();
        ServerSocket.Settings = new ServerSocketSettings { ServerUrl = $"ws://127.0.0.1:{_server.BaseAddress.Port}" };
    }

    public async Task DisposeAsync()
    {
        _f.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void A_battle_runs_from_the_search_to_the_result_screen_and_back_home()
    {
        var logs = new List<string>();
        _f.Host.Log.MessageReceived += m => logs.Add(m.Text);
        _f.Host.Scenes.LoadNow(LobbyContent.Loader);
        _f.Until(() => UIController.instance is { HomeView.ActiveSelf: true }, gameSeconds: 60, realSleepMs: 5);
        var nav = UIController.instance!;
        int coinsBefore = PlayerStatic.player!.CoinSoft;

        nav.OpenBattle();
        _f.Until(() => nav.InBattle, gameSeconds: 60, realSleepMs: 5);
        _f.Until(() => nav.BattleView is { ActiveSelf: true } && AimControll.instance is { IsActiveAndEnabled: true },
            gameSeconds: 60, realSleepMs: 5);
        var battle = PlayerStatic.battle!;
        Assert.True(battle.u0!.pId == PlayerStatic.ID || battle.u1!.pId == PlayerStatic.ID);
        Assert.True(battle.u0!.h || battle.u1!.h, "a lone player meets the server's bot");
        Assert.NotNull(GameObject.FindObjectOfType<BattleManager>());

        // Drag from the middle of the screen down and to the side, and let go: the own hero casts.
        var input = _f.Host.Input;
        var start = new Vector2(_f.Host.Screen.Width / 2f, _f.Host.Screen.Height / 2f);
        input.SetPointerPosition(start);
        input.PressPointer();
        _f.Frames(1);
        for (int i = 1; i <= 8; i++)
        {
            input.SetPointerPosition(start + new Vector2(-20 * i, 12 * i));
            _f.Frames(1);
        }
        input.ReleasePointer();
        _f.Until(() => logs.Any(l => l == "Shoot " + PlayerStatic.ID), gameSeconds: 5, realSleepMs: 5);

        _f.Until(() => nav.rewardUi is { GameObject.ActiveSelf: true }, gameSeconds: 120, realSleepMs: 5);
        Assert.NotNull(nav.rewardUi!.rewardModel);
        _f.Until(() => PlayerStatic.player!.CoinSoft > coinsBefore, gameSeconds: 10, realSleepMs: 5);

        _f.Until(() => !nav.InBattle && nav.HomeView is { ActiveSelf: true }, gameSeconds: 60, realSleepMs: 5);
        Assert.Null(PlayerStatic.battle);
    }
}
