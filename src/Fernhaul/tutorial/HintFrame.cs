using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Tutorial;

/// <summary>
/// A hint's frame round one control: it lies over <see cref="target"/> wherever that control is
/// laid out, a little larger, and shows only while the control itself is shown and no popup
/// covers the display, so a hint never frames an empty place of the screen.
/// </summary>
public sealed class HintFrame : Behaviour
{
    /// <summary>The control framed.</summary>
    public UiRect? target;

    /// <summary>How far the frame stands out round the control, in canvas units.</summary>
    public float margin = 8f;

    /// <summary>Whether the control is on screen now, uncovered (and with it the frame).</summary>
    public bool Shows => target && target.GameObject.ActiveInHierarchy && GameObject.FindFirst<Fernhaul.Hud.PopupPanel>() is null;

    protected override void OnEnabled() => Follow();

    protected override void OnLateFrame() => Follow();

    private void Follow()
    {
        var image = GetComponent<Image>();
        var shows = Shows;
        if (image) image.Enabled = shows;
        if (!shows || target is not { } framed || Transform.Parent is not { } parent || GetComponent<UiRect>() is not { } rect) return;
        // The frame's parent is laid out in its own space: the control's screen rectangle is taken back into it.
        var space = UiLayout.Resolve(parent.GameObject);
        var screen = framed.ScreenRect;
        var min = space.Space.ToLocal(screen.Position);
        var max = space.Space.ToLocal(screen.Position + screen.Size);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Min(min, max) - space.Local.Position - new Vector2(margin, margin);
        rect.SizeDelta = Vector2.Abs(max - min) + new Vector2(2 * margin, 2 * margin);
    }
}
