using System.Runtime.CompilerServices;
using MageDuel.Engine;

namespace MageDuel.Client.Content.BattleArt;

/// <summary>
/// Put on a battle scene: the arena placed into that scene takes this palette for its stone and
/// runes, and leaves the sky to the scene's own backdrop, so arena and scenery read as one place.
/// </summary>
public sealed class SceneArenaTheme : Component
{
    // Kept per host, so that two hosts (two tests side by side) never see each other's scene.
    private static readonly ConditionalWeakTable<GameHost, List<SceneArenaTheme>> ActiveThemes = new();

    public ArenaTheme Theme = Arenas.Themes[0];

    /// <summary>Colour of the torches' flames along the ground.</summary>
    public Engine.Rendering.Color Flame = new(255, 170, 70);

    protected override void OnEnable() => ActiveThemes.GetOrCreateValue(Host).Add(this);

    protected override void OnDisable()
    {
        if (ActiveThemes.TryGetValue(Host, out var list)) list.Remove(this);
    }

    /// <summary>The active scene palette of <paramref name="host"/>, or null outside a battle scene.</summary>
    public static SceneArenaTheme? For(GameHost host) =>
        ActiveThemes.TryGetValue(host, out var list) && list.Count > 0 ? list[^1] : null;
}
