/*
 * Checks how a battle shows and sounds when someone is hit. A hit reaches the client in two steps
 * that the helpers imitate: ServerReports raises the damage event, which starts the hit-stop and
 * the sound, and Lose then stores lower health, from which the number and the bars follow. An own
 * shot starts the effects at its impact, before either step. The tests read BattleImpact,
 * DamageNumbers and a recording audio service, and the hit-stop acts on the host's own time scale.
 */
using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Client.Content.BattleArt;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Tests.Lobby;
using MageDuel.Engine;
using MageDuel.Engine.UI;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Battle;

/// <summary>What a hit feels like: the hit-stop, the shake, the sound, the number, the draining bar, the sides' colours.</summary>
[Collection("Client")]
public class BattleImpactTests
{
    /// <summary>
    /// Hands over a running fixture that the caller has to dispose, which the tests do with "using
    /// var _ = f". The recording audio is set before the arena exists, so sounds from the first
    /// frame on are caught.
    /// </summary>
    private static (BattleFixture F, BattleImpact Impact, TrackingAudio Audio) Start(string? battle = null)
    {
        var f = new BattleFixture(battle);
        var audio = new TrackingAudio();
        f.Host.Audio = audio;
        f.StartArena();
        f.Frames(1);
        return (f, f.Arena!.GetComponent<BattleImpact>()!, audio);
    }

    /// <summary>
    /// The event carries just the id of the victim, a hero's or a pet's, and no amount; the amount
    /// shows up with the next battle update.
    /// </summary>
    private static void ServerReports(long victim) =>
        EventManager.Responses.Battle_DmgEvent(RecordJson.ToObject(new SimpleLongData { i = victim }));

    /// <summary>
    /// Takes the health that remains, not the loss: hp 88 from 100 is a hit of 12. The pet's health
    /// must be passed as well, unchanged if the pet was not hit.
    /// </summary>
    private static void Lose(long pId, int hp, int php)
    {
        var b = PlayerStatic.battle!;
        UnitModel Next(UnitModel u)
        {
            if (u.pId != pId) return u;
            // Moving a unit to where it already stands gives a plain copy, so the stored unit
            // keeps its old health until UpdateBattle runs.
            var n = BattleFixture.Moved(u, u.pos);
            n.hp = hp;
            n.php = php;
            return n;
        }
        PlayerStatic.UpdateBattle(new BattleInfo { u0 = Next(b.u0!), u1 = Next(b.u1!), t = 60 });
    }

    [Fact]
    public void An_own_hit_holds_the_clock_a_moment_shakes_the_view_sounds_once_and_rises_as_the_number_the_server_took()
    {
        var (f, impact, audio) = Start();
        using var _ = f;
        // Without the pets nothing but the other hero is left for the shot to hit.
        foreach (var p in f.Arena!.GetComponent<BattleManager>()!.pets) GameObject.Destroy(p.GameObject);
        // A recipe for a shot from x -5.2 to x 5.2 supplies a force that is known to hit, in place
        // of a made-up one.
        var recipe = f.Arena.GetComponent<BattleManager>()!.helpPositions.Last(h => MathF.Abs(h.myPos.X + 5.2f) < 0.01f && MathF.Abs(h.targetPos.X - 5.2f) < 0.01f);
        f.OwnShot(recipe.power);
        // Stops in the very frame that reports the damage, because the hit-stop checked next is
        // over three frames later.
        for (int i = 0; i < 200 && f.Sent.Damage.Count == 0; i++) f.Frames(1);
        Assert.Equal(BattleFixture.Other, f.Sent.Damage.Single().Target);

        Assert.True(impact.Stopping);
        Assert.Equal(BattleImpact.StopScale, f.Host.Time.TimeScale);
        Assert.NotEqual(Vector2.Zero, impact.ShakeOffset);
        Assert.Equal(new[] { "hit_hero/Effects" }, audio.Played);
        float game = f.Host.Time.Time;
        f.Frames(3);
        Assert.False(impact.Stopping);
        Assert.Equal(1f, f.Host.Time.TimeScale);
        // Three frames are 0.1 s of frame time, but the game clock moved 0.03 s at most, since it
        // was slowed for part of them.
        Assert.InRange(f.Host.Time.Time - game, 0f, 0.03f);

        // The server's report of the same hit arrives a moment later: it is the echo, not a second hit.
        ServerReports(BattleFixture.Other);
        Assert.False(impact.Stopping);
        Lose(BattleFixture.Other, hp: 88, php: 40);
        var number = Assert.Single(f.Arena.GetComponent<DamageNumbers>()!.Shown);
        Assert.Equal("-12", number.Text);
        Assert.Equal(DamageNumbers.Dealt, number.Color);
        var head = f.Hero(BattleFixture.Other).Transform.Position;
        Assert.InRange(number.At.Y - head.Y, 2.5f, 4f);
        Assert.InRange(MathF.Abs(number.At.X - head.X), 0f, 0.5f);

        f.Seconds(0.4f);
        Assert.Equal(Vector2.Zero, impact.ShakeOffset);
        f.Seconds(DamageNumbers.Life);
        Assert.Empty(f.Arena.GetComponent<DamageNumbers>()!.Shown);
        // Still one sound: the server's echo of the hit did not play a second one.
        Assert.Equal(new[] { "hit_hero/Effects" }, audio.Played);
    }

    /// <summary>
    /// Nothing is shot here, so the server's report alone has to start the effects.
    /// </summary>
    [Fact]
    public void A_hit_only_the_server_saw_is_felt_at_its_report_a_pet_hit_more_lightly_and_the_numbers_say_which_side_took_them()
    {
        var (f, impact, audio) = Start();
        using var _ = f;
        var numbers = f.Arena!.GetComponent<DamageNumbers>()!;

        ServerReports(BattleFixture.Me);
        Assert.True(impact.Stopping);
        Lose(BattleFixture.Me, hp: 93, php: 40);
        f.Frames(2);
        Assert.True(impact.Stopping);
        f.Frames(2);
        Assert.False(impact.Stopping);

        f.Seconds(0.4f);
        // 1001 is the id of the own pet in the battle record, not of a hero.
        ServerReports(1001);
        Lose(BattleFixture.Me, hp: 93, php: 31);
        f.Frames(2);
        // A pet's hit-stop is over within two frames, while the hero's above still ran after two.
        Assert.False(impact.Stopping);
        Assert.Equal(new[] { "hit_hero/Effects", "hit_pet/Effects" }, audio.Played);
        // 100 to 93 gives -7 and 40 to 31 gives -9. The second update repeats hp 93, so the hero
        // gets no new number.
        Assert.Equal(new[] { ("-7", DamageNumbers.Taken), ("-9", DamageNumbers.Taken) }, numbers.Shown.Select(n => (n.Text, n.Color)));
        var pet = f.Arena.GetComponent<BattleManager>()!.pets[0].Transform.Position;
        Assert.True(Vector3.Distance(pet, numbers.Shown.Last().At) < 1.2f);

        // The battle's end under a hit-stop gives the game clock back.
        ServerReports(BattleFixture.Other);
        Assert.True(impact.Stopping);
        // No frame runs after this, so switching the arena off must itself restore the time scale.
        f.Arena.SetActive(false);
        Assert.Equal(1f, f.Host.Time.TimeScale);
    }

    /// <summary>
    /// Builds the battle view without an arena; the bars take their values from the stored battle.
    /// </summary>
    [Fact]
    public void The_lost_part_of_a_health_bar_stays_lit_for_a_moment_then_drains_to_the_bar()
    {
        using var f = new BattleFixture();
        var view = BattleUI.Build(null).GameObject;
        view.SetActive(true);
        f.Frames(1);
        var bar = view.GetComponentsInChildren<HpTrail>()[0].bar!;
        var trail = view.GetComponentsInChildren<HpTrail>()[0].GetComponent<Image>()!;
        Lose(BattleFixture.Me, hp: 60, php: 40);
        f.Frames(1);
        Assert.Equal(0.6f, bar.FillAmount, 3);
        Assert.Equal(1f, trail.FillAmount);

        // Ends shortly before the hold time is over; the 0.3 s after it reach into the draining,
        // and one more second completes it.
        f.Seconds(HpTrail.Hold - 0.1f);
        Assert.Equal(1f, trail.FillAmount);
        f.Seconds(0.3f);
        Assert.InRange(trail.FillAmount, 0.6f, 0.99f);
        f.Seconds(1f);
        Assert.Equal(0.6f, trail.FillAmount, 3);
    }

    [Fact]
    public void Each_sides_spells_take_its_colour_the_own_blue_and_the_others_red()
    {
        using var f = new BattleFixture();
        f.StartArena();
        f.Frames(1);
        var own = f.OwnShot(new Vector2(0, 3));
        // The other player's spell arrives as a server event, unlike the own shot, so both ways of
        // creating a spell are checked for colour.
        EventManager.Responses.Battle_BulletNew(RecordJson.ToObject(new UnitProjectile { id = "remoteshotabcde", w = "spell_4", oid = BattleFixture.Other, pos = new Vector2(4.3f, -1.8f) }));
        f.Seconds(0.6f);
        var puppet = f.Projectiles().Single(b => b.owner == BattleFixture.Other);

        MageDuel.Engine.Rendering.Color SideOf(GameObject spell) => spell.GetComponentsInChildren<SpellCoreGraphic>().Single().Side;
        Assert.Equal(BattleUI.OwnSide, SideOf(own));
        Assert.Equal(BattleUI.OtherSide, SideOf(puppet.GameObject));
        // The trail leans the same way: its glow is nearer the side's colour than the school's own.
        var trail = puppet.GameObject.GetComponentsInChildren<SpellTrailGraphic>().Single();
        var school = BattlePalette.OfSpell(4).Glow;
        // The school's own glow is the yardstick: the trail must be less than half as far from the
        // side's colour as that glow is.
        Assert.True(Distance(trail.Colors.Glow, BattleUI.OtherSide) < Distance(school, BattleUI.OtherSide) / 2);
    }

    /// <summary>
    /// Straight-line distance over red, green and blue, without alpha. It serves to compare two
    /// distances, so its unit does not matter.
    /// </summary>
    private static float Distance(MageDuel.Engine.Rendering.Color a, MageDuel.Engine.Rendering.Color b) =>
        MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
}
