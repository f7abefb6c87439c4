/*
 * Holds an armor's base numbers, to which ItemStats.Armor adds matching upgrade rows; stored level
 * 3 adds rows 1 and 2.
 */
namespace MageDuel.Protocol.Records;

/// <summary>One armor of the catalogue, worn as a hero skin.</summary>
public class ArmorParams
{
    /// <summary>
    /// Upgrade rows are matched by this id, so changing it alone loses their bonuses.
    /// </summary>
    public int id;
    public string? skinId;
    public int damage;
    public SpellSchool school = SpellSchool.mage;
    public int PriceInSoftCoins;
    public int PriceInHardCoins;
    public float armor;
    public int mana;
    public int hp;
    public int level = 1;
    public int levelMax = 1;
    public int levelOpen = 11;
    public int[]? prev = [];
    public string? name;
    public int CoinCraft_0;
    public int CoinCraft_1;
    public int CoinCraft_2;
    public int CoinCraft_3;
    public int CoinCraft_4;
    public int CoinCraft_5;
    public int CoinCraft_6;
    public int CoinCraft_7;
    public int CraftId;
    public int CraftTime;
}
