using System.Numerics;

namespace Fernhaul.Engine.UI;

/// <summary>Which way the value of a slider or scroll bar grows on screen.</summary>
public enum SlideDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

internal static class SlideAxis
{
    public static int Axis(SlideDirection d) => d is SlideDirection.LeftToRight or SlideDirection.RightToLeft ? 0 : 1;

    /// <summary>True when the value grows against the screen axis (right to left, bottom to top).</summary>
    public static bool Reversed(SlideDirection d) => d is SlideDirection.RightToLeft or SlideDirection.BottomToTop;

    public static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    public static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);

    /// <summary>Sets a rectangle's anchors to span [from, to] (normalised, along the value) on the axis and the whole cross axis.</summary>
    public static void Span(UiRect rect, SlideDirection d, float from, float to)
    {
        var axis = Axis(d);
        if (Reversed(d)) (from, to) = (1 - to, 1 - from);
        var min = With(Vector2.Zero, axis, from);
        var max = With(Vector2.One, axis, to);
        rect.AnchorMin = min;
        rect.AnchorMax = max;
    }

    /// <summary>Where a screen point lies along the track, normalised in the value's direction.</summary>
    public static float Along(Rect track, Vector2 point, SlideDirection d)
    {
        var axis = Axis(d);
        var n = SlideAxis.Get(track.NormalisedOf(point), axis);
        n = Math.Clamp(n, 0f, 1f);
        return Reversed(d) ? 1 - n : n;
    }
}

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider.
/// </summary>
/// <remarks>
/// <para>The fill rectangle (optional) is stretched from the start to the value; the handle
/// (optional) sits at the value. Both are laid out inside their parent (the track); the value follows
/// the pointer across the handle's parent (or the fill's parent, or the slider itself).</para>
/// <para>A press on the track moves the value to the pointer; a press on the handle keeps the
/// offset between pointer and handle so it does not jump. Only the pointer that pressed moves it,
/// from its first movement (no drag threshold).</para>
/// <para><see cref="OnValueChanged"/> is raised only when the value actually changes (after
/// clamping and rounding), whether by the player or from code; <see cref="SetValueWithoutNotify"/>
/// changes it silently.</para>
/// </remarks>
public sealed class Slider : HandleDragSelectable, IMoveHandler
{
    [Serialized] private float _minValue;
    [Serialized] private float _maxValue = 1;
    [Serialized] private float _value;
    [Serialized] private bool _wholeNumbers;
    [Serialized] private SlideDirection _direction;
    [Serialized] private UiRect? _fillRect;
    [Serialized] private UiRect? _handleRect;
    [Serialized] private UiEvent<float> _onValueChanged = new();


    public UiEvent<float> OnValueChanged => _onValueChanged;

    public float MinValue { get => _minValue; set { _minValue = value; Set(_value, true); UpdateVisuals(); } }
    public float MaxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); UpdateVisuals(); } }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public SlideDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public UiRect? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public UiRect? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public float Value { get => _wholeNumbers ? MathF.Round(_value) : _value; set => Set(value, true); }

    /// <summary>The value mapped to [0, 1] between the minimum and the maximum.</summary>
    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0 : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + (_maxValue - _minValue) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _minValue;
        var lo = MathF.Min(_minValue, _maxValue);
        var hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(v);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        _value = Clamp(_value);
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (_fillRect) SlideAxis.Span(_fillRect, _direction, 0, n);
        if (_handleRect) SlideAxis.Span(_handleRect, _direction, n, n);
    }

    private Rect TrackRect()
    {
        var track = _handleRect ? _handleRect.Transform.Parent : _fillRect ? _fillRect.Transform.Parent : null;
        return UiLayout.Resolve(track is not null ? track.GameObject : GameObject).Screen;
    }

    protected override UiRect? DragHandle => _handleRect;

    protected override void FollowPointer(Vector2 position) => NormalizedValue = SlideAxis.Along(TrackRect(), position - GrabOffset, _direction);

    public void OnMove(NavigationEventData e)
    {
        if (!IsInteractable()) return;
        var axis = SlideAxis.Axis(_direction);
        var sign = (axis, e.Direction) switch
        {
            (0, MoveDirection.Right) or (1, MoveDirection.Down) => 1,
            (0, MoveDirection.Left) or (1, MoveDirection.Up) => -1,
            _ => 0,
        };
        if (sign == 0) return;
        if (SlideAxis.Reversed(_direction)) sign = -sign;
        var step = _wholeNumbers ? 1f : (_maxValue - _minValue) * 0.1f;
        Value += sign * step;
        e.Used = true;
    }
}
