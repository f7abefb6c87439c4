using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Animation;
using MageDuel.Engine.Physics;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Battle;

/// <summary>
/// The hero of one side. It never walks: it is placed once, then jumps when the server's record
/// moves it (a teleport, with the hit shape off while it is under way), and plays its cast, hit and
/// death animations from the event bus and from projectile contacts.
/// </summary>
public class Unit : Component
{
    public const string FlashTemplate = "teleport_fx_0";
    private const float FlashLife = 3f;
    private const float DamageLock = 1.5f;

    /// <summary>The hero's hit shape; off while a teleport is under way.</summary>
    public Collider2D? collider;

    public Animator? animator;

    public UnitModel? model;

    /// <summary>Game time before which no new damage reaction plays.</summary>
    public float cd;

    public bool isDie;

    protected override void Awake()
    {
        collider = GetComponent<Collider2D>();
        animator = GetComponentInChildren<Animator>(includeInactive: true);
        EventManager.TriggerUnit.Subscribe(TriggerUnit);
        EventManager.UpdateUnit.Subscribe(UpdateModel);
    }

    protected override void OnDestroy()
    {
        EventManager.TriggerUnit.Del(TriggerUnit);
        EventManager.UpdateUnit.Del(UpdateModel);
    }

    /// <summary>First placement, by the battle manager.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Kept as the rest of the game names it.")]
    public void SetModel(UnitModel _model)
    {
        model = _model;
        Transform.Position = new Vector3(_model.pos.X, _model.pos.Y, 0);
        Transform.EulerAngles = UnitFacing.For(_model.pos.X);
        if (collider != null && collider.Enabled)
        {
            // Shapes take the object's scale when they are built; the hero has just been scaled.
            collider.Enabled = false;
            collider.Enabled = true;
        }
        Host.Templates.Instantiate(_model.pId == PlayerStatic.ID ? "aura_blue" : "aura_red", Transform.Position, Transform.EulerAngles, Transform);
        Flash();
        if (_model.h) AddComponent<HelpController>().Init(this);
    }

    /// <summary>Every unit record of a "battle_update"; the other side's records are ignored by id.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "Kept as the rest of the game names it.")]
    public void UpdateModel(UnitModel _model)
    {
        if (model == null || _model.pId != model.pId) return;
        if (_model.pos != model.pos)
        {
            Flash();
            if (collider != null) collider.Enabled = false;
            var arrival = _model;
            // One key per hero: a second teleport inside the 500 ms replaces the pending arrival.
            EventManager.DelayEvent.Add("move_" + _model.pId, () => Arrive(arrival), 500, false);
        }
        model = _model;
    }

    private void Arrive(UnitModel target)
    {
        try
        {
            if (GameObject.IsDestroyed || collider == null || collider.IsDestroyed) return;
            Transform.Position = new Vector3(target.pos.X, target.pos.Y, 0);
            Transform.EulerAngles = UnitFacing.For(target.pos.X);
            collider.Enabled = true;
            Flash();
        }
        catch (Exception)
        {
            // The hero may be torn down while the arrival waits; a lost arrival is harmless.
        }
    }

    public void TriggerUnit(long pId, string ev)
    {
        if (model == null || pId != model.pId) return;
        if (ev == "damage") TakeDamage();
        else if (ev == "cast") CastSpell();
    }

    /// <summary>The hit reaction; the server's "dmg_event" and a local contact may both ask, so it is rate-limited.</summary>
    public void TakeDamage()
    {
        if (Time.Time < cd) return;
        animator?.SetBool("Take Damage", true);
        Flash();
        cd = Time.Time + DamageLock;
    }

    public void CastSpell() => animator?.SetBool("Attack", true);

    protected override void Update()
    {
        if (model != null && model.hp <= 0 && !isDie)
        {
            animator?.SetBool("Die", true);
            isDie = true;
        }
    }

    private void Flash()
    {
        var fx = Host.Templates.Instantiate(FlashTemplate, Transform.Position, Vector3.Zero, Transform);
        GameObject.Destroy(fx, FlashLife);
    }
}
