using System.Numerics;

namespace Fernhaul.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite (or colour) stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine-slice: the sprite's borders keep their size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only the <see cref="Image.FillAmount"/> part is drawn (bars, radial timers).</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal fills use Left/Right, vertical ones Bottom/Top, radial fills any of the four.</summary>
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>A sprite or a plain colour rectangle, optionally filled in part.</summary>
public sealed class Image : Graphic
{
    [Serialized] private Sprite? _sprite;
    [Serialized] private ImageType _type;
    [Serialized] private FillMethod _fillMethod;
    [Serialized] private FillOrigin _fillOrigin;
    [Serialized] private bool _fillClockwise = true;
    [Serialized] private float _fillAmount = 1f;
    [Serialized] private bool _preserveAspect;
    private Sprite? _overrideSprite;

    /// <summary>The authored sprite; none draws a plain rectangle of <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite { get => _sprite; set => _sprite = value; }

    /// <summary>When set, drawn instead of <see cref="Sprite"/> (which is kept).</summary>
    public Sprite? OverrideSprite { get => _overrideSprite ?? _sprite; set => _overrideSprite = value; }

    /// <summary>The sprite drawn now: the override if set and alive, else the sprite if alive.</summary>
    public Sprite? ActiveSprite => _overrideSprite ? _overrideSprite : _sprite ? _sprite : null;

    public ImageType Type { get => _type; set => _type = value; }
    public FillMethod FillMethod { get => _fillMethod; set => _fillMethod = value; }
    public FillOrigin FillOrigin { get => _fillOrigin; set => _fillOrigin = value; }

    /// <summary>Radial fills grow clockwise (as seen on screen) when set.</summary>
    public bool FillClockwise { get => _fillClockwise; set => _fillClockwise = value; }

    /// <summary>The filled part in [0, 1]; only used by <see cref="ImageType.Filled"/>.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f); }

    /// <summary>Keeps the sprite's aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set => _preserveAspect = value; }

    protected internal override void Paint(in UiPaintContext context)
    {
        var color = DrawColor;
        if (color.A <= 0) return;
        var sprite = ActiveSprite;
        var dest = context.ScreenRect;
        var source = sprite is null ? default : new Rect(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Z, sprite.Rect.W);
        if (sprite is not null && _preserveAspect && source.Width > 0 && source.Height > 0)
            dest = FitAspect(dest, source.Width / source.Height);
        if (dest.Width <= 0 || dest.Height <= 0) return;
        var p = context.Painter;
        switch (_type)
        {
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                PaintSliced(p, sprite, source, dest, color, context.Scale);
                break;
            case ImageType.Filled:
                PaintFilled(p, sprite, source, dest, color);
                break;
            default:
                if (sprite is null) p.FillRect(dest, color);
                else p.DrawTexture(sprite.Texture, source, dest, color);
                break;
        }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private static void PaintSliced(IUiPainter p, Sprite sprite, Rect src, Rect dest, Color color, float scale)
    {
        // Border is (left, bottom, right, top) in sprite pixels; one sprite pixel is one canvas unit.
        var b = sprite.Border;
        float sl = b.X, sb = b.Y, sr = b.Z, st = b.W;
        float dl = sl * scale, db = sb * scale, dr = sr * scale, dt = st * scale;
        // Shrink the borders evenly when the rectangle is smaller than both borders together.
        if (dl + dr > dest.Width && dl + dr > 0) { var k = dest.Width / (dl + dr); dl *= k; dr *= k; }
        if (dt + db > dest.Height && dt + db > 0) { var k = dest.Height / (dt + db); dt *= k; db *= k; }
        ReadOnlySpan<float> sx = [src.X, src.X + sl, src.XMax - sr, src.XMax];
        ReadOnlySpan<float> sy = [src.Y, src.Y + st, src.YMax - sb, src.YMax];
        ReadOnlySpan<float> dx = [dest.X, dest.X + dl, dest.XMax - dr, dest.XMax];
        ReadOnlySpan<float> dy = [dest.Y, dest.Y + dt, dest.YMax - db, dest.YMax];
        for (var row = 0; row < 3; row++)
        for (var col = 0; col < 3; col++)
        {
            var d = new Rect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
            var s = new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
            if (d.Width <= 0 || d.Height <= 0 || s.Width <= 0 || s.Height <= 0) continue;
            p.DrawTexture(sprite.Texture, s, d, color);
        }
    }

    private void PaintFilled(IUiPainter p, Sprite? sprite, Rect src, Rect dest, Color color)
    {
        var amount = _fillAmount;
        if (amount <= 0) return;
        if (_fillMethod == FillMethod.Radial360)
        {
            if (amount >= 1) { PaintWhole(p, sprite, src, dest, color); return; }
            Span<UiVertex> tris = stackalloc UiVertex[3 * 6];
            var n = RadialFill(_fillOrigin, _fillClockwise, amount, tris);
            var tex = sprite?.Texture;
            for (var i = 0; i < n; i++)
            {
                var norm = tris[i].Position;
                tris[i] = new UiVertex(dest.PointAt(norm), tex is null ? norm : UvOf(tex, src, norm));
            }
            p.DrawTriangles(tex, tris[..n], color);
            return;
        }
        // Horizontal and vertical fills: the filled part as normalised min/max of the rectangle.
        Vector2 min = Vector2.Zero, max = Vector2.One;
        if (_fillMethod == FillMethod.Horizontal)
        {
            if (_fillOrigin == FillOrigin.Right) min.X = 1 - amount; else max.X = amount;
        }
        else
        {
            if (_fillOrigin == FillOrigin.Top) max.Y = amount; else min.Y = 1 - amount;
        }
        var d = Rect.FromMinMax(dest.PointAt(min), dest.PointAt(max));
        if (sprite is null) p.FillRect(d, color);
        else p.DrawTexture(sprite.Texture, Rect.FromMinMax(src.PointAt(min), src.PointAt(max)), d, color);
    }

    private static void PaintWhole(IUiPainter p, Sprite? sprite, Rect src, Rect dest, Color color)
    {
        if (sprite is null) p.FillRect(dest, color);
        else p.DrawTexture(sprite.Texture, src, dest, color);
    }

    private static Vector2 UvOf(Texture tex, Rect src, Vector2 norm)
    {
        var px = src.PointAt(norm);
        return new Vector2(px.X / Math.Max(1, tex.Width), px.Y / Math.Max(1, tex.Height));
    }

    /// <summary>
    /// The triangles of a radial fill in normalised rectangle coordinates (0..1, y down): a fan from
    /// the centre, starting at <paramref name="origin"/>'s edge midpoint and sweeping
    /// <paramref name="amount"/> of a full turn. Returns the number of vertices written.
    /// </summary>
    internal static int RadialFill(FillOrigin origin, bool clockwise, float amount, Span<UiVertex> into)
    {
        // Angles in degrees, clockwise on screen from the top: 0 top, 90 right, 180 bottom, 270 left.
        var start = origin switch { FillOrigin.Top => 0f, FillOrigin.Right => 90f, FillOrigin.Bottom => 180f, _ => 270f };
        var sweep = 360f * Math.Clamp(amount, 0f, 1f);
        var dir = clockwise ? 1f : -1f;
        Span<float> stops = stackalloc float[7];
        var count = 0;
        stops[count++] = 0;
        // The square's corners lie at 45, 135, 225 and 315 degrees; break the fan there.
        for (var k = 0; k < 4 && count < 6; k++)
        {
            var cornerFromStart = clockwise
                ? Mod360(45f + 90f * k - start)
                : Mod360(start - (45f + 90f * k));
            if (cornerFromStart > 0 && cornerFromStart < sweep) stops[count++] = cornerFromStart;
        }
        stops[1..count].Sort();
        stops[count++] = sweep;
        var centre = new Vector2(0.5f, 0.5f);
        var n = 0;
        for (var i = 0; i + 1 < count; i++)
        {
            into[n++] = new UiVertex(centre, centre);
            var a = EdgePoint(start + dir * stops[i]);
            var b = EdgePoint(start + dir * stops[i + 1]);
            into[n++] = new UiVertex(a, a);
            into[n++] = new UiVertex(b, b);
        }
        return n;
    }

    private static float Mod360(float a) => ((a % 360f) + 360f) % 360f;

    /// <summary>Where the ray from the centre at a screen angle meets the unit square's edge.</summary>
    private static Vector2 EdgePoint(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(r), -MathF.Cos(r));
        var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d / m * 0.5f;
    }
}

/// <summary>A texture (or part of one) drawn over the rectangle, without a sprite asset.</summary>
public sealed class RawImage : Graphic
{
    [Serialized] private Texture? _texture;
    [Serialized] private Vector4 _uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => _texture; set => _texture = value; }

    /// <summary>The drawn part of the texture, normalised (0, 0 top left).</summary>
    public Rect UvRect { get => new(_uvRect.X, _uvRect.Y, _uvRect.Z, _uvRect.W); set => _uvRect = new Vector4(value.X, value.Y, value.Width, value.Height); }

    protected internal override void Paint(in UiPaintContext context)
    {
        var color = DrawColor;
        if (color.A <= 0) return;
        if (!_texture) { context.Painter.FillRect(context.ScreenRect, color); return; }
        var t = _texture;
        var src = new Rect(_uvRect.X * t.Width, _uvRect.Y * t.Height, _uvRect.Z * t.Width, _uvRect.W * t.Height);
        context.Painter.DrawTexture(t, src, context.ScreenRect, color);
    }
}
