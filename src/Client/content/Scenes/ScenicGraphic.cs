using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Content.Scenes;

/// <summary>
/// A piece of a battle scene's backdrop. It is drawn in "layer units": world units seen from a
/// camera that moves only <see cref="Parallax"/> times as far as the real one, measured from the
/// backdrop's root (the point the battle view frames). Far layers (small parallax) barely move
/// while the camera flies along its path; near ones sweep past.
/// </summary>
public abstract class ScenicGraphic : Graphic
{
    public float Parallax = 0.2f;

    /// <summary>Per-frame mapping from layer units to window pixels.</summary>
    protected readonly struct View
    {
        public readonly float W, H, Ppu, OffX, OffY;

        public View(DrawContext c, Vector3 root, float parallax)
        {
            W = c.Screen.Width;
            H = c.Screen.Height;
            Ppu = c.PixelsPerUnit;
            var cam = c.Camera?.Transform.Position ?? root;
            OffX = (cam.X - root.X) * parallax;
            OffY = (cam.Y - root.Y) * parallax;
        }

        public Vector2 P(float u, float v) => new(W / 2 + (u - OffX) * Ppu, H / 2 - (v - OffY) * Ppu);
        public float X(float u) => W / 2 + (u - OffX) * Ppu;
        public float Y(float v) => H / 2 - (v - OffY) * Ppu;
        public float ULeft => OffX - W / 2 / Ppu;
        public float URight => OffX + W / 2 / Ppu;
        public float VBottom => OffY - H / 2 / Ppu;
        public float VTop => OffY + H / 2 / Ppu;
    }

    /// <summary>The point the layer units count from: the backdrop root above this object.</summary>
    protected Vector3 Root => Transform.Parent?.Position ?? Vector3.Zero;

    protected View ViewOf(DrawContext c) => new(c, Root, Parallax);

    protected static float Hash(int i, float seed)
    {
        float x = MathF.Sin(i * 127.1f + seed * 311.7f) * 43758.547f;
        return x - MathF.Floor(x);
    }

    protected static void Quad(IRenderer r, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col)
    {
        Span<Vector2> q = stackalloc Vector2[] { a, b, c, d };
        r.DrawPolygon(q, col);
    }

    protected static void Tri(IRenderer r, Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        Span<Vector2> q = stackalloc Vector2[] { a, b, c };
        r.DrawPolygon(q, col);
    }
}
