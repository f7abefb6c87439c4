using MageDuel.Client.Ui;
using MageDuel.Engine.Services;

namespace MageDuel.Client.App;

/// <summary>The shop's view of the video-advert network: the rewarded placement "rewardedVideo" unless told otherwise.</summary>
public sealed class RewardedAdverts(IAdvertService network) : IRewardedAdverts
{
    public const string DefaultPlacement = "rewardedVideo";

    public bool IsSupported => true;

    public bool IsInitialized => true;

    public bool IsReady(string? placement = null) => network.IsReady(placement ?? DefaultPlacement);

    /// <summary>Shows the advert and loads the next one, so the shop's button comes back after it.</summary>
    public void Show(string? placement = null)
    {
        var p = placement ?? DefaultPlacement;
        network.Show(p);
        network.Load(p);
    }
}
