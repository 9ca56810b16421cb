/*
 * Carries logs with a grapple into a trigger zone and checks what the holder counts, shows and
 * reports as lost. Yard builds the scene and MakeLog adds the logs. A test then calls Grab, Carry
 * and OnUngrabbed, and steps frames so that the trigger can notice the change. Delivery needs a
 * release inside the zone, while a loss depends on the object's tag.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Log = Fernhaul.Forest.Log;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Forest;

/// <summary>Logs carried into and out of a holder, released inside and outside, on a flat ground.</summary>
public class LogHolderTests
{
    /// <summary>
    /// Makes a log three units long and 0.2 in radius, lying along Z. The collider and body are
    /// added before Log, so they are there when it looks for them. The tag is optional because the
    /// holder uses it to decide whether a leaving object is lost.
    /// </summary>
    internal static Log MakeLog(string name, Vector3 position, bool tagged = true)
    {
        var go = new GameObject(name) { Tag = tagged ? Log.LogTag : "Untagged" };
        go.Transform.Position = position;
        var capsule = go.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.2f;
        capsule.Height = 3f;
        capsule.Direction = CapsuleDirection.Z;
        go.AddComponent<Rigidbody>().Mass = 200;
        return go.AddComponent<Log>();
    }

    /// <summary>
    /// A flat yard with the holder at the origin and the grapple starting ten units away, well
    /// outside it. It owns the host, so disposing the yard ends the game.
    /// </summary>
    private sealed class Yard : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public LogHolder Holder = null!;
        public LogController Display = null!;
        public Transform Grapple = null!;
        public int Dropped, FellOut;

        public Yard(int displayLogs = 4)
        {
            Host.LoadScene(_ =>
            {
                var ground = new GameObject("Ground");
                // The box is one unit thick, so lowering it by half puts its top at height 0.
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);

                var zone = new GameObject("UploadZone");
                // With a size of 6, 3 and 6 the zone reaches from -3 to 3 in X and Z, and from the
                // ground up to 3.
                zone.Transform.Position = new Vector3(0, 1.5f, 0);
                var box = zone.AddComponent<BoxCollider>();
                box.Size = new Vector3(6, 3, 6);
                box.IsTrigger = true;
                Holder = zone.AddComponent<LogHolder>();
                Display = zone.AddComponent<LogController>();
                // The display logs start hidden. Loading begins with entry 1, so the default four
                // entries can show three delivered logs.
                for (var i = 0; i < displayLogs; i++)
                {
                    var shown = new GameObject("DisplayLog_" + i);
                    shown.Transform.SetParent(zone.Transform, false);
                    shown.SetActive(false);
                    Display.logs.Add(shown.Transform);
                }
                Holder.logController = Display;
                Holder.LogDropped += () => Dropped++;
                Holder.LogFellOut += () => FellOut++;

                Grapple = new GameObject("Grapple").Transform;
                Grapple.Position = new Vector3(-10, 2, 0);
            });
            // One frame lets the components start before a test adds its logs.
            Host.Step();
        }

        /// <summary>Takes the log into the grapple where it lies.</summary>
        public void Grab(Log log)
        {
            // Moving the grapple onto the log first leaves no offset between them, so the log
            // later follows the grapple's exact position.
            Grapple.Position = log.Transform.Position;
            log.OnGrabbed(Grapple);
        }

        /// <summary>Carries the held logs to <paramref name="to"/> over half a second.</summary>
        public void Carry(Vector3 to)
        {
            // The last step has a factor of 30 / 30 and ends exactly at the target. Ten units in
            // 30 frames is a third of a unit per frame, too little to jump across the six-unit
            // zone unnoticed.
            var from = Grapple.Position;
            for (var i = 1; i <= 30; i++)
            {
                Grapple.Position = Vector3.Lerp(from, to, i / 30f);
                Host.Step();
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_log_carried_in_and_released_is_counted_once_destroyed_and_shown_on_the_bed_as_display_log_1()
    {
        using var yard = new Yard();
        var log = MakeLog("PileLog_1", new Vector3(-10, 0.25f, 0));
        yard.Host.Step(30);
        yard.Grab(log);
        Assert.Equal(LogState.Grabbed, log.State);
        Assert.Same(yard.Grapple, log.Transform.Parent);
        // While held, the log is moved by its parent and not by physics, and as a trigger it
        // pushes nothing aside; the release test below checks that both are undone.
        Assert.True(log._rb.Wired().IsKinematic);
        Assert.True(log._treeCollider.Wired().IsTrigger);

        yard.Carry(new Vector3(0, 1.5f, 0));
        log.OnUngrabbed();
        yard.Host.Step();

        // A destroyed component converts to false although the variable still refers to it, so
        // this checks destruction and not null.
        Assert.False(log);
        Assert.Equal(1, yard.Holder.logsAmount);
        Assert.Equal(1, yard.Dropped);
        Assert.False(yard.Display.logs[0].Wired().GameObject.ActiveSelf); // entry 0 is never shown by loading
        Assert.True(yard.Display.logs[1].Wired().GameObject.ActiveSelf);
        Assert.Equal(0, yard.FellOut);                               // a delivered log is not lost
        // The extra frames would reveal a second count for the same log.
        yard.Host.Step(30);
        Assert.Equal(1, yard.Dropped);
    }

    [Fact]
    public void A_log_released_outside_falls_and_nothing_is_counted()
    {
        using var yard = new Yard();
        var log = MakeLog("PileLog_1", new Vector3(-10, 0.25f, 0));
        yard.Host.Step(10);
        yard.Grab(log);
        // Lifted to height 4 but kept at X = -10, seven units from the edge of the zone, so the
        // release has no holder to count it.
        yard.Carry(new Vector3(-10, 4, 0));
        log.OnUngrabbed();
        Assert.Null(log.Transform.Parent);
        Assert.Equal(LogState.Idle, log.State);
        Assert.False(log._rb.Wired().IsKinematic);
        Assert.False(log._treeCollider.Wired().IsTrigger);
        yard.Host.Step(90);
        Assert.True(log);
        // A resting log has its centre about one radius, 0.2, above the ground, so the range
        // proves that it fell and did not sink through.
        Assert.InRange(log.Transform.Position.Y, 0f, 0.5f);
        Assert.Equal(0, yard.Dropped);
        Assert.Equal(0, yard.Holder.logsAmount);
    }

    [Fact]
    public void With_two_logs_inside_one_carried_out_the_other_released_inside_still_counts_and_the_one_out_is_lost()
    {
        using var yard = new Yard();
        var first = MakeLog("PileLog_1", new Vector3(-10, 0.25f, 0));
        var second = MakeLog("PileLog_2", new Vector3(-10, 0.25f, 3));
        yard.Host.Step(10);
        yard.Grab(first);
        // Grab moves the grapple to the second log, and the first, already its child, moves along.
        // Both therefore travel at the same spot and enter the zone together.
        yard.Grab(second);
        yard.Carry(new Vector3(0, 1.5f, 0));
        Assert.True(yard.Holder.containTree);

        first.OnUngrabbed();                 // the first stays in the grapple's reach, the second rides out
        yard.Host.Step();
        // The second log is still held inside, so being in the zone is not enough to be counted.
        Assert.Equal(1, yard.Dropped);
        yard.Carry(new Vector3(-10, 2, 0));
        Assert.Equal(1, yard.FellOut);       // tagged, it is reported while the grapple carries it out
        // A log reported as lost can still be delivered: brought back and released, it raises the
        // count to two.
        yard.Carry(new Vector3(0, 1.5f, 0));
        second.OnUngrabbed();
        yard.Host.Step();
        Assert.Equal(2, yard.Dropped);
        Assert.Equal(2, yard.Holder.logsAmount);
    }

    /// <summary>
    /// With two entries in the row, the first log shows entry 1 and the next two find no entry
    /// left. They must still be counted and removed without an index error.
    /// </summary>
    [Fact]
    public void Loading_past_the_display_row_still_counts_and_removes_the_log()
    {
        using var yard = new Yard(displayLogs: 2);
        for (var i = 0; i < 3; i++)
        {
            var log = MakeLog("PileLog_" + i, new Vector3(-10, 0.25f, 0));
            yard.Host.Step(5);
            yard.Grab(log);
            yard.Carry(new Vector3(0, 1.5f, 0));
            log.OnUngrabbed();
            yard.Host.Step();
            Assert.False(log);
            yard.Grapple.Position = new Vector3(-10, 2, 0);
        }
        Assert.Equal(3, yard.Dropped);
        Assert.True(yard.Display.logs[1].Wired().GameObject.ActiveSelf);
    }

    /// <summary>
    /// The two objects separate the tag from the component: one has a Log but no tag, the other the
    /// tag but no Log. A single loss for two departures shows that the tag decides.
    /// </summary>
    [Fact]
    public void An_untagged_log_that_leaves_is_not_lost_and_a_tagged_object_without_a_log_is()
    {
        using var yard = new Yard();
        var untagged = MakeLog("Loose", new Vector3(0, 1, 0), tagged: false);
        var cargo = new GameObject("CargoLog_1") { Tag = Log.LogTag };
        cargo.Transform.Position = new Vector3(1, 1, 0);
        cargo.AddComponent<SphereCollider>().Radius = 0.3f;
        cargo.AddComponent<Rigidbody>();
        // Both must be noticed inside the zone first, since leaving means nothing without an
        // entry. They are then set down five units apart so that they do not touch.
        yard.Host.Step(5);
        untagged.Transform.Position = new Vector3(30, 1, 0);
        cargo.Transform.Position = new Vector3(30, 1, 5);
        yard.Host.Step(5);
        Assert.Equal(1, yard.FellOut);
        Assert.False(yard.Holder.containTree);
    }

    [Fact]
    public void Loose_logs_drop_on_start_and_the_highlight_keeps_one_orientation()
    {
        using var host = new HeadlessHost();
        Log log = null!;
        GameObject highlight = null!;
        host.LoadScene(_ =>
        {
            // This ground is centred on the origin, so its top is at 0.5 and a log at rest has its
            // centre near 0.7.
            new GameObject("Ground").AddComponent<BoxCollider>().Size = new Vector3(50, 1, 50);
            log = MakeLog("PileLog_1", new Vector3(0, 3, 0));
            log._rb = log.GetComponent<Rigidbody>();
            // Held still by its body, the log can come down only if isNeedFallOnStart releases it.
            log.Require<Rigidbody>().IsKinematic = true;
            log.GameObject.AddComponent<LogLogic>().isNeedFallOnStart = true;
            highlight = new GameObject("Highlight");
            highlight.Transform.SetParent(log.Transform, false);
            log.GameObject.AddComponent<LogForLoad>()._highlight = highlight;
            // The highlight is a child of the log, so this turn would show in its directions if
            // nothing held them fixed.
            log.Transform.EulerAngles = new Vector3(0, 37, 0);
        });
        host.Step(60);
        Assert.InRange(log.Transform.Position.Y, 0.5f, 1f);
        // Euler angles (270, 0, 0): pointing straight up, its top towards world forward, whatever the log's yaw.
        Assert.True(Vector3.Distance(Vector3.UnitY, highlight.Transform.Forward) < 1e-3f, highlight.Transform.Forward.ToString());
        Assert.True(Vector3.Distance(-Vector3.UnitZ, highlight.Transform.Up) < 1e-3f, highlight.Transform.Up.ToString());
    }
}
