using MageDuel.Client.Core;
using MageDuel.Client.Localization;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Tests.Lobby;
using MageDuel.Client.Ui;

namespace MageDuel.Client.Tests.App;

/// <summary>
/// The reference server stops under a logged-in client and starts again on the same port with
/// the same data, as an operator restarts it: the client's notices follow what really happened.
/// </summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class ServerRestartTests : IAsyncDisposable
{
    private readonly ServerGame _game = ServerGame.Start();
    private int _logins;

    public ServerRestartTests() => EventManager.Responses.OnPlayerInit += _ => _logins++;

    private LobbyFixture Client => _game.Client;

    public ValueTask DisposeAsync() => _game.DisposeAsync();

    private static string Text(string key) => LocalizationManager.instance!.GetLocalizedValue(key);

    private static bool Shows(PopupControllerUI popup, string key) => popup.IsOpen && popup.Message == Text(key);

    [Fact]
    public void The_reconnecting_notice_closes_by_itself_once_the_client_has_logged_in_again()
    {
        var nav = _game.LogInToHome();
        var popup = nav.popup!;
        Assert.Equal(1, _logins);

        _game.StopServer();
        Client.Until(() => Shows(popup, ConnectionErrorWindow.LostKey), gameSeconds: 30, realSleepMs: 5);
        // Down for a few retries: the notice stays up.
        Client.Until(() => ServerSocket.instance!.FailedAttempts >= 2, gameSeconds: 30, realSleepMs: 5);
        Assert.True(Shows(popup, ConnectionErrorWindow.LostKey));

        _game.StartServerAgain();
        Client.Until(() => _logins == 2, gameSeconds: 30, realSleepMs: 5);
        Assert.False(popup.IsOpen);
        Client.Until(() => nav.HomeView is { ActiveSelf: true }, gameSeconds: 30, realSleepMs: 5);
        Assert.False(popup.IsOpen);
    }

    [Fact]
    public void A_battle_the_stopping_server_calls_off_says_so_takes_the_player_home_and_the_notice_outlasts_the_reconnect()
    {
        var nav = _game.LogInToHome();
        var popup = nav.popup!;
        EventManager.Requests.OpenSingleMap(1);
        Client.Until(() => nav.BattleView is { ActiveSelf: true }, gameSeconds: 60, realSleepMs: 5);

        _game.StopServer();
        Client.Until(() => Shows(popup, ConnectionErrorWindow.CalledOffByServerKey), gameSeconds: 30, realSleepMs: 5);
        Client.Until(() => !nav.InBattle && nav.HomeView is { ActiveSelf: true }, gameSeconds: 30, realSleepMs: 5);
        Assert.Null(PlayerStatic.battle);
        Assert.False(nav.BattleView!.ActiveSelf);
        Assert.False(nav.rewardUi!.GameObject.ActiveSelf);
        // The retries while the server is away leave the notice as it is.
        Client.Until(() => ServerSocket.instance!.FailedAttempts >= 2, gameSeconds: 30, realSleepMs: 5);
        Assert.True(Shows(popup, ConnectionErrorWindow.CalledOffByServerKey));

        // Back again: the player is logged in, and what happened to the battle is still there to read.
        _game.StartServerAgain();
        Client.Until(() => _logins == 2 && nav.HomeView is { ActiveSelf: true }, gameSeconds: 30, realSleepMs: 5);
        Assert.True(Shows(popup, ConnectionErrorWindow.CalledOffByServerKey));
        popup.GameObject.GetComponentsInChildren<MageDuel.Engine.UI.Button>().Single(b => b.GameObject.Name == "Ok").Press();
        Assert.False(popup.IsOpen);
    }
}
