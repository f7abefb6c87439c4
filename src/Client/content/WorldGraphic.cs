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

/// <summary>A drawing that plays once, over <see cref="Duration"/> seconds from its first frame.</summary>
public abstract class OneShotGraphic : WorldGraphic
{
    public float Duration;
    private float _born = float.NaN;

    protected override void Start() => _born = Time.Time;

    // Shown again (an effect kept for reuse): it plays from its start at its next first frame.
    protected override void OnEnable() => _born = float.NaN;

    /// <summary>0 at the first frame, 1 at the end; 1 or more once played out.</summary>
    protected float Progress()
    {
        // Drawn before its first Start (created and drawn in one frame): that frame is its first.
        if (float.IsNaN(_born)) _born = Time.Time;
        return (Time.Time - _born) / Duration;
    }
}
