/*
 * Plays crane and felling missions on a headless host with held keys and, for the saw, a tap on
 * the screen, then checks the counter, the popups and the end state. The tests open a mission,
 * click the briefing away, let the physics settle, and only then switch to crane work and drive.
 * CraneWork does this set-up for the truck and bunk tests and hands its crane and bed to Load,
 * which opens, reaches, grabs, raises, slews and lets go for one log after another. That order
 * matters, as each move starts from the pose the last one left. The harvest test drives the head
 * of a different machine instead.
 */
using Fernhaul.Engine;
using Key = Fernhaul.Engine.Key;
using Fernhaul.Hud;
using Fernhaul.Engine.UI;
using Fernhaul.Forest;
using Fernhaul.Machines;
using Fernhaul.Missions;
using Log = Fernhaul.Forest.Log;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests.Logs;

/// <summary>The crane and felling missions of Map 1 played headless on the baked scene, from the keyboard.</summary>
public class LogMissionPlayTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public void The_first_crane_lesson_is_won_by_craning_three_logs_from_the_pile_into_the_zone_on_the_keys()
    {
        using var host = BakedContent.Host().OpenMission(1).ClickBriefingOk();
        var mission = (UploadLogsMission)MissionSteps.Mission;
        var machine = mission.PlayerVehicle().GameObject;
        var play = new Scenario(host).Watch("counter", () => MissionSteps.Counter).Watch("loader", () => machine.Transform.Position);
        var crane = play.Step("let the pile settle and switch to crane work", () =>
        {
            host.StepSeconds(1);
            host.SwitchMode();
            Assert.True(Running.Hud.leftJoi.Wired().GameObject.ActiveInHierarchy);
            return new CraneDriver(host, machine) { Trace = output.WriteLine };
        });
        // Added after the first step, since the grip can be read only once that step has returned
        // the crane.
        play.Watch("grapple", () => crane.Grip);
        var zone = mission._uploadZone.Wired().Transform.Position;
        // Taken after the settling second, so the loader's drop onto its wheels does not use up
        // the 0.1 m it is allowed at the end.
        var parked = machine.Transform.Position;

        for (var n = 1; n <= 3; n++)
        {
            play.Step($"log {n}: from the pile into the zone", () =>
            {
                // Picks the log that needs the smallest turn from where the crane now points, the
                // short way round: with the column at 10 degrees, a log at 350 is 20 away, not
                // 340. The pile is looked up again for each log because those the zone took are
                // gone.
                var pile = mission.GetComponentsInChildren<Log>().OrderBy(l => MathF.Abs(Machines.MovingPart.ShortestDelta(crane.ColumnAngle, crane.BearingTo(l.Transform.Position)))).ToList();
                Assert.NotEmpty(pile);
                var log = pile[0];
                Assert.True(crane.OpenClaws(), "the claws did not open");
                // Reach stops on whichever log lies between the claws, which can be a neighbour of
                // the one asked for.
                Assert.True(crane.Reach(log), $"the grapple did not get round {log.Name} at {log.Transform.Position}");
                log = crane.Offered;
                Assert.True(crane.Grab(), "the claws did not take it");
                Assert.Same(log, crane.Hook.GrabbedLog);
                // Lifted before the swing so the log is not dragged across the ground; the height
                // is taken from the terrain under the grip.
                Assert.True(crane.RaiseTo(2.2f), "the boom did not rise");
                Assert.True(crane.SlewTo(crane.BearingTo(zone)), "the crane did not swing to the zone");
                // Opening lets go at once: the zone takes the log in (the last one wins and pauses the game).
                var held = log;
                // A log object that is gone converts to false, so this waits for the zone to
                // remove it. The cap of 30 frames makes a log that was merely dropped fail here,
                // ahead of the counter check.
                Assert.True(crane.Hold(Key.J, () => !held, 30), "the log was not taken into the zone");
                Assert.Equal($"Logs: {n}/3", MissionSteps.Counter);
                // HeldFrames adds up over the crane's whole life, so its totals describe a single
                // lift only after the first log.
                if (n == 1) output.WriteLine("first lift: " + string.Join(", ", crane.HeldFrames.Select(k => $"{k.Key} {k.Value}")));
            });
        }
        play.Step("the mission is won, with the loader where it stood", () =>
        {
            play.Until("the mission is resolved", () => Running.Game.IsResolved, 1);
            Assert.True(InScene.First<WinPopup>().GameObject.ActiveInHierarchy);
            // The loader stood still on its wheels through the work: the grapple never levered it up.
            Assert.True(System.Numerics.Vector3.Distance(parked, machine.Transform.Position) < 0.1f, $"the loader moved from {parked} to {machine.Transform.Position}");
            // The Y of the up vector is the cosine of the tilt, so 0.999 allows about 2.6 degrees.
            Assert.True(machine.Transform.Up.Y > 0.999f);
        });
    }

    [Fact]
    public void The_harvest_is_won_by_felling_three_marked_trees_with_the_head_and_the_scene_end_restores_the_forest()
    {
        using var host = BakedContent.Host().OpenMission(2).ClickBriefingOk();
        var mission = (HarvestMission)MissionSteps.Mission;
        var machine = mission.PlayerVehicle().GameObject;
        // Kept from before the scene change, because the last check reads the same data after the
        // mission's scene has been left.
        var forest = InScene.First<Terrain>().Data.Present("the terrain's data");
        host.StepSeconds(1);
        host.SwitchMode();
        var head = new HeadDriver(host, machine) { Trace = output.WriteLine };
        var sawButton = Running.Hud.sawButton.Wired();
        var house = machine.Transform.Child("UpperSlew");
        // The nearest three markers of the block the machine faces.
        var markers = InScene.Object(Map1Forestry.BlocksRoot).GetComponentsInChildren<TreeIds>()
            .OrderBy(m => System.Numerics.Vector3.Distance(m.Transform.Position, house.Position)).Take(3).ToList();
        // Marker ids index the terrain's TreeInstances, so they serve both the check after each
        // cut and the one after the scene change.
        var felled = new List<int>();

        foreach (var marker in markers)
        {
            Assert.True(head.Take(marker.Transform), $"{marker.Name} was never held between the claws");
            Assert.True(sawButton.GameObject.ActiveInHierarchy, "the saw button did not show");
            // The cut goes through a tap at the middle of the button's screen rectangle, not a
            // call to the saw, so the button has to be showing first.
            host.Tap(sawButton.Require<UiRect>().ScreenRect.Center);
            host.Step();
            felled.Add(marker.Id);
            Assert.Equal($"Logs: {felled.Count}/3", MissionSteps.Counter);
            Assert.Equal(0f, forest.TreeInstances[marker.Id].HeightScale);    // the terrain tree is now a falling one
            if (felled.Count == 3) break;                   // won: the win popup pauses the game
            // It falls away; the boom lifts the head clear of its butt, and the head is free again.
            host.StepSeconds(1.5f);
            // The next Take accepts any marked tree that the head reports as held, so a trunk
            // still in the claws would pass for the next one.
            Assert.True(head.Lift(() => head.Saw.State == HarvesterSaw.HarvesterSawState.Empty), "the felled tree stayed in the head");
        }
        Assert.True(host.StepUntil(() => Running.Game.IsResolved, 60));
        Assert.True(InScene.First<WinPopup>().GameObject.ActiveInHierarchy);
        Assert.Equal(3, GameObject.FindAll<Tree>().Count(t => t.Name == ObjectsPhysicsAdd.PhysicalTreeName));

        host.Runtime.Scenes.LoadNow(0);
        host.Step();
        // Felling set the height scale to 0, so a value above 0 shows that leaving the mission put
        // the tree back.
        Assert.All(felled, id => Assert.True(forest.TreeInstances[id].HeightScale > 0, $"tree {id} was not put back"));
    }

    [Theory]
    [InlineData(10, "Logs: 1/4")]
    [InlineData(5, "Logs: 1/5")]
    public void A_log_craned_from_the_pile_onto_the_waiting_truck_or_the_forwarders_bunk_counts_and_shows_on_the_bed(int index, string counter)
    {
        using var host = BakedContent.Host().OpenMission(index).ClickBriefingOk();
        var (crane, bed) = CraneWork(host);
        Load(host, crane, bed, 1);
        Assert.Equal(counter, MissionSteps.Counter);
        Assert.Equal(1, bed.logsAmount);
        // The bed's first log is entry 1 of the list, not entry 0, in step with logsAmount being
        // 1.
        Assert.True(bed.logController.Wired().logs[1].Present("the bed's first log").GameObject.ActiveInHierarchy, "the bed does not show the log");
    }

    [Fact]
    public void The_timed_upload_is_won_by_craning_four_logs_onto_the_waiting_truck_before_the_time_is_up()
    {
        using var host = BakedContent.Host().OpenMission(10).ClickBriefingOk();
        var mission = (UploadLogsOnTimeMission)MissionSteps.Mission;
        var (crane, bed) = CraneWork(host);
        Assert.True(Running.Hud.timerLabel.Wired().GameObject.ActiveInHierarchy);
        // Read after CraneWork has let the pile settle, so the time printed below leaves those two
        // seconds out.
        var began = host.Runtime.Time.GameTime;

        Load(host, crane, bed, 4);
        Assert.True(host.StepUntil(() => Running.Game.IsResolved, 60));
        Assert.True(InScene.First<WinPopup>().GameObject.ActiveInHierarchy);
        // A scene without a lose popup passes too: the missing object counts as not shown.
        Assert.False(GameObject.FindFirst<LosePopup>()?.GameObject.ActiveInHierarchy ?? false);
        output.WriteLine($"four logs up in {host.Runtime.Time.GameTime - began:0.0} s of {mission._timeLimit} s");
        Assert.Equal(4, bed.logsAmount);
    }

    /// <summary>
    /// Lets the pile settle and switches to crane work: a driver for the mission's crane and the bed
    /// the logs go onto (the upload's truck or the machine's bunk).
    /// </summary>
    private (CraneDriver Crane, LogHolder Bed) CraneWork(HeadlessHost host)
    {
        var mission = MissionSteps.Mission;
        var machine = mission.PlayerVehicle().GameObject;
        // An upload mission names its own zone as the bed; otherwise the bed is the log holder
        // carried on the player's machine.
        var bed = mission is UploadLogsMission upload ? upload._uploadZone.Wired() : machine.RequireInChildren<LogHolder>();
        host.StepSeconds(2);
        host.SwitchMode();
        return (new CraneDriver(host, machine) { Trace = output.WriteLine }, bed);
    }

    /// <summary>
    /// Cranes <paramref name="count"/> logs, nearest first, from the pile onto <paramref name="bed"/>,
    /// checking the counter after each (<paramref name="from"/> were on already).
    /// </summary>
    private static void Load(HeadlessHost host, CraneDriver crane, LogHolder bed, int count, int from = 0)
    {
        var mission = MissionSteps.Mission;
        // The total shown after the slash comes from the mission itself. Another kind of mission
        // gets 0 here, and its counter check would then expect a total of 0.
        var target = mission switch { UploadLogsMission u => u._logAmountRequared, DestinationPointByForwarderMission f => (int)f.logsAmountRequared, _ => 0 };
        // Numbers logs by their place in the whole load: with 2 on already and 2 to add, n runs
        // through 3 and 4, which is what the counter should read.
        for (var n = from + 1; n <= from + count; n++)
        {
            // Nearest means closest to the column's axis, whatever the bearing, and is worked out
            // afresh because loaded logs have left the pile.
            var log = mission.GetComponentsInChildren<Log>().OrderBy(l => crane.RadiusOf(l.Transform.Position)).First();
            Assert.True(crane.OpenClaws(), $"log {n}: the claws did not open");
            Assert.True(crane.Reach(log), $"log {n}: the grapple did not get round a log: grip {crane.Grip} (r {crane.RadiusOf(crane.Grip)}), log {log.Transform.Position} (r {crane.RadiusOf(log.Transform.Position)}), bearing {crane.ColumnAngle} for {crane.BearingTo(log.Transform.Position)}");
            log = crane.Offered;
            Assert.True(crane.Grab(), $"log {n}: the claws did not take it");
            // Raised before the swing, and higher than for the zone on the ground, since the log
            // has to come in over the bed.
            Assert.True(crane.RaiseTo(3.2f), $"log {n}: the boom did not rise");
            Assert.True(crane.SlewTo(crane.BearingTo(bed.Transform.Position)), $"log {n}: the crane did not swing over the bed");
            // The forwarder's bunk lies just behind the column: the crane folds in over it.
            if (mission is not UploadLogsMission) Assert.True(crane.FoldOver(bed.Transform.Position, 2.3f), $"log {n}: the crane did not fold in over the bunk");
            var held = log;
            Assert.True(crane.Hold(Key.J, () => !held, 30), $"log {n} was not taken onto the bed at {crane.Grip}, bed at {bed.Transform.Position}");
            host.Step();
            Assert.Equal($"Logs: {n}/{target}", MissionSteps.Counter);
        }
    }
}
