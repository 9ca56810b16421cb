using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Fernhaul.Machines;

namespace Fernhaul.Scenarios;

/// <summary>
/// Works a harvester's boom and head from the keyboard: brings the head round a marked trunk. The
/// house it slews is the one the autoplay's <see cref="CraneArm"/> finds the head-up display's
/// stick driving.
/// </summary>
public sealed class HeadDriver
{
    private readonly HeadlessHost _host;
    private readonly Transform _house;

    public HeadDriver(HeadlessHost host, GameObject machine)
    {
        _host = host;
        Saw = machine.GetComponentInChildren<HarvesterSaw>() ?? throw new InvalidOperationException($"'{machine.Name}' has no felling head");
        var crane = machine.GetComponent<Skidder_Tigercat>() ?? throw new InvalidOperationException($"'{machine.Name}' has no crane");
        var arm = CraneArm.Of(new HumanInput(), crane, () => Saw.Grip)
            ?? throw new InvalidOperationException($"the head-up display's sticks drive no crane on '{machine.Name}'");
        _house = arm.Slew.Transform;
    }

    public Action<string>? Trace;

    public HarvesterSaw Saw { get; }

    /// <summary>Where the claw sensors meet, in the house's frame.</summary>
    private Vector3 Head => _house.InverseTransformPoint(Saw.Transform.TransformPoint(new Vector3(0, 0.15f, 0.3f)));

    private void Hold(Key key, int frames)
    {
        _host.KeyDown(key);
        _host.Step(frames);
        _host.KeyUp(key);
        _host.Step();
    }

    /// <summary>Raises the boom (W) until <paramref name="done"/>, for at most three seconds.</summary>
    public bool Lift(Func<bool> done)
    {
        _host.KeyDown(Key.W);
        var ok = _host.StepUntil(done, 180);
        _host.KeyUp(Key.W);
        _host.Step();
        return ok;
    }

    /// <summary>
    /// Slews until the trunk stands <paramref name="aside"/> metres to the right of the head's line,
    /// sets the head's reach to the trunk and its height to 1.5 m above the trunk's foot (stick
    /// I / K, boom W / S), then slews onto the trunk until the head holds it.
    /// </summary>
    public bool Take(Transform trunk, float aside = 1.2f)
    {
        Vector3 Trunk() => _house.InverseTransformPoint(trunk.Position);
        // The head sits 0.5 m right of the house's axis; bring the trunk a little off its line first.
        for (var i = 0; i < 900 && MathF.Abs(Trunk().X - 0.5f - aside) > 0.1f; i++) Hold(Trunk().X - 0.5f > aside ? Key.D : Key.A, 1);
        for (var i = 0; i < 600; i++)
        {
            var t = Trunk();
            // The trunk between the arms' sensors, just in front of the back plate's.
            var reach = MathF.Sqrt(MathF.Max(0, t.Z * t.Z + t.X * t.X - 0.25f)) - 0.15f;
            var along = reach - Head.Z;
            var height = Head.Y - (t.Y + 1.5f);
            if (MathF.Abs(along) > 0.08f) Hold(along > 0 ? Key.I : Key.K, 1);
            else if (MathF.Abs(height) > 0.8f) Hold(height > 0 ? Key.S : Key.W, 1);
            else break;
        }
        // Onto the trunk in single frames of slewing, letting the sensors settle after each.
        var key = Trunk().X > 0.5f ? Key.D : Key.A;
        for (var i = 0; i < 120; i++)
        {
            Hold(key, 1);
            _host.Step(2);
            if (Saw.State == HarvesterSaw.HarvesterSawState.Busy && Saw.grabbedTree && Saw.grabbedTree.GetComponent<TreeIds>()) return true;
        }
        Trace?.Invoke($"not held: trunk {Trunk()} head {Head} state {Saw.State} sensors {string.Join(",", Saw._harvesterSawGrabberParts.Select(p => p.TreeConnected))}");
        return false;
    }
}
