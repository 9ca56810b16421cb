using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;
using RlRectangle = Raylib_cs.Rectangle;
using Fernhaul.Engine.UI;
using Rect = Fernhaul.Engine.UI.Rect;

namespace Fernhaul.Engine.Raylib;

/// <summary>
/// Draws the interface in screen pixels (origin top left): filled rectangles, sprites and render
/// textures, and text in the shipped TrueType font, clipped to nested rectangles. Main thread only.
/// </summary>
public sealed unsafe class RaylibUiPainter : IUiPainter, IDisposable
{
    /// <summary>The shipped font, relative to the program's folder.</summary>
    public const string FontFile = "assets/fonts/DejaVuSans.ttf";

    private readonly GpuResources _gpu;
    private readonly Dictionary<int, RlFont> _fonts = new();
    private readonly Stack<(int X, int Y, int W, int H)> _clips = new();
    private readonly int[] _codepoints;
    private readonly byte[]? _fontData;
    private bool _inFrame;
    private readonly Dictionary<Texture, UiTextureEntry> _textures = new();
    private long _frame;

    private sealed class UiTextureEntry { public Texture2D Gpu; public int Version; public long LastUsed; }

    /// <summary>Frames an interface texture may go undrawn before its GPU copy is released.</summary>
    private const int EvictAfterFrames = 600;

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

    /// <summary>Fonts rasterised so far (one per drawn size) and the texels of their glyph atlases; textures held for the interface.</summary>
    internal (int Fonts, long AtlasTexels, int Textures) Held =>
        (_fonts.Count, _fonts.Values.Sum(f => (long)f.Texture.Width * f.Texture.Height), _textures.Count);

    private RlFont Font(float size)
    {
        // Glyphs are rasterised at the drawn size (rounded up to 2 px steps) so text stays crisp.
        var px = Math.Clamp(((int)MathF.Ceiling(size) + 1) / 2 * 2, 8, 160);
        if (_fonts.TryGetValue(px, out var f)) return f;
        f = _fontData is null ? Rl.GetFontDefault() : LoadFont(_fontData, px);
        if (!Rl.IsFontValid(f)) f = Rl.GetFontDefault();
        else Rl.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _fonts[px] = f;
        return f;
    }

    /// <summary>Empty texels around each glyph in a font's atlas: more than bilinear sampling reaches at the drawn sizes.</summary>
    private const int GlyphPadding = 2;

    /// <summary>
    /// The font rasterised at <paramref name="px"/> as raylib loads one, with a thinner margin
    /// round its glyphs (raylib's 4 texels often double the atlas), and without the glyphs' own
    /// images: text is drawn from the atlas, the images serve only drawing text into images,
    /// which the interface never does.
    /// </summary>
    private RlFont LoadFont(byte[] data, int px)
    {
        fixed (byte* file = data)
        fixed (int* codepoints = _codepoints)
        {
            var glyphs = Rl.LoadFontData(file, data.Length, px, codepoints, _codepoints.Length, FontType.Default);
            if (glyphs == null) return default;
            var font = new RlFont { BaseSize = px, GlyphCount = _codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs };
            Rectangle* recs;
            var atlas = Rl.GenImageFontAtlas(glyphs, &recs, font.GlyphCount, px, GlyphPadding, 0);
            font.Recs = recs;
            font.Texture = Rl.LoadTextureFromImage(atlas);
            Rl.UnloadImage(atlas);
            for (var i = 0; i < font.GlyphCount; i++)
            {
                Rl.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            return font;
        }
    }

    internal void BeginFrame(int width, int height)
    {
        _clips.Clear();
        _frame++;
        if (_frame % 120 == 0) EvictUnused();
        // Triangles come in either winding; rectangles, glyphs and images do not depend on it. Off for
        // the whole interface, so that triangles need not flush the batch to switch it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _inFrame = true;
    }

    internal void EndFrame()
    {
        if (_clips.Count > 0) { _clips.Clear(); Rl.EndScissorMode(); }
        if (!_inFrame) return;
        _inFrame = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void FillRect(Rect rect, Color color)
    {
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        Rl.DrawRectangleRec(new RlRectangle(rect.X, rect.Y, rect.Width, rect.Height), RaylibSpace.ToRaylib(color));
    }

    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint)
    {
        if (tint.A <= 0 || dest.Width <= 0 || dest.Height <= 0) return;
        var tex = UiTexture(texture);
        Rl.DrawTexturePro(tex, new RlRectangle(source.X, source.Y, source.Width, source.Height),
            new RlRectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, RaylibSpace.ToRaylib(tint));
    }

    /// <summary>Draws what a camera last rendered into <paramref name="target"/> (an overhead map).</summary>
    public void DrawRenderTexture(RenderTexture target, Rect dest, Color tint)
    {
        if (!_gpu.TryGetTarget(target, out var rt)) return;
        // Render textures are stored bottom row first.
        var src = new RlRectangle(0, 0, rt.Texture.Width, -rt.Texture.Height);
        Rl.DrawTexturePro(rt.Texture, src, new RlRectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, RaylibSpace.ToRaylib(tint));
    }

    /// <summary>
    /// The interface's own GPU copy of a texture: one level, bilinear. The interface draws at about
    /// its pixel size, where mipmaps add little; the 3D view's copy has them, and sampling it after
    /// the 3D view made Mesa's software renderer rasterise that view on the spot, inside the
    /// interface's drawing (4 to 13 ms a frame for the two joysticks of the crane scene).
    /// </summary>
    private Texture2D UiTexture(Texture texture)
    {
        if (_textures.TryGetValue(texture, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version == texture.Version) return e.Gpu;
            Rl.UnloadTexture(e.Gpu);
        }
        else _textures[texture] = e = new UiTextureEntry();
        e.LastUsed = _frame;
        e.Version = texture.Version;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            e.Gpu = Rl.LoadTextureFromImage(image);
        }
        Rl.SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
        Rl.SetTextureWrap(e.Gpu, texture.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return e.Gpu;
    }

    /// <summary>Releases the interface's GPU copies of textures (after a scene change); fonts stay.</summary>
    public void ReleaseTextures()
    {
        foreach (var e in _textures.Values) Rl.UnloadTexture(e.Gpu);
        _textures.Clear();
    }

    private void EvictUnused()
    {
        foreach (var (k, e) in _textures.Where(p => _frame - p.Value.LastUsed > EvictAfterFrames).ToList())
        {
            Rl.UnloadTexture(e.Gpu);
            _textures.Remove(k);
        }
    }

    public void DrawTriangles(Texture? texture, ReadOnlySpan<UiVertex> vertices, Color tint)
    {
        if (tint.A <= 0 || vertices.Length < 3) return;
        var c = RaylibSpace.ToRaylib(tint);
        if (!_inFrame)
        {
            // Triangles come in either winding.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
        }
        Rlgl.SetTexture(texture is null ? Rlgl.GetTextureIdDefault() : UiTexture(texture).Id);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (var i = 0; i + 2 < vertices.Length; i += 3)
            for (var k = 0; k < 3; k++)
            {
                var v = vertices[i + k];
                Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
                Rlgl.Vertex2f(v.Position.X, v.Position.Y);
            }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (!_inFrame)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    public float MeasureText(string text, float fontSize) =>
        string.IsNullOrEmpty(text) ? 0 : Rl.MeasureTextEx(Font(fontSize), text, fontSize, 0).X;

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0 || fontSize <= 0) return;
        // Centre the glyph box in the line so that text sits where layout measured it.
        var y = topLeft.Y + (LineHeight(fontSize) - fontSize) * 0.5f;
        Rl.DrawTextEx(Font(fontSize), text, new Vector2(MathF.Round(topLeft.X), MathF.Round(y)), fontSize, 0, RaylibSpace.ToRaylib(color));
    }

    public void PushClip(Rect rect)
    {
        // Rectangles arrive already intersected with their enclosing clips.
        var clip = ((int)MathF.Floor(rect.X), (int)MathF.Floor(rect.Y), Math.Max(0, (int)MathF.Ceiling(rect.Width)), Math.Max(0, (int)MathF.Ceiling(rect.Height)));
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

    // Beginning a scissor draws what is queued and replaces the rectangle: no need to end the previous one.
    private static void Apply((int X, int Y, int W, int H) c) => Rl.BeginScissorMode(c.X, c.Y, c.W, c.H);

    public void Dispose()
    {
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != Rl.GetFontDefault().Texture.Id) Rl.UnloadFont(f);
        _fonts.Clear();
        foreach (var e in _textures.Values) Rl.UnloadTexture(e.Gpu);
        _textures.Clear();
    }
}
