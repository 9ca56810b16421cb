namespace Fernhaul.Engine.UI;

/// <summary>Receives the visible graphics of the interface in drawing order.</summary>
internal interface IUiVisitor
{
    void Visit(Canvas canvas, Graphic graphic, in UiPlacement placement, Rect? clip);
    void PushClip(Rect clip);
    void PopClip();
}

/// <summary>
/// Walks the interface in drawing order: root canvases by sort order (then hierarchy order), and
/// within a canvas depth first, parents before children, siblings in order. Inactive objects,
/// objects pending destruction, switched-off nested canvases and everything below them are skipped;
/// graphics switched off are skipped themselves but their children are not.
/// </summary>
internal static class UiWalker
{
    [ThreadStatic] private static List<Canvas>? t_canvases;

    public static void Walk(Runtime runtime, IUiVisitor visitor)
    {
        var canvases = t_canvases ??= new List<Canvas>();
        CanvasRegistry.For(runtime).RootsInDrawOrder(canvases);
        // Copy: a visitor may run code that enables or disables canvases.
        var roots = canvases.ToArray();
        foreach (var canvas in roots)
        {
            if (!canvas) continue;
            WalkNode(canvas, canvas.GameObject, canvas.RootPlacement(), null, visitor);
        }
    }

    private static void WalkNode(Canvas canvas, GameObject go, UiPlacement placement, Rect? clip, IUiVisitor visitor)
    {
        foreach (var c in go.Components)
        {
            if (c is Graphic g && g.Enabled && !g.IsGone && !g._pendingDestroy)
                visitor.Visit(canvas, g, placement, clip);
        }
        var pushed = false;
        var mask = go.GetComponent<RectMask>();
        if (mask is not null && mask.Enabled)
        {
            var screen = placement.Screen;
            clip = clip is { } outer ? outer.Intersect(screen) : screen;
            visitor.PushClip(clip.Value);
            pushed = true;
        }
        var children = go.Transform.ChildrenRaw;
        var grid = go.GetComponent<GridLayout>();
        if (grid is not null && !grid.Enabled) grid = null;
        var cells = grid?.LaidOutCount() ?? 0;
        var cell = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (!child.ActiveSelf || child.IsPendingDestroy || child.IsGone) continue;
            // Children are counted through the grid in order, so each finds its cell without a search.
            Rect? cellRect = grid is not null ? grid.Cell(cell++, cells, placement.Local) : null;
            var nested = child.GetComponent<Canvas>();
            if (nested is not null && !nested.Enabled) continue;
            WalkNode(canvas, child, UiLayout.Place(placement, child, cellRect), clip, visitor);
        }
        if (pushed) visitor.PopClip();
    }
}

/// <summary>Draws every visible interface element through a painter.</summary>
public static class UiRenderer
{
    /// <summary>
    /// Draws the interface of <paramref name="runtime"/>: active, enabled root canvases from the lowest
    /// sort order to the highest, each canvas's graphics in hierarchy order (parents first), with the
    /// clip rectangles of <see cref="RectMask"/>s. Call once per frame after the 3D view.
    /// </summary>
    public static void Draw(Runtime runtime, IUiPainter painter) => UiWalker.Walk(runtime, new PaintVisitor(painter));

    private sealed class PaintVisitor(IUiPainter painter) : IUiVisitor
    {
        public void Visit(Canvas canvas, Graphic graphic, in UiPlacement placement, Rect? clip)
        {
            var screen = placement.Screen;
            if (clip is { } c && (c.Width <= 0 || c.Height <= 0)) return;
            try { graphic.Paint(new UiPaintContext(painter, screen, placement.Space)); }
            catch (Exception ex) { Log.Exception(ex, $"drawing {graphic}"); }
        }

        public void PushClip(Rect clip) => painter.PushClip(clip);
        public void PopClip() => painter.PopClip();
    }
}
