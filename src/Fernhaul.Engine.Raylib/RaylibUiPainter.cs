using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;
using RlRectangle = Raylib_cs.Rectangle;

namespace Fernhaul.Engine.Raylib;

/// <summary>
/// Draws the interface in screen pixels (origin top left): filled rectangles, sprites and render
/// textures, and text in the shipped TrueType font, clipped to nested rectangles. Main thread only.
/// </summary>
public sealed class RaylibUiPainter : IDisposable
{
    /// <summary>The shipped font, relative to the program's folder.</summary>
    public const string FontFile = "assets/fonts/DejaVuSans.ttf";

    private readonly GpuResources _gpu;
    private readonly Dictionary<int, RlFont> _fonts = new();
    private readonly Stack<(int X, int Y, int W, int H)> _clips = new();
    private readonly int[] _codepoints;
    private readonly byte[]? _fontData;
    private int _screenHeight;

    internal RaylibUiPainter(GpuResources gpu)
    {
        _gpu = gpu;
        // ASCII, Latin-1 and the typographic punctuation the interface uses (’ ‘ “ ” – — … €).
        var cps = new List<int>();
        for (var c = 32; c < 127; c++) cps.Add(c);
        for (var c = 0xA0; c <= 0xFF; c++) cps.Add(c);
        cps.AddRange([0x2018, 0x2019, 0x201C, 0x201D, 0x2013, 0x2014, 0x2026, 0x20AC, 0x2022]);
        _codepoints = [.. cps];
        var path = Path.Combine(AppContext.BaseDirectory, FontFile);
        if (File.Exists(path)) _fontData = File.ReadAllBytes(path);
        else Log.Warning($"font {path} is missing: text uses raylib's built-in font");
    }

    public bool HasFont => _fontData is not null;

    private RlFont Font(float size)
    {
        // Glyphs are rasterised at the drawn size (rounded up to 2 px steps) so text stays crisp.
        var px = Math.Clamp(((int)MathF.Ceiling(size) + 1) / 2 * 2, 8, 160);
        if (_fonts.TryGetValue(px, out var f)) return f;
        f = _fontData is null ? Rl.GetFontDefault() : Rl.LoadFontFromMemory(".ttf", _fontData, px, _codepoints, _codepoints.Length);
        if (!Rl.IsFontValid(f)) f = Rl.GetFontDefault();
        else Rl.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[px] = f;
        return f;
    }

    internal void BeginFrame(int width, int height)
    {
        _screenHeight = height;
        _clips.Clear();
    }

    internal void EndFrame()
    {
        if (_clips.Count > 0) { _clips.Clear(); Rl.EndScissorMode(); }
    }

    public void FillRect(Vector4 rect, Color color)
    {
        if (color.A <= 0) return;
        Rl.DrawRectangleRec(new RlRectangle(rect.X, rect.Y, rect.Z, rect.W), RaylibSpace.ToRaylib(color));
    }

    public void OutlineRect(Vector4 rect, float thickness, Color color)
    {
        if (color.A <= 0) return;
        Rl.DrawRectangleLinesEx(new RlRectangle(rect.X, rect.Y, rect.Z, rect.W), thickness, RaylibSpace.ToRaylib(color));
    }

    /// <summary>Draws the part <paramref name="uv"/> (fractions of the sprite's rectangle: x, y, w, h) of a sprite into a screen rectangle.</summary>
    public void DrawSprite(Sprite sprite, Vector4 rect, Color tint, Vector4? uv = null)
    {
        if (tint.A <= 0) return;
        var tex = _gpu.Texture(sprite.Texture);
        var r = sprite.Rect;
        var f = uv ?? new Vector4(0, 0, 1, 1);
        var src = new RlRectangle(r.X + f.X * r.Z, r.Y + f.Y * r.W, f.Z * r.Z, f.W * r.W);
        Rl.DrawTexturePro(tex, src, new RlRectangle(rect.X, rect.Y, rect.Z, rect.W), Vector2.Zero, 0, RaylibSpace.ToRaylib(tint));
    }

    /// <summary>Draws what a camera last rendered into <paramref name="target"/>.</summary>
    public void DrawRenderTexture(RenderTexture target, Vector4 rect, Color tint)
    {
        if (!_gpu.TryGetTarget(target, out var rt)) return;
        // Render textures are stored bottom row first.
        var src = new RlRectangle(0, 0, rt.Texture.Width, -rt.Texture.Height);
        Rl.DrawTexturePro(rt.Texture, src, new RlRectangle(rect.X, rect.Y, rect.Z, rect.W), Vector2.Zero, 0, RaylibSpace.ToRaylib(tint));
    }

    /// <summary>A filled polygon fan around <paramref name="centre"/> (radial fills), points clockwise on screen.</summary>
    public void FillFan(Vector2 centre, ReadOnlySpan<Vector2> rim, Color color)
    {
        if (color.A <= 0 || rim.Length < 2) return;
        var c = RaylibSpace.ToRaylib(color);
        for (var i = 0; i + 1 < rim.Length; i++) Rl.DrawTriangle(centre, rim[i + 1], rim[i], c);
    }

    public Vector2 MeasureText(string text, float size) =>
        string.IsNullOrEmpty(text) ? new Vector2(0, size) : Rl.MeasureTextEx(Font(size), text, size, 0);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>.</summary>
    public void DrawText(string text, Vector2 position, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0) return;
        Rl.DrawTextEx(Font(size), text, new Vector2(MathF.Round(position.X), MathF.Round(position.Y)), size, 0, RaylibSpace.ToRaylib(color));
    }

    /// <summary>Limits drawing to a rectangle (intersected with the current limit) until <see cref="PopClip"/>.</summary>
    public void PushClip(Vector4 rect)
    {
        int x = (int)MathF.Floor(rect.X), y = (int)MathF.Floor(rect.Y);
        int x2 = (int)MathF.Ceiling(rect.X + rect.Z), y2 = (int)MathF.Ceiling(rect.Y + rect.W);
        if (_clips.TryPeek(out var top))
        {
            x = Math.Max(x, top.X); y = Math.Max(y, top.Y);
            x2 = Math.Min(x2, top.X + top.W); y2 = Math.Min(y2, top.Y + top.H);
        }
        var clip = (x, y, Math.Max(0, x2 - x), Math.Max(0, y2 - y));
        _clips.Push(clip);
        Apply(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.TryPeek(out var top)) Apply(top);
        else Rl.EndScissorMode();
    }

    private static void Apply((int X, int Y, int W, int H) c)
    {
        Rl.EndScissorMode();
        Rl.BeginScissorMode(c.X, c.Y, c.W, c.H);
    }

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != Rl.GetFontDefault().Texture.Id) Rl.UnloadFont(f);
        _fonts.Clear();
    }
}
