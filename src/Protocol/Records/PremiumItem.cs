/*
 * Holds a pack's price beside its crafting, soft and hard coin amounts; unset numbers are 0, unset
 * texts empty rather than null.
 */
namespace MageDuel.Protocol.Records;

/// <summary>A shop pack.</summary>
public class PremiumItem
{
    public string? id = "";
    public string? title = "";
    public int hardPrice;
    public int CoinCraft_0;
    public int CoinCraft_1;
    public int CoinCraft_2;
    public int CoinCraft_3;
    public int CoinCraft_4;
    public int CoinCraft_5;
    public int CoinCraft_6;
    public int CoinCraft_7;
    public int coinSoft;
    public int coinHard;
}
