using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Forest;
using Fernhaul.Machines;
using Fernhaul.Towing;

namespace Fernhaul.Sound;

/// <summary>
/// The sounds of one vehicle or machine, read from what it does: the engine note from engine speed
/// and load, shifts, brakes and the reverse beeper from the controller; hydraulics from how fast
/// the crane joints turn, knocks at their limits, the grapple's clamp, the saw and the trees it
/// fells; tracks, tyres on the ground and mud; towing and the winch. It only observes: the
/// machine's own code knows nothing of it.
/// </summary>
public class MachineSounds : Behaviour
{
    /// <summary>The engine loop (a clip name of the scene's sound set).</summary>
    public string engineSound = "engine_cabover";

    /// <summary>Tracked machines clatter instead of crunching the ground.</summary>
    public bool tracked;

    /// <summary>Pitch of the engine loop at idle and at the limiter.</summary>
    public float idlePitch = 1f, maxPitch = 2.3f;

    private VehicleController? _rcc;
    private OffroadCarController? _extras;
    private LoopSound? _engine, _hydraulics, _tracks, _ground, _chain, _winch, _reverse;
    private AudioSource? _shots;
    private readonly List<Joint> _joints = new();
    private readonly List<(LoggerHook Hook, bool Holding)> _hooks = new();
    private int _lastGear = int.MinValue;
    private bool _braking, _inMud;
    private float _brakeHeld, _mudTimer, _creakTimer, _crackIn = -1;
    private Tree? _falling;

    // The saw running through a giant, its note dropping as the cut goes deeper.
    private LoopSound? _sawLoop;
    private readonly List<HarvesterSaw> _saws = new();
    private float _fallingFor;

    private sealed class Joint(Transform part, MovingPart? limited)
    {
        public readonly Transform Part = part;
        public readonly MovingPart? Limited = limited;
        public Quaternion Rotation = part.LocalRotation;
        public Vector3 Position = part.LocalPosition;
        public float Speed;
        public bool Knocked;
    }

    /// <summary>How fast the fastest crane joint moves, 0 (still) to 1 (full speed), this frame.</summary>
    public float JointSpeed { get; private set; }

    protected override void OnFirstActivated()
    {
        _rcc = GetComponent<VehicleController>();
        _extras = GetComponent<OffroadCarController>();
        var go = GameObject;
        AudioClip? Clip(string name) => GameSounds.Clip(name, Name);
        if (_rcc)
        {
            _engine = new LoopSound(go, Clip(engineSound)) { HoldSeconds = 0 };
            _reverse = new LoopSound(go, Clip("reverse_beep"));
            if (tracked) _tracks = new LoopSound(go, Clip("tracks_clatter"));
            else _ground = new LoopSound(go, Clip(SceneSounds.Current?.groundSound ?? "gravel_crunch"));
        }
        _shots = go.AddComponent<AudioSource>();
        _shots.Spatial = true;

        var skidder = GetComponentInChildren<Skidder_Tigercat>(includeInactive: true);
        if (skidder)
        {
            foreach (var p in skidder.parts) if (p?.part is { } t) _joints.Add(new Joint(t, p.isLimited ? p : null));
            foreach (var p in skidder.movingParts) if (p?.part is { } t) _joints.Add(new Joint(t, null));
        }
        var manipulator = GetComponentInChildren<Manipulator>(includeInactive: true);
        if (manipulator)
            foreach (var t in new[] { manipulator.craneUnit, manipulator.handUnit, manipulator.craneRotUnit, manipulator.ropeUnit })
                if (t is not null) _joints.Add(new Joint(t, null));
        if (_joints.Count > 0) _hydraulics = new LoopSound(go, Clip("hydraulic_whine")) { HoldSeconds = 0.12f };

        foreach (var saw in GetComponentsInChildren<HarvesterSaw>(includeInactive: true))
        {
            _sawLoop ??= new LoopSound(go, Clip("saw_cut")) { HoldSeconds = 0.1f };
            _saws.Add(saw);
            saw.TreeGrabbed += _ => Shot("grapple_clamp", 0.8f);
            var s = saw;
            saw.TreeSawed += () => OnSawed(s);
        }
        _hooks.AddRange(GetComponentsInChildren<LoggerHook>(includeInactive: true).Select(h => (h, false)));
        if (GetComponentInChildren<TowController>(includeInactive: true) is { } tow && tow)
        {
            tow.CarCoupled += _ => Shot("hitch_clunk", 1f);
            tow.CarDecoupled += () => Shot("hitch_clunk", 0.8f);
            _chain = new LoopSound(go, Clip("chain_rattle"));
        }
        if (_rcc) _winch = new LoopSound(go, Clip("winch_motor"));
        // Looked up now, so a missing clip shows at the mission's start.
        foreach (var name in new[] { "shift_clunk", "brake_hiss", "air_release", "mud_splash", "mud_suck", "cable_creak" }) Clip(name);
        if (_joints.Count > 0 || _hydraulics is not null) Clip("endstop_knock");
    }

    private void Shot(string name, float volume)
    {
        if (_shots && GameSounds.Clip(name, Name) is { } clip) _shots.PlayOneShot(clip, volume);
    }

    private void OnSawed(HarvesterSaw saw)
    {
        Shot("saw_cut", 0.9f);
        _crackIn = 0.7f;
        _falling = saw.grabbedTree;
        _fallingFor = 0;
    }

    protected override void OnFrame()
    {
        var dt = Time.UnscaledDeltaTime;
        if (Time.TimeScale == 0) return; // paused: loops hold where they are
        if (_rcc) Drive(_rcc, dt);
        Crane(dt);
        Grapples();
        Felling(dt);
    }

    private void Drive(VehicleController rcc, float dt)
    {
        var span = MathF.Max(1, rcc.MaxRpm - rcc.IdleRpm);
        var rpm = Math.Clamp((rcc.EngineRpm - rcc.IdleRpm) / span, 0, 1);
        // Load: the throttle, more of it on a climb.
        var climb = MathF.Max(0, Transform.Forward.Y);
        var load = Math.Clamp(rcc.Throttle * (1 + 2 * climb), 0, 1);
        _engine?.Set(0.45f + 0.4f * load, idlePitch + (maxPitch - idlePitch) * rpm, dt);

        var gear = rcc.CurrentGear;
        if (_lastGear != int.MinValue && gear != _lastGear) Shot("shift_clunk", 0.7f);
        _lastGear = gear;

        var speed = MathF.Abs(rcc.Speed); // km/h
        var brake = rcc.BrakeInput > 0.3f || rcc.HandbrakeInput > 0.5f;
        if (brake && !_braking && speed > 5) Shot("brake_hiss", 0.6f);
        if (brake) _brakeHeld += dt;
        if (!brake && _braking && _brakeHeld > 0.6f) Shot("air_release", 0.6f);
        if (!brake) _brakeHeld = 0;
        _braking = brake;

        _reverse?.Set(rcc.Reverse && (speed > 0.5f || rcc.GasInput > 0.1f) ? 0.5f : 0, 1, dt);
        var moving = Math.Clamp(speed / 40f, 0, 1);
        _tracks?.Set(Math.Clamp(speed / 6f, 0, 1) * 0.6f, 0.5f + speed / 8f, dt);
        _ground?.Set(moving * 0.5f, 0.8f + moving * 0.5f, dt);
        _chain?.Set(rcc.TowCoupled && speed > 2 ? 0.25f + 0.4f * moving : 0, 0.9f + moving * 0.3f, dt);

        var winching = Towing.WinchLogic.Instance is { } winch && winch.Dragging;
        _winch?.Set(winching ? 0.55f : 0, 1f, dt);
        if (winching && (_creakTimer -= dt) <= 0) { Shot("cable_creak", 0.5f); _creakTimer = 2.5f; }

        var inMud = _extras && _extras.inDirt;
        if (inMud && !_inMud) { Shot("mud_splash", 0.8f); _mudTimer = 1.2f; }
        if (inMud && speed > 1 && (_mudTimer -= dt) <= 0) { Shot("mud_suck", 0.6f); _mudTimer = 1.6f; }
        _inMud = inMud;
    }

    private void Crane(float dt)
    {
        if (_joints.Count == 0 || dt <= 0) return;
        var fastest = 0f;
        foreach (var j in _joints)
        {
            if (j.Part.IsGone) continue;
            var rotation = j.Part.LocalRotation;
            var position = j.Part.LocalPosition;
            var dot = MathF.Min(1, MathF.Abs(Quaternion.Dot(rotation, j.Rotation)));
            var degrees = 2 * MathF.Acos(dot) * 180 / MathF.PI;
            var metres = Vector3.Distance(position, j.Position);
            var speed = MathF.Max(degrees / dt / 25f, metres / dt / 0.6f); // 25°/s or 0.6 m/s is full speed
            j.Rotation = rotation;
            j.Position = position;
            // A limited joint still pushed after it stopped sits at its end stop.
            if (j.Limited is { } limited)
            {
                var pushed = MathF.Abs(limited.axisValue) > 0.1f;
                if (pushed && j.Speed > 0.2f && speed < 0.02f && !j.Knocked) { Shot("endstop_knock", 0.8f); j.Knocked = true; }
                if (!pushed || speed > 0.2f) j.Knocked = false;
            }
            j.Speed = speed;
            fastest = MathF.Max(fastest, speed);
        }
        JointSpeed = Math.Clamp(fastest, 0, 1);
        _hydraulics?.Set(JointSpeed > 0.02f ? 0.25f + 0.45f * JointSpeed : 0, 0.85f + 0.45f * JointSpeed, dt);
    }

    // A grapple clamps when it takes hold of a log.
    private void Grapples()
    {
        for (var i = 0; i < _hooks.Count; i++)
        {
            var (hook, holding) = _hooks[i];
            var now = hook && hook.GrabbedLog is not null;
            if (now && !holding) Shot("grapple_clamp", 0.8f);
            _hooks[i] = (hook, now);
        }
    }

    private void Felling(float dt)
    {
        if (_sawLoop is not null)
        {
            var cut = -1f;
            foreach (var saw in _saws) if (saw && saw.Cutting) cut = MathF.Max(cut, saw.CutProgress);
            _sawLoop.Set(cut >= 0 ? 0.85f : 0, 1.05f - 0.2f * MathF.Max(cut, 0), dt);
        }
        if (_crackIn >= 0 && (_crackIn -= dt) < 0) Shot("tree_crack", 1f);
        if (_falling is null) return;
        if (!_falling || (_fallingFor += dt) > 12f) { _falling = null; return; }
        // The crash comes once, when the trunk has fallen most of the way to the ground.
        var tilt = MathF.Acos(Math.Clamp(Vector3.Dot(_falling.Transform.Up, Vector3.UnitY), -1, 1)) * 180 / MathF.PI;
        if (tilt < 65) return;
        AudioSystem.Of(GameObject.Runtime).PlayAt(GameSounds.Clip("tree_crash", Name), _falling.Transform.Position, 1f, 15f, 300f);
        _falling = null;
    }
}
