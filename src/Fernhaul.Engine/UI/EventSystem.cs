using System.Numerics;

namespace Fernhaul.Engine.UI;

/// <summary>
/// Routes pointers, the mouse wheel, the keyboard and the gamepad to interface elements. Add one to
/// a runtime (<c>runtime.AddSystem(new EventSystem())</c>); it runs at the start of every frame,
/// right after input is committed and before any game callback, and does not depend on the time
/// scale, so the interface keeps working while the game is frozen.
/// </summary>
/// <remarks>
/// <para><b>Pointers.</b> Every pointer in <see cref="InputState.Pointers"/> is routed on its own,
/// in id order, with its own state; the mouse is pointer 0 while its button is held. Between
/// presses the mouse also hovers as pointer 0 (once it has moved), so elements highlight under it;
/// touches exist only while down.</para>
/// <para><b>Hit.</b> The element under a pointer is the topmost graphic whose
/// <see cref="Graphic.RaycastTarget"/> is set, that is switched on and active, inside any clipping
/// <see cref="RectMask"/>, and whose rectangle holds the point. Topmost means on the canvas with the
/// highest sort order (then the later canvas in the hierarchy), and within a canvas the one drawn
/// last (later in hierarchy order: children over parents, later siblings over earlier ones).</para>
/// <para><b>Handlers.</b> An event goes to the first object, from the hit graphic's object up through
/// its parents, with an active and enabled component implementing the event's handler interface;
/// every such component on that object gets it, in component order. Enter and exit go to every
/// object of the hovered chain instead (the hit object and all its ancestors).</para>
/// <para><b>Per pointer, each frame:</b></para>
/// <list type="bullet">
/// <item>Enter / exit: when the pointer's hit changes (it slid onto or off an element, also while
/// held), objects that left the hovered chain get exit (deepest first), objects that joined it get
/// enter (deepest first). A lifted touch exits everything; the mouse keeps hovering.</item>
/// <item>Down (the pointer's first frame): after enter, to the down handler under it (or, failing
/// that, the click handler). That object is the press target.</item>
/// <item>Drag: the drag handler under the pointer at down is the drag target. Once the pointer
/// has moved <see cref="DragThreshold"/> pixels from where it went down, begin-drag then drag go to
/// it, and drag again on every later frame it moves. If the drag target is not the press target,
/// the press target gets up at once and no click follows (a button in a scroll view).</item>
/// <item>Up (the pointer's last frame): to the press target, wherever the pointer is now. Click
/// follows when the click handler under the pointer now is the one that was under it at down.
/// Then end-drag to the drag target if a drag began. Whether a click does anything is up to the
/// handler: a <see cref="Button"/> ignores it unless interactable.</item>
/// </list>
/// <para><b>Selection.</b> One element can be selected (keyboard and gamepad focus). Arrow keys, the
/// D-pad and the left stick move the selection to the nearest selectable in that direction (or
/// select <see cref="FirstSelected"/> when nothing is selected); Enter, keypad Enter and the gamepad's
/// south button submit it; Escape and the east button cancel. Pointer presses select only elements
/// that ask for it (input fields), so a clicked button does not swallow the Enter key.</para>
/// </remarks>
public sealed class EventSystem : EngineSystem
{
    private readonly Dictionary<int, PointerState> _pointers = new();
    private readonly List<(Graphic Graphic, Rect Screen, Rect? Clip)> _targets = new();
    private readonly List<int> _seen = new();
    private readonly TargetCollector _collector;
    private bool _mouseSeen;
    private Vector2 _lastStick;
    private GameObject? _selected;
    private readonly NavigationEventData _nav = new();
    private readonly PointerEventData _scroll = new(0);
    private readonly Dictionary<int, bool> _overUi = new();

    public EventSystem() => _collector = new TargetCollector(_targets);

    /// <summary>The current runtime's event system, or none (a scene may have no interface).</summary>
    public static EventSystem? Current => Runtime.CurrentOrNull?.GetSystem<EventSystem>();

    /// <summary>Pixels a held pointer must move from its press position before a drag begins.</summary>
    public float DragThreshold { get; set; } = 5f;

    /// <summary>Whether the mouse hovers as pointer 0 while no button is held.</summary>
    public bool MouseHover { get; set; } = true;

    /// <summary>Selected by the first navigation input when nothing is selected.</summary>
    public GameObject? FirstSelected { get; set; }

    /// <summary>The selected element, or none.</summary>
    public GameObject? Selected => _selected ? _selected : null;

    /// <summary>Whether the selected element takes the keyboard now (an input field being edited): game hotkeys should wait.</summary>
    public bool IsKeyboardTaken
    {
        get
        {
            var s = Selected;
            if (s is null) return false;
            foreach (var c in s.GetComponents<IKeyboardOwner>())
                if (c is Component comp && comp.IsActiveAndEnabled && c.WantsKeyboard) return true;
            return false;
        }
    }

    /// <summary>The state of a pointer the event system is tracking, or none.</summary>
    public PointerEventData? GetPointer(int id) => _pointers.TryGetValue(id, out var s) ? s.Data : null;

    /// <summary>Whether pointer <paramref name="pointerId"/> was over an interface element this frame (game input should ignore it).</summary>
    /// <remarks>A touch lifted this frame counts where it was lifted.</remarks>
    public bool IsPointerOverUi(int pointerId) => _overUi.TryGetValue(pointerId, out var over) && over;

    /// <summary>Whether any pointer was over an interface element this frame.</summary>
    public bool IsAnyPointerOverUi
    {
        get
        {
            foreach (var over in _overUi.Values) if (over) return true;
            return false;
        }
    }

    /// <summary>Whether a screen point is over an interface element now.</summary>
    public bool IsOverUi(Vector2 screenPoint)
    {
        CollectTargets();
        return Raycast(screenPoint) is not null;
    }

    /// <summary>The object of the topmost raycast-target graphic at a screen point now, or none.</summary>
    public GameObject? RaycastTop(Vector2 screenPoint)
    {
        CollectTargets();
        return Raycast(screenPoint);
    }

    /// <summary>Selects an element (or none), telling the old one it was deselected and the new one it was selected.</summary>
    public void SetSelected(GameObject? go)
    {
        if (go == Selected) return;
        var old = Selected;
        _selected = go;
        if (old is not null) Execute<IDeselectHandler>(old, static h => h.OnDeselect());
        if (go is not null && go == _selected) Execute<ISelectHandler>(go, static h => h.OnSelect());
    }

    // ---- frame ------------------------------------------------------------------------------

    public override void BeginFrame()
    {
        var input = Runtime.Input;
        CollectTargets();
        if (!_mouseSeen && (input.MousePosition != Vector2.Zero || input.MouseDelta != Vector2.Zero)) _mouseSeen = true;
        var hoverMouse = MouseHover && _mouseSeen;

        _seen.Clear();
        _overUi.Clear();
        foreach (var p in input.Pointers)
        {
            _seen.Add(p.Id);
            _overUi[p.Id] = Raycast(p.Position) is not null;
            ProcessPointer(p, keepHover: hoverMouse && p.Id == 0);
        }
        if (hoverMouse && !_seen.Contains(0))
        {
            _seen.Add(0);
            _overUi[0] = Raycast(input.MousePosition) is not null;
            ProcessHover(0, input.MousePosition);
        }
        // Pointers that vanished without an Ended frame (focus loss) are released quietly.
        foreach (var id in _pointers.Keys.ToArray())
        {
            if (_seen.Contains(id)) continue;
            var gone = _pointers[id];
            if (gone.Data.IsPressed) Release(gone, Raycast(gone.Data.Position), exitAll: true);
            else ExitAll(gone);
            _pointers.Remove(id);
        }

        if (input.MouseWheel != 0) ProcessScroll(input.MouseWheel, hoverMouse ? input.MousePosition : GetPointer(0)?.Position);
        ProcessNavigation(input);
    }

    public override void SceneUnloading(Scene scene)
    {
        if (_selected is not null && (!_selected || _selected.Scene == scene)) _selected = null;
    }

    private void CollectTargets()
    {
        _targets.Clear();
        UiWalker.Walk(Runtime, _collector);
    }

    private GameObject? Raycast(Vector2 p)
    {
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var (g, screen, clip) = _targets[i];
            if (!g || !g.Enabled || !g.RaycastTarget) continue;
            if (clip is { } c && !c.Contains(p)) continue;
            if (g.HitTest(p, screen)) return g.GameObject;
        }
        return null;
    }

    // ---- pointers ----------------------------------------------------------------------------

    private sealed class PointerState(int id)
    {
        public readonly PointerEventData Data = new(id);
        public readonly List<GameObject> Chain = new();
        public GameObject? ClickTarget;
    }

    private PointerState StateOf(int id)
    {
        if (!_pointers.TryGetValue(id, out var s)) _pointers[id] = s = new PointerState(id);
        return s;
    }

    private void ProcessHover(int id, Vector2 position)
    {
        var s = StateOf(id);
        var d = s.Data;
        d.Delta = position - d.Position;
        d.Position = position;
        if (d.IsPressed) Release(s, Raycast(position), exitAll: false);
        UpdateHover(s, Raycast(position));
    }

    private void ProcessPointer(Pointer p, bool keepHover)
    {
        var s = StateOf(p.Id);
        var d = s.Data;
        d.Position = p.Position;
        d.Delta = p.Delta;
        d.Used = false;
        var hit = Raycast(p.Position);
        switch (p.Phase)
        {
            case PointerPhase.Began:
                if (d.IsPressed) Release(s, hit, exitAll: false);
                UpdateHover(s, hit);
                Press(s, hit);
                break;
            case PointerPhase.Moved:
            case PointerPhase.Stationary:
                UpdateHover(s, hit);
                if (!d.IsPressed) Press(s, hit); // a pointer first seen mid-touch
                else Drag(s);
                break;
            case PointerPhase.Ended:
                if (d.IsPressed) Release(s, hit, exitAll: !keepHover);
                else if (!keepHover) ExitAll(s);
                if (!keepHover) _pointers.Remove(p.Id);
                break;
        }
    }

    private void Press(PointerState s, GameObject? hit)
    {
        var d = s.Data;
        d.IsPressed = true;
        d.IsDragging = false;
        d.EligibleForClick = true;
        d.PressPosition = d.Position;
        d.RawPressTarget = hit;
        d.Delta = Vector2.Zero;
        d.UseDragThreshold = true;

        // A press elsewhere ends the current selection unless it lands on the selected element.
        var selectable = HandlerOf<ISelectHandler>(hit);
        if (Selected is not null && selectable != Selected) SetSelected(null);

        var downTarget = HandlerOf<IPointerDownHandler>(hit);
        s.ClickTarget = HandlerOf<IPointerClickHandler>(hit);
        d.PressTarget = downTarget ?? s.ClickTarget;
        d.DragTarget = HandlerOf<IDragHandler>(hit) ?? HandlerOf<IBeginDragHandler>(hit);
        if (downTarget is not null) Execute<IPointerDownHandler>(downTarget, h => h.OnPointerDown(d));
        if (d.DragTarget is not null) Execute<IInitializePotentialDragHandler>(d.DragTarget, h => h.OnInitializePotentialDrag(d));
    }

    private void Drag(PointerState s)
    {
        var d = s.Data;
        if (d.DragTarget is null || d.Delta == Vector2.Zero) return;
        if (!d.IsDragging)
        {
            if (d.UseDragThreshold && Vector2.Distance(d.Position, d.PressPosition) < DragThreshold) return;
            d.IsDragging = true;
            if (d.PressTarget is not null && d.PressTarget != d.DragTarget)
            {
                var pressed = d.PressTarget;
                Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(d));
                d.PressTarget = null;
                d.EligibleForClick = false;
                s.ClickTarget = null;
            }
            Execute<IBeginDragHandler>(d.DragTarget, h => h.OnBeginDrag(d));
        }
        if (d.DragTarget is not null) Execute<IDragHandler>(d.DragTarget, h => h.OnDrag(d));
    }

    private void Release(PointerState s, GameObject? hit, bool exitAll)
    {
        var d = s.Data;
        d.Delta = Vector2.Zero;
        if (d.PressTarget is not null) Execute<IPointerUpHandler>(d.PressTarget, h => h.OnPointerUp(d));
        var clickNow = HandlerOf<IPointerClickHandler>(hit);
        if (d.EligibleForClick && s.ClickTarget is not null && clickNow == s.ClickTarget)
            Execute<IPointerClickHandler>(s.ClickTarget, h => h.OnPointerClick(d));
        if (d.IsDragging && d.DragTarget is not null) Execute<IEndDragHandler>(d.DragTarget, h => h.OnEndDrag(d));
        d.IsPressed = false;
        d.IsDragging = false;
        d.PressTarget = null;
        d.DragTarget = null;
        d.RawPressTarget = null;
        s.ClickTarget = null;
        if (exitAll) ExitAll(s);
    }

    private void ExitAll(PointerState s) => UpdateHover(s, null);

    private void UpdateHover(PointerState s, GameObject? hit)
    {
        var d = s.Data;
        d.Hovered = hit;
        var chain = s.Chain;
        // Fast path: same object hovered as before.
        if (chain.Count > 0 ? chain[0] == hit : hit is null)
        {
            if (hit is null || ChainIntact(chain, hit)) return;
        }
        var next = new List<GameObject>();
        for (var t = hit?.Transform; t is not null; t = t.Parent) next.Add(t.GameObject);
        foreach (var old in chain)
            if (!next.Contains(old)) Execute<IPointerExitHandler>(old, h => h.OnPointerExit(d));
        foreach (var now in next)
            if (!chain.Contains(now)) Execute<IPointerEnterHandler>(now, h => h.OnPointerEnter(d));
        chain.Clear();
        chain.AddRange(next);
    }

    private static bool ChainIntact(List<GameObject> chain, GameObject hit)
    {
        var i = 0;
        for (var t = hit.Transform; t is not null; t = t.Parent, i++)
            if (i >= chain.Count || chain[i] != t.GameObject) return false;
        return i == chain.Count;
    }

    private void ProcessScroll(float wheel, Vector2? position)
    {
        if (position is not { } p) return;
        var target = HandlerOf<IScrollHandler>(Raycast(p));
        if (target is null) return;
        var d = _scroll;
        d.Position = p;
        d.ScrollDelta = new Vector2(0, wheel);
        Execute<IScrollHandler>(target, h => h.OnScroll(d));
    }

    // ---- keyboard and gamepad ----------------------------------------------------------------

    private void ProcessNavigation(InputState input)
    {
        var selected = Selected;
        if (selected is not null && !selected.ActiveInHierarchy) { SetSelected(null); selected = null; }
        var keyboardTaken = IsKeyboardTaken;
        if (selected is not null)
        {
            Execute<IUpdateSelectedHandler>(selected, static h => h.OnUpdateSelected());
        }
        var stick = new Vector2(input.GetGamepadAxis(GamepadAxis.LeftX), input.GetGamepadAxis(GamepadAxis.LeftY));
        var stickDir = StickDirection(stick, _lastStick);
        _lastStick = stick;
        if (keyboardTaken) return;

        var dir = MoveDirection.None;
        if (input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DpadLeft)) dir = MoveDirection.Left;
        else if (input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DpadRight)) dir = MoveDirection.Right;
        else if (input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DpadUp)) dir = MoveDirection.Up;
        else if (input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DpadDown)) dir = MoveDirection.Down;
        else dir = stickDir;

        selected = Selected;
        if (dir != MoveDirection.None)
        {
            if (selected is null)
            {
                if (FirstSelected && FirstSelected.ActiveInHierarchy) SetSelected(FirstSelected);
            }
            else
            {
                _nav.Direction = dir;
                _nav.Used = false;
                Execute<IMoveHandler>(selected, h => h.OnMove(_nav));
                if (!_nav.Used)
                {
                    var from = selected.GetComponent<Selectable>();
                    var next = from?.FindSelectable(dir);
                    if (next is not null) SetSelected(next.GameObject);
                }
            }
        }
        selected = Selected;
        if (selected is null) return;
        var actions = Controls.ActionInput.For(Runtime);
        if (actions.Pressed(Controls.GameActions.Confirm))
        {
            _nav.Used = false;
            Execute<ISubmitHandler>(selected, h => h.OnSubmit(_nav));
        }
        else if (actions.Pressed(Controls.GameActions.Back))
        {
            _nav.Used = false;
            Execute<ICancelHandler>(selected, h => h.OnCancel(_nav));
        }
    }

    private static MoveDirection StickDirection(Vector2 now, Vector2 before)
    {
        const float on = 0.5f;
        static MoveDirection Of(Vector2 v) =>
            MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Y)) < on ? MoveDirection.None
            : MathF.Abs(v.X) >= MathF.Abs(v.Y) ? (v.X < 0 ? MoveDirection.Left : MoveDirection.Right)
            : (v.Y < 0 ? MoveDirection.Up : MoveDirection.Down); // the stick's y is down-positive like the screen
        var d = Of(now);
        return d != Of(before) ? d : MoveDirection.None;
    }

    // ---- delivery ----------------------------------------------------------------------------

    /// <summary>The first object from <paramref name="go"/> up through its parents with a live handler of type T.</summary>
    public static GameObject? HandlerOf<T>(GameObject? go) where T : class
    {
        for (var t = go ? go.Transform : null; t is not null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        foreach (var c in go.Components)
            if (c is T && c.IsActiveAndEnabled && !c._pendingDestroy) return true;
        return false;
    }

    /// <summary>Calls every live handler of type T on the object, logging any exception.</summary>
    public static bool Execute<T>(GameObject? go, Action<T> call, bool requireActive = true) where T : class
    {
        if (!go || (requireActive && !go.ActiveInHierarchy)) return false;
        var any = false;
        foreach (var c in go.Components.ToArray())
        {
            if (c is not T handler || c.IsGone || c._pendingDestroy) continue;
            if (requireActive && !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(handler); }
            catch (Exception ex) { Log.Exception(ex, $"{typeof(T).Name} on {c}"); }
        }
        return any;
    }

    private sealed class TargetCollector(List<(Graphic, Rect, Rect?)> into) : IUiVisitor
    {
        public void Visit(Canvas canvas, Graphic graphic, in UiPlacement placement, Rect? clip)
        {
            if (graphic.RaycastTarget) into.Add((graphic, placement.Screen, clip));
        }

        public void PushClip(Rect clip) { }
        public void PopClip() { }
    }
}
