using System.Numerics;

namespace MageDuel.Engine.UI;

/// <summary>The primary pointer as an interface handler sees it. One instance is reused for every event: copy what you keep.</summary>
public sealed class PointerEventData
{
    /// <summary>Window pixels, y down.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, window pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object whose graphic was hit when the press began.</summary>
    public GameObject? PressTarget { get; internal set; }

    /// <summary>The object whose graphic is under the pointer now.</summary>
    public GameObject? CurrentTarget { get; internal set; }

    public bool IsDragging { get; internal set; }
}
