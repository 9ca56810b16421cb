using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Interface;

namespace Fernhaul.Kits.Joysticks;

/// <summary>
/// An on-screen stick on an interface element: a finger that goes down on it holds it, and the
/// finger's offset from the element's centre (its radius is full deflection) gives two axes, read
/// by name through <see cref="JoyInput.GetAxis"/>. The player's bound actions (keys, gamepad) move the same axes.
/// </summary>
/// <remarks>
/// <para>The horizontal axis reads right as positive, the vertical one up. <see cref="axisOptions"/>
/// restricts the stick to one axis: the other reads 0 whatever the finger, keys or gamepad do.
/// The result is kept inside the unit circle.</para>
/// <para>Every pointer is handled on its own, so two sticks can be held with two fingers. The stick
/// provides its axes only while it is enabled and active: deactivating it releases the finger and
/// its axes read 0 at once.</para>
/// </remarks>
public class Joystick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    public string horizontalAxisName = "Horizontal";
    public string verticalAxisName = "Vertical";
    public AxisOptions axisOptions = AxisOptions.Both;
    public AxisBinding horizontalBinding = new();
    public AxisBinding verticalBinding = new();

    /// <summary>The knob that shows the deflection (a child element).</summary>
    public UiRect? handle;

    /// <summary>How far the knob travels, as a fraction of the element's radius.</summary>
    public float handleRange = 0.6f;

    private int _pointer = -1;
    private AxisProvider? _axes;

    /// <summary>Where it moves: both axes, or only one.</summary>
    public AxisOptions AxisOptions { get => axisOptions; set => axisOptions = value; }

    /// <summary>Whether a finger (or the mouse) holds the stick.</summary>
    public bool IsHeld => _pointer >= 0;

    public float Horizontal => Value.X;
    public float Vertical => Value.Y;

    /// <summary>The deflection now: touch plus bindings, restricted and inside the unit circle. Zero while inactive.</summary>
    public Vector2 Value
    {
        get
        {
            if (!IsActiveAndEnabled) return Vector2.Zero;
            var runtime = GameObject.Runtime;
            var v = TouchOffset(runtime.Input) + new Vector2(horizontalBinding.Read(runtime), verticalBinding.Read(runtime));
            return StickMath.Restrict(v, axisOptions);
        }
    }

    protected override void OnEnabled()
    {
        _axes ??= new AxisProvider(() => Value.X, () => Value.Y);
        _axes.Register(GameObject.Runtime, horizontalAxisName, verticalAxisName);
    }

    protected override void OnDisabled()
    {
        _axes?.Unregister(GameObject.Runtime);
        _pointer = -1;
        PlaceHandle(Vector2.Zero);
    }

    protected override void OnLateFrame() => PlaceHandle(Value);

    public void OnPointerDown(PointerEventData e)
    {
        if (_pointer < 0) _pointer = e.PointerId;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == _pointer) _pointer = -1;
    }

    public void OnDrag(PointerEventData e) { }

    private Vector2 TouchOffset(InputState input)
    {
        if (_pointer < 0) return Vector2.Zero;
        foreach (var p in input.Pointers)
        {
            if (p.Id != _pointer) continue;
            if (p.Phase == PointerPhase.Ended) break;
            var rect = ScreenRect();
            var radius = Math.Max(1f, Math.Min(rect.Width, rect.Height) * 0.5f);
            var d = (p.Position - rect.Center) / radius;
            return new Vector2(d.X, -d.Y);
        }
        _pointer = -1;
        return Vector2.Zero;
    }

    private Rect ScreenRect() => UiLayout.Resolve(GameObject).Screen;

    private void PlaceHandle(Vector2 value)
    {
        if (!handle) return;
        var size = UiLayout.Resolve(GameObject).Local.Size;
        var radius = Math.Min(size.X, size.Y) * 0.5f * handleRange;
        handle.AnchoredPosition = new Vector2(value.X, -value.Y) * radius;
    }

    /// <summary>
    /// Builds a stick under <paramref name="parent"/>: a ring with a knob, <paramref name="size"/>
    /// canvas units wide, anchored at a normalised point of the parent.
    /// </summary>
    public static Joystick Create(Transform parent, string name, Vector2 anchor, Vector2 offset, float size,
        string horizontalAxis, string verticalAxis, AxisBinding? horizontal = null, AxisBinding? vertical = null)
    {
        var go = KitUi.Placed(parent, name, anchor, offset, new Vector2(size, size));
        var ring = KitUi.Fill(go, new Color(1, 1, 1, 0.55f));
        ring.Sprite = KitSprites.RingSprite;
        var stick = go.AddComponent<Joystick>();
        stick.horizontalAxisName = horizontalAxis;
        stick.verticalAxisName = verticalAxis;
        stick.horizontalBinding = horizontal ?? new AxisBinding();
        stick.verticalBinding = vertical ?? new AxisBinding();
        var knob = KitUi.Placed(go.Transform, "Handle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size * 0.42f, size * 0.42f));
        var image = KitUi.Fill(knob, new Color(1, 1, 1, 0.85f), raycast: false);
        image.Sprite = KitSprites.CircleSprite;
        stick.handle = knob.GetComponent<UiRect>();
        return stick;
    }
}

/// <summary>
/// A touch area (usually the whole screen behind the controls) whose axes follow a finger's
/// movement: each frame the movement since the last frame times <see cref="sensitivity"/>, clamped
/// to [−1, 1]; 0 when the finger rests or lifts. Right and up are positive.
/// </summary>
/// <remarks>
/// With <see cref="screenWide"/> set the area needs no element of its own: it takes a finger (or
/// the mouse) that goes down where no interface element is, so it never hides the view from code
/// that asks whether a touch is over the interface (the winch's aiming).
/// </remarks>
public class TouchArea : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler
{
    /// <summary>Take any pointer that goes down outside the interface, rather than only those on this element.</summary>
    public bool screenWide;

    public string horizontalAxisName = "HorizontalTouch";
    public string verticalAxisName = "VerticalTouch";

    /// <summary>Axis value per pixel of movement in one frame.</summary>
    public float sensitivity = 0.05f;

    private int _pointer = -1;
    private AxisProvider? _axes;

    public bool IsHeld => _pointer >= 0;

    /// <summary>The finger's movement this frame as axis values.</summary>
    public Vector2 Value
    {
        get
        {
            if (!IsActiveAndEnabled || _pointer < 0) return Vector2.Zero;
            foreach (var p in GameObject.Runtime.Input.Pointers)
            {
                if (p.Id != _pointer) continue;
                if (p.Phase is PointerPhase.Ended or PointerPhase.Began) return Vector2.Zero;
                var v = new Vector2(p.Delta.X, -p.Delta.Y) * sensitivity;
                return new Vector2(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));
            }
            return Vector2.Zero;
        }
    }

    protected override void OnEnabled()
    {
        _axes ??= new AxisProvider(() => Value.X, () => Value.Y);
        _axes.Register(GameObject.Runtime, horizontalAxisName, verticalAxisName);
    }

    protected override void OnDisabled()
    {
        _axes?.Unregister(GameObject.Runtime);
        _pointer = -1;
    }

    protected override void OnFrame()
    {
        if (!screenWide) return;
        var events = EventSystem.Current;
        var held = false;
        foreach (var p in GameObject.Runtime.Input.Pointers)
        {
            if (p.Id == _pointer) held = p.Phase != PointerPhase.Ended;
            else if (_pointer < 0 && p.Phase == PointerPhase.Began && (events is null || !events.IsPointerOverUi(p.Id)))
            {
                _pointer = p.Id;
                held = true;
            }
        }
        if (!held) _pointer = -1;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (_pointer < 0) _pointer = e.PointerId;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == _pointer) _pointer = -1;
    }

    public void OnDrag(PointerEventData e) { }
}
