using MageDuel.Engine;

namespace MageDuel.Desktop;

/// <summary>
/// What the desktop shows: registers its scenes and templates on a host and names the scene to
/// start with. The demo is the content until the game's client takes its place.
/// </summary>
public interface IGameContent
{
    string FirstScene { get; }

    /// <summary>Called once on the main loop, after the window, settings and fonts exist.</summary>
    void Register(GameHost host, DesktopOptions options);
}
