/*
 * Checks the mana bar inside the battle view: where its cast marks sit, what it shows after a unit
 * update and how it behaves when the view is closed and reopened. The battle is stored through
 * HudFixture before the view is activated, because the bar reads it on opening. Later changes
 * reach it through EventManager.UpdateUnit.
 */
using MageDuel.Client.Battle;
using MageDuel.Client.Core;
using MageDuel.Engine;

namespace MageDuel.Client.Tests.Hud;

[Collection("Client")]
public class BattleManaTests
{
    /// <summary>
    /// Inactive objects are included because the view is built closed.
    /// </summary>
    private static BattleMana Mana(GameObject view) => view.GetComponentInChildren<BattleMana>(includeInactive: true)!;

    /// <summary>
    /// A mark belongs at each multiple of the cost below the full bar, so a cost equal to the
    /// maximum gives none, and neither does a zero cost. With 100 and 25 the step is 125. With 30
    /// and 10 the marks are at 160 and 320, not 166.7 and 333.3: 500 / 30 is cut to 16 units per
    /// point, times 10.
    /// </summary>
    [Theory]
    [InlineData(100, 25, new float[] { 125, 250, 375 })]
    [InlineData(30, 10, new float[] { 160, 320 })]
    [InlineData(50, 50, new float[0])]
    [InlineData(100, 0, new float[0])]
    public void Cast_marks_sit_at_every_full_cast_on_a_scale_of_500(int mm, int mnc, float[] at)
    {
        using var f = new HudFixture(HudFixture.Battle(mm: mm, mnc: mnc));
        var view = BattleUI.Build(null).GameObject;
        view.SetActive(true);
        Assert.Equal(at, Mana(view).steps.Select(s => s.AnchoredPosition.X));
        Assert.All(Mana(view).steps, s => Assert.Same(Mana(view).parent, s.Parent));
    }

    [Fact]
    public void A_second_battle_shows_only_its_own_marks()
    {
        using var f = new HudFixture(HudFixture.Battle(mm: 100, mnc: 25));
        var view = BattleUI.Build(null).GameObject;
        view.SetActive(true);
        f.Frames();
        view.SetActive(false);
        HudFixture.Store(HudFixture.Battle(mm: 30, mnc: 10));
        view.SetActive(true);
        f.Frames();
        var mana = Mana(view);
        Assert.Equal(new float[] { 160, 320 }, mana.steps.Select(s => s.AnchoredPosition.X));
        // Marks being destroyed may still hang under the parent, so only the living children are
        // counted.
        Assert.Equal(2, mana.parent!.Children.Count(c => !c.GameObject.IsDestroying));
    }

    [Theory]
    [InlineData(-5.2f)]
    [InlineData(5.2f)]
    public void The_bar_shows_the_own_mana_from_either_side_and_ignores_the_other_record(float myX)
    {
        using var f = new HudFixture(HudFixture.Battle(myX: myX, mm: 100, mnc: 25));
        var view = BattleUI.Build(null).GameObject;
        view.SetActive(true);
        var mana = Mana(view);
        Assert.Equal(3, mana.steps.Count);
        // The bar takes the exact share, 72.9 / 100 = 0.729, while the text drops the fraction and
        // does not round up to 73.
        HudFixture.Update(100, 80, myMana: 72.9f);
        Assert.Equal(0.729f, mana.scroll!.Size, 3);
        Assert.Equal("72", mana.manaText!.Text);

        // Both heroes' records travel over the same event, so the bar has to pick out its own.
        var other = PlayerStatic_Other();
        other.mana = 5;
        EventManager.UpdateUnit.Publish(other);
        Assert.Equal("72", mana.manaText.Text);
    }

    [Fact]
    public void Reopening_the_view_keeps_one_subscription()
    {
        using var f = new HudFixture(HudFixture.Battle());
        var view = BattleUI.Build(null).GameObject;
        // Counted while the view is still closed. If closing did not unsubscribe, the second
        // opening would leave two more handlers than here, not one.
        int before = EventManager.UpdateUnit.Count;
        view.SetActive(true);
        view.SetActive(false);
        view.SetActive(true);
        Assert.Equal(before + 1, EventManager.UpdateUnit.Count);
    }

    private static Protocol.Records.UnitModel PlayerStatic_Other() => MageDuel.Client.Model.PlayerStatic.battle!.u1!;
}
