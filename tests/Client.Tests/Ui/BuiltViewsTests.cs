/*
 * Checks the popup, top bar and tooltip as their own Build methods create them, rather than wired
 * by hand. Each test builds the views inside a UiFixture, publishes on the static channels or
 * presses a button, and reads the resulting texts and active flags. The views must be built before
 * something is published, since they react as listeners.
 */
using System.Globalization;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.Services;
using MageDuel.Engine.UI;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Ui;

/// <summary>The looks the views build for the scenes: wired as the scenes use them.</summary>
[Collection(ClientStaticStateCollection.Name)]
public sealed class BuiltViewsTests
{
    [Fact]
    public void Built_popup_shows_one_painted_icon_and_both_close_controls_hide_it()
    {
        using var f = new UiFixture();
        var popup = PopupControllerUI.Build();
        Assert.False(popup.GameObject.ActiveSelf);

        // The painted kind, not only the slot: a look whose icons were built out of order would
        // show the wrong coin for every kind but its own slot number.
        for (int kind = 0; kind < CoinIcons.Count; kind++)
        {
            // The popup is not closed between kinds, so an icon left over from the previous round
            // would appear as a second entry in shown.
            PopupControllerUI.OpenPopupNotEnoughCoins.Publish(kind);
            f.Host.StepFrames(1);
            var shown = popup.IconGO.Where(i => i!.ActiveSelf).Select(i => i!.GetComponent<CoinIcons.View>()!.Kind);
            Assert.Equal([kind], shown);
        }

        var buttons = popup.GameObject.GetComponentsInChildren<Button>();
        Assert.Equal(2, buttons.Count);
        foreach (var button in buttons)
        {
            // Opened again for each button, because the press before has hidden the popup and the
            // second button would otherwise pass without doing anything.
            PopupControllerUI.OpenPopupWithMessage.Publish("again");
            button.Press();
            Assert.False(popup.GameObject.ActiveSelf);
        }
    }

    [Fact]
    public void Built_top_bar_and_tooltip_follow_their_channels()
    {
        using var f = new UiFixture();
        var bar = TopBarContollerUI.Build();
        var tip = SimpleToolTip.Build();
        // The player is set before UpdateUI is published, because the bar fills its texts in
        // answer to that event; 1234 is shown with a thousands separator.
        PlayerStatic.player = new PlayerModel { CoinSoft = 1234, CoinHard = 9 };
        EventManager.UpdateUI.Publish();
        Assert.Equal(("1,234", "9"), (bar._softCoinsText!.Text, bar._hardCoinsText!.Text));

        var analytics = new RecordingAnalytics();
        // The recorder has to be in place before the press, since the tooltip event is logged
        // during it. The single expected entry also shows that one press logs one event.
        f.Host.Services.Set<IAnalyticsService>(analytics);
        var control = new GameObject("Gem", ui: true);
        control.AddComponent<Image>();
        var button = control.AddComponent<Button>();
        control.AddComponent<TooltipHelper>().tooltipKey = "tooltip_coin_hard";
        button.Press();

        Assert.True(tip.GameObject.ActiveSelf);
        Assert.StartsWith("Gems", tip.MessageText!.Text);
        Assert.Equal([("ui", "tooltip", "tooltip_coin_hard")], analytics.Events);
    }

    /// <summary>
    /// Keeps events in call order as plain tuples, so a test can compare the whole list; numbers
    /// are written the same way in any culture.
    /// </summary>
    private sealed class RecordingAnalytics : IAnalyticsService
    {
        public readonly List<(string, string, string)> Events = new();
        public void LogEvent(string eventName, string parameterName, string value) => Events.Add((eventName, parameterName, value));
        public void LogEvent(string eventName, string parameterName, long value) => Events.Add((eventName, parameterName, value.ToString(CultureInfo.InvariantCulture)));
    }
}
