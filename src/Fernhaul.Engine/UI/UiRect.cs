using System.Numerics;

namespace Fernhaul.Engine.UI;

/// <summary>
/// The layout rectangle of an interface element, placed inside its parent's rectangle.
/// </summary>
/// <remarks>
/// <para>Coordinates follow the screen: origin at the top left, x to the right, y downwards.
/// Anchors and the pivot are normalised the same way: (0, 0) is the parent's top-left corner,
/// (1, 1) its bottom-right corner; a positive <see cref="AnchoredPosition"/>.Y moves the element down.</para>
/// <para>The anchors mark a box in the parent's rectangle (a point when min equals max).
/// <see cref="SizeDelta"/> is the element's size minus the anchor box's size, and
/// <see cref="AnchoredPosition"/> is the pivot's offset from the anchor box's point at the pivot.
/// Units are canvas units (reference pixels of the canvas); the canvas scales them to the screen.</para>
/// <para>The object's <see cref="Transform.LocalScale"/> (x and y) scales the element and its
/// children about its pivot; rotation is not applied to interface elements.
/// An element without a <see cref="UiRect"/> fills its parent's rectangle.</para>
/// </remarks>
public sealed class UiRect : Component
{
    [Serialized] private Vector2 _anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 _pivot = new(0.5f, 0.5f);
    [Serialized] private Vector2 _anchoredPosition;
    [Serialized] private Vector2 _sizeDelta = new(100, 100);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>Offset of the top-left corner from the anchor box's top-left corner.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offsetMax = OffsetMax;
            SetOffsets(value, offsetMax);
        }
    }

    /// <summary>Offset of the bottom-right corner from the anchor box's bottom-right corner.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offsetMin = OffsetMin;
            SetOffsets(offsetMin, value);
        }
    }

    /// <summary>Sets both corner offsets at once.</summary>
    public void SetOffsets(Vector2 offsetMin, Vector2 offsetMax)
    {
        _sizeDelta = offsetMax - offsetMin;
        _anchoredPosition = offsetMin + _sizeDelta * _pivot;
    }

    /// <summary>Anchors to the whole parent with the given insets (left, top, right, bottom) in canvas units.</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        SetOffsets(new Vector2(left, top), new Vector2(-right, -bottom));
        return this;
    }

    /// <summary>Anchors to one point of the parent (normalised) with the pivot there too, at an offset, with a fixed size.</summary>
    public UiRect Place(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        _anchorMin = _anchorMax = _pivot = anchor;
        _anchoredPosition = offset;
        _sizeDelta = size;
        return this;
    }

    /// <summary>The element's rectangle in its parent's layout space, given the parent's rectangle there.</summary>
    public Rect RectIn(Rect parent)
    {
        var boxMin = parent.PointAt(_anchorMin);
        var boxMax = parent.PointAt(_anchorMax);
        var size = boxMax - boxMin + _sizeDelta;
        var pivotPoint = PivotIn(parent);
        var min = pivotPoint - size * _pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Where the pivot lies in the parent's layout space.</summary>
    public Vector2 PivotIn(Rect parent)
    {
        var boxMin = parent.PointAt(_anchorMin);
        var boxMax = parent.PointAt(_anchorMax);
        return boxMin + (boxMax - boxMin) * _pivot + _anchoredPosition;
    }

    /// <summary>The rectangle on screen, in pixels, as of now (walks up to the canvas).</summary>
    public Rect ScreenRect => UiLayout.Resolve(GameObject).Screen;

    /// <summary>The rectangle in the element's own layout space (canvas units), as of now.</summary>
    public Rect LayoutRect => UiLayout.Resolve(GameObject).Local;
}

/// <summary>Layout of one element: its rectangle in layout space and the mapping of that space to the screen.</summary>
public readonly record struct UiPlacement(Rect Local, UiSpace Space)
{
    public Rect Screen => Space.ToScreen(Local);
}

/// <summary>Resolves rectangles top-down from a canvas.</summary>
public static class UiLayout
{
    /// <summary>The placement of a child given its parent's placement.</summary>
    public static UiPlacement Child(in UiPlacement parent, GameObject child)
    {
        var grid = child.Transform.Parent?.GameObject.GetComponent<GridLayout>();
        return Place(parent, child, grid?.CellOf(child, parent.Local));
    }

    /// <summary>The placement of a child whose grid cell (if its parent is a grid) is already known.</summary>
    internal static UiPlacement Place(in UiPlacement parent, GameObject child, Rect? cell)
    {
        var rect = child.GetComponent<UiRect>();
        Rect local;
        Vector2 pivotPoint;
        if (cell is { } c)
        {
            // A grid places the child in its cell; the child's own anchors and size are not used.
            var pivot = rect?.Pivot ?? new Vector2(0.5f, 0.5f);
            local = c;
            pivotPoint = c.PointAt(pivot);
        }
        else if (rect is not null)
        {
            local = rect.RectIn(parent.Local);
            pivotPoint = rect.PivotIn(parent.Local);
        }
        else return parent;
        var own = child.GetComponent<GridLayout>();
        if (own is not null && rect is not null) local = own.Fit(local, pivotPoint, rect.Pivot);
        var scale = child.Transform.LocalScale;
        var space = scale.X == 1 && scale.Y == 1
            ? parent.Space
            : parent.Space.ScaledAbout(pivotPoint, new Vector2(scale.X, scale.Y));
        return new UiPlacement(local, space);
    }

    /// <summary>
    /// The placement of any object, walking up to its root canvas. An object under no canvas is laid
    /// out against the whole screen at scale 1.
    /// </summary>
    public static UiPlacement Resolve(GameObject go)
    {
        var canvas = go.GetComponent<Canvas>();
        if (canvas is not null && canvas.IsRoot) return canvas.RootPlacement();
        var parent = go.Transform.Parent;
        if (parent is null)
        {
            var rt = go.Runtime;
            var screen = new UiPlacement(new Rect(0, 0, rt.ScreenWidth, rt.ScreenHeight), UiSpace.Identity);
            return Child(screen, go);
        }
        return Child(Resolve(parent.GameObject), go);
    }
}
