using System.Numerics;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Physics;
using MageDuel.Engine.Rendering;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Battle;

/// <summary>
/// The arena's component. Activated, it builds both heroes and pets from the stored battle and
/// points the aiming controller at the own hero; deactivated, it tells the server the player
/// leaves and removes what it built. It moves nothing itself: every battle object keeps itself up
/// to date from the event bus. It also carries the arena's bot aiming recipes.
/// </summary>
public class BattleManager : Component
{
    private const float HeroScale = 1.25f;

    public AimControll? aimControll;
    public List<Unit> players = new();
    public List<UnitPet> pets = new();

    /// <summary>The arena's bot aiming recipes.</summary>
    public List<HelpPosition> helpPositions = new();

    protected override void OnEnable()
    {
        var battle = PlayerStatic.battle;
        if (battle?.u0 == null || battle.u1 == null)
        {
            // An arena shown outside a battle (authoring, previews) has nobody to build.
            Host.Log.Warning("BattleManager: no stored battle to build");
            return;
        }
        aimControll = GameObject.FindObjectOfType<AimControll>();
        Transform? own = null;
        foreach (var unitModel in new[] { battle.u0, battle.u1 })
        {
            var hero = Host.Templates.Instantiate(unitModel.sk!, Vector3.Zero, Vector3.Zero);
            SetLayerRecursive(hero, 0);
            hero.Transform.LocalScale = new Vector3(HeroScale);
            var unit = hero.GetComponent<Unit>() ?? throw new InvalidOperationException($"Hero template '{unitModel.sk}' has no Unit.");
            unit.SetModel(unitModel);
            if (PlayerStatic.ID == unitModel.pId) own = hero.Transform;
            players.Add(unit);

            var petObj = Host.Templates.Instantiate(unitModel.psk!, Vector3.Zero, Vector3.Zero);
            SetLayerRecursive(petObj, 0);
            var pet = petObj.GetComponent<UnitPet>() ?? throw new InvalidOperationException($"Pet template '{unitModel.psk}' has no UnitPet.");
            pet.Init(unitModel, this);
            pets.Add(pet);
        }
        if (aimControll != null) aimControll.parent = own;
    }

    protected override void OnDisable()
    {
        BattleLeave();
        try
        {
            foreach (var p in players)
                if (p != null && !p.IsDestroyed) GameObject.Destroy(p.GameObject);
            foreach (var p in pets)
                if (p != null && !p.IsDestroyed) GameObject.Destroy(p.GameObject);
        }
        catch (Exception)
        {
            // Teardown must always finish: the battle is over whatever state its objects are in.
        }
        pets.Clear();
        players.Clear();
    }

    public void BattleLeave() => Host.Services.Require<IBattleReporter>().Battle_Leave();

    /// <summary>
    /// Authoring command: appends the mirror image of every recipe so that one recorded for a
    /// shooter on one side serves a bot on the other.
    /// </summary>
    public void AddReversPosition()
    {
        foreach (var hp in helpPositions.ToArray())
        {
            helpPositions.Add(new HelpPosition
            {
                myPos = hp.targetPos,
                targetPos = hp.myPos,
                power = new Vector2(-hp.power.X, hp.power.Y),
            });
        }
    }

    protected override void Update()
    {
        var debug = Host.Services.Require<DebugDraw>();
        if (!debug.Enabled) return;
        // Authoring overlay: every recipe's path, from where the bot's shot would start.
        // The 10 x 11 frame the arena is authored in, seen face on.
        var box = Color.FromFloats(1, 0, 0, 0.5f);
        var corners = new[] { new Vector3(-5f, -5.5f, 0), new Vector3(5f, -5.5f, 0), new Vector3(5f, 5.5f, 0), new Vector3(-5f, 5.5f, 0) };
        for (int i = 0; i < corners.Length; i++)
            debug.Line(corners[i], corners[(i + 1) % corners.Length], box, 0, true);
        foreach (var hp in helpPositions)
        {
            var start = UnitFacing.LaunchPoint(hp.myPos);
            var aim = Host.Templates.Instantiate("spell_aim", start, Vector3.Zero);
            var col = aim.GetComponent<Collider2D>();
            if (col != null) col.Enabled = false;
            Trajectory.DebugTrajectory(debug, SpellPhysics.Snapshot(aim), hp.power, ForceMode2D.Impulse, Color.Yellow, 1f, 0f, false, true);
            GameObject.Destroy(aim);
        }
    }

    private static void SetLayerRecursive(GameObject obj, int layer)
    {
        obj.Layer = layer;
        foreach (var child in obj.Transform.Children) SetLayerRecursive(child.GameObject, layer);
    }
}
