using System.Diagnostics.CodeAnalysis;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Tweening;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Data;
using Fernhaul.Hud;

namespace Fernhaul.Machines;

/// <summary>
/// The off-road extras of a wheeled vehicle on top of its vehicle controller: a low gear, a
/// differential lock, and mud. In mud a vehicle with neither feature engaged is crippled (front
/// wheels braked hard, a seventh of the engine torque, a third of the top speed, high drag, very
/// low grip); with either feature it keeps moderate grip. While in mud, dirt splashes flash on
/// the screen once a second.
/// </summary>
/// <remarks>
/// <para>The base torque, top speed and drag are taken once, by <see cref="Init"/>; restoring them
/// later overwrites whatever changed them since. Engaging a feature in mud stops the penalty from
/// being applied again but does not undo it: torque, top speed and drag keep their penalised values
/// until low gear is switched or the vehicle leaves the mud (drag is then always restored; torque
/// and top speed only when both features are off).</para>
/// <para>The grip each wheel had at <see cref="Init"/> comes back when the vehicle leaves the mud.
/// The front brakes are held only while the vehicle is crippled: the vehicle controller keeps a
/// brake torque written on a wheel for the next frame only, so they are free again one frame later.</para>
/// </remarks>
public class OffroadCarController : Behaviour
{
    public const float CrippledBrakeTorque = 100000f;
    public const float CrippledDrag = 2f;
    public const float FastSpeed = 15f;

    public VehicleController? rcc;

    /// <summary>In mud; set and cleared by the dirt zones.</summary>
    public bool inDirt;

    public Button? lowButton, diffButton;
    public GameObject? lowOnButton, lowOffButton, diffLockOnButton, diffLockOffButton;
    public VehicleWheel? FLWheel, FRWheel, RLWheel, RRWheel;
    public float originalPower;
    public float originalMaxSpeed;
    public float originalDrag;

    /// <summary>Engine torque in low gear.</summary>
    public float lowGearTorque = 50000f;

    public bool diffLock;
    public bool lowGear;

    /// <summary>The tire upgrade's share of the mud grip (1 without upgrade); set at mission start.</summary>
    public float mudGripFactor = 1f;

    /// <summary>Mud particle effects of the vehicle (authored; not driven from here).</summary>
    public GameObject[] dirtParaicles = [];

    /// <summary>Raised by the dirt zones when the vehicle enters mud.</summary>
    public Action? EnterToDirt { get; set; }

    /// <summary>Raised by the dirt zones when the vehicle has left the last mud zone.</summary>
    public Action? ExitToDirt { get; set; }

    private readonly (float Forward, float Sideways)[] _baseGrip = new (float, float)[4];
    private bool _gripChanged;
    private bool _inited;
    private Rigidbody? _body;

    // Set once Init found the vehicle controller and the rigid body; neither is replaced afterwards.
    [MemberNotNullWhen(true, nameof(rcc), nameof(_body))]
    private bool Inited => _inited;

    private IReadOnlyList<GameObject> _dirtSplashes = [];

    private VehicleWheel?[] Wheels => [FLWheel, FRWheel, RLWheel, RRWheel];

    /// <summary>The extras of the player's vehicle set themselves up when the mission starts.</summary>
    protected override void OnCreated() =>
        MissionStarts.Of(GameObject.Runtime).Subscribe(this, MissionStartOrder.DriveExtras, start =>
        {
            if (start.Vehicle.GameObject != GameObject) return;
            _dirtSplashes = start.Scene.DirtSplashes;
            Init();
        });

    /// <summary>
    /// Called once when the player's vehicle is set up: takes the head-up display's low-gear and
    /// differential-lock buttons and their on and off indicators (none in a scene without one).
    /// </summary>
    public void Init()
    {
        var hud = GUIManager.Instance;
        lowButton = hud?.lowButton;
        diffButton = hud?.diffButton;
        lowOnButton = hud?.lowOnButton;
        lowOffButton = hud?.lowOffButton;
        diffLockOnButton = hud?.diffLockOnButton;
        diffLockOffButton = hud?.diffLockOffButton;

        rcc = GetComponent<VehicleController>();
        _body = GetComponent<Rigidbody>();
        if (!rcc || !_body)
        {
            Log.Warning($"{Name} has no vehicle controller with a rigid body: no low gear, differential lock or mud.");
            return;
        }
        originalPower = rcc.EngineTorque;
        originalMaxSpeed = rcc.MaxSpeed;
        originalDrag = _body.Drag;

        if (lowButton) lowButton.OnClick.AddListener(LowGear);
        if (diffButton) diffButton.OnClick.AddListener(DiffLock);

        FLWheel = rcc.FrontLeftWheel;
        FRWheel = rcc.FrontRightWheel;
        RLWheel = rcc.RearLeftWheel;
        RRWheel = rcc.RearRightWheel;
        var wheels = Wheels;
        for (var i = 0; i < 4; i++)
            if (wheels[i] is { } w && w) _baseGrip[i] = (w.ForwardFriction.Stiffness, w.SidewaysFriction.Stiffness);

        EnterToDirt += StartShowingDirt;
        ExitToDirt += EndShowingDirt;

        SetActive(lowOnButton, false);
        SetActive(lowOffButton, true);
        _inited = true;
    }

    // ---- the two features -----------------------------------------------------------------------

    /// <summary>Toggles the low gear: strong torque and a lower top speed, or back to the base values.</summary>
    public void LowGear()
    {
        if (!Inited) return;
        if (lowGear)
        {
            Log.Debug("OFF");
            SetActive(lowOnButton, false);
            SetActive(lowOffButton, true);
            rcc.EngineTorque = originalPower;
            rcc.MaxSpeed = originalMaxSpeed;
            _body.Drag = originalDrag;
            lowGear = false;
        }
        else
        {
            Log.Debug("ON");
            SetActive(lowOnButton, true);
            SetActive(lowOffButton, false);
            if (!rcc.Reverse) rcc.CurrentGear = 0;
            rcc.EngineTorque = lowGearTorque;
            rcc.MaxSpeed = originalMaxSpeed / 2.5f;
            lowGear = true;
        }
    }

    /// <summary>Toggles the differential lock on the vehicle controller.</summary>
    public void DiffLock()
    {
        if (!Inited) return;
        if (diffLock)
        {
            Log.Debug("OFF");
            SetActive(diffLockOnButton, false);
            SetActive(diffLockOffButton, true);
        }
        else
        {
            SetActive(diffLockOnButton, true);
            SetActive(diffLockOffButton, false);
        }
        diffLock = !diffLock;
        rcc.DiffLock = diffLock;
    }

    // ---- mud ------------------------------------------------------------------------------------

    protected override void OnFrame() => DirtLogics();

    private void DirtLogics()
    {
        if (!_inited || rcc is not { } car || !car || _body is not { } body || !body) return;
        if (inDirt)
        {
            var fast = car.Speed > FastSpeed;
            float grip;
            if (diffLock || lowGear)
            {
                grip = fast ? 0.7f : 0.6f;
            }
            else
            {
                if (FLWheel && FLWheel.HasCollider) FLWheel.WheelCollider.BrakeTorque = CrippledBrakeTorque;
                if (FRWheel && FRWheel.HasCollider) FRWheel.WheelCollider.BrakeTorque = CrippledBrakeTorque;
                car.EngineTorque = originalPower / 7f;
                car.MaxSpeed = originalMaxSpeed / 3f;
                body.Drag = CrippledDrag;
                grip = fast ? 0.3f : 0.2f;
            }
            grip *= mudGripFactor;
            foreach (var w in Wheels)
                if (w) SetGrip(w, grip, grip);
            _gripChanged = true;
        }
        else
        {
            if (!diffLock && !lowGear)
            {
                car.EngineTorque = originalPower;
                car.MaxSpeed = originalMaxSpeed;
            }
            body.Drag = originalDrag;
            if (_gripChanged)
            {
                var wheels = Wheels;
                for (var i = 0; i < 4; i++)
                    if (wheels[i] is { } w && w) SetGrip(w, _baseGrip[i].Forward, _baseGrip[i].Sideways);
                _gripChanged = false;
            }
        }
    }

    private static void SetGrip(VehicleWheel wheel, float forward, float sideways)
    {
        var f = wheel.ForwardFriction;
        f.Stiffness = forward;
        wheel.ForwardFriction = f;
        var s = wheel.SidewaysFriction;
        s.Stiffness = sideways;
        wheel.SidewaysFriction = s;
    }

    // ---- dirt splashes --------------------------------------------------------------------------

    /// <summary>Entering mud: a splash at once and then one every second.</summary>
    public void StartShowingDirt()
    {
        CancelScheduled(ShowDirt);
        ShowDirt();
        ScheduleRepeating(ShowDirt, 1f, 1f);
    }

    /// <summary>Leaving mud: no new splashes (the last one still fades out).</summary>
    public void EndShowingDirt() => CancelScheduled(ShowDirt);

    /// <summary>Flashes one of the screen's dirt splashes, chosen at random: fades it in, then out.</summary>
    public void ShowDirt()
    {
        var splashes = _dirtSplashes;
        if (splashes.Count == 0) return;
        var splash = splashes[Rng.Range(0, splashes.Count)];
        if (!splash) return;
        splash.SetActive(true);
        if (splash.GetComponent<Graphic>() is not { } graphic || !graphic) return;
        Tween.Fade(graphic, 1f, 0.3f).OnComplete(() =>
        {
            if (graphic) Tween.Fade(graphic, 0f, 0.3f);
        });
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go) go.SetActive(active);
    }
}
