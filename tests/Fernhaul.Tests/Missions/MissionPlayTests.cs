/*
 * Plays missions through the physics and the event system instead of calling Win or Lose. The
 * first test is one chain of Scenario steps in which each step starts from the state the one
 * before left: win mission 0, go on to mission 1, let its time run out, retry and lose again.
 * Gold, map progress and loss counts add up along the chain, so the steps cannot be reordered or
 * run alone. DamageLimitMissionTests throws rocks at a waiting truck to reach the damage limit.
 */
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Fernhaul.Tests.Data;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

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
        var play = new Scenario(game.Host)
            .Watch("truck", () => $"at {truck.Transform.Position}, {truck.Require<Fernhaul.Kits.Vehicles.VehicleController>().Speed:0.0} km/h")
            .Watch("time scale", () => game.TimeScale)
            .Watch("mission", () => StaticData.CurrentMission);

        play.Step("the scene starts: the truck at the start point, the briefing open, the game paused", () =>
        {
            Assert.Same(truck, scene.Current._currentVehicle);
            Assert.True(truck.GameObject.ActiveInHierarchy);
            // MissionScene parks the vehicles under a common root, so a null parent shows that the
            // start took the truck out of it.
            Assert.Null(truck.Transform.Parent);
            Assert.True(Vector3.Distance(new Vector3(0, 1.1f, 0), truck.Transform.Position) < 0.05f);
            Assert.True(scene.Hud.Info.GameObject.ActiveSelf);
            Assert.Equal("Briefing of mission 0", scene.Hud.Info._textInfo.Wired().Text);
            Assert.Equal("Briefing of mission 0", scene.Hud.PausePopup._missionText.Wired().Text);
            Assert.Equal(1, scene.Hud.Inits);
            Assert.True(scene.Arrow.ActiveSelf);
            Assert.Equal(0f, game.TimeScale);
            Assert.Equal(5000f, StaticData.Gold);        // a fresh game
        });

        play.Step("close the briefing", () =>
        {
            game.CloseBriefing();
            Assert.Equal(1f, game.TimeScale);
            Assert.False(scene.Hud.Info.GameObject.ActiveSelf);
        });

        var destination = new Vector3(0, 1.1f, 40);
        play.Step("drive to the destination", () =>
        {
            // The arrow needs a frame of running time before its direction is checked. A dot
            // product above 0.99 allows about 8 degrees off the +Z axis, along which the
            // destination lies.
            game.Host.Step();
            play.Check("the arrow to point at the destination",
                () => Vector3.Dot(scene.Arrow.Transform.TransformDirection(Vector3.UnitZ), Vector3.UnitZ) > 0.99f);
            PilotDriver.Drive(truck, destination);
            play.Until("the win popup is up", () => scene.Hud.WinPopup.GameObject.ActiveSelf, 20);
        });

        play.Step("the win pays, advances the map and saves", () =>
        {
            Assert.Equal(0f, game.TimeScale);
            // Mission 0 of Map1 pays 0 * 10 + 0 * 50 + 50 = 50 on top of the starting 5000.
            Assert.Equal(5050f, StaticData.Gold);
            Assert.Equal("50", scene.Hud.WinPopup._goldText.Wired().Text);
            Assert.Equal(1, game.World.Maps.maps[0]._mapProgress);
            Assert.Contains("WIN", game.Log);
            var saved = SaveFileReader.Read(File.OpenRead(game.World.SaveFile));
            Assert.Equal(5050f, saved.Gold);
            var maps = saved.maps.Present("the saved maps");
            Assert.Equal(1, maps[0].Present("the saved map 1")._mapProgress);
            Assert.False(maps[1].Present("the saved map 2")._unlock);
            Assert.Equal(0, Prefs.GetInt("Map1_0"));
        });

        play.Step("NEXT loads the same map's scene for mission 1, a timed delivery of 3 s", () =>
        {
            game.Click(scene.Hud.WinPopup._nextMissionButton.Wired());
            // The click has replaced the scene, and the variable must follow: the old scene's
            // popups and timer are no longer the ones on show.
            Assert.NotSame(scene, game.Scene);
            scene = game.Scene;
            Assert.Equal(1, StaticData.CurrentMission);
            Assert.IsType<DestinationPointOnTimeMission>(scene.Current);
            Assert.Equal(0f, game.TimeScale);             // paused at the briefing
            Assert.True(scene.Hud.Timer.GameObject.ActiveSelf);
            game.CloseBriefing();
        });

        play.Step("stand still until the time runs out", () =>
        {
            // After 2.5 of the 3 seconds the mission must still be open; the remaining half second
            // falls well within the limit of the wait below.
            play.Wait(2.5f);
            play.Check("no lose popup before the time is up", () => !scene.Hud.LosePopup.GameObject.ActiveSelf);
            play.Until("the lose popup is up", () => scene.Hud.LosePopup.GameObject.ActiveSelf, 2, () => scene.Hud.Timer.Text);
            Assert.Equal("00:00", scene.Hud.Timer.Text);
            Assert.Equal(0f, game.TimeScale);
            Assert.Equal(1, Prefs.GetInt("Map1_1"));
            Assert.Contains("LOSE", game.Log);
            Assert.Equal(5050f, StaticData.Gold);
            Assert.Equal(1, game.World.Maps.maps[0]._mapProgress);
        });

        play.Step("RETRY loads the mission again; losing again counts a second loss", () =>
        {
            // The retry builds a new scene with a full timer, but the loss count lives in the
            // preference store and goes on from 1 to 2.
            game.Click(scene.Hud.LosePopup.restartButton.Wired());
            scene = game.Scene;
            Assert.Equal(1, StaticData.CurrentMission);
            game.CloseBriefing();
            play.Until("the lose popup is up again", () => scene.Hud.LosePopup.GameObject.ActiveSelf, 5);
            Assert.Equal(2, Prefs.GetInt("Map1_1"));
            Assert.Contains("Map1_1 2 2", game.Log);
        });
    }
}

public class DamageLimitMissionTests
{
    [Fact]
    public void Hard_hits_count_once_per_cool_down_show_in_the_counter_and_fail_the_mission_at_the_limit()
    {
        // The destination is 200 units away and the truck is not driven, so the mission cannot be
        // won by arrival while the rocks fly.
        MissionSetup[] missions = [new(typeof(DestinationPointOnDamageLimitMission), VehicleType.Ural_1, new Vector3(0, 1.2f, 0), new Vector3(0, 3, 200), DamageLimit: 2)];
        using var game = new MissionGame(missions).Start();
        var hud = game.Scene.Hud;
        Assert.True(hud.CounterHolder.ActiveSelf);
        Assert.Equal("Damage: 0/2", hud.CounterLabel.Text);
        game.CloseBriefing();
        game.Host.StepSeconds(1);

        var truck = game.Scene.Player;
        // Sends a box at the truck's side from 6 units away. At 12 units per second it covers up
        // to 7.2 units in the 0.6 seconds stepped, enough to hit. Gravity is off to keep its path
        // level, the start is relative to the truck because earlier hits may have moved it, and
        // the rock is destroyed so that it cannot strike again during a later throw.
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

        // Throws follow each other every 0.6 seconds. Rock 2 hits about 0.6 seconds after Rock 1,
        // inside the cool-down. The log hits after about 1.2 seconds, when the cool-down is over,
        // so it is its name that keeps it from counting. Rock 3 hits after about 1.8 seconds and
        // counts.
        Throw("Rock 1");
        Assert.Equal("Damage: 1/2", hud.CounterLabel.Text);
        Throw("Rock 2");                                   // within the sensor's cool-down of 1 s
        Throw("CargoLog_1");                               // logs are no damage
        Assert.Equal("Damage: 1/2", hud.CounterLabel.Text);
        Assert.False(hud.LosePopup.GameObject.ActiveSelf);

        Throw("Rock 3");
        Assert.Equal("Damage: 2/2", hud.CounterLabel.Text);
        // The mission fails on reaching the limit, at 2 of 2, and not on passing it.
        Assert.True(hud.LosePopup.GameObject.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt("Map1_0"));
    }
}
