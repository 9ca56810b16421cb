/*
 * Builds a one-row mission table into a scene, writes that scene to bytes, loads the bytes in a
 * second host and checks the mission that comes out. Only the byte array passes between the two
 * hosts, so each value asserted has survived the write and the read.
 */
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests;

/// <summary>Mission kinds a map's table authors, through a scene file as a bake writes it.</summary>
public class MissionTableTests
{
    [Fact]
    public void A_timed_harvest_row_becomes_a_timed_harvest_with_its_target_limit_and_start()
    {
        MissionRow[] table = [new(0, MissionKind.HarvestOnTime, VehicleType.TigercatLogger, "Start", "", false, 240, "Fell four trees in 4:00.", Target: 4)];
        byte[] file;
        using (var author = new HeadlessHost())
        {
            author.LoadScene(_ =>
            {
                var start = new GameObject("Start").Transform;
                start.Position = new Vector3(3, 0, 4);
                var manager = new GameObject("MissionManager").AddComponent<MissionManager>();
                // The lookup ignores the name it is given and returns the one start transform.
                Map1Missions.Build(manager, _ => start, table);
            }, "Map");
            file = SceneFile.WriteScene(author.Runtime.Scenes.Active);
        }

        using var host = new HeadlessHost();
        host.Runtime.Scenes.LoadNow(new SceneFileSource("Map", "map.json", file, GameContent.Types));
        var mission = Assert.IsType<HarvestMissionOnTime>(Assert.Single(Running.Missions.gameMissions));
        Assert.Equal(4, mission.sawedTreesAmountRequared);
        Assert.Equal(240f, mission._timeLimit);
        // Comparing positions shows that the reference to the start object was restored, with its
        // transform.
        Assert.Equal(new Vector3(3, 0, 4), mission._startPoint.Wired().Position);
    }
}
