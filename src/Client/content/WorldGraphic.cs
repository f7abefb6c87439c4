using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Client.Content;

/// <summary>A world graphic drawn in its object's local units, through the object's transform and the main camera.</summary>
public abstract class WorldGraphic : Graphic
{
    /// <summary>A local point in window pixels.</summary>
    protected Vector2 P(DrawContext c, float x, float y) => c.WorldToScreen(Transform.TransformPoint(new Vector3(x, y, 0)));

    /// <summary>Window pixels per local unit.</summary>
    protected float S(DrawContext c) => c.PixelsPerUnit * MathF.Abs(Transform.LossyScale.Y);

    /// <summary>Fraction of a periodic cycle, offset per object so that neighbours do not move in step.</summary>
    protected float Phase(float period) => ((Time.Time + (GameObject.GetHashCode() & 255) / 255f * period) % period) / period;
}
