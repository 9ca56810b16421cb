using System.Numerics;

namespace Fernhaul.Engine.UI;

/// <summary>
/// Builds the standard widget trees (a button with its label, a slider with its fill and handle...)
/// as scene objects, for scene builders and tools. Every element is centred in its parent with a
/// default size; place it with <see cref="Rect"/>.
/// </summary>
public static class UiFactory
{
    public static readonly Color PanelColor = new(0.12f, 0.14f, 0.13f, 0.85f);
    public static readonly Color WidgetColor = new(0.92f, 0.92f, 0.9f);
    public static readonly Color TrackColor = new(0.3f, 0.32f, 0.3f);
    public static readonly Color AccentColor = new(0.36f, 0.62f, 0.3f);
    public static readonly Color TextColor = new(0.1f, 0.1f, 0.1f);

    /// <summary>The element's layout rectangle (added when missing).</summary>
    public static UiRect Rect(this Component c) => c.GetComponent<UiRect>() ?? c.GameObject.AddComponent<UiRect>();

    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0, Vector2? referenceResolution = null)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        if (referenceResolution is { } r) c.ReferenceResolution = r;
        return c;
    }

    /// <summary>A bare element with a rectangle of <paramref name="size"/> centred in its parent.</summary>
    public static UiRect Element(Component parent, string name, Vector2? size = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<UiRect>();
        r.SizeDelta = size ?? new Vector2(160, 40);
        return r;
    }

    /// <summary>An element filling its parent, with insets.</summary>
    public static UiRect Fill(Component parent, string name, float inset = 0) =>
        Element(parent, name).Stretch(inset, inset, inset, inset);

    public static Image Image(Component parent, string name, Color color, Vector2? size = null)
    {
        var img = Element(parent, name, size).GameObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    public static Image Panel(Component parent, string name, Vector2? size = null) => Image(parent, name, PanelColor, size ?? new Vector2(400, 300));

    public static Label Label(Component parent, string name, string text, float fontSize = 20, TextAlignment alignment = TextAlignment.Center, Vector2? size = null)
    {
        var l = Element(parent, name, size ?? new Vector2(200, 40)).GameObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Alignment = alignment;
        l.Color = Color.White;
        l.ShadowColor = new Color(0, 0, 0, 0.6f);
        l.RaycastTarget = false;
        return l;
    }

    private static Label InnerLabel(Component parent, string text, float fontSize, TextAlignment alignment, Color color)
    {
        var l = Fill(parent, "Label", 4).GameObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Alignment = alignment;
        l.Color = color;
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>A button: an image (its target graphic) with a centred label child named "Label".</summary>
    public static Button Button(Component parent, string name, string text, Vector2? size = null, float fontSize = 20)
    {
        var img = Image(parent, name, WidgetColor, size ?? new Vector2(160, 40));
        var b = img.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        InnerLabel(img, text, fontSize, TextAlignment.Center, TextColor);
        return b;
    }

    /// <summary>A slider: a track image, a "Fill Area/Fill" image and a "Handle Slide Area/Handle" image.</summary>
    public static Slider Slider(Component parent, string name, float min = 0, float max = 1, float value = 0, Vector2? size = null)
    {
        var track = Image(parent, name, TrackColor, size ?? new Vector2(240, 20));
        var fillArea = Fill(track, "Fill Area");
        var fill = Image(fillArea, "Fill", AccentColor);
        fill.Rect().Stretch();
        fill.RaycastTarget = false;
        var handleArea = Element(track, "Handle Slide Area").Stretch(10, 0, 10, 0);
        var handle = Image(handleArea, "Handle", WidgetColor);
        handle.Rect().SizeDelta = new Vector2(20, 8);
        var s = track.GameObject.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.FillRect = fill.Rect();
        s.HandleRect = handle.Rect();
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A scroll bar: a track image with a "Sliding Area/Handle" image.</summary>
    public static Scrollbar Scrollbar(Component parent, string name, SlideDirection direction = SlideDirection.LeftToRight, Vector2? size = null)
    {
        var horizontal = direction is SlideDirection.LeftToRight or SlideDirection.RightToLeft;
        var track = Image(parent, name, TrackColor, size ?? (horizontal ? new Vector2(240, 20) : new Vector2(20, 240)));
        var area = Fill(track, "Sliding Area", 2);
        var handle = Image(area, "Handle", WidgetColor);
        handle.Rect().Stretch();
        var sb = track.GameObject.AddComponent<Scrollbar>();
        sb.TargetGraphic = handle;
        sb.Direction = direction;
        sb.HandleRect = handle.Rect();
        return sb;
    }

    /// <summary>A toggle: a box image with a "Checkmark" image and a label to its right; both take presses.</summary>
    public static Toggle Toggle(Component parent, string name, string text, bool isOn = true, Vector2? size = null)
    {
        var root = Element(parent, name, size ?? new Vector2(200, 30));
        var box = Image(root, "Background", WidgetColor, new Vector2(24, 24));
        box.Rect().Place(new Vector2(0, 0.5f), new Vector2(3, 0), new Vector2(24, 24));
        var check = Image(box, "Checkmark", AccentColor);
        check.Rect().Stretch(4, 4, 4, 4);
        check.RaycastTarget = false;
        var label = InnerLabel(root, text, 18, TextAlignment.Left, Color.White);
        label.Rect().Stretch(34, 0, 0, 0);
        label.RaycastTarget = true; // a press on the label flips the toggle too
        var t = root.GameObject.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Checkmark = check;
        t.SetIsOnWithoutNotify(isOn);
        check.Enabled = isOn;
        return t;
    }

    /// <summary>An input field: a background image with "Placeholder" and "Text" labels.</summary>
    public static InputField InputField(Component parent, string name, string placeholder = "", Vector2? size = null, float fontSize = 20)
    {
        var bg = Image(parent, name, WidgetColor, size ?? new Vector2(240, 40));
        var ph = InnerLabel(bg, placeholder, fontSize, TextAlignment.Left, TextColor.WithAlpha(0.5f));
        ph.Name = "Placeholder";
        ph.Wrap = false;
        var text = InnerLabel(bg, "", fontSize, TextAlignment.Left, TextColor);
        text.Name = "Text";
        text.Wrap = false;
        var f = bg.GameObject.AddComponent<InputField>();
        f.TargetGraphic = bg;
        f.TextComponent = text;
        f.Placeholder = ph;
        return f;
    }

    /// <summary>A scroll view: a panel with a masked "Viewport" holding a "Content" element anchored to its top.</summary>
    public static ScrollRect ScrollView(Component parent, string name, Vector2? size = null, Vector2? contentSize = null)
    {
        var panel = Image(parent, name, PanelColor, size ?? new Vector2(300, 200));
        var viewport = Fill(panel, "Viewport");
        viewport.GameObject.AddComponent<RectMask>();
        var content = Element(viewport, "Content");
        content.AnchorMin = content.AnchorMax = content.Pivot = Vector2.Zero;
        content.SizeDelta = contentSize ?? new Vector2(300, 600);
        var sr = panel.GameObject.AddComponent<ScrollRect>();
        sr.Viewport = viewport;
        sr.Content = content;
        return sr;
    }
}
