using MageDuel.Engine.Rendering;

namespace MageDuel.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>
/// The shared behaviour of controls the player presses: whether it responds, and its visual
/// state (normal, hover, pressed, disabled) shown by fading the tint and highlight of its target
/// graphic. A control that is not interactable still blocks the press under it (the player
/// pressed something), it just does nothing.
/// </summary>
public abstract class Selectable : Component
{
    private bool _interactable = true;

    /// <summary>The graphic that shows the state; taken from the same object when not set.</summary>
    public UiGraphic? TargetGraphic { get; set; }

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>How far the colour lifts toward white on hover.</summary>
    public float HoverHighlight { get; set; } = 0.14f;

    public Color PressedTint { get; set; } = new(200, 200, 215);

    public Color DisabledTint { get; set; } = new(150, 150, 160, 150);

    /// <summary>Seconds to fade between states.</summary>
    public float FadeDuration { get; set; } = 0.08f;

    public SelectionState State { get; private set; }

    protected internal override void Awake() => TargetGraphic ??= GetComponent<UiGraphic>();

    protected internal override void OnEnable() => ApplyState(instant: true);

    protected internal override void Update() => ApplyState(instant: false);

    protected SelectionState ComputeState()
    {
        if (!_interactable) return SelectionState.Disabled;
        var ui = Host.Ui;
        if (ui.IsPressed(GameObject)) return SelectionState.Pressed;
        if (ui.IsHovered(GameObject) && ui.PressedObject == null) return SelectionState.Highlighted;
        return SelectionState.Normal;
    }

    private void ApplyState(bool instant)
    {
        State = ComputeState();
        var g = TargetGraphic;
        if (g == null || g.IsDestroyed) return;
        var (tint, highlight) = State switch
        {
            SelectionState.Highlighted => (Color.White, HoverHighlight),
            SelectionState.Pressed => (PressedTint, 0f),
            SelectionState.Disabled => (DisabledTint, 0f),
            _ => (Color.White, 0f),
        };
        float k = instant || FadeDuration <= 0 ? 1f : Math.Clamp(Time.DeltaTime / FadeDuration, 0f, 1f);
        g.Tint = Color.Lerp(g.Tint, tint, k);
        // Lerp on bytes never quite arrives; snap once close so the resting colour is exact.
        if (Near(g.Tint, tint)) g.Tint = tint;
        g.Highlight += (highlight - g.Highlight) * k;
        if (MathF.Abs(g.Highlight - highlight) < 0.005f) g.Highlight = highlight;
    }

    private static bool Near(Color a, Color b) =>
        Math.Abs(a.R - b.R) <= 2 && Math.Abs(a.G - b.G) <= 2 && Math.Abs(a.B - b.B) <= 2 && Math.Abs(a.A - b.A) <= 2;
}
