using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Kits.Interface;

/// <summary>White shapes drawn in code, tinted by the images that show them.</summary>
public static class KitSprites
{
    private static readonly Lazy<Sprite> s_circle = new(() => Make("kit-circle", 128, Circle));
    private static readonly Lazy<Sprite> s_ring = new(() => Make("kit-ring", 128, Ring));
    private static readonly Lazy<Sprite> s_star = new(() => Make("kit-star", 128, Star));

    /// <summary>A filled disc.</summary>
    public static Sprite CircleSprite => s_circle.Value;

    /// <summary>A ring (a disc with a hole), for the rim of a stick.</summary>
    public static Sprite RingSprite => s_ring.Value;

    /// <summary>A five-pointed star.</summary>
    public static Sprite StarSprite => s_star.Value;

    private static Sprite Make(string name, int size, Func<Vector2, float> coverage)
    {
        var texture = new Texture(size, size) { Name = name, Repeat = false };
        // Four samples a pixel for smooth edges.
        ReadOnlySpan<Vector2> taps = [new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f)];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var a = 0f;
                foreach (var t in taps)
                {
                    // p in [-1, 1], y up.
                    var p = new Vector2((x + t.X) / size * 2 - 1, 1 - (y + t.Y) / size * 2);
                    a += coverage(p);
                }
                texture.SetPixel(x, y, new Color(1, 1, 1, a / taps.Length));
            }
        return new Sprite(texture) { Name = name };
    }

    private static float Circle(Vector2 p) => p.Length() <= 0.97f ? 1 : 0;

    private static float Ring(Vector2 p) => p.Length() is <= 0.97f and >= 0.8f ? 1 : 0;

    private static float Star(Vector2 p)
    {
        // Inside test against the star polygon (outer radius 0.97, inner 0.42), point up.
        Span<Vector2> poly = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? 0.97f : 0.42f;
            var angle = MathF.PI / 2 + i * MathF.PI / 5;
            poly[i] = new Vector2(MathF.Cos(angle) * r, MathF.Sin(angle) * r - 0.08f);
        }
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside ? 1 : 0;
    }
}
