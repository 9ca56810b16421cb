using System.Numerics;

namespace Fernhaul.Engine;

/// <summary>
/// An image in memory: RGBA, 8 bits a channel, rows top to bottom. Loaded from a resource, made
/// in code, or decoded from downloaded bytes by the backend.
/// </summary>
public sealed class Texture : Asset
{
    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture has a positive size");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel data must be width × height × 4 bytes", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row-major from the top row.</summary>
    public byte[] Pixels { get; }

    /// <summary>Repeat (true) or clamp texture coordinates outside [0, 1].</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Rises when the pixels changed, so the backend uploads them again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    private int _opaqueVersion = -1;
    private bool _opaque;

    /// <summary>Whether every pixel's alpha is full (worked out again after <see cref="MarkChanged"/>).</summary>
    public bool IsOpaque
    {
        get
        {
            if (_opaqueVersion == Version) return _opaque;
            var opaque = true;
            for (var i = 3; i < Pixels.Length && opaque; i += 4) opaque = Pixels[i] == 255;
            (_opaque, _opaqueVersion) = (opaque, Version);
            return opaque;
        }
    }

    public void SetPixel(int x, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        var i = (y * Width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>A one-colour texture.</summary>
    public static Texture Solid(Color c, int size = 4)
    {
        var t = new Texture(size, size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++) t.SetPixel(x, y, c);
        return t;
    }
}

/// <summary>A rectangle of a texture drawn in the interface.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture texture) : this(texture, new Vector4(0, 0, texture.Width, texture.Height)) { }

    /// <summary>A sprite of the pixel rectangle (x, y, width, height) of <paramref name="texture"/>.</summary>
    public Sprite(Texture texture, Vector4 rect)
    {
        Texture = texture;
        Rect = rect;
        Name = texture.Name;
    }

    public Texture Texture { get; }

    /// <summary>Pixel rectangle in the texture: x, y (from the top), width, height.</summary>
    public Vector4 Rect { get; }

    /// <summary>Border widths (left, bottom, right, top) kept unscaled when the sprite is sliced.</summary>
    public Vector4 Border { get; init; }

    /// <summary>The sprite's origin as a fraction of its rectangle: (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    /// <summary>A sprite of a pixel rectangle of <paramref name="texture"/> with a pivot (fractions of the rectangle).</summary>
    public static Sprite Create(Texture texture, Vector4 rect, Vector2 pivot)
    {
        if (rect.X < 0 || rect.Y < 0 || rect.Z <= 0 || rect.W <= 0 || rect.X + rect.Z > texture.Width || rect.Y + rect.W > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), "the rectangle must lie within the texture");
        return new Sprite(texture, rect) { Pivot = pivot };
    }
}
