using System.Numerics;

namespace Fernhaul.Engine.UI;

/// <summary>
/// What a pointer handler is told. One instance lives per pointer while the pointer exists; the
/// event system updates it before each delivery.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary>The pointer's id: 0 for the mouse (or the first touch), others for further touches.</summary>
    public int PointerId { get; }

    /// <summary>Screen position in pixels (origin top left, y down).</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement for scroll events (y positive away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>Whether the pointer is down (a touch, or the mouse with its button held).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether a drag started since the pointer went down.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>False once a drag on another element took the press away: no click follows.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>The topmost raycast-target graphic's object under the pointer, or none.</summary>
    public GameObject? Hovered { get; internal set; }

    /// <summary>The object whose handlers got the pointer down (and get the up and click).</summary>
    public GameObject? PressTarget { get; internal set; }

    /// <summary>The object whose handlers get the drag events.</summary>
    public GameObject? DragTarget { get; internal set; }

    /// <summary>The graphic hit when the pointer went down.</summary>
    public GameObject? RawPressTarget { get; internal set; }

    /// <summary>
    /// Whether the drag waits for the pointer to move beyond the threshold. Reset at every press;
    /// an <see cref="IInitializePotentialDragHandler"/> clears it to drag from the first movement (sliders).
    /// </summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>A handler may set this to tell later handlers of the same event that it acted.</summary>
    public bool Used { get; set; }

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"pointer {PointerId} at {Position}");
}

/// <summary>Data of keyboard and gamepad events (submit, cancel, move).</summary>
public sealed class NavigationEventData
{
    /// <summary>For move events: the direction.</summary>
    public MoveDirection Direction { get; internal set; }

    public bool Used { get; set; }
}

public enum MoveDirection { None, Left, Up, Right, Down }

// Handler interfaces. Components on an interface element implement them to take pointer events.
// The event system looks for the first object, from the graphic under the pointer up through its
// parents, that has a component implementing the interface in question, then calls every such
// component on that object in component order.

/// <summary>A pointer went down over the element.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }

/// <summary>The pointer that went down over the element was released (wherever it is now).</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }

/// <summary>The pointer went down and up over the element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>A pointer moved onto the element (or onto one of its children) or went down there.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }

/// <summary>A pointer left the element, or a touch over it was lifted.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>A pointer went down on the element, which may be dragged (called right after down).</summary>
public interface IInitializePotentialDragHandler { void OnInitializePotentialDrag(PointerEventData e); }

/// <summary>The pointer that went down on the element moved beyond the drag threshold.</summary>
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }

/// <summary>The pointer that went down on the element moved, after the drag began.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }

/// <summary>The dragging pointer was released.</summary>
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

/// <summary>The mouse wheel turned over the element.</summary>
public interface IScrollHandler { void OnScroll(PointerEventData e); }

/// <summary>The element became the selected one (keyboard and gamepad focus).</summary>
public interface ISelectHandler { void OnSelect(); }

/// <summary>The element stopped being the selected one.</summary>
public interface IDeselectHandler { void OnDeselect(); }

/// <summary>Called every frame on the selected element, before navigation (text entry reads keys here).</summary>
public interface IUpdateSelectedHandler { void OnUpdateSelected(); }

/// <summary>Enter or the gamepad's south button while the element is selected.</summary>
public interface ISubmitHandler { void OnSubmit(NavigationEventData e); }

/// <summary>Escape or the gamepad's east button while the element is selected.</summary>
public interface ICancelHandler { void OnCancel(NavigationEventData e); }

/// <summary>An arrow key or D-pad direction while the element is selected; set <see cref="NavigationEventData.Used"/> to keep the selection where it is.</summary>
public interface IMoveHandler { void OnMove(NavigationEventData e); }

/// <summary>The selected element takes the keyboard (an input field being edited): no navigation or submit while true.</summary>
public interface IKeyboardOwner { bool WantsKeyboard { get; } }
