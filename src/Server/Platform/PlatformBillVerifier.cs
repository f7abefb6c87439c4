using MageDuel.Protocol.Records;
using MageDuel.Server.Game;

namespace MageDuel.Server.Platform;

/// <summary>
/// The economy's check of an "apicoin" bill: genuine when the token's signature holds for the
/// player's account and the value handed in. The signature covers bill, account and value, so
/// the check needs only the platform's key, not its database: with one key for every node of a
/// cluster, a bill issued by one node is good on all of them. It does not use the bill up; the
/// economy grants each token once and confirms repeats without coins.
/// </summary>
public sealed class PlatformBillVerifier(PlatformStore store) : IBillVerifier
{
    public BillGrant? Verify(PlayerModel player, string token, string value) =>
        PlatformBill.TryReadValue(value, out int soft, out int hard) && store.IsGenuine(token, player.accID, value)
            ? new BillGrant(soft, hard)
            : null;
}
