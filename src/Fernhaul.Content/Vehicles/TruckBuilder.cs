using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Content;

/// <summary>
/// Builds a shop truck: the tagged root with its rigid body, the one body collider and the
/// <see cref="Vehicle"/> tag; the body model; four wheels with wheel colliders (front pair
/// steering) and, on tandem trucks, the middle pair of wheels turning with the rear; the front
/// winch point; the cargo area with six hidden cargo logs. The fuel truck is built on the same
/// chassis with its tank in place of the bed.
/// </summary>
public static class TruckBuilder
{
    public const string PlayerTag = "Player";
    public const int CargoLogCount = 6;

    public static readonly string[] WheelNames = ["Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR"];

    /// <summary>Suspension compression of a loaded wheel at rest (spring 150 kN/m under a quarter of 5 t, from half travel).</summary>
    public const float Sag = 0.07f;

    /// <summary>Heights of the body collider (local): underside, the bed the cargo lies on, the cab roof.</summary>
    public const float BodyBottom = 1.0f, BedTop = 1.38f, CabTop = 2.9f;

    /// <summary>The fuel truck's mass: the chassis of a shop truck with a full tank on it.</summary>
    public const float FuelTruckMass = 7000f;

    /// <summary>
    /// Engine torque of the drive: the shop table's figures at the vehicle controller's scale (it
    /// spreads torque over all four wheels through the gears).
    /// </summary>
    public static float EngineTorque(VehicleType type) => type switch
    {
        VehicleType.Ural_1 => 12000, VehicleType.Ural_2 => 13500, VehicleType.Ural_3 => 15000,
        VehicleType.AmericanTruck_1 => 16500, VehicleType.AmericanTruck_2 => 18000, VehicleType.AmericanTruck_3 => 20000,
        VehicleType.AmericanTruck_4 => 22000, VehicleType.AmericanTruck_5 => 24500,
        VehicleType.Wrecker => 14000, VehicleType.FuelTruck => 13000,
        VehicleType.TigercatLogger or VehicleType.Feller => 60000,
        _ => 20000,
    };

    public static float BrakeTorque(VehicleType type) => type switch
    {
        VehicleType.Ural_1 => 9000, VehicleType.Ural_2 => 9900, VehicleType.Ural_3 => 10800,
        VehicleType.AmericanTruck_1 => 11700, VehicleType.AmericanTruck_2 => 12600, VehicleType.AmericanTruck_3 => 13500,
        VehicleType.AmericanTruck_4 => 14400, VehicleType.AmericanTruck_5 => 15600,
        VehicleType.FuelTruck => 9600,
        _ => 16000,
    };

    public static string TemplateName(VehicleType type) => $"Vehicles/{type}";

    /// <summary>Builds a shop truck or (on the same chassis) one of the map's other machines.</summary>
    public static GameObject Build(VehicleType type, Transform? parent = null)
    {
        var truck = type.IsTruckType();
        var tanker = type == VehicleType.FuelTruck;
        var modelled = truck || tanker;
        var style = modelled ? VehicleModels.StyleOf(type) : new TruckStyle(type, Color.White, HoodShape.CabOverSloped, Tandem: false);
        var tracked = type.IsTracked();
        var root = Author.Object(type.ToString(), parent).Tagged(PlayerTag);
        var mass = truck ? Vehicle.TruckMass : tanker ? FuelTruckMass : tracked ? 20000f : 9000f;
        // A low centre of mass keeps the tall bodies on their wheels in bends.
        root.Add<Rigidbody>(b => { b.Mass = mass; b.AngularDrag = 0.3f; b.CenterOfMass = new Vector3(0, 1.05f, 0); });
        // The body box reaches up to the bed only: the cargo logs lie on it, not inside it. The cab
        // above it is an untagged child box (so the root's stays the one "Player" collider).
        var bodyLength = style.Tandem ? 8.5f : 7.9f;
        var middle = style.Tandem ? -0.3f : 0;
        root.Box(new Vector3(2.4f, BedTop - BodyBottom, bodyLength), new Vector3(0, (BedTop + BodyBottom) / 2, middle));
        if (modelled)
        {
            var cabBack = style.LongHood ? -0.25f : 0.55f;
            var front = middle + bodyLength / 2;
            root.Child("CabBox").Box(new Vector3(2.4f, CabTop - BedTop, front - cabBack), new Vector3(0, (CabTop + BedTop) / 2, (front + cabBack) / 2));
        }
        if (tanker)
        {
            // The tank is solid: rocks and trees hit it, as they would a load.
            var tankLength = VehicleModels.TankFront - VehicleModels.TankRear + 2 * 0.2f;
            var size = 2 * VehicleModels.TankRadius;
            root.Child("TankBox").Box(new Vector3(size, VehicleModels.TankY + VehicleModels.TankRadius - BedTop, tankLength),
                new Vector3(0, (VehicleModels.TankY + VehicleModels.TankRadius + BedTop) / 2, (VehicleModels.TankFront + VehicleModels.TankRear) / 2));
        }
        root.Add<Vehicle>(v => v.vehicleType = type);
        root.Add<Fernhaul.Sound.MachineSounds>(s => { s.engineSound = Audio.SceneAudio.EngineOf(type, style.LongHood); s.tracked = tracked; });
        if (modelled || type is VehicleType.Wrecker) root.Add<Fernhaul.Missions.DamageController>();

        var body = modelled ? style.BodyMesh : MachineModels.BodyMesh(type);
        root.Child("Body").Draw(ContentResources.Get<Mesh>(body), ContentResources.Painted);

        var wheels = root.Child("Wheels");
        var r = style.WheelRadius;
        var scale = new Vector3(1, r / 0.6f, r / 0.6f);
        var wheelMesh = ContentResources.Get<Mesh>(modelled ? style.WheelMesh : VehicleModels.WheelMesh);
        // Twin rear tyres are drawn as one wide tyre; the wheel collider is the same.
        var rearScale = style.DualRear ? scale with { X = 1.45f } : scale;
        var rearZ = style.Tandem ? VehicleModels.TandemAxle : VehicleModels.RearAxle;
        (string Name, Vector3 At)[] driven =
        [
            (WheelNames[0], new(-VehicleModels.Track, r, VehicleModels.FrontAxle)),
            (WheelNames[1], new(VehicleModels.Track, r, VehicleModels.FrontAxle)),
            (WheelNames[2], new(-VehicleModels.Track, r, rearZ)),
            (WheelNames[3], new(VehicleModels.Track, r, rearZ)),
        ];
        var tuning = VehicleTuning.For(mass);
        var drive = root.Add<VehicleController>(c =>
        {
            c.MaxSpeed = Vehicle.TruckMaxSpeed;
            c.EngineTorque = EngineTorque(type);
            c.BrakeTorque = BrakeTorque(type);
            c.HandbrakeTorque = BrakeTorque(type) * 3;
            c.AntiRoll = tuning.AntiRoll;
        });
        var driveWheels = new List<VehicleWheel>();
        foreach (var (name, at) in driven)
        {
            // The collider sits at the top of the suspension; at rest the wheel centre is Sag below it.
            var w = wheels.Child(name).At(at + Vector3.UnitY * Sag);
            w.Add<WheelCollider>(c =>
            {
                c.Radius = r;
                c.Mass = 60;
                tuning.Apply(c);
            });
            var front = at.Z > 0;
            var wheel = w.Add<VehicleWheel>(v => { v.Steer = front; v.Drive = true; v.Handbrake = !front; });
            driveWheels.Add(wheel);
            // Tracked machines hide their wheels inside the tracks.
            if (tracked) continue;
            wheel.Visual = w.Child("Tyre").At(0, -Sag, 0).Draw(wheelMesh, ContentResources.Painted).Scaled(front ? scale : rearScale).Transform;
        }
        drive.FrontLeftWheel = driveWheels[0];
        drive.FrontRightWheel = driveWheels[1];
        drive.RearLeftWheel = driveWheels[2];
        drive.RearRightWheel = driveWheels[3];
        // The off-road extras (low gear, differential lock, mud) and the chase camera's framing.
        root.Add<Fernhaul.Machines.OffroadCarController>(o =>
        {
            o.rcc = drive;
            (o.FLWheel, o.FRWheel, o.RLWheel, o.RRWheel) = (driveWheels[0], driveWheels[1], driveWheels[2], driveWheels[3]);
        });
        root.Add<Fernhaul.Cameras.CarCamerSettings>(c => (c.distance, c.height) = modelled ? (9f, 3.5f) : tracked ? (12f, 6f) : (11f, 5f));
        if (style.Tandem)
        {
            // The middle axle of a tandem is drawn at rest; the four wheel colliders carry the truck.
            wheels.Child("Wheel_ML").At(-VehicleModels.Track, r, VehicleModels.RearAxle).Child("Tyre").Draw(wheelMesh, ContentResources.Painted).Scaled(rearScale);
            wheels.Child("Wheel_MR").At(VehicleModels.Track, r, VehicleModels.RearAxle).Child("Tyre").Draw(wheelMesh, ContentResources.Painted).Scaled(rearScale);
        }

        if (!tracked) root.Child("PlayerWinch").At(0, 1.0f, 4.1f);
        if (type == VehicleType.Wrecker) Towing.TowingContent.EquipMapWrecker(root);
        if (!truck) return root;

        // The cargo area encloses the stakes and reaches 1.5 m above them.
        var bedFront = style.LongHood ? -0.25f : 0.55f;
        var rearEnd = style.Tandem ? -4.5f : -3.9f;
        var cargo = root.Child("CargoArea").At(0, 2.6f, (bedFront + rearEnd) / 2);
        cargo.Box(new Vector3(2.5f, 3.2f, bedFront - rearEnd), trigger: true);
        var length = bedFront - rearEnd;
        // The stakes hold the load at the sides: a wall along each row of stakes, from the bed to their
        // tops (untagged children, so the root's stays the one "Player" collider).
        foreach (var side in new[] { -1, 1 })
            root.Child(side < 0 ? "StakesLeft" : "StakesRight").Box(new Vector3(0.1f, 1.6f, length), new Vector3(side * 1.175f, 2.1f, (bedFront + rearEnd) / 2));
        var logMesh = ContentResources.Get<Mesh>(VehicleModels.CargoLogMesh);
        // Five logs side by side between the stakes, one on them (relative to the cargo area's centre):
        // the way a load settles, so it lies still from the first step.
        Vector2[] stack = [new(-0.88f, -1.0f), new(-0.44f, -1.0f), new(0, -1.0f), new(0.44f, -1.0f), new(0.88f, -1.0f), new(-0.22f, -0.61f)];
        for (var i = 0; i < CargoLogCount; i++)
        {
            var log = cargo.Child($"CargoLog_{i + 1}").At(stack[i].X, stack[i].Y, 0).Tagged("Log").Inactive();
            log.Draw(logMesh, ContentResources.Painted).Scaled(new Vector3(1, 1, length / 4.8f));
            log.Add<CapsuleCollider>(c => { c.Radius = 0.22f; c.Height = 4.6f; c.Direction = CapsuleDirection.Z; });
            log.Add<Rigidbody>(b => b.Mass = 250);
            log.Add<Fernhaul.Sound.LogImpactSound>();
        }
        return root;
    }
}
