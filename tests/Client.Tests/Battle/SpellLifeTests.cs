using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Client.Content.BattleArt;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Protocol.Arenas;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;
using Zorvik;

namespace MageDuel.Client.Tests.Battle;

/// <summary>
/// Nothing a spell leaves in the arena outlives its limit: the projectile itself, the aim body,
/// the flying, launch and impact effects and the fading trails, whatever ends them: a contact,
/// the server, the battle's end under them, or nothing at all.
/// </summary>
[Collection("Client")]
public class SpellLifeTests
{
    private const float Frame = BattleFixture.Frame;

    [Fact]
    public void Over_many_battles_no_spell_outlives_its_limit_none_shows_after_the_server_ended_it_and_none_is_left()
    {
        using var f = new BattleFixture();
        var rnd = new Random(11);
        var born = new Dictionary<GameObject, float>();
        var endedAt = new Dictionary<string, float>();
        var faults = new List<string>();
        var faulty = new HashSet<GameObject>();
        var detached = new Dictionary<GameObject, float>();

        void Audit(int battle)
        {
            float now = f.Host.Time.Time;
            // An effect the pool has put out of sight is gone; taken out again, it starts a new life.
            foreach (var o in born.Keys.Where(o => !o.ActiveInHierarchy).ToList()) born.Remove(o);
            foreach (var o in SpellObjects(f))
            {
                if (!born.TryGetValue(o, out float b)) born[o] = b = now;
                if (faulty.Contains(o)) continue;
                if (now - b > LifeLimit(o) + 2 * Frame && faulty.Add(o)) faults.Add($"battle {battle}: {o.Name} still there {now - b:0.0} s after it appeared, at {o.Transform.Position}");
                // A trail left behind by its ended spell only fades; it must not glow on where the spell stopped.
                if (o.GetComponent<SpellTrailGraphic>() is { Shows: true } trail && o.Transform.Parent == null)
                {
                    detached.TryAdd(o, now);
                    if (now - detached[o] > trail.Life + Frame && faulty.Add(o))
                        faults.Add($"battle {battle}: {o.Name} still glows {now - detached[o]:0.00} s after its spell ended, at {o.Transform.Position}");
                }
                var id = o.GetComponent<Bullet>()?.id;
                if (id != null && endedAt.TryGetValue(id, out float e) && now - e > 0.3f + Frame && faulty.Add(o))
                    faults.Add($"battle {battle}: {o.Name} {id} still shown {now - e:0.00} s after the server ended it");
            }
        }

        for (int battle = 0; battle < 8; battle++)
        {
            var zone = ArenaCatalogue.Default.Zones[battle % 4];
            bool bot = battle % 2 == 0;
            bool ownLeft = battle % 3 != 1;
            PlayerStatic.battle = RecordJson.Read<BattleModel>(BattleFixture.BattleIn(zone, ownLeft, otherIsBot: bot));
            var m = f.StartArena(zone.zone);
            // The other player's shots, as the server relays them: (record, end time or none, spawn time).
            var remote = new List<(UnitProjectile Shot, float DieAt, float Spawned)>();
            float nextCast = 0.5f, nextRemote = 1f, nextTeleport = 3f;
            float start = f.Host.Time.Time;
            while (f.Host.Time.Time - start < 24f)
            {
                float t = f.Host.Time.Time - start;
                Own().mana = Own().mm;
                Other().mana = Other().mm;
                if (t >= nextCast && !f.Aim.isStartCast)
                {
                    nextCast = t + 0.7f + (float)rnd.NextDouble();
                    // Some casts are a tap with no drag at all; the spell then drops at the staff.
                    var aim = rnd.Next(5) == 0 ? f.LaunchPoint() : f.LaunchPoint() + new Vector2((float)rnd.NextDouble() * 6 - 3, (float)rnd.NextDouble() * 4 - 1);
                    f.Cast(aim);
                }
                if (!bot && t >= nextRemote)
                {
                    nextRemote = t + 0.9f + (float)rnd.NextDouble();
                    var shot = new UnitProjectile { id = Util.RandomString(15), w = "spell_4", oid = BattleFixture.Other, pos = Launch(Other().pos) };
                    EventManager.Responses.Battle_BulletNew(RecordJson.ToObject(shot));
                    // Ended before its puppet is due, in flight, or never told.
                    float dieAt = rnd.Next(3) switch { 0 => t + 0.2f, 1 => t + 0.55f + 1.2f, _ => float.MaxValue };
                    remote.Add((shot, dieAt, t + 0.55f));
                }
                if (t >= nextTeleport)
                {
                    nextTeleport = t + 3f + (float)rnd.NextDouble() * 2;
                    var own = Own();
                    var other = Other();
                    PlayerStatic.UpdateBattle(new BattleInfo
                    {
                        u0 = Teleported(PlayerStatic.battle.u0!, zone, rnd),
                        u1 = Teleported(PlayerStatic.battle.u1!, zone, rnd),
                        t = 60,
                    });
                    EventManager.Responses.Battle_DmgEvent(RecordJson.ToObject(new SimpleLongData { i = rnd.Next(2) == 0 ? own.pId : other.pId }));
                }
                for (int i = remote.Count - 1; i >= 0; i--)
                {
                    var (shot, dieAt, spawned) = remote[i];
                    if (t >= dieAt)
                    {
                        EventManager.Responses.Battle_BulletDie(RecordJson.ToObject(shot));
                        endedAt[shot.id!] = f.Host.Time.Time;
                        remote.RemoveAt(i);
                    }
                    else if (t >= spawned && f.Host.Time.FrameCount % 2 == 0)
                    {
                        shot.pos += new Vector2(ownLeft ? -0.3f : 0.3f, 0.05f);
                        EventManager.Responses.Battle_Bullet(RecordJson.ToObject(shot));
                    }
                }
                // Now and then the server ends an own shot itself (its lifetime, or too many in flight).
                var mine = f.Projectiles().FirstOrDefault(b => b.owner == BattleFixture.Me && !endedAt.ContainsKey(b.id!));
                if (mine != null && rnd.Next(90) == 0)
                {
                    EventManager.Responses.Battle_BulletDie(RecordJson.ToObject(new UnitProjectile { id = mine.id, w = mine.w, oid = mine.owner, pos = new Vector2(mine.Transform.Position.X, mine.Transform.Position.Y) }));
                    endedAt[mine.id!] = f.Host.Time.Time;
                }
                f.Frames(1);
                Audit(battle);
            }
            // The battle ends with spells in the air and, sometimes, an aim held.
            if (battle % 2 == 1) f.Host.Input.PressPointer();
            f.Frames(1);
            GameObject.Destroy(f.Arena);
            f.Frames(1);
            f.Host.Input.ReleasePointer();
        }
        for (int i = 0; i < (int)((Bullet.MaxLife + 0.5f) / Frame); i++)
        {
            f.Frames(1);
            Audit(8);
        }

        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join("\n", faults.Take(30)));
        var left = SpellObjects(f).Select(o => $"{o.Name} at {o.Transform.Position}").ToList();
        Assert.True(left.Count == 0, "left in the arena: " + string.Join(", ", left));
    }

    /// <summary>
    /// A projectile and the aim body last at most the projectile's limit; a trail fades for 3 s
    /// after its projectile ends; launch and impact effects last 5 s.
    /// </summary>
    private static float LifeLimit(GameObject o) => o.GetComponent<SpellTrailGraphic>() != null ? Bullet.MaxLife + 3f
        : o.GetComponent<BurstGraphic>() != null ? 5f : Bullet.MaxLife;

    private static UnitModel Own() => PlayerStatic.battle!.u0!.pId == BattleFixture.Me ? PlayerStatic.battle.u0 : PlayerStatic.battle.u1!;

    private static UnitModel Other() => PlayerStatic.battle!.u0!.pId == BattleFixture.Me ? PlayerStatic.battle.u1! : PlayerStatic.battle.u0;

    private static Vector2 Launch(Vector2 feet)
    {
        var l = UnitFacing.LaunchPoint(new Vector3(feet, 0));
        return new Vector2(l.X, l.Y);
    }

    private static UnitModel Teleported(UnitModel u, ArenaZone zone, Random rnd)
    {
        var spots = zone.Spots(u.pos.X < 0);
        return BattleFixture.Moved(u, spots[rnd.Next(spots.Count)].ToVector());
    }

    /// <summary>Everything in sight that draws a spell or a part of one: projectiles, the aim body, flying, trail, launch and impact effects.</summary>
    private static List<GameObject> SpellObjects(BattleFixture f) =>
        f.Host.Objects.All.Where(o => !o.IsDestroying && o.ActiveInHierarchy && (o.GetComponent<Bullet>() != null || o.GetComponent<SpellCoreGraphic>() != null
            || o.GetComponent<SpellTrailGraphic>() != null || o.GetComponent<BurstGraphic>() != null)).ToList();
}
