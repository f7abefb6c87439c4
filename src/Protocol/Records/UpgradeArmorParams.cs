namespace MageDuel.Protocol.Records;

/// <summary>One upgrade step of an armor; <c>level</c> is the stored level it raises the armor to.</summary>
public class UpgradeArmorParams
{
    public int id;
    public int level;
    public int CoinCraft_4;
    public int CoinCraft_5;
    public int CoinCraft_6;
    public int CoinCraft_7;
    public int PriceInSoftCoins;
    public float Armor;
    public int Damage;
    public int Mana;
    public int Hp;
}
