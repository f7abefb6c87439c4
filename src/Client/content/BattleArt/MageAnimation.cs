using MageDuel.Engine;
using MageDuel.Engine.Animation;

namespace MageDuel.Client.Content.BattleArt;

/// <summary>What a mage is showing now.</summary>
public enum MagePose { Idle, Attack, Hurt, Dying, Dead }

/// <summary>
/// The state logic of a hero's animation controller: idle by default; a true "Attack", "Take
/// Damage" or "Die" enters its animation, and the parameter is reset once that animation has
/// played, so the next trigger plays it again. Death outranks the rest and holds its last pose.
/// Runs after the <see cref="Animator"/> of the same object, which advances the current state.
/// </summary>
public sealed class MageAnimation : Component
{
    private readonly AnimationState _idle = new("Idle", 2.4f, loop: true);
    private readonly AnimationState _attack = new("Attack", 0.65f);
    private readonly AnimationState _hurt = new("Take Damage", 0.45f);
    private readonly AnimationState _die = new("Die", 1.1f);
    private Animator? _animator;

    public MagePose Pose { get; private set; } = MagePose.Idle;

    /// <summary>0 to 1 through the current animation.</summary>
    public float Progress => _animator?.CurrentState?.NormalizedTime ?? 0;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        _animator?.Play(_idle);
    }

    protected override void Update()
    {
        var a = _animator;
        if (a == null || Pose == MagePose.Dead) return;
        var state = a.CurrentState;
        if (state != null && state != _idle && state.IsFinished)
        {
            if (state == _die)
            {
                a.ResetBool("Die");
                Pose = MagePose.Dead;
                return;
            }
            a.ResetBool(state == _attack ? "Attack" : "Take Damage");
            Enter(MagePose.Idle, _idle);
        }
        if (a.GetBool("Die") && Pose != MagePose.Dying) Enter(MagePose.Dying, _die);
        else if (Pose is MagePose.Idle or MagePose.Hurt && a.GetBool("Attack") && state != _attack) Enter(MagePose.Attack, _attack);
        else if (Pose == MagePose.Idle && a.GetBool("Take Damage")) Enter(MagePose.Hurt, _hurt);
    }

    private void Enter(MagePose pose, AnimationState state)
    {
        Pose = pose;
        _animator!.Play(state);
    }
}
