namespace MageDuel.Protocol.Events;

/// <summary>
/// The event names of every message the game server sends to a client. "findArena" and
/// "battle_leave" travel both ways, with different payloads in each direction.
/// </summary>
public static class ServerEvents
{
    /// <summary>The player record that answers a login.</summary>
    public const string Start = "start";
    /// <summary>The player record after any change to it.</summary>
    public const string Player = "player";
    /// <summary>The catalogue.</summary>
    public const string Config = "cfg";
    /// <summary>The player has been put into matchmaking.</summary>
    public const string FindArena = ClientEvents.FindArena;
    public const string BattleStart = "battle_start";
    public const string BattleUpdate = "battle_update";
    /// <summary>The battle's result.</summary>
    public const string BattleLeave = ClientEvents.BattleLeave;
    /// <summary>The other side's new projectile.</summary>
    public const string BulletNew = "bullet_new";
    /// <summary>The other side's projectile's position.</summary>
    public const string Bullet = "bullet";
    public const string BulletBounce = "bullet_bounce";
    public const string BulletDie = "bullet_die";
    /// <summary>An accepted hit: the hero or pet that was hit.</summary>
    public const string DamageEvent = "dmg_event";
    /// <summary>A confirmed coin grant of the tournament platform.</summary>
    public const string ApiCoinResult = "apicoin_result";

    public static IReadOnlyList<string> All { get; } =
    [
        Start, Player, Config, FindArena, BattleStart, BattleUpdate, BattleLeave,
        BulletNew, Bullet, BulletBounce, BulletDie, DamageEvent, ApiCoinResult,
    ];
}
