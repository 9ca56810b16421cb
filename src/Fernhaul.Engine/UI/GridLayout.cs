using System.Numerics;

namespace Fernhaul.Engine.UI;

public enum GridConstraint
{
    /// <summary>As many columns as fit the width; rows grow downwards.</summary>
    Flexible,

    /// <summary>A fixed number of columns (<see cref="GridLayout.Count"/>); rows grow downwards. 1 makes a vertical list.</summary>
    FixedColumns,

    /// <summary>A fixed number of rows (<see cref="GridLayout.Count"/>); columns grow to the right. 1 makes a horizontal row.</summary>
    FixedRows,
}

/// <summary>
/// Lays its active children out in equal cells, left to right then top to bottom (or top to
/// bottom then left to right with fixed rows), inside its padding. Children placed by a grid ignore
/// their own anchors, position and size. With <see cref="FitContent"/> the element grows or shrinks
/// along the direction its cells grow, about its pivot, to hold every child: the content of a
/// scroll view holding a list.
/// </summary>
public sealed class GridLayout : Component
{
    [Serialized] private Vector2 _cellSize = new(100, 100);
    [Serialized] private Vector2 _spacing;
    [Serialized] private Vector4 _padding;
    [Serialized] private GridConstraint _constraint;
    [Serialized] private int _count = 1;
    [Serialized] private bool _fitContent;

    public Vector2 CellSize { get => _cellSize; set => _cellSize = Vector2.Max(value, Vector2.Zero); }
    public Vector2 Spacing { get => _spacing; set => _spacing = value; }

    /// <summary>Left, top, right and bottom padding, in canvas units.</summary>
    public Vector4 Padding { get => _padding; set => _padding = value; }

    public GridConstraint Constraint { get => _constraint; set => _constraint = value; }

    /// <summary>Columns or rows for the fixed constraints (at least 1).</summary>
    public int Count { get => _count; set => _count = Math.Max(1, value); }

    public bool FitContent { get => _fitContent; set => _fitContent = value; }

    internal int LaidOutCount()
    {
        var n = 0;
        foreach (var c in Transform.ChildrenRaw)
            if (IsLaidOut(c.GameObject)) n++;
        return n;
    }

    internal static bool IsLaidOut(GameObject go) => go.ActiveSelf && !go.IsPendingDestroy && !go.IsGone;

    /// <summary>Columns and rows for <paramref name="items"/> cells in a rectangle of width <paramref name="width"/>.</summary>
    private (int Columns, int Rows) Shape(int items, float width)
    {
        items = Math.Max(items, 1);
        switch (_constraint)
        {
            case GridConstraint.FixedColumns:
                return (_count, (items + _count - 1) / _count);
            case GridConstraint.FixedRows:
                return ((items + _count - 1) / _count, _count);
            default:
                var inner = width - _padding.X - _padding.Z;
                var step = _cellSize.X + _spacing.X;
                var cols = step <= 0 ? items : Math.Max(1, (int)MathF.Floor((inner + _spacing.X) / step));
                cols = Math.Min(cols, items);
                return (cols, (items + cols - 1) / cols);
        }
    }

    /// <summary>The size the grid needs along its growth direction for its active children.</summary>
    internal Rect Fit(Rect own, Vector2 pivotPoint, Vector2 pivot)
    {
        if (!_fitContent || !Enabled) return own;
        var (cols, rows) = Shape(LaidOutCount(), own.Width);
        if (_constraint == GridConstraint.FixedRows)
        {
            var w = _padding.X + _padding.Z + cols * _cellSize.X + Math.Max(0, cols - 1) * _spacing.X;
            return new Rect(pivotPoint.X - pivot.X * w, own.Y, w, own.Height);
        }
        var h = _padding.Y + _padding.W + rows * _cellSize.Y + Math.Max(0, rows - 1) * _spacing.Y;
        return new Rect(own.X, pivotPoint.Y - pivot.Y * h, own.Width, h);
    }

    /// <summary>The cell of a child in the grid's layout space, or none if the grid does not place it.</summary>
    internal Rect? CellOf(GameObject child, Rect own)
    {
        if (!Enabled || !IsLaidOut(child)) return null;
        var index = 0;
        var found = false;
        var total = 0;
        foreach (var c in Transform.ChildrenRaw)
        {
            if (!IsLaidOut(c.GameObject)) continue;
            if (ReferenceEquals(c.GameObject, child)) { index = total; found = true; }
            total++;
        }
        return found ? Cell(index, total, own) : null;
    }

    /// <summary>The cell of the laid-out child number <paramref name="index"/> of <paramref name="total"/>.</summary>
    internal Rect Cell(int index, int total, Rect own)
    {
        var (cols, rows) = Shape(total, own.Width);
        int col, row;
        if (_constraint == GridConstraint.FixedRows) { col = index / rows; row = index % rows; }
        else { col = index % cols; row = index / cols; }
        return new Rect(
            own.X + _padding.X + col * (_cellSize.X + _spacing.X),
            own.Y + _padding.Y + row * (_cellSize.Y + _spacing.Y),
            _cellSize.X, _cellSize.Y);
    }
}
