using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Client.Net;
using MageDuel.Engine;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Battle;

/// <summary>
/// A pet floating near its hero. The own pet and a bot's pet wander between the arena's anchor
/// points of their side and report where they are; the other side's pet follows the server.
/// A spell that touches its own pet ends there, so a steered pet keeps out of its hero's launch
/// lane: it rests only at anchors clear of it (or straight above or below one that is not),
/// slides around the lane on its way between them, and leaves the lane it was placed in or of the
/// spot its hero is teleporting to.
/// </summary>
public class UnitPet : Component, IPetReport
{
    private const float Speed = 2f;

    /// <summary>How fast a pet caught in a lane (its hero has just been moved under it) leaves it.</summary>
    private const float EscapeSpeed = 10f;

    private static readonly Vector3 Drop = new(0, -1, 0);

    public long id;
    public long ownerId;
    public bool isLeft;
    public BattleManager? battle;

    /// <summary>Game time at which a steered pet picks its next anchor.</summary>
    public float cooldown;

    public bool isMy;
    public Vector3 target;
    public bool inited;
    public UnitModel? owner;
    public List<GameObject> leftPetPos = new();
    public List<GameObject> rightPetPos = new();

    /// <summary>
    /// How far from its hero's launch point a steered pet keeps: as far as the fastest spell gets
    /// in its first moments, plus both radii. Set by the pet's template; 0 keeps no lane.
    /// </summary>
    public float laneRadius;

    private Unit? _hero;

    public void Init(UnitModel ow, BattleManager bt)
    {
        owner = ow;
        id = ow.ppid;
        ownerId = ow.pId;
        isMy = ow.pId == PlayerStatic.ID || ow.h;
        _hero = bt.players.Find(u => u.model?.pId == ow.pId);
        // A pet placed in the lane leaves it long before the first cast can: that takes a press, a release and the spell's delay.
        Transform.Position = new Vector3(ow.ppos.X, ow.ppos.Y, 0);
        isLeft = ow.ppos.X < 0;
        Transform.EulerAngles = UnitFacing.For(ow.pos.X);
        battle = bt;
        EventManager.UpdateUnit.Subscribe(UpdateModel);
        inited = true;
        leftPetPos = GameObject.FindGameObjectsWithTag("Pet_Left");
        rightPetPos = GameObject.FindGameObjectsWithTag("Pet_Right");
    }

    protected override void OnDestroy()
    {
        if (inited) EventManager.UpdateUnit.Del(UpdateModel);
    }

    protected override void Update()
    {
        if (!inited) return;
        if (isMy)
        {
            if (cooldown < Time.Time)
            {
                if (leftPetPos.Count > 0 && rightPetPos.Count > 0) target = PickAnchor(isLeft ? leftPetPos : rightPetPos);
                cooldown = Time.Time + Host.Services.Require<BattleRandom>().Between(1, 9);
            }
            if (ReportRate.Due(Time)) Host.Services.Require<IBattleReporter>().Pet_Pos(this);
        }
        var next = MoveTowards(Transform.Position, target + Drop, Speed * Time.DeltaTime);
        if (isMy && laneRadius > 0) next = OutOfLanes(next, EscapeSpeed * Time.DeltaTime);
        Transform.Position = next;
    }

    /// <summary>
    /// One anchor of the side, drawn among those whose resting point is clear of the lane of the
    /// spot the hero stands on by the server's record; with none clear, one anchor raised clear.
    /// </summary>
    private Vector3 PickAnchor(List<GameObject> side)
    {
        var dice = Host.Services.Require<BattleRandom>();
        var lane = Lane(owner!.pos);
        int clear = 0;
        foreach (var a in side)
            if (IsClear(a.Transform.Position + Drop, lane)) clear++;
        if (clear == 0) return Raised(side[dice.Between(0, side.Count - 1)].Transform.Position + Drop, lane) - Drop;
        int pick = dice.Between(0, clear - 1);
        foreach (var a in side)
        {
            if (!IsClear(a.Transform.Position + Drop, lane)) continue;
            if (pick-- == 0) return a.Transform.Position;
        }
        return target;
    }

    private static Vector2 Lane(Vector2 heroFeet)
    {
        var l = UnitFacing.LaunchPoint(new Vector3(heroFeet, 0));
        return new Vector2(l.X, l.Y);
    }

    private bool IsClear(Vector3 p, Vector2 lane) => Vector2.DistanceSquared(new Vector2(p.X, p.Y), lane) >= laneRadius * laneRadius;

    /// <summary>
    /// The point straight above <paramref name="p"/> (below, for a point under the staff) where the
    /// lane ends: out of the lane without moving into the line of fire in front of the hero.
    /// </summary>
    private Vector3 Raised(Vector3 p, Vector2 lane)
    {
        if (laneRadius <= 0 || IsClear(p, lane)) return p;
        float dx = p.X - lane.X;
        float reach = MathF.Sqrt(laneRadius * laneRadius - dx * dx);
        return p with { Y = p.Y >= lane.Y ? lane.Y + reach : lane.Y - reach };
    }

    /// <summary>
    /// Keeps <paramref name="p"/> out of the lane the hero casts from now and the one of the spot
    /// it is being moved to, pushing it outward by at most <paramref name="maxPush"/>: a pet that
    /// meets a lane on its way slides around its edge, one caught inside leaves it quickly.
    /// </summary>
    private Vector3 OutOfLanes(Vector3 p, float maxPush)
    {
        if (_hero != null && !_hero.IsDestroyed) p = PushOut(p, Lane(new Vector2(_hero.Transform.Position.X, _hero.Transform.Position.Y)), maxPush);
        return owner == null ? p : PushOut(p, Lane(owner.pos), maxPush);
    }

    private Vector3 PushOut(Vector3 p, Vector2 lane, float maxPush)
    {
        var d = new Vector2(p.X, p.Y) - lane;
        float len = d.Length();
        if (len >= laneRadius) return p;
        var dir = len > 1e-4f ? d / len : Vector2.UnitY;
        var moved = new Vector2(p.X, p.Y) + dir * MathF.Min(laneRadius - len, maxPush);
        return new Vector3(moved, p.Z);
    }

    public void UpdateModel(UnitModel model)
    {
        if (GameObject.IsDestroying || model.ppid != id) return;
        if (model.php <= 0)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        if (isMy)
        {
            // The hero is being moved: rest somewhere clear of the lane of its new spot.
            if (owner != null && model.pos != owner.pos) cooldown = 0;
            owner = model;
            return;
        }
        target = new Vector3(model.ppos.X, model.ppos.Y, 0);
    }

    long IPetReport.id => id;

    public Vector3 CurrentPosition => Transform.Position;

    internal static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0 ? to : from + d / len * maxStep;
    }
}
