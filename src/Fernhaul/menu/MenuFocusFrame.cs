using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Menu;

/// <summary>
/// Draws a frame around the element the keyboard or gamepad has selected, so the player can see
/// where Enter goes. Sits on a canvas of its own above the menu; hidden while nothing is selected.
/// </summary>
public class MenuFocusFrame : Behaviour
{
    public Canvas? canvas;
    public UiRect? frame;
    public float margin = 5f;

    protected override void OnLateFrame()
    {
        if (!frame || !canvas) return;
        var selected = EventSystem.Current?.Selected;
        var show = selected is not null && selected.ActiveInHierarchy;
        if (frame.GameObject.ActiveSelf != show) frame.GameObject.SetActive(show);
        if (!show || selected is null) return;
        var r = UiLayout.Resolve(selected).Screen;
        var scale = MathF.Max(canvas.ScaleFactor, 1e-3f);
        frame.Place(Vector2.Zero, new Vector2(r.X / scale - margin, r.Y / scale - margin),
            new Vector2(r.Width / scale + 2 * margin, r.Height / scale + 2 * margin));
    }
}
