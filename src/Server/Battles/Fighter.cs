using System.Numerics;
using MageDuel.Protocol.Records;
using MageDuel.Server.Routing;

namespace MageDuel.Server.Battles;

/// <summary>One side of a battle: a connected player, or a bot that the opponent's client steers.</summary>
internal sealed class Fighter
{
    /// <summary>Pet ids sit this far above (players) or below (bots) their owner's id, so no two units of a battle share an id.</summary>
    public const long PetIdOffset = 1_000_000_000_000;

    private Fighter(IGameSession? session, long id, FighterStats stats, bool left, Vector2 pos, Vector2 petPos, int maxMana)
    {
        Session = session;
        Stats = stats;
        Left = left;
        ShotTemplate = "spell_" + stats.Spell;
        ShotsById = Shots.GetAlternateLookup<ReadOnlySpan<char>>();
        UsedShotIdsById = UsedShotIds.GetAlternateLookup<ReadOnlySpan<char>>();
        Unit = new UnitModel
        {
            nm = stats.Name,
            pId = id,
            sk = stats.Skin,
            hp = stats.Hp,
            wpn = stats.Spell,
            mana = maxMana,
            mm = maxMana,
            manaRegen = stats.ManaRegen,
            dmg = stats.Damage,
            mnc = stats.ManaCost,
            pos = pos,
            ppid = session is null ? id - PetIdOffset : id + PetIdOffset,
            psk = stats.PetSkin,
            php = stats.PetHp,
            phpm = stats.PetHp,
            ppos = petPos,
            h = session is null,
        };
    }

    public static Fighter Player(IGameSession session, long playerId, FighterStats stats, bool left, Vector2 pos, Vector2 petPos, int maxMana) =>
        new(session, playerId, stats, left, pos, petPos, maxMana);

    public static Fighter Bot(long botId, FighterStats stats, bool left, Vector2 pos, Vector2 petPos, int maxMana) =>
        new(null, botId, stats, left, pos, petPos, maxMana);

    /// <summary>The player's connection; null for a bot.</summary>
    public IGameSession? Session { get; }

    public bool IsBot => Session is null;

    public long Id => Unit.pId;

    public FighterStats Stats { get; }

    public bool Left { get; }

    /// <summary>The live record sent in every update; changed only under the battle's lock.</summary>
    public UnitModel Unit { get; }

    /// <summary>This side's projectiles in flight, by id.</summary>
    public Dictionary<string, LiveShot> Shots { get; } = new(StringComparer.Ordinal);

    /// <summary><see cref="Shots"/> by an id still in the message it came in, so a report needs no string.</summary>
    public Dictionary<string, LiveShot>.AlternateLookup<ReadOnlySpan<char>> ShotsById { get; }

    /// <summary>Every projectile id this side has started, so an id cannot be used twice.</summary>
    public HashSet<string> UsedShotIds { get; } = new(StringComparer.Ordinal);

    public HashSet<string>.AlternateLookup<ReadOnlySpan<char>> UsedShotIdsById { get; }

    /// <summary>Where the hero has stood lately, for the hit check; set when the battle starts.</summary>
    public PlaceTrail HeroTrail { get; set; } = null!;

    /// <summary>Where the pet has been lately, for the hit check; set when the battle starts.</summary>
    public PlaceTrail PetTrail { get; set; } = null!;

    /// <summary>Bot only: the ids of its shots that have hit, each paid for with its mana once.</summary>
    public HashSet<string> BotShotIds { get; } = new(StringComparer.Ordinal);

    public bool Owns(long unitId) => unitId == Unit.pId || unitId == Unit.ppid;

    /// <summary>The projectile template this side's spell flies as; the only one its reports may name.</summary>
    public string ShotTemplate { get; }

    public float HealthShare => Stats.Hp <= 0 ? 0 : Math.Max(0, Unit.hp) / (float)Stats.Hp;
}

/// <summary>
/// A projectile in flight, as its shooter last reported it. Its record is the one relayed and
/// listed in the updates, changed in place under the battle's lock, so a report builds nothing.
/// </summary>
internal sealed class LiveShot(string id, string template, long ownerId, Vector2 pos, long startedAt)
{
    public string Id { get; } = id;
    public long StartedAt { get; } = startedAt;
    public UnitProjectile Record { get; } = new() { id = id, w = template, oid = ownerId, pos = pos };

    /// <summary>The last place of the flight that follows from the one before (see <see cref="HitCheck"/>), and when it was reported.</summary>
    public Vector2 Believed { get; set; } = pos;
    public long BelievedAt { get; set; } = startedAt;
}
