using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using MageDuel.Client.Core;
using Zorvik;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Engine;
using MageDuel.Engine.Tweens;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Battle;

/// <summary>
/// Who a projectile is and how it is told about: an own shot reports its start, its position on
/// every second frame and its end; the other side's shot (a puppet) follows the relayed positions;
/// a bot shot reports nothing and faces its victim.
/// </summary>
public class Bullet : Component, IBulletReport
{
    /// <summary>No projectile outlives this, whatever its creator asks.</summary>
    public const float MaxLife = 5f;

    /// <summary>The projectile kind: its template's name, which the other client spawns the puppet from.</summary>
    public string w = "";

    public long owner;
    public string? id;
    public bool isShoot;
    public bool isHelp;
    public Transform? trTarget;

    /// <summary>Bot shot: delay before it starts to face its victim.</summary>
    public float cd = 0.1f;

    // Kept, so that removing them when the shot ends is the same delegate and no new one.
    private Action<UnitProjectile>? _onUpdate;
    private Action<string, Vector2>? _onDie;

    protected override void Awake()
    {
        EventManager.BulletUpdate.Subscribe(_onUpdate = UpdateBullet);
        EventManager.BulletDie.Subscribe(_onDie = DestroyBulletEvent);
        GameObject.Destroy(GameObject, MaxLife);
    }

    /// <summary>An own shot: a new id and the own player as shooter.</summary>
    public void SpawnMy()
    {
        id = Util.RandomString(15);
        owner = PlayerStatic.ID;
    }

    /// <summary>A bot shot or a puppet: the given shooter and id.</summary>
    public void Spawn(long o, string i)
    {
        owner = o;
        id = i;
    }

    public void Shoot(bool ishelp, Unit? uni)
    {
        isHelp = ishelp;
        if (ishelp)
        {
            trTarget = uni?.Transform;
            return;
        }
        Host.Log.Log("Shoot " + owner);
        Host.Services.Require<IBattleReporter>().Battle_Bullet(this, "start");
        isShoot = true;
    }

    protected override void Update()
    {
        if (isHelp)
        {
            if (cd <= 0 && trTarget != null && !trTarget.IsDestroyed)
            {
                var d = trTarget.Position - Transform.Position;
                Transform.EulerAngles = new Vector3(0, 0, MathF.Atan2(d.Y, d.X) * 180f / MathF.PI);
            }
            cd -= Time.DeltaTime;
            return;
        }
        // A shot that has ended this frame waits only for the end-of-frame removal: no more positions.
        if (GameObject.IsDestroying) return;
        if (owner == PlayerStatic.ID && ReportRate.Due(Time) && isShoot)
            Host.Services.Require<IBattleReporter>().Battle_Bullet(this, "update");
    }

    /// <summary>A relayed position of the other side's projectile; only the matching puppet glides there.</summary>
    public void UpdateBullet(UnitProjectile bullet)
    {
        if (isHelp || owner == PlayerStatic.ID || bullet.id != id) return;
        Transform.TweenPosition(new Vector3(bullet.pos.X, bullet.pos.Y, 0), 0.33f);
    }

    /// <summary>The server ends a projectile (own shots included) at a point.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Kept as the rest of the game names it.")]
    public void DestroyBulletEvent(string _id, Vector2 pos)
    {
        if (_id != id) return;
        Transform.TweenPosition(new Vector3(pos.X, pos.Y, 0), 0.3f);
        GameObject.Destroy(GameObject, 0.3f);
    }

    string IBulletReport.id => id ?? "";
    string IBulletReport.w => w;
    long IBulletReport.owner => owner;
    public Vector3 CurrentPosition => Transform.Position;

    /// <summary>
    /// The other side's projectile, when its announced spawn falls due: made from the template its
    /// shooter named, moved only by the relayed reports from then on.
    /// </summary>
    public static void SpawnPuppet(GameHost host, UnitProjectile p)
    {
        var obj = host.Templates.Instantiate(p.w ?? "", new Vector3(p.pos.X, p.pos.Y, 0), Vector3.Zero);
        obj.GetComponent<Bullet>()?.Spawn(p.oid, p.id ?? "");
        GameObject.Destroy(obj, 10f);
    }

    protected override void OnDestroy()
    {
        // Also when the battle scene closes under a flying shot: the server must hear that it ended.
        if (owner == PlayerStatic.ID) Host.Services.Require<IBattleReporter>().Battle_Bullet(this, "destroy");
        if (_onUpdate != null) EventManager.BulletUpdate.Del(_onUpdate);
        if (_onDie != null) EventManager.BulletDie.Del(_onDie);
    }
}
