using System.Numerics;

namespace Fernhaul.Engine.UI;

/// <summary>Measures single lines of text for layout and wrapping.</summary>
public interface ITextMeasurer
{
    /// <summary>Width in pixels of one line of <paramref name="text"/> (no line breaks) drawn at <paramref name="fontSize"/> pixels.</summary>
    float MeasureText(string text, float fontSize);

    /// <summary>Distance in pixels from one line's top to the next line's top at <paramref name="fontSize"/> pixels.</summary>
    float LineHeight(float fontSize);
}

/// <summary>One corner of a textured triangle: a screen position and a texture coordinate.</summary>
/// <param name="Position">Screen pixels, origin top left, y down.</param>
/// <param name="Uv">Normalised texture coordinate, (0, 0) the texture's top-left corner, (1, 1) its bottom-right corner.</param>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);

/// <summary>
/// What a window backend implements to draw the interface. <see cref="UiRenderer.Draw"/> calls it
/// once per frame, after the 3D view, with every visible element in drawing order (back to front).
/// </summary>
/// <remarks>
/// <para>All positions and sizes are screen pixels with the origin at the top left and y down;
/// colours are straight (not premultiplied) RGBA in [0, 1], to be alpha blended.</para>
/// <para>Clipping: <see cref="PushClip"/> receives a rectangle already intersected with every
/// enclosing clip, so an implementation can simply set its scissor to the newest rectangle and
/// restore the previous one (or none) on <see cref="PopClip"/>. Pushes and pops are balanced
/// within one <see cref="UiRenderer.Draw"/> call.</para>
/// </remarks>
public interface IUiPainter : ITextMeasurer
{
    /// <summary>Fills a rectangle with a colour.</summary>
    void FillRect(Rect rect, Color color);

    /// <summary>
    /// Draws the <paramref name="source"/> region of a texture (in texture pixels, y down from the
    /// texture's top row) stretched over <paramref name="dest"/>, multiplied by <paramref name="tint"/>.
    /// </summary>
    void DrawTexture(Texture texture, Rect source, Rect dest, Color tint);

    /// <summary>
    /// Draws a list of triangles (three vertices each, any winding) textured with
    /// <paramref name="texture"/> multiplied by <paramref name="tint"/>, or filled with the tint
    /// alone when there is no texture. Used for radial fills.
    /// </summary>
    void DrawTriangles(Texture? texture, ReadOnlySpan<UiVertex> vertices, Color tint);

    /// <summary>
    /// Draws what a camera last rendered into <paramref name="target"/> stretched over
    /// <paramref name="dest"/>, multiplied by <paramref name="tint"/>; nothing when no camera has drawn
    /// into it yet. A painter without off-screen images draws nothing.
    /// </summary>
    void DrawRenderTexture(RenderTexture target, Rect dest, Color tint) { }

    /// <summary>Draws one line of text (no line breaks) with its top-left corner at <paramref name="topLeft"/>.</summary>
    void DrawText(string text, Vector2 topLeft, float fontSize, Color color);

    /// <summary>Restricts drawing to a rectangle until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);

    /// <summary>Ends the newest clip and restores the previous one (or none).</summary>
    void PopClip();
}

/// <summary>
/// Text metrics without a font: every character advances a fixed fraction of the font size. Lets
/// layout and wrapping run headless; a window backend measures with its real font instead.
/// </summary>
public sealed class FixedRatioTextMeasurer(float advanceRatio = 0.5f, float lineHeightRatio = 1.2f) : ITextMeasurer
{
    public static readonly FixedRatioTextMeasurer Default = new();

    public float AdvanceRatio { get; } = advanceRatio;
    public float LineHeightRatio { get; } = lineHeightRatio;

    public float MeasureText(string text, float fontSize)
    {
        var n = 0;
        foreach (var ch in text)
            if (!char.IsLowSurrogate(ch)) n++;
        return n * fontSize * AdvanceRatio;
    }

    public float LineHeight(float fontSize) => fontSize * LineHeightRatio;
}
