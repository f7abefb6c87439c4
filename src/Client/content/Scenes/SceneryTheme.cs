using System.Numerics;
using MageDuel.Client.Content.BattleArt;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Content.Scenes;

/// <summary>One row of a scene's backdrop, far to near in the theme's list.</summary>
public sealed record LayerSpec(LayerKind Kind, Color Color, Color Accent, float Parallax, float BaseY, float Height, float Seed = 1, float Spacing = 1, float Drift = 0.3f);

public enum DecorKind { Flock, Island, Fall }

/// <summary>A moving decoration: where it sits (layer units from the framing point), how it glides, how deep it is.</summary>
public sealed record DecorSpec(DecorKind Kind, Vector2 From, Vector2 To, float Seconds, float Parallax, Color Color, Color Accent, float Size = 1, int Order = -150);

/// <summary>Everything that makes one battle scene look like a place.</summary>
public sealed record SceneryTheme(
    string Title,
    Color SkyTop, Color SkyMiddle, Color SkyBottom,
    bool Stars, Color Body, Vector2 BodyAt, float BodySize,
    LayerSpec[] Layers,
    ParticleKind Particles, Color ParticleTint,
    ArenaTheme Arena, Color Flame,
    DecorSpec[] Decor,
    bool Aurora = false, bool Lightning = false);
