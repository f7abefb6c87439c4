using MageDuel.Protocol.Records;
using MageDuel.Server.Catalogue;

namespace MageDuel.Server.Game;

/// <summary>
/// Experience and player levels. The table's <c>exp</c> of level n is what a player of level n - 1
/// must earn to reach n; <c>PlayerModel.exp</c> counts within the current level, which is what
/// the home view's bar (exp against the next level's row) shows.
/// </summary>
public static class Leveling
{
    /// <summary>Adds experience inside a storage change and raises the level as often as it fills up; returns the levels gained.</summary>
    public static int AddExperience(PlayerModel player, int amount, GameCatalogue catalogue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        player.exp = (int)Math.Min(int.MaxValue, (long)player.exp + amount);
        int gained = 0;
        while (player.level < catalogue.MaxPlayerLevel)
        {
            int need = catalogue.ExpFor(player.level + 1);
            if (player.exp < need)
                break;
            player.exp -= need;
            player.level++;
            gained++;
        }
        // At the top there is no next row to fill; keep the bar from growing forever.
        if (player.level >= catalogue.MaxPlayerLevel)
            player.exp = 0;
        return gained;
    }
}
