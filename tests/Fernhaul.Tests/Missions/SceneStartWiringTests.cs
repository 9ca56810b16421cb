/*
 * Drives a truck through a mud zone and checks that its drive extras hear of entering and of
 * leaving it. The extras and the zone are added once the scene has started; PilotDriver then
 * steers the truck while the test steps the host and samples the flag.
 */
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Machines;
using Fernhaul.Missions;
using Fernhaul.Tests.Data;
using Fernhaul.Scenarios;

namespace Fernhaul.Tests.Missions;

/// <summary>The mission scene hands the player's vehicle to the subsystems that act on it.</summary>
public class SceneStartWiringTests
{
    [Fact]
    public void Driving_into_mud_tells_the_player_vehicles_drive_extras_and_leaving_the_last_zone_ends_it()
    {
        using var game = new MissionGame().Start();
        var truck = game.Scene.Vehicles[VehicleType.Ural_1];
        var extras = truck.GameObject.AddComponent<OffroadCarController>();
        var events = new List<string>();
        extras.EnterToDirt = () => events.Add("enter");
        extras.ExitToDirt = () => events.Add("exit");
        var mud = new GameObject("Mud");
        mud.Transform.Position = truck.Transform.Position + new Vector3(0, 0, 12);
        // 6 m long and centred 12 m ahead, the zone lies 9 to 15 m in front of the truck, short of
        // the target at 30 m, so the truck must leave it again.
        mud.AddComponent<BoxCollider>().Size = new Vector3(8, 4, 6);
        mud.AddComponent<DirtTrigger>();
        game.CloseBriefing();

        PilotDriver.Drive(truck, truck.Transform.Position + new Vector3(0, 0, 30));
        var seenInDirt = false;
        for (var i = 0; i < 900 && events.Count < 2; i++)
        {
            game.Host.Step();
            // Sampled at each step, because the flag is off again by the end.
            seenInDirt |= extras.inDirt;
        }
        Assert.True(seenInDirt);
        Assert.Equal(["enter", "exit"], events);
        Assert.False(extras.inDirt);
    }
}
