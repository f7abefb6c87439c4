using System.Numerics;
using MageDuel.Client.Core;
using Zorvik;
using MageDuel.Engine;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Battle;

/// <summary>
/// The brain of a hero whose record marks it as a bot driven by this client: whenever its cooldown
/// has run out and the server's record shows enough mana, it fires the arena's recipe for where it
/// and its enemy stand, every second shot with some jitter so that it does not always hit.
/// </summary>
public class HelpController : Component
{
    private const float RecipeReach = 2f;

    public Unit? unit;
    public float mana;
    public int manaNeed;
    public int wpn = 1;
    public float cooldown = 1.5f;
    public Unit? enemy;
    public BattleManager? battle;
    public int countAmmo;

    public void Init(Unit uni)
    {
        unit = uni;
        battle = GameObject.FindObjectOfType<BattleManager>();
    }

    protected override void Update()
    {
        if (unit == null || unit.IsDestroyed || unit.model == null) return;
        var me = unit.model;
        if (enemy == null)
        {
            foreach (var obj in GameObject.FindGameObjectsWithTag("Player"))
            {
                var u = obj.GetComponent<Unit>();
                if (u?.model != null && u.model.pId != me.pId) { enemy = u; break; }
            }
        }
        cooldown -= Time.DeltaTime;
        mana = me.mana;
        manaNeed = me.mnc;
        wpn = me.wpn;
        if (enemy == null || enemy.IsDestroyed || mana < manaNeed || cooldown > 0) return;
        Fire(me);
    }

    private void Fire(UnitModel me)
    {
        var pos = unit!.Transform.Position;
        var origin = UnitFacing.LaunchPoint(pos);
        var shot = Host.Templates.Instantiate("spell_" + wpn, origin, Vector3.Zero);
        var b = shot.GetComponent<Bullet>()!;
        b.Spawn(me.pId, Util.RandomString(15));
        var dice = Host.Services.Require<BattleRandom>();
        cooldown = dice.Between(1, 4) + 2;

        var force = RecipeFor(pos, enemy!.Transform.Position);
        if (countAmmo % 2 == 1) force += new Vector2(dice.Between(-3, 2), dice.Between(-4, 3));
        countAmmo++;

        b.Shoot(true, enemy);
        SpellPhysics.Launch(shot, force);
        GameObject.Destroy(shot, 10f);
        EventManager.TriggerUnit.Publish(me.pId, "cast");
    }

    /// <summary>The power of the last recipe that fits both positions, or none.</summary>
    internal Vector2 RecipeFor(Vector3 myPos, Vector3 enemyPos)
    {
        var force = Vector2.Zero;
        if (battle == null || battle.helpPositions.Count == 0) return force;
        foreach (var hp in battle.helpPositions)
        {
            if (Vector3.Distance(hp.myPos, myPos) <= RecipeReach && Vector3.Distance(hp.targetPos, enemyPos) <= RecipeReach)
                force = hp.power;
        }
        return force;
    }
}
