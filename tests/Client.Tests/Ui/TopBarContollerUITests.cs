/*
 * Checks the coin counters of the top bar: when they refresh, how they format amounts, and what a
 * tap on them shows. The bar reads PlayerStatic.player when EventManager.UpdateUI is published or
 * when it becomes active, and writes the soft and hard balances to its labels. Both the record and
 * the channel are static, so the class runs in the shared static-state collection and builds a
 * UiFixture before each bar. The last test uses the built bar and tooltip together, with real
 * pointer input.
 */
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Ui;
using MageDuel.Engine;
using MageDuel.Engine.UI;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Ui;

[Collection(ClientStaticStateCollection.Name)]
public sealed class TopBarContollerUITests
{
    private static TopBarContollerUI CreateBar()
    {
        var go = new GameObject("TopBar", ui: true);
        go.SetActive(false);
        var bar = go.AddComponent<TopBarContollerUI>();
        bar._softCoinsText = new GameObject("Soft", ui: true).AddComponent<Label>();
        bar._hardCoinsText = new GameObject("Hard", ui: true).AddComponent<Label>();
        // The dash is a marker that no balance can produce, so a test can tell an untouched label
        // from one showing zero.
        bar._softCoinsText.Text = "-";
        bar._hardCoinsText.Text = "-";
        go.SetActive(true);
        return bar;
    }

    [Theory]
    [InlineData("en-US", ",")]
    [InlineData("zh-CN", ",")]
    [InlineData("ru-RU", " ")]
    public void Bar_changes_nothing_before_the_player_record_and_follows_every_update_after_it_grouping_thousands_as_the_language_does(string language, string group)
    {
        using var f = new UiFixture(language);
        var bar = CreateBar();
        // No player record is set yet, so this update must leave the dashes alone and not fail on
        // the missing record.
        EventManager.UpdateUI.Publish();
        Assert.Equal(("-", "-"), (bar._softCoinsText!.Text, bar._hardCoinsText!.Text));

        PlayerStatic.player = new PlayerModel { CoinSoft = 1234, CoinHard = 56 };
        EventManager.UpdateUI.Publish();
        Assert.Equal(("1" + group + "234", "56"), (bar._softCoinsText.Text, bar._hardCoinsText.Text));

        // A million needs two separators, and a zero balance is written as "0", not left blank.
        PlayerStatic.player = new PlayerModel { CoinSoft = 1000000, CoinHard = 0 };
        EventManager.UpdateUI.Publish();
        Assert.Equal(("1" + group + "000" + group + "000", "0"), (bar._softCoinsText.Text, bar._hardCoinsText.Text));
    }

    [Fact]
    public void Bar_refreshes_when_it_becomes_active_and_leaves_the_channel_when_destroyed()
    {
        using var f = new UiFixture();
        var bar = CreateBar();
        bar.GameObject.SetActive(false);
        // The record changes without a publish while the bar is inactive, so the 7 and 3 below can
        // come only from the activation.
        PlayerStatic.player = new PlayerModel { CoinSoft = 7, CoinHard = 3 };

        bar.GameObject.SetActive(true);
        Assert.Equal(("7", "3"), (bar._softCoinsText!.Text, bar._hardCoinsText!.Text));

        GameObject.Destroy(bar.GameObject);
        // Destruction is completed by the frame step, and the subscriber count is checked after
        // it. A bar left on the channel would keep receiving updates after its labels are gone.
        f.Host.StepFrames(1);
        Assert.Equal(0, EventManager.UpdateUI.Count);
    }

    [Theory]
    [InlineData("SoftCoins", "Монеты:")]
    [InlineData("HardCoins", "Кристаллы:")]
    public void Tapping_a_built_counter_shows_its_coin_tooltip_below_it(string counter, string text)
    {
        using var f = new UiFixture("ru-RU");
        var canvas = UiBuilder.CreateCanvas();
        var bar = TopBarContollerUI.Build(canvas);
        var tip = SimpleToolTip.Build(canvas);
        f.Host.StepFrames(1);
        var pill = bar.GameObject.Transform.Find(counter)!.GameObject.RectTransform!;

        f.Host.Input.SetPointerPosition(pill.ScreenRect.Center);
        f.Host.Input.PressPointer();
        f.Host.StepFrames(1);
        f.Host.Input.ReleasePointer();
        f.Host.StepFrames(2);

        Assert.True(tip.GameObject.ActiveSelf);
        Assert.StartsWith(text, tip.MessageText!.Text);
        // The bar is at the top edge, so the tooltip goes under the counter, not off the screen.
        var shown = tip.GameObject.RectTransform!.LayoutRect;
        // Y grows upwards, so Y + Height is the tooltip's top edge, and it must lie under the
        // counter's centre.
        Assert.True(shown.Y + shown.Height < pill.LayoutRect.Center.Y, $"{shown} is not below {pill.LayoutRect}");
    }
}
