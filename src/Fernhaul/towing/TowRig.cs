using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Machines;

namespace Fernhaul.Towing;

/// <summary>
/// Builds the towing gear from primitives: the tow truck's hitch (hitch point, two tow tips, hitch
/// bar), its crane and winch outlet, a towable car, and the on-screen controls of a tow-truck
/// mission.
/// </summary>
public static class TowRig
{
    /// <summary>The measures of the towable cars.</summary>
    public static VehicleSpec CarSpec => new()
    {
        Mass = 1200f,
        MaxSpeed = 30f,
        EngineTorque = 0f,
        BrakeTorque = 2000f,
        BodySize = new Vector3(1.8f, 1.1f, 4.2f),
        HalfTrack = 0.8f,
        HalfWheelbase = 1.35f,
        WheelRadius = 0.35f,
        SuspensionDistance = 0.2f,
        WheelTopY = -0.3f,
        CenterOfMassY = -0.4f,
        Paint = new Color(0.3f, 0.45f, 0.7f),
    };

    /// <summary>Gives a truck built by <see cref="VehicleFactory"/> a hitch, a crane, a gear box and a winch outlet.</summary>
    public static TowController EquipWrecker(VehicleController truck, Vector3 bodySize) =>
        EquipWrecker(truck.GameObject, rear: -bodySize.Z / 2f, hitchY: -0.3f, deckY: 0.75f, front: bodySize.Z / 2f + 0.1f, winchY: -0.2f);

    /// <summary>
    /// Gives a tow truck's root a hitch, a crane, a gear box and a winch outlet (unless it has one):
    /// <paramref name="rear"/> is the local Z of the back of its body, <paramref name="hitchY"/> the
    /// height of the hitch (that of a towed car's middle), <paramref name="deckY"/> that of the bed
    /// the crane stands on, <paramref name="front"/> and <paramref name="winchY"/> the place of the winch outlet.
    /// </summary>
    public static TowController EquipWrecker(GameObject truck, float rear, float hitchY, float deckY, float front, float winchY)
    {
        var root = truck.Transform;
        using (truck.Runtime.HoldCallbacks())
        {
            var tow = truck.AddComponent<TowController>();
            tow.jointPosition = Child(root, "HitchPoint", new Vector3(0, hitchY, rear - 0.55f)).Transform;
            tow.jointChildPosition = Child(root, "HitchAnchor", Vector3.Zero).Transform;

            var bar = Part(root, "TowBar", new Vector3(0, hitchY, rear - 0.2f), new Vector3(1.4f, 0.25f, 0.4f), new Color(0.15f, 0.15f, 0.15f));
            var barCollider = bar.AddComponent<BoxCollider>();
            tow.towCollider = barCollider;
            tow.towTipLeft = Tip(root, "TowTipLeft", new Vector3(-0.45f, hitchY, rear - 0.5f));
            tow.towTipRight = Tip(root, "TowTipRight", new Vector3(0.45f, hitchY, rear - 0.5f));

            if (!root.FindDeep(WinchLogic.OutletName)) Child(root, WinchLogic.OutletName, new Vector3(0, winchY, front));
            truck.AddComponent<TowGear>();
            Crane(truck, rear, deckY);
            return tow;
        }
    }

    private static Tow Tip(Transform root, string name, Vector3 at)
    {
        var tip = Part(root, name, at, new Vector3(0.12f, 0.12f, 0.5f), new Color(0.85f, 0.7f, 0.1f));
        var box = tip.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.5f / 0.12f, 0.5f / 0.12f, 1f);
        return tip.AddComponent<Tow>();
    }

    private static void Crane(GameObject truck, float rear, float deckY)
    {
        var root = truck.Transform;
        var steel = new Color(0.85f, 0.55f, 0.1f);
        var crane = truck.AddComponent<Manipulator>();
        crane.sensitivity = 1.2f;
        crane.handSensitivity = 0.5f;
        crane.crane1lim1 = 0;
        crane.crane1lim2 = 35;
        crane.crane2lim1 = 1.4f;
        crane.crane2lim2 = 0;
        crane.rotCrane = true;
        crane.crane3lim1 = -90;
        crane.crane3lim2 = 90;
        crane.ropeLimit = 2.5f;

        // The base turns about Y (rest: facing the rear), the boom pitches about X between
        // level (rest) and 35° up, the arm slides out of the boom along Z.
        var slewing = Child(root, "CraneBase", new Vector3(0, deckY, rear + 1.4f));
        slewing.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        Part(slewing.Transform, "CraneTurret", new Vector3(0, 0.2f, 0), new Vector3(0.9f, 0.4f, 0.9f), steel);
        var mount = Child(slewing.Transform, "BoomMount", new Vector3(0, 0.45f, 0));
        mount.Transform.LocalEulerAngles = new Vector3(-35, 0, 0);
        var boom = Child(mount.Transform, "Boom", Vector3.Zero);
        boom.Transform.LocalEulerAngles = new Vector3(35, 0, 0);
        Part(boom.Transform, "BoomBeam", new Vector3(0, 0, 1.2f), new Vector3(0.35f, 0.35f, 2.4f), steel);
        var arm = Child(boom.Transform, "Arm", new Vector3(0, 0, 0.9f));
        Part(arm.Transform, "ArmBeam", new Vector3(0, 0, 1.1f), new Vector3(0.24f, 0.24f, 2.2f), new Color(0.7f, 0.7f, 0.65f));
        var ropes = Child(arm.Transform, "Ropes", new Vector3(0, -0.15f, 2.15f));

        crane.craneRotUnit = slewing.Transform;
        crane.craneUnit = boom.Transform;
        crane.handUnit = arm.Transform;
        crane.ropeUnit = ropes.Transform;
        var body = truck.GetComponent<Rigidbody>();
        (crane.leftRope, crane.leftCrook) = RopeAndHook(root, ropes.Transform, body, "Left", -0.12f, crane.ropeUnitLength);
        (crane.rightRope, crane.rightCrook) = RopeAndHook(root, ropes.Transform, body, "Right", 0.12f, crane.ropeUnitLength);
    }

    /// <summary>Hook bodies are light: the rope pulls on the truck no more than a real hook block would.</summary>
    public const float HookMass = 20f;

    /// <summary>
    /// One hoist rope: its top on the rope unit, drawn as a line down to its hook, and the hook, a
    /// body of its own on the truck that a joint keeps within the rope's length of the top. The
    /// hook has no collider: it hangs through whatever is below it rather than catch on it.
    /// </summary>
    private static (Transform Top, Transform Hook) RopeAndHook(Transform root, Transform ropes, Rigidbody? truckBody, string side, float x, float metresPerUnit)
    {
        var top = Child(ropes, side + "Rope", new Vector3(x, 0, 0));
        var length = ropes.LocalScale.Y * metresPerUnit;
        var hook = Part(root, side + "Hook", Vector3.Zero, new Vector3(0.12f, 0.2f, 0.12f), new Color(0.2f, 0.2f, 0.2f));
        hook.Transform.Position = top.Transform.Position - Vector3.UnitY * length;
        var rb = hook.AddComponent<Rigidbody>();
        rb.Mass = HookMass;
        // Air and the rope's own stiffness: a swing dies down within a few seconds.
        rb.Drag = 0.8f;
        rb.FreezeRotation = true;
        var joint = hook.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = truckBody;
        joint.AutoConfigureConnectedAnchor = false;
        joint.Anchor = Vector3.Zero;
        joint.ConnectedAnchor = truckBody ? truckBody.Transform.InverseTransformPoint(top.Transform.Position) : top.Transform.Position;
        joint.XMotion = ConfigurableJointMotion.Limited;
        joint.YMotion = ConfigurableJointMotion.Limited;
        joint.ZMotion = ConfigurableJointMotion.Limited;
        joint.LinearLimit = new SoftJointLimit { Limit = length };

        var line = top.AddComponent<LineRenderer>();
        line.Color = new Color(0.1f, 0.1f, 0.1f);
        var rope = top.AddComponent<Rope>();
        rope.startPosition = top.Transform;
        rope.endPosition = hook.Transform;
        rope.width = 0.03f;
        return (top.Transform, hook.Transform);
    }

    /// <summary>
    /// A towable car, parked: its root (tagged "CarToEvacuate") carries the body and the box the tow
    /// tips see; the untagged child "Body" is what a destination area recognises; its hook point is
    /// at the front.
    /// </summary>
    public static CarEvacuation BuildCar(string name, Vector3 position, Quaternion rotation, Color? paint = null)
    {
        var spec = CarSpec with { Paint = paint ?? CarSpec.Paint };
        var controller = VehicleFactory.Create(name, position, rotation, spec);
        controller.CanControl = false;
        // A broken-down car: its engine is off and drags nothing.
        controller.EngineBraking = 0;
        var root = controller.GameObject;
        root.Tag = Tow.CarToEvacuateTag;
        using (root.Runtime.HoldCallbacks())
        {
            var body = Child(root.Transform, "Body", new Vector3(0, 0.1f, 0));
            body.AddComponent<BoxCollider>().Size = spec.BodySize * new Vector3(0.9f, 0.7f, 0.9f);
            var hook = Child(root.Transform, "HookPoint", new Vector3(0, 0f, spec.BodySize.Z / 2f));
            Part(hook.Transform, "TowEye", Vector3.Zero, new Vector3(0.15f, 0.15f, 0.1f), new Color(0.9f, 0.8f, 0.2f));
            var haloColor = new Color(1f, 0.85f, 0.1f, 0.6f);
            var halo = Part(root.Transform, "Halo", new Vector3(0, -spec.BodySize.Y / 2f - 0.1f, 0), new Vector3(spec.BodySize.X + 1.2f, 0.04f, spec.BodySize.Z + 1.2f), haloColor);
            halo.Require<MeshRenderer>().Material = new Material(haloColor) { Unlit = true, Transparent = true };
            var car = root.AddComponent<CarEvacuation>();
            car.hookPos = hook.Transform;
            car.halo = halo;
            root.AddComponent<KostilBody>();
            return car;
        }
    }

    /// <summary>The controls of a tow-truck mission, on a canvas: attach, gear box, mode switch and the crane panel.</summary>
    public static TowTruckController BuildControls(Transform canvas, DashboardButton? towButton)
    {
        var root = new GameObject("TowTruckControls");
        root.Transform.SetParent(canvas, false);
        var area = root.AddComponent<UiRect>().Stretch();
        var set = root.AddComponent<TowTruckController>();
        set.towButton = towButton;

        set.attachCarButton = Place(UiFactory.Button(area, "AttachButton", TowController.ATTACH, new Vector2(170, 70), 26), new Vector2(1, 1), new Vector2(-110, -150));
        set.gearBoxButton = Place(UiFactory.Button(area, TowGear.ButtonName, "D/R", new Vector2(90, 70)), new Vector2(0, 1), new Vector2(80, -150));
        set.gearBoxScrollbar = UiFactory.Scrollbar(area, TowGear.ScrollbarName, SlideDirection.BottomToTop, new Vector2(30, 90));
        Place(set.gearBoxScrollbar, new Vector2(0, 1), new Vector2(150, -150));
        set.gearBoxScrollbar.NumberOfSteps = 2;

        set.ModeSwitcher = Place(UiFactory.Button(area, "ModeSwitcher", "", new Vector2(90, 90)), new Vector2(1, 0), new Vector2(-70, 70));
        // Painted like the display's own mode switch, whose place it takes on the tow truck.
        set.ModeSwitcher.Require<Image>().Color = new Color(0.95f, 0.55f, 0.12f);
        // Named for what a press switches to: CRANE while driving, DRIVE in crane work.
        set.ModeSwitcherDrive = UiFactory.Label(set.ModeSwitcher, "DriveIcon", "CRANE", 22).GameObject;
        set.ModeSwitcherConstraction = UiFactory.Label(set.ModeSwitcher, "CraneIcon", "DRIVE", 22).GameObject;
        set.ModeSwitcherConstraction.SetActive(false);

        var panel = UiFactory.Element(area, "CraneControls", new Vector2(560, 260));
        Place(panel, new Vector2(0.5f, 1), new Vector2(0, -170));
        set.GuiObject = panel.GameObject;
        ManipulatorScrollbar Slider(string name, float x)
        {
            var bar = UiFactory.Scrollbar(panel, name, SlideDirection.BottomToTop, new Vector2(60, 220));
            bar.Rect().AnchoredPosition = new Vector2(x, 0);
            UiFactory.Label(bar, "Caption", name.Replace("Slider", "", StringComparison.Ordinal).ToUpperInvariant(), 14).Rect().AnchoredPosition = new Vector2(0, 125);
            return bar.GameObject.AddComponent<ManipulatorScrollbar>();
        }
        set.craneScollbar = Slider("BoomSlider", -210);
        set.handScrollbar = Slider("ArmSlider", -70);
        set.ropeScrollbar = Slider("RopeSlider", 70);
        set.craneRotScollbar = Slider("SlewSlider", 210);
        panel.GameObject.SetActive(false);
        return set;
    }

    /// <summary>
    /// The winch of a mission scene: the cable line and its three controls, the arm button
    /// ("WINCH"), the drag button held to pull ("PULL") and the stop button ("RELEASE": it lets the cable go).
    /// </summary>
    public static WinchLogic BuildWinch(Transform canvas, int inputMask, int groundMask)
    {
        var go = new GameObject("Winch");
        var line = go.AddComponent<LineRenderer>();
        line.Color = new Color(0.12f, 0.12f, 0.12f);
        var winch = go.AddComponent<WinchLogic>();
        winch.inputMask = inputMask;
        winch.groundMask = groundMask;

        var panel = new GameObject("WinchControls");
        panel.Transform.SetParent(canvas, false);
        var rect = panel.AddComponent<UiRect>().Stretch();
        var arm = Place(UiFactory.Button(rect, "WinchButton", "WINCH", new Vector2(110, 60)), new Vector2(0, 0.5f), new Vector2(75, -40));
        arm.OnClick.AddPersistentCall(PersistentCall.With(winch, nameof(WinchLogic.CanAttach), true));
        winch.armButton = arm;
        winch.dragButton = Place(UiFactory.Button(rect, "WinchDragButton", "PULL", new Vector2(110, 60)), new Vector2(0, 0.5f), new Vector2(75, 30));
        winch.dragButton.GameObject.AddComponent<PointerEventTrigger>();
        winch.stopButton = Place(UiFactory.Button(rect, "WinchStopButton", "RELEASE", new Vector2(110, 60)), new Vector2(0, 0.5f), new Vector2(75, 100));
        winch.stopButton.OnClick.AddPersistentCall(new PersistentCall(winch, nameof(WinchLogic.StopDragging)));
        return winch;
    }

    private static T Place<T>(T element, Vector2 anchor, Vector2 offset) where T : Component
    {
        var r = element.Rect();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.AnchoredPosition = offset;
        return element;
    }

    private static GameObject Child(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        return go;
    }

    private static GameObject Part(Transform parent, string name, Vector3 at, Vector3 size, Color color)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Cube, name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        if (go.GetComponent<MeshRenderer>() is { } r) r.Material = new Material(color);
        return go;
    }
}
