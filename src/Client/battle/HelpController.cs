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

        var force = RecipeFor(pos, enemy!.Transform.Position) + Jitter(countAmmo, dice);
        countAmmo++;

        b.Shoot(true, enemy);
        SpellPhysics.Launch(shot, force);
        GameObject.Destroy(shot, 10f);
        EventManager.TriggerUnit.Publish(me.pId, "cast");
    }

    /// <summary>The power of the last of this arena's recipes that fits both positions, or none.</summary>
    internal Vector2 RecipeFor(Vector3 myPos, Vector3 enemyPos) => RecipeFor(battle?.helpPositions, myPos, enemyPos);

    /// <summary>The power of the last recipe that fits both positions, or none.</summary>
    public static Vector2 RecipeFor(IReadOnlyList<HelpPosition>? recipes, Vector3 myPos, Vector3 enemyPos)
    {
        var force = Vector2.Zero;
        if (recipes == null) return force;
        foreach (var hp in recipes)
        {
            if (Vector3.Distance(hp.myPos, myPos) <= RecipeReach && Vector3.Distance(hp.targetPos, enemyPos) <= RecipeReach)
                force = hp.power;
        }
        return force;
    }

    /// <summary>What the shot numbered <paramref name="shot"/> (from 0) adds to its recipe: every second shot is pushed off by a few units.</summary>
    public static Vector2 Jitter(int shot, BattleRandom dice) =>
        shot % 2 == 1 ? new Vector2(dice.Between(-3, 2), dice.Between(-4, 3)) : Vector2.Zero;
}
