using System.Globalization;
using System.Numerics;
using MageDuel.Client.Battle;
using MageDuel.Client.Content;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Animation;
using MageDuel.Protocol.Arenas;
using MageDuel.Protocol.Json;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Tests.Battle;

/// <summary>Everything the battle said to the server, in order.</summary>
public sealed class RecordingReporter : IBattleReporter
{
    public readonly List<string> Messages = new();
    public readonly List<(string Type, string Id, Vector3 Pos, int Frame)> Bullets = new();
    public readonly List<(long Target, string Bid)> Damage = new();
    public readonly List<(long Id, Vector3 Pos, int Frame)> PetReports = new();
    public int Leaves;

    private static int FrameNow(Component c) => c.Time.FrameCount;

    public void Battle_Bullet(Bullet bullet, string type)
    {
        Messages.Add("bullet " + type);
        Bullets.Add((type, bullet.id ?? "", bullet.Transform.Position, FrameNow(bullet)));
    }

    public void Battle_Damage(long target, string bid)
    {
        Messages.Add("dmg " + target);
        Damage.Add((target, bid));
    }

    public void Pet_Pos(UnitPet pet)
    {
        Messages.Add("pet " + pet.id);
        PetReports.Add((pet.id, pet.Transform.Position, FrameNow(pet)));
    }

    public void Battle_Leave()
    {
        Messages.Add("battle_leave");
        Leaves++;
    }
}

/// <summary>Runs the deferred actions once a frame, as the application services do in the game.</summary>
public sealed class DeferredActions : Component
{
    protected override void Update() => EventManager.DelayEvent.Update();
}

/// <summary>
/// A headless battle: a host with the battle's templates, a stored battle record, the battle view's
/// camera and aiming controller, and a recording reporter; frames run with a fixed frame time.
/// </summary>
public sealed class BattleFixture : IDisposable
{
    public const long Me = 101;
    public const long Other = 202;
    public const float Frame = 1f / 30f;

    public readonly TestClient Client = new();
    public readonly RecordingReporter Sent = new();
    public readonly Camera Camera;
    public readonly AimControll Aim;
    public readonly LineRenderer Line;
    public readonly List<LogMessage> Logs = new();
    public GameObject? Arena;

    /// <summary>A stored battle record as "battle_start" carries it.</summary>
    public const string BattleJson = """
        {"r":"","id":7,"s":"Battle_0","z":"arena_0","t":90,"tp":0,
         "u0":{"nm":"Me","pId":101,"sk":"mage_1","hp":100,"wpn":2,"mana":50,"mm":100,"mnc":10,"pos":{"x":-5.2,"y":-3.6},"ppid":1001,"psk":"imp","php":40,"phpm":40,"ppos":{"x":-4.6,"y":0.2},"h":false},
         "u1":{"nm":"Other","pId":202,"sk":"mage_3","hp":100,"wpn":4,"mana":50,"mm":100,"mnc":10,"pos":{"x":5.2,"y":-3.6},"ppid":2002,"psk":"bat","php":40,"phpm":40,"ppos":{"x":4.6,"y":0.2},"h":false}}
        """;

    public BattleFixture(string? battleJson = null, bool own = true)
    {
        Host.Services.Set(new BattleRandom(new Random(12345)));
        Host.Services.Set<IBattleReporter>(Sent);
        Host.Log.MessageReceived += Logs.Add;
        BattleContent.Register(Host.Templates);
        PlayerStatic.ID = own ? Me : 999;
        PlayerStatic.battle = RecordJson.Read<BattleModel>(battleJson ?? BattleJson);

        new GameObject("Services").AddComponent<DeferredActions>();
        var cam = new GameObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0.5f, -10);
        Camera = cam.AddComponent<Camera>();

        var aimObj = new GameObject("Aim");
        Aim = aimObj.AddComponent<AimControll>();
        var start = new GameObject("StartPos");
        start.Transform.SetParent(aimObj.Transform, false);
        Aim.startPos = start.Transform;
        Aim.rayCamera = Camera;
        var lineObj = new GameObject("TrajectoryLine");
        Line = lineObj.AddComponent<LineRenderer>();
        lineObj.SetActive(false);
        Aim.trajectoryLine = Line;
    }

    public BattleManager StartArena(string zone = "arena_0")
    {
        Arena = Host.Templates.Instantiate("Battle/" + zone, Vector3.Zero, Vector3.Zero);
        return Arena.GetComponent<BattleManager>()!;
    }

    public GameHost Host => Client.Host;

    /// <summary>The host's development drawing, which the authoring overlay shows.</summary>
    public DebugDraw Debug => Host.Services.Require<DebugDraw>();

    public void Frames(int n) => Host.StepFrames(n, Frame);

    /// <summary>Frames until <paramref name="s"/> seconds of game time have passed (a hit-stop holds the game clock back for a moment).</summary>
    public void Seconds(float s)
    {
        float until = Host.Time.Time + s - 1e-4f;
        while (Host.Time.Time < until) Host.Step(Frame);
    }

    public Unit Hero(long pId) => GameObject.FindGameObjectsWithTag("Player").Select(o => o.GetComponent<Unit>()!).Single(u => u.model!.pId == pId);

    /// <summary>The aiming controller's launch point, where the own spells leave.</summary>
    public Vector2 LaunchPoint()
    {
        var p = Aim.startPos!.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The window point whose aim point (raised by the finger offset) is the world point <paramref name="world"/>.</summary>
    public Vector2 PointerFor(Vector2 world) =>
        Camera.WorldToScreen(new Vector3(world, 0)) + new Vector2(0, 0.35f * Host.Screen.Height);

    /// <summary>Presses, drags to aim at <paramref name="aimPoint"/> and lets go, as a player casts; the release is seen in the next frame.</summary>
    public void Cast(Vector2 aimPoint)
    {
        var input = Host.Input;
        input.PressPointer();
        Frames(1);
        input.SetPointerPosition(PointerFor(aimPoint));
        Frames(1);
        input.ReleasePointer();
    }

    /// <summary>An own shot as the aiming controller launches it, from the own hero's staff.</summary>
    public GameObject OwnShot(Vector2 force, int wpn = 2)
    {
        var shot = Host.Templates.Instantiate("spell_" + wpn, UnitFacing.LaunchPoint(Hero(Me).Transform.Position), Vector3.Zero);
        var b = shot.GetComponent<Bullet>()!;
        b.SpawnMy();
        b.Shoot(false, null);
        SpellPhysics.Launch(shot, force);
        return shot;
    }

    public List<Bullet> Projectiles() => Host.Objects.All.Where(o => !o.IsDestroying).Select(o => o.GetComponent<Bullet>()).OfType<Bullet>().ToList();

    /// <summary>A copy of <paramref name="u"/> standing at <paramref name="pos"/>, as a "battle_update" after a teleport carries it.</summary>
    public static UnitModel Moved(UnitModel u, Vector2 pos) => new()
    {
        nm = u.nm, pId = u.pId, sk = u.sk, hp = u.hp, wpn = u.wpn, mana = u.mana, mm = u.mm, mnc = u.mnc, pos = pos,
        ppid = u.ppid, psk = u.psk, php = u.php, phpm = u.phpm, ppos = u.ppos, h = u.h,
    };

    /// <summary>A battle in <paramref name="arena"/> with both heroes and pets on spots of their sides, as the server places them.</summary>
    public static string BattleIn(ArenaZone arena, bool ownLeft, bool otherIsBot = false)
    {
        static string P(ArenaPoint p) => string.Create(CultureInfo.InvariantCulture, $"{{\"x\":{p.x},\"y\":{p.y}}}");
        string Unit(long id, bool left, string name, bool bot) =>
            $$"""{"nm":"{{name}}","pId":{{id}},"sk":"mage_1","hp":100,"wpn":2,"mana":100,"mm":100,"mnc":10,"pos":{{P(arena.Spots(left)[1])}},"ppid":{{id * 10}},"psk":"imp","php":40,"phpm":40,"ppos":{{P((left ? arena.petLeft : arena.petRight)[1])}},"h":{{(bot ? "true" : "false")}}}""";
        return $$"""{"id":7,"s":"Battle_0","z":"{{arena.zone}}","t":90,"tp":0,"u0":{{Unit(BattleFixture.Me, ownLeft, "Me", false)}},"u1":{{Unit(BattleFixture.Other, !ownLeft, "Other", otherIsBot)}}}""";
    }

    public void Dispose() => Client.Dispose();
}
