namespace MageDuel.Engine.UI;

// Components implement these to receive the primary pointer on their own rectangles. A press
// goes to the top-most raycast-target graphic under the pointer; each event is delivered to the
// nearest active component implementing its interface on that object or on one of its parents.
// All run on the main loop, from UiSystem.ProcessInput, before the fixed steps and Update.

/// <summary>The press began on this control.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>A press that began on this control ended (wherever the pointer is now).</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>Press and release both on this control, without a drag taken by another handler.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>The pointer, pressed on this control, moved past the drag threshold.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

/// <summary>Each frame the pointer moves during a drag that began on this control.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>Keyboard focus: a press on this control selects it, a press anywhere else deselects it.</summary>
public interface ISelectHandler
{
    void OnSelect();
    void OnDeselect();
}
