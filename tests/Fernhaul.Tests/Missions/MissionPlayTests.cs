using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Fernhaul.Tests.Data;

namespace Fernhaul.Tests.Missions;

/// <summary>Whole missions played headless: start, drive, result popup, pay, progress, save, next scene.</summary>
public class MissionPlayTests
{
    [Fact]
    public void Mission_0_is_driven_into_its_destination_and_won_then_the_timed_mission_runs_out_and_is_lost()
    {
        using var game = new MissionGame().Start();
        var scene = game.Scene;
        var truck = scene.Vehicles[VehicleType.Ural_1];

        // The scene start: the truck at the start point, the briefing open, the game paused.
        Assert.Same(truck, scene.Current._currentVehicle);
        Assert.True(truck.GameObject.ActiveInHierarchy);
        Assert.Null(truck.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(0, 1.1f, 0), truck.Transform.Position) < 0.05f);
        Assert.True(scene.Hud.Info.GameObject.ActiveSelf);
        Assert.Equal("Briefing of mission 0", scene.Hud.Info._textInfo!.Text);
        Assert.Equal("Briefing of mission 0", scene.Hud.PausePopup._missionText!.Text);
        Assert.Equal(1, scene.Hud.Inits);
        Assert.True(scene.Arrow.ActiveSelf);
        Assert.Equal(0f, game.TimeScale);
        Assert.Equal(5000f, StaticData.Gold);        // a fresh game

        game.CloseBriefing();
        Assert.Equal(1f, game.TimeScale);
        Assert.False(scene.Hud.Info.GameObject.ActiveSelf);

        // The arrow points at the destination, and the autopilot drives there.
        var destination = new Vector3(0, 1.1f, 40);
        game.Host.Step();
        Assert.True(Vector3.Dot(scene.Arrow.Transform.TransformDirection(Vector3.UnitZ), Vector3.UnitZ) > 0.99f);
        Autopilot.Drive(truck, destination);
        var track = new List<string>();
        var arrived = game.Host.StepUntil(() =>
        {
            if (game.Host.Runtime.Time.FrameCount % 60 == 0) track.Add($"{truck.Transform.Position} {truck.GetComponent<Fernhaul.Kits.Vehicles.VehicleController>()!.Speed} {game.TimeScale}");
            return scene.Hud.WinPopup.GameObject.ActiveSelf;
        }, 60 * 20);
        Assert.True(arrived, "the truck never arrived: " + string.Join("\n", track));

        Assert.Equal(0f, game.TimeScale);
        Assert.Equal(5050f, StaticData.Gold);
        Assert.Equal("50", scene.Hud.WinPopup._goldText!.Text);
        Assert.Equal(1, game.World.Maps.maps[0]._mapProgress);
        Assert.Contains("WIN", game.Log);
        var saved = SaveFileReader.Read(File.OpenRead(game.World.SaveFile));
        Assert.Equal(5050f, saved.Gold);
        Assert.Equal(1, saved.maps![0]!._mapProgress);
        Assert.False(saved.maps[1]!._unlock);
        Assert.Equal(0, Prefs.GetInt("Map1_0"));

        // NEXT loads the same map's scene for mission 1, a timed delivery of 3 s.
        game.Click(scene.Hud.WinPopup._nextMissionButton!);
        Assert.NotSame(scene, game.Scene);
        scene = game.Scene;
        Assert.Equal(1, StaticData.CurrentMission);
        Assert.IsType<DestinationPointOnTimeMission>(scene.Current);
        Assert.Equal(0f, game.TimeScale);             // paused at the briefing
        Assert.True(scene.Hud.Timer.GameObject.ActiveSelf);
        game.CloseBriefing();

        game.Host.StepSeconds(2.5f);
        Assert.False(scene.Hud.LosePopup.GameObject.ActiveSelf);
        Assert.True(game.Host.StepUntil(() => scene.Hud.LosePopup.GameObject.ActiveSelf, 60 * 2), "the time never ran out");
        Assert.Equal("00:00", scene.Hud.Timer.Text);
        Assert.Equal(0f, game.TimeScale);
        Assert.Equal(1, Prefs.GetInt("Map1_1"));
        Assert.Contains("LOSE", game.Log);
        Assert.Equal(5050f, StaticData.Gold);
        Assert.Equal(1, game.World.Maps.maps[0]._mapProgress);

        // RETRY loads the mission again; losing again counts a second loss.
        game.Click(scene.Hud.LosePopup.restartButton!);
        scene = game.Scene;
        Assert.Equal(1, StaticData.CurrentMission);
        game.CloseBriefing();
        Assert.True(game.Host.StepUntil(() => scene.Hud.LosePopup.GameObject.ActiveSelf, 60 * 5));
        Assert.Equal(2, Prefs.GetInt("Map1_1"));
        Assert.Contains("Map1_1 2 2", game.Log);
    }
}

public class DamageLimitMissionTests
{
    [Fact]
    public void Hard_hits_count_once_per_cool_down_show_in_the_counter_and_fail_the_mission_at_the_limit()
    {
        MissionSetup[] missions = [new(typeof(DestinationPointOnDamageLimitMission), VehicleType.Ural_1, new Vector3(0, 1.2f, 0), new Vector3(0, 3, 200), DamageLimit: 2)];
        using var game = new MissionGame(missions).Start();
        var hud = game.Scene.Hud;
        Assert.True(hud.CounterHolder.ActiveSelf);
        Assert.Equal("Damage: 0/2", hud.CounterLabel.Text);
        game.CloseBriefing();
        game.Host.StepSeconds(1);

        var truck = game.Scene.Player;
        void Throw(string name)
        {
            var rock = new GameObject(name);
            rock.Transform.Position = truck.Transform.Position + new Vector3(-6, 0.3f, 0);
            rock.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.8f, 0.8f);
            var body = rock.AddComponent<Rigidbody>();
            body.Mass = 200;
            body.UseGravity = false;
            body.Velocity = new Vector3(12, 0, 0);
            game.Host.StepSeconds(0.6f);
            EngineObject.Destroy(rock);
        }

        Throw("Rock 1");
        Assert.Equal("Damage: 1/2", hud.CounterLabel.Text);
        Throw("Rock 2");                                   // within the sensor's cool-down of 1 s
        Throw("CargoLog_1");                               // logs are no damage
        Assert.Equal("Damage: 1/2", hud.CounterLabel.Text);
        Assert.False(hud.LosePopup.GameObject.ActiveSelf);

        Throw("Rock 3");
        Assert.Equal("Damage: 2/2", hud.CounterLabel.Text);
        Assert.True(hud.LosePopup.GameObject.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("Map1_0"));
    }
}
