/*
 * Checks that Leveling.AddExperience returns the levels gained and leaves the remainder in exp,
 * with thresholds taken from the catalogue.
 */
using MageDuel.Protocol.Records;
using MageDuel.Server.Game;

namespace MageDuel.Server.Tests.Economy;

public sealed class LevelingTests : IDisposable
{
    private readonly EconomyFixture _eco = new();

    public void Dispose() => _eco.Dispose();

    [Fact]
    public void Experience_fills_level_after_level_and_stops_at_the_top()
    {
        var c = _eco.Catalogue;
        var p = new PlayerModel { level = 1, exp = 0 };

        Assert.Equal(0, Leveling.AddExperience(p, c.ExpFor(2) - 1, c));
        Assert.Equal((1, c.ExpFor(2) - 1), (p.level, p.exp));
        // The 1 completes level 2, ExpFor(3) completes level 3, and 5 remain.
        Assert.Equal(2, Leveling.AddExperience(p, 1 + c.ExpFor(3) + 5, c));
        Assert.Equal((3, 5), (p.level, p.exp));

        // From 3 to 30 is 27 levels; surplus experience is discarded.
        Assert.Equal(27, Leveling.AddExperience(p, int.MaxValue, c));
        Assert.Equal((30, 0), (p.level, p.exp));
    }
}
