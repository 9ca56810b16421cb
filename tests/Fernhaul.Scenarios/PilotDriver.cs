using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Engine;

namespace Fernhaul.Scenarios;

/// <summary>
/// Drives the player's vehicle to a point on the ground with the autoplay's driver: the keys, held
/// with a person's limits, decided five times a second. At the point it brakes to a stop.
/// </summary>
public sealed class PilotDriver : Behaviour
{
    private sealed class ToPoint : DrivePilot
    {
        public Vector3 Target;

        protected override Vector3? GoalOf(PlayerView view) => Target;
    }

    private readonly HumanInput _input = new();
    private ToPoint _pilot = new();
    private PilotContext? _context;
    private double _start = double.NaN;
    private double _lastDecision = double.NegativeInfinity;

    /// <summary>How near the point counts as there, metres (on the ground plane).</summary>
    public float ArrivalRadius = 1f;

    public Vector3 Target
    {
        get => _pilot.Target;
        set => _pilot.Target = value;
    }

    public bool Arrived { get; private set; }

    /// <summary>
    /// Puts the driver in <paramref name="vehicle"/> (the player's, which the driver sees as a
    /// player does), headed for <paramref name="target"/>.
    /// </summary>
    public static PilotDriver Drive(Component vehicle, Vector3 target)
    {
        var driver = vehicle.GetComponent<PilotDriver>() ?? vehicle.GameObject.AddComponent<PilotDriver>();
        if (driver.Target != target) driver._pilot = new ToPoint();
        driver.Target = target;
        driver.Arrived = false;
        driver.Enabled = true;
        return driver;
    }

    protected override void OnLateFrame()
    {
        var now = GameObject.Runtime.Time.UnscaledTime;
        if (double.IsNaN(_start)) _start = now;
        _context ??= new PilotContext(_input, new PlayerView());
        _context.Time = now - _start;
        var to = Target - Transform.Position;
        to.Y = 0;
        Arrived = to.Length() <= ArrivalRadius;
        if (now - _lastDecision >= Pilot.DecisionInterval - 1e-6)
        {
            _lastDecision = now;
            if (Arrived)
            {
                _input.Key(Key.W, false);
                _input.Key(Key.A, false);
                _input.Key(Key.D, false);
                _input.Key(Key.S, _context.View.ForwardSpeed > 0.3f);
            }
            else
            {
                _pilot.Decide(_context);
            }
        }
        _input.Apply(GameObject.Runtime.Input, now);
    }

    protected override void OnDisabled()
    {
        _input.ReleaseAll();
        _input.Apply(GameObject.Runtime.Input, GameObject.Runtime.Time.UnscaledTime + HumanInput.MinHold);
    }
}
