using System.Numerics;
using MageDuel.Protocol.Battles;
using MageDuel.Protocol.Records;
using MageDuel.Server.Catalogue;
using MageDuel.Server.Routing;
using MageDuel.Server.Storage;
using Microsoft.Extensions.Options;

namespace MageDuel.Server.Battles;

/// <summary>A player about to take a side: the connection, the id and the record its numbers come from.</summary>
internal readonly record struct Seat(IGameSession Session, long Id, PlayerModel Player);

/// <summary>
/// How a battle is put together, whoever runs it: the arena and scene drawn, both sides placed on
/// their spots with the numbers of their loadouts, a missing second player replaced by a bot. The
/// one-process matchmaker and a cluster's battle grains start their battles here, so a battle is
/// the same battle in either.
/// </summary>
internal sealed class BattleFactory(GameCatalogue catalogue, IArenaLayouts arenas, IOptions<BattleOptions> options,
    TimeProvider time, ILoggerFactory logs)
{
    private readonly BattleOptions _options = options.Value;
    private readonly Random _random = Random.Shared;

    /// <summary>Whether the player may start a battle of this type; a single-player level must be unlocked by cups.</summary>
    public Verdict MayPlay(PlayerModel player, BattleType type, int level)
    {
        if (type != BattleType.SingleLevel) return Verdict.Ok;
        if (catalogue.SingleLevelCups(level) is not int need) return Verdict.Reject("no such level");
        int cups = player.singleLevels?.Sum(s => s.level) ?? 0;
        return cups < need ? Verdict.Reject("level locked") : Verdict.Ok;
    }

    /// <summary>
    /// The battle, not started yet. The first seat fights on the left; a missing second seat is a
    /// bot, numbered by the negated battle id so that it never shares an id with a player.
    /// </summary>
    public Battle Create(long battleId, BattleType type, string? room, int level, Seat first, Seat? second, Action<BattleOutcome> onEnded)
    {
        var arena = arenas.All[_random.Next(arenas.All.Count)];
        var scene = BattleSceneNames.All[_random.Next(BattleSceneNames.All.Count)];
        var firstStats = FighterStats.ForPlayer(first.Player, catalogue, _options);
        var left = Fighter.Player(first.Session, first.Id, firstStats, true, Spot(arena, true), PetSpot(arena, true), _options.MaxMana);
        Fighter right;
        if (second is { } s)
        {
            right = Fighter.Player(s.Session, s.Id, FighterStats.ForPlayer(s.Player, catalogue, _options), false,
                Spot(arena, false), PetSpot(arena, false), _options.MaxMana);
        }
        else
        {
            var stats = type == BattleType.SingleLevel
                ? FighterStats.ForSingleLevel(level, catalogue.Config.singleZone!.Count, catalogue, _options, _random)
                : FighterStats.BotLike(first.Player, catalogue, _options, _random);
            stats = DressApart(stats, firstStats.Skin);
            right = Fighter.Bot(-battleId, stats, false, Spot(arena, false), PetSpot(arena, false), _options.MaxMana);
        }
        return new Battle(battleId, type, room, level, arena, scene, left, right, _options, time, _random,
            logs.CreateLogger<Battle>(), onEnded);
    }

    /// <summary>
    /// A bot that would wear the player's own robe gets another one from the catalogue, so the two
    /// heroes can be told apart at a glance. Only the looks change: its stats stay those of its loadout.
    /// </summary>
    private FighterStats DressApart(FighterStats bot, string playerSkin)
    {
        if (bot.Skin != playerSkin) return bot;
        var others = catalogue.Config.armors!.Select(a => a.skinId).Where(s => s != null && s != playerSkin).Distinct().ToArray();
        return others.Length == 0 ? bot : bot with { Skin = others[_random.Next(others.Length)]! };
    }

    private Vector2 Spot(ArenaLayout arena, bool left)
    {
        var spots = arena.Spots(left);
        return spots[_random.Next(spots.Count)];
    }

    private Vector2 PetSpot(ArenaLayout arena, bool left)
    {
        var spots = arena.PetSpots(left);
        return spots.Count == 0 ? arena.Spots(left)[0] + new Vector2(0, 3) : spots[_random.Next(spots.Count)];
    }
}
