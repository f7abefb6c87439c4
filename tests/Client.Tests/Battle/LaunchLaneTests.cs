using System.Numerics;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Protocol.Arenas;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Battle;

/// <summary>
/// The own pet carries the spell but must never stand where it leaves the staff: a spell that
/// touches its own pet ends there, so a pet resting or wandering in the launch lane swallows the
/// cast before it has flown.
/// </summary>
[Collection("Client")]
public class LaunchLaneTests
{
    private const int Casts = 100;
    private const float Lane = 0.3f;

    /// <summary>An arena whose pet anchors lie in the launch lanes, as an operator's arena file might put them.</summary>
    private const string Crowded = "arena_crowded";

    public static IEnumerable<object[]> Sides() =>
        ArenaCatalogue.Default.Zones.Select(z => z.zone).Append(Crowded)
            .SelectMany(z => new[] { new object[] { z, true }, new object[] { z, false } });

    [Theory]
    [MemberData(nameof(Sides))]
    public void No_own_spell_ends_on_its_own_pet_in_its_first_three_tenths_of_a_second(string zone, bool ownLeft)
    {
        var arenas = zone == Crowded ? CrowdedArenas() : ArenaCatalogue.Default;
        var arena = arenas.Find(zone)!;
        using var f = new BattleFixture(BattleFixture.BattleIn(arena, ownLeft));
        if (zone == Crowded) MageDuel.Client.Content.BattleContent.Register(f.Host.Templates, arenas);
        var rnd = new Random(zone.GetHashCode(StringComparison.Ordinal) ^ (ownLeft ? 1 : 2));
        var m = f.StartArena(zone);
        var ownPet = m.pets.Single(p => p.ownerId == BattleFixture.Me);
        var touches = ownPet.GameObject.AddComponent<ContactSpy>();
        var launched = new Dictionary<GameObject, float>();
        var swallowed = new List<string>();
        var restedAt = new HashSet<Vector3>();
        var spots = arena.Spots(ownLeft);
        f.Frames(1);

        for (int cast = 0; cast < Casts; cast++)
        {
            if (cast % 10 == 9)
            {
                // The server moves the hero now and then; the pet must clear the new lane too.
                var spot = spots[rnd.Next(spots.Count)];
                PlayerStatic.UpdateBattle(new BattleInfo { u0 = BattleFixture.Moved(Own(), spot.ToVector()), u1 = PlayerStatic.battle!.u1, t = 60 });
            }
            Own().mana = Own().mm;
            float angle = (float)(rnd.NextDouble() * MathF.Tau);
            float reach = 0.2f + (float)rnd.NextDouble() * 2.8f;
            var aim = f.LaunchPoint() + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * reach;
            f.Cast(aim);
            // Up to a second between casts: the launch, the lane, and the pet wandering on.
            int wait = 20 + rnd.Next(15);
            for (int i = 0; i < wait; i++)
            {
                f.Frames(1);
                float now = f.Host.Time.Time;
                foreach (var b in f.Projectiles())
                    if (b.owner == BattleFixture.Me) launched.TryAdd(b.GameObject, now - f.Host.Time.DeltaTime);
                foreach (var touched in touches.Touched)
                {
                    if (launched.TryGetValue(touched, out float at) && now - at <= Lane + 1e-3f)
                        swallowed.Add($"cast {cast} at {angle * 180 / MathF.PI:0} degrees, pet at {ownPet.Transform.Position}, {now - at:0.00} s after launch");
                }
                touches.Touched.Clear();
                restedAt.Add(ownPet.target);
            }
        }
        Assert.True(restedAt.Count >= 3, $"the pet rested at only {restedAt.Count} places");
        Assert.True(launched.Count >= Casts * 9 / 10, $"only {launched.Count} of {Casts} casts left the staff");
        Assert.True(swallowed.Count == 0, $"{swallowed.Count} of {launched.Count} own spells ended on the own pet:\n" + string.Join("\n", swallowed));
    }

    private static UnitModel Own() => PlayerStatic.battle!.u0!;

    private static ArenaCatalogue CrowdedArenas()
    {
        var zone = System.Text.Json.JsonSerializer.Deserialize<ArenaZone>(System.Text.Json.JsonSerializer.Serialize(ArenaCatalogue.Default.Find("arena_0")))!;
        zone.zone = Crowded;
        ArenaPoint P(float x, float y) => new() { x = x, y = y };
        // Resting one unit below these, a pet hovers a unit above the staff of each spot.
        zone.petLeft = [P(-6.5f, 0.2f), P(-4.3f, 0.2f), P(-2.0f, 0.2f)];
        zone.petRight = [P(6.5f, 0.2f), P(4.3f, 0.2f), P(2.0f, 0.2f)];
        return ArenaCatalogue.Parse(System.Text.Json.JsonSerializer.Serialize(new { zones = new[] { zone } }));
    }
}
