using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Client.Model;
using MageDuel.Client.Tests.Core;
using MageDuel.Client.Tests.Lobby;
using MageDuel.Engine;
using MageDuel.Protocol.Events;
using MageDuel.Protocol.Records;
using MageDuel.Server.Tests.Battles;

namespace MageDuel.Client.Tests.App;

/// <summary>
/// Two players on the reference server, the headless client and a second player speaking the
/// client's protocol, each hit the other's hero and pet. The client's hits come from its own
/// casts through its physics; every hit either side reports is accepted and shown to both.
/// </summary>
// The loop is stepped on this thread, which the log takes for the main one, so the peer's calls
// are waited for here rather than awaited.
#pragma warning disable xUnit1031
[Collection(ClientStaticStateCollection.Name)]
public sealed class PlayerVersusPlayerHitTests : IAsyncDisposable
{
    // No bot steps in and no hit moves a hero, so a recipe's aim holds for every cast.
    private readonly ServerGame _game = ServerGame.Start("--Battles:BotWaitSeconds=60", "--Battles:DurationSeconds=120", "--Battles:TeleportOnHit=false");
    private readonly CountingReporter _reporter = new();

    public PlayerVersusPlayerHitTests() => Client.Host.Services.Set<IBattleReporter>(_reporter);

    private LobbyFixture Client => _game.Client;

    public ValueTask DisposeAsync() => _game.DisposeAsync();

    private static T Wait<T>(Task<T> task) => task.WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();

    private static void Wait(Task task) => task.WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();

    /// <summary>The battle's messages as the game sends them, with the hits it reported kept.</summary>
    private sealed class CountingReporter : IBattleReporter
    {
        public readonly List<long> Hits = new();
        public void Battle_Bullet(Bullet bullet, string type) => BattleReporter.Server.Battle_Bullet(bullet, type);
        public void Battle_Damage(long target, string bid)
        {
            Hits.Add(target);
            BattleReporter.Server.Battle_Damage(target, bid);
        }
        public void Pet_Pos(UnitPet pet) => BattleReporter.Server.Pet_Pos(pet);
        public void Battle_Leave() => BattleReporter.Server.Battle_Leave();
    }

    private static UnitModel Own() => PlayerStatic.battle!.u0!.pId == PlayerStatic.ID ? PlayerStatic.battle.u0 : PlayerStatic.battle.u1!;

    private static UnitModel Other() => PlayerStatic.battle!.u0!.pId == PlayerStatic.ID ? PlayerStatic.battle.u1! : PlayerStatic.battle.u0;

    /// <summary>
    /// Presses, lets go with the impulse a drag would have given, and follows the spell created
    /// 550 ms later until it ends; returns its id and the points it flew through.
    /// </summary>
    private (string Id, List<Vector3> Path) Cast(Vector2 force)
    {
        var aim = AimControll.instance!;
        Client.Until(() => aim.cooldown <= 0 && !aim.isStartCast && Own().mana >= Own().mnc, gameSeconds: 15, realSleepMs: 5);
        var before = Client.Host.Objects.FindComponents<Bullet>().Where(b => b.owner == PlayerStatic.ID).ToList();
        var input = Client.Host.Input;
        input.SetPointerPosition(new Vector2(Client.Host.Screen.Width / 2f, Client.Host.Screen.Height / 2f));
        input.PressPointer();
        Client.Frames(1);
        aim.force = force;
        input.ReleasePointer();
        Client.Frames(1);

        Bullet? shot = null;
        Client.Until(() => (shot = Client.Host.Objects.FindComponents<Bullet>().FirstOrDefault(b => b.owner == PlayerStatic.ID && b.isShoot && !before.Contains(b))) != null,
            gameSeconds: 2, realSleepMs: 5);
        var path = new List<Vector3>();
        Client.Until(() =>
        {
            if (shot!.IsDestroyed || shot.GameObject.IsDestroying) return true;
            path.Add(shot.Transform.Position);
            return false;
        }, gameSeconds: 6, realSleepMs: 5);
        return (shot!.id!, path);
    }

    /// <summary>Casts with <paramref name="force"/> until a hit on <paramref name="target"/> is reported; the own pet wanders and may be in the way.</summary>
    private List<Vector3> CastUntilHit(Vector2 force, long target)
    {
        for (int cast = 0; cast < 6; cast++)
        {
            var (_, path) = Cast(force);
            if (_reporter.Hits.Contains(target)) return path;
        }
        throw new Xunit.Sdk.XunitException($"No cast reported a hit on {target}; reported: {string.Join(", ", _reporter.Hits)}");
    }

    [Fact]
    public void Both_players_hit_the_other_sides_hero_and_pet_and_every_hit_is_accepted()
    {
        var nav = _game.LogInToHome();
        var peer = Wait(BattleClient.LoginAsync(_game.Server, "the-target-player"));
        try
        {
            Wait(peer.FindAsync());
            nav.OpenBattle();
            Client.Until(() => nav.BattleView is { ActiveSelf: true } && AimControll.instance is { IsActiveAndEnabled: true },
                gameSeconds: 60, realSleepMs: 5);
            var (me, other) = (Own(), Other());
            Assert.Equal(peer.Id, other.pId);
            int startMark = peer.Mark;
            var recipe = GameObject.FindObjectOfType<BattleManager>()!.helpPositions
                .First(h => Vector2.Distance(new(h.myPos.X, h.myPos.Y), me.pos) < 0.1f && Vector2.Distance(new(h.targetPos.X, h.targetPos.Y), other.pos) < 0.1f);

            // The peer's pet goes high above the arena, out of the way, and the client hits the peer's hero.
            var otherPet = Client.Host.Objects.FindComponents<UnitPet>().Single(p => p.id == other.ppid);
            Wait(peer.PetAsync(other.ppid, other.pos.X, 30));
            var flight = CastUntilHit(recipe.power, other.pId);

            // Then the peer's pet floats onto that flight, a third of the way along, and is hit there.
            var onFlight = flight[flight.Count / 3];
            Wait(peer.PetAsync(other.ppid, onFlight.X, onFlight.Y + 1));
            Client.Until(() => Vector3.Distance(otherPet.Transform.Position, onFlight) < 0.05f, gameSeconds: 30, realSleepMs: 5);
            CastUntilHit(recipe.power, other.ppid);

            // A last cast marks the end: the server handles one player's messages in order, so the
            // answers to every hit above reach the peer before this spell does.
            var hits = _reporter.Hits.ToList();
            var (marker, _) = Cast(Vector2.Zero);
            Wait(peer.WaitAsync(ServerEvents.BulletNew, e => e.GetProperty("id").GetString() == marker, startMark));
            Assert.All(hits, t => Assert.True(t == other.pId || t == other.ppid, $"hit reported on {t}, not a unit of the other side"));
            var answered = peer.All(ServerEvents.DamageEvent, startMark).Select(e => e.GetProperty("i").GetInt64()).ToList();
            Assert.Equal(hits.Order(), answered.Order());

            // The peer hits the client's hero and pet, each spell a second in the air on the server's
            // clock from the peer's hand; both hits count and the client sees them.
            int mark = peer.Mark;
            var hand = MageDuel.Protocol.Arenas.BattleBodies.Hand(other.pos);
            Wait(peer.ShotAsync("peer-shot-at-hero", "start", hand.X, hand.Y));
            Wait(peer.ShotAsync("peer-shot-at-pet", "start", hand.X, hand.Y));
            Thread.Sleep(1000);
            Wait(peer.ShotAsync("peer-shot-at-hero", "bounce", me.pos.X, me.pos.Y + 1.1f));
            Wait(peer.HitAsync(me.pId, "peer-shot-at-hero"));
            var pet = Own().ppos;
            Wait(peer.ShotAsync("peer-shot-at-pet", "bounce", pet.X, pet.Y));
            Wait(peer.HitAsync(me.ppid, "peer-shot-at-pet"));
            Wait(peer.WaitAsync(ServerEvents.DamageEvent, e => e.GetProperty("i").GetInt64() == me.pId, mark));
            Wait(peer.WaitAsync(ServerEvents.DamageEvent, e => e.GetProperty("i").GetInt64() == me.ppid, mark));
            int heroHp = me.hp, petHp = me.php;
            Client.Until(() => Own().hp < heroHp && Own().php < petHp, gameSeconds: 10, realSleepMs: 5);

            Assert.All(peer.Names(), name => Assert.Contains(name, ServerEvents.All));
        }
        finally
        {
            peer.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
    }
}
