using System.Numerics;
using System.Text.Json;
using MageDuel.Protocol.Arenas;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using MageDuel.Server.Battles;

namespace MageDuel.Server.Tests.Battles;

/// <summary>
/// Hits the server can check, on real sockets: a hit counts only where the projectile, from its
/// last believed place and at the fastest a spell flies, can have reached the target's collider.
/// The arena has its spots far apart: the heroes stand across the field from each other, and a
/// hero's two spots lie further apart than a report's lateness can carry a spell.
/// </summary>
public sealed class HitCheckTests : IDisposable
{
    private readonly string _arenaFile = Path.Combine(Path.GetTempPath(), "mageduel-far-arena-" + Guid.NewGuid().ToString("N") + ".json");

    public HitCheckTests()
    {
        var zone = ArenaCatalogue.Default.Zones[0];
        zone = JsonSerializer.Deserialize<ArenaZone>(JsonSerializer.Serialize(zone))!;
        zone.left = [new() { x = -7.4f, y = -3.6f }, new() { x = -5.2f, y = -3.6f }];
        zone.right = [new() { x = 7.4f, y = -3.6f }, new() { x = 2.9f, y = -3.6f }];
        File.WriteAllText(_arenaFile, JsonSerializer.Serialize(new { zones = new[] { zone } }));
    }

    public void Dispose() => File.Delete(_arenaFile);

    private static Vector2 Chest(UnitModel u) => u.pos + new Vector2(0, 1.1f);

    public enum Forgery { FromTheHand, StartedNextToIt, MovedNextToItAtOnce, OnThePetFromTheHand }

    [Theory]
    [InlineData(Forgery.FromTheHand)]
    [InlineData(Forgery.StartedNextToIt)]
    [InlineData(Forgery.MovedNextToItAtOnce)]
    [InlineData(Forgery.OnThePetFromTheHand)]
    public async Task A_hit_from_across_the_arena_that_no_spell_could_have_flown_is_refused_and_counted(Forgery forgery)
    {
        await using var s = await BattleServer.StartAsync(("Battles:ArenaFile", _arenaFile));
        var (a, _, battle) = await s.PairAsync();
        var (me, them) = (battle.u0!, battle.u1!);
        long forgedTarget = forgery == Forgery.OnThePetFromTheHand ? them.ppid : them.pId;
        long honestTarget = forgedTarget == them.pId ? them.ppid : them.pId;
        // An honest spell, a second in the air, waits beside the other unit; its hit afterwards marks the end.
        await FlyAsync(s, a, "honestshotxxxxx", honestTarget == them.pId ? Chest(them) : them.ppos);

        const string forged = "forgedshotxxxxx";
        var hand = BattleBodies.Hand(me.pos);
        var start = forgery == Forgery.StartedNextToIt ? Chest(them) : hand;
        await a.ShotAsync(forged, "start", start.X, start.Y);
        if (forgery == Forgery.MovedNextToItAtOnce)
            await a.ShotAsync(forged, "update", Chest(them).X, Chest(them).Y);
        await a.HitAsync(forgedTarget, forged);
        await a.HitAsync(honestTarget, "honestshotxxxxx");
        await a.WaitAsync("dmg_event");

        Assert.Equal([honestTarget], a.All("dmg_event").Select(e => RecordJson.Read<SimpleLongData>(e).i));
        var hits = await CountedAsync(s, 2);
        Assert.Equal((1, 1L), (hits.HitsAccepted, hits.HitsRefused[HitCheck.OutOfReach]));
    }

    [Fact]
    public async Task A_hero_that_jumped_away_can_still_be_hit_where_the_other_client_shows_it_for_a_moment()
    {
        // The spells stay in the air for the whole test.
        await using var s = await BattleServer.StartAsync(("Battles:ArenaFile", _arenaFile), ("Battles:ProjectileLifetimeSeconds", "60"));
        var (a, _, battle) = await s.PairAsync();
        var them = battle.u1!;

        // Spells in the air beside the hero; the first hit makes it jump to its other spot.
        foreach (var id in new[] { "firstshotxxxxxx", "secondshotxxxxx", "thirdshotxxxxxx" })
            await FlyAsync(s, a, id, Chest(them));
        await FlyAsync(s, a, "markershotxxxxx", them.ppos);
        await a.HitAsync(them.pId, "firstshotxxxxxx");
        var moved = await a.UpdateAsync(u => u.u1!.pos != them.pos);
        // Half a second later the other client still shows the hero where it stood.
        s.Run(TimeSpan.FromSeconds(0.5));
        await a.HitAsync(them.pId, "secondshotxxxxx");
        var second = await a.UpdateAsync(u => u.u1!.hp < moved.u1!.hp);
        // That hit sent the hero back; long after, the place it left is empty, and a spell there touches nobody.
        Assert.Equal(them.pos, second.u1!.pos);
        s.Run(TimeSpan.FromSeconds(HitCheck.GraceSeconds + 1));
        var left = Chest(moved.u1!);
        await a.ShotAsync("thirdshotxxxxxx", "update", left.X, left.Y);
        await a.HitAsync(them.pId, "thirdshotxxxxxx");
        // The pet's hit marks the point where everything before it has been judged.
        await a.HitAsync(them.ppid, "markershotxxxxx");
        await a.WaitAsync("dmg_event", e => RecordJson.Read<SimpleLongData>(e).i == them.ppid);

        Assert.Equal([them.pId, them.pId, them.ppid], a.All("dmg_event").Select(e => RecordJson.Read<SimpleLongData>(e).i));
        var hits = await CountedAsync(s, 4);
        Assert.Equal((3, 1L), (hits.HitsAccepted, hits.HitsRefused[HitCheck.OutOfReach]));
    }

    [Fact]
    public void A_flood_of_pet_reports_does_not_push_the_places_the_other_client_still_shows_out_of_the_trail()
    {
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var trail = new PlaceTrail(new Vector2(-6, 2), clock.GetTimestamp(), clock);
        clock.Advance(TimeSpan.FromSeconds(0.2));
        for (int i = 0; i < 1000; i++)
        {
            // A report a millisecond, sliding away to the other side of the field.
            trail.Move(new Vector2(-6 + i * 0.012f, 2), clock.GetTimestamp());
            clock.Advance(TimeSpan.FromMilliseconds(1));
        }

        var shown = trail.Shown(clock.GetTimestamp()).ToList();
        Assert.Equal(new Vector2(-6, 2), shown[^1].From);
        Assert.True(HitCheck.PetGap(trail, new Vector2(-6, 2), clock.GetTimestamp()) < 0);
        Assert.True(HitCheck.PetGap(trail, new Vector2(0, 2), clock.GetTimestamp()) < 0, "the glide between the places counts too");

        clock.Advance(TimeSpan.FromSeconds(HitCheck.GraceSeconds + 0.1));
        Assert.Equal([(trail.Current, trail.Current)], trail.Shown(clock.GetTimestamp()));
    }

    /// <summary>A spell that leaves the shooter's hand and a second later is reported at <paramref name="at"/>.</summary>
    private static async Task FlyAsync(BattleServer s, BattleClient shooter, string id, Vector2 at)
    {
        var battle = RecordJson.Read<BattleModel>(shooter.All("battle_start").Last());
        var hand = BattleBodies.Hand(battle.u0!.pos);
        await shooter.ShotAsync(id, "start", hand.X, hand.Y);
        // Once an update lists it, the server has its start.
        await s.TickUntilAsync(shooter, info => info.b?.Any(p => p.id == id) == true);
        s.Run(TimeSpan.FromSeconds(1));
        await shooter.ShotAsync(id, "update", at.X, at.Y);
    }

    /// <summary>The hit counters once they hold <paramref name="hits"/> verdicts: a hit is counted just after its answer goes out.</summary>
    private static async Task<BattleMetrics> CountedAsync(BattleServer s, int hits)
    {
        var metrics = (BattleMetrics)s.Server.Services.GetService(typeof(BattleMetrics))!;
        var until = DateTime.UtcNow.AddSeconds(10);
        // Polled without holding a thread: the verdicts are counted on the connections' threads.
        while (metrics.HitsAccepted + metrics.HitsRefused.Values.Sum() < hits && DateTime.UtcNow < until)
            await Task.Delay(5);
        Assert.True(metrics.HitsAccepted + metrics.HitsRefused.Values.Sum() >= hits,
            $"{metrics.HitsAccepted} counted and {metrics.HitsRefused.Values.Sum()} refused, not {hits} in all");
        return metrics;
    }
}
