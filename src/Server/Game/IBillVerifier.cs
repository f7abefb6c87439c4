using MageDuel.Protocol.Records;

namespace MageDuel.Server.Game;

/// <summary>
/// Checks a coin bill that the tournament platform gave a client ("apicoin" with its token and value)
/// and says what it grants. Each token is granted at most once; the economy keeps track of that,
/// so a verifier only answers whether the bill is genuine and what it is worth.
/// </summary>
public interface IBillVerifier
{
    /// <returns>The grant, or null when the bill is not genuine or not this player's.</returns>
    BillGrant? Verify(PlayerModel player, string token, string value);
}

public sealed record BillGrant(int SoftCoins, int HardCoins);

/// <summary>Used until a tournament platform is wired in: no bill is genuine.</summary>
public sealed class NoBillVerifier : IBillVerifier
{
    public BillGrant? Verify(PlayerModel player, string token, string value) => null;
}
