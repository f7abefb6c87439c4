/*
 * Plays battles in a headless engine and checks what a player would see and what the client sends
 * to the server. Tests start an arena through BattleFixture, drive it with pointer input, direct
 * contacts or EventManager events, step frames, then read scene objects and the reports recorded
 * in f.Sent. The fixture is disposed at the end of each test that starts one. Destruction, reports
 * and delayed effects take place as frames run, so the stepping between an action and its
 * assertion is part of the test.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using MageDuel.Client.Battle;
using MageDuel.Client.Core;
using MageDuel.Engine;
using MageDuel.Engine.Animation;
using MageDuel.Engine.Physics;
using MageDuel.Engine.Rendering;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Battle;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because the events
/// are published through the static EventManager, which parallel battles would share.
/// </summary>
[Collection("Client")]
public class BattleTests
{
    /// <summary>
    /// Steps one frame after starting the arena, so tests begin with a battle that has already run
    /// once. The caller owns the returned fixture and must dispose it, which the tests do with
    /// "using var _ = f".
    /// </summary>
    private static (BattleFixture f, BattleManager m) Start(string? json = null, bool own = true)
    {
        var f = new BattleFixture(json, own);
        var m = f.StartArena();
        f.Frames(1);
        return (f, m);
    }

    /// <summary>
    /// Clears the flight path: a shot that touches a pet ends there, so a pet in the way would
    /// change the reports under test. The extra frame lets the destruction complete before the shot
    /// starts.
    /// </summary>
    private static void RemovePets(BattleFixture f, BattleManager m)
    {
        foreach (var p in m.pets) GameObject.Destroy(p.GameObject);
        f.Frames(1);
    }

    /// <summary>
    /// Gives up silently after seconds * 30 frames, 180 by default, so callers still have to assert
    /// what they expect. The default of six seconds outlasts the five seconds a shot can live.
    /// </summary>
    private static void RunUntilGone(BattleFixture f, GameObject obj, float seconds = 6)
    {
        for (int i = 0; i < seconds * 30 && !obj.IsDestroyed; i++) f.Frames(1);
    }

    [Fact]
    public void Build_places_both_heroes_and_pets_and_aims_from_the_own_hero()
    {
        var (f, m) = Start();
        using var _ = f;
        // The own hero comes first and the other second, and the pets follow the same order. Later
        // tests rely on this when they use m.pets[0] as the own pet and m.pets[1] as the other
        // one.
        Assert.Equal(new long[] { BattleFixture.Me, BattleFixture.Other }, m.players.Select(p => p.model!.pId));
        Assert.Equal(new long[] { 1001, 2002 }, m.pets.Select(p => p.id));
        Assert.All(m.players, p => Assert.Equal(new Vector3(1.25f), p.Transform.LocalScale));
        Assert.All(m.pets, p => Assert.Equal(Vector3.One, p.Transform.LocalScale));
        Assert.Same(m.players[0].Transform, f.Aim.parent);
        Assert.Equal(-230f, m.players[0].Transform.EulerAngles.Y);
        Assert.Equal(-130f, m.players[1].Transform.EulerAngles.Y);
        Assert.Equal("aura_blue", m.players[0].Transform.Children.Select(c => c.GameObject.Name).First(n => n.StartsWith("aura", StringComparison.Ordinal)));
        Assert.Equal("aura_red", m.players[1].Transform.Children.Select(c => c.GameObject.Name).First(n => n.StartsWith("aura", StringComparison.Ordinal)));
        Assert.Equal(18, m.helpPositions.Count);
    }

    /// <summary>
    /// A battle that lacks the own id still builds both heroes, but the aim gets no parent, and
    /// pressing the pointer must then create no aim bullet.
    /// </summary>
    [Fact]
    public void Without_the_own_id_in_the_battle_aiming_stays_idle()
    {
        var (f, m) = Start(own: false);
        using var _ = f;
        Assert.Equal(2, m.players.Count);
        Assert.Null(f.Aim.parent);
        f.Host.Input.PressPointer();
        f.Frames(2);
        Assert.Null(f.Aim.bullet);
    }

    [Fact]
    public void Teardown_sends_leave_and_removes_heroes_and_pets_even_when_one_is_gone()
    {
        var (f, m) = Start();
        using var _ = f;
        var heroes = m.players.Select(p => p.GameObject).ToList();
        // One pet is destroyed ahead of the teardown, so the clean-up meets an entry whose object
        // no longer exists and must still clear both lists and send a single leave.
        GameObject.Destroy(m.pets[0].GameObject);
        f.Frames(1);
        f.Arena!.SetActive(false);
        f.Frames(1);
        Assert.Equal(1, f.Sent.Leaves);
        Assert.Empty(m.players);
        Assert.Empty(m.pets);
        Assert.All(heroes, h => Assert.True(h.IsDestroyed));
    }

    [Fact]
    public void Mirroring_doubles_the_recipes_and_reverses_the_push()
    {
        var m = new BattleManager();
        // Mirroring an empty list must leave it empty.
        m.AddReversPosition();
        Assert.Empty(m.helpPositions);
        // The two ends differ in height (-3 and -1), which tells swapping the ends apart from
        // negating X: the swap gives a start of (5, -1), negation would give (5, -3).
        m.helpPositions.Add(new HelpPosition { myPos = new Vector3(-5, -3, 0), targetPos = new Vector3(5, -1, 0), power = new Vector2(2, 3) });
        m.helpPositions.Add(new HelpPosition { myPos = new Vector3(-4, -3, 0), targetPos = new Vector3(6, -3, 0), power = new Vector2(1, 4) });
        m.AddReversPosition();
        Assert.Equal(4, m.helpPositions.Count);
        // Mirrored recipes are appended after the existing ones in the same order, so index 2
        // mirrors index 0 and index 3 mirrors index 1. The ends trade places and the push changes
        // sign in X but keeps its upward part.
        var r = m.helpPositions[2];
        Assert.Equal(new Vector3(5, -1, 0), r.myPos);
        Assert.Equal(new Vector3(-5, -3, 0), r.targetPos);
        Assert.Equal(new Vector2(-2, 3), r.power);
        Assert.Equal(new Vector2(-1, 4), m.helpPositions[3].power);
    }

    [Fact]
    public void The_authoring_view_shows_the_arena_frame_and_every_recipe_path()
    {
        var (f, m) = Start();
        using var _ = f;
        f.Debug.Enabled = true;
        f.Frames(1);
        // The frame's edges are told apart from the recipe paths by this colour alone, so it must
        // match the drawn colour exactly.
        var frame = Color.FromFloats(1, 0, 0, 0.5f);
        var edges = f.Debug.Lines.Where(l => l.Color == frame).ToList();
        Assert.Equal(4, edges.Count);
        var corners = edges.Select(e => e.From).ToHashSet();
        Assert.Equal(new HashSet<Vector3> { new(-5, -5.5f, 0), new(5, -5.5f, 0), new(5, 5.5f, 0), new(-5, 5.5f, 0) }, corners);
        // Together with the four distinct start corners, this shows that the edges join corners
        // and do not run off elsewhere.
        Assert.All(edges, e => Assert.Contains(e.To, corners));
        // A predicted path has 50 points, which 49 segments join. The 18 recipes of this arena
        // therefore add 18 * 49 = 882 lines to the four of the frame.
        Assert.Equal(m.helpPositions.Count * 49, f.Debug.Lines.Count - edges.Count);
        // Drawing the paths must not leave an aim body behind in the scene.
        Assert.DoesNotContain(f.Host.Objects.All, o => o.Name == "spell_aim" && !o.IsDestroying);
    }

    [Fact]
    public void Own_shot_on_the_other_hero_reports_start_updates_bounce_hit_and_destroy_in_order()
    {
        var (f, m) = Start();
        using var _ = f;
        RemovePets(f, m);
        // Picks a recipe from the hero spot at x = -5.2 to the one at x = 5.2, where the two
        // heroes stand. The tolerance of 0.01 avoids comparing floats for equality, and Last
        // throws if the arena offers no such recipe.
        var recipe = m.helpPositions.Last(h => h.myPos.X < 0 && MathF.Abs(h.myPos.X + 5.2f) < 0.01f && MathF.Abs(h.targetPos.X - 5.2f) < 0.01f);
        var shot = f.OwnShot(recipe.power);
        string id = shot.GetComponent<Bullet>()!.id!;
        Assert.Equal(15, id.Length);
        RunUntilGone(f, shot);

        // Other messages, such as leaves or pet reports, are filtered out so that the order of the
        // shot's own reports can be checked by position.
        var msgs = f.Sent.Messages.Where(s => s.StartsWith("bullet", StringComparison.Ordinal) || s.StartsWith("dmg", StringComparison.Ordinal)).ToList();
        Assert.Equal("bullet start", msgs[0]);
        // The damage report sits between bounce and destroy: the contact is reported first, then
        // the hit, then the end of the shot.
        Assert.Equal(new[] { "bullet bounce", "dmg 202", "bullet destroy" }, msgs.TakeLast(3));
        Assert.True(msgs.Count(s => s == "bullet update") > 5);
        // With the first message and the last three set aside, what remains must be updates, so no
        // second start or early bounce can hide in the middle.
        Assert.All(msgs.Skip(1).SkipLast(3), s => Assert.Equal("bullet update", s));
        Assert.All(f.Sent.Bullets, b => Assert.Equal(id, b.Id));
        Assert.Equal((202L, id), f.Sent.Damage.Single());
        // A cd above zero shows that the hit also started the damage reaction on the hero, besides
        // being reported.
        Assert.True(f.Hero(BattleFixture.Other).cd > 0);
        Assert.All(f.Sent.Bullets.Where(b => b.Type == "update"), b => Assert.Equal(0, b.Frame % 2));
        var updateFrames = f.Sent.Bullets.Where(b => b.Type == "update").Select(b => b.Frame).ToList();
        // Even frame numbers alone would still allow gaps. Consecutive updates must be exactly two
        // frames apart, for example 10, 12, 14.
        Assert.All(updateFrames.Zip(updateFrames.Skip(1)), p => Assert.Equal(2, p.Second - p.First));
        Assert.Contains(f.Logs, l => l.Text == "Shoot " + BattleFixture.Me);
    }

    [Fact]
    public async Task Own_shot_reports_reach_the_server_as_the_wire_frames_in_order()
    {
        var (f, m) = Start();
        using var _ = f;
        // Replaces the fixture's recording reporter with the one that writes to the server link,
        // so the assertions read the text frames and not f.Sent. It must be in place before the
        // shot is made.
        f.Host.Services.Set<IBattleReporter>(BattleReporter.Server);
        await using var link = MageDuel.Client.Tests.Net.ScriptedLink.Open(f.Client);
        {
            RemovePets(f, m);
            var recipe = m.helpPositions.Last(h => h.myPos.X < 0 && MathF.Abs(h.myPos.X + 5.2f) < 0.01f && MathF.Abs(h.targetPos.X - 5.2f) < 0.01f);
            var shot = f.OwnShot(recipe.power);
            string id = shot.GetComponent<Bullet>()!.id!;
            RunUntilGone(f, shot);

            // Pet positions go out as well while the pets live; the shot's own reports are what counts here.
            var frames = link.SentSoFar()
                .Where(fr => fr.StartsWith("42[\"bullet\"", StringComparison.Ordinal) || fr.StartsWith("42[\"dmg\"", StringComparison.Ordinal)).ToList();
            var kinds = frames.Select(fr =>
            {
                // Cutting the two leading characters "42" leaves a JSON array with the event name
                // first and its payload second.
                var arr = JsonNode.Parse(fr[2..])!.AsArray();
                string name = arr[0]!.GetValue<string>();
                var o = arr[1]!.AsObject();
                // The field "t" has two meanings: in a bullet event it is the phase, such as
                // "start", in a dmg event it is the id of the one hit. Joining it to the name
                // gives the same strings as the recorded messages, such as "dmg 202".
                return name == "bullet" ? "bullet " + o["t"] : name + " " + o["t"];
            }).ToList();
            Assert.Equal("bullet start", kinds[0]);
            Assert.Equal(new[] { "bullet bounce", "dmg 202", "bullet destroy" }, kinds.TakeLast(3));
            Assert.All(kinds.Skip(1).SkipLast(3), k => Assert.Equal("bullet update", k));
            Assert.StartsWith("42[\"bullet\",{\"id\":\"" + id + "\",\"w\":\"spell_2\",\"oid\":101,\"t\":\"start\",\"x\":", frames[0]);
            // The hit is the last frame but one, because the destroy report follows it.
            Assert.Equal("42[\"dmg\",{\"t\":202,\"bid\":\"" + id + "\"}]", frames[^2]);
        }
    }

    /// <summary>
    /// Pairs each kind of shot with each kind of contact that matters. This client also reports the
    /// hits of a bot's shot, so the bot row touching the own hero expects the own id, while a shot
    /// touching a pet of its own side expects none.
    /// </summary>
    public static IEnumerable<object[]> Contacts() => new[]
    {
        // shooter, bot shot, what is touched, the hit report expected (0: none)
        new object[] { BattleFixture.Me, false, "other pet", 2002L },
        new object[] { BattleFixture.Me, false, "own pet", 0L },
        new object[] { BattleFixture.Other, true, "own hero", BattleFixture.Me },
        new object[] { BattleFixture.Other, true, "other pet", 0L },
        new object[] { BattleFixture.Me, false, "tagged hero without a unit", 0L },
        // The lobby's pet model stays through a battle: a pet no side owns is no target.
        new object[] { BattleFixture.Me, false, "pet not placed in the battle", 0L },
        new object[] { BattleFixture.Me, false, "ground", 0L },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void A_contact_reports_hits_only_on_the_other_side_and_ends_the_shot(long shooter, bool bot, string touched, long expectedHit)
    {
        var (f, m) = Start();
        using var _ = f;
        // The shot is created in mid-air and the contact is handed to it directly below, so the
        // result does not depend on a flight path.
        var shot = f.Host.Templates.Instantiate("spell_2", new Vector3(0, 3, 0), Vector3.Zero);
        var b = shot.GetComponent<Bullet>()!;
        if (bot)
        {
            // A bot's shot gets its id from outside, 15 characters like a generated one, and the
            // hero it aims at. An own shot makes its own id in SpawnMy.
            b.Spawn(shooter, "botshotbotshotb");
            b.Shoot(true, f.Hero(BattleFixture.Me));
        }
        else
        {
            b.SpawnMy();
            b.Shoot(false, null);
        }
        f.Frames(1);
        GameObject other = touched switch
        {
            "other pet" => m.pets[1].GameObject,
            "own pet" => m.pets[0].GameObject,
            "own hero" => f.Hero(BattleFixture.Me).GameObject,
            "tagged hero without a unit" => new GameObject("decoy") { Tag = "Player" },
            "pet not placed in the battle" => f.Host.Templates.Instantiate("pet", new Vector3(5, 5, 0), Vector3.Zero),
            _ => GameObject.FindWithTag("Ground")!,
        };
        shot.GetComponent<QorralProjectileScript>()!.HandleContact(other);
        f.Frames(1);

        Assert.True(shot.IsDestroyed);
        // Zero in the table stands for "no report", so the list must be empty. Otherwise exactly
        // one report is allowed, naming the one hit and this shot's id.
        if (expectedHit == 0) Assert.Empty(f.Sent.Damage);
        else Assert.Equal((expectedHit, b.id!), Assert.Single(f.Sent.Damage));
        Assert.Equal(touched == "other pet" && !bot, f.Logs.Any(l => l.Text == "pet dmg "));
        // Updates are left out because their number depends on which frame the shot started. What
        // remains is exact: an own shot reports a bounce even for the contact that ends it, and a
        // bot's shot reports no bullet message.
        var reports = f.Sent.Bullets.Where(r => r.Type != "update").Select(r => r.Type);
        Assert.Equal(bot ? Array.Empty<string>() : new[] { "start", "bounce", "destroy" }, reports);
    }

    [Fact]
    public void Own_shot_falling_back_on_the_own_hero_reports_no_hit_but_plays_the_reaction()
    {
        var (f, m) = Start();
        using var _ = f;
        RemovePets(f, m);
        // Almost straight up with a slight push to the left, so the shot comes down on the hero
        // who cast it. Hitting oneself plays the reaction locally but must not be sent as damage.
        var shot = f.OwnShot(new Vector2(-0.15f, 1.5f));
        RunUntilGone(f, shot);
        Assert.Empty(f.Sent.Damage);
        Assert.Contains("bullet bounce", f.Sent.Messages);
        Assert.Equal("bullet destroy", f.Sent.Messages.Last(s => s.StartsWith("bullet", StringComparison.Ordinal)));
        Assert.True(f.Hero(BattleFixture.Me).cd > 0, "the own hero played its damage reaction");
    }

    [Fact]
    public void Ten_reflecting_contacts_keep_the_shot_and_the_eleventh_ends_it()
    {
        var (f, m) = Start();
        using var _ = f;
        // Launched without any push; the contacts are fed in by hand, so the count does not depend
        // on real bounces.
        var shot = f.OwnShot(Vector2.Zero);
        f.Frames(1);
        var q = shot.GetComponent<QorralProjectileScript>()!;
        var wall = GameObject.FindWithTag("Reflect")!;
        // All ten contacts arrive within one frame and each must still count and be reported. The
        // frame after them would complete a destruction if the limit were reached too early.
        for (int i = 0; i < 10; i++) q.HandleContact(wall);
        f.Frames(1);
        Assert.False(shot.IsDestroyed);
        Assert.Equal(10, f.Sent.Messages.Count(s => s == "bullet bounce"));
        q.HandleContact(wall);
        f.Frames(1);
        Assert.True(shot.IsDestroyed);
        Assert.Equal(11, f.Sent.Messages.Count(s => s == "bullet bounce"));
        Assert.Equal("bullet destroy", f.Sent.Messages.Last(s => s.StartsWith("bullet", StringComparison.Ordinal)));

        // The trail is left behind to fade for 3 s.
        var trail = Assert.Single(f.Host.Objects.All, o => o.Name == "spell_2_trail" && !o.IsDestroyed);
        // The trail must be detached from the shot, or it would be destroyed along with its parent
        // and could not fade.
        Assert.Null(trail.Transform.Parent);
        // 2.8 s stays short of the three seconds and the further 0.3 s goes past them, which
        // brackets the moment of removal.
        f.Seconds(2.8f);
        Assert.False(trail.IsDestroyed);
        f.Seconds(0.3f);
        Assert.True(trail.IsDestroyed);
    }

    /// <summary>
    /// Zero belongs to the right half: the comparison is strict, so a hero exactly in the middle
    /// gets a yaw of -130 like those at positive x.
    /// </summary>
    [Theory]
    [InlineData(-0.01f, -230f)]
    [InlineData(0f, -130f)]
    [InlineData(0.01f, -130f)]
    public void Heroes_left_of_the_middle_face_right_and_the_rest_face_left(float x, float yaw) =>
        Assert.Equal(new Vector3(0, yaw, 0), UnitFacing.For(x));

    [Fact]
    public void A_real_reflecting_contact_sends_a_bounce_and_the_shot_flies_on()
    {
        var (f, m) = Start();
        using var _ = f;
        RemovePets(f, m);
        // Straight up under the arena's ceiling.
        var shot = f.Host.Templates.Instantiate("spell_2", new Vector3(0, 4.5f, 0), Vector3.Zero);
        var b = shot.GetComponent<Bullet>()!;
        b.SpawnMy();
        b.Shoot(false, null);
        // The start at y = 4.5 is one unit below the top edge of the arena frame at 5.5, so a push
        // of 3 upward brings a contact from the physics and not from a direct call.
        SpellPhysics.Launch(shot, new Vector2(0, 3));
        var q = shot.GetComponent<QorralProjectileScript>()!;
        // Stops at the first bounce, so the checks below see the shot just after it. The limit of
        // 60 frames makes a missing contact fail the next assertion instead of hanging the test.
        for (int i = 0; i < 60 && q.bounceCount == 0; i++) f.Frames(1);
        Assert.Equal(1, q.bounceCount);
        f.Frames(2);
        Assert.False(shot.IsDestroyed);
        Assert.False(q.hasCollided);
        Assert.True(shot.GetComponent<Rigidbody2D>()!.Velocity.Y < 0, "reflected downward");
        // One touch must give one report, even though two more frames have passed since.
        Assert.Equal(1, f.Sent.Messages.Count(s => s == "bullet bounce"));
        Assert.DoesNotContain("bullet destroy", f.Sent.Messages);
    }

    [Fact]
    public void A_shot_lives_at_most_five_seconds_and_an_own_one_reports_its_end()
    {
        var (f, m) = Start();
        using var _ = f;
        var shot = f.Host.Templates.Instantiate("spell_2", new Vector3(0, 3, 0), Vector3.Zero);
        var b = shot.GetComponent<Bullet>()!;
        b.SpawnMy();
        b.Shoot(false, null);
        // Asks for a later removal than the shot's own limit. The shot must still be gone after
        // five seconds: it exists at 4.9 s and not at 5.1 s, so the longer delay does not extend
        // its life.
        GameObject.Destroy(shot, 10f);
        f.Seconds(4.9f);
        Assert.False(shot.IsDestroyed);
        f.Seconds(0.2f);
        Assert.True(shot.IsDestroyed);
        Assert.Equal("bullet destroy", f.Sent.Messages.Last(s => s.StartsWith("bullet", StringComparison.Ordinal)));
    }

    [Fact]
    public void Bullet_die_glides_the_own_shot_to_its_end_point_and_removes_it()
    {
        var (f, _) = Start();
        using var _ = f;
        var shot = f.Host.Templates.Instantiate("spell_2", new Vector3(0, 3, 0), Vector3.Zero);
        var b = shot.GetComponent<Bullet>()!;
        b.SpawnMy();
        b.Shoot(false, null);
        // An event for another id must be ignored; if it were followed, the shot would end near
        // (9, 9) and the distance check at the end would fail.
        EventManager.BulletDie.Publish("someone_else_xx", new Vector2(9, 9));
        EventManager.BulletDie.Publish(b.id!, new Vector2(1, 2));
        // Still present after 0.2 s and gone after 0.35 s, so the shot moves there over time and
        // is not removed at once.
        f.Seconds(0.2f);
        Assert.False(shot.IsDestroyed);
        f.Seconds(0.15f);
        Assert.True(shot.IsDestroyed);
        var end = f.Sent.Bullets.Last();
        Assert.Equal("destroy", end.Type);
        // The destroy report must carry the position reached by the glide, close to (1, 2), and
        // not the place where the event found the shot.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 0), end.Pos) < 0.05f);
    }

    [Fact]
    public void A_puppet_follows_relayed_positions_and_reports_nothing()
    {
        var (f, m) = Start();
        using var _ = f;
        static JsonObject Wire(string json) => JsonNode.Parse(json)!.AsObject();
        // The relayed start plays the cast animation at once, but the projectile appears only
        // between 0.5 and 0.6 s later, which is what the two waits below bracket.
        EventManager.Responses.Battle_BulletNew(Wire("""{"id":"abcdefghijklmno","w":"spell_4","oid":202,"pos":{"x":4,"y":0}}"""));
        Assert.True(f.Hero(BattleFixture.Other).GetComponent<Animator>()!.GetBool("Attack"));
        f.Seconds(0.5f);
        Assert.Empty(f.Projectiles());
        f.Seconds(0.1f);
        var puppet = f.Projectiles().Single();
        Assert.Equal(("abcdefghijklmno", BattleFixture.Other), (puppet.id, puppet.owner));
        Assert.Equal(new Vector3(4, 0, 0), puppet.Transform.Position);
        // A position for an unknown id is sent first; the puppet must ignore it and follow the
        // second message to (2, 1).
        EventManager.Responses.Battle_Bullet(Wire("""{"id":"other","w":"spell_4","oid":202,"pos":{"x":-9,"y":-9}}"""));
        EventManager.Responses.Battle_Bullet(Wire("""{"id":"abcdefghijklmno","w":"spell_4","oid":202,"pos":{"x":2,"y":1}}"""));
        f.Seconds(0.4f);
        Assert.True(Vector3.Distance(new Vector3(2, 1, 0), puppet.Transform.Position) < 0.01f);
        Assert.DoesNotContain(f.Sent.Messages, s => s.StartsWith("bullet", StringComparison.Ordinal));
        // A relayed bounce shows the impact effect of the puppet's own weapon, spell_4.
        EventManager.BulletBounce.Publish(new UnitProjectile { id = "abcdefghijklmno", pos = new Vector2(2, 1) });
        f.Frames(1);
        Assert.Contains(f.Host.Objects.All, o => o.Name == "spell_4_impact" && !o.IsDestroying);
    }

    [Fact]
    public void Teleport_flashes_turns_the_collider_off_and_arrives_500_ms_later_the_latest_one_winning()
    {
        var (f, m) = Start();
        using var _ = f;
        var hero = f.Hero(BattleFixture.Other);
        // Counts the flashes still alive under the hero. The tests below compare with the count
        // before the first move, so flashes from building the arena do not matter.
        int Flashes() => hero.Transform.Children.Count(c => c.GameObject.Name == "teleport_fx_0" && !c.GameObject.IsDestroying);
        int before = Flashes();

        // This is where the hero already stands, so neither a flash nor a disabled collider is
        // expected.
        EventManager.UpdateUnit.Publish(Copy(hero.model!, new Vector2(5.2f, -3.6f)));
        Assert.Equal(before, Flashes());
        Assert.True(hero.collider!.Enabled);

        EventManager.UpdateUnit.Publish(Copy(hero.model!, new Vector2(2.9f, -3.6f)));
        Assert.Equal(before + 1, Flashes());
        Assert.False(hero.collider.Enabled);
        // The second move comes 0.3 s into the first, whose arrival was due at 0.5 s. At 0.7 s the
        // hero must still stand at x = 5.2, as the first move was dropped; the second arrives at
        // 0.8 s, before the check at 0.9 s.
        f.Seconds(0.3f);
        EventManager.UpdateUnit.Publish(Copy(hero.model!, new Vector2(7.4f, -3.6f)));
        Assert.Equal(before + 2, Flashes());
        f.Seconds(0.4f);
        Assert.Equal(new Vector3(5.2f, -3.6f, 0), hero.Transform.Position);
        Assert.Equal(before + 2, Flashes());
        f.Seconds(0.2f);
        Assert.Equal(new Vector3(7.4f, -3.6f, 0), hero.Transform.Position);
        Assert.True(hero.collider.Enabled);
        // Three flashes in all: one for each of the two departures and one for the single arrival.
        // The dropped move adds no arrival flash.
        Assert.Equal(before + 3, Flashes());
    }

    [Fact]
    public void Damage_reactions_are_at_least_a_second_and_a_half_apart()
    {
        var (f, _) = Start();
        using var _ = f;
        var hero = f.Hero(BattleFixture.Other);
        var anim = hero.GetComponent<Animator>()!;
        int reactions = 0;
        // Counts a reaction when cd changes during the event itself. No frame runs between the two
        // reads, so the passing of time cannot be mistaken for a reaction.
        void Hit()
        {
            float cd = hero.cd;
            EventManager.TriggerUnit.Publish(BattleFixture.Other, "damage");
            if (hero.cd != cd) reactions++;
        }
        Hit();
        Assert.True(anim.GetBool("Take Damage"));
        f.Seconds(1f);
        Hit();
        Assert.Equal(1, reactions);
        // Hits fall at 0 s, 1 s and 1.55 s. The second is inside the 1.5 s pause and is ignored,
        // and it does not restart the pause, or the third would be ignored as well.
        f.Seconds(0.55f);
        Hit();
        Assert.Equal(2, reactions);
        EventManager.TriggerUnit.Publish(BattleFixture.Other, "cast");
        Assert.True(anim.GetBool("Attack"));
        f.Seconds(1.5f);
        Assert.False(anim.GetBool("Attack"));
        Assert.False(anim.GetBool("Take Damage"));
    }

    [Fact]
    public void Death_plays_once_when_health_reaches_zero()
    {
        var (f, _) = Start();
        using var _ = f;
        var hero = f.Hero(BattleFixture.Other);
        // The position is kept, so the update changes health alone and starts no teleport.
        var dead = Copy(hero.model!, hero.model!.pos);
        dead.hp = 0;
        EventManager.UpdateUnit.Publish(dead);
        f.Frames(1);
        Assert.True(hero.isDie);
        Assert.True(hero.GetComponent<Animator>()!.GetBool("Die"));
        // Well after the death began, the animator must still be in the Die state and the hero
        // still in the scene: a dead hero stays, unlike a pet.
        f.Seconds(1.5f);
        Assert.Equal("Die", hero.GetComponent<Animator>()!.CurrentStateName);
        Assert.False(hero.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_own_pet_wanders_and_reports_every_second_frame_the_other_follows_and_both_vanish_at_zero_health()
    {
        var (f, m) = Start();
        using var _ = f;
        var mine = m.pets[0];
        var other = m.pets[1];
        Assert.True(mine.isMy);
        Assert.False(other.isMy);
        int start = f.Sent.PetReports.Count;
        f.Frames(10);
        // Ten frames with a report on each even one give five, whichever frame the count starts
        // on.
        Assert.Equal(5, f.Sent.PetReports.Count - start);
        Assert.All(f.Sent.PetReports, r => Assert.Equal(0, r.Frame % 2));
        Assert.All(f.Sent.PetReports, r => Assert.Equal(1001, r.Id));
        var anchors = GameObject.FindGameObjectsWithTag("Pet_Left").Select(a => a.Transform.Position).ToList();
        Assert.Contains(mine.target, anchors);

        var rec = Copy(other.owner!, other.owner!.pos);
        rec.ppos = new Vector2(3, 1);
        rec.php = 10;
        EventManager.UpdateUnit.Publish(rec);
        f.Seconds(4f);
        // The pet rests one unit below the reported position: ppos (3, 1) leads to (3, 0).
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), other.Transform.Position) < 0.01f);
        Assert.DoesNotContain(f.Sent.PetReports, r => r.Id == 2002);

        // A fresh copy is published each time, so the record already handed out is not changed
        // behind the pet's back.
        rec = Copy(rec, rec.pos);
        rec.php = 0;
        EventManager.UpdateUnit.Publish(rec);
        var mineDead = Copy(mine.owner!, mine.owner!.pos);
        mineDead.php = 0;
        EventManager.UpdateUnit.Publish(mineDead);
        f.Frames(1);
        Assert.True(other.GameObject.IsDestroyed);
        Assert.True(mine.GameObject.IsDestroyed);
    }

    /// <summary>
    /// The rate is tied to time and not to frames: 15 reports a second means every second frame at
    /// 30 and every fourth at 60.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    public void Positions_go_to_the_server_fifteen_times_a_second_at_either_frame_rate(int frameRate)
    {
        var (f, m) = Start();
        using var _ = f;
        f.Host.Time.TargetFrameRate = frameRate;
        f.Host.Input.PressPointer();
        // Press, drag and release are each followed by stepping, so the input is seen as three
        // separate states and becomes a cast.
        f.Frames(1);
        f.Host.Input.SetPointerPosition(f.PointerFor(f.LaunchPoint() + new Vector2(1, 3)));
        f.Frames(1);
        f.Host.Input.ReleasePointer();
        // Waits out the delay between cast and launch, so exactly one shot is in flight before the
        // counts are taken.
        f.Host.StepSeconds(0.6f, 1f / frameRate);
        Assert.Single(f.Projectiles());
        int pets = f.Sent.PetReports.Count, shots = f.Sent.Messages.Count(x => x == "bullet update");

        // As many frames as the rate, each 1 / rate long, make one second of play.
        f.Host.StepFrames(frameRate, 1f / frameRate);

        Assert.Equal(15, f.Sent.PetReports.Count - pets);
        Assert.Equal(15, f.Sent.Messages.Count(x => x == "bullet update") - shots);
    }

    /// <summary>
    /// Builds a new record so that a test can change it without touching the model the unit
    /// currently holds; editing that in place would alter the unit's state before the event
    /// arrives. Fields are assigned as they are, so any reference among them stays shared with the
    /// source.
    /// </summary>
    private static UnitModel Copy(UnitModel u, Vector2 pos) => new()
    {
        nm = u.nm, pId = u.pId, sk = u.sk, hp = u.hp, wpn = u.wpn, mana = u.mana, mm = u.mm, mnc = u.mnc, pos = pos,
        ppid = u.ppid, psk = u.psk, php = u.php, phpm = u.phpm, ppos = u.ppos, h = u.h,
    };
}
