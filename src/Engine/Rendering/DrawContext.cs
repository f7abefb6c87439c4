using System.Numerics;

namespace MageDuel.Engine.Rendering;

/// <summary>What a <see cref="Graphic"/> needs to draw: the renderer and the two coordinate systems.</summary>
public sealed class DrawContext
{
    internal DrawContext(GameHost host) => Host = host;

    public GameHost Host { get; }

    public IRenderer Renderer => Host.Renderer;

    public Screen Screen => Host.Screen;

    public Camera? Camera => Host.MainCamera;

    public Vector2 WorldToScreen(Vector3 world) => Camera?.WorldToScreen(world) ?? new Vector2(world.X, world.Y);

    /// <summary>Pixels per world unit of the main camera.</summary>
    public float PixelsPerUnit => Camera?.PixelsPerUnit ?? 1f;
}
