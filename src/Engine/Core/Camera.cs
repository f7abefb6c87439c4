using System.Numerics;

namespace MageDuel.Engine;

/// <summary>
/// An orthographic camera looking down the z axis at its transform's x and y. The main camera
/// is the most recently enabled active one.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Bit mask of the render layers this camera shows.</summary>
    public int CullingMask { get; set; } = -1;

    public Rendering.Color Background { get; set; } = new(24, 26, 38);

    public float PixelsPerUnit => Host.Screen.Height / (2f * OrthographicSize);

    public Vector2 WorldToScreen(Vector3 world)
    {
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector2((world.X - c.X) * ppu + Host.Screen.Width / 2f, Host.Screen.Height / 2f - (world.Y - c.Y) * ppu);
    }

    /// <summary>The world point at depth 0 under a window pixel.</summary>
    public Vector3 ScreenToWorld(Vector2 screen)
    {
        var c = Transform.Position;
        float ppu = PixelsPerUnit;
        return new Vector3((screen.X - Host.Screen.Width / 2f) / ppu + c.X, (Host.Screen.Height / 2f - screen.Y) / ppu + c.Y, 0);
    }

    public bool Shows(int layer) => (CullingMask & (1 << layer)) != 0;

    protected internal override void OnEnable() => Host.CameraEnabled(this);

    protected internal override void OnDisable() => Host.CameraDisabled(this);
}
