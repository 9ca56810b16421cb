using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Kits.Joysticks;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Missions;

namespace Fernhaul.Content.Tests;

/// <summary>The head-up display of Map 1 shows the controls of the mission's machine only, clear of each other.</summary>
[Collection("Scenes")]
public class Map1HudTests
{
    private static HeadlessHost StartMission(int mission)
    {
        var host = BakedContent.Host();
        StaticData.CurrentMap = MapType.Map1;
        StaticData.CurrentMission = mission;
        StaticData.SelectedTruckId = 0;
        host.Runtime.Scenes.LoadNow(1);
        host.Step();
        var ok = GameObject.Find(MissionUi.InfoPopupName)!.Transform.Find("Panel/OkButton")!.GetComponent<Button>()!;
        ok.OnClick.Invoke();
        host.Step();
        return host;
    }

    /// <summary>The controls on screen (popups left out), by object name, with their screen rectangles.</summary>
    private static List<(string Name, Rect Rect)> Shown()
    {
        var canvas = GameObject.Find(MissionUi.CanvasName)!;
        var controls = new List<Component>();
        controls.AddRange(canvas.GetComponentsInChildren<Selectable>());
        controls.AddRange(canvas.GetComponentsInChildren<HoldButton>());
        controls.AddRange(canvas.GetComponentsInChildren<Joystick>());
        controls.AddRange(canvas.GetComponentsInChildren<Dashboard>());
        return controls
            .Where(c => c.GameObject.ActiveInHierarchy && c.GameObject.GetComponentInParent<PopupPanel>() is null)
            .Select(c => (c.GameObject.Name, c.GameObject.GetComponent<UiRect>()!.ScreenRect))
            .Where(c => c.Item2.Width > 0)
            .Distinct().ToList();
    }

    private static void AssertNoOverlaps(List<(string Name, Rect Rect)> shown)
    {
        var overlaps = new List<string>();
        for (var i = 0; i < shown.Count; i++)
            for (var j = i + 1; j < shown.Count; j++)
            {
                var a = shown[i].Rect;
                var b = shown[j].Rect;
                // A control inside another (a button on the dashboard's panel) is part of it.
                var inside = a.Intersect(b) == a || a.Intersect(b) == b;
                if (!inside && a.Intersect(b) is { Width: > 0, Height: > 0 }) overlaps.Add($"{shown[i].Name} / {shown[j].Name}");
            }
        Assert.True(overlaps.Count == 0, string.Join(", ", overlaps));
    }

    [Theory]
    [InlineData(0, "GasPedal,SteerLeft,LowButton,PauseButton,MapButton,CameraButton", "LeftJoystick,ModeSwitcher,WinchButton,AttachButton,TurnStick,SawButton")]
    [InlineData(1, "GasPedal,SteerLeft,LowButton,ModeSwitcher", "LeftJoystick,RightJoystick,WinchButton,AttachButton,TurnStick")]
    [InlineData(2, "TurnStick,GasStick,ModeSwitcher", "GasPedal,SteerLeft,LowButton,LeftJoystick,WinchButton,AttachButton")]
    [InlineData(8, "GasPedal,SteerLeft,WinchButton,WinchDragButton,AttachButton,LowButton", "LeftJoystick,RightJoystick,TurnStick,SawButton")]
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
        var hud = GUIManager.Instance!;
        var mode = hud.ModeSwitcher!.GetComponent<Button>()!;

        mode.OnClick.Invoke();
        host.Step();
        var crane = Shown();
        var names = crane.Select(s => s.Name).ToHashSet();
        Assert.Equal(GUIManager.CurrentControl.ConstructionControl, hud.currentControlMode);
        Assert.Contains("LeftJoystick", names);
        Assert.Contains("RightJoystick", names);
        Assert.DoesNotContain(drive, names);
        Assert.DoesNotContain(otherDrive, names);
        Assert.DoesNotContain("LowButton", names);
        Assert.True(hud.ModeSwitcherConstraction!.ActiveSelf);
        AssertNoOverlaps(crane);

        mode.OnClick.Invoke();
        host.Step();
        names = Shown().Select(s => s.Name).ToHashSet();
        Assert.Contains(drive, names);
        Assert.DoesNotContain(otherDrive, names);
        Assert.DoesNotContain("LeftJoystick", names);
    }

    [Fact]
    public void The_diff_lock_button_lights_its_lamp()
    {
        using var host = StartMission(0);
        var hud = GUIManager.Instance!;
        Assert.False(hud.diffLockOnButton!.ActiveInHierarchy);
        hud.diffButton!.OnClick.Invoke();
        host.Step();
        Assert.True(hud.diffLockOnButton.ActiveInHierarchy);
        Assert.False(hud.diffLockOffButton!.ActiveInHierarchy);
    }
}
