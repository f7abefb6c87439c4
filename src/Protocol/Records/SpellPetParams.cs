namespace MageDuel.Protocol.Records;

/// <summary>One spell of the catalogue, carried by a pet.</summary>
public class SpellPetParams
{
    public int id;
    public int priceInSoftCoins;
    public SpellSchool school = SpellSchool.mage;
    public int damage;
    public int bag;
    public int mana;
    public int hp;
    public int level = 1;
    public int levelMax = 1;
    public string? name;
    public int levelOpen = 11;
    public int[]? prev = [];
}
