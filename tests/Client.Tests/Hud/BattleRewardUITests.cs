/*
 * Covers the screen shown after a battle: its banner and rewards, the delayed leave and rematch
 * buttons and the time-up note. A test builds the screen with BattleRewardUI.Build, passes a
 * BattleReward to Show and, where timing or drawing matters, steps the host. Besides the model,
 * Show depends on outside state: the stored battle's clock decides the time-up note, and the last
 * search kept by EventManager.Requests decides the rematch.
 */
using MageDuel.Client.Battle;
using System.Numerics;
using MageDuel.Engine.Rendering;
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
        var ui = BattleRewardUI.Build(null);
        var model = new BattleReward { win = won, e = 120, cs = 0, c0 = 3, c1 = 0, c2 = 2, c3 = 1 };
        ui.Show(model);

        Assert.True(ui.GameObject.ActiveSelf);
        Assert.Same(model, ui.rewardModel);
        Assert.Equal(won, ui.win!.ActiveSelf);
        Assert.Equal(!won, ui.def!.ActiveSelf);
        // The order is e, cs, c0, c1, c2, c3. A reward of zero has its object hidden, yet its text
        // is still written as "0".
        Assert.Equal(new[] { true, false, true, false, true, true }, ui.RewardObjects.Select(o => o!.ActiveSelf));
        Assert.Equal(new[] { "120", "0", "3", "0", "2", "1" }, ui.RewardTexts.Select(t => t!.Text));
    }

    [Fact]
    public void A_result_that_earned_nothing_drops_the_reward_caption_until_one_earns_something()
    {
        using var f = new HudFixture();
        var ui = BattleRewardUI.Build(null);
        var caption = ui.GameObject.GetComponentsInChildren<MageDuel.Client.Localization.LocalizedText>(includeInactive: true).Single(t => t.key == "title_reward").GameObject;
        // The card is the common parent of the win and defeat objects. Its height is noted with
        // rewards shown, must shrink for an empty result and must come back exactly with the next
        // earned reward.
        var card = ui.win!.Transform.Parent!.GameObject.RectTransform!;
        ui.Show(new BattleReward { win = false, e = 10, cs = 15 });
        float fullHeight = card.SizeDelta.Y;
        Assert.True(caption.ActiveInHierarchy);

        ui.Show(new BattleReward { win = false });
        Assert.False(caption.ActiveInHierarchy);
        Assert.True(card.SizeDelta.Y < fullHeight);
        Assert.True(ui.def!.ActiveSelf);

        ui.Show(new BattleReward { win = true, c3 = 1 });
        Assert.True(caption.ActiveInHierarchy);
        Assert.Equal(fullHeight, card.SizeDelta.Y);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_banner_ribbon_tails_are_mirror_images(bool won)
    {
        using var f = new HudFixture();
        var renderer = new RecordingRenderer();
        // The recorder has to be in place before the frame is drawn, since the banner's shapes are
        // read back from its draw calls.
        f.Host.Renderer = renderer;
        var ui = BattleRewardUI.Build(null);
        ui.Show(new BattleReward { win = won, e = 1 });
        f.Frames();

        var banner = (won ? ui.win! : ui.def!).GetComponent<ResultBanner>()!;
        var rect = banner.ScreenRect;
        // The tails are recognised by their five points, so giving them another point count, or
        // drawing another five-point polygon, breaks this search.
        var tails = renderer.OfKind(DrawKind.Polygon).Where(c => c.Points!.Length == 5).Select(c => c.Points!).ToList();
        Assert.Equal(2, tails.Count);
        // The tails are told apart by their mean x, which keeps the test independent of the order
        // they are drawn in.
        var (left, right) = tails[0].Average(p => p.X) < rect.Center.X ? (tails[0], tails[1]) : (tails[1], tails[0]);
        // The renderer fills a polygon as a fan from its first point; sample both tails that way.
        for (float x = rect.Center.X; x <= rect.Right; x += rect.Width / 80)
            for (float y = rect.Y; y <= rect.Bottom; y += rect.Height / 40)
            {
                var p = new Vector2(x, y);
                // Reflection about the centre line: with the centre at 100, x = 130 maps to 70.
                var mirrored = new Vector2(2 * rect.Center.X - x, y);
                Assert.True(FanCovers(right, p) == FanCovers(left, mirrored), $"at {p}");
            }
    }

    /// <summary>
    /// Tests the triangles (0, i, i + 1) one by one, three of them for a five-point tail. For a
    /// shape that is not convex the filled area depends on which point comes first, so comparing
    /// outlines alone would not be enough.
    /// </summary>
    private static bool FanCovers(Vector2[] pts, Vector2 p)
    {
        for (int i = 1; i < pts.Length - 1; i++)
        {
            float d1 = Cross(pts[0], pts[i], p), d2 = Cross(pts[i], pts[i + 1], p), d3 = Cross(pts[i + 1], pts[0], p);
            // A point lies outside a triangle when it is to the left of one edge and to the right
            // of another. Looking for mixed signs works for either winding, which is needed
            // because mirroring reverses it. The small tolerance counts points on an edge as
            // covered.
            bool neg = d1 < -1e-3f || d2 < -1e-3f || d3 < -1e-3f, pos = d1 > 1e-3f || d2 > 1e-3f || d3 > 1e-3f;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    /// <summary>
    /// Twice the signed area of the triangle a, b, p, zero when p is on the line through a and b.
    /// For (0,0), (1,0), (0,1) it gives 1.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    [Fact]
    public void The_leave_button_waits_five_seconds_and_closes_the_screen()
    {
        using var f = new HudFixture();
        var ui = BattleRewardUI.Build(null);
        ui.Show(new BattleReward { win = true, e = 5 });
        // 4.8 seconds and then 5.2 in total bracket the five-second wait.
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

    /// <summary>
    /// Holds the kind of search made last, the type of the finished battle and whether a rematch is
    /// expected. Both must agree: a level search followed by a result of type 0 offers none, and
    /// neither does a tournament.
    /// </summary>
    public static TheoryData<string, int, bool> Rematches => new()
    {
        { "pvp", 0, true },
        { "level", 2, true },
        { "tournament", 3, false },
        { "level", 0, false },
        { "none", 0, false },
    };

    [Theory]
    [MemberData(nameof(Rematches))]
    public void A_rematch_is_offered_beside_continue_for_the_battle_the_last_search_asked_for(string search, int battleType, bool offered)
    {
        using var f = new HudFixture();
        var requests = MageDuel.Client.Core.EventManager.Requests;
        if (search == "pvp") requests.FindBattle();
        else if (search == "level") requests.OpenSingleMap(4);
        else if (search == "tournament") requests.OpenTournament("room");
        var ui = BattleRewardUI.Build(null);
        ui.Show(new BattleReward { win = false, e = 1, t = battleType });
        f.Frames();
        // The rematch button is hidden at first even when it will be offered, and appears together
        // with the leave button after the wait.
        Assert.False(ui.rematchBtn!.ActiveSelf);

        f.Host.StepSeconds(5.2f);
        Assert.True(ui.leaveBtn!.ActiveSelf);
        Assert.Equal(offered, ui.rematchBtn.ActiveSelf);
        Assert.Equal(offered ? requests.LastSearch : null, ui.Rematch);
        if (offered)
        {
            var (leave, again) = (ui.leaveBtn.RectTransform!.ScreenRect, ui.rematchBtn.RectTransform!.ScreenRect);
            // Continue must end before the rematch begins, with their tops within half a unit of
            // each other.
            Assert.True(leave.Right <= again.X && Math.Abs(leave.Y - again.Y) < 0.5f, "side by side");
        }
    }

    /// <summary>
    /// The clock is set on the stored battle, not on the result, which is the same in both rows.
    /// Zero means the time ran out; 37 left means the battle ended some other way.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(37, false)]
    public void A_result_says_time_is_up_only_when_the_battle_clock_ran_out(int clock, bool timeUp)
    {
        using var f = new HudFixture(HudFixture.Battle(t: clock, tp: 2));
        var ui = BattleRewardUI.Build(null);
        ui.Show(new BattleReward { win = false, e = 1, t = 2 });
        Assert.Equal(timeUp, ui.TimedOut);
        Assert.Equal(timeUp, ui.timeUp!.ActiveInHierarchy);
    }

    [Fact]
    public void A_bare_result_panel_shows_and_closes_without_its_widgets()
    {
        using var f = new HudFixture();
        var obj = new MageDuel.Engine.GameObject("Result");
        // Adding the component directly, without Build, leaves its widget references unset, so
        // Show and Close have to tolerate that. Close is also called once before any Show.
        var ui = obj.AddComponent<BattleRewardUI>();
        ui.Close();
        ui.Show(new BattleReward { win = true, cs = 4 });
        f.Frames();
        Assert.True(obj.ActiveSelf);
        ui.Close();
        Assert.False(obj.ActiveSelf);
    }
}
