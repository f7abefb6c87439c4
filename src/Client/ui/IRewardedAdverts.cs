namespace MageDuel.Client.Ui;

/// <summary>
/// The rewarded video advert service as the shop sees it: whether it can show an advert of a
/// placement now, and showing one. Reached through the host's services; absent means no adverts.
/// Called on the main loop; completions are reported through <c>EventManager.UpdateFreeAds</c>.
/// </summary>
public interface IRewardedAdverts
{
    /// <summary>Whether this device can show adverts at all.</summary>
    bool IsSupported { get; }

    bool IsInitialized { get; }

    /// <summary>Whether an advert of the placement (null: the default placement) is loaded and ready.</summary>
    bool IsReady(string? placement = null);

    /// <summary>Shows an advert of the placement (null: the default placement).</summary>
    void Show(string? placement = null);
}
