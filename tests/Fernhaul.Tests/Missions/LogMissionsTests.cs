/*
 * Plays the log-counting missions in a headless host and checks the counter text, the win and lose
 * popups and, in places, the logged messages. Upload, Harvest and LostLogs build a LogMissionGame
 * whose callback sets up the mission while the scene loads, so nothing in the scene exists until
 * Start() has run; Start() also closes the briefing. The shorter tests then call the mission's
 * counting methods, move objects or let the time run out, while the two long plays hold the crane
 * sticks until a part reaches a given angle. Limits and distances here are matched to the crane,
 * felling head, zone and cargo bed built by LogMissionGame.
 */
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Fernhaul.Machines;
using Fernhaul.Missions;
using Fernhaul.Tests.Data;
using Fernhaul.Tests.Forest;
using Log = Fernhaul.Forest.Log;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Missions;

/// <summary>The log-count missions and the lost-logs delivery: counters, completion, failure, and whole plays with the sticks.</summary>
public class LogMissionsTests
{
    /// <summary>
    /// Vehicle start shared by the builders. The crane's reach and the ring of trees are worked out
    /// from this point, so moving it means moving the pile, the zone and the forest too.
    /// </summary>
    private static readonly Vector3 Start = new(0, 1.1f, 0);

    /// <summary>
    /// The kind must be UploadLogsMission or derive from it, or the cast in the callback throws.
    /// The time limit reaches timed missions only, and more runs last, when the zone and the target
    /// are already in place.
    /// </summary>
    private static LogMissionGame Upload(Type kind, int target, float timeLimit = 0, Action<LogMissionGame>? more = null) =>
        new LogMissionGame(new MissionSetup(kind, VehicleType.Logset, Start, new Vector3(0, 3, 300)), g =>
        {
            var mission = (UploadLogsMission)g.Scene.MissionList[0];
            mission._logAmountRequared = target;
            // The 6 m zone spans X 2 to 8 and Z -3 to 3. A 5 m boom swung to +X ends inside it,
            // while the pile at Z 4.7 lies outside. Three display logs beyond the target keep the
            // row from running out.
            mission._uploadZone = LogMissionGame.UploadZone(new Vector3(5, 1.5f, 0), target + 3);
            if (mission is UploadLogsOnTimeMission timed) timed._timeLimit = timeLimit;
            more?.Invoke(g);
        }, [VehicleType.Logset, VehicleType.Ural_1]);

    /// <summary>
    /// Builds either harvest kind. The bearings are a params list after the time limit, so a caller
    /// that wants trees has to pass a limit as well; without bearings the forest is empty, which is
    /// enough for tests that call OnTreeSawed themselves.
    /// </summary>
    private static LogMissionGame Harvest(Type kind, int target, float timeLimit = 0, params float[] bearings) =>
        new LogMissionGame(new MissionSetup(kind, VehicleType.TigercatLogger, Start, new Vector3(0, 3, 300)), g =>
        {
            var head = LogMissionGame.FellingHead(g.Scene.Vehicles[VehicleType.TigercatLogger]);
            if (g.Scene.MissionList[0] is HarvestMission h) h.sawedTreesAmountRequared = target;
            if (g.Scene.MissionList[0] is HarvestMissionOnTime t) { t.sawedTreesAmountRequared = target; t._timeLimit = timeLimit; }
            // The centre is dropped to ground level. The trees stand 6 m out, the same distance as
            // the head from its slewing column, so turning the column alone brings the head onto
            // them.
            LogMissionGame.Forest(Start with { Y = 0 }, bearings);
            _ = head;
        }, [VehicleType.TigercatLogger, VehicleType.Ural_1]);

    /// <summary>
    /// Calls OnLogUpload directly, without moving a log. The limit of 600 is far longer than the
    /// few steps taken, so the clock cannot end the mission first.
    /// </summary>
    [Fact]
    public void The_timed_upload_counts_each_log_into_its_counter_and_the_fourth_of_four_wins()
    {
        using var game = Upload(typeof(UploadLogsOnTimeMission), 4, timeLimit: 600).Start();
        var mission = (UploadLogsOnTimeMission)game.Mission;
        Assert.Equal("Logs: 0/4", game.Counter);
        Assert.True(game.Scene.Hud.CounterHolder.ActiveSelf);
        Assert.True(game.Scene.Arrow.ActiveSelf);
        Assert.True(game.Scene.Hud.Timer.GameObject.ActiveSelf);
        // The win is checked after each count short of the target, so a mission that finishes
        // early fails here and not at the end.
        foreach (var expected in new[] { "Logs: 1/4", "Logs: 2/4", "Logs: 3/4" })
        {
            mission.OnLogUpload();
            game.Host.Step();
            Assert.Equal(expected, game.Counter);
            Assert.False(game.Won);
        }
        mission.OnLogUpload();
        game.Host.Step();
        Assert.Equal("Logs: 4/4", game.Counter);
        Assert.True(game.Won);
        // The arrow faces the zone (at +X from the machine).
        Assert.True(Vector3.Dot(game.Scene.Arrow.Transform.Forward, Vector3.UnitX) > 0.9f);
    }

    [Fact]
    public void A_harvest_of_three_wins_on_the_third_tree_and_a_timed_harvest_whose_time_runs_out_is_lost()
    {
        // Each game has its own using block, so the first world is disposed before the second is
        // built.
        using (var game = Harvest(typeof(HarvestMission), 3).Start())
        {
            var mission = (HarvestMission)game.Mission;
            Assert.Equal("Logs: 0/3", game.Counter);
            mission.OnTreeSawed();
            mission.OnTreeSawed();
            game.Host.Step();
            Assert.False(game.Won);
            mission.OnTreeSawed();
            game.Host.Step();
            Assert.Equal("Logs: 3/3", game.Counter);
            Assert.True(game.Won);
        }
        using (var game = Harvest(typeof(HarvestMissionOnTime), 3, timeLimit: 2).Start())
        {
            ((HarvestMissionOnTime)game.Mission).OnTreeSawed();
            // One tree of three has been counted, which leaves the mission short of its target
            // when the limit of 2 runs out.
            Assert.True(game.Host.StepUntil(() => game.Lost, 60 * 4));
            Assert.False(game.Won);
            Assert.Contains("LOSE", game.World.Log.Select(l => l.Message));
        }
    }

    /// <summary>
    /// Shows that the destination stays inert until the load is complete, by putting the forwarder
    /// on it both before and after the fifth log.
    /// </summary>
    [Fact]
    public void The_forwarder_destination_stays_hidden_until_the_fifth_log_and_then_entering_it_wins()
    {
        DestinationPoint destination = null!;
        LogHolder bed = null!;
        using var game = new LogMissionGame(new MissionSetup(typeof(DestinationPointByForwarderMission), VehicleType.Forwarder, Start, new Vector3(0, 3, 40)), g =>
        {
            var mission = (DestinationPointByForwarderMission)g.Scene.MissionList[0];
            // The reference is kept from the callback so the test can still ask about the point
            // while it is hidden.
            destination = mission.GetComponentInChildren<DestinationPoint>(true).Present("the destination");
            mission._destinationPoint = destination;
            mission.logsAmountRequared = 5f;
            var forwarder = g.Scene.Vehicles[VehicleType.Forwarder];
            var load = new GameObject("LoadSpace");
            load.Transform.SetParent(forwarder.Transform, false);
            var box = load.AddComponent<BoxCollider>();
            box.Size = new Vector3(2, 2, 3);
            box.IsTrigger = true;
            bed = load.AddComponent<LogHolder>();
        }, [VehicleType.Forwarder]).Start();

        var mission = (DestinationPointByForwarderMission)game.Mission;
        var forwarder = game.Scene.Vehicles[VehicleType.Forwarder];
        Assert.Equal("Logs: 0/5", game.Counter);
        Assert.False(destination.GameObject.ActiveSelf);
        Assert.False(game.Scene.Arrow.ActiveSelf);

        for (var i = 1; i <= 4; i++) mission.OnTreeLoaded();
        Assert.Equal("Logs: 4/5", game.Counter);
        // With four of five logs the forwarder is set right on the hidden destination; ten steps
        // there must neither win nor reveal it.
        forwarder.Transform.Position = destination.Transform.Position;
        game.Host.Step(10);
        Assert.False(game.Won);
        Assert.False(destination.GameObject.ActiveSelf);

        // The forwarder has to leave before the fifth log counts. Otherwise it would already stand
        // inside when the destination appears, and the last move would not be an entry.
        forwarder.Transform.Position = Start;
        game.Host.Step(10);
        mission.OnTreeLoaded();
        // No step is taken after OnTreeLoaded, so the counter, the destination and the arrow must
        // all change within the call itself.
        Assert.Equal("Logs: 5/5", game.Counter);
        Assert.True(destination.GameObject.ActiveSelf);
        Assert.True(game.Scene.Arrow.ActiveSelf);
        forwarder.Transform.Position = destination.Transform.Position;
        Assert.True(game.Host.StepUntil(() => game.Won, 30));
        _ = bed;
    }

    /// <summary>
    /// The limit is how many lost logs fail the delivery, and trackIsEmpty marks a mission authored
    /// without a load.
    /// </summary>
    private static LogMissionGame LostLogs(int limit, VehicleType authored = VehicleType.Ural_1, bool trackIsEmpty = false) =>
        new LogMissionGame(new MissionSetup(typeof(DestinationPointOnLostLogsMission), authored, Start, new Vector3(0, 3, 200)), g =>
        {
            var mission = (DestinationPointOnLostLogsMission)g.Scene.MissionList[0];
            mission._logsLimit = limit;
            mission._trackIsEmpty = trackIsEmpty;
            // The fuel truck gets a cargo bed as well, so a test that finds its logs hidden has
            // real logs to look at.
            foreach (var v in g.Scene.Vehicles.Values) LogMissionGame.CargoArea(v);
        }, [VehicleType.Ural_1, VehicleType.FuelTruck]);

    /// <summary>
    /// The first text is the counter at the start, and each further text stands for one lost log.
    /// Limit 2 therefore loses two logs and fails on the second; limit 0 loses one and fails at
    /// once, its text going from 0/1 to 1/0.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { "Logs: 0/2", "Logs: 1/2", "Logs: 2/2" })]
    [InlineData(0, new[] { "Logs: 0/1", "Logs: 1/0" })]
    public void Logs_falling_off_the_load_count_up_to_the_limit_which_fails_the_delivery(int limit, string[] texts)
    {
        using var game = LostLogs(limit).Start();
        var truck = game.Scene.Vehicles[VehicleType.Ural_1];
        var cargo = truck.GetComponentInChildren<LogController>().Present("the truck's load");
        Assert.All(cargo.logs, l => Assert.True(l.Present("a log of the load").GameObject.ActiveSelf)); // the loaded start
        Assert.Equal(texts[0], game.Counter);

        // Counting from 1 lets the same index pick the log and the text expected after its loss;
        // log 0 stays on the bed.
        for (var i = 1; i < texts.Length; i++)
        {
            // Checked before each loss, so the failure has to come from the last log and no
            // earlier one.
            Assert.False(game.Lost);
            var log = cargo.logs[i].Wired();
            log.SetParent(null, true);
            // The cargo logs are kinematic and will not fall by themselves. Six metres carries the
            // log clear of a bed box only 2.4 m wide.
            log.Position += new Vector3(6, 0, 0);          // bounced off the bed
            game.Host.Step(2);
            Assert.Equal(texts[i], game.Counter);
        }
        Assert.True(game.Lost);
    }

    /// <summary>
    /// The rows vary one condition at a time: a loaded log truck shows its logs, the same truck
    /// authored empty hides them, and a fuel truck hides them although it is not marked empty.
    /// </summary>
    [Theory]
    [InlineData(VehicleType.Ural_1, false, true)]
    [InlineData(VehicleType.Ural_1, true, false)]
    [InlineData(VehicleType.FuelTruck, false, false)]
    public void Only_a_log_truck_mission_authored_loaded_starts_with_its_load_shown(VehicleType authored, bool trackIsEmpty, bool shown)
    {
        using var game = LostLogs(3, authored, trackIsEmpty).Start();
        // The vehicle comes from the mission, not from the authored type, so the check follows
        // whichever one the mission really uses.
        var cargo = game.Mission._currentVehicle.Present("the mission's vehicle").GetComponentInChildren<LogController>().Present("the vehicle's load");
        Assert.All(cargo.logs, l => Assert.Equal(shown, l.Present("a log of the load").GameObject.ActiveSelf));
    }

    /// <summary>
    /// Covers running out of time with the count still at zero; the counter must keep its starting
    /// text.
    /// </summary>
    [Fact]
    public void A_timed_upload_that_loads_nothing_is_lost_when_the_time_is_up()
    {
        using var game = Upload(typeof(UploadLogsOnTimeMission), 2, timeLimit: 3).Start();
        Assert.True(game.Host.StepUntil(() => game.Lost, 60 * 5));
        Assert.Equal("Logs: 0/2", game.Counter);
    }

    // ---- whole plays with the sticks ----------------------------------------------------------------

    [Fact]
    public void Craning_two_logs_from_the_pile_into_the_upload_zone_with_the_sticks_wins_the_upload()
    {
        var logs = new List<Log>();
        using var game = Upload(typeof(UploadLogsMission), 2, more: g =>
        {
            LogMissionGame.Crane(g.Scene.Vehicles[VehicleType.Logset]);
            foreach (var x in new[] { -0.2f, 0.2f })
            {
                // Placed where the lowered grapple ends. The boom pivots at 1.1 + 1 = 2.1 m; at
                // its 20 degree limit the 5 m boom reaches 5 × cos 20 = 4.7 m out and 5 × sin 20 =
                // 1.7 m down, about 0.4 m above the ground.
                var log = LogHolderTests.MakeLog("PileLog_" + logs.Count, new Vector3(x, 0.45f, 4.7f));
                log.GameObject.AddComponent<LogLogic>().isNeedFallOnStart = true;
                logs.Add(log);
            }
        }).Start();
        var machine = game.Scene.Vehicles[VehicleType.Logset];
        var hook = machine.GetComponentInChildren<LoggerHook>().Present("the grapple");
        var column = machine.Transform.Child("Column");
        var boom = column.Child("MainBoom");
        var claw = hook.Transform.Child("ClawMaster");
        var input = game.Input;
        game.Host.Step(30);   // the pile settles

        for (var n = 1; n <= 2; n++)
        {
            // Exact comparison works because the parts stop on the limits set in Crane: 5 and 55
            // degrees for the claw, 20 for the lowered boom. Changing those limits means changing
            // these numbers. The claw must open before the boom comes down, or it cannot close
            // round a log.
            Assert.True(input.Hold("RightJoyHorizontal", -1, () => claw.LocalEulerAngles.Z == 5f), "the claw did not open");
            Assert.True(input.Hold("LeftJoyVertical", 1, () => boom.LocalEulerAngles.X == 20f), "the boom did not come down");
            Assert.True(input.Hold("RightJoyHorizontal", 1, () => claw.LocalEulerAngles.Z == 55f), "the claw did not close");
            Assert.Equal(LoggerHook.LoggerHookState.Busy, hook.State);
            var held = hook.GrabbedLog.Present("the held log");
            // Either log of the pile may be caught first, so the test asks only that it is one of
            // them.
            Assert.Contains(held, logs);

            // Raised angles wrap below 360, so under 350 means more than 10 degrees above level.
            // The load is lifted before the swing.
            Assert.True(input.Hold("LeftJoyVertical", -1, () => boom.LocalEulerAngles.X is > 300f and < 350f), "the boom did not rise");
            // At 90 degrees the grapple points along +X, over the zone; the column's limit of 110
            // leaves room to get there.
            Assert.True(input.Hold("LeftJoyHorizontal", 1, () => column.LocalEulerAngles.Y is >= 90f and < 180f), "the crane did not swing");
            Assert.Same(hook.Transform, held.Transform.Parent);
            input.Set("RightJoyHorizontal", -1);           // open over the zone
            game.Host.Step();
            input.Set("RightJoyHorizontal", 0);
            game.Host.Step();
            // The log must be gone, not merely released: an engine object tests false once it no
            // longer exists.
            Assert.False(held);
            Assert.Equal($"Logs: {n}/2", game.Counter);

            if (n == 2) break;                               // won: the win popup pauses the game
            // Two ranges are needed because a step past zero wraps to just under 360 and would
            // miss the small one.
            Assert.True(input.Hold("LeftJoyHorizontal", -1, () => column.LocalEulerAngles.Y is < 0.7f or > 300f), "the crane did not swing back");
        }
        Assert.True(game.Won);
        Assert.Contains("WIN", game.World.Log.Select(l => l.Message));
    }

    /// <summary>
    /// Fells three trees 40 degrees apart by slewing one way, so the head meets them one after
    /// another.
    /// </summary>
    [Fact]
    public void Felling_three_trees_with_the_head_and_its_saw_wins_the_harvest()
    {
        using var game = Harvest(typeof(HarvestMission), 3, 0, 40, 80, 120).Start();
        var machine = game.Scene.Vehicles[VehicleType.TigercatLogger];
        var saw = machine.GetComponentInChildren<HarvesterSaw>().Present("the felling head");
        var ready = 0;
        saw.SawIsReady += () => ready++;
        var sawed = 0;
        saw.TreeSawed += () => sawed++;
        game.Host.Step(10);

        for (var n = 1; n <= 3; n++)
        {
            // SawIsReady is raised by the head, and comparing with the count from before the slew
            // makes the hold end on a new tree, not on the previous one.
            var before = ready;
            Assert.True(game.Input.Hold("LeftJoyHorizontal", 1, () => ready > before, 60 * 10), $"tree {n} was never held");
            Assert.NotNull(saw.grabbedTree.Present("the held tree").GetComponent<TreeIds>());
            saw.SawEnable();                                 // the saw button
            game.Host.Step();
            Assert.Equal(n, sawed);
            Assert.Equal($"Logs: {n}/3", game.Counter);
        }
        Assert.True(game.Host.StepUntil(() => game.Won, 10));
        // Each felling must leave exactly one physical tree behind, so the felled trees are
        // counted in the scene as well as by the event.
        Assert.Equal(3, GameObject.FindAll<Tree>().Count(t => t.Name == ObjectsPhysicsAdd.PhysicalTreeName));
    }
}
