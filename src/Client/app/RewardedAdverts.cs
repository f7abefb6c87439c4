using MageDuel.Client.Ui;
using MageDuel.Engine.Services;

namespace MageDuel.Client.App;

/// <summary>
/// The shop's view of the advert service: the rewarded placement "rewardedVideo" unless told
/// otherwise, shown by the first network, or by the second when only the second has one ready.
/// </summary>
public sealed class RewardedAdverts(AdvertNetworks networks) : IRewardedAdverts
{
    public const string DefaultPlacement = "rewardedVideo";

    public bool IsSupported => true;

    public bool IsInitialized => true;

    public bool IsReady(string? placement = null)
    {
        var p = placement ?? DefaultPlacement;
        return networks.First.IsReady(p) || networks.Second.IsReady(p);
    }

    /// <summary>Shows the advert and loads the next one on that network, so the shop's button comes back after it.</summary>
    public void Show(string? placement = null)
    {
        var p = placement ?? DefaultPlacement;
        var network = !networks.First.IsReady(p) && networks.Second.IsReady(p) ? networks.Second : networks.First;
        network.Show(p);
        network.Load(p);
    }
}
