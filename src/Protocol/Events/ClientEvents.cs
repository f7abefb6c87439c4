namespace MageDuel.Protocol.Events;

/// <summary>
/// The event names of every message a client sends to the game server. The server's handlers
/// claim these names and the client's request builder sends under them, so neither side can
/// rename one alone.
/// </summary>
public static class ClientEvents
{
    public const string Login = "login";
    /// <summary>Matchmaking; the server answers under the same name (<see cref="ServerEvents.FindArena"/>).</summary>
    public const string FindArena = "findArena";
    /// <summary>Leaving a battle; the server's result comes back under the same name (<see cref="ServerEvents.BattleLeave"/>).</summary>
    public const string BattleLeave = "battle_leave";
    public const string RandomSkin = "rnd_skin";
    public const string ItemSelect = "item_select";
    public const string ItemUpgrade = "item_upgrade";
    public const string ItemBuy = "item_buy";
    public const string ShopBuySoft = "shop_buysoft";
    public const string CraftStart = "craft_start";
    public const string CraftSpeedup = "craft_speedup";
    public const string CraftCollect = "craft_collect";
    /// <summary>An own projectile's start, position, bounce or end.</summary>
    public const string Bullet = "bullet";
    /// <summary>A hit of an own projectile (or of a bot's that this client flies) on a hero or pet.</summary>
    public const string Damage = "dmg";
    /// <summary>The position of a pet this client steers.</summary>
    public const string Pet = "pet";
    public const string NewName = "newname";
    public const string FreeGems = "freegems";
    public const string ApiCoin = "apicoin";

    public static IReadOnlyList<string> All { get; } =
    [
        Login, FindArena, BattleLeave, RandomSkin, ItemSelect, ItemUpgrade, ItemBuy, ShopBuySoft,
        CraftStart, CraftSpeedup, CraftCollect, Bullet, Damage, Pet, NewName, FreeGems, ApiCoin,
    ];
}
