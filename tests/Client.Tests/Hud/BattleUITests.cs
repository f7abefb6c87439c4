/*
 * Checks the battle HUD as a whole: which hero appears on which side, health and pet bars, clock,
 * leave button, low-mana sign, name fitting and press handling. Most tests go through Open, which
 * stores a battle, builds the view and activates it. After that they change the shared
 * PlayerStatic.battle record or press a control, step some frames and read the widgets.
 */
using MageDuel.Client.Battle;
using MageDuel.Client.Model;
using MageDuel.Engine.Rendering;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Tests.Hud;

[Collection("Client")]
public class BattleUITests
{
    /// <summary>
    /// The fixture must exist before the view is activated, because opening is when the view reads
    /// the battle. Ownership of the fixture passes to the caller, who has to dispose it.
    /// </summary>
    private static (HudFixture f, BattleUI ui) Open(string battle)
    {
        var f = new HudFixture(battle);
        var view = BattleUI.Build(null).GameObject;
        view.SetActive(true);
        f.Frames();
        return (f, view.GetComponent<BattleUI>()!);
    }

    /// <summary>
    /// The health at opening becomes the full bar for that hero: 50 of 100 fills 0.5 and 20 of 80
    /// fills 0.25. Dividing both by the same maximum would give 0.2 for the second.
    /// </summary>
    [Theory]
    [InlineData(-5.2f)]
    [InlineData(5.2f)]
    public void Sides_follow_pos_x_and_each_bar_divides_by_its_own_heros_starting_health(float myX)
    {
        var (f, ui) = Open(HudFixture.Battle(myX: myX, myHp: 100, otherHp: 80));
        using var _ = f;
        HudFixture.Update(myHp: 50, otherHp: 20);
        f.Frames();

        // The own hero is on the left when its x is zero or less. The widgets are sorted into own
        // and other here so that the same checks serve both sides.
        bool meLeft = myX <= 0;
        var (myName, myHp, myBar, myPet, myYou) = meLeft
            ? (ui.left_name!, ui.left_hp!, ui.left_hpBar!, ui.left_PetBar!, ui.left_you!)
            : (ui.right_name!, ui.right_hp!, ui.right_hpBar!, ui.right_PetBar!, ui.right_you!);
        var (otherName, otherHp, otherBar, otherPet, otherYou) = meLeft
            ? (ui.right_name!, ui.right_hp!, ui.right_hpBar!, ui.right_PetBar!, ui.right_you!)
            : (ui.left_name!, ui.left_hp!, ui.left_hpBar!, ui.left_PetBar!, ui.left_you!);
        Assert.Equal(("Me", "50", 0.5f), (myName.Text, myHp.Text, myBar.FillAmount));
        Assert.Equal(("Other", "20", 0.25f), (otherName.Text, otherHp.Text, otherBar.FillAmount));
        Assert.Equal(30f / 40f, myPet.Size, 3);
        Assert.Equal(10f / 40f, otherPet.Size, 3);
        Assert.True(myYou.ActiveSelf);
        Assert.False(otherYou.ActiveSelf);
        // The medallions follow the auras: blue on the own hero's side, wherever it stands.
        var (myEmblem, otherEmblem) = meLeft ? (ui.left_emblem!, ui.right_emblem!) : (ui.right_emblem!, ui.left_emblem!);
        Assert.Equal((BattleUI.OwnSide, BattleUI.OtherSide), (myEmblem.Side, otherEmblem.Side));
        // In the fixture's battle 101 is the own hero and 202 the opponent.
        Assert.Equal(meLeft ? 101 : 202, ui.leftUnit!.pId);
        Assert.Equal(meLeft ? 202 : 101, ui.rightUnit!.pId);
    }

    [Fact]
    public void The_clock_reads_the_battle_time_and_keeps_its_last_value_once_it_runs_out()
    {
        var (f, ui) = Open(HudFixture.Battle(t: 83));
        using var _ = f;
        // 83 seconds are 1 minute and 23 seconds.
        Assert.Equal("01:23", ui.play_timer!.Text);
        HudFixture.Update(100, 80, t: 9);
        f.Frames();
        Assert.Equal("00:09", ui.play_timer.Text);
        // A time of zero must not overwrite the text, so the last shown value stays.
        HudFixture.Update(100, 80, t: 0);
        f.Frames();
        Assert.Equal("00:09", ui.play_timer.Text);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_leave_button_shows_only_in_single_player_levels(int tp, bool shown)
    {
        var (f, ui) = Open(HudFixture.Battle(tp: tp));
        using var _ = f;
        Assert.Equal(shown, ui.battle_leave_btn!.ActiveSelf);
        // Single also proves that opening the view logs the start only once.
        Assert.Equal("battle start=7", f.Analytics.Events.Single());

        // Closing drops the references to both units, so nothing from this battle is carried into
        // the next opening.
        ui.GameObject.SetActive(false);
        Assert.False(ui.battle_leave_btn.ActiveSelf);
        Assert.Null(ui.leftUnit);
        Assert.Null(ui.rightUnit);
    }

    /// <summary>
    /// The press only sends a request. The battle stays stored and the view stays open, so the
    /// client does not end the battle by itself.
    /// </summary>
    [Fact]
    public void Pressing_leave_logs_it_and_asks_the_server_but_changes_nothing_else()
    {
        var (f, ui) = Open(HudFixture.Battle(tp: 2));
        using var _ = f;
        ui.battle_leave_btn!.GetComponent<Button>()!.Press();
        Assert.Equal(new[] { "battle start=7", "battle leave_btn=7" }, f.Analytics.Events);
        Assert.Equal(new[] { "battle_leave" }, f.Sent.Messages);
        Assert.NotNull(PlayerStatic.battle);
        Assert.True(ui.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_press_with_too_little_mana_shows_the_sign_which_then_hides_itself()
    {
        var (f, ui) = Open(HudFixture.Battle(mana: 30, mnc: 25));
        using var _ = f;
        f.Host.Input.PressPointer();
        f.Frames();
        f.Host.Input.ReleasePointer();
        f.Frames();
        Assert.False(ui.no_mana!.ActiveSelf);

        // 24.5 is just short of the cost of 25, so rounding the mana up would let the cast
        // through. The record is changed without publishing an event, so the press has to read the
        // current value itself.
        PlayerStatic.battle!.u0!.mana = 24.5f;
        f.Host.Input.PressPointer();
        f.Frames();
        f.Host.Input.ReleasePointer();
        Assert.True(ui.no_mana.ActiveSelf);
        // Steps slightly past the sign's lifetime so that frame rounding cannot leave it visible.
        f.Host.StepSeconds(NoManaSign.Life + 0.2f);
        Assert.False(ui.no_mana.ActiveSelf);
    }

    [Theory]
    [InlineData(-5.2f)]
    [InlineData(5.2f)]
    public void Names_as_long_as_the_server_allows_stay_inside_their_place_on_either_side(float myX)
    {
        using var f = new HudFixture(HudFixture.Battle(myX: myX));
        var renderer = new RecordingRenderer();
        f.Host.Renderer = renderer;
        // W and M are among the widest letters, so twenty of them are close to the worst case for
        // the space. The names are set before the view is built and opened.
        PlayerStatic.battle!.u0!.nm = new string('W', 20);
        PlayerStatic.battle.u1!.nm = new string('M', 20);
        var view = BattleUI.Build(null).GameObject;
        view.SetActive(true);
        f.Frames(2);
        var ui = view.GetComponent<BattleUI>()!;

        foreach (var name in new[] { ui.left_name!, ui.right_name! })
        {
            // Two frames were drawn, so Last takes the most recent call. Searching by the full
            // text also fails if the name is drawn cut short.
            var call = renderer.OfKind(DrawKind.Text).Last(c => c.Text == name.Text);
            var rect = name.ScreenRect;
            // The width is measured with the font and size actually drawn, so a name that was
            // shrunk to fit is judged at its shrunk size.
            float width = renderer.MeasureText(call.Font, call.Text!, call.Size).X;
            Assert.InRange(call.Position.X, rect.X - 0.5f, rect.Right);
            Assert.InRange(call.Position.X + width, rect.X, rect.Right + 0.5f);
        }
    }

    /// <summary>
    /// Opening without a stored battle must not throw, and no battle start may be logged.
    /// </summary>
    [Fact]
    public void Without_a_battle_the_view_opens_and_draws_nothing_new()
    {
        using var f = new HudFixture();
        var view = BattleUI.Build(null).GameObject;
        view.SetActive(true);
        f.Frames(2);
        var ui = view.GetComponent<BattleUI>()!;
        Assert.Null(ui.leftUnit);
        Assert.False(ui.battle_leave_btn!.ActiveSelf);
        Assert.Empty(f.Analytics.Events);
    }

    [Fact]
    public void The_built_view_is_left_closed_and_takes_no_presses_outside_its_button()
    {
        using var f = new HudFixture(HudFixture.Battle(tp: 2));
        var view = BattleUI.Build(null).GameObject;
        Assert.False(view.ActiveSelf);
        Assert.NotNull(view.GetComponent<BattleUI>());
        // Collects graphics that catch the pointer but are not buttons themselves. One such panel,
        // even an invisible one, would swallow presses meant for aiming. Names are kept so that a
        // failure shows which object is to blame.
        var catching = view.GetComponentsInChildren<UiGraphic>(includeInactive: true)
            .Where(g => g.RaycastTarget && g.GetComponent<Button>() == null).Select(g => g.Name).ToList();
        Assert.Empty(catching);
    }
}
