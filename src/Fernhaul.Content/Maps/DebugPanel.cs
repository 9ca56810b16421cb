using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Support;

namespace Fernhaul.Content;

/// <summary>
/// The debug panel of a mission scene's HUD: a back panel (T toggles it), the info lines and the
/// mission-number field (M opens it, Enter jumps). Its component switches it on in debug builds only.
/// </summary>
public static class DebugPanel
{
    public const string Name = "DebugPanel";

    public static TestUI Build(GameObject hud)
    {
        var root = hud.Child(Name).With<UiRect>(r => r.Stretch());
        var ui = root.Add<TestUI>();
        var back = root.Child("Back").With<UiRect>(r => r.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(420, 300)))
            .With<Image>(i => { i.Color = new Color(0, 0, 0, 0.6f); i.RaycastTarget = false; }).Inactive();
        ui.Back = back;
        ui.TestInfo = back.Child("TestInfo").With<UiRect>(r => r.Stretch(12, 12, 12, 12)).Inactive().Add<Label>(l =>
        {
            l.FontSize = 20;
            l.Color = Color.White;
            l.Alignment = TextAlignment.Left;
            l.Wrap = true;
            l.RaycastTarget = false;
        });
        var field = root.Child("Mission").With<UiRect>(r => r.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 60)))
            .With<Image>(i => i.Color = new Color(0.1f, 0.1f, 0.1f, 0.9f)).Inactive();
        var input = field.Add<InputField>();
        input.TextComponent = field.Child("Text").With<UiRect>(r => r.Stretch(10, 6, 10, 6)).Add<Label>(l =>
        {
            l.FontSize = 30;
            l.Color = Color.White;
            l.RaycastTarget = false;
        });
        ui.Mission = input;
        return ui;
    }
}
