using MageDuel.Engine;

namespace MageDuel.Client.Content.BattleArt;

/// <summary>
/// Put on a battle scene: the arena placed into that scene takes this palette for its stone and
/// runes, and leaves the sky to the scene's own backdrop, so arena and scenery read as one place.
/// </summary>
public sealed class SceneArenaTheme : Component
{
    private static readonly List<SceneArenaTheme> s_active = new();

    public ArenaTheme Theme = Arenas.Themes[0];

    /// <summary>Colour of the torches' flames along the ground.</summary>
    public Engine.Rendering.Color Flame = new(255, 170, 70);

    protected override void OnEnable() => s_active.Add(this);

    protected override void OnDisable() => s_active.Remove(this);

    /// <summary>The active scene palette of <paramref name="host"/>, or null outside a battle scene.</summary>
    public static SceneArenaTheme? For(GameHost host)
    {
        for (int i = s_active.Count - 1; i >= 0; i--)
            if (s_active[i].Host == host) return s_active[i];
        return null;
    }
}
