using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Missions;

namespace Fernhaul.Content.Tests;

/// <summary>Plays Map 1 missions headless on the baked scene: the truck drives itself, the popups answer.</summary>
public class MissionPlayTests
{
    private static HeadlessHost Start(int mission)
    {
        var host = Map1Play.Start(mission, out _);
        host.Step();
        // The briefing paused the game until its OK button was pressed.
        Assert.Equal(1f, Time.TimeScale);
        return host;
    }

    private static Autopilot Drive(Mission mission, IEnumerable<Vector2> route)
    {
        var truck = mission._currentVehicle!;
        // The autopilot takes the place of the on-screen and keyboard controls.
        foreach (var controls in GameObject.FindAll<Fernhaul.Kits.Vehicles.DrivingControls>()) controls.Enabled = false;
        // The route crosses mud: the driver locks the differential first, from the display.
        Fernhaul.Hud.GUIManager.Instance!.diffButton!.OnClick.Invoke();
        var pilot = truck.GameObject.AddComponent<Autopilot>();
        pilot.waypoints.AddRange(route.Select(p => new Vector3(p.X, 0, p.Y)));
        pilot.waypoints.Add(mission.GetComponentInChildren<DestinationPoint>()!.Transform.Position);
        return pilot;
    }

    [Fact]
    public void Mission_0_driven_to_the_loading_site_is_won_paid_and_saved()
    {
        using var host = Start(0);
        var mission = MissionManager.Instance!.CurrentMission!;
        var goldBefore = StaticData.Gold;
        var start = mission._currentVehicle!.Transform.Position;
        Drive(mission, Map1World.North.Points);

        var won = host.StepUntil(() => GameManager.Instance!.IsResolved, maxFrames: 50 * 240);
        var truck = mission._currentVehicle!.Transform.Position;
        Assert.True(won, $"not resolved; the truck got from {start} to {truck}");

        var winPopup = GameObject.FindFirst<WinPopup>();
        Assert.NotNull(winPopup);
        Assert.True(winPopup!.GameObject.ActiveInHierarchy);
        Assert.Equal(goldBefore + WinPopup.RewardFor(MapType.Map1, 0), StaticData.Gold);
        Assert.Equal(1, DataContainer.instance!.playerData!.MapsData!.GetMap(MapType.Map1)!._mapProgress);

        using var file = File.OpenRead(SaveDataContainer.FilePath);
        var saved = SaveFileReader.Read(file);
        Assert.Equal(StaticData.Gold, saved.Gold);
        Assert.Equal(1, saved.maps!.First(m => m!._mapType == MapType.Map1)!._mapProgress);
    }

    [Fact]
    public void The_loaded_truck_of_mission_6_driven_with_care_to_the_landing_is_won_with_fewer_logs_lost_than_the_limit()
    {
        using var host = Start(6);
        var mission = (DestinationPointOnLostLogsMission)MissionManager.Instance!.CurrentMission!;
        Assert.False(mission._trackIsEmpty);
        // The load lies still on a standing truck.
        host.Step(150);
        Assert.Equal(0, mission.LogsCounter);
        // From the loading site down the north road into the yard, round the mill hall and out
        // along the west road.
        Drive(mission, Map1World.North.Points.Reverse().Concat([new(2, 12), new(-20, 2)]).Concat(Map1World.West.Points));

        var resolved = host.StepUntil(() => GameManager.Instance!.IsResolved, maxFrames: 50 * 300);
        Assert.True(resolved, $"not resolved; the truck is at {mission._currentVehicle!.Transform.Position}");
        var lost = GameObject.FindFirst<LosePopup>();
        Assert.False(lost is not null && lost.GameObject.ActiveInHierarchy,
            $"lost {mission.LogsCounter} of a limit of {mission._logsLimit}; the truck is at {mission._currentVehicle!.Transform.Position}");
        Assert.True(GameObject.FindFirst<WinPopup>()!.GameObject.ActiveInHierarchy);
        Assert.InRange(mission.LogsCounter, 0, mission._logsLimit - 1);
    }

    [Fact]
    public void A_timed_mission_left_standing_is_lost_when_the_time_is_up()
    {
        using var host = Start(4);
        var mission = (DestinationPointOnTimeMission)MissionManager.Instance!.CurrentMission!;
        var key = GameManager.LossKey(MapType.Map1, 4);
        var lossesBefore = Prefs.GetInt(key, 0);
        var timer = GameObject.FindFirst<Fernhaul.Hud.GUIManager>()!.timerLabel!;
        Assert.True(timer.GameObject.ActiveInHierarchy);

        host.StepSeconds(mission._timeLimit + 1);

        Assert.True(GameManager.Instance!.IsResolved);
        Assert.True(GameObject.FindFirst<LosePopup>()!.GameObject.ActiveInHierarchy);
        Assert.Equal("00:00", timer.Text);
        Assert.Equal(lossesBefore + 1, Prefs.GetInt(key, 0));
    }
}
