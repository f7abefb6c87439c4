using MageDuel.Protocol.Records;
using MageDuel.Server.Game;

namespace MageDuel.Server.Platform;

/// <summary>
/// The economy's check of an "apicoin" bill against the platform's bills: genuine when the token's
/// signature holds, the bill belongs to the player's account and the value is the one issued.
/// It does not use the bill up; the economy grants each token once and confirms repeats without coins.
/// </summary>
public sealed class PlatformBillVerifier(PlatformStore store) : IBillVerifier
{
    public BillGrant? Verify(PlayerModel player, string token, string value)
    {
        var bill = store.FindBill(token);
        if (bill is null || bill.Sid != player.accID || !string.Equals(bill.Value, value, StringComparison.Ordinal))
            return null;
        return new BillGrant(bill.Soft, bill.Hard);
    }
}
