using System.Numerics;

namespace Fernhaul.Engine.UI;

/// <summary>
/// A scroll view: a content rectangle moved inside a viewport by dragging and by the mouse wheel,
/// kept so that it covers the viewport (content smaller than the viewport stays at its top-left
/// corner). Give the viewport a <see cref="RectMask"/> so content outside it is neither drawn nor hit.
/// </summary>
/// <remarks>
/// <see cref="NormalizedPosition"/> runs from (0, 0), the content's top-left corner in view, to
/// (1, 1), its bottom-right corner in view. One wheel notch (1) moves the content by
/// <see cref="ScrollSensitivity"/> canvas units; turning the wheel away from the user shows content
/// further up. Linked scroll bars show the position and the visible share, and move the content
/// when dragged.
/// </remarks>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Serialized] private UiRect? _content;
    [Serialized] private UiRect? _viewport;
    [Serialized] private bool _horizontal = true;
    [Serialized] private bool _vertical = true;
    [Serialized] private float _scrollSensitivity = 20f;
    [Serialized] private Scrollbar? _horizontalScrollbar;
    [Serialized] private Scrollbar? _verticalScrollbar;
    [Serialized] private UiEvent<Vector2> _onValueChanged = new();

    private int _dragPointer = -1;
    private Vector2 _lastPosition = new(float.NaN);
    private Action<float>? _hListener, _vListener;

    public UiEvent<Vector2> OnValueChanged => _onValueChanged;

    public UiRect? Content { get => _content; set => _content = value; }

    /// <summary>The visible area; the scroll view's own rectangle when none.</summary>
    public UiRect? Viewport { get => _viewport; set => _viewport = value; }

    public bool Horizontal { get => _horizontal; set => _horizontal = value; }
    public bool Vertical { get => _vertical; set => _vertical = value; }
    public float ScrollSensitivity { get => _scrollSensitivity; set => _scrollSensitivity = value; }

    public Scrollbar? HorizontalScrollbar { get => _horizontalScrollbar; set { Unlink(); _horizontalScrollbar = value; Link(); } }
    public Scrollbar? VerticalScrollbar { get => _verticalScrollbar; set { Unlink(); _verticalScrollbar = value; Link(); } }

    private Rect ViewRect => UiLayout.Resolve(_viewport ? _viewport.GameObject : GameObject).Screen;

    /// <summary>Screen pixels per canvas unit of the content's parent space, per axis.</summary>
    private Vector2 ContentScale(UiRect rect)
    {
        var parent = rect.Transform.Parent;
        var s = parent is null ? Vector2.One : UiLayout.Resolve(parent.GameObject).Space.Scale;
        return new Vector2(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y);
    }

    /// <summary>Where the content stands, (0, 0) top-left in view to (1, 1) bottom-right in view.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!_content) return Vector2.Zero;
            var view = ViewRect;
            var content = _content.ScreenRect;
            var range = content.Size - view.Size;
            return new Vector2(
                range.X <= 0 ? 0 : Math.Clamp((view.X - content.X) / range.X, 0f, 1f),
                range.Y <= 0 ? 0 : Math.Clamp((view.Y - content.Y) / range.Y, 0f, 1f));
        }
        set
        {
            if (!_content) return;
            var view = ViewRect;
            var content = _content.ScreenRect;
            var range = Vector2.Max(content.Size - view.Size, Vector2.Zero);
            var target = view.Position - new Vector2(Math.Clamp(value.X, 0f, 1f), Math.Clamp(value.Y, 0f, 1f)) * range;
            MoveContentBy(_content, target - content.Position, clamp: true);
        }
    }

    /// <summary>Moves the content by a screen offset, kept over the viewport.</summary>
    private void MoveContentBy(UiRect rect, Vector2 screenDelta, bool clamp)
    {
        if (!_horizontal) screenDelta.X = 0;
        if (!_vertical) screenDelta.Y = 0;
        if (screenDelta != Vector2.Zero) rect.AnchoredPosition += screenDelta / ContentScale(rect);
        if (clamp) Clamp(rect);
        Sync(rect);
    }

    private void Clamp(UiRect rect)
    {
        var view = ViewRect;
        var content = rect.ScreenRect;
        var fix = Vector2.Zero;
        // Larger than the view: no gap may open at either side. Smaller: it stays at the start.
        if (content.Width > view.Width)
        {
            if (content.X > view.X) fix.X = view.X - content.X;
            else if (content.XMax < view.XMax) fix.X = view.XMax - content.XMax;
        }
        else fix.X = view.X - content.X;
        if (content.Height > view.Height)
        {
            if (content.Y > view.Y) fix.Y = view.Y - content.Y;
            else if (content.YMax < view.YMax) fix.Y = view.YMax - content.YMax;
        }
        else fix.Y = view.Y - content.Y;
        if (!_horizontal) fix.X = 0;
        if (!_vertical) fix.Y = 0;
        if (fix != Vector2.Zero) rect.AnchoredPosition += fix / ContentScale(rect);
    }

    private void Sync(UiRect rect)
    {
        var pos = NormalizedPosition;
        var view = ViewRect;
        var content = rect.ScreenRect;
        if (_horizontalScrollbar)
        {
            _horizontalScrollbar.Size = content.Width <= 0 ? 1 : Math.Clamp(view.Width / content.Width, 0f, 1f);
            _horizontalScrollbar.SetValueWithoutNotify(pos.X);
        }
        if (_verticalScrollbar)
        {
            _verticalScrollbar.Size = content.Height <= 0 ? 1 : Math.Clamp(view.Height / content.Height, 0f, 1f);
            _verticalScrollbar.SetValueWithoutNotify(pos.Y);
        }
        if (pos != _lastPosition)
        {
            var first = float.IsNaN(_lastPosition.X);
            _lastPosition = pos;
            if (!first) _onValueChanged.Invoke(pos);
        }
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (_dragPointer < 0) _dragPointer = e.PointerId;
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.PointerId != _dragPointer || !_content) return;
        MoveContentBy(_content, e.Delta, clamp: true);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.PointerId == _dragPointer) _dragPointer = -1;
    }

    public void OnScroll(PointerEventData e)
    {
        if (!_content) return;
        var units = e.ScrollDelta.Y * _scrollSensitivity;
        var scale = ContentScale(_content);
        // Only one axis can scroll: the wheel moves it.
        var delta = _vertical ? new Vector2(0, units * scale.Y) : new Vector2(units * scale.X, 0);
        MoveContentBy(_content, delta, clamp: true);
    }

    protected internal override void OnEnabled()
    {
        Link();
        if (_content) { Clamp(_content); Sync(_content); }
    }

    protected internal override void OnDisabled()
    {
        Unlink();
        _dragPointer = -1;
    }

    protected internal override void OnLateFrame()
    {
        // Content may have grown or shrunk (items added): keep it in bounds and the bars in step.
        if (_content && _dragPointer < 0) Clamp(_content);
        if (_content) Sync(_content);
    }

    private void Link()
    {
        if (_horizontalScrollbar && _hListener is null)
        {
            _hListener = v => { if (_content) NormalizedPosition = new Vector2(v, NormalizedPosition.Y); };
            _horizontalScrollbar.OnValueChanged.AddListener(_hListener);
        }
        if (_verticalScrollbar && _vListener is null)
        {
            _vListener = v => { if (_content) NormalizedPosition = new Vector2(NormalizedPosition.X, v); };
            _verticalScrollbar.OnValueChanged.AddListener(_vListener);
        }
    }

    private void Unlink()
    {
        if (_hListener is not null && _horizontalScrollbar) _horizontalScrollbar.OnValueChanged.RemoveListener(_hListener);
        if (_vListener is not null && _verticalScrollbar) _verticalScrollbar.OnValueChanged.RemoveListener(_vListener);
        _hListener = _vListener = null;
    }
}
