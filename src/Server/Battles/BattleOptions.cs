namespace MageDuel.Server.Battles;

/// <summary>Operator settings of matchmaking and battles, section "Battles".</summary>
public sealed class BattleOptions
{
    public const string Section = "Battles";

    /// <summary>How often each battle advances its clock and mana and sends "battle_update" to its players.</summary>
    public double TickHz { get; set; } = 10;

    /// <summary>How long a lone player waits for a player-versus-player opponent before a bot takes the seat.</summary>
    public double BotWaitSeconds { get; set; } = 8;

    /// <summary>Length of a battle; the clock counts down from here and the battle ends at 0.</summary>
    public int DurationSeconds { get; set; } = 120;

    /// <summary>Full mana of every hero; a battle starts with it full.</summary>
    public int MaxMana { get; set; } = 100;

    /// <summary>Cost of one cast = the spell's mana stat (with its upgrades) times this.</summary>
    public float ManaCostScale { get; set; } = 2f;

    /// <summary>Mana regained per second = the armor's mana stat (with its upgrades) times this.</summary>
    public float ManaRegenScale { get; set; } = 1f;

    /// <summary>How long the server accepts reports and hits of a projectile after its start; the client ends its own after 5 s.</summary>
    public double ProjectileLifetimeSeconds { get; set; } = 6;

    /// <summary>Projectiles one shooter may have in flight at once; more starts are refused.</summary>
    public int MaxLiveProjectiles { get; set; } = 8;

    /// <summary>A hero that takes a hit jumps to another of its side's spots.</summary>
    public bool TeleportOnHit { get; set; } = true;

    public int WinExperience { get; set; } = 30;
    public int LoseExperience { get; set; } = 10;
    public int WinSoftCoins { get; set; } = 60;
    public int LoseSoftCoins { get; set; } = 15;
    /// <summary>Raw crafting coins of one kind (0..3, drawn at random) for a win.</summary>
    public int WinCraftCoins { get; set; } = 2;

    /// <summary>Optional arena data file in place of the arenas the game ships; empty for those.</summary>
    public string? ArenaFile { get; set; }

    internal string? Validate()
    {
        if (!(TickHz >= 1 && TickHz <= 60)) return "Battles:TickHz must lie between 1 and 60.";
        if (!(BotWaitSeconds >= 0 && BotWaitSeconds <= 3600)) return "Battles:BotWaitSeconds must lie between 0 and 3600.";
        if (DurationSeconds is < 1 or > 3600) return "Battles:DurationSeconds must lie between 1 and 3600.";
        if (MaxMana < 1) return "Battles:MaxMana must be at least 1.";
        if (!(ManaCostScale >= 0) || !float.IsFinite(ManaCostScale)) return "Battles:ManaCostScale must be 0 or more.";
        if (!(ManaRegenScale >= 0) || !float.IsFinite(ManaRegenScale)) return "Battles:ManaRegenScale must be 0 or more.";
        if (!(ProjectileLifetimeSeconds > 0)) return "Battles:ProjectileLifetimeSeconds must be above 0.";
        if (MaxLiveProjectiles < 1) return "Battles:MaxLiveProjectiles must be at least 1.";
        foreach (var (key, value) in new[]
                 {
                     (nameof(WinExperience), WinExperience), (nameof(LoseExperience), LoseExperience),
                     (nameof(WinSoftCoins), WinSoftCoins), (nameof(LoseSoftCoins), LoseSoftCoins),
                     (nameof(WinCraftCoins), WinCraftCoins),
                 })
            if (value < 0) return $"Battles:{key} must be 0 or more.";
        return null;
    }
}
