namespace MageDuel.Engine.Tweens;

/// <summary>What a tween writes; together with its target it identifies the property a newer tween takes over.</summary>
internal enum TweenProperty
{
    Custom,
    Position,
    LocalPosition,
    LocalScale,
    LocalEulerAngles,
    AnchorMin,
    AnchorMax,
    AnchoredPosition,
    Pivot,
    SizeDelta,
    Color,
    Alpha,
    FillAmount,
}
