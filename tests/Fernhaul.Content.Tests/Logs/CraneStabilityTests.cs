using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Machines;
using Key = Fernhaul.Engine.Key;
using Log = Fernhaul.Forest.Log;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests.Logs;

/// <summary>
/// A loader at work must stay put and calm: a held log lowered onto the ground, into the zone, onto
/// the waiting truck's bed or onto the machine itself adds no energy to anything, and a minute of
/// crane work leaves the machine where it stood.
/// </summary>
public class CraneStabilityTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>Watches every dynamic body after every physics step for the fastest it ever goes.</summary>
    private sealed class SpeedWatch : Behaviour
    {
        public string Phase = "";
        public float Fastest;
        public string Worst = "none";
        public Action<string>? Trace;
        private List<Rigidbody> _bodies = new();

        protected override void OnFirstActivated() => _bodies = GameObject.FindAll<Rigidbody>().ToList();

        protected override void OnPhysicsStep()
        {
            foreach (var b in _bodies)
            {
                if (!b || b.IsKinematic) continue;
                var v = b.Velocity.Length();
                if (v <= Fastest) continue;
                Fastest = v;
                Worst = $"{b.Name} at {v:0.0} m/s at {b.Transform.Position} in {Phase}";
                if (v > 5) Trace?.Invoke(Worst);
            }
        }
    }

    /// <summary>
    /// Many poses: the crane swung to the pile side, ahead over its own front and over the zone or
    /// the truck, the stick out or in; in each, a held log is pressed down as far as the boom goes,
    /// then let go.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void A_held_log_pressed_down_and_let_go_in_any_pose_throws_nothing(int mission)
    {
        using var host = BakedContent.Host().OpenMission(mission).ClickBriefingOk();
        var machine = MissionSteps.Mission.PlayerVehicle().GameObject;
        var logs = MissionSteps.Mission.GetComponentsInChildren<Log>().ToList();
        // Every log taken in counts, but the job must not end before the poses do.
        ((Fernhaul.Missions.UploadLogsMission)MissionSteps.Mission)._logAmountRequared = 1000;
        host.StepSeconds(2);
        host.SwitchMode();
        var crane = new CraneDriver(host, machine) { Trace = output.WriteLine };
        var watch = new GameObject("SpeedWatch").AddComponent<SpeedWatch>();
        watch.Trace = output.WriteLine;
        var parked = machine.Transform.Position;
        var yaw = machine.Transform.EulerAngles.Y;

        foreach (var bearing in new[] { 260f, 300f, 0f, 60f, 100f })
        foreach (var reach in new[] { Key.I, Key.K })
        {
            var pose = watch.Phase = $"bearing {bearing}, stick {(reach == Key.I ? "out" : "in")}";
            Assert.True(crane.OpenClaws(), pose);
            Assert.True(crane.SlewTo(bearing), pose);
            crane.Hold(reach, 150);
            Assert.True(crane.RaiseTo(2.5f), pose);
            // A log (one taken into the zone or onto the bed is gone) put between the open claws,
            // across them, held there and taken.
            var log = logs.First(l => l);
            log._rb.Wired().IsKinematic = true;
            log._treeCollider.Wired().IsTrigger = true;
            log.Transform.Position = crane.Grip;
            log.Transform.Rotation = crane.Hook.Transform.Rotation;
            host.Step(2);
            Assert.True(crane.Grab(), $"{pose}: the log was not taken");
            watch.Phase = pose + ", pressed down";
            crane.Hold(Key.S, 200);
            watch.Phase = pose + ", let go";
            crane.Hold(Key.J, 30);
            host.Step(120);
        }
        output.WriteLine($"fastest: {watch.Worst}; the machine moved {Vector3.Distance(parked, machine.Transform.Position):0.00} m");
        Assert.True(watch.Fastest < 5f, watch.Worst);
        Assert.True(Vector3.Distance(parked, machine.Transform.Position) < 0.3f, $"the machine moved from {parked} to {machine.Transform.Position}");
        Assert.InRange(MathF.Abs(MovingPart.ShortestDelta(yaw, machine.Transform.EulerAngles.Y)), 0, 3);
    }

    /// <summary>
    /// A minute of crane work on the keys, each control in turn and two at once, as a player works:
    /// the machine keeps its place on its pad within 0.3 m and 3 degrees.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void A_minute_of_crane_work_leaves_the_machine_where_it_stood(int mission)
    {
        using var host = BakedContent.Host().OpenMission(mission).ClickBriefingOk();
        var machine = MissionSteps.Mission.PlayerVehicle().Transform;
        host.StepSeconds(2);
        host.SwitchMode();
        var parked = machine.Position;
        var yaw = machine.EulerAngles.Y;
        var random = new Random(14);
        Key[] keys = [Key.A, Key.D, Key.W, Key.S, Key.I, Key.K, Key.J, Key.L];
        for (var t = 0f; t < 60; t += 0.6f)
        {
            var a = keys[random.Next(keys.Length)];
            var b = keys[random.Next(keys.Length)];
            host.KeyDown(a);
            host.KeyDown(b);
            host.StepSeconds(0.6f);
            host.KeyUp(a);
            host.KeyUp(b);
        }
        host.StepSeconds(1);
        var moved = Vector3.Distance(parked, machine.Position);
        var turned = MathF.Abs(MovingPart.ShortestDelta(yaw, machine.EulerAngles.Y));
        output.WriteLine($"moved {moved:0.000} m, turned {turned:0.00} degrees");
        Assert.True(moved < 0.3f, $"the machine moved {moved:0.00} m");
        Assert.True(turned < 3f, $"the machine turned {turned:0.0} degrees");
    }
}
