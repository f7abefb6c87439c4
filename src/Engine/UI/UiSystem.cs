using System.Numerics;
using MageDuel.Engine.Rendering;

namespace MageDuel.Engine.UI;

/// <summary>
/// Routes the primary pointer to the interface. Each frame, after input is read and before the
/// fixed steps, <see cref="ProcessInput"/> finds the top-most raycast-target graphic under the
/// pointer (the last one drawn in the previous frame's <see cref="GameHost.InterfaceDrawOrder"/>
/// whose rectangle holds the pointer) and delivers enter/exit, down, up, click and drag events
/// to the handlers on it or above it. Game components ask <see cref="IsPointerOverGameObject"/>
/// or <see cref="PressConsumed"/> before treating a press as theirs.
/// </summary>
public sealed class UiSystem
{
    private readonly GameHost _host;
    private readonly PointerEventData _data = new();
    private bool _pressActive;
    private bool _clickEligible;
    private GameObject? _pressHit;
    private IPointerClickHandler? _clickHandler;
    private IDragHandler? _dragHandler;
    private IPointerEnterHandler? _entered;
    private Vector2 _lastPosition;

    internal UiSystem(GameHost host) => _host = host;

    /// <summary>The pointer is over a raycast-target interface graphic (as of this frame's input).</summary>
    public bool IsPointerOverInterface { get; private set; }

    /// <summary>The pointer is over the interface; named after the usual engine query.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverInterface;

    /// <summary>This frame's press began on the interface, so the game world should ignore it.</summary>
    public bool PressConsumed { get; private set; }

    /// <summary>A press that began on the interface is still held (the world should ignore the hold too).</summary>
    public bool IsPressHeldByInterface => _pressActive && _pressHit != null;

    /// <summary>The object whose graphic is under the pointer, or null.</summary>
    public GameObject? HoveredObject { get; private set; }

    /// <summary>The object whose graphic took the current press while it is held, or null.</summary>
    public GameObject? PressedObject => _pressActive ? _pressHit : null;

    /// <summary>The control with keyboard focus (a text field), or null.</summary>
    public Component? Selected { get; private set; }

    /// <summary>The font labels and fields use when theirs is null; null is the renderer's default.</summary>
    public FontHandle? DefaultFont { get; set; }

    /// <summary>
    /// Picks a font for a text whose control has none of its own (Chinese text needs another face
    /// than Latin); null falls back to <see cref="DefaultFont"/>.
    /// </summary>
    public Func<string, FontHandle?>? FontForText { get; set; }

    /// <summary>The font a control without its own font draws <paramref name="text"/> with.</summary>
    public FontHandle? ResolveFont(string? text) =>
        (text != null && FontForText != null ? FontForText(text) : null) ?? DefaultFont;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>The top-most raycast-target graphic under a window pixel, from the last drawn frame.</summary>
    public UiGraphic? Raycast(Vector2 screenPoint)
    {
        var order = _host.InterfaceDrawOrder;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            if (order[i] is UiGraphic g && g.RaycastTarget && g.IsActiveAndEnabled && g.HitTest(screenPoint)) return g;
        }
        return null;
    }

    /// <summary>Whether the pointer is over <paramref name="obj"/> or one of its children.</summary>
    public bool IsHovered(GameObject obj) => IsUnder(HoveredObject, obj);

    /// <summary>Whether a press began on <paramref name="obj"/> (or a child) and is held with the pointer still over it.</summary>
    public bool IsPressed(GameObject obj) => _pressActive && IsUnder(_pressHit, obj) && IsUnder(HoveredObject, obj);

    /// <summary>Gives keyboard focus to <paramref name="control"/> (null clears it); the previous one is told first.</summary>
    public void SetSelected(Component? control)
    {
        if (control != null && control is not ISelectHandler)
            throw new ArgumentException($"{control.GetType().Name} cannot take keyboard focus.", nameof(control));
        if (ReferenceEquals(Selected, control)) return;
        var old = Selected;
        Selected = control;
        if (old is ISelectHandler o && !old.IsDestroyed) Safe(() => o.OnDeselect());
        if (control is ISelectHandler n) Safe(() => n.OnSelect());
    }

    internal void ProcessInput()
    {
        var input = _host.Input;
        var pos = input.PointerPosition;
        if (Selected != null && !Selected.IsActiveAndEnabled) SetSelected(null);

        var hitObj = Raycast(pos)?.GameObject;
        _data.Position = pos;
        _data.Delta = pos - _lastPosition;
        _lastPosition = pos;
        _data.CurrentTarget = hitObj;
        HoveredObject = hitObj;
        IsPointerOverInterface = hitObj != null;
        PressConsumed = false;
        UpdateHover(hitObj);

        if (input.PointerPressedThisFrame) BeginPress(hitObj, pos);

        if (_pressActive)
        {
            if (_pressHit != null && _pressHit.IsDestroyed) _pressHit = null;
            UpdateDrag(pos);
            if (input.PointerReleasedThisFrame || !input.PointerHeld) EndPress(hitObj);
        }
    }

    private void UpdateHover(GameObject? hitObj)
    {
        var enter = Find<IPointerEnterHandler>(hitObj);
        if (ReferenceEquals(enter, _entered)) return;
        // Called every frame: the handlers are invoked without lambdas so that a frame with no
        // change of hover allocates nothing.
        if (_entered is IPointerExitHandler exit && _entered is Component { IsDestroyed: false })
        {
            try { exit.OnPointerExit(_data); }
            catch (Exception e) { _host.Log.Exception(e); }
        }
        _entered = enter;
        if (enter != null)
        {
            try { enter.OnPointerEnter(_data); }
            catch (Exception e) { _host.Log.Exception(e); }
        }
    }

    private void BeginPress(GameObject? hitObj, Vector2 pos)
    {
        PressConsumed = hitObj != null;
        _pressActive = true;
        _pressHit = hitObj;
        _data.PressPosition = pos;
        _data.PressTarget = hitObj;
        _data.IsDragging = false;
        _clickEligible = true;
        _clickHandler = Find<IPointerClickHandler>(hitObj);
        _dragHandler = Find<IDragHandler>(hitObj);

        var select = Find<ISelectHandler>(hitObj);
        SetSelected(select as Component);

        var down = Find<IPointerDownHandler>(hitObj);
        if (down != null) Safe(() => down.OnPointerDown(_data));
    }

    private void UpdateDrag(Vector2 pos)
    {
        if (_dragHandler == null) return;
        if (_dragHandler is Component { IsActiveAndEnabled: false })
        {
            _dragHandler = null;
            return;
        }
        if (!_data.IsDragging)
        {
            if (Vector2.Distance(pos, _data.PressPosition) < DragThreshold) return;
            _data.IsDragging = true;
            // A drag taken by a scrolling parent is not a click on the child it started on.
            if (!ReferenceEquals(_dragHandler, _clickHandler)) _clickEligible = false;
            if (_dragHandler is IBeginDragHandler begin) Safe(() => begin.OnBeginDrag(_data));
        }
        if (_data.Delta != Vector2.Zero)
        {
            var drag = _dragHandler;
            Safe(() => drag.OnDrag(_data));
        }
    }

    private void EndPress(GameObject? hitObj)
    {
        var up = Find<IPointerUpHandler>(_pressHit);
        if (up != null) Safe(() => up.OnPointerUp(_data));
        if (_data.IsDragging && _dragHandler is IEndDragHandler end) Safe(() => end.OnEndDrag(_data));
        var click = _clickHandler;
        if (click != null && _clickEligible && ReferenceEquals(Find<IPointerClickHandler>(hitObj), click))
            Safe(() => click.OnPointerClick(_data));
        _pressActive = false;
        _pressHit = null;
        _clickHandler = null;
        _dragHandler = null;
        _data.IsDragging = false;
        _data.PressTarget = null;
    }

    /// <summary>The nearest active component of type <typeparamref name="T"/> on <paramref name="obj"/> or above it.</summary>
    private static T? Find<T>(GameObject? obj) where T : class
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].IsActiveAndEnabled) return h;
        }
        return null;
    }

    private static bool IsUnder(GameObject? obj, GameObject ancestor)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
            if (t.GameObject == ancestor) return true;
        return false;
    }

    private void Safe(Action a) => _host.SafeInvoke(a);
}
