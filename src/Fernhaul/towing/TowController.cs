using System.Collections;
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Machines;

namespace Fernhaul.Towing;

/// <summary>
/// The tow hitch of a tow truck. Couples a towable car that both tow tips touch, when the attach
/// button was pressed within the last second and the last uncoupling is more than three seconds
/// ago, with a soft configurable joint; uncouples it when the tow-on or tow-coupled flag of the
/// truck's vehicle controller goes off or the car is destroyed. Drives the attach button's label.
/// </summary>
public class TowController : Behaviour, ICarHitch
{
    public const string ATTACH = "ATTACH";
    public const string DETACH = "DETACH";

    /// <summary>Seconds after an uncoupling during which no coupling happens.</summary>
    public const float CoolDown = 3f;

    /// <summary>Seconds the attach button keeps the coupling open.</summary>
    public const float AttachWindow = 1f;

    public Transform? jointPosition;
    public Transform? jointChildPosition;
    public Button? attachCar;
    public Tow? towTipRight;
    public Tow? towTipLeft;
    public Collider? towCollider;
    public DashboardButton? towButton;

    [NotSerialized] public Label? attachCarText;
    [NotSerialized] public CarEvacuation? car;

    public Transform? CoupledHookPoint => car && car.hookPos ? car.hookPos : null;

    bool ICarHitch.InCraneWork => workMode;
    [NotSerialized] public ConfigurableJoint? joint1;
    [NotSerialized] public float cullDownTimer;
    [NotSerialized] public bool canAttach;
    [NotSerialized] public bool workMode;

    private VehicleController? _vehicle;
    private Rigidbody? _body;
    private DashboardButton? _subscribedTowButton;
    private bool _warnedNoCar;

    /// <summary>Raised with the coupled car's object name.</summary>
    public event Action<string>? CarCoupled;

    /// <summary>Raised when the car is let go.</summary>
    public event Action? CarDecoupled;

    /// <summary>The truck's vehicle controller.</summary>
    public VehicleController? Vehicle => _vehicle;

    protected override void OnFirstActivated()
    {
        cullDownTimer = CoolDown;
        _body = GetComponent<Rigidbody>();
        _vehicle = GetComponent<VehicleController>();
        BindControls();
    }

    /// <summary>
    /// Binds the attach button and the dashboard tow button (also when they are handed over after
    /// start): the button's label, the press and the decouple notification.
    /// </summary>
    public void BindControls()
    {
        if (attachCar)
        {
            attachCarText = attachCar.GetComponentInChildren<Label>(true);
            attachCar.OnClick.RemoveListener(ClickedAttach);
            attachCar.OnClick.AddListener(ClickedAttach);
        }
        if (towButton != _subscribedTowButton)
        {
            if (_subscribedTowButton) _subscribedTowButton.Decoupled -= RaiseDecoupled;
            if (towButton) towButton.Decoupled += RaiseDecoupled;
            _subscribedTowButton = towButton;
        }
    }

    private void RaiseDecoupled() => CarDecoupled?.Invoke();

    /// <summary>
    /// The attach button. It is the one control of the hitch: with no car on the hitch it switches
    /// towing on and opens the one-second attach window; with a car on it, it switches towing off,
    /// which lets the car go.
    /// </summary>
    public void ClickedAttach()
    {
        if (_vehicle)
        {
            if (_vehicle.TowCoupled) _vehicle.TowOn = false;
            else _vehicle.TowOn = true;
        }
        canAttach = true;
        Schedule(CantBeAttached, AttachWindow);
    }

    private void CantBeAttached() => canAttach = false;

    protected override void OnFrame()
    {
        if (workMode && _body) _body.Velocity = Vector3.Zero;
        var hud = GUIManager.Instance;
        if (hud) hud.currentControlMode = workMode ? GUIManager.CurrentControl.ConstructionControl : GUIManager.CurrentControl.DriveControl;

        cullDownTimer += Time.DeltaTime;

        if (joint1 && _vehicle && (!_vehicle.TowOn || !_vehicle.TowCoupled || !joint1.ConnectedBody))
        {
            Uncouple();
            return;
        }

        var leftCar = towTipLeft ? towTipLeft.carToEvacuate : null;
        var rightCar = towTipRight ? towTipRight.carToEvacuate : null;
        var towable = leftCar && rightCar && leftCar == rightCar && (!joint1 || !joint1.ConnectedBody)
            ? TowableCar(leftCar) : null;
        var hanging = _vehicle && _vehicle.TowCoupled;
        if (towable is null)
        {
            SetControls(collider: !hanging, interactable: hanging, hanging ? DETACH : ATTACH);
            return;
        }
        SetControls(collider: true, interactable: true, ATTACH);
        if (cullDownTimer > CoolDown && canAttach) Couple(towable);
    }

    private void SetControls(bool collider, bool interactable, string label)
    {
        if (towCollider) towCollider.Enabled = collider;
        if (attachCar) attachCar.Interactable = interactable;
        if (attachCarText) attachCarText.Text = label;
    }

    // The car a tip object belongs to; a tagged object without a car cannot be coupled.
    private CarEvacuation? TowableCar(GameObject tipCar)
    {
        var evacuation = tipCar.GetComponent<CarEvacuation>();
        if (evacuation) return evacuation;
        if (!_warnedNoCar)
        {
            _warnedNoCar = true;
            Log.Warning($"{tipCar.Name} is tagged {Tow.CarToEvacuateTag} but is no towable car: it cannot be coupled.");
        }
        return null;
    }

    private void Couple(CarEvacuation towed)
    {
        canAttach = false;
        if (_vehicle) _vehicle.TowCoupled = true;
        car = towed;
        CreateConfigurableJoint(towed);
        towed.ChangeState(EvacuationState.Coupled);
        CarCoupled?.Invoke(towed.GameObject.Name);
    }

    private void Uncouple()
    {
        if (car) car.ChangeState(EvacuationState.Decoupled);
        car = null;
        if (joint1) Destroy(joint1);
        joint1 = null;
        cullDownTimer = 0;
        if (_vehicle) _vehicle.TowCoupled = false;
        // The truck must never stay frozen by a coupling cut short.
        if (_body) _body.IsKinematic = false;
        CarDecoupled?.Invoke();
    }

    /// <summary>Creates the hitch joint if missing, sets it up towards <paramref name="towed"/> and starts the settling routine.</summary>
    public void CreateConfigurableJoint(CarEvacuation towed)
    {
        joint1 ??= GetComponent<ConfigurableJoint>() ?? GameObject.AddComponent<ConfigurableJoint>();
        ConfigureJoint(joint1, towed);
        StartRoutine(CarsDontFly());
    }

    private void ConfigureJoint(ConfigurableJoint joint, CarEvacuation towed)
    {
        if (jointPosition is not { } anchor || jointChildPosition is not { } childAnchor)
            throw new InvalidOperationException($"{Name}: the tow hitch needs its joint position and joint child position");
        var target = towed.GetComponent<Rigidbody>();
        joint.LinearLimitSpring = new SoftJointLimitSpring { Spring = 50000, Damper = 1 };
        var hook = towed.hookPos ? towed.hookPos : null;
        var hookWorld = hook ? hook.Position : towed.Transform.Position;
        var d = Vector3.Distance(hookWorld, anchor.Position);
        Log.Debug(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
        joint.LinearLimit = new SoftJointLimit { Limit = d + 0.1f, Bounciness = 1, ContactDistance = d - 0.1f };
        joint.XMotion = ConfigurableJointMotion.Limited;
        joint.YMotion = ConfigurableJointMotion.Limited;
        joint.ZMotion = ConfigurableJointMotion.Limited;
        joint.AngularXMotion = ConfigurableJointMotion.Free;
        joint.AngularZMotion = ConfigurableJointMotion.Free;
        joint.AngularYMotion = ConfigurableJointMotion.Free;
        joint.Axis = Vector3.UnitX;
        joint.AutoConfigureConnectedAnchor = false;
        childAnchor.Position = anchor.Position;
        joint.Anchor = childAnchor.LocalPosition;
        joint.ConnectedAnchor = hook ? hook.LocalPosition : Vector3.Zero;
        joint.SecondaryAxis = Vector3.UnitY;
        joint.YDrive = new JointDrive { PositionSpring = 50, PositionDamper = 5, MaximumForce = 0 };
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.AngularZMotion = ConfigurableJointMotion.Limited;
        joint.AngularYMotion = ConfigurableJointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit { Limit = -60 };
        joint.HighAngularXLimit = new SoftJointLimit { Limit = 60 };
        joint.AngularZLimit = new SoftJointLimit { Limit = 45 };
        joint.AngularYLimit = new SoftJointLimit { Limit = 60 };
        joint.EnablePreprocessing = true;
        joint.EnableCollision = true;
        joint.ConnectedBody = target;
        if (target)
        {
            target.IsKinematic = true;
            target.Velocity = Vector3.Zero;
        }
        if (_body) _body.IsKinematic = true;
    }

    /// <summary>Keeps the hitch anchor on a hitch point that moves.</summary>
    public void MoveJoint()
    {
        if (!joint1 || !jointChildPosition || !jointPosition) return;
        jointChildPosition.Position = jointPosition.Position;
        joint1.Anchor = jointChildPosition.LocalPosition;
    }

    // Both bodies are frozen while the joint takes hold and released together without velocity.
    private IEnumerator CarsDontFly()
    {
        yield return new WaitSeconds(0.1f);
        if (_body)
        {
            _body.IsKinematic = false;
            if (car) _body.Velocity = Vector3.Zero;
        }
        if (car && car.rb)
        {
            car.rb.IsKinematic = false;
            car.rb.Velocity = Vector3.Zero;
        }
        yield return new WaitSeconds(0.3f);
        if (car && car.rb) car.rb.Velocity = Vector3.Zero;
    }
}
