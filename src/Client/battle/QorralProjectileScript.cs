using System.Numerics;
using MageDuel.Client.Core;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Physics;
using MageDuel.Protocol.Records;

namespace MageDuel.Client.Battle;

/// <summary>
/// The projectile's looks and contacts: its flying effect, launch flash and impacts, the bounces off
/// reflecting surfaces, and the hit reports. Hits are decided here, only on the client whose physics
/// flies the projectile.
/// </summary>
public class QorralProjectileScript : Component
{
    public const int MaxBounces = 10;

    /// <summary>Template of the impact effect.</summary>
    public string impactParticle = "";

    /// <summary>Template of the flying effect that rides on the projectile.</summary>
    public string projectileParticle = "";

    /// <summary>Template of the launch flash; none when empty.</summary>
    public string? muzzleParticle;

    /// <summary>Templates of the trail effects inside the flying effect; they are left to fade when the projectile ends.</summary>
    public List<string> trailParticles = new();

    /// <summary>The direction the impact effect's up axis is turned to.</summary>
    public Vector3 impactNormal = Vector3.UnitY;

    public bool hasCollided;
    public Bullet? bullet;
    public int bounceCount;

    /// <summary>The flying effect's instance, once created.</summary>
    public GameObject? projectileInstance;

    /// <summary>The launch flash's instance, if any.</summary>
    public GameObject? muzzleInstance;

    /// <summary>The last impact effect created.</summary>
    public GameObject? impactInstance;

    private readonly List<ISideTinted> _tinted = new(2);

    // Kept, so that removing it when the shot ends is the same delegate and no new one.
    private Action<UnitProjectile>? _onBounce;
    private List<string> _trailLeaves = new();

    protected override void Start()
    {
        bullet = GetComponent<Bullet>();
        _trailLeaves = trailParticles.ConvertAll(TemplateLeaf);
        projectileInstance = Host.Templates.Instantiate(projectileParticle, Transform.Position, Transform.EulerAngles, Transform);
        Tint(projectileInstance);
        if (!string.IsNullOrEmpty(muzzleParticle))
        {
            muzzleInstance = Host.Templates.Instantiate(muzzleParticle, Transform.Position, Transform.EulerAngles);
            Tint(muzzleInstance);
            GameObject.Destroy(muzzleInstance, 1.5f);
        }
        EventManager.BulletBounce.Subscribe(_onBounce = RemoteBounce);
    }

    protected override void OnDestroy() => Unsubscribe();

    public void RemoteBounce(UnitProjectile pr)
    {
        if (bullet == null || pr.id != bullet.id || bullet.owner == PlayerStatic.ID) return;
        Bounce(new Vector3(pr.pos.X, pr.pos.Y, 0));
    }

    public void Bounce(Vector3 pos)
    {
        if (bullet != null && bullet.owner == PlayerStatic.ID) Host.Services.Require<IBattleReporter>().Battle_Bullet(bullet, "bounce");
        float turn = MathF.Atan2(-impactNormal.X, impactNormal.Y) * 180f / MathF.PI;
        impactInstance = EffectPool.For(Host).Play(impactParticle, pos, new Vector3(0, 0, turn), 5f);
        Tint(impactInstance);
    }

    /// <summary>
    /// The effects take the colour of the casting side: the own side's blue, the other's red. An
    /// impact comes from the pool, which may last have shown the other side's: it is tinted anew
    /// every time, into a list kept for it, so a contact makes no garbage.
    /// </summary>
    private void Tint(GameObject effect)
    {
        var side = bullet != null && bullet.owner == PlayerStatic.ID ? BattleUI.OwnSide : BattleUI.OtherSide;
        _tinted.Clear();
        CollectTinted(effect);
        for (int i = 0; i < _tinted.Count; i++) _tinted[i].TintFor(side);
    }

    private void CollectTinted(GameObject obj)
    {
        obj.GetComponents(_tinted);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectTinted(children[i].GameObject);
    }

    protected override void OnCollisionEnter2D(Collision2D collision) => HandleContact(collision.GameObject);

    /// <summary>What one first contact with <paramref name="other"/> means for the projectile.</summary>
    internal void HandleContact(GameObject other)
    {
        if (hasCollided || GameObject.IsDestroying) return;
        hasCollided = true;
        Bounce(Transform.Position);
        long shooter = bullet?.owner ?? 0;
        string bid = bullet?.id ?? "";
        switch (other.Tag)
        {
            case "Player":
                var unit = other.GetComponent<Unit>();
                if (unit != null)
                {
                    bool counts = unit.model != null && unit.model.pId != shooter;
                    if (counts) Host.Services.Require<IBattleReporter>().Battle_Damage(unit.model!.pId, bid);
                    unit.TakeDamage();
                    if (counts) Host.Objects.FindComponent<BattleImpact>()?.LocalHit(unit.model!.pId);
                }
                break;
            case "Pet":
                var pet = other.GetComponent<UnitPet>();
                // Only a pet placed in this battle belongs to a side; any other is no target.
                if (pet is { inited: true } && pet.ownerId != shooter)
                {
                    Host.Services.Require<IBattleReporter>().Battle_Damage(pet.id, bid);
                    Host.Log.Log("pet dmg ");
                    Host.Objects.FindComponent<BattleImpact>()?.LocalHit(pet.id);
                }
                break;
            case "Reflect":
                bounceCount++;
                if (bounceCount <= MaxBounces)
                {
                    hasCollided = false;
                    return;
                }
                break;
        }
        End();
    }

    private void End()
    {
        if (projectileInstance == null || projectileInstance.IsDestroyed || impactInstance == null || impactInstance.IsDestroyed) return;
        for (int i = 0; i < trailParticles.Count; i++)
        {
            // The leaf names were worked out when the spell was made; the end makes no strings.
            var child = projectileInstance.Transform.Find(_trailLeaves[i]);
            if (child == null) continue;
            child.SetParent(null);
            GameObject.Destroy(child.GameObject, 3f);
        }
        // The flying effect rides on the projectile and goes with it; only the detached trails fade out.
        GameObject.Destroy(projectileInstance, 3f);
        GameObject.Destroy(GameObject);
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (_onBounce == null) return;
        EventManager.BulletBounce.Del(_onBounce);
        _onBounce = null;
    }

    private static string TemplateLeaf(string template)
    {
        int slash = template.LastIndexOf('/');
        return slash >= 0 ? template[(slash + 1)..] : template;
    }
}
