/*
 * Defines how each shop truck looks and builds the meshes for the truck bodies, the shared wheel
 * and the cargo log. Register puts them into the asset registry and then passes it on to
 * MachineModels, so one call covers both sets. TruckBuilder reads the same styles, mesh names and
 * axle constants to place wheels and colliders, which keeps the drawn truck in line with the
 * physical one. It also repeats some lengths from Body as plain numbers, so a change to the bed or
 * the rear end has to be made in both classes.
 */
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>The look of a shop truck: paint, hood shape, axles.</summary>
public sealed record TruckStyle(VehicleType Type, Color Paint, bool LongHood, bool Tandem, float WheelRadius = 0.6f);

/// <summary>
/// Truck models made of primitives. Forward is +Z, the root sits on the ground between the
/// axles; the body is one mesh and each wheel a separate object that turns.
/// </summary>
public static class VehicleModels
{
    /// <summary>
    /// One mesh serves every vehicle with drawn wheels. It is modelled at radius 0.6, and
    /// TruckBuilder scales it by WheelRadius / 0.6, so a 0.65 wheel is drawn about 1.083 times as
    /// high and long but no wider.
    /// </summary>
    public const string WheelMesh = "Meshes/Trucks/Wheel";
    public const string CargoLogMesh = "Meshes/Trucks/CargoLog";

    /// <summary>
    /// Register builds one body per entry, and StyleOf takes the first match, so a second entry for
    /// the same type would never be looked up.
    /// </summary>
    public static readonly TruckStyle[] Trucks =
    [
        new(VehicleType.Ural_1, Palette.CabOrange, LongHood: false, Tandem: false),
        new(VehicleType.Ural_2, Palette.CabGreen, LongHood: false, Tandem: false),
        new(VehicleType.Ural_3, Palette.CabBlue, LongHood: false, Tandem: true),
        new(VehicleType.AmericanTruck_1, Palette.CabRed, LongHood: true, Tandem: false),
        new(VehicleType.AmericanTruck_2, Palette.CabWhite, LongHood: true, Tandem: true),
        new(VehicleType.AmericanTruck_3, Palette.CabYellow, LongHood: true, Tandem: true),
        new(VehicleType.AmericanTruck_4, new Color(0.12f, 0.16f, 0.2f), LongHood: true, Tandem: true, WheelRadius: 0.65f),
        new(VehicleType.AmericanTruck_5, new Color(0.5f, 0.08f, 0.22f), LongHood: true, Tandem: true, WheelRadius: 0.65f),
    ];

    /// <summary>
    /// First throws for a type that is not in the table. TruckBuilder calls this for truck types
    /// only and makes a plain style itself for other machines.
    /// </summary>
    public static TruckStyle StyleOf(VehicleType type) => Trucks.First(t => t.Type == type);

    public static string BodyMesh(VehicleType type) => $"Meshes/Trucks/{type}/Body";

    // Axle positions along Z.
    public const float FrontAxle = 2.9f;
    /// <summary>
    /// The rear axle of a two-axle truck, but the middle one of a tandem, where TruckBuilder moves
    /// the rear wheel colliders to TandemAxle. The two are 1.35 apart, so even wheels of radius
    /// 0.65 (1.3 across) clear each other by 0.05.
    /// </summary>
    public const float RearAxle = -2.1f;
    public const float TandemAxle = -3.45f;
    /// <summary>
    /// Half the distance between left and right wheels: they stand at x -1.1 and +1.1.
    /// </summary>
    public const float Track = 1.1f;

    public static void Register(AssetRegistry r)
    {
        r.Register(Wheel(WheelMesh));
        // The log lies along Z, 4.6 long. Its end discs are centred at 2.31, half the length plus
        // half their own thickness, so they sit on the ends; their smaller radius leaves a ring of
        // bark. TruckBuilder's capsule repeats the 0.22 and 4.6.
        r.Register(new ModelKit()
            .Cylinder(Vector3.Zero, 0.22f, 4.6f, Palette.Bark, new Vector3(90, 0, 0), 10)
            .Cylinder(new Vector3(0, 0, 2.31f), 0.2f, 0.02f, Palette.LogEnd, new Vector3(90, 0, 0), 10)
            .Cylinder(new Vector3(0, 0, -2.31f), 0.2f, 0.02f, Palette.LogEnd, new Vector3(90, 0, 0), 10)
            .Build(CargoLogMesh));
        foreach (var style in Trucks) r.Register(Body(style));
        MachineModels.Register(r);
    }

    /// <summary>
    /// Cylinders stand upright by default; 90 degrees about Z lays them along X, the axle. Rims and
    /// hubs are repeated on both faces, so the same mesh fits the left and the right side.
    /// </summary>
    private static Mesh Wheel(string name) => new ModelKit()
        .Cylinder(Vector3.Zero, 0.6f, 0.46f, Palette.Tyre, new Vector3(0, 0, 90), 18)
        // Tread blocks make the turning visible.
        .Include(Treads(), Matrix4x4.Identity)
        .Cylinder(new Vector3(0.235f, 0, 0), 0.36f, 0.02f, Palette.Rim, new Vector3(0, 0, 90), 14)
        .Cylinder(new Vector3(-0.235f, 0, 0), 0.36f, 0.02f, Palette.Rim, new Vector3(0, 0, 90), 14)
        .Cylinder(new Vector3(0.25f, 0, 0), 0.12f, 0.04f, Palette.DarkSteel, new Vector3(0, 0, 90), 8)
        .Cylinder(new Vector3(-0.25f, 0, 0), 0.12f, 0.04f, Palette.DarkSteel, new Vector3(0, 0, 90), 8)
        .Build(name);

    /// <summary>
    /// Returns the kit unbuilt so that Wheel can merge the blocks into its own mesh. Twelve steps
    /// of 30 degrees close the circle.
    /// </summary>
    private static ModelKit Treads()
    {
        var k = new ModelKit();
        for (var i = 0; i < 12; i++)
        {
            var a = i * 30f;
            var r = a * MathF.PI / 180f;
            // The sine and cosine need radians (r), while the kit's rotation takes degrees (a). At
            // i = 3 the block is centred at z 0.6 and turned by 90. Being centred on the tyre's
            // surface, it stands out by half its 0.06 thickness.
            k.Box(new Vector3(0, MathF.Cos(r) * 0.6f, MathF.Sin(r) * 0.6f), new Vector3(0.44f, 0.06f, 0.16f), new Color(0.12f, 0.12f, 0.12f), new Vector3(a, 0, 0));
        }
        return k;
    }

    private static Mesh Body(TruckStyle s)
    {
        var paint = s.Paint;
        var trim = paint * new Color(0.75f, 0.75f, 0.75f);
        var k = new ModelKit();
        var frameY = 1.0f;
        // TruckBuilder uses the same two values for the cargo area and the stake rails.
        var rearEnd = s.Tandem ? -4.5f : -3.9f;
        // Frame rails and cross members.
        k.Box(new Vector3(-0.45f, frameY, (3.7f + rearEnd) / 2), new Vector3(0.16f, 0.3f, 3.7f - rearEnd), Palette.Frame);
        k.Box(new Vector3(0.45f, frameY, (3.7f + rearEnd) / 2), new Vector3(0.16f, 0.3f, 3.7f - rearEnd), Palette.Frame);
        // Starts 0.3 inside the rear end. Both frame lengths get six members: from -3.6 to 3.4, or
        // from -4.2 to 2.8 on a tandem.
        for (var z = rearEnd + 0.3f; z < 3.6f; z += 1.4f) k.Box(new Vector3(0, frameY, z), new Vector3(0.9f, 0.18f, 0.14f), Palette.Frame);
        // Front bumper with lights.
        k.Box(new Vector3(0, 0.95f, 3.9f), new Vector3(2.5f, 0.34f, 0.26f), Palette.DarkSteel);
        // Hood, cab.
        float cabZ, hoodLen;
        // Each branch must set cabZ, because the cab, its fittings and the bed are all placed from
        // it. The hood reaches a little into the cab in both cases (0.2 long, 0.15 short), so no
        // gap shows between them.
        if (s.LongHood)
        {
            hoodLen = 2.1f;
            k.Box(new Vector3(0, 1.65f, 2.75f), new Vector3(1.5f, 0.95f, hoodLen), paint);
            k.Box(new Vector3(0, 1.55f, 3.84f), new Vector3(1.3f, 0.8f, 0.08f), Palette.Steel); // grille
            k.Cylinder(new Vector3(0.95f, 3.0f, 0.55f), 0.08f, 2.4f, Palette.Steel, default, 8); // exhaust stacks
            k.Cylinder(new Vector3(-0.95f, 3.0f, 0.55f), 0.08f, 2.4f, Palette.Steel, default, 8);
            cabZ = 0.95f;
        }
        else
        {
            hoodLen = 1.3f;
            k.Prism(new Vector3(0, 1.5f, 3.2f), [new(-1.05f, -0.4f), new(1.05f, -0.4f), new(1.0f, 0.45f), new(-1.0f, 0.45f)], hoodLen, paint);
            k.Box(new Vector3(0, 1.45f, 3.86f), new Vector3(1.6f, 0.6f, 0.06f), Palette.DarkSteel); // grille
            k.Cylinder(new Vector3(1.05f, 2.9f, 1.0f), 0.07f, 1.8f, Palette.DarkSteel, default, 8);
            cabZ = 1.75f;
        }
        var cabW = 2.35f;
        k.Box(new Vector3(0, 2.2f, cabZ), new Vector3(cabW, 1.7f, 1.9f), paint);
        k.Box(new Vector3(0, 3.1f, cabZ - 0.1f), new Vector3(cabW - 0.15f, 0.12f, 1.7f), trim);
        k.Box(new Vector3(0, 2.5f, cabZ + 0.96f), new Vector3(cabW - 0.3f, 0.75f, 0.04f), Palette.Glass);
        k.Box(new Vector3(cabW / 2 + 0.01f, 2.5f, cabZ + 0.2f), new Vector3(0.04f, 0.65f, 1.0f), Palette.Glass);
        k.Box(new Vector3(-cabW / 2 - 0.01f, 2.5f, cabZ + 0.2f), new Vector3(0.04f, 0.65f, 1.0f), Palette.Glass);
        k.Box(new Vector3(0, 2.5f, cabZ - 0.96f), new Vector3(1.4f, 0.5f, 0.04f), Palette.Glass);
        // Mirrors and steps.
        k.Box(new Vector3(cabW / 2 + 0.25f, 2.55f, cabZ + 0.85f), new Vector3(0.06f, 0.4f, 0.2f), Palette.Frame);
        k.Box(new Vector3(-cabW / 2 - 0.25f, 2.55f, cabZ + 0.85f), new Vector3(0.06f, 0.4f, 0.2f), Palette.Frame);
        k.Box(new Vector3(cabW / 2 - 0.1f, 1.05f, cabZ + 0.2f), new Vector3(0.35f, 0.06f, 0.6f), Palette.DarkSteel);
        k.Box(new Vector3(-cabW / 2 + 0.1f, 1.05f, cabZ + 0.2f), new Vector3(0.35f, 0.06f, 0.6f), Palette.DarkSteel);
        // Headlights.
        k.Box(new Vector3(0.85f, 1.2f, 3.95f), new Vector3(0.3f, 0.18f, 0.06f), Palette.Light);
        k.Box(new Vector3(-0.85f, 1.2f, 3.95f), new Vector3(0.3f, 0.18f, 0.06f), Palette.Light);
        // Front fenders.
        k.Box(new Vector3(Track, 1.35f, FrontAxle), new Vector3(0.56f, 0.1f, 1.5f), trim);
        k.Box(new Vector3(-Track, 1.35f, FrontAxle), new Vector3(0.56f, 0.1f, 1.5f), trim);
        // Fuel tank and air tank on the sides.
        k.Cylinder(new Vector3(0.85f, 0.95f, 0.1f), 0.3f, 1.2f, Palette.Steel, new Vector3(90, 0, 0), 12);
        k.Cylinder(new Vector3(-0.85f, 0.95f, 0.1f), 0.22f, 1.0f, Palette.DarkSteel, new Vector3(90, 0, 0), 10);
        // Bed: floor, head board, stakes.
        var bedFront = cabZ - 1.2f;
        // The bed starts 1.2 behind the cab's centre, at -0.25 with a long hood and 0.55 without,
        // the numbers TruckBuilder uses for the cab collider and cargo area. A short hood without
        // tandem gives a length of 0.55 + 3.9 = 4.45.
        var bedLen = bedFront - rearEnd;
        var bedMid = (bedFront + rearEnd) / 2;
        // The floor's top is 1.3 + 0.08 = 1.38, equal to TruckBuilder.BedTop. If they differ,
        // cargo appears to float above the floor or sink into it.
        k.Box(new Vector3(0, 1.3f, bedMid), new Vector3(2.45f, 0.16f, bedLen), new Color(0.3f, 0.24f, 0.18f));
        k.Box(new Vector3(0, 1.3f, bedMid), new Vector3(2.5f, 0.22f, 0.1f), Palette.Frame);
        k.Box(new Vector3(0, 2.15f, bedFront - 0.05f), new Vector3(2.45f, 1.55f, 0.12f), Palette.DarkSteel);
        for (var i = 0; i < 3; i++) k.Box(new Vector3(0, 1.6f + i * 0.45f, bedFront - 0.12f), new Vector3(2.45f, 0.08f, 0.04f), Palette.Steel);
        var stakes = 4;
        for (var i = 0; i < stakes; i++)
        {
            // The first stake stands 0.5 behind the bed's front and the last 0.3 before its end.
            // With a length of 4.45 the step is 3.65 / 3, about 1.22, giving z 0.05 down to -3.6.
            // At least two stakes are needed, since the divisor is their count less one.
            var z = bedFront - 0.5f - i * (bedLen - 0.8f) / (stakes - 1);
            // The solid rails in TruckBuilder stand at the same 1.18 to either side.
            k.Cylinder(new Vector3(1.18f, 2.1f, z), 0.055f, 1.6f, paint, default, 8);
            k.Cylinder(new Vector3(-1.18f, 2.1f, z), 0.055f, 1.6f, paint, default, 8);
        }
        // Rear fenders, lights, mud flaps.
        var rearCenter = s.Tandem ? (RearAxle + TandemAxle) / 2 : RearAxle;
        // On a tandem one long fender covers both axles: centred at -2.775, it spans -4.175 to
        // -1.375, just beyond the outer edges of the wheels.
        var rearLen = s.Tandem ? 2.8f : 1.5f;
        k.Box(new Vector3(Track, 1.45f, rearCenter), new Vector3(0.56f, 0.08f, rearLen), Palette.Frame);
        k.Box(new Vector3(-Track, 1.45f, rearCenter), new Vector3(0.56f, 0.08f, rearLen), Palette.Frame);
        k.Box(new Vector3(0.95f, 1.1f, rearEnd - 0.05f), new Vector3(0.25f, 0.12f, 0.06f), new Color(0.8f, 0.1f, 0.08f));
        k.Box(new Vector3(-0.95f, 1.1f, rearEnd - 0.05f), new Vector3(0.25f, 0.12f, 0.06f), new Color(0.8f, 0.1f, 0.08f));
        // Axles.
        k.Cylinder(new Vector3(0, s.WheelRadius, FrontAxle), 0.09f, 2.0f, Palette.Frame, new Vector3(0, 0, 90), 8);
        // The axles lie at the wheel radius above the ground, the height at which TruckBuilder
        // puts the wheel centres.
        k.Cylinder(new Vector3(0, s.WheelRadius, RearAxle), 0.12f, 2.0f, Palette.Frame, new Vector3(0, 0, 90), 8);
        if (s.Tandem) k.Cylinder(new Vector3(0, s.WheelRadius, TandemAxle), 0.12f, 2.0f, Palette.Frame, new Vector3(0, 0, 90), 8);
        return k.Build(BodyMesh(s.Type));
    }
}
