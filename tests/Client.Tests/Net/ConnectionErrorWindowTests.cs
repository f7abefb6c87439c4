/*
 * Simulates a lost connection and checks the popup that the delayed "OpenErrorWindow" event leads
 * to. FailAndWait fails the socket, advances the game clock and then runs DelayEvent.Update so
 * that a due delay can fire; opened messages collect in _popups. Whether a UIController exists
 * decides between a popup and silence.
 */
using MageDuel.Client.Core;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Tests.Ui;
using MageDuel.Client.Ui;
using MageDuel.Engine;

namespace MageDuel.Client.Tests.Net;

/// <summary>The popup that a lost connection schedules, through the real popup channel and localisation store.</summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class ConnectionErrorWindowTests : IAsyncDisposable
{
    private readonly UiFixture _ui = new();
    private readonly List<string> _popups = new();
    private readonly ScriptedLink _link;

    public ConnectionErrorWindowTests()
    {
        PopupControllerUI.OpenPopupWithMessage.Subscribe(_popups.Add);
        _link = ScriptedLink.Open(_ui.Locale.Client);
    }

    public async ValueTask DisposeAsync()
    {
        _ui.Dispose();
        await _link.DisposeAsync();
    }

    private void FailAndWait(float seconds)
    {
        _link.Socket.SimulateFailure(isError: false, null);
        _ui.Host.StepSeconds(seconds);
        EventManager.DelayEvent.Update();
    }

    [Fact]
    public void In_the_lobby_a_lost_connection_shows_the_localised_error_after_100_ms()
    {
        new GameObject("Navigation").AddComponent<UIController>();
        string expected = _ui.Manager.GetLocalizedValue("title_connectionerror");
        // Guards the final comparison: without it, a missing translation would match itself.
        Assert.NotEqual(_ui.Manager.missingTextString, expected);

        // Checks at 0.05 s and again at 0.15 s, on either side of the 100 ms delay.
        FailAndWait(0.05f);
        Assert.Empty(_popups);
        _ui.Host.StepSeconds(0.1f);
        EventManager.DelayEvent.Update();

        Assert.Equal(new[] { expected }, _popups);
    }

    [Fact]
    public void During_start_up_the_error_window_finds_no_lobby_and_shows_nothing()
    {
        FailAndWait(0.5f);
        Assert.Empty(_popups);
        // Shows that the delay has run out, not that the popup is merely still to come.
        Assert.False(EventManager.DelayEvent.IsPending("OpenErrorWindow"));
    }
}
