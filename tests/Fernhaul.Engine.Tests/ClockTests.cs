/*
 * Drives a headless runtime frame by frame and checks physics steps, scheduled calls, routines and
 * scene loads. Setup gives a host with a Probe already in its scene; a test then calls host.Step,
 * and the Probe notes in its Journal what ran and in which frame. The expected numbers follow from
 * FrameTime, the time scale and the steps taken before, so one more or one fewer Step call shifts
 * them. The scene-load tests build their own host and look at which objects exist afterwards.
 */
using System.Collections;
using Fernhaul.Engine;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests;

/// <summary>A component whose routines and scheduled calls are driven from the test.</summary>
internal sealed class Probe : Behaviour
{
    public readonly List<string> Journal = new();
    public int PhysicsSteps;
    public float LastPhysicsDelta;

    protected internal override void OnPhysicsStep()
    {
        PhysicsSteps++;
        // Sampled inside the physics callback, where the delta has to be the fixed step and not
        // the frame's length.
        LastPhysicsDelta = Time.DeltaTime;
    }

    public void Ping() => Journal.Add($"ping@{Time.FrameCount}");
    public void Tick() => Journal.Add($"tick@{Time.FrameCount}");

    public IEnumerator Waits()
    {
        Journal.Add("start");
        yield return null;
        Journal.Add($"frame@{Time.FrameCount}");
        yield return new WaitSeconds(0.5f);
        Journal.Add($"seconds@{Time.FrameCount}");
        yield return WaitPhysicsStep.Instance;
        Journal.Add($"physics@{Runtime.Current.Time.PhysicsStepCount}");
        // Yielding an enumerator runs it as an inner routine; this one goes on only after Nested
        // has finished.
        yield return Nested();
        Journal.Add("after nested");
    }

    private IEnumerator Nested()
    {
        Journal.Add("nested");
        yield return new WaitFrames(2);
        Journal.Add($"nested done@{Time.FrameCount}");
    }

    public IEnumerator CountFrames()
    {
        // Has no end of its own, so the routine's IsDone can turn true only when something stops
        // it.
        while (true)
        {
            Journal.Add("f");
            yield return null;
        }
    }
}

public class ClockTests
{
    /// <summary>
    /// The caller owns the returned host and disposes it, hence "using var _ = host" in the tests.
    /// The probe is used straight away, so LoadScene has to run the build callback before it
    /// returns.
    /// </summary>
    private static (HeadlessHost Host, Probe Probe) Setup(float frameTime = 0.02f)
    {
        var host = new HeadlessHost { FrameTime = frameTime };
        Probe probe = null!;
        host.LoadScene(_ => probe = new GameObject("probe").AddComponent<Probe>());
        return (host, probe);
    }

    [Fact]
    public void Physics_steps_follow_scaled_time_with_the_fixed_step_as_frame_time()
    {
        var (host, probe) = Setup(frameTime: 0.05f);
        using var _ = host;
        host.Step(10); // 0.5 s at 0.02 s a step
        Assert.Equal(25, probe.PhysicsSteps);
        Assert.Equal(0.02f, probe.LastPhysicsDelta);

        host.Runtime.Time.Scale = 0;
        host.Step(10);
        Assert.Equal(25, probe.PhysicsSteps);

        // The same 0.5 s of frames now makes 1 s of game time: 50 more steps, 25 + 50 = 75.
        host.Runtime.Time.Scale = 2;
        host.Step(10);
        Assert.Equal(75, probe.PhysicsSteps);
    }

    [Fact]
    public void A_long_frame_is_capped_instead_of_spiralling()
    {
        var (host, probe) = Setup(frameTime: 5f);
        using var _ = host;
        // Without a cap, 5 s would take 250 steps of 0.02 s in this one frame.
        host.Step();
        Assert.InRange(probe.PhysicsSteps, 1, host.Runtime.Time.MaxStepsPerFrame);
        Assert.True(host.Runtime.Time.FrameDeltaTime <= host.Runtime.Time.MaximumDeltaTime);
    }

    [Fact]
    public void Scheduled_calls_run_in_game_time_and_can_be_cancelled_and_queried()
    {
        var (host, probe) = Setup(frameTime: 0.1f);
        using var _ = host;
        host.Step();
        probe.Schedule(probe.Ping, 1f);
        Assert.True(probe.IsScheduled(nameof(Probe.Ping)));
        host.Runtime.Time.Scale = 0;
        host.Step(30);
        Assert.Empty(probe.Journal);
        host.Runtime.Time.Scale = 1;
        // Frame 1 came from the first step and 30 more passed at scale 0, which must not use up
        // the delay. The 1 s then takes ten frames of 0.1 s: 1 + 30 + 10 = 41.
        host.Step(11);
        Assert.Equal(["ping@41"], probe.Journal);
        Assert.False(probe.IsScheduled(probe.Ping));

        probe.Journal.Clear();
        probe.ScheduleRepeating(probe.Tick, 0f, 0.3f);
        // Calls fall due at 0, 0.3 and 0.6 s; seven frames cover 0.7 s, short of the fourth at 0.9
        // s.
        host.Step(7);
        Assert.Equal(3, probe.Journal.Count);
        probe.CancelScheduled(probe.Tick);
        host.Step(10);
        Assert.Equal(3, probe.Journal.Count);
    }

    [Fact]
    public void Scheduled_calls_die_with_their_component()
    {
        var (host, probe) = Setup();
        using var _ = host;
        probe.Schedule(probe.Ping, 0.1f);
        EngineObject.Destroy(probe);
        // Twenty frames of 0.02 s make 0.4 s, well past the 0.1 s delay, so an empty journal means
        // the call was dropped and is not just pending.
        host.Step(20);
        Assert.Empty(probe.Journal);
    }

    [Fact]
    public void Routines_wait_for_frames_seconds_physics_steps_and_nested_routines()
    {
        var (host, probe) = Setup(frameTime: 0.1f);
        using var _ = host;
        host.Step();
        var r = probe.StartRoutine(probe.Waits());
        // StartRoutine runs the body up to its first yield before it returns, so no step is needed
        // for this entry.
        Assert.Equal(["start"], probe.Journal);
        host.Step(20);
        // Started in frame 1, the null yield resumes in frame 2. Half a second is five frames of
        // 0.1 s, giving 7; the physics wait ends in frame 8, and two more frames give 10.
        Assert.Equal("frame@2", probe.Journal[1]);
        Assert.Equal("seconds@7", probe.Journal[2]);
        Assert.StartsWith("physics@", probe.Journal[3]);
        Assert.Equal("nested", probe.Journal[4]);
        Assert.Equal("nested done@10", probe.Journal[5]);
        Assert.Equal("after nested", probe.Journal[6]);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Frame_waits_go_on_while_paused_but_second_waits_hold()
    {
        var (host, probe) = Setup(frameTime: 0.1f);
        using var _ = host;
        host.Runtime.Time.Scale = 0;
        host.Step();
        probe.StartRoutine(probe.CountFrames());
        probe.StartRoutine(probe.Waits());
        host.Step(30);
        // One entry at the start and one for each of 30 frames make 31. Waits passes its null
        // yield, then stays in the half-second wait because game time stands still.
        Assert.Equal(31, probe.Journal.Count(s => s == "f"));
        Assert.DoesNotContain(probe.Journal, s => s.StartsWith("seconds"));
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated()
    {
        var (host, probe) = Setup();
        using var _ = host;
        host.Step();
        var r = probe.StartRoutine(probe.CountFrames());
        host.Step(2);
        probe.GameObject.SetActive(false);
        // Deactivation ends the routine at once, without a step, and activation does not revive
        // it: the journal stays at one starting entry plus two frames.
        Assert.True(r.IsDone);
        probe.GameObject.SetActive(true);
        host.Step(5);
        Assert.Equal(3, probe.Journal.Count);
        // Disabling the component alone keeps its routines.
        var r2 = probe.StartRoutine(probe.CountFrames());
        probe.Enabled = false;
        host.Step(2);
        Assert.False(r2.IsDone);
        Assert.Equal(6, probe.Journal.Count);
    }

    [Fact]
    public void Routines_start_by_name_and_unknown_names_are_logged()
    {
        var (host, probe) = Setup();
        using var _ = host;
        Assert.NotNull(probe.StartRoutine(nameof(Probe.CountFrames)));
        Assert.Null(probe.StartRoutine("NoSuchRoutine"));
        Assert.Contains(host.Runtime.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("NoSuchRoutine"));
    }

    [Fact]
    public void Asynchronous_scene_loads_report_progress_and_switch_at_the_end_of_a_frame()
    {
        using var host = new HeadlessHost();
        var gate = new ManualResetEventSlim();
        host.Runtime.Scenes.SetBuildList([
            new DelegateSceneSource("Menu", _ => new GameObject("menu")),
            new SlowSource("Map", gate),
        ]);
        host.Runtime.Scenes.LoadNow(0);
        var op = Scenes.LoadAsync("Map").Present("the scene's load");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Preparation goes on in real time beside the frames, so the loop steps and sleeps until
        // progress shows. The deadline keeps a stuck load from hanging the test.
        while (op.Progress < 0.4f && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(1); }
        host.Step(3);
        Assert.False(op.IsDone);
        Assert.InRange(op.Progress, 0.4f, 0.9f);
        Assert.NotNull(GameObject.Find("menu"));
        gate.Set();
        deadline = DateTime.UtcNow.AddSeconds(10);
        while (!op.IsDone && DateTime.UtcNow < deadline) { host.Step(); Thread.Sleep(1); }
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(GameObject.Find("menu"));
        Assert.NotNull(GameObject.Find("map object"));
        Assert.Equal(1, host.Runtime.Scenes.Active.BuildIndex);
    }

    [Fact]
    public void Loading_a_scene_that_is_not_in_the_build_is_logged_and_keeps_the_current_one()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => new GameObject("here"));
        Scenes.Load(7);
        Scenes.Load("Nowhere");
        host.Step();
        Assert.NotNull(GameObject.Find("here"));
        Assert.Equal(2, host.Runtime.LogLines.Count(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// Reports half, then blocks its calling thread until the gate opens, so a load can be watched
    /// midway. The test relies on this running off the thread that steps the host. The time limit
    /// ends the wait even if the gate is never set.
    /// </summary>
    private sealed class SlowSource(string name, ManualResetEventSlim gate) : SceneSource(name)
    {
        public override Task PrepareAsync(IProgress<float>? progress, CancellationToken cancel)
        {
            progress?.Report(0.5f);
            gate.Wait(TimeSpan.FromSeconds(10));
            return Task.CompletedTask;
        }

        public override void Build(Scene scene) => new GameObject("map object");
    }
}
