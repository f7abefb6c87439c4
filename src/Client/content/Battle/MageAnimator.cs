using MageDuel.Client.Battle;
using MageDuel.Engine;

namespace MageDuel.Client.Content.Battle;

/// <summary>What a mage is showing now.</summary>
public enum MagePose { Idle, Attack, Hurt, Dying, Dead }

/// <summary>
/// The hero's animation controller: idle by default; a true "Attack", "Take Damage" or "Die"
/// starts its animation, and the parameter is reset to false once that animation has played, so
/// the next trigger plays it again. Death outranks the rest and holds its last pose.
/// </summary>
public sealed class MageAnimator : Component, IUnitAnimator
{
    public const float AttackTime = 0.65f;
    public const float HurtTime = 0.45f;
    public const float DieTime = 1.1f;

    private readonly Dictionary<string, bool> _bools = new() { ["Attack"] = false, ["Take Damage"] = false, ["Die"] = false };

    public MagePose Pose { get; private set; } = MagePose.Idle;

    /// <summary>0 to 1 through the current animation.</summary>
    public float Progress { get; private set; }

    private float _elapsed;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    protected override void Update()
    {
        if (Pose == MagePose.Dead) return;
        if (GetBool("Die") && Pose != MagePose.Dying) Begin(MagePose.Dying);
        else if (Pose is MagePose.Idle or MagePose.Hurt && GetBool("Attack")) Begin(MagePose.Attack);
        else if (Pose is MagePose.Idle && GetBool("Take Damage")) Begin(MagePose.Hurt);

        if (Pose == MagePose.Idle) return;
        _elapsed += Time.DeltaTime;
        float length = Pose switch { MagePose.Attack => AttackTime, MagePose.Hurt => HurtTime, _ => DieTime };
        Progress = Math.Clamp(_elapsed / length, 0, 1);
        if (_elapsed < length) return;
        switch (Pose)
        {
            case MagePose.Attack: _bools["Attack"] = false; Pose = MagePose.Idle; break;
            case MagePose.Hurt: _bools["Take Damage"] = false; Pose = MagePose.Idle; break;
            case MagePose.Dying: _bools["Die"] = false; Pose = MagePose.Dead; Progress = 1; break;
        }
    }

    private void Begin(MagePose pose)
    {
        Pose = pose;
        _elapsed = 0;
        Progress = 0;
    }
}
