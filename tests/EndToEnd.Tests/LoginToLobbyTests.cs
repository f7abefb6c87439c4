/*
 * Loads the loader scene in a headless client, steps it until the home view is active, and
 * compares the texts on screen with the player held in PlayerStatic.
 */
using MageDuel.Client.Content.Lobby;
using MageDuel.Client.Model;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Tests.Lobby;
using MageDuel.Client.Ui;

namespace MageDuel.Client.Tests.App;

/// <summary>The reference game server and a headless client, from the loader to the lobby's home screen.</summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class LoginToLobbyTests : IAsyncDisposable
{
    private readonly ServerGame _game = ServerGame.Start();

    private LobbyFixture Client => _game.Client;

    public ValueTask DisposeAsync() => _game.DisposeAsync();

    [Fact]
    public void The_loader_logs_in_and_start_opens_the_home_screen_with_the_servers_player()
    {
        Client.Host.Scenes.LoadNow(LobbyContent.Loader);

        // The pattern is false while UIController.instance is still null, so the wait covers the
        // time before the lobby exists too.
        Client.Until(() => UIController.instance is { HomeView.ActiveSelf: true }, gameSeconds: 30, realSleepMs: 5);
        Client.Frames(2);

        var nav = UIController.instance!;
        Assert.True(Client.Host.Scenes.IsLoaded(LobbyContent.Lobby));
        Assert.True(Client.Host.Scenes.IsLoaded(LobbyContent.MainScene));
        Assert.NotNull(PlayerStatic.config);
        var player = PlayerStatic.player!;
        var home = nav.HomeView!.GetComponent<HomeViewControllerUI>()!;
        Assert.Equal(player.Nickname, home._playerNameText!.Text);
        Assert.True(nav.TopView!.ActiveSelf);
        // The invariant culture fixes the separator whatever the machine's settings: 12500 reads
        // "12,500" and 0 reads "0".
        Assert.Equal(player.CoinSoft.ToString("#,0", System.Globalization.CultureInfo.InvariantCulture), nav.TopView.GetComponent<TopBarContollerUI>()!._softCoinsText!.Text);
        // The player's mage must stand in the scene as a live object; one already being destroyed
        // does not count.
        Assert.Contains(Client.Host.Objects.All, o => o.Name == player.mage && !o.IsDestroying);
        Assert.False(nav.InBattle);
    }
}
