/*
 * Checks the head-up display and the map popup by playing a baked mission in a headless host and
 * reading object state back. Most tests go through StartMission, which closes the briefing and
 * steps one frame, and then press a control, step again and assert. Shown turns the live canvas
 * into names and screen rectangles, which AssertNoOverlaps and the name checks work on. Running,
 * Time and RenderSettings are reached statically, so each test holds its host in a using and reads
 * them only while that host is open.
 */
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Kits.Joysticks;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Missions;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests;

/// <summary>The head-up display of Map 1 shows the controls of the mission's machine only, clear of each other.</summary>
public class Map1HudTests
{
    /// <summary>
    /// Leaves the mission running with its hints not marked seen. The briefing is closed by
    /// invoking its OK handler, and the step after it lets the HUD take up its playing state before
    /// anything is measured. The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost StartMission(int mission)
    {
        var host = BakedContent.Host().OpenMission(mission, hintsSeen: false);
        MissionSteps.BriefingOk.OnClick.Invoke();
        host.Step();
        return host;
    }

    /// <summary>The controls on screen (popups left out), by object name, with their screen rectangles.</summary>
    private static List<(string Name, Rect Rect)> Shown()
    {
        var canvas = InScene.Object(MissionUi.CanvasName);
        // The four component types are gathered separately, so an object that carries two of them
        // is listed twice here. The Distinct at the end folds such pairs, since tuples compare by
        // value: same name and same rectangle make one entry. Without it a control would be
        // checked against itself.
        var controls = new List<Component>();
        controls.AddRange(canvas.GetComponentsInChildren<Selectable>());
        controls.AddRange(canvas.GetComponentsInChildren<HoldButton>());
        controls.AddRange(canvas.GetComponentsInChildren<Joystick>());
        controls.AddRange(canvas.GetComponentsInChildren<Dashboard>());
        return controls
            .Where(c => c.GameObject.ActiveInHierarchy && c.GameObject.GetComponentInParent<PopupPanel>() is null)
            .Select(c => (c.GameObject.Name, c.GameObject.Require<UiRect>().ScreenRect))
            .Where(c => c.Item2.Width > 0)
            .Distinct().ToList();
    }

    private static void AssertNoOverlaps(List<(string Name, Rect Rect)> shown)
    {
        var screen = new Rect(0, 0, Runtime.Current.ScreenWidth, Runtime.Current.ScreenHeight);
        // A rectangle wholly on the screen is unchanged by clipping it to the screen, so any
        // difference means that some part sticks out.
        var off = shown.Where(s => s.Rect.Intersect(screen) != s.Rect).Select(s => $"{s.Name} {s.Rect}").ToList();
        Assert.True(off.Count == 0, "off screen: " + string.Join(", ", off));
        var overlaps = new List<string>();
        // Starting j at i + 1 compares each pair once and no control with itself.
        for (var i = 0; i < shown.Count; i++)
            for (var j = i + 1; j < shown.Count; j++)
            {
                var a = shown[i].Rect;
                var b = shown[j].Rect;
                // A control inside another (a button on the dashboard's panel) is part of it.
                var inside = a.Intersect(b) == a || a.Intersect(b) == b;
                // Both sides of the intersection must be positive, so controls that merely touch
                // pass: one spanning X 0 to 100 beside one spanning 100 to 200 share a width of 0.
                // Two equal rectangles count as inside each other and pass too.
                if (!inside && a.Intersect(b) is { Width: > 0, Height: > 0 }) overlaps.Add($"{shown[i].Name} / {shown[j].Name}");
            }
        Assert.True(overlaps.Count == 0, string.Join(", ", overlaps));
    }

    /// <summary>
    /// The names are split at commas and compared exactly, so a space after a comma would break a
    /// row. A control in neither list is not checked by name: mission 0, for instance, says nothing
    /// of WinchStopButton. It still takes part in the overlap check if it is on screen.
    /// </summary>
    [Theory]
    [InlineData(0, "GasPedal,SteerLeft,LowButton,PauseButton,MapButton,CameraButton,WinchButton,WinchDragButton", "LeftJoystick,ModeSwitcher,AttachButton,TurnStick,SawButton")]
    // The winch's three controls show for the vehicles with a cable outlet (the trucks), not for the loader or the harvester.
    [InlineData(1, "GasPedal,SteerLeft,LowButton,ModeSwitcher", "LeftJoystick,RightJoystick,AttachButton,TurnStick,WinchButton,WinchDragButton,WinchStopButton")]
    [InlineData(2, "TurnStick,GasStick,ModeSwitcher", "GasPedal,SteerLeft,LowButton,LeftJoystick,WinchButton,WinchDragButton,WinchStopButton,AttachButton")]
    [InlineData(5, "GasPedal,SteerLeft,ModeSwitcher", "WinchButton,WinchDragButton,WinchStopButton")]
    [InlineData(8, "GasPedal,SteerLeft,WinchButton,WinchDragButton,WinchStopButton,AttachButton,LowButton", "LeftJoystick,RightJoystick,TurnStick,SawButton")]
    public void Each_mission_shows_its_machines_controls_only_and_none_overlap(int mission, string shownNames, string hiddenNames)
    {
        using var host = StartMission(mission);
        var shown = Shown();
        var names = shown.Select(s => s.Name).ToHashSet();
        foreach (var name in shownNames.Split(',')) Assert.True(names.Contains(name), $"{name} is not shown; shown: {string.Join(", ", names)}");
        foreach (var name in hiddenNames.Split(',')) Assert.False(names.Contains(name), $"{name} is shown");
        AssertNoOverlaps(shown);
    }

    // The Logset drives on pedals and steering, the harvester on its two drive sticks.
    [Theory]
    [InlineData(1, "GasPedal", "TurnStick")]
    [InlineData(2, "TurnStick", "GasPedal")]
    public void The_mode_switch_trades_the_drive_controls_for_the_crane_sticks_and_back(int mission, string drive, string otherDrive)
    {
        using var host = StartMission(mission);
        var hud = Running.Hud;
        // The same switcher object serves both directions; only its caption and the mode behind it
        // change, so one Button reference is enough for both presses.
        var switcher = hud.ModeSwitcher.Wired();
        var mode = switcher.Require<Button>();
        // The button names what a press switches to.
        Assert.Equal("CRANE", ShownCaption(switcher));

        mode.OnClick.Invoke();
        host.Step();
        // Taken after the step, so that the list shows the layout the press led to. The crane
        // layout gets its own overlap check, because its sticks are not on screen in the drive
        // layout.
        var crane = Shown();
        var names = crane.Select(s => s.Name).ToHashSet();
        Assert.Equal(GUIManager.CurrentControl.ConstructionControl, hud.currentControlMode);
        Assert.Contains("LeftJoystick", names);
        Assert.Contains("RightJoystick", names);
        // Both kinds of drive control must be gone, whichever the machine uses. After the second
        // press only its own may return, which catches a switch that brings back the other
        // machine's controls.
        Assert.DoesNotContain(drive, names);
        Assert.DoesNotContain(otherDrive, names);
        Assert.DoesNotContain("LowButton", names);
        Assert.True(hud.ModeSwitcherConstraction.Wired().ActiveSelf);
        Assert.Equal("DRIVE", ShownCaption(switcher));
        AssertNoOverlaps(crane);

        mode.OnClick.Invoke();
        host.Step();
        // The controls are collected afresh, since the earlier set describes the crane layout.
        names = Shown().Select(s => s.Name).ToHashSet();
        Assert.Contains(drive, names);
        Assert.DoesNotContain(otherDrive, names);
        Assert.DoesNotContain("LeftJoystick", names);
    }

    [Fact]
    public void The_map_shows_the_whole_terrain_with_the_truck_and_its_destination_marked_where_they_are()
    {
        using var host = StartMission(0);
        var hud = Running.Hud;
        var map = (MapPopup)hud.mapPopup.Present("the map popup");
        var mission = (DestinationPointMission)Running.Mission;
        var truck = mission.PlayerVehicle().Transform;
        Assert.Same(mission._destinationPoint.Wired().Transform, map.Target);
        // Fog and time scale are read before the map opens, because the open map changes both. The
        // end of the test compares against these values to prove that closing restores them.
        var fog = RenderSettings.Current.Fog;
        var timeScale = Time.TimeScale;

        host.Tap(hud.mapButton.Wired());
        host.Step();
        Assert.True(map.GameObject.ActiveSelf);
        Assert.False(RenderSettings.Current.Fog);
        var camera = map.MapCamera.Wired();
        var shown = map.Picture.Wired();
        var texture = camera.TargetTexture.Present("the map camera's texture");
        var picture = shown.ScreenRect;
        // The texture has one pixel for each whole pixel of the picture, fractions cut off, so the
        // map is drawn without scaling.
        Assert.Equal(((int)picture.Width, (int)picture.Height), (texture.Width, texture.Height));
        // The comparisons are strict: the picture must leave a margin on all four sides of the
        // screen.
        Assert.True(picture.X > 0 && picture.XMax < host.Runtime.ScreenWidth && picture.Y > 0 && picture.YMax < host.Runtime.ScreenHeight, $"{picture}");

        // Where the picture shows a world point, worked out from the camera's square view of the map:
        // east to the right, north up.
        var centre = camera.Transform.Position;
        // OrthographicSize is half the side of the square the camera sees. A point at the centre's
        // X gives half / (2 * half) = 0.5, the middle of the picture; a point at centre.Z + half
        // gives 0, its top edge, as screen Y grows downwards.
        var half = camera.OrthographicSize;
        Vector2 Expected(Vector3 w) => new(
            picture.X + (w.X - centre.X + half) / (2 * half) * picture.Width,
            picture.Y + (centre.Z + half - w.Z) / (2 * half) * picture.Height);
        // The tolerance is 1.5 pixels when points are compared. The heading check below reuses it
        // on vectors 100 long, where it allows a little under one degree.
        void Near(Vector2 expected, Vector2 actual, string what) =>
            Assert.True(Vector2.Distance(expected, actual) < 1.5f, $"{what}: expected {expected}, shown at {actual}");

        var terrain = InScene.First<Terrain>();
        var origin = terrain.Transform.Position;
        var size = terrain.Data.Present("the terrain's data").Size;
        // The corners are taken at the terrain origin's height. If all four land on the picture,
        // the whole square of ground between them does.
        foreach (var corner in new[] { origin, origin + new Vector3(size.X, 0, 0), origin + new Vector3(0, 0, size.Z), origin + new Vector3(size.X, 0, size.Z) })
        {
            var at = map.MapPoint(corner);
            Near(Expected(corner), at, $"terrain corner {corner}");
            // One pixel of slack, as a corner may fall right on the picture's edge.
            Assert.True(at.X >= picture.X - 1 && at.X <= picture.XMax + 1 && at.Y >= picture.Y - 1 && at.Y <= picture.YMax + 1, $"corner {corner} off the picture at {at}");
            // The straight distance to a corner is never less than its depth along the view, so
            // staying under FarClip this way is enough for it to be drawn.
            Assert.True(Vector3.Distance(camera.Transform.Position, corner) < camera.FarClip, "the far corners are drawn");
        }

        // The truck is turned by hand because the open map holds the time scale at 0 and nothing
        // would drive it. Two headings in different quadrants expose a swapped or mirrored axis
        // that one might hide.
        foreach (var yaw in new[] { 30f, 200f })
        {
            truck.EulerAngles = new Vector3(0, yaw, 0);
            host.Step();
            Assert.Equal(0f, Time.TimeScale);
            Assert.True(camera.IsRendering, "a mark moved: the picture is drawn again");
            foreach (var (mark, of, depth) in new[]
            {
                (map.PlayerMark.Wired(), truck, MapPopup.PlayerMarkDepth),
                (map.TargetMark.Wired(), map.Target.Wired(), MapPopup.TargetMarkDepth),
            })
            {
                Assert.True(mark.GameObject.ActiveInHierarchy, mark.GameObject.Name);
                // Expected uses only X and Z, so the mark has to stand straight above its object
                // although it floats far higher.
                Near(Expected(of.Position), map.MapPoint(mark.Position), mark.GameObject.Name);
                // Between the camera and the highest ground, inside the camera's depth range.
                Assert.Equal(camera.Transform.Position.Y - depth, mark.Position.Y, 3);
                // The terrain cannot rise above origin.Y + size.Y, so a mark over that height is
                // never hidden by a hill. A depth beyond NearClip keeps it from being cut off in
                // front of the camera.
                Assert.True(mark.Position.Y > origin.Y + size.Y && depth > camera.NearClip, $"{mark.GameObject.Name} at {mark.Position}");
            }
            // The arrow (the mark's +Y) points on the map where the truck's nose does.
            var mark0 = map.PlayerMark.Wired();
            // The direction comes from two map points, the mark's place and one 40 units along its
            // +Y, so it tests the mark's rotation and the map's projection together.
            var arrow = Vector2.Normalize(map.MapPoint(mark0.Position + mark0.TransformDirection(Vector3.UnitY) * 40) - map.MapPoint(mark0.Position));
            var rad = yaw * MathF.PI / 180;
            // North is up, so yaw 30 gives about (50, -87), right and up on the screen, and yaw
            // 200 gives about (-34, 94), left and down.
            Near(new Vector2(MathF.Sin(rad), -MathF.Cos(rad)) * 100, arrow * 100, $"heading {yaw}");
            // A mark reads at a few tens of pixels on the picture.
            var across = map.MapPoint(mark0.Position + new Vector3(mark0.LossyScale.X, 0, 0)).X - map.MapPoint(mark0.Position).X;
            Assert.InRange(across, 25f, 70f);

            // Once the window drew the picture, the still game needs no new one.
            camera.TargetTexture.Present("the map camera's texture").MarkDrawn();
            host.Step();
            // The camera is at rest when the next heading starts, so the redraw check there proves
            // that moving the mark set it going again.
            Assert.False(camera.IsRendering);
            Assert.Same(camera.TargetTexture, shown.Source.Wired().TargetTexture);
        }

        map._closeButtons[0].OnClick.Invoke();
        host.Step();
        Assert.False(map.GameObject.ActiveSelf);
        Assert.Equal(fog, RenderSettings.Current.Fog);
        Assert.Equal(timeScale, Time.TimeScale);
    }

    /// <summary>The button's shown caption, without the glyph of its key.</summary>
    private static string ShownCaption(GameObject button) =>
        string.Join(" ", button.GetComponentsInChildren<Label>()
            .Where(l => l.GameObject.ActiveInHierarchy && l.Text.Length > 0 && l.GameObject.Name != Fernhaul.Engine.Controls.ActionButton.GlyphName).Select(l => l.Text));

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void The_maps_close_button_lies_over_no_control_so_a_double_click_opens_nothing(int mission)
    {
        // With the hints read, so that none stands the game still.
        using var host = BakedContent.Host().OpenMission(mission);
        MissionSteps.BriefingOk.OnClick.Invoke();
        host.Step();
        var hud = Running.Hud;
        // Collected before the map opens, since these are the controls that the second click could
        // reach once the map has closed.
        var controls = Shown();
        host.Tap(hud.mapButton.Wired());
        host.Step();
        var mapPopup = hud.mapPopup.Wired();
        var close = ((MapPopup)mapPopup)._closeButtons[0];
        var at = close.GameObject.Require<UiRect>().ScreenRect;
        var under = controls.Where(c => c.Rect.Intersect(at) is { Width: > 0, Height: > 0 }).Select(c => c.Name).ToList();
        Assert.True(under.Count == 0, "under the close button: " + string.Join(", ", under));

        // A double click: the first closes the map, the second lands on the HUD and opens nothing.
        host.Tap(close);
        // This tap goes to a screen point rather than to the button, so it lands on whatever lies
        // there after the first tap.
        host.Tap(close.GameObject.Require<UiRect>().ScreenRect.Center);
        host.Step();
        Assert.False(mapPopup.GameObject.ActiveSelf);
        Assert.False(hud.pausePopup.Wired().GameObject.ActiveSelf);
        // A time scale of 1 shows that neither the map nor the pause popup is still holding the
        // game.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_diff_lock_button_lights_its_lamp()
    {
        using var host = StartMission(0);
        var hud = Running.Hud;
        var lampOn = hud.diffLockOnButton.Wired();
        // The lamp must be dark first, or the check after the press would prove nothing.
        Assert.False(lampOn.ActiveInHierarchy);
        hud.diffButton.Wired().OnClick.Invoke();
        host.Step();
        Assert.True(lampOn.ActiveInHierarchy);
        Assert.False(hud.diffLockOffButton.Wired().ActiveInHierarchy);
    }

    /// <summary>Under the timer the destination's distance follows the truck as it drives, in the player's units, and goes with the arrow.</summary>
    [Fact]
    public void The_distance_to_the_destination_follows_the_truck_in_the_chosen_units_while_the_arrow_is_shown()
    {
        // The hints are marked seen here because the truck has to drive, and a hint could stand
        // the game still.
        using var host = BakedContent.Host().OpenMission(0, hintsSeen: true);
        MissionSteps.BriefingOk.OnClick.Invoke();
        host.Step();
        var distance = InScene.First<TargetDistance>();
        var map = (MapPopup)Running.Hud.mapPopup.Present("the map popup");
        // Measures over the ground only: height is dropped, so a slope between truck and
        // destination does not lengthen the distance.
        float Metres()
        {
            var player = map.Player.Wired();
            var target = map.Target.Wired();
            return Vector2.Distance(new Vector2(player.Position.X, player.Position.Z), new Vector2(target.Position.X, target.Position.Z));
        }
        var label = distance.label.Wired();
        Assert.True(label.GameObject.ActiveInHierarchy);
        Assert.Equal(TargetDistance.Text(Metres(), imperial: false), label.Text);
        Assert.EndsWith(" m", label.Text);

        var start = Metres();
        host.KeyDown(Key.W);
        host.StepSeconds(4);
        host.KeyUp(Key.W);
        // Either direction counts, as driving may bring the truck nearer or take it away. Without
        // a real change the next check could pass on a label that is never updated.
        Assert.True(MathF.Abs(Metres() - start) > 10, "the truck did not drive");
        Assert.Equal(TargetDistance.Text(Metres(), imperial: false), label.Text);

        // The units are changed in the middle of the mission, and one step must be enough for the
        // label to follow.
        Prefs.SetInt(Dashboard.UnitsKey, 1);
        host.Step();
        Assert.Equal(TargetDistance.Text(Metres(), imperial: true), label.Text);
        Assert.Matches(@"^\d+ yd$|^\d+\.\d mi$", label.Text);
        // Puts the key back to metric, the value for which the label reads in metres.
        Prefs.SetInt(Dashboard.UnitsKey, 0);

        distance.arrow.Wired().SetActive(false);                  // as when the mission ends
        host.Step();
        Assert.False(label.GameObject.ActiveInHierarchy);
    }
}
