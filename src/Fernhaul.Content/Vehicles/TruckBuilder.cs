using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// Builds a shop truck: the tagged root with its rigid body, the one body collider and the
/// <see cref="Vehicle"/> tag; the body model; four wheels with wheel colliders (front pair
/// steering) and, on tandem trucks, the middle pair of wheels turning with the rear; the front
/// winch point; the cargo area with six hidden cargo logs.
/// </summary>
public static class TruckBuilder
{
    public const string PlayerTag = "Player";
    public const int CargoLogCount = 6;

    public static readonly string[] WheelNames = ["Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR"];

    public static string TemplateName(VehicleType type) => $"Vehicles/{type}";

    public static GameObject Build(VehicleType type, Transform? parent = null)
    {
        var style = VehicleModels.StyleOf(type);
        var root = Author.Object(type.ToString(), parent).Tagged(PlayerTag);
        root.Add<Rigidbody>(b => { b.Mass = Vehicle.TruckMass; b.AngularDrag = 0.1f; });
        root.Box(new Vector3(2.4f, 1.9f, style.Tandem ? 8.5f : 7.9f), new Vector3(0, 1.95f, style.Tandem ? -0.3f : 0));
        root.Add<Vehicle>(v => v.vehicleType = type);

        root.Child("Body").Draw(ContentResources.Get<Mesh>(VehicleModels.BodyMesh(type)), ContentResources.Painted);

        var wheels = root.Child("Wheels");
        var r = style.WheelRadius;
        var scale = new Vector3(1, r / 0.6f, r / 0.6f);
        var wheelMesh = ContentResources.Get<Mesh>(VehicleModels.WheelMesh);
        var rearZ = style.Tandem ? VehicleModels.TandemAxle : VehicleModels.RearAxle;
        (string Name, Vector3 At)[] driven =
        [
            (WheelNames[0], new(-VehicleModels.Track, r, VehicleModels.FrontAxle)),
            (WheelNames[1], new(VehicleModels.Track, r, VehicleModels.FrontAxle)),
            (WheelNames[2], new(-VehicleModels.Track, r, rearZ)),
            (WheelNames[3], new(VehicleModels.Track, r, rearZ)),
        ];
        foreach (var (name, at) in driven)
        {
            var w = wheels.Child(name).At(at);
            w.AddComponent<WheelCollider>();
            w.Child("Tyre").Draw(wheelMesh, ContentResources.Painted).Scaled(scale);
        }
        if (style.Tandem)
        {
            // The middle axle: drawn, turned with the rear wheels by the drive code.
            wheels.Child("Wheel_ML").At(-VehicleModels.Track, r, VehicleModels.RearAxle).Child("Tyre").Draw(wheelMesh, ContentResources.Painted).Scaled(scale);
            wheels.Child("Wheel_MR").At(VehicleModels.Track, r, VehicleModels.RearAxle).Child("Tyre").Draw(wheelMesh, ContentResources.Painted).Scaled(scale);
        }

        root.Child("PlayerWinch").At(0, 1.0f, 4.1f);

        // The cargo area encloses the stakes and reaches 1.5 m above them.
        var bedFront = style.LongHood ? -0.25f : 0.55f;
        var rearEnd = style.Tandem ? -4.5f : -3.9f;
        var cargo = root.Child("CargoArea").At(0, 2.6f, (bedFront + rearEnd) / 2);
        cargo.Box(new Vector3(2.5f, 3.2f, bedFront - rearEnd), trigger: true);
        var logMesh = ContentResources.Get<Mesh>(VehicleModels.CargoLogMesh);
        var length = bedFront - rearEnd;
        // Three logs at the bottom, two on them, one on top (relative to the cargo area's centre).
        Vector2[] stack = [new(-0.46f, -1.0f), new(0, -1.0f), new(0.46f, -1.0f), new(-0.23f, -0.61f), new(0.23f, -0.61f), new(0, -0.22f)];
        for (var i = 0; i < CargoLogCount; i++)
        {
            var log = cargo.Child($"CargoLog_{i + 1}").At(stack[i].X, stack[i].Y, 0).Tagged("Log").Inactive();
            log.Draw(logMesh, ContentResources.Painted).Scaled(new Vector3(1, 1, length / 4.8f));
            log.Add<CapsuleCollider>(c => { c.Radius = 0.22f; c.Height = 4.6f; c.Direction = CapsuleDirection.Z; });
            log.Add<Rigidbody>(b => b.Mass = 250);
        }
        return root;
    }
}
