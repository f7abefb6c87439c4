/*
 * Follows the home button as the lobby moves between views: hidden on the home view, shown in the
 * shop and hidden in the settings. It also checks that the back key leads from the shop to the
 * home view.
 */
using MageDuel.Client.Ui;
using MageDuel.Client.Tests.Core;
using MageDuel.Engine;
using MageDuel.Engine.Input;

namespace MageDuel.Client.Tests.Lobby;

[Collection(ClientStaticStateCollection.Name)]
public sealed class HomeButtonTests : IDisposable
{
    private readonly LobbyFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Screens_without_their_own_way_back_get_the_home_button_and_the_back_key()
    {
        var nav = _f.OpenLobby();
        _f.Seconds(1);
        var home = GameObject.FindObjectOfType<HomeButton>()!;
        Assert.False(home.button!.ActiveSelf);

        nav.OpenShopView();
        _f.Frames(2);
        Assert.True(home.button.ActiveSelf);

        // The key stays down for one stepped frame so the host can see it, and is released so that
        // it does not act again in the settings.
        _f.Host.Input.PressKey(Keys.Back);
        _f.Frames(1);
        _f.Host.Input.ReleaseKey(Keys.Back);
        _f.Seconds(1);
        Assert.True(nav.HomeView!.ActiveSelf);
        Assert.False(nav.ShopView!.ActiveSelf);
        Assert.False(home.button.ActiveSelf);

        nav.OpenSettings();
        _f.Frames(2);
        Assert.False(home.button.ActiveSelf);
    }
}
