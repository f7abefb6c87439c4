namespace MageDuel.Protocol.Records;

/// <summary>The catalogue, payload of "cfg". Lists the server leaves out stay null.</summary>
public class ConfigData
{
    public int speedUpPrice;
    public List<SpellPetParams>? spells;
    public List<ArmorParams>? armors;
    public List<ReceiptParam>? receipts;
    public List<UpgradeSpellParams>? upgradeSpells;
    public List<UpgradeArmorParams>? upgradeArmor;
    public List<PremiumItem>? premiumItems;
    public List<LevelExpParam>? levelExp;
    public List<PlayerLevelParam>? singleZone;
}
