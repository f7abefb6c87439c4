namespace MageDuel.Engine.Services;

/// <summary>How a shown advert ended.</summary>
public enum AdvertOutcome
{
    /// <summary>Watched to the end.</summary>
    Finished,

    /// <summary>Closed by the player before the end.</summary>
    Skipped,

    /// <summary>Could not be shown (nothing loaded, or the placement is unknown).</summary>
    Failed,
}

/// <summary>
/// A video-advert network: load a placement, ask whether it is ready, show it. Every advert that
/// ends is reported through <see cref="AdvertFinished"/> with its outcome; an advert of a rewarded
/// placement watched to the end also raises <see cref="RewardedCompleted"/>, after
/// <see cref="AdvertFinished"/>. All members are used and all events raised on the main loop.
/// </summary>
public interface IAdvertService
{
    /// <summary>The network's fixed name, the text the game reports a reward under.</summary>
    string NetworkName { get; }

    /// <summary>Placements whose full view earns a reward.</summary>
    IReadOnlyCollection<string> RewardedPlacements { get; }

    /// <summary>Starts loading an advert for the placement; it becomes ready later.</summary>
    void Load(string placement);

    bool IsReady(string placement);

    /// <summary>Shows the placement's loaded advert; one that is not ready ends at once as <see cref="AdvertOutcome.Failed"/>.</summary>
    void Show(string placement);

    /// <summary>An advert ended: its placement and outcome.</summary>
    event Action<string, AdvertOutcome>? AdvertFinished;

    /// <summary>A rewarded placement's advert was watched to the end: the service and the placement.</summary>
    event Action<IAdvertService, string>? RewardedCompleted;
}
