using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Towing;

/// <summary>
/// The gear box button's two pictures, drawn in code: a light plate with a dark "D" (forward) or
/// "R" (reverse), tinted by the button's image like any sprite.
/// </summary>
public static class GearImages
{
    private const int Size = 64;
    private const float Stroke = 0.17f;

    /// <summary>The picture registered under <paramref name="path"/> (registered on first use), or none for an unknown path.</summary>
    public static Sprite? Load(string path)
    {
        if (Resources.Load<Sprite>(path) is { } sprite) return sprite;
        Func<Vector2, bool>? letter = path switch
        {
            TowGear.ImagePathPrefix + "1" => D,
            TowGear.ImagePathPrefix + "2" => R,
            _ => null,
        };
        return letter is null ? null : Resources.Register(Make(path, letter), path);
    }

    private static Sprite Make(string name, Func<Vector2, bool> letter)
    {
        var texture = new Texture(Size, Size) { Name = name, Repeat = false };
        var ink = new Color(0.12f, 0.12f, 0.12f);
        ReadOnlySpan<Vector2> taps = [new(0.25f, 0.25f), new(0.75f, 0.25f), new(0.25f, 0.75f), new(0.75f, 0.75f)];
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var cover = 0f;
                foreach (var t in taps)
                {
                    // p in [-1, 1], y up.
                    var p = new Vector2((x + t.X) / Size * 2 - 1, 1 - (y + t.Y) / Size * 2);
                    if (letter(p)) cover += 1f / taps.Length;
                }
                texture.SetPixel(x, y, Color.Lerp(Color.White, ink, cover));
            }
        return new Sprite(texture) { Name = name };
    }

    private static bool Bar(Vector2 p, float x0, float x1, float y0, float y1) => p.X >= x0 && p.X <= x1 && p.Y >= y0 && p.Y <= y1;

    private static bool RightHalfRing(Vector2 p, Vector2 centre, float outer)
    {
        if (p.X < centre.X) return false;
        var r = Vector2.Distance(p, centre);
        return r <= outer && r >= outer - Stroke;
    }

    private static bool D(Vector2 p) =>
        Bar(p, -0.45f, -0.45f + Stroke, -0.6f, 0.6f)
        || Bar(p, -0.45f, 0f, 0.6f - Stroke, 0.6f)
        || Bar(p, -0.45f, 0f, -0.6f, -0.6f + Stroke)
        || RightHalfRing(p, Vector2.Zero, 0.6f);

    private static bool R(Vector2 p)
    {
        if (Bar(p, -0.45f, -0.45f + Stroke, -0.6f, 0.6f)) return true;
        // The bowl: from the top down to the middle.
        if (Bar(p, -0.45f, 0.05f, 0.6f - Stroke, 0.6f) || Bar(p, -0.45f, 0.05f, -0.02f, -0.02f + Stroke)) return true;
        if (RightHalfRing(p, new Vector2(0.05f, 0.29f), 0.31f)) return true;
        // The leg, from the bowl's bottom to the foot on the right.
        var a = new Vector2(-0.05f, 0.02f);
        var b = new Vector2(0.45f, -0.6f);
        var t = Math.Clamp(Vector2.Dot(p - a, b - a) / (b - a).LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * (b - a)) <= Stroke / 2;
    }
}
