using MageDuel.Engine;

namespace MageDuel.Client.Ui;

/// <summary>The pet window: shows, buys, upgrades and selects a pet and its spell.</summary>
public class PetSkinUI : Component
{
    /// <summary>Shows the window filled for spell <paramref name="id"/>.</summary>
    public virtual void Open(int id) => GameObject.SetActive(true);

    public virtual void Close() => GameObject.SetActive(false);
}
