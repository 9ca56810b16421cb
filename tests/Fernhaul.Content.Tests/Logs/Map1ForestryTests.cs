/*
 * Checks how the forestry missions are laid out and scored, against the figures in Map1Missions
 * and Map1Forestry. The placement tests open a mission on a headless host, let the physics run and
 * measure distances, slopes and logs. The road tests hand the truck to a DrivePilot through an
 * AutoplayRun, play until a place on the road or an outcome is reached, and then look at damage,
 * lost logs, mud or splashes. The last test builds a small scene of its own to pin down what
 * counts as arriving. Horizontal distances go through Flat.
 */
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Fernhaul.Hud;
using Fernhaul.Missions;
using Log = Fernhaul.Forest.Log;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests.Logs;

/// <summary>The crane and felling missions of Map 1 as placed: machines, piles, zones, the cutting block, and the lost-logs delivery.</summary>
public class Map1ForestryTests
{
    /// <summary>
    /// Built from the table's length, so a mission added to the table is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<int> Missions => [.. Enumerable.Range(0, Map1Missions.Table.Length)];

    [Theory]
    [MemberData(nameof(Missions))]
    public void Every_mission_starts_and_runs_a_few_seconds_without_a_warning(int index)
    {
        using var host = BakedContent.Host().OpenMission(index).ClickBriefingOk();
        host.StepSeconds(3);
        // The comparison takes in the levels above Warning as well, and the joined lines tell
        // which message failed the test.
        var warnings = host.Runtime.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.ToString()).ToList();
        Assert.True(warnings.Count == 0, string.Join("\n", warnings));
        Assert.False(Running.Game.IsResolved, "the mission ended by itself");
    }

    [Theory]
    [InlineData(1, VehicleType.Logset)]
    [InlineData(2, VehicleType.TigercatLogger)]
    [InlineData(5, VehicleType.Forwarder)]
    [InlineData(10, VehicleType.Logset)]
    public void A_crane_mission_starts_without_warnings_its_machine_still_on_its_pad_and_its_pile_settled_in_reach(int index, VehicleType type)
    {
        using var host = BakedContent.Host().OpenMission(index).ClickBriefingOk();
        // Read before any further stepping, so this covers what was logged while the mission
        // opened.
        var warnings = host.Runtime.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.ToString()).ToList();
        Assert.True(warnings.Count == 0, string.Join("\n", warnings));
        var mission = MissionSteps.Mission;
        var machine = mission.PlayerVehicle();
        Assert.Equal(type, machine.vehicleType);
        Assert.Equal(Map1Missions.Table[index].Briefing, mission._MissionText);

        host.StepSeconds(2);                         // the pile has dropped the 0.2 m it was authored above the ground
        // The pile and the machine are recorded after two seconds and compared three seconds
        // later, so the first drop does not count as rolling or sinking.
        var pile = mission.GetComponentsInChildren<Log>();
        var settled = pile.Select(l => l.Transform.Position).ToArray();
        var parked = machine.Transform.Position;
        host.StepSeconds(3);
        // Neither bouncing nor sinking: the machine stands where it settled, upright, at rest.
        Assert.True(Vector3.Distance(parked, machine.Transform.Position) < 0.03f, $"the machine moved from {parked} to {machine.Transform.Position}");
        // Measured from the authored start point, so it includes the drop onto the wheels and gets
        // 0.3 m, ten times the allowance for moving once settled.
        Assert.True(Vector3.Distance(mission._startPoint.Wired().Position, machine.Transform.Position) < 0.3f);
        Assert.True(machine.Transform.Up.Y > 0.999f);
        Assert.True(machine.Require<Rigidbody>().Velocity.Length() < 0.05f);
        // The pile lies still on the ground, outside the zone and within the crane's reach.
        for (var i = 0; i < pile.Length; i++)
            Assert.True(Vector3.Distance(settled[i], pile[i].Transform.Position) < 0.05f, $"{pile[i].Name} rolled from {settled[i]} to {pile[i].Transform.Position}");
        // May find nothing on a machine without a crane. The reach check below is then skipped,
        // while an upload mission insists on a column.
        var column = machine.Transform.Find("Column");
        if (mission is UploadLogsMission upload)
        {
            Assert.Equal(Map1Missions.Table[index].Target, upload._logAmountRequared);
            Assert.Equal(Map1Forestry.PileSize(Map1Missions.Table[index].Kind, upload._logAmountRequared), pile.Length);
            var zone = upload._uploadZone.Wired();
            Assert.True(zone.Transform.IsChildOf(mission.Transform));
            // Beds show their first log at index 1, so a target of 4 uses entries up to index 4
            // and needs a list of five.
            Assert.True(zone.logController.Wired().logs.Count >= upload._logAmountRequared + 1);
            // The same 4 to 8 m ring the pile has to lie in, so the crane can serve both without
            // the machine moving.
            Assert.InRange(Flat(zone.Transform.Position - column.Present("the crane's column").Position), 4, 8);
            Assert.All(pile, l => Assert.True(Flat(l.Transform.Position - zone.Transform.Position) > 5, $"{l.Name} lies by the zone"));
        }
        if (mission is DestinationPointByForwarderMission forwarder)
        {
            Assert.Equal(7, pile.Length);
            // The destination has to start switched off, as the forwarder is to be loaded first.
            Assert.False(forwarder._destinationPoint.Wired().GameObject.ActiveSelf);
        }
        // Assert.All passes on an empty pile, which is why the branches above check the number of
        // logs.
        if (column) Assert.All(pile, l => Assert.InRange(Flat(l.Transform.Position - column.Position), 4, 8));
        Assert.All(pile, l => Assert.True(l.Transform.IsChildOf(mission.Transform)));
    }

    [Fact]
    public void The_harvester_faces_a_block_of_at_least_eight_markers_on_gentle_ground_within_fifty_metres()
    {
        using var host = BakedContent.Host().OpenMission(2).ClickBriefingOk();
        var start = MissionSteps.Mission._startPoint.Wired();
        var terrain = InScene.First<Terrain>();
        var markers = InScene.Object(Map1Forestry.BlocksRoot).GetComponentsInChildren<TreeIds>();
        var ahead = markers.Where(m =>
        {
            // In the start point's own frame positive Z is ahead. A marker at (10, 0, 30) is kept,
            // being 31.6 away; one at (0, 0, -5) lies behind and is dropped.
            var local = start.InverseTransformPoint(m.Transform.Position);
            return local.Z > 0 && local.Length() < 50;
        }).ToList();
        Assert.True(ahead.Count >= 8, $"{ahead.Count} markers ahead");
        foreach (var m in ahead)
        {
            var p = m.Transform.Position;
            Assert.Equal(ForestPieces.MarkerTag, m.GameObject.Tag);
            // Each stands on its terrain tree, on ground below 20°.
            Assert.NotNull(terrain.Data);
            // The marker's id picks its tree from the terrain data. The positions must match
            // exactly, with no tolerance, so a marker set merely near its tree fails.
            Assert.Equal(terrain.TreeWorldPosition(terrain.Data.TreeInstances[m.Id]), p);
            // The normal is looked up by fractions from 0 to 1 across the terrain, hence the
            // offset and the division: on ground 200 m wide that starts at x = -100, x = 50
            // becomes 0.75.
            var n = terrain.Data.GetInterpolatedNormal((p.X - terrain.Transform.Position.X) / terrain.Data.Size.X, (p.Z - terrain.Transform.Position.Z) / terrain.Data.Size.Z);
            // The Y of a unit normal is the cosine of the slope, so flatter ground gives a larger
            // value; 20 degrees is about 0.94.
            Assert.True(n.Y > MathF.Cos(20 * MathF.PI / 180), $"{m.Name} stands on a slope");
        }
    }

    [Theory]
    [InlineData(6, 4)]       // the rough track to the landing
    [InlineData(12, 3)]      // steep and bumpy from the upper cutting to the sawmill
    public void A_lost_logs_delivery_is_lost_when_its_limit_of_logs_falls_off_the_load(int index, int limit)
    {
        using var host = BakedContent.Host().OpenMission(index).ClickBriefingOk();
        var mission = (DestinationPointOnLostLogsMission)MissionSteps.Mission;
        Assert.Equal(limit, mission._logsLimit);
        var truck = mission.PlayerVehicle();
        var cargo = truck.RequireInChildren<LogController>();
        Assert.All(cargo.logs, l => Assert.True(l.Present("a load log").GameObject.ActiveInHierarchy));   // the truck starts loaded
        Assert.Equal($"Logs: 0/{limit}", MissionSteps.Counter);
        host.StepSeconds(1);
        Assert.Equal($"Logs: 0/{limit}", MissionSteps.Counter);                          // a settled load loses nothing

        // Hard jolts throw logs off the back of the bed (the stakes hold the sides), one after the
        // other: the top log, then the bottom row.
        var thrown = new[] { 5, 1, 2, 3 }.Take(limit).Select(i => cargo.logs[i].Present($"load log {i}").Require<Rigidbody>()).ToList();
        for (var i = 0; i < thrown.Count; i++)
        {
            // Checked before each throw, so the mission must outlast every loss short of its
            // limit.
            Assert.False(Running.Game.IsResolved);
            // Adds to the log's own velocity 10 m/s towards the truck's rear and a small upward
            // kick.
            thrown[i].Velocity += new Vector3(0, 1.5f, 0) - truck.Transform.Forward * 10;
            var expected = $"Logs: {i + 1}/{limit}";
            // Waits for this exact text, so a throw that took two logs off at once could skip past
            // it and fail.
            Assert.True(host.StepUntil(() => MissionSteps.Counter == expected, 180), $"log {i + 1} did not count as lost: {MissionSteps.Counter}");
        }
        Assert.True(host.StepUntil(() => Running.Game.IsResolved, 30));
        Assert.True(InScene.First<LosePopup>().GameObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(12)]
    public void Truck_0_driven_with_care_crosses_the_bumps_of_a_lost_logs_road_keeping_its_whole_load(int index)
    {
        // The drive pilot, who goes gently while the lost logs are counted.
        using var run = Fernhaul.Content.Tests.Autoplay.AutoplayRun.Start(index);
        run.Pilot<Fernhaul.Autoplay.DrivePilot>();
        var mission = (DestinationPointOnLostLogsMission)Running.Mission;
        // Single throws unless exactly one stretch is listed for the mission; from and to are
        // metres along that road.
        var (_, road, from, to) = Map1Forestry.RoughStretches.Single(s => s.Mission == index);
        // A set, because it is searched for every wheel that touches a box collider, again and
        // again during the drive.
        var bumps = mission.Transform.Child("Bumps").Children.Select(b => b.Require<BoxCollider>()).ToHashSet();
        Assert.NotEmpty(bumps);
        var truck = mission.PlayerVehicle();
        // Projects the truck's horizontal position onto the road, giving its progress in metres
        // whatever its height or sideways offset.
        float Along() => road.Closest(new Vector2(truck.Transform.Position.X, truck.Transform.Position.Z)).Along;
        var wheels = truck.GetComponentsInChildren<WheelCollider>();
        var onBumps = 0;
        // Down the road from the pad over the whole stretch, to 15 m past its last bump.
        var through = run.PlayUntil(() => Along() < from - 15 || Running.Game.IsResolved, 50 * 150, _ =>
        {
            // Adds one for each wheel on a bump at each call, so it counts contacts, not bumps:
            // four wheels over ten calls make 40.
            foreach (var w in wheels) if (w.GetGroundHit(out var hit) && hit.Collider is BoxCollider box && bumps.Contains(box)) onBumps++;
        });

        Assert.True(through, $"the truck stopped at {Along():0} m along {road.Name}, the bumps from {from} to {to} m");
        // Without this, a truck that steered round the bumps would keep its load and prove
        // nothing.
        Assert.True(onBumps > 0, "the wheels never ran over a bump");
        Assert.False(Running.Game.IsResolved);
        Assert.Equal(0, mission.LogsCounter);
    }

    [Fact]
    public void The_narrow_pass_has_rocks_a_careful_driver_passes_unhurt_and_a_hard_hit_on_one_counts()
    {
        using var run = Fernhaul.Content.Tests.Autoplay.AutoplayRun.Start(11);
        run.Pilot<Fernhaul.Autoplay.DrivePilot>();
        var mission = (DestinationPointOnDamageLimitMission)Running.Mission;
        var (_, road, from, to) = Map1Forestry.RockyStretches.Single(s => s.Mission == 11);
        var rocks = mission.Transform.Child("Rocks").Children.ToList();
        Assert.True(rocks.Count >= 8, $"{rocks.Count} rocks");
        var truck = mission.PlayerVehicle();
        float Along() => road.Closest(new Vector2(truck.Transform.Position.X, truck.Transform.Position.Z)).Along;

        // This truck drives towards larger distances, so to is the end it passes last and the
        // margin is added to it.
        Assert.True(run.PlayUntil(() => Along() > to + 10 || Running.Game.IsResolved, 50 * 200),
            $"the truck stopped at {Along():0} m along {road.Name}, the rocks from {from} to {to} m");
        var damage = mission.Damage.Wired();
        Assert.Equal(0, damage.DamageAmount);

        // Straight into a rock at 30 km/h: a hit.
        var rock = rocks[rocks.Count / 2].Position;
        var body = truck.Require<Rigidbody>();
        // Sets the truck 8 m short of the rock along world Z and a little above it. At 8.5 m/s it
        // covers that in under a second, well within the two seconds stepped below.
        var start = rock + new Vector3(0, 1.2f, -8);
        // With no rotation the truck faces along positive Z, the direction of the velocity set
        // next.
        truck.Transform.SetPositionAndRotation(start, Quaternion.Identity);
        body.Velocity = new Vector3(0, 0, 8.5f);
        // Any spin left from the drive would turn the truck off its straight line to the rock.
        body.AngularVelocity = Vector3.Zero;
        run.Host.StepSeconds(2);
        // Exactly one: a crash must count once, however many steps the contact lasts.
        Assert.Equal(1, damage.DamageAmount);
    }

    [Fact]
    public void The_rail_siding_delivery_crosses_mud_on_its_way_and_the_last_instruction_says_the_waiting_truck()
    {
        // The wording is checked on table entry 10, the crane mission, while the drive below is
        // mission 13.
        Assert.Contains("waiting truck", Map1Missions.Table[10].Briefing, StringComparison.Ordinal);
        using var run = Fernhaul.Content.Tests.Autoplay.AutoplayRun.Start(13);
        run.Pilot<Fernhaul.Autoplay.DrivePilot>();
        var truck = Running.Mission.PlayerVehicle();
        var extras = truck.Require<Fernhaul.Machines.OffroadCarController>();
        var inMud = false;
        // The flag is latched with |= because the truck may be out of the mud again by the time
        // the game resolves.
        Assert.True(run.PlayUntil(() => Running.Game.IsResolved, 50 * 350, _ => inMud |= extras.inDirt));
        Assert.True(inMud, "the truck never drove through mud");
        // A lost mission is resolved as well, so the win popup is what tells the two apart.
        Assert.True(InScene.First<WinPopup>().GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Driving_into_the_hill_roads_mud_flashes_dirt_splashes_on_the_screen()
    {
        using var run = Fernhaul.Content.Tests.Autoplay.AutoplayRun.Start(7);
        run.Pilot<Fernhaul.Autoplay.DrivePilot>();
        var splashes = Running.Game.dirtSplashes;
        // Checked first, because the All below would pass on an empty array.
        Assert.True(splashes.Length >= 4);
        Assert.All(splashes, s => Assert.False(s.ActiveSelf));
        var extras = Running.Mission.PlayerVehicle().Require<Fernhaul.Machines.OffroadCarController>();
        Assert.True(run.PlayUntil(() => extras.inDirt, 50 * 150), "the truck never reached the mud");
        // A quarter of a second on, a splash must already be up and still be more than half
        // opaque.
        run.Host.StepSeconds(0.25f);
        var shown = splashes.Where(s => s.ActiveInHierarchy).Select(s => s.Require<Fernhaul.Engine.UI.Image>()).ToList();
        Assert.NotEmpty(shown);
        Assert.Contains(shown, i => i.Color.A > 0.5f);
    }

    [Fact]
    public void A_log_held_on_the_machine_entering_a_destination_is_not_the_machine_arriving()
    {
        using var host = new HeadlessHost();
        DestinationPoint point = null!;
        GameObject machine = null!, held = null!;
        host.LoadScene(_ =>
        {
            var area = new GameObject("Destination");
            // With the size set below, the area spans z 13 to 27 and y 0 to 6.
            area.Transform.Position = new Vector3(0, 3, 20);
            var box = area.AddComponent<BoxCollider>();
            box.Size = new Vector3(14, 6, 14);
            box.IsTrigger = true;
            point = area.AddComponent<DestinationPoint>();
            machine = new GameObject("Loader") { Tag = DestinationPoint.PlayerTag };
            machine.AddComponent<BoxCollider>().Size = new Vector3(2.4f, 1.3f, 7.6f);
            // Kinematic, so the machine stays exactly where the test puts it and no force moves
            // it.
            machine.AddComponent<Rigidbody>().IsKinematic = true;
            // A log in the grapple: a kinematic trigger riding on the machine, 9 m out.
            held = new GameObject("PileLog_1") { Tag = Log.LogTag };
            held.Transform.SetParent(machine.Transform, false);
            held.Transform.LocalPosition = new Vector3(0, 2, 9);
            var capsule = held.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.2f;
            capsule.IsTrigger = true;
            // The log has a body, a collider and a tag of its own although it is a child of the
            // machine, so the area has to tell the two apart.
            held.AddComponent<Rigidbody>().IsKinematic = true;
            held.AddComponent<Log>();
        });
        var arrivals = 0;
        // Counts arrivals where a flag would do for one, so a second report of the same arrival
        // would fail too.
        point.OnTargetCarEnter += () => arrivals++;
        // Lets the scene run with both objects outside the area, so that the moves below are real
        // entries.
        host.Step(2);

        // The machine's box ends at z 5 + 3.8 = 8.8, short of the area's edge at 13, while the log
        // sits at z 14, inside it.
        machine.Transform.Position = new Vector3(0, 0, 5);          // only the held log reaches into the area
        host.Step(3);
        Assert.Equal(0, arrivals);
        // Now the box spans z 14.2 to 21.8 and lies wholly within the area.
        machine.Transform.Position = new Vector3(0, 0, 18);         // the machine itself drives in
        host.Step(3);
        Assert.Equal(1, arrivals);
    }

    /// <summary>
    /// Leaves the height out, so a log lower than the column's foot is not counted as farther away:
    /// (3, 10, 4) gives 5.
    /// </summary>
    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
