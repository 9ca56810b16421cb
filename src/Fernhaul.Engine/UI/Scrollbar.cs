using System.Numerics;

namespace Fernhaul.Engine.UI;

/// <summary>
/// A handle moving along a track, with a value in [0, 1] and a handle length (<see cref="Size"/>) in [0, 1].
/// </summary>
/// <remarks>
/// <para>The handle is laid out inside its parent (the track): it spans <see cref="Size"/> of the
/// track, starting at <see cref="Value"/> × (1 − <see cref="Size"/>).</para>
/// <para>Pressing anywhere on the scroll bar and dragging moves the value: a press on the handle
/// keeps the offset between pointer and handle, a press elsewhere centres the handle on the pointer.
/// Only the pointer that pressed moves it, from its first movement.</para>
/// <para>With <see cref="NumberOfSteps"/> of 2 or more the value snaps to that many evenly spaced
/// positions (2: just 0 and 1). <see cref="OnValueChanged"/> is raised only when the value actually
/// changes, also when it is set from code; <see cref="SetValueWithoutNotify"/> changes it silently.</para>
/// </remarks>
public sealed class Scrollbar : HandleDragSelectable, IMoveHandler
{
    [Serialized] private UiRect? _handleRect;
    [Serialized] private SlideDirection _direction;
    [Serialized] private float _value;
    [Serialized] private float _size = 0.2f;
    [Serialized] private int _numberOfSteps;
    [Serialized] private UiEvent<float> _onValueChanged = new();


    public UiEvent<float> OnValueChanged => _onValueChanged;

    public UiRect? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public SlideDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float Value { get => Snap(_value); set => Set(value, true); }

    public float Size { get => _size; set { _size = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); UpdateVisuals(); } }

    /// <summary>0 or 1 for a continuous value; 2 or more for that many snapped positions.</summary>
    public int NumberOfSteps { get => _numberOfSteps; set { _numberOfSteps = Math.Max(0, value); Set(_value, true); } }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Snap(float v)
    {
        if (float.IsNaN(v)) v = 0;
        v = Math.Clamp(v, 0f, 1f);
        if (_numberOfSteps >= 2) v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
        return v;
    }

    private void Set(float v, bool notify)
    {
        v = Snap(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) _onValueChanged.Invoke(v);
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        _value = Snap(_value);
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (!_handleRect) return;
        var start = Value * (1 - _size);
        SlideAxis.Span(_handleRect, _direction, start, start + _size);
    }

    private Rect TrackRect()
    {
        var track = _handleRect ? _handleRect.Transform.Parent : null;
        return UiLayout.Resolve(track is not null ? track.GameObject : GameObject).Screen;
    }

    protected override UiRect? DragHandle => _handleRect;

    protected override void FollowPointer(Vector2 position)
    {
        var track = TrackRect();
        var axis = SlideAxis.Axis(_direction);
        var length = SlideAxis.Get(track.Size, axis);
        var handle = length * _size;
        var travel = length - handle;
        if (travel <= 0) return;
        var p = SlideAxis.Get(position - GrabOffset, axis) - SlideAxis.Get(track.Position, axis) - handle / 2;
        var n = Math.Clamp(p / travel, 0f, 1f);
        Value = SlideAxis.Reversed(_direction) ? 1 - n : n;
    }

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
        var step = _numberOfSteps >= 2 ? 1f / (_numberOfSteps - 1) : 0.1f;
        Value += sign * step;
        e.Used = true;
    }
}
