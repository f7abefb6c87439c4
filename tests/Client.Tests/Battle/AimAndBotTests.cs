/*
 * Plays headless battles with simulated pointer input and fixed frames of 1/30 s, and checks
 * aiming, the delayed cast, the cooldown, mana and the shots of a bot. A test builds a
 * BattleFixture, which stores the battle record, then calls StartArena and, before touching the
 * pointer, runs a frame. Input then flows from the pointer through AimControll to a Bullet, and
 * from there to the recording reporter, whose messages show what the server would hear. The bot
 * tests skip the pointer and read the HelpController on the second hero. The battle record lives
 * in the static PlayerStatic, so the tests share it and depend on the fixture to set it afresh.
 */
using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Animation;
using MageDuel.Engine.Physics;
using MageDuel.Engine.Rendering;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Battle;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because
/// PlayerStatic and EventManager are static, and two battles at once would overwrite each other's
/// record.
/// </summary>
[Collection("Client")]
public class AimAndBotTests
{
    /// <summary>
    /// Follows one drag through three pointer positions, so the same aim body and line are checked
    /// at the press, beyond the cap and below it.
    /// </summary>
    [Fact]
    public void Drag_sets_the_impulse_toward_the_aim_point_capped_at_max_radius_and_shows_the_path()
    {
        using var f = new BattleFixture();
        var analytics = new MageDuel.Client.Tests.Hud.RecordingAnalytics();
        f.Host.Services.Set<MageDuel.Engine.Services.IAnalyticsService>(analytics);
        f.StartArena();
        f.Frames(1);
        var me = PlayerStatic.battle!.u0!;
        var input = f.Host.Input;
        var s = f.LaunchPoint();
        // The launch point is the hero's position plus (0.9, 1.8), here (-4.3, -1.8).
        Assert.Equal(new Vector2(-5.2f + 0.9f, -3.6f + 1.8f), s);

        // PointerFor adds 35% of the screen height to undo the finger offset, so the aim point,
        // not the finger, lands on the wanted world point.
        input.SetPointerPosition(f.PointerFor(s + new Vector2(1, 1)));
        input.PressPointer();
        f.Frames(1);
        Assert.NotNull(f.Aim.bullet);
        Assert.Equal("spell_aim", f.Aim.bullet!.Name);
        // The aim body must not hit anything while it is held, so its collider stays off until a
        // real shot replaces it.
        Assert.False(f.Aim.bullet.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.True(f.Line.GameObject.ActiveSelf);
        // The press already costs 10 of the 50 mana, before anything is launched.
        Assert.Equal(40f, me.mana);
        Assert.Equal(new[] { "battle shoot=2" }, analytics.Events);

        var dir = Vector2.Normalize(new Vector2(3, 4));
        input.SetPointerPosition(f.PointerFor(s + dir * 10));
        f.Frames(1);
        // The pointer is 10 units away, yet the force stops at 5. One unit gives a force of 2
        // further down, so without the cap this would be 20.
        Assert.Equal(5f, f.Aim.force.Length(), 3);
        Assert.True(Vector2.Distance(dir, Vector2.Normalize(f.Aim.force)) < 1e-3f);
        Assert.Equal(50, f.Line.PositionCount);
        Assert.Equal(new Vector3(s, 0), f.Line.GetPosition(0));

        input.SetPointerPosition(f.PointerFor(s + dir));
        f.Frames(1);
        Assert.Equal(2f, f.Aim.force.Length(), 3);
    }

    /// <summary>
    /// Compares the marks with two different points: the finger is the plain screen-to-world
    /// position, while the aim point is the same pointer with the finger offset applied.
    /// </summary>
    [Fact]
    public void The_authoring_overlay_marks_the_finger_and_the_aim_point_and_draws_the_aim_path_over_five_seconds()
    {
        using var f = new BattleFixture();
        f.StartArena();
        f.Frames(1);
        var input = f.Host.Input;
        var s = f.LaunchPoint();
        var aimAt = s + new Vector2(2, 2);
        var pointer = f.PointerFor(aimAt);
        var fingerWorld = f.Camera.ScreenToWorld(pointer);
        input.SetPointerPosition(pointer);
        input.PressPointer();
        f.Frames(2);
        var debug = f.Debug;
        // The overlay is switched on after the aim exists, so the next frame draws the marks and
        // the path together.
        debug.Enabled = true;
        f.Frames(1);
        var red = Color.FromFloats(1, 0, 0, 1);
        var green = Color.FromFloats(0, 1, 0, 1);
        var aimMark = Assert.Single(debug.Spheres, m => m.Color == red);
        var fingerMark = Assert.Single(debug.Spheres, m => m.Color == green);
        Assert.True(Vector3.Distance(new Vector3(aimAt, 0), aimMark.Center) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(fingerWorld.X, fingerWorld.Y, 0), fingerMark.Center) < 1e-3f);
        Assert.All(debug.Spheres, m => Assert.Equal(0.1f, m.Radius));
        var path = debug.Lines.Where(l => l.Color == red).ToList();
        // 249 segments join 250 points, many more than the 50 of the player's own line.
        Assert.Equal(249, path.Count);
        Assert.Equal(new Vector3(s, 0), path[0].From);

        // Without an aim body only the two marks are drawn.
        input.ReleasePointer();
        f.Seconds(0.2f);
        // Drawing left from earlier frames is cleared, so the counts below belong to the one frame
        // that follows.
        debug.Clear();
        f.Frames(1);
        Assert.Equal(2, debug.Spheres.Count);
        Assert.DoesNotContain(debug.Lines, l => l.Color == red);
    }

    /// <summary>
    /// Steps through the wait in slices. After the release come two single frames, then 0.12 s,
    /// which rounds up to four frames, so about 0.2 s have passed. Another 0.3 s makes 0.5 s with
    /// no shot yet, and a further 0.2 s makes 0.7 s, past the 0.55 s launch.
    /// </summary>
    [Fact]
    public void Release_casts_550_ms_later_with_the_last_drag_and_mana_is_lowered_twice()
    {
        using var f = new BattleFixture();
        var m = f.StartArena();
        f.Frames(1);
        var me = PlayerStatic.battle!.u0!;
        var input = f.Host.Input;
        var s = f.LaunchPoint();
        input.SetPointerPosition(f.PointerFor(s + new Vector2(1.2f, 1.6f)));
        input.PressPointer();
        f.Frames(2);
        // Kept from before the release, to prove at the end that the force was not zero all along
        // and that the launch cleared it.
        var force = f.Aim.force;
        var aimBody = f.Aim.bullet!;
        input.ReleasePointer();
        f.Frames(1);
        Assert.True(f.Aim.isStartCast);
        Assert.False(f.Line.GameObject.ActiveSelf);
        Assert.True(m.players[0].GetComponent<Animator>()!.GetBool("Attack"));
        Assert.Empty(f.Projectiles());

        // No new aim while the release waits.
        input.PressPointer();
        f.Frames(1);
        // The same object shows that the second press neither replaced the waiting aim nor started
        // another one.
        Assert.Same(aimBody, f.Aim.bullet);
        input.ReleasePointer();
        f.Seconds(0.12f);
        Assert.True(aimBody.IsDestroyed);

        f.Seconds(0.3f);
        Assert.Empty(f.Projectiles());
        f.Seconds(0.2f);
        var shot = Assert.Single(f.Projectiles());
        // The spell name comes from the weapon number in the battle record: "wpn" 2 gives
        // "spell_2".
        Assert.Equal("spell_2", shot.w);
        Assert.Equal(BattleFixture.Me, shot.owner);
        Assert.True(shot.isShoot);
        Assert.True(shot.GetComponent<CircleCollider2D>()!.Enabled);
        Assert.False(shot.GetComponent<Rigidbody2D>()!.IsKinematic);
        Assert.Equal("bullet start", f.Sent.Messages.First(x => x.StartsWith("bullet", StringComparison.Ordinal)));
        // 50 less 10 at the press is 40, and the cast takes another 10, which leaves 30.
        Assert.Equal(30f, me.mana);
        Assert.False(f.Aim.isStartCast);
        Assert.Equal(Vector2.Zero, f.Aim.force);
        Assert.Contains(f.Host.Objects.All, o => o.Name == "spell_2_muzzle");
        Assert.NotEqual(Vector2.Zero, force);
        // A cast is an ordinary event of a battle: it writes no warning.
        Assert.DoesNotContain(f.Logs, l => l.Type is LogType.Warning or LogType.Error);

        // The next "battle_update" replaces the locally lowered value with the server's.
        var fresh = PlayerStatic.battle!.u0!;
        // A copy carries the new mana, so the 47 can reach the stored battle through UpdateBattle
        // alone and not through a change to the shared object.
        PlayerStatic.UpdateBattle(new BattleInfo { u0 = Copy(fresh, 47), u1 = PlayerStatic.battle.u1, t = 80 });
        f.Frames(3);
        Assert.Equal(47f, PlayerStatic.battle.u0!.mana);
    }

    /// <summary>
    /// Takes the hero away to stop the cooldown while the launch wait goes on, which shows that the
    /// two timers run separately.
    /// </summary>
    [Fact]
    public void After_a_release_no_aim_starts_for_0_3_s_of_aiming_time()
    {
        using var f = new BattleFixture();
        var m = f.StartArena();
        f.Frames(1);
        var input = f.Host.Input;
        var hero = f.Aim.parent!;
        input.PressPointer();
        f.Frames(1);
        input.ReleasePointer();
        f.Frames(1);
        // The frame that sees the release may already have taken 1/30 s off the 0.3 s, hence a
        // range and not an exact value.
        Assert.True(f.Aim.cooldown > 0.25f && f.Aim.cooldown <= 0.3f);

        // Idle (no hero) while the launch happens: the cooldown does not run down meanwhile.
        f.Aim.parent = null;
        // One second is longer than both the launch wait and the cooldown. The shot goes out, but
        // the cooldown is still there when the hero returns.
        f.Seconds(1f);
        Assert.Contains("bullet start", f.Sent.Messages);
        Assert.False(f.Aim.isStartCast);
        f.Aim.parent = hero;
        input.PressPointer();
        f.Frames(1);
        Assert.Null(f.Aim.bullet);
        input.ReleasePointer();
        // With the hero back, 0.3 s of frames use up the rest of the cooldown, and the next press
        // aims again.
        f.Seconds(0.3f);
        input.PressPointer();
        f.Frames(1);
        Assert.NotNull(f.Aim.bullet);
        Assert.Equal("spell_aim", f.Aim.bullet!.Name);
    }

    [Fact]
    public void An_aim_removed_while_the_hero_is_away_casts_nothing_on_release()
    {
        using var f = new BattleFixture();
        f.StartArena();
        f.Frames(1);
        var me = PlayerStatic.battle!.u0!;
        var input = f.Host.Input;
        var hero = f.Aim.parent!;
        input.PressPointer();
        f.Frames(1);
        Assert.Equal(40f, me.mana);
        // A single frame without a hero is enough to drop the aim, so the release below finds
        // nothing to cast.
        f.Aim.parent = null;
        f.Frames(1);
        f.Aim.parent = hero;
        input.ReleasePointer();
        f.Frames(1);
        // 0.7 s outlasts the 0.55 s launch wait, so a cast that was merely delayed would show up
        // here.
        f.Seconds(0.7f);
        Assert.False(f.Aim.isStartCast);
        Assert.Empty(f.Projectiles());
        // The 10 mana taken at the press are not given back, and the second 10 are not taken.
        Assert.Equal(40f, me.mana);
        Assert.DoesNotContain(f.Sent.Messages, s => s.StartsWith("bullet", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds a new record equal to the given one except for its mana; a field added to UnitModel
    /// has to be added here too, or it falls back to its default.
    /// </summary>
    private static UnitModel Copy(UnitModel u, float mana) => new()
    {
        nm = u.nm, pId = u.pId, sk = u.sk, hp = u.hp, wpn = u.wpn, mana = mana, mm = u.mm, mnc = u.mnc, pos = u.pos,
        ppid = u.ppid, psk = u.psk, php = u.php, phpm = u.phpm, ppos = u.ppos, h = u.h,
    };

    [Fact]
    public void Press_and_release_without_a_drag_launches_with_no_force_and_low_mana_starts_no_aim()
    {
        using var f = new BattleFixture();
        f.StartArena();
        f.Frames(1);
        var input = f.Host.Input;
        input.PressPointer();
        f.Frames(1);
        input.ReleasePointer();
        f.Frames(1);
        f.Seconds(0.6f);
        var shot = Assert.Single(f.Projectiles());
        // Y is set to zero before the comparison, so the test demands no sideways speed and leaves
        // the vertical speed open.
        Assert.Equal(Vector2.Zero, shot.GetComponent<Rigidbody2D>()!.Velocity with { Y = 0 });

        // 5 is below the cost of 10. The 0.3 s cooldown ended during the 0.6 s above, so mana is
        // what refuses this aim.
        PlayerStatic.battle!.u0!.mana = 5;
        input.PressPointer();
        f.Frames(1);
        Assert.Null(f.Aim.bullet);
    }

    private const string BotBattle = """
        {"id":8,"s":"Battle_0","z":"arena_0","tp":2,
         "u0":{"nm":"Me","pId":101,"sk":"mage_0","hp":100,"wpn":1,"mana":50,"mm":100,"mnc":10,"pos":{"x":-5.2,"y":-3.6},"ppid":1001,"psk":"owl","php":40,"phpm":40,"ppos":{"x":-4.6,"y":0.2}},
         "u1":{"nm":"Bot","pId":303,"sk":"mage_2","hp":100,"wpn":3,"mana":50,"mm":100,"mnc":10,"pos":{"x":5.2,"y":-3.6},"ppid":3003,"psk":"frog","php":40,"phpm":40,"ppos":{"x":4.6,"y":0.2},"h":true}}
        """;

    /// <summary>
    /// Collects the bot's first three shots and compares each with the recipe for where the two
    /// heroes stand.
    /// </summary>
    [Fact]
    public void The_bot_fires_its_recipe_with_jitter_on_the_second_shot_only_and_reports_no_projectile()
    {
        using var f = new BattleFixture(BotBattle);
        var m = f.StartArena();
        var bot = m.players[1];
        var help = bot.GetComponent<HelpController>();
        Assert.NotNull(help);
        // The bot's pet counts as this client's own, although it belongs to the second unit.
        Assert.True(m.pets[1].isMy);
        var expected = help!.RecipeFor(bot.Transform.Position, m.players[0].Transform.Position);
        Assert.NotEqual(Vector2.Zero, expected);

        var seen = new HashSet<Bullet>();
        var impulses = new List<Vector2>();
        var times = new List<float>();
        // At most 600 frames, which is 20 s at 30 frames a second; the loop ends early at the
        // third shot.
        for (int i = 0; i < 30 * 20 && impulses.Count < 3; i++)
        {
            f.Frames(1);
            // A projectile is listed in each frame it lives, so the set lets it through once, in
            // its first frame, while its velocity is still the launch velocity.
            foreach (var b in f.Projectiles())
                if (seen.Add(b))
                {
                    Assert.True(b.isHelp);
                    Assert.Equal(303, b.owner);
                    Assert.Equal(15, b.id!.Length);
                    // Half the velocity gives the impulse back, as for a body with a mass of 0.5.
                    impulses.Add(b.GetComponent<Rigidbody2D>()!.Velocity * 0.5f);
                    times.Add(f.Host.Time.Time);
                }
        }
        Assert.Equal(3, impulses.Count);
        Assert.InRange(times[0], 1.5f, 1.6f);
        Assert.InRange(times[1] - times[0], 3f, 6.1f);
        Assert.True(Vector2.Distance(expected, impulses[0]) < 1e-3f);
        Assert.True(Vector2.Distance(expected, impulses[2]) < 1e-3f);
        var jitter = impulses[1] - expected;
        // A jitter of (0, 0) would fit the ranges below, so this check depends on the numbers
        // drawn; the fixture registers a BattleRandom with a fixed seed.
        Assert.NotEqual(Vector2.Zero, jitter);
        Assert.InRange(MathF.Round(jitter.X), -3, 2);
        Assert.InRange(MathF.Round(jitter.Y), -4, 3);
        // Jitter comes in whole steps: (2, -4) passes, while (1.5, 0) would pass the rounded range
        // check for X and fail here.
        Assert.True(MathF.Abs(jitter.X - MathF.Round(jitter.X)) < 1e-3f && MathF.Abs(jitter.Y - MathF.Round(jitter.Y)) < 1e-3f);
        Assert.DoesNotContain(f.Sent.Messages, s => s.StartsWith("bullet", StringComparison.Ordinal));
        Assert.Equal(50f, PlayerStatic.battle!.u1!.mana);
    }

    /// <summary>
    /// The bot stands at x 5.2. The recipes lie 0.2, 2 and 3.8 units away from it: the first two
    /// match, the third is too far, and the second wins over the nearer first because it comes
    /// later in the list.
    /// </summary>
    [Fact]
    public void The_last_matching_recipe_wins()
    {
        using var f = new BattleFixture(BotBattle);
        var m = f.StartArena();
        var help = m.players[1].GetComponent<HelpController>()!;
        // The arena's own recipes are removed, as one of them could match as well.
        m.helpPositions.Clear();
        m.helpPositions.Add(new HelpPosition { myPos = new Vector3(5, -3.6f, 0), targetPos = new Vector3(-5, -3.6f, 0), power = new Vector2(-1, 1) });
        m.helpPositions.Add(new HelpPosition { myPos = new Vector3(7.2f, -3.6f, 0), targetPos = new Vector3(-5.2f, -3.6f, 0), power = new Vector2(-2, 2) });
        m.helpPositions.Add(new HelpPosition { myPos = new Vector3(9, -3.6f, 0), targetPos = new Vector3(-5, -3.6f, 0), power = new Vector2(-3, 3) });
        Assert.Equal(new Vector2(-2, 2), help.RecipeFor(new Vector3(5.2f, -3.6f, 0), new Vector3(-5.2f, -3.6f, 0)));
        // No recipe is near (0, 5), and the result is then a zero vector.
        Assert.Equal(Vector2.Zero, help.RecipeFor(new Vector3(0, 5, 0), new Vector3(-5.2f, -3.6f, 0)));
    }
}
