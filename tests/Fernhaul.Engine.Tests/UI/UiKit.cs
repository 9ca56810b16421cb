using System.Numerics;
using Fernhaul.Engine.UI;

namespace Fernhaul.Engine.Tests.UI;

/// <summary>A painter that writes down what it was asked to draw.</summary>
internal sealed class RecordingPainter : IUiPainter
{
    public readonly List<string> Calls = new();
    public readonly List<(string Kind, Rect Rect, Color Color, string Text)> Items = new();
    private readonly FixedRatioTextMeasurer _metrics = FixedRatioTextMeasurer.Default;

    public float MeasureText(string text, float fontSize) => _metrics.MeasureText(text, fontSize);
    public float LineHeight(float fontSize) => _metrics.LineHeight(fontSize);

    public void FillRect(Rect rect, Color color) { Items.Add(("fill", rect, color, "")); Calls.Add($"fill {rect}"); }
    public void DrawTexture(Texture texture, Rect source, Rect dest, Color tint) { Items.Add(("texture", dest, tint, texture.Name)); Calls.Add($"texture {texture.Name} {source} -> {dest}"); }
    public void DrawTriangles(Texture? texture, ReadOnlySpan<UiVertex> vertices, Color tint)
    {
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var v in vertices) { min = Vector2.Min(min, v.Position); max = Vector2.Max(max, v.Position); }
        Items.Add(("triangles", Rect.FromMinMax(min, max), tint, vertices.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Calls.Add($"triangles {vertices.Length}");
    }
    public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) { Items.Add(("text", new Rect(topLeft.X, topLeft.Y, MeasureText(text, fontSize), fontSize), color, text)); Calls.Add($"text '{text}' at {topLeft} size {fontSize}"); }
    public void PushClip(Rect rect) => Calls.Add($"push {rect}");
    public void PopClip() => Calls.Add("pop");
}

/// <summary>Small builders for interface trees in tests.</summary>
internal static class UiKit
{
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0, float match = 0.5f)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.MatchWidthOrHeight = match;
        return c;
    }

    /// <summary>An element anchored at a point of its parent (pivot there too).</summary>
    public static GameObject Element(Component parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<UiRect>().Place(anchor, offset, size);
        return go;
    }

    /// <summary>A coloured image with its top-left corner at (x, y) of its parent, in canvas units.</summary>
    public static Image Box(Component parent, string name, float x, float y, float w, float h, Color? color = null)
    {
        var img = Element(parent, name, Vector2.Zero, new Vector2(x, y), new Vector2(w, h)).AddComponent<Image>();
        img.Color = color ?? Color.White;
        return img;
    }

    public static EventSystem Events(this HeadlessHost host) => host.Runtime.GetOrAddSystem<EventSystem>();

    /// <summary>A button whose image covers (x, y, w, h) of its parent; its clicks are counted into <paramref name="clicks"/> under its name.</summary>
    public static Button Button(Component parent, string name, float x, float y, float w, float h, List<string>? clicks = null)
    {
        var img = Box(parent, name, x, y, w, h);
        var b = img.GameObject.AddComponent<Button>();
        if (clicks is not null) b.OnClick.AddListener(() => clicks.Add(name));
        return b;
    }

}
