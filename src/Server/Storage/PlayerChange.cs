using MageDuel.Protocol.Records;

namespace MageDuel.Server.Storage;

/// <summary>
/// The player inside one open transaction, with the server-side facts that do not travel to the client.
/// Valid only during the <see cref="IPlayerStore.Change"/> callback that received it.
/// </summary>
public abstract class PlayerChange
{
    protected PlayerChange(PlayerModel player, long freeGemsAt)
    {
        Player = player;
        FreeGemsAt = freeGemsAt;
    }

    /// <summary>A working copy; it is stored only when the callback accepts.</summary>
    public PlayerModel Player { get; }

    /// <summary>Unix seconds of the last free-gems grant; 0 for never.</summary>
    public long FreeGemsAt { get; set; }

    /// <summary>
    /// Marks <paramref name="token"/> of <paramref name="scope"/> as used by this player, in the same transaction.
    /// Returns the player id that used it first, which is this player's id when the claim is new.
    /// </summary>
    public abstract long Claim(string scope, string token);
}
