/*
 * Builds the settings screen's object tree in code and returns a SettingsScreen whose fields point
 * at the pieces it works with. Build makes the dimmed back, hangs the panel and its two pages
 * under it, and leaves the row containers empty for the screen to fill. The pages cover the same
 * part of the panel, so only one should be active at a time. The Button helper gives tabs, group
 * buttons and commands one look.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.Controls;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;

namespace Fernhaul.Content;

/// <summary>
/// Authors the settings screen on a canvas (the menu's, or a mission's over its pause popup): a
/// dimmed back over everything, a 1000 × 640 panel with the GAME and CONTROLS tabs, the two pages
/// and BACK. The rows themselves are made by the screen from the settings and the actions. The
/// panel fits a 4:3 window at the reference scale.
/// </summary>
public static class SettingsScreenBuilder
{
    /// <summary>
    /// The positions in Build are fixed numbers that suit this size, so a new size means moving
    /// them too: the CONTROLS tab ends at 796 + 180 = 976, which leaves the same margin of 24 as on
    /// the left.
    /// </summary>
    public static readonly Vector2 PanelSize = new(1000, 640);

    private static readonly Color Dark = new(0.07f, 0.09f, 0.08f, 0.96f);
    private static readonly Color Tab = new(0.25f, 0.28f, 0.26f);
    private static readonly Color Orange = new(0.96f, 0.55f, 0.12f);

    public static SettingsScreen Build(Component canvas)
    {
        var back = UiFactory.Image(canvas, SettingsScreen.ScreenName, new Color(0, 0, 0, 0.55f));
        back.Rect().Stretch();
        var screen = back.GameObject.AddComponent<SettingsScreen>();
        var panel = UiFactory.Image(back, "Panel", Dark, PanelSize);
        panel.Rect().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, PanelSize);

        var title = UiFactory.Label(panel, "Title", "SETTINGS", 34, TextAlignment.Left);
        title.Color = Color.White;
        title.Rect().Place(Vector2.Zero, new Vector2(24, 14), new Vector2(300, 48));
        // GAME starts orange because its page is the one left active; the colour has to agree with
        // the page that is hidden further down.
        screen.gameTab = Button(panel, "GameTab", "GAME", new Vector2(600, 16), new Vector2(180, 44), Orange);
        screen.controlsTab = Button(panel, "ControlsTab", "CONTROLS", new Vector2(796, 16), new Vector2(180, 44), Tab);

        var game = UiFactory.Element(panel, "GamePage");
        game.Place(Vector2.Zero, new Vector2(24, 84), new Vector2(952, 420));
        screen.gamePage = game.GameObject;
        screen.settingRows = game;

        var controls = UiFactory.Element(panel, "ControlsPage");
        controls.Place(Vector2.Zero, new Vector2(24, 76), new Vector2(952, 490));
        screen.controlsPage = controls.GameObject;
        var groups = new[] { "DRIVING", "CRANE", "TOWING", "CAMERA", "MENUS" };
        // Steps of 190 with a width of 178 leave gaps of 12. The fifth button ends at 4 × 190 +
        // 178 = 938, inside the page's 952, so a sixth would not fit.
        screen.contextButtons = [.. groups.Select((g, i) => (Button?)Button(controls, "Group" + g, g, new Vector2(i * 190, 0), new Vector2(178, 38), Tab, 18))];
        for (var s = 0; s < SettingsScreen.SlotTitles.Length; s++)
        {
            var head = UiFactory.Label(controls, "Head" + s, SettingsScreen.SlotTitles[s], 16);
            head.Color = new Color(0.72f, 0.76f, 0.72f);
            head.Rect().Place(Vector2.Zero, new Vector2(SettingsScreen.SlotX + s * SettingsScreen.SlotStep, 46), new Vector2(SettingsScreen.SlotStep - 12, 22));
        }
        var rows = UiFactory.Element(controls, "Actions");
        // Height for eleven rows, which clear the buttons at 504 only while ActionStep is at most
        // 39 (72 + 11 × 39 = 501).
        rows.Place(Vector2.Zero, new Vector2(0, 72), new Vector2(952, 11 * SettingsScreen.ActionStep));
        screen.actionRows = rows;
        // The page starts at 76, so 504 here is 580 in the panel, level with BACK. As children of
        // the page, these two buttons hide with it.
        screen.policyButton = Button(controls, "PolicyButton", "CONFLICT: SWAP", new Vector2(430, 504), new Vector2(230, 44), Tab, 18);
        screen.resetButton = Button(controls, "ResetButton", "RESET DEFAULTS", new Vector2(672, 504), new Vector2(230, 44), Tab, 18);
        controls.GameObject.SetActive(false);

        // What the last key press did (swapped, refused), between BACK and the controls' buttons.
        screen.status = UiFactory.Label(panel, "Status", "", 15, TextAlignment.Left);
        screen.status.Color = new Color(1f, 0.82f, 0.3f);
        screen.status.Wrap = true;
        // Spans 208 to 442, between BACK's end at 194 and the policy button's start at 24 + 430 =
        // 454.
        screen.status.Rect().Place(Vector2.Zero, new Vector2(208, 578), new Vector2(234, 54));

        screen.backButton = Button(panel, "BackButton", "BACK", new Vector2(24, 580), new Vector2(170, 44), Tab);
        screen.backButton.GameObject.AddComponent<ActionButton>().action = GameActions.Back;
        // Everything hangs under the back, so this hides the whole screen; it must be activated to
        // be seen.
        back.GameObject.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Relies on UiFactory.Button putting an Image on the button and a Label on it or below it.
    /// </summary>
    private static Button Button(Component parent, string name, string caption, Vector2 at, Vector2 size, Color color, float fontSize = 22)
    {
        var b = UiFactory.Button(parent, name, caption, size, fontSize);
        b.Require<Image>().Color = color;
        var label = b.GetComponentInChildren<Label>()!;
        label.Color = Color.White;
        b.Rect().Place(Vector2.Zero, at, size);
        return b;
    }
}
