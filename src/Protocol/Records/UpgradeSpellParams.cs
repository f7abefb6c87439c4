namespace MageDuel.Protocol.Records;

/// <summary>One upgrade step of a spell; <c>level</c> is the stored level it raises the spell to.</summary>
public class UpgradeSpellParams
{
    public int id;
    public int level;
    public int CoinCraft_0;
    public int CoinCraft_1;
    public int CoinCraft_2;
    public int CoinCraft_3;
    public int CoinCraft_4;
    public int CoinCraft_5;
    public int CoinCraft_6;
    public int CoinCraft_7;
    public int PriceInSoftCoins;
    public int Damage;
    public int Bag;
    public int Mana;
    public int Hp;
}
