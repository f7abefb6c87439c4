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
    /// Marks <paramref name="token"/> of <paramref name="scope"/> as used by this player, in the same
    /// transaction, so a rejected change releases it again.
    /// </summary>
    public abstract Claim Claim(string scope, string token);
}

public enum Claim
{
    /// <summary>First use: the token is now this player's.</summary>
    New,
    /// <summary>This player used it before.</summary>
    Repeated,
    /// <summary>Another player used it before.</summary>
    Taken,
}
