using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Kits.Vehicles;

/// <summary>
/// Drives a wheeled vehicle: a rigid body on the same object and four <see cref="VehicleWheel"/>s
/// (front pair steering, any of them driven). It turns the gas, brake, steering and handbrake
/// inputs into motor torque, brake torque and steering angles on the wheel colliders every physics
/// step, shifts an automatic gearbox, limits the top speed, and keeps each wheel's friction curves.
/// </summary>
/// <remarks>
/// <para><b>Units.</b> <see cref="EngineTorque"/> is the torque the engine delivers to all driven
/// wheels together in the first gear at the peak of its curve, N·m; higher gears get less in the
/// ratio of their <see cref="GearRatios"/>. <see cref="BrakeTorque"/> is per wheel at full pedal.
/// <see cref="MaxSpeed"/> and <see cref="Speed"/> are km/h.</para>
/// <para><b>Gears.</b> Forward gears are numbered from 0. Gear i runs up to
/// <see cref="MaxSpeed"/> × ratio(last) / ratio(i); the engine speed follows the road speed within
/// the gear. With <see cref="AutomaticGear"/> the box shifts up near the top of a gear, but only
/// after <see cref="MinSecondsInGear"/> in it, while the speed still rises, the driven wheels grip,
/// and the next gear would still accelerate at the speed reached (so a loaded truck stays in the
/// gear that pulls its load instead of hunting). At or past the gear's top speed the rise and the
/// grip no longer count (wheels that spun in mud), only the next gear's pull. It shifts down when the speed falls well into the
/// gear below: at once off the throttle or under the brake, and under full throttle when the speed
/// falls (a hill, a load) after the minimum time in gear. While it shifts under throttle
/// (<see cref="ChangingGear"/>, <see cref="ShiftSeconds"/>) the clutch slips and the wheels get
/// <see cref="ShiftTorqueFactor"/> of the new gear's torque. <see cref="ThrottleRise"/> opens the
/// throttle gradually, so a heavy truck pulls away smoothly. <see cref="Reverse"/> (or
/// <see cref="Direction"/> −1) drives backwards with the first gear's ratio, up to
/// <see cref="ReverseSpeedFactor"/> × <see cref="MaxSpeed"/>.
/// With <see cref="AutoReverse"/> (and the automatic box), holding the brake at a standstill
/// engages reverse, where the brake pedal drives backwards and the gas pedal brakes; gas at a
/// standstill returns to forward.</para>
/// <para><b>Writes by game code.</b> Inputs, torques, top speed, gear and flags may be written at
/// any time; the next physics step uses them. A brake torque written straight onto a wheel
/// collider from a frame callback is kept for the physics steps of the next frame, combined with
/// the controller's own demand by taking the larger. Grip is changed on the curves the wheels keep
/// (<see cref="VehicleWheel.ForwardFriction"/>), never reset here. While <see cref="DiffLock"/>
/// is set each wheel collider gets its kept forward curve with the stiffness × <see cref="DiffLockGripFactor"/>;
/// that is the lock's only effect.</para>
/// <para>A vehicle that is not <see cref="CanControl"/> ignores its inputs and rolls free: no engine
/// braking and no idle hold, only its rolling resistance (and any brake torque written onto its wheel
/// colliders).</para>
/// </remarks>
public class VehicleController : Behaviour
{
    /// <summary>The forward-grip factor of the differential lock.</summary>
    public const float DiffLockGripFactor = 1.2f;

    /// <summary>The share of the engine torque the wheels get while the box changes gear under throttle.</summary>
    public const float ShiftTorqueFactor = 0.25f;

    /// <summary>Forward slip of a driven wheel above which the box does not shift up (wheel spin).</summary>
    private const float SpinSlip = 0.3f;

    /// <summary>The least acceleration, km/h per second, the next gear must still give for a shift up.</summary>
    private const float UpshiftReserve = 0.3f;

    private const float MsToKmh = 3.6f;

    [Serialized] private VehicleWheel? _frontLeft, _frontRight, _rearLeft, _rearRight;
    [Serialized] private float _engineTorque = 14000f;
    [Serialized] private float _brakeTorque = 9000f;
    [Serialized] private float _handbrakeTorque = 25000f;
    [Serialized] private float _maxSpeed = 60f;
    [Serialized] private float _reverseSpeedFactor = 0.4f;
    [Serialized] private float[] _gearRatios = [1f, 0.62f, 0.44f, 0.34f, 0.27f, 0.22f];
    [Serialized] private float _shiftSeconds = 0.3f;
    [Serialized] private float _minSecondsInGear = 1f;
    [Serialized] private float _idleRpm = 800f;
    [Serialized] private float _maxRpm = 2600f;
    [Serialized] private TorqueCurve _torqueCurve = TorqueCurve.Diesel();
    [Serialized] private float _throttleRise = 0.6f;
    // Full lock at walking pace, for the junctions and yards; the front wheels swing to it in under
    // 0.4 s, so a tap on a steering key turns the truck at once.
    [Serialized] private float _maxSteerAngle = 36f;
    [Serialized] private float _highSpeedSteerAngle = 14f;
    [Serialized] private float _steerSpeed = 95f;
    [Serialized] private float _antiRoll = 40000f;
    [Serialized] private float _rollingResistance = 120f;
    [Serialized] private float _engineBraking = 400f;
    [Serialized] private bool _automaticGear = true;
    [Serialized] private bool _autoReverse = true;
    [Serialized] private bool _canControl = true;
    [Serialized] private GameObject? _lights;

    private Rigidbody? _body;
    private float _gas, _brake, _steer, _handbrake;
    private float _throttle, _steerAngle, _shiftTimer, _reverseTimer, _inGear;
    private float _trend, _lastSpeed;
    private bool _reverse, _autoReversed;
    private int _gear;
    private readonly WheelState[] _state = new WheelState[4];
    private Routine? _afterStep;

    private struct WheelState
    {
        public float Written;         // what the controller wrote as brake torque
        public float External;        // a brake torque written by others
        public long ExternalFrame;    // the frame that external write was seen in
    }

    // ---- parts -----------------------------------------------------------------------------------

    public Rigidbody Rigidbody => _body ??= GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"{Name} has no rigid body");

    public VehicleWheel? FrontLeftWheel { get => _frontLeft; set => _frontLeft = value; }
    public VehicleWheel? FrontRightWheel { get => _frontRight; set => _frontRight = value; }
    public VehicleWheel? RearLeftWheel { get => _rearLeft; set => _rearLeft = value; }
    public VehicleWheel? RearRightWheel { get => _rearRight; set => _rearRight = value; }

    /// <summary>The four wheels: front left, front right, rear left, rear right (absent ones left out).</summary>
    public IEnumerable<VehicleWheel> Wheels
    {
        get
        {
            if (_frontLeft) yield return _frontLeft;
            if (_frontRight) yield return _frontRight;
            if (_rearLeft) yield return _rearLeft;
            if (_rearRight) yield return _rearRight;
        }
    }

    // ---- settings --------------------------------------------------------------------------------

    public float EngineTorque { get => _engineTorque; set => _engineTorque = Finite(value, 0); }
    public float BrakeTorque { get => _brakeTorque; set => _brakeTorque = Finite(value, 0); }
    public float HandbrakeTorque { get => _handbrakeTorque; set => _handbrakeTorque = Finite(value, 0); }
    public float MaxSpeed { get => _maxSpeed; set => _maxSpeed = Finite(value, 0); }
    public float ReverseSpeedFactor { get => _reverseSpeedFactor; set => _reverseSpeedFactor = Math.Clamp(Finite(value, 0), 0, 1); }

    /// <summary>Wheel-torque ratio of each forward gear, first gear 1, falling.</summary>
    public float[] GearRatios
    {
        get => _gearRatios;
        set => _gearRatios = value is { Length: > 0 } ? value : [1f];
    }

    public float ShiftSeconds { get => _shiftSeconds; set => _shiftSeconds = Finite(value, 0); }

    /// <summary>The automatic box stays this long in a gear before it shifts again under throttle, seconds.</summary>
    public float MinSecondsInGear { get => _minSecondsInGear; set => _minSecondsInGear = Finite(value, 0); }

    public float IdleRpm { get => _idleRpm; set => _idleRpm = Finite(value, 0); }
    public float MaxRpm { get => _maxRpm; set => _maxRpm = Finite(value, 1); }
    public TorqueCurve TorqueCurve { get => _torqueCurve; set => _torqueCurve = value ?? TorqueCurve.Diesel(); }

    /// <summary>How fast the applied throttle follows the gas input, per second (smooth pull-away).</summary>
    public float ThrottleRise { get => _throttleRise; set => _throttleRise = Finite(value, 0.01f); }

    public float MaxSteerAngle { get => _maxSteerAngle; set => _maxSteerAngle = Finite(value, 0); }

    /// <summary>
    /// Steering lock at top speed; from <see cref="FullLockSpeed"/> up it blends down to this from
    /// <see cref="MaxSteerAngle"/>.
    /// </summary>
    public float HighSpeedSteerAngle { get => _highSpeedSteerAngle; set => _highSpeedSteerAngle = Finite(value, 0); }

    /// <summary>Degrees per second the front wheels turn towards the steering input.</summary>
    public float SteerSpeed { get => _steerSpeed; set => _steerSpeed = Finite(value, 1); }

    /// <summary>Anti-roll bar stiffness per axle, N per unit of travel difference.</summary>
    public float AntiRoll { get => _antiRoll; set => _antiRoll = Finite(value, 0); }

    /// <summary>Brake torque per wheel while coasting, N·m.</summary>
    public float RollingResistance { get => _rollingResistance; set => _rollingResistance = Finite(value, 0); }

    /// <summary>The engine's drag on each driven wheel off the throttle in the first gear, N·m (less in higher gears); none while not <see cref="CanControl"/>.</summary>
    public float EngineBraking { get => _engineBraking; set => _engineBraking = Finite(value, 0); }

    public bool AutomaticGear { get => _automaticGear; set => _automaticGear = value; }
    public bool AutoReverse { get => _autoReverse; set => _autoReverse = value; }

    /// <summary>Marks the player's vehicle: only controllable vehicles take their inputs.</summary>
    public bool CanControl { get => _canControl; set => _canControl = value; }

    // ---- inputs ----------------------------------------------------------------------------------

    /// <summary>Gas pedal, 0 to 1.</summary>
    public float GasInput { get => _gas; set => _gas = Clamp01(value); }

    /// <summary>Brake pedal, 0 to 1.</summary>
    public float BrakeInput { get => _brake; set => _brake = Clamp01(value); }

    /// <summary>Steering, −1 (left) to 1 (right).</summary>
    public float SteerInput { get => _steer; set => _steer = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f; }

    /// <summary>Handbrake, 0 to 1.</summary>
    public float HandbrakeInput { get => _handbrake; set => _handbrake = Clamp01(value); }

    // ---- gearbox and flags -----------------------------------------------------------------------

    /// <summary>The forward gear, from 0.</summary>
    public int CurrentGear
    {
        get => _gear;
        set
        {
            var gear = Math.Clamp(value, 0, _gearRatios.Length - 1);
            if (gear != _gear) _inGear = 0f;
            _gear = gear;
        }
    }

    public int GearCount => _gearRatios.Length;

    /// <summary>True while the box is between two gears.</summary>
    public bool ChangingGear { get; set; }

    /// <summary>Drive backwards.</summary>
    public bool Reverse
    {
        get => _reverse;
        set
        {
            _reverse = value;
            _autoReversed = false;
        }
    }

    /// <summary>Speed below which a manual box may go between the first gear and reverse, km/h.</summary>
    public const float ReverseShiftSpeed = 3f;

    /// <summary>
    /// A manual shift up: from reverse into the first gear (at a near standstill), else one gear
    /// up. Does nothing with the automatic box or in the top gear.
    /// </summary>
    public bool ShiftUp()
    {
        if (_automaticGear) return false;
        if (_reverse)
        {
            if (MathF.Abs(ForwardSpeed) > ReverseShiftSpeed) return false;
            Reverse = false;
            BeginShift(0);
            return true;
        }
        if (_gear >= _gearRatios.Length - 1) return false;
        BeginShift(_gear + 1);
        return true;
    }

    /// <summary>A manual shift down: one gear down, or from the first gear into reverse at a near standstill.</summary>
    public bool ShiftDown()
    {
        if (_automaticGear || _reverse) return false;
        if (_gear > 0)
        {
            BeginShift(_gear - 1);
            return true;
        }
        if (MathF.Abs(ForwardSpeed) > ReverseShiftSpeed) return false;
        Reverse = true;
        return true;
    }

    /// <summary>1 forwards, −1 backwards (the same switch as <see cref="Reverse"/>).</summary>
    public int Direction
    {
        get => _reverse ? -1 : 1;
        set => Reverse = value < 0;
    }

    /// <summary>The differential lock: forward grip × <see cref="DiffLockGripFactor"/> on every wheel.</summary>
    public bool DiffLock { get; set; }

    /// <summary>The tow hitch is switched on (the dashboard tow button toggles it).</summary>
    public bool TowOn { get; set; }

    /// <summary>A car hangs on the tow hitch.</summary>
    public bool TowCoupled { get; set; }

    /// <summary>The headlight objects (lamps drawn lit), shown while the lights are on.</summary>
    public GameObject? Lights { get => _lights; set => _lights = value; }

    public bool LightsOn
    {
        get => _lights && _lights.ActiveSelf;
        set { if (_lights) _lights.SetActive(value); }
    }

    // ---- readings --------------------------------------------------------------------------------

    /// <summary>Current speed, km/h (never negative).</summary>
    public float Speed { get; private set; }

    /// <summary>Speed along the vehicle's forward axis, km/h (negative backwards).</summary>
    public float ForwardSpeed { get; private set; }

    public float EngineRpm { get; private set; }

    /// <summary>The throttle actually applied after smoothing, 0 to 1.</summary>
    public float Throttle => _throttle;

    /// <summary>The steering angle of the front wheels, degrees.</summary>
    public float SteerAngle => _steerAngle;

    /// <summary>Top speed of gear <paramref name="gear"/>, km/h.</summary>
    public float GearTopSpeed(int gear)
    {
        var g = Math.Clamp(gear, 0, _gearRatios.Length - 1);
        var last = _gearRatios[^1];
        return _maxSpeed * (last > 0 ? last / Math.Max(_gearRatios[g], 1e-4f) : 1f);
    }

    // ---- lifecycle -------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        _body = GetComponent<Rigidbody>();
        if (_body is null) Log.Error($"{Name}: a vehicle controller needs a rigid body on the same object");
        foreach (var w in Wheels) _ = w.ForwardFriction;
    }

    protected override void OnEnabled() => _afterStep = StartRoutine(ClearBrakesAfterSteps());

    protected override void OnDisabled()
    {
        StopRoutine(_afterStep);
        _afterStep = null;
        foreach (var w in Wheels)
        {
            if (!w.HasCollider) continue;
            w.WheelCollider.MotorTorque = 0;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (_body is null || !_body) return;
        var dt = Time.DeltaTime;
        ReadMotion();
        var (throttle, brake) = ResolvePedals(dt);
        _throttle = Approach(_throttle, throttle, (throttle > _throttle ? _throttleRise : 4f) * dt);
        Shift(dt);

        var wheelTorque = DriveTorque();
        var limiterBrake = LimiterBrake();
        var handbrake = _canControl ? _handbrake : 0f;
        var idleHold = _canControl && throttle < 0.05f && brake < 0.05f && Speed < 1.5f ? _brakeTorque : 0f;
        var coast = _throttle < 0.05f ? _rollingResistance : 0f;
        var engineDrag = _canControl && _throttle < 0.05f && Speed > 2f
            ? _engineBraking * _gearRatios[_reverse ? 0 : _gear] / Math.Max(_gearRatios[0], 1e-4f) : 0f;

        var driven = 0;
        foreach (var w in Wheels) if (w.Drive && w.IsActiveAndEnabled) driven++;
        var perWheel = driven > 0 ? wheelTorque * (1f - handbrake) / driven : 0f;
        var steer = SteerStep(dt);
        var frame = Time.FrameCount;

        for (var i = 0; i < 4; i++)
        {
            var w = WheelAt(i);
            if (!w || !w.HasCollider) continue;
            var wc = w.WheelCollider;
            ref var s = ref _state[i];
            // Anything other than what we wrote is someone else's brake demand; hold it for this frame.
            if (wc.BrakeTorque != s.Written && wc.BrakeTorque > 0) { s.External = wc.BrakeTorque; s.ExternalFrame = frame; }
            var external = s.ExternalFrame == frame ? s.External : 0f;

            var own = brake * _brakeTorque + limiterBrake + idleHold + coast;
            if (w.Handbrake) own += handbrake * _handbrakeTorque;
            if (w.Drive) own += engineDrag;
            s.Written = Math.Max(own, external);
            wc.BrakeTorque = s.Written;
            wc.MotorTorque = w.Drive ? perWheel : 0f;
            if (w.Steer) wc.SteerAngle = steer;

            var forward = w.ForwardFriction;
            if (DiffLock) forward.Stiffness *= DiffLockGripFactor;
            wc.ForwardFriction = forward;
            wc.SidewaysFriction = w.SidewaysFriction;
        }
        ApplyAntiRoll(_frontLeft, _frontRight);
        ApplyAntiRoll(_rearLeft, _rearRight);
    }

    /// <summary>After every simulation step the written brake torques go back to 0, so a later write is seen as someone else's.</summary>
    private System.Collections.IEnumerator ClearBrakesAfterSteps()
    {
        var wait = new WaitPhysicsStep();
        while (true)
        {
            yield return wait;
            for (var i = 0; i < 4; i++)
            {
                var w = WheelAt(i);
                if (!w || !w.HasCollider) continue;
                w.WheelCollider.BrakeTorque = 0;
                _state[i].Written = 0;
            }
        }
    }

    // ---- steps -----------------------------------------------------------------------------------

    private VehicleWheel? WheelAt(int i) => i switch { 0 => _frontLeft, 1 => _frontRight, 2 => _rearLeft, _ => _rearRight };

    private void ReadMotion()
    {
        var v = Rigidbody.Velocity;
        Speed = v.Length() * MsToKmh;
        ForwardSpeed = Vector3.Dot(v, Transform.Forward) * MsToKmh;
    }

    /// <summary>Throttle and brake demand after auto-reverse swapped the pedals.</summary>
    private (float Throttle, float Brake) ResolvePedals(float dt)
    {
        if (!_canControl) return (0f, 0f);
        var gas = _gas;
        var brake = _brake;
        if (_automaticGear && _autoReverse)
        {
            var standing = MathF.Abs(ForwardSpeed) < 1f;
            if (!_reverse)
            {
                _reverseTimer = standing && brake > 0.1f && gas < 0.1f ? _reverseTimer + dt : 0f;
                if (_reverseTimer >= 0.25f) { _reverse = true; _autoReversed = true; _reverseTimer = 0f; }
            }
            else if (_autoReversed && standing && gas > 0.1f && brake < 0.1f)
            {
                _reverse = false;
                _autoReversed = false;
            }
        }
        return _reverse && _autoReversed ? (brake, gas) : (gas, brake);
    }

    private void Shift(float dt)
    {
        if (_shiftTimer > 0f)
        {
            _shiftTimer -= dt;
            if (_shiftTimer <= 0f) ChangingGear = false;
        }
        var speed = MathF.Max(0f, _reverse ? -ForwardSpeed : ForwardSpeed);
        var top = GearTopSpeed(_reverse ? 0 : _gear);
        var rpmNorm = top > 0 ? Math.Clamp(speed / top, 0f, 1.2f) : 0f;
        EngineRpm = _idleRpm + (_maxRpm - _idleRpm) * Math.Min(1f, Math.Max(rpmNorm, _throttle * 0.15f));
        // Smoothed acceleration (km/h per second): a box that shifts up while the vehicle no longer
        // gains speed (a hill) would hunt between two gears.
        _trend += ((speed - _lastSpeed) / Math.Max(dt, 1e-4f) - _trend) * Math.Min(1f, dt * 4f);
        _lastSpeed = speed;
        _inGear += dt;
        if (!_automaticGear || _reverse || ChangingGear) return;
        var lower = _gear > 0 ? GearTopSpeed(_gear - 1) : 0f;
        var settled = _inGear >= _minSecondsInGear;
        // At (or past) the top of the gear the engine is at its maximum: the vehicle may no longer
        // gain speed, and wheels that spun a moment ago (leaving mud) say nothing about the grip now,
        // so only the pull of the next gear decides.
        var atTop = rpmNorm >= 1f;
        if (rpmNorm > 0.92f && _gear < _gearRatios.Length - 1 && _throttle > 0.05f && settled
            && (atTop || (_trend > 0f && !DrivenWheelsSpin())) && AccelerationInGear(_gear + 1, speed) > UpshiftReserve)
            BeginShift(_gear + 1);
        else if (_gear > 0 && speed < lower * 0.7f)
        {
            // Braking hard passes several gears at once.
            var gear = _gear - 1;
            while (gear > 0 && speed < GearTopSpeed(gear - 1) * 0.7f) gear--;
            BeginShift(gear);
        }
        else if (_gear > 0 && _throttle > 0.5f && _trend < -0.5f && speed < lower * 0.85f && settled) BeginShift(_gear - 1);
    }

    /// <summary>
    /// The acceleration, km/h per second, gear <paramref name="gear"/> would give at
    /// <paramref name="speed"/>: the present trend plus the difference in pull between that gear and
    /// the present one, over the vehicle's own mass. A towed load only adds mass, so the estimate
    /// errs on the side of staying in gear.
    /// </summary>
    private float AccelerationInGear(int gear, float speed)
    {
        var radius = 0f;
        var driven = 0;
        foreach (var w in Wheels)
        {
            if (!w.Drive || !w.IsActiveAndEnabled || !w.HasCollider) continue;
            radius += w.WheelCollider.Radius;
            driven++;
        }
        if (driven == 0 || radius <= 0f || Rigidbody.Mass <= 0f) return 0f;
        radius /= driven;
        var extraForce = (GearTorque(gear, speed) - GearTorque(_gear, speed)) * _throttle / radius;
        return _trend + extraForce / Rigidbody.Mass * MsToKmh;
    }

    /// <summary>Full-throttle engine torque at the wheels in <paramref name="gear"/> at <paramref name="speed"/> km/h, N·m.</summary>
    private float GearTorque(int gear, float speed)
    {
        var top = GearTopSpeed(gear);
        var rpmNorm = top > 0 ? Math.Clamp(speed / top, 0f, 1f) : 0f;
        return _engineTorque * _torqueCurve.Evaluate(rpmNorm) * (_gearRatios[gear] / Math.Max(_gearRatios[0], 1e-4f));
    }

    /// <summary>True while a grounded driven wheel spins (or locks) on its surface.</summary>
    private bool DrivenWheelsSpin()
    {
        foreach (var w in Wheels)
        {
            if (!w.Drive || !w.IsActiveAndEnabled || !w.HasCollider) continue;
            if (w.WheelCollider.GetGroundHit(out var hit) && MathF.Abs(hit.ForwardSlip) > SpinSlip) return true;
        }
        return false;
    }

    private void BeginShift(int gear)
    {
        _gear = gear;
        _inGear = 0f;
        // Off the throttle there is no torque to interrupt: the box changes at once.
        if (_shiftSeconds <= 0f || _throttle < 0.05f) return;
        ChangingGear = true;
        _shiftTimer = _shiftSeconds;
    }

    private float DriveTorque()
    {
        if (_throttle <= 0f) return 0f;
        var gear = _reverse ? 0 : _gear;
        var speed = MathF.Max(0f, _reverse ? -ForwardSpeed : ForwardSpeed);
        var rpmNorm = Math.Clamp((EngineRpm - _idleRpm) / Math.Max(1f, _maxRpm - _idleRpm), 0f, 1f);
        var torque = _engineTorque * _torqueCurve.Evaluate(rpmNorm) * (_gearRatios[gear] / Math.Max(_gearRatios[0], 1e-4f)) * _throttle;
        var limit = SpeedLimit;
        // The limiter fades the torque out over the last 3 % below the limit.
        var fade = limit <= 0 ? 0f : Math.Clamp((limit - speed) / (0.03f * limit), 0f, 1f);
        if (ChangingGear) torque *= ShiftTorqueFactor;
        return torque * fade * (_reverse ? -1f : 1f);
    }

    /// <summary>The manual box has no gear above the one engaged: the engine's limit in that gear holds the speed.</summary>
    private float SpeedLimit => _reverse ? _maxSpeed * _reverseSpeedFactor
        : _automaticGear ? _maxSpeed : Math.Min(_maxSpeed, GearTopSpeed(_gear));

    private float LimiterBrake()
    {
        var speed = MathF.Max(0f, _reverse ? -ForwardSpeed : ForwardSpeed);
        var over = speed - SpeedLimit - 0.5f;
        return over > 0 ? _brakeTorque * Math.Min(1f, over / 5f) : 0f;
    }

    /// <summary>Up to this speed (km/h) the front wheels turn to their full lock.</summary>
    public const float FullLockSpeed = 10f;

    private float SteerStep(float dt)
    {
        var input = _canControl ? _steer : 0f;
        var k = _maxSpeed > 0 ? Math.Clamp((Speed - FullLockSpeed) / (Math.Max(_maxSpeed, 30f) - FullLockSpeed), 0f, 1f) : 0f;
        var lockAngle = _maxSteerAngle + (_highSpeedSteerAngle - _maxSteerAngle) * k;
        _steerAngle = Approach(_steerAngle, input * lockAngle, _steerSpeed * dt);
        return _steerAngle;
    }

    private void ApplyAntiRoll(VehicleWheel? left, VehicleWheel? right)
    {
        if (_antiRoll <= 0 || !left || !right || !left.HasCollider || !right.HasCollider) return;
        var l = left.WheelCollider;
        var r = right.WheelCollider;
        var groundedL = l.GetGroundHit(out var hitL);
        var groundedR = r.GetGroundHit(out var hitR);
        var travelL = groundedL ? Extension(l, hitL) : 1f;
        var travelR = groundedR ? Extension(r, hitR) : 1f;
        var force = (travelL - travelR) * _antiRoll;
        if (groundedL) Rigidbody.AddForceAtPosition(l.Transform.Up * -force, l.Transform.Position);
        if (groundedR) Rigidbody.AddForceAtPosition(r.Transform.Up * force, r.Transform.Position);
    }

    /// <summary>How far the suspension is extended, 0 (compressed) to 1 (extended).</summary>
    private static float Extension(WheelCollider wc, in WheelHit hit)
    {
        if (wc.SuspensionDistance <= 0) return 1f;
        var top = wc.Transform.Position;
        var length = Vector3.Dot(top - hit.Point, wc.Transform.Up) - wc.Radius;
        return Math.Clamp(length / wc.SuspensionDistance, 0f, 1f);
    }

    private static float Approach(float value, float target, float step) =>
        value < target ? Math.Min(target, value + step) : Math.Max(target, value - step);

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private static float Finite(float v, float min) => float.IsFinite(v) ? Math.Max(min, v) : min;
}
