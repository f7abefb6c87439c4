namespace MageDuel.Protocol.Records;

/// <summary>A crafting recipe: consumes raw coins 0..3, produces materials 4..7.</summary>
public class ReceiptParam
{
    public int id;
    public int CoinCraft_0;
    public int CoinCraft_1;
    public int CoinCraft_2;
    public int CoinCraft_3;
    public int CoinCraft_4;
    public int CoinCraft_5;
    public int CoinCraft_6;
    public int CoinCraft_7;
    public int CraftTime;
    public int PriceInSoftCoins;
}
