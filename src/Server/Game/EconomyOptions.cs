namespace MageDuel.Server.Game;

/// <summary>Operator settings of the economy, section "Economy".</summary>
public sealed class EconomyOptions
{
    public const string Section = "Economy";

    /// <summary>Coins of a new player.</summary>
    public int StartSoftCoins { get; set; } = 1000;
    public int StartHardCoins { get; set; } = 10;
    /// <summary>Of each raw crafting coin (kinds 0..3), so a new player can try the forge.</summary>
    public int StartCraftCoins { get; set; } = 10;

    /// <summary>Hard coins for one watched advert, and how long a player waits between two grants.</summary>
    public int FreeGemsAmount { get; set; } = 2;
    public int FreeGemsCooldownSeconds { get; set; } = 300;

    /// <summary>Longest player name, in user-perceived characters.</summary>
    public int NameMaxLength { get; set; } = 20;
}
