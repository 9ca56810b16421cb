/*
 * Drives a headless game through its interface: keys tapped in a mission, changes made on the
 * settings screen, and the layout of the screens at several window sizes. Each test opens its own
 * host and steps it where a change needs a frame to show. The layout tests share two helpers:
 * Controls gathers the usable elements with their screen rectangles, and AssertLaidOut fails with
 * their names when one leaves the window or crosses another. The key and settings tests run as one
 * sequence, where later steps rely on the state left by earlier ones.
 */
using Fernhaul.Engine;
using Fernhaul.Engine.Controls;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Kits.Joysticks;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Menu;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests;

/// <summary>Keys in a mission, the settings screen, and every screen's layout at the usual window sizes.</summary>
public class ControlsAndSettingsTests
{
    /// <summary>
    /// Goes through the canvas's children, so a closed popup is found as well and can be checked
    /// for being closed.
    /// </summary>
    private static GameObject Popup(string name) => InScene.Object(MissionUi.CanvasName).Transform.Child(name).GameObject;

    /// <summary>
    /// Inactive objects are included because tests fetch the screen before they open it. Single
    /// fails if there is none or more than one.
    /// </summary>
    private static SettingsScreen Settings() =>
        InScene.Object(MissionUi.CanvasName).GetComponentsInChildren<SettingsScreen>(includeInactive: true).Single();

    [Fact]
    public void Escape_pauses_closes_the_top_popup_and_the_camera_map_and_mode_keys_press_their_buttons()
    {
        using var host = BakedContent.Host().OpenMission(1, hintsSeen: true);      // the loader: driving and crane work
        var pause = Popup(MissionUi.PausePopupName);
        var map = Popup(MissionUi.MapPopupName);
        var info = Popup(MissionUi.InfoPopupName);
        Assert.True(info.ActiveSelf);
        host.TapKey(Key.Escape);                                  // the briefing is the top popup: it closes
        Assert.False(info.ActiveSelf);
        Assert.False(pause.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);

        // With no popup left to close, the same key now opens the pause popup, which stops time.
        host.TapKey(Key.Escape);
        Assert.True(pause.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("ESC", InScene.Object("PauseButton").Require<ActionButton>().Glyph.Present("the key glyph").Text);
        host.TapKey(Key.M);                                       // the map button is under the popup
        Assert.False(map.ActiveSelf);

        // Settings over the pause popup: Escape closes the settings only, then the popup.
        pause.Transform.Child("Panel/SettingsButton").Require<Button>().Press();
        host.Step();
        Assert.True(Settings().GameObject.ActiveSelf);
        // Time is checked along with the popups: closing the settings must leave it at 0, as the
        // pause popup beneath is still open.
        host.TapKey(Key.Escape);
        Assert.False(Settings().GameObject.ActiveSelf);
        Assert.True(pause.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        host.TapKey(Key.Escape);
        Assert.False(pause.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);

        host.TapKey(Key.M);
        Assert.True(map.ActiveSelf);
        // One press does one thing: it closes the map and must not open the pause popup as well.
        host.TapKey(Key.Escape);
        Assert.False(map.ActiveSelf);
        Assert.False(pause.ActiveSelf);

        var cameras = Running.Cameras;
        host.TapKey(Key.C);
        Assert.Equal(Fernhaul.Cameras.CameraManager.CameraTypes.Orbit, cameras.curCam);
        var hud = Running.Hud;
        // Tab goes back and forth: this press leads from driving to crane work, the one at the end
        // leads back.
        host.TapKey(Key.Tab);
        Assert.Equal(GUIManager.CurrentControl.ConstructionControl, hud.currentControlMode);
        // The crane sticks' hints name their keys.
        string Hint(Joystick stick, string side) => stick.Transform.Child(side + "/Glyph").GameObject.Require<Label>().Text;
        // The labels are read in the order left, right, up, down, so A is left, D right, W up and
        // S down.
        Assert.Equal(["A", "D", "W", "S"], new[] { "Left", "Right", "Up", "Down" }.Select(d => Hint(hud.leftJoi.Wired(), d)));
        Assert.Equal(["J", "L", "I", "K"], new[] { "Left", "Right", "Up", "Down" }.Select(d => Hint(hud.rightJoi.Wired(), d)));
        host.TapKey(Key.Tab);
        Assert.Equal(GUIManager.CurrentControl.DriveControl, hud.currentControlMode);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Leaving_the_window_in_a_mission_opens_the_pause_popup_unless_the_setting_is_off(int setting, bool pauses)
    {
        using var host = BakedContent.Host().OpenMission(0);
        // Closes the briefing first, so that the mission is running when the window loses the
        // focus.
        MissionSteps.BriefingOk.OnClick.Invoke();
        host.Step();
        // Written after the mission has opened, so the value has to be read when the focus goes
        // and not just at the start.
        host.Services.Prefs.SetInt(GameSettings.PauseOnFocusLossKey, setting);
        var window = WindowSettings.For(host.Runtime);
        // The change of focus is noticed during a step, so each switch is followed by one.
        window.HeadlessFocus = false;
        host.Step();
        Assert.Equal(pauses, Popup(MissionUi.PausePopupName).ActiveSelf);
        window.HeadlessFocus = true;
        host.Step();
        Assert.Equal(pauses, Popup(MissionUi.PausePopupName).ActiveSelf);   // coming back does not resume by itself
    }

    [Fact]
    public void The_controls_page_binds_a_pressed_key_shows_a_conflict_and_keeps_the_choice_in_the_controls_file()
    {
        using var host = BakedContent.Host().OpenMission(0);
        var settings = Settings();
        settings.Open(true);
        host.Step();
        settings.ShowPage(controls: true);
        host.Step();
        var status = settings.status.Wired();

        // A capture gives the next tapped key to one action and slot. The order is begin, step,
        // tap; Capturing is null again once the key is taken.
        settings.BeginCapture(GameActions.Gas, ActionBindings.KeySlot);
        host.Step();
        host.TapKey(Key.U);
        Assert.Null(settings.Capturing);
        Assert.Equal(InputBinding.Of(Key.U), ActionInput.For(host.Runtime).Bindings.Get(GameActions.Gas, ActionBindings.KeySlot));
        // No save is called in between, so binding the key must itself write the file.
        Assert.Contains("\"key:U\"", File.ReadAllText(ActionInput.For(host.Runtime).FilePath));

        // Under this policy a key in use stays where it is: Space remains the handbrake's and the
        // brake keeps S.
        settings.Policy = ConflictPolicy.Refuse;
        settings.BeginCapture(GameActions.Brake, ActionBindings.KeySlot);
        host.Step();
        host.TapKey(Key.Space);                                   // the handbrake's
        Assert.Equal("SPACE is already HANDBRAKE: not changed.", status.Text);
        Assert.Equal(InputBinding.Of(Key.S), ActionInput.For(host.Runtime).Bindings.Get(GameActions.Brake, ActionBindings.KeySlot));

        // The same key under the other policy: the brake takes Space and the handbrake gets S, the
        // brake's old key.
        settings.Policy = ConflictPolicy.Swap;
        settings.BeginCapture(GameActions.Brake, ActionBindings.KeySlot);
        host.Step();
        host.TapKey(Key.Space);
        Assert.Equal("SPACE was HANDBRAKE: swapped.", status.Text);
        Assert.Equal(InputBinding.Of(Key.S), ActionInput.For(host.Runtime).Bindings.Get(GameActions.Handbrake, ActionBindings.KeySlot));

        settings.BeginCapture(GameActions.Gas, ActionBindings.KeySlot);
        host.Step();
        host.TapKey(Key.Escape);                                  // ends the wait, the screen stays
        Assert.Null(settings.Capturing);
        Assert.True(settings.GameObject.ActiveSelf);
        // Still U from the first capture: a cancelled wait keeps the binding in force and does not
        // fall back to the default W.
        Assert.Equal(InputBinding.Of(Key.U), ActionInput.For(host.Runtime).Bindings.Get(GameActions.Gas, ActionBindings.KeySlot));

        settings.ResetControls();
        Assert.Equal(InputBinding.Of(Key.W), ActionInput.For(host.Runtime).Bindings.Get(GameActions.Gas, ActionBindings.KeySlot));
    }

    [Fact]
    public void A_setting_changed_on_the_screen_applies_at_once_is_saved_and_an_older_preference_file_loads()
    {
        using var host = BakedContent.Host().OpenMission(0);
        var prefs = host.Services.Prefs;
        // A file of an older version: the progress keys only.
        Assert.False(prefs.HasKey(DrivingControls.GearboxKey));
        // A setting without a stored value must still have a label to show, as the gearbox reads
        // AUTOMATIC while its key is missing.
        var all = GameSettings.All(host.Runtime);
        Assert.All(all, s => Assert.False(string.IsNullOrEmpty(s.ValueLabel)));
        var gearbox = all.Single(s => s.Label == "GEARBOX");
        Assert.Equal("AUTOMATIC", gearbox.ValueLabel);
        gearbox.Step(1);
        Assert.Equal("MANUAL", gearbox.ValueLabel);
        // A second store opened on the same path reads the file and not the live store's memory,
        // so this shows that the change reached the disk.
        Assert.Equal(1, new PreferenceStore(prefs.FilePath).GetInt(DrivingControls.GearboxKey));
        host.Step();
        // The step before this passes the choice to the vehicles; CanControl picks the one being
        // driven.
        Assert.False(GameObject.FindAll<VehicleController>().First(c => c.CanControl).AutomaticGear);

        var graphics = all.Single(s => s.Label == "GRAPHICS");
        var terrain = InScene.First<Terrain>();
        // Kept as the reference for both levels. A distance of 500 becomes 200 on Low and must be
        // 500 again on High, so High may not work from the shortened value.
        var authored = terrain.TreeDistance;
        var render = RenderSettings.Of(host.Runtime);
        // How visible the forest's edge is through the fog before the change. After it the edge
        // stands nearer, and its visibility may not rise above this, apart from 1e-4 for rounding.
        var edgeSeen = render.FogVisibility(authored);
        graphics.Choose(GameSettings.Low);
        Assert.Equal(authored * 0.4f, terrain.TreeDistance, 2);
        // The nearer end of the forest is hidden in the fog as much as the authored one.
        Assert.True(render.FogVisibility(terrain.TreeDistance) <= edgeSeen + 1e-4f, $"{render.FogVisibility(terrain.TreeDistance)} against {edgeSeen}");
        graphics.Choose(GameSettings.High);
        Assert.Equal(authored, terrain.TreeDistance, 2);

        var deadZone = all.Single(s => s.Label == "STICK DEAD ZONE");
        // The row counts in percent and the input uses a fraction, so 30 becomes 0.3.
        deadZone.Choose(30);
        Assert.Equal(0.3f, ActionInput.For(host.Runtime).DeadZone, 3);

        // The sound's own rows: heard at once, kept under the sound's keys.
        all.Single(s => s.Label == "MUSIC VOLUME").Choose(50);
        // The row's 50 and the played 0.25 are on different scales; the number stored below is the
        // row's.
        Assert.Equal(0.25f, AudioSystem.Of(host.Runtime).MusicVolume, 3);
        Assert.Equal(50, new PreferenceStore(prefs.FilePath).GetInt(Fernhaul.Sound.AudioSettings.MusicKey));
    }

    /// <summary>
    /// Three sizes are 16:9. The last is 4:3 and the narrowest, which leaves the least room side by
    /// side.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 1920, 1080 }, { 2560, 1440 }, { 1024, 768 } };

    /// <summary>The interface elements a player can use that are shown now under <paramref name="root"/>, with their screen rectangles.</summary>
    private static List<(string Name, Rect Rect)> Controls(GameObject root, bool popups)
    {
        // The three kinds are searched separately, so an object with two of them is found twice.
        // Distinct drops the double, as its name and rectangle are equal.
        var controls = new List<Component>();
        controls.AddRange(root.GetComponentsInChildren<Selectable>());
        controls.AddRange(root.GetComponentsInChildren<HoldButton>());
        controls.AddRange(root.GetComponentsInChildren<Joystick>());
        // With popups off, elements inside a PopupPanel are left out, so that an open popup is not
        // reported as overlapping the display beneath it. Elements without width take no room and
        // are skipped.
        return [.. controls
            .Where(c => c.GameObject.ActiveInHierarchy && (popups || c.GameObject.GetComponentInParent<PopupPanel>() is null))
            .Select(c => (c.GameObject.Name, c.GameObject.Require<UiRect>().ScreenRect))
            .Where(c => c.Item2.Width > 0)
            .Distinct()];
    }

    private static void AssertLaidOut(string what, List<(string Name, Rect Rect)> shown, int w, int h)
    {
        // An empty list would pass both checks below without showing anything, so it fails here.
        Assert.NotEmpty(shown);
        var screen = new Rect(0, 0, w, h);
        // Cutting a rectangle to the screen leaves it unchanged only if it lies wholly inside. In
        // a window 1280 wide, a button starting at 1270 and 20 wide is cut to 10 and so listed.
        var off = shown.Where(s => s.Rect.Intersect(screen) != s.Rect).Select(s => $"{s.Name} {s.Rect}").ToList();
        Assert.True(off.Count == 0, $"{what} at {w}x{h}, off screen: " + string.Join(", ", off));
        // Offending pairs are collected first, so one failure names them together. The inner loop
        // starts after i, which compares each pair once.
        var overlaps = new List<string>();
        for (var i = 0; i < shown.Count; i++)
            for (var j = i + 1; j < shown.Count; j++)
            {
                var a = shown[i].Rect;
                var b = shown[j].Rect;
                // One element wholly within another is accepted. Two that merely touch share an
                // area of zero width or height and pass too, while a shared strip of 5 by 40 is
                // reported.
                var inside = a.Intersect(b) == a || a.Intersect(b) == b;
                if (!inside && a.Intersect(b) is { Width: > 0, Height: > 0 }) overlaps.Add($"{shown[i].Name} / {shown[j].Name}");
            }
        Assert.True(overlaps.Count == 0, $"{what} at {w}x{h}, overlapping: " + string.Join(", ", overlaps));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_mission_display_its_popups_and_the_settings_pages_fit_the_window_without_overlaps(int w, int h)
    {
        using var host = BakedContent.Host().OpenMission(1);
        // The size is set after the mission has opened, so the layout has to follow the window on
        // a later step.
        host.Runtime.ScreenWidth = w;
        host.Runtime.ScreenHeight = h;
        MissionSteps.BriefingOk.OnClick.Invoke();
        host.Step();
        var canvas = InScene.Object(MissionUi.CanvasName);
        AssertLaidOut("driving", Controls(canvas, popups: false), w, h);
        // Mission 1 has both driving and crane work, and each mode shows its own controls, so both
        // are measured.
        Running.Hud.SwitchControlMode();
        host.Step();
        AssertLaidOut("crane work", Controls(canvas, popups: false), w, h);

        foreach (var name in new[] { MissionUi.PausePopupName, MissionUi.MapPopupName })
        {
            var popup = Popup(name);
            popup.Require<PopupPanel>().Open(true);
            host.Step();
            AssertLaidOut(name, Controls(popup, popups: true), w, h);
            popup.Require<PopupPanel>().Open(false);
        }

        var settings = Settings();
        settings.Open(true);
        host.Step();
        AssertLaidOut("settings", Controls(settings.GameObject, popups: true), w, h);
        settings.ShowPage(controls: true);
        // Goes through the enum, so a context added there is measured too. The step lets the page
        // show its rows before they are read.
        foreach (var context in Enum.GetValues<ActionContext>())
        {
            settings.ShowContext(context);
            host.Step();
            AssertLaidOut("controls " + context, Controls(settings.GameObject, popups: true), w, h);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_menu_screen_fits_the_window_without_overlaps(int w, int h)
    {
        using var host = BakedContent.Host();
        host.Runtime.ScreenWidth = w;
        host.Runtime.ScreenHeight = h;
        host.Runtime.Scenes.LoadNow(0);
        host.Step();
        var menu = Running.Menu;
        // If the menu starts with its info popup open, that is closed here: popups are counted in
        // this test, and it would be reported as overlapping the screen below.
        if (menu._infoPopup is { } info && info.GameObject.ActiveSelf) info.Open(false);
        var canvas = menu.GameObject;
        foreach (var screen in new[] { menu.chooseMapScreen, menu.levelsScreen, menu.SelectTruckScreen, menu.UpgradeScreen })
        {
            // Controls searches the whole canvas, so opening one screen must also hide the one
            // before, or their elements would be reported as overlaps.
            menu.OpenScreen(screen);
            host.Step();
            AssertLaidOut(screen.Present("a menu screen").GameObject.Name, Controls(canvas, popups: true), w, h);
        }
        var settings = canvas.GetComponentsInChildren<SettingsScreen>(includeInactive: true).Single();
        settings.Show();
        host.Step();
        AssertLaidOut("settings", Controls(settings.GameObject, popups: true), w, h);
    }
}
