/*
 * Holds one player's balances, crafting state, equipment and progress in public fields that check
 * nothing on assignment. A new instance selects spell 1 and armor 1, though its owned lists are
 * empty and both current parameter records are null.
 */
namespace MageDuel.Protocol.Records;

/// <summary>The signed-in player, payload of "start" and "player".</summary>
public class PlayerModel
{
    public long accID;
    public long id;
    public string? Nickname;
    public int CoinSoft;
    public int CoinHard;
    public int CoinCraft_0;
    public int CoinCraft_1;
    public int CoinCraft_2;
    public int CoinCraft_3;
    public int CoinCraft_4;
    public int CoinCraft_5;
    public int CoinCraft_6;
    public int CoinCraft_7;
    public int CraftId;
    public int CraftTimeStart;
    public int CraftTimeEnd;
    public string? mage = "mage_0";
    public string? pet = "pet";
    public int curSpell = 1;
    public int curArmor = 1;
    public ArmorParams? curArmorParam;
    public SpellPetParams? curSpellParam;
    public int exp;
    /// <summary>
    /// Starts at 1, whereas levels stored in spells and armors count from 0.
    /// </summary>
    public int level = 1;
    public int Damage;
    public int Health;
    public List<PlayerLevelParam>? spells = new();
    public List<PlayerLevelParam>? armors = new();
    public List<SingleGameProgressParams>? singleLevels = new();
}
