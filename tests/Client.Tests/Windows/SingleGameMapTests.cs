/*
 * Checks the single-player map: when levels unlock, how a won level draws its cup markers, and
 * what a press sends. Cups are the sum of the levels stored in the player's singleLevels, compared
 * with the requirement in the catalogue's singleZone. The map is drawn when its view is activated,
 * so the player is stored first; later changes reach it through UpdateUI.
 */
using MageDuel.Client.Core;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Ui;
using MageDuel.Engine.UI;

namespace MageDuel.Client.Tests.Windows;

[Collection(ClientStaticStateCollection.Name)]
public sealed class SingleGameMapTests : IAsyncDisposable
{
    private readonly WindowFixture _f = WindowFixture.Start();

    public ValueTask DisposeAsync() => _f.DisposeAsync();

    /// <summary>
    /// Builds a map with the given number of levels and activates it, which draws it from the
    /// player stored at that moment.
    /// </summary>
    private static SingleGameWindowControllerUI Map(int levels)
    {
        var view = SingleGameWindowControllerUI.Build(UiBuilder.CreateCanvas(), levels).GameObject;
        view.SetActive(true);
        return view.GetComponent<SingleGameWindowControllerUI>()!;
    }

    /// <summary>
    /// Reads the three states together, so an assertion also proves that the other two are off.
    /// </summary>
    private static (bool Locked, bool Open, bool Won) State(SingleGameItemUI i) => (i._lockedState!.ActiveSelf, i._activeState!.ActiveSelf, i._cupState!.ActiveSelf);

    [Fact]
    public void Levels_unlock_when_the_cups_reach_their_requirement()
    {
        // Level 2 needs 6 cups; level 5 is not in the table and needs 150.
        WindowFixture.Player(p => p.singleLevels = [new() { id = 1, level = 3 }, new() { id = 9, level = 2 }]);
        var map = Map(5);
        var items = map._singleGameItems;
        Assert.Equal("5", map._CupTotalText!.Text);
        Assert.Equal((true, false, false), State(items[1]!));
        Assert.Equal("Cups needed to unlock: 1", items[1]!._lockedText!.Text);
        Assert.Equal("Cups needed to unlock: 145", items[4]!._lockedText!.Text);
        Assert.Equal(("1 level", "2 level"), (items[0]!._titleText!.Text, items[1]!._titleText!.Text));

        // Six cups equal the requirement of level 2, and equality is enough to open it.
        WindowFixture.Player(p => p.singleLevels = [new() { id = 1, level = 3 }, new() { id = 9, level = 3 }]);
        EventManager.UpdateUI.Publish();
        Assert.Equal("6", map._CupTotalText.Text);
        Assert.Equal((false, true, false), State(items[1]!));
        Assert.Equal((false, false, true), State(items[0]!));
    }

    [Theory]
    [InlineData(1, new[] { 0, 1, 2 })]
    [InlineData(2, new[] { 0, 2 })]
    [InlineData(3, new[] { 0 })]
    [InlineData(5, new[] { 0 })]
    public void A_won_level_hides_a_marker_per_cup_and_brings_the_first_back(int cups, int[] shown)
    {
        WindowFixture.Player(p => p.singleLevels = [new() { id = 1, level = cups }]);
        var level = Map(1)._singleGameItems[0]!;
        Assert.Equal((false, false, true), State(level));
        Assert.Equal(shown, Enumerable.Range(0, level._cupObjects.Length).Where(i => level._cupObjects[i]!.ActiveSelf));
    }

    [Fact]
    public void Pressing_an_open_level_asks_for_its_single_player_battle()
    {
        // Level 1 requires 0 cups, so a player with no records can already play it.
        WindowFixture.Player(p => p.singleLevels = []);
        var level = Map(2)._singleGameItems[0]!;
        level._activeState!.GetComponentInChildren<Button>()!.Press();
        Assert.Equal("42[\"findArena\",{\"battleType\":2,\"level\":1}]", _f.NextSent());
    }
}
