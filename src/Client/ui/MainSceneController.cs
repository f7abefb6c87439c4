using MageDuel.Engine;

namespace MageDuel.Client.Ui;

/// <summary>Places and removes the lobby's hero and pet models.</summary>
public class MainSceneController : Component
{
    public static MainSceneController? instance;

    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public virtual void ClearSkins() { }

    public virtual void SpawnHeroSkin(string skin) { }

    public virtual void SpawnPet(string petId) { }
}
