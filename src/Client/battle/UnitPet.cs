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
/// </summary>
public class UnitPet : Component, IPetReport
{
    private const float Speed = 2f;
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

    public void Init(UnitModel ow, BattleManager bt)
    {
        owner = ow;
        id = ow.ppid;
        ownerId = ow.pId;
        isMy = ow.pId == PlayerStatic.ID || ow.h;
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
                if (leftPetPos.Count > 0 && rightPetPos.Count > 0)
                {
                    var side = isLeft ? leftPetPos : rightPetPos;
                    target = side[Host.Services.Require<BattleRandom>().Between(0, side.Count - 1)].Transform.Position;
                }
                cooldown = Time.Time + Host.Services.Require<BattleRandom>().Between(1, 9);
            }
            if (Time.FrameCount % 2 == 0) Host.Services.Require<IBattleReporter>().Pet_Pos(this);
        }
        Transform.Position = MoveTowards(Transform.Position, target + Drop, Speed * Time.DeltaTime);
    }

    public void UpdateModel(UnitModel model)
    {
        if (GameObject.IsDestroying || model.ppid != id) return;
        if (model.php <= 0)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        if (isMy) return;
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
