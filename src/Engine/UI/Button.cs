namespace MageDuel.Engine.UI;

/// <summary>
/// A pressable control: its <see cref="OnClick"/> actions run when the player presses and
/// releases on it (on the main loop, during input processing), unless it is not interactable.
/// Put it on an object with an <see cref="Image"/> (its target graphic and hit area).
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Clicks as if the player had, when interactable (for keyboard shortcuts and tests).</summary>
    public void Press()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Press();
}
