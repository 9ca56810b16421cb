using System.Numerics;

namespace Fernhaul.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A text label: a string drawn in its rectangle with a size, colour and alignment.</summary>
/// <remarks>
/// Line breaks ("\n") always start a new line; with <see cref="Wrap"/> set, lines longer than the
/// rectangle are broken between words (a word wider than the rectangle is broken between characters).
/// Text that does not fit vertically overflows (it is not clipped). With <see cref="BestFit"/> the font
/// size is the largest whole size in [<see cref="MinFontSize"/>, <see cref="FontSize"/>] at which the text fits.
/// </remarks>
public sealed class Label : Graphic
{
    [Serialized] private string _text = "";
    [Serialized] private float _fontSize = 14;
    [Serialized] private TextAlignment _alignment = TextAlignment.TopLeft;
    [Serialized] private bool _wrap = true;
    [Serialized] private bool _bestFit;
    [Serialized] private float _minFontSize = 8;
    [Serialized] private float _lineSpacing = 1f;
    [Serialized] private Color _shadowColor = Color.Clear;
    [Serialized] private Vector2 _shadowOffset = new(1.5f, 1.5f);

    public string Text { get => _text; set => _text = value ?? ""; }

    /// <summary>Draws a text caret after the last character (an input field being edited sets it).</summary>
    public bool Caret { get; set; }

    /// <summary>Font size in canvas units (the canvas scales it to pixels).</summary>
    public float FontSize { get => _fontSize; set => _fontSize = Math.Max(0, value); }

    public TextAlignment Alignment { get => _alignment; set => _alignment = value; }
    public bool Wrap { get => _wrap; set => _wrap = value; }
    public bool BestFit { get => _bestFit; set => _bestFit = value; }
    public float MinFontSize { get => _minFontSize; set => _minFontSize = Math.Max(1, value); }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get => _lineSpacing; set => _lineSpacing = value; }

    /// <summary>A drop shadow drawn under the text (fully transparent, the default, for none): keeps labels readable over the 3D view.</summary>
    public Color ShadowColor { get => _shadowColor; set => _shadowColor = value; }

    /// <summary>The shadow's offset in canvas units (positive: right and down).</summary>
    public Vector2 ShadowOffset { get => _shadowOffset; set => _shadowOffset = value; }

    /// <summary>Lays the text out in its current screen rectangle (headless metrics unless given).</summary>
    public TextBlock Layout(ITextMeasurer? measurer = null)
    {
        var placement = UiLayout.Resolve(GameObject);
        return Layout(measurer ?? FixedRatioTextMeasurer.Default, placement.Screen, MathF.Abs(placement.Space.Scale.Y));
    }

    // The last layout, reused while nothing it depends on changed (labels are laid out every frame).
    private (string Text, Rect Screen, float Scale, ITextMeasurer Measurer, TextSettings Settings, bool BestFit, float Min)? _cacheKey;
    private TextBlock? _cache;

    private TextBlock Layout(ITextMeasurer m, Rect screen, float scale)
    {
        var key = (_text, screen, scale, m, new TextSettings(_fontSize, _alignment, _wrap, _lineSpacing), _bestFit, _minFontSize);
        if (_cache is not null && _cacheKey == key) return _cache;
        _cache = ComputeLayout(m, screen, scale);
        _cacheKey = key;
        return _cache;
    }

    private TextBlock ComputeLayout(ITextMeasurer m, Rect screen, float scale)
    {
        var settings = new TextSettings(_fontSize * scale, _alignment, _wrap, _lineSpacing);
        if (!_bestFit) return TextLayout.Arrange(_text, screen, settings, m);
        var min = Math.Min(_minFontSize, _fontSize);
        for (var size = _fontSize; size > min; size -= 1)
        {
            var block = TextLayout.Arrange(_text, screen, settings with { FontSize = size * scale }, m);
            if (block.Fits) return block;
        }
        return TextLayout.Arrange(_text, screen, settings with { FontSize = min * scale }, m);
    }

    protected internal override void Paint(in UiPaintContext context)
    {
        var color = DrawColor;
        if (color.A <= 0 || (_text.Length == 0 && !Caret)) return;
        var block = Layout(context.Painter, context.ScreenRect, context.Scale);
        if (_shadowColor.A > 0)
        {
            var shadow = _shadowColor with { A = _shadowColor.A * color.A };
            var offset = _shadowOffset * context.Scale;
            foreach (var line in block.Lines)
                if (line.Text.Length > 0) context.Painter.DrawText(line.Text, line.Position + offset, block.FontSize, shadow);
        }
        foreach (var line in block.Lines)
            if (line.Text.Length > 0) context.Painter.DrawText(line.Text, line.Position, block.FontSize, color);
        if (Caret && block.Lines.Count > 0)
        {
            var last = block.Lines[^1];
            var width = MathF.Max(1, block.FontSize * 0.08f);
            context.Painter.FillRect(new Rect(last.Position.X + last.Width + 1, last.Position.Y, width, block.FontSize), color);
        }
    }
}

public readonly record struct TextSettings(float FontSize, TextAlignment Alignment, bool Wrap, float LineSpacing);

/// <summary>One laid-out line: its text, its top-left corner on screen and its width.</summary>
public readonly record struct TextLine(string Text, Vector2 Position, float Width);

/// <summary>Text broken into positioned lines.</summary>
public sealed record TextBlock(IReadOnlyList<TextLine> Lines, float FontSize, float Height, bool Fits);

/// <summary>Breaks text into lines and places them in a rectangle.</summary>
public static class TextLayout
{
    public static TextBlock Arrange(string text, Rect rect, TextSettings s, ITextMeasurer m)
    {
        var lines = new List<string>();
        var fits = true;
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!s.Wrap || rect.Width <= 0) { lines.Add(paragraph); continue; }
            WrapParagraph(paragraph, rect.Width, s.FontSize, m, lines);
        }
        var lineHeight = m.LineHeight(s.FontSize) * s.LineSpacing;
        var height = lines.Count * lineHeight;
        if (height > rect.Height + 0.01f) fits = false;
        var col = (int)s.Alignment % 3;
        var row = (int)s.Alignment / 3;
        var top = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - height) / 2,
            _ => rect.YMax - height,
        };
        var placed = new List<TextLine>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var w = m.MeasureText(lines[i], s.FontSize);
            if (w > rect.Width + 0.01f) fits = false;
            var x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2, _ => rect.XMax - w };
            placed.Add(new TextLine(lines[i], new Vector2(x, top + i * lineHeight), w));
        }
        return new TextBlock(placed, s.FontSize, height, fits);
    }

    private static void WrapParagraph(string paragraph, float width, float size, ITextMeasurer m, List<string> into)
    {
        if (m.MeasureText(paragraph, size) <= width) { into.Add(paragraph); return; }
        var first = into.Count;
        var line = "";
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (m.MeasureText(candidate, size) <= width) { line = candidate; continue; }
            if (line.Length > 0) into.Add(line);
            line = word;
            // A word wider than the line is broken between characters.
            while (line.Length > 1 && m.MeasureText(line, size) > width)
            {
                var cut = 1;
                while (cut < line.Length && m.MeasureText(line[..(cut + 1)], size) <= width) cut++;
                if (cut < line.Length && char.IsLowSurrogate(line[cut])) cut = cut > 1 ? cut - 1 : Math.Min(2, line.Length);
                into.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0 || into.Count == first) into.Add(line);
    }
}
