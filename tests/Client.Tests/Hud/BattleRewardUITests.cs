using MageDuel.Client.Battle;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Hud;

[Collection("Client")]
public class BattleRewardUITests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_result_shows_win_or_defeat_and_only_the_rewards_that_were_earned(bool won)
    {
        using var f = new HudFixture();
        var ui = BattleRewardBuilder.Build(null);
        var model = new BattleReward { win = won, e = 120, cs = 0, c0 = 3, c1 = 0, c2 = 2, c3 = 1 };
        ui.Show(model);

        Assert.True(ui.GameObject.ActiveSelf);
        Assert.Same(model, ui.rewardModel);
        Assert.Equal(won, ui.win!.ActiveSelf);
        Assert.Equal(!won, ui.def!.ActiveSelf);
        Assert.Equal(new[] { true, false, true, false, true, true }, ui.RewardObjects.Select(o => o!.ActiveSelf));
        Assert.Equal(new[] { "120", "0", "3", "0", "2", "1" }, ui.RewardTexts.Select(t => t!.Text));
    }

    [Fact]
    public void The_leave_button_waits_five_seconds_and_closes_the_screen()
    {
        using var f = new HudFixture();
        var ui = BattleRewardBuilder.Build(null);
        ui.Show(new BattleReward { win = true, e = 5 });
        f.Host.StepSeconds(4.8f);
        Assert.False(ui.leaveBtn!.ActiveSelf);
        f.Host.StepSeconds(0.4f);
        Assert.True(ui.leaveBtn.ActiveSelf);

        ui.leaveBtn.GetComponent<MageDuel.Engine.UI.Button>()!.Press();
        Assert.False(ui.GameObject.ActiveSelf);

        // Shown again for the next battle, the wait starts over.
        ui.Show(new BattleReward { win = false });
        f.Frames();
        Assert.False(ui.leaveBtn.ActiveSelf);
        Assert.True(ui.def!.ActiveSelf);
        Assert.False(ui.win!.ActiveSelf);
    }

    [Fact]
    public void A_bare_result_panel_shows_and_closes_without_its_widgets()
    {
        using var f = new HudFixture();
        var obj = new MageDuel.Engine.GameObject("Result");
        var ui = obj.AddComponent<BattleRewardUI>();
        ui.Close();
        ui.Show(new BattleReward { win = true, cs = 4 });
        f.Frames();
        Assert.True(obj.ActiveSelf);
        ui.Close();
        Assert.False(obj.ActiveSelf);
    }
}
