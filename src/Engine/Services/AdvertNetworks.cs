namespace MageDuel.Engine.Services;

/// <summary>
/// The device's advert service: two video-advert networks. The shop shows the first network's
/// adverts and falls back to the second when the first has none ready; both report a rewarded
/// completion, and only the first has a hook on every advert that finishes.
/// </summary>
public sealed class AdvertNetworks(IAdvertService first, IAdvertService second)
{
    public IAdvertService First { get; } = first ?? throw new ArgumentNullException(nameof(first));

    public IAdvertService Second { get; } = second ?? throw new ArgumentNullException(nameof(second));
}
