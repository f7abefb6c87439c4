using MageDuel.Engine;

namespace MageDuel.Client.Ui;

/// <summary>The hero skin window: shows, buys, upgrades and selects an armor.</summary>
public class SkinUI : Component
{
    /// <summary>Shows the window filled for armor <paramref name="id"/>.</summary>
    public virtual void Open(int id) => GameObject.SetActive(true);

    public virtual void Close() => GameObject.SetActive(false);
}
