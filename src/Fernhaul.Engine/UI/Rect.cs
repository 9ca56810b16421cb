using System.Numerics;

namespace Fernhaul.Engine.UI;

/// <summary>
/// An axis-aligned rectangle in interface coordinates: pixels (or canvas units) with the origin at
/// the top left and y growing downwards, the same convention as <see cref="Pointer"/> positions.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Inside, with the left and top edges included and the right and bottom excluded.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not overlap.</summary>
    public Rect Intersect(Rect other)
    {
        var x0 = MathF.Max(X, other.X);
        var y0 = MathF.Max(Y, other.Y);
        var x1 = MathF.Min(XMax, other.XMax);
        var y1 = MathF.Min(YMax, other.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The point at normalised coordinates (0,0 top left; 1,1 bottom right).</summary>
    public Vector2 PointAt(Vector2 normalised) => new(X + Width * normalised.X, Y + Height * normalised.Y);

    /// <summary>Normalised coordinates of a point (inverse of <see cref="PointAt"/>); 0 on a zero-sized axis.</summary>
    public Vector2 NormalisedOf(Vector2 p) =>
        new(Width == 0 ? 0 : (p.X - X) / Width, Height == 0 ? 0 : (p.Y - Y) / Height);

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({X}, {Y}, {Width}×{Height})");
}

/// <summary>
/// Maps an element's local layout space to screen pixels: screen = local × Scale + Offset.
/// A canvas scales its whole tree; an element's local scale scales it and its children about its pivot.
/// </summary>
public readonly record struct UiSpace(Vector2 Scale, Vector2 Offset)
{
    public static readonly UiSpace Identity = new(Vector2.One, Vector2.Zero);

    public Vector2 ToScreen(Vector2 local) => local * Scale + Offset;

    public Vector2 ToLocal(Vector2 screen) => new(
        Scale.X == 0 ? 0 : (screen.X - Offset.X) / Scale.X,
        Scale.Y == 0 ? 0 : (screen.Y - Offset.Y) / Scale.Y);

    /// <summary>The screen rectangle of a local one (a negative scale mirrors it; the result has a positive size).</summary>
    public Rect ToScreen(Rect local)
    {
        var a = ToScreen(local.Position);
        var b = ToScreen(local.Position + local.Size);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>The space of a child scaled by <paramref name="scale"/> about <paramref name="pivot"/> (a point of this space).</summary>
    public UiSpace ScaledAbout(Vector2 pivot, Vector2 scale) =>
        new(Scale * scale, pivot * (Vector2.One - scale) * Scale + Offset);
}
