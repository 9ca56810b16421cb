using System.Numerics;

namespace Fernhaul.Engine.UI;

/// <summary>What a graphic needs to draw itself: the painter and where it sits on screen.</summary>
public readonly record struct UiPaintContext(IUiPainter Painter, Rect ScreenRect, UiSpace Space)
{
    /// <summary>Screen pixels per canvas unit (vertically), for font sizes and sprite borders.</summary>
    public float Scale => MathF.Abs(Space.Scale.Y);
}

/// <summary>
/// Something visible on a canvas: an image, a label. Graphics draw in hierarchy order, parents
/// before children, so later ones cover earlier ones; a graphic whose component is switched off or
/// whose object is inactive neither draws nor takes pointer input.
/// </summary>
public abstract class Graphic : Component
{
    [Serialized] private Color _color = Color.White;
    [Serialized] private bool _raycastTarget = true;

    /// <summary>Tint, including opacity.</summary>
    public Color Color { get => _color; set => _color = value; }

    /// <summary>Whether the graphic catches pointers (and so blocks those behind it).</summary>
    public bool RaycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    /// <summary>The state colour a selectable applies over <see cref="Color"/> (pressed, disabled...).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>The colour the graphic is drawn with.</summary>
    public Color DrawColor => _color * StateTint;

    /// <summary>The rectangle on screen, as of now.</summary>
    public Rect ScreenRect => UiLayout.Resolve(GameObject).Screen;

    /// <summary>Whether a screen point over the graphic's rectangle counts as a hit.</summary>
    public virtual bool HitTest(Vector2 screenPoint, Rect screenRect) => screenRect.Contains(screenPoint);

    /// <summary>Draws the graphic.</summary>
    protected internal abstract void Paint(in UiPaintContext context);
}

/// <summary>Clips its object's children (drawing and pointer hits) to its rectangle: the viewport of a scroll view.</summary>
public sealed class RectMask : Component
{
}
