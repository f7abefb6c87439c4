using System.Numerics;
using MageDuel.Client.Model;
using MageDuel.Engine;
using MageDuel.Engine.Physics;
using Zorvik;

namespace MageDuel.Client.Ui;

/// <summary>
/// Places the hero and pet models that stand in the lobby scene. One instance lives for the whole
/// run and refuses duplicates; the navigation tells it which models to show. The models get no
/// battle record, so their battle behaviour stays idle, and no collider: they stay through a
/// battle, unseen, where the arena stands, and must not catch its spells. Main loop only.
/// </summary>
public class MainSceneController : Component
{
    /// <summary>The render layer named "Hero", on which the lobby camera shows the models.</summary>
    public const int HeroLayer = 8;

    public GameObject? auraGo;
    public Transform? heroPoint;
    public GameObject? hero;
    public Transform? petPoint;
    public GameObject? pet;

    public static MainSceneController? instance;

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.IsDestroyed)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (instance != this) return;
        var player = PlayerStatic.player;
        if (player == null) return;
        SpawnHeroSkin(player.mage ?? "");
        SpawnPet(player.pet ?? "");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public virtual void ClearSkins()
    {
        if (hero != null) GameObject.Destroy(hero);
        if (pet != null) GameObject.Destroy(pet);
        hero = null;
        pet = null;
        auraGo?.SetActive(false);
    }

    public virtual void SpawnHeroSkin(string skin)
    {
        if (hero != null) GameObject.Destroy(hero);
        hero = Spawn(skin, heroPoint);
        auraGo?.SetActive(true);
    }

    public virtual void SpawnPet(string petId)
    {
        if (pet != null) GameObject.Destroy(pet);
        pet = Spawn(petId, petPoint);
        // Shown alone (the pet window clears the hero), the pet takes the hero's place on the podium.
        if (pet != null && hero == null && heroPoint != null) pet.Transform.Position = heroPoint.Position + PodiumLift;
    }

    /// <summary>How far above the hero's spot a pet shown alone floats: just over the podium.</summary>
    public static readonly Vector3 PodiumLift = new(0, 1.25f, 0);

    /// <summary>
    /// Creates the model from its template at its point. A template that is not registered (a
    /// name the catalogue knows but the content does not draw) leaves the place empty and says so.
    /// </summary>
    private GameObject? Spawn(string template, Transform? point)
    {
        var at = point?.Position ?? Vector3.Zero;
        var model = Host.Templates.TryInstantiate(template, at, point?.EulerAngles ?? Vector3.Zero, point);
        if (model == null)
        {
            Host.Log.Warning("No lobby model named '" + template + "'");
            return null;
        }
        model.RunOnChildrenRecursive(o => o.Layer = HeroLayer);
        foreach (var collider in model.GetComponentsInChildren<Collider2D>(includeInactive: true)) collider.Enabled = false;
        return model;
    }

    /// <summary>
    /// Builds the controller with its two points in the world (the hero at <paramref name="heroAt"/>
    /// facing right, the pet floating beside it) and the aura under the hero, from the template
    /// "aura_blue" when the content has it. The controller places the player's models on its first frame.
    /// </summary>
    public static MainSceneController Build(Vector3 heroAt)
    {
        var root = new GameObject("MainSceneController");
        root.SetActive(false);
        var heroPoint = new GameObject("HeroPoint");
        heroPoint.Transform.SetParent(root.Transform, false);
        heroPoint.Transform.Position = heroAt;
        heroPoint.Transform.EulerAngles = new Vector3(0, -230, 0);
        var petPoint = new GameObject("PetPoint");
        petPoint.Transform.SetParent(root.Transform, false);
        petPoint.Transform.Position = heroAt + new Vector3(1.3f, 1.6f, 0);
        petPoint.Transform.EulerAngles = new Vector3(0, -230, 0);
        var controller = root.AddComponent<MainSceneController>();
        controller.heroPoint = heroPoint.Transform;
        controller.petPoint = petPoint.Transform;
        controller.auraGo = root.Host.Templates.TryInstantiate("aura_blue", heroAt, Vector3.Zero, root.Transform);
        controller.auraGo?.RunOnChildrenRecursive(o => o.Layer = HeroLayer);
        controller.auraGo?.SetActive(false);
        root.SetActive(true);
        return controller;
    }
}
