using System.Numerics;
using System.Runtime.CompilerServices;

namespace Fernhaul.Engine.UI;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>The tints a selectable lays over its target graphic in each state.</summary>
[Serializable]
public sealed class ColorTints
{
    public Color Normal = Color.White;
    public Color Highlighted = new(0.92f, 0.92f, 0.92f);
    public Color Pressed = new(0.72f, 0.72f, 0.72f);

    /// <summary>Bluish, so that the element reached by keyboard or gamepad stands out.</summary>
    public Color Selected = new(0.78f, 0.88f, 1f);

    public Color Disabled = new(0.78f, 0.78f, 0.78f, 0.5f);

    public Color For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>Whether keyboard and gamepad navigation can reach a selectable.</summary>
public enum Navigation { None, Automatic }

/// <summary>
/// Base of the elements the player operates: buttons, sliders, scroll bars, toggles, input fields.
/// It tracks which pointers are over it and down on it, shows its state by tinting its target
/// graphic (normal, highlighted, pressed, selected, disabled), and takes part in keyboard and
/// gamepad navigation.
/// </summary>
/// <remarks>
/// A selectable is interactable when <see cref="Interactable"/> is set and the component is
/// switched on; otherwise it shows the disabled tint and ignores clicks, drags and submits, while
/// its graphic still blocks pointers to what lies behind it.
/// </remarks>
public abstract class Selectable : Component,
    IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    [Serialized] private bool _interactable = true;
    [Serialized] private Graphic? _targetGraphic;
    [Serialized] private ColorTints _colors = new();
    [Serialized] private Navigation _navigation = Navigation.Automatic;

    private readonly HashSet<int> _inside = new();
    private readonly HashSet<int> _down = new();
    private bool _selected;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) { _down.Clear(); if (_selected) GameObject.Runtime.GetSystem<EventSystem>()?.SetSelected(null); }
            UpdateLook();
        }
    }

    /// <summary>The graphic that shows the state (the image of a button); defaults to a graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            if (!_targetGraphic) _targetGraphic = GetComponent<Graphic>();
            return _targetGraphic ? _targetGraphic : null;
        }
        set
        {
            if (_targetGraphic) _targetGraphic.StateTint = Color.White;
            _targetGraphic = value;
            UpdateLook();
        }
    }

    public ColorTints Colors { get => _colors; set { _colors = value ?? new ColorTints(); UpdateLook(); } }

    public Navigation Navigation { get => _navigation; set => _navigation = value; }

    /// <summary>Whether a pointer press on the element selects it (for keyboard focus). Input fields do.</summary>
    protected virtual bool SelectOnPress => false;

    public bool IsInteractable() => _interactable && Enabled;

    /// <summary>Whether any pointer is down on the element.</summary>
    public bool IsPressed => _down.Count > 0;

    /// <summary>Whether any pointer hovers over the element.</summary>
    public bool IsHovered => _inside.Count > 0;

    public bool IsSelected => _selected;

    public SelectionState State
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            foreach (var id in _down)
                if (_inside.Contains(id)) return SelectionState.Pressed;
            if (_selected) return SelectionState.Selected;
            if (_inside.Count > 0) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Makes this the selected element of the event system.</summary>
    public void Select() => GameObject.Runtime.GetSystem<EventSystem>()?.SetSelected(GameObject);

    protected internal override void OnEnabled()
    {
        SelectableRegistry.For(GameObject.Runtime).Add(this);
        // Selected while it could not be told (while a scene was being built, or while switched off).
        _selected = GameObject.Runtime.GetSystem<EventSystem>()?.Selected == GameObject;
        UpdateLook();
    }

    protected internal override void OnDisabled()
    {
        SelectableRegistry.For(GameObject.Runtime).Remove(this);
        _inside.Clear();
        _down.Clear();
        UpdateLook();
    }

    /// <summary>Applies the state's tint to the target graphic.</summary>
    protected void UpdateLook()
    {
        var g = TargetGraphic;
        if (g is not null) g.StateTint = _colors.For(State);
    }

    public virtual void OnPointerEnter(PointerEventData e) { _inside.Add(e.PointerId); UpdateLook(); }

    public virtual void OnPointerExit(PointerEventData e) { _inside.Remove(e.PointerId); UpdateLook(); }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        _down.Add(e.PointerId);
        if (SelectOnPress && _navigation != Navigation.None) Select();
        UpdateLook();
    }

    public virtual void OnPointerUp(PointerEventData e) { _down.Remove(e.PointerId); UpdateLook(); }

    public virtual void OnSelect() { _selected = true; UpdateLook(); }

    public virtual void OnDeselect() { _selected = false; UpdateLook(); }

    /// <summary>
    /// The nearest interactable, navigable selectable in a direction on screen, or none. Candidates are
    /// scored by how far along the direction they lie over their squared distance, measured from the
    /// edge of this element's rectangle that faces the direction.
    /// </summary>
    public Selectable? FindSelectable(MoveDirection direction)
    {
        var dir = direction switch
        {
            MoveDirection.Left => new Vector2(-1, 0),
            MoveDirection.Right => new Vector2(1, 0),
            MoveDirection.Up => new Vector2(0, -1),
            MoveDirection.Down => new Vector2(0, 1),
            _ => Vector2.Zero,
        };
        if (dir == Vector2.Zero) return null;
        var rect = UiLayout.Resolve(GameObject).Screen;
        var from = rect.Center + dir * new Vector2(rect.Width, rect.Height) * 0.5f;
        Selectable? best = null;
        var bestScore = 0f;
        foreach (var s in SelectableRegistry.For(GameObject.Runtime).Live())
        {
            if (ReferenceEquals(s, this) || !s.IsInteractable() || s._navigation == Navigation.None || !s.IsVisible()) continue;
            var other = UiLayout.Resolve(s.GameObject).Screen;
            var to = other.Center - from;
            var along = Vector2.Dot(dir, to);
            if (along <= 0) continue;
            var score = along / MathF.Max(to.LengthSquared(), 1e-3f);
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    /// <summary>Under a canvas that is drawn now.</summary>
    internal bool IsVisible()
    {
        if (!GameObject.ActiveInHierarchy) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c is not null && !c.Enabled) return false;
            if (c is not null && c.IsRoot) return true;
        }
        return false;
    }
}

/// <summary>The enabled selectables of one runtime, for navigation.</summary>
internal sealed class SelectableRegistry
{
    private static readonly ConditionalWeakTable<Runtime, SelectableRegistry> Table = new();
    private readonly List<Selectable> _items = new();

    public static SelectableRegistry For(Runtime runtime) => Table.GetValue(runtime, static _ => new SelectableRegistry());

    public void Add(Selectable s) { if (!_items.Contains(s)) _items.Add(s); }
    public void Remove(Selectable s) => _items.Remove(s);

    public Selectable[] Live()
    {
        _items.RemoveAll(static s => !s);
        return [.. _items];
    }
}

/// <summary>
/// A push button. A click (pointer down and up over it) or a submit while selected invokes
/// <see cref="OnClick"/>, but only while the button is interactable and switched on.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serialized] private UiEvent _onClick = new();

    /// <summary>Authored calls first, then run-time listeners; <c>OnClick.Invoke()</c> presses it from code regardless of state.</summary>
    public UiEvent OnClick => _onClick;

    /// <summary>The button's image (its target graphic when that is an image).</summary>
    public Image? Image => TargetGraphic as Image;

    public void OnPointerClick(PointerEventData e) => Press();

    public void OnSubmit(NavigationEventData e) => Press();

    /// <summary>Presses the button as the player would: nothing happens unless it is active and interactable.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }
}
