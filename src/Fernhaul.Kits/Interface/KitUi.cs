using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Kits.Interface;

/// <summary>Small builders for the kits' own interface elements (cards, pedals, sticks, dashboard).</summary>
internal static class KitUi
{
    public static readonly Color Ink = new(0.08f, 0.09f, 0.1f);
    public static readonly Color Paper = new(0.96f, 0.95f, 0.92f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.45f);

    /// <summary>A screen canvas laid out at 1280×720 and scaled to the window.</summary>
    public static Canvas Canvas(GameObject go, int sortOrder)
    {
        var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>A child element stretched over its parent with insets (left, top, right, bottom).</summary>
    public static GameObject Stretched(Transform parent, string name, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var go = Child(parent, name);
        go.AddComponent<UiRect>().Stretch(left, top, right, bottom);
        return go;
    }

    /// <summary>A child element anchored at a normalised point of its parent (pivot there too).</summary>
    public static GameObject Placed(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = Child(parent, name);
        go.AddComponent<UiRect>().Place(anchor, offset, size);
        return go;
    }

    public static Image Fill(GameObject go, Color color, bool raycast = true)
    {
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A label filling <paramref name="go"/>'s rectangle; labels never catch pointers.</summary>
    public static Label Text(GameObject go, string text, float size, Color color, TextAlignment alignment = TextAlignment.Center)
    {
        var label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A button with a coloured face and a caption.</summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color face, string caption, float fontSize = 24)
    {
        var go = Placed(parent, name, anchor, offset, size);
        var image = Fill(go, face);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = image;
        if (caption.Length > 0) Text(Stretched(go.Transform, "Text"), caption, fontSize, Ink);
        return button;
    }

    private static GameObject Child(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go;
    }
}
