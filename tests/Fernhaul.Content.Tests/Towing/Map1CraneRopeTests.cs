using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Machines;
using Fernhaul.Towing;
using static Fernhaul.Content.Tests.Map1Play;

namespace Fernhaul.Content.Tests.Towing;

/// <summary>The tow truck's crane ropes in Map 1's evacuation, worked through the crane panel's sliders.</summary>
public class Map1CraneRopeTests
{
    [Fact]
    public void The_hooks_hang_still_at_the_start_follow_a_slew_of_the_crane_and_hang_again_after()
    {
        using var host = Start(8, out _);
        var towing = GameObject.FindFirst<TowTruckController>()!;
        var crane = GameObject.FindFirst<Manipulator>()!;
        var hooks = new[] { (crane.leftRope!, crane.leftCrook!), (crane.rightRope!, crane.rightCrook!) };
        host.StepSeconds(3);
        foreach (var (top, hook) in hooks) AssertHangs(crane, top, hook);

        // Crane work: the slew slider held towards one end for a while, then let go.
        host.Tap(towing.ModeSwitcher!);
        host.Step();
        var slider = towing.craneRotScollbar!.GetComponent<Scrollbar>()!;
        Assert.True(slider.GameObject.ActiveInHierarchy);
        var start = crane.leftRope!.Position;
        var centre = HeadlessUi.CenterOf(slider);
        host.PointerDown(0, centre);
        host.Step();
        host.PointerMove(0, centre + new Vector2(0, 200));
        var fastest = 0f;
        var farthest = 0f;
        for (var i = 0; i < 50 * 8; i++)
        {
            host.Step();
            foreach (var (top, hook) in hooks)
            {
                fastest = MathF.Max(fastest, hook.GetComponent<Rigidbody>()!.Velocity.Length());
                farthest = MathF.Max(farthest, Vector3.Distance(top.Position, hook.Position));
            }
        }
        host.PointerUp(0);
        Assert.True(Vector3.Distance(start, crane.leftRope.Position) > 0.5f, "the slew did not move the rope's top");
        Assert.True(farthest < crane.RopeLength + 0.05f, $"a hook {farthest} m from its rope's top");
        Assert.True(fastest < 3f, $"a hook at {fastest} m/s");
        host.StepSeconds(8);
        foreach (var (top, hook) in hooks) AssertHangs(crane, top, hook);
    }

    private static void AssertHangs(Manipulator crane, Transform top, Transform hook)
    {
        var d = top.Position - hook.Position;
        Assert.InRange(d.Length(), crane.RopeLength - 0.05f, crane.RopeLength + 0.05f);
        Assert.True(new Vector2(d.X, d.Z).Length() < 0.1f, $"{hook.Name} {d} off the vertical below its rope's top");
        Assert.True(hook.GetComponent<Rigidbody>()!.Velocity.Length() < 0.1f, $"{hook.Name} still moving");
    }
}
