using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>The front of a truck: a cab over the engine (sloped or flat faced) or a hood ahead of the cab (square or sloped).</summary>
public enum HoodShape { CabOverSloped, CabOverFlat, LongSquare, LongSloped }

/// <summary>The wheel centres of a truck: a plain steel disc, spokes, a disc with hand holes, polished.</summary>
public enum RimStyle { Disc, Spoked, Holed, Polished }

/// <summary>The board at the front of the bed: cross rails, a solid plate, a tall ladder rack.</summary>
public enum HeadboardStyle { Rails, Solid, Ladder }

/// <summary>
/// The look of a truck: paint, front, axles, bed and wheels. Only the hood (long or cab-over), the
/// axles (tandem or not) and the wheel radius shape the truck's colliders and cargo area; the rest
/// is drawn only.
/// </summary>
public sealed record TruckStyle(VehicleType Type, Color Paint, HoodShape Hood, bool Tandem, float WheelRadius = 0.6f)
{
    /// <summary>Whether the engine sits in a hood ahead of the cab (the cab and the bed then start further back).</summary>
    public bool LongHood => Hood is HoodShape.LongSquare or HoodShape.LongSloped;

    public Color Rim { get; init; } = Palette.Rim;
    public RimStyle Rims { get; init; }
    /// <summary>Deep block tread for rough ground, instead of the road tread.</summary>
    public bool OffroadTread { get; init; }
    /// <summary>Twin tyres on the rear axles (drawn as one wide tyre per side).</summary>
    public bool DualRear { get; init; }
    /// <summary>Every axle drawn with a differential: all wheels driven.</summary>
    public bool AllWheelDrive { get; init; }
    public int Stakes { get; init; } = 4;
    public HeadboardStyle Headboard { get; init; }
    public Color BedFloor { get; init; } = new(0.3f, 0.24f, 0.18f);
    public int Stacks { get; init; } = 1;
    public bool RoofFairing { get; init; }
    public bool Visor { get; init; }
    public bool BullBar { get; init; }
    public bool LightBar { get; init; }
    public bool SpareWheel { get; init; }
    public bool AirHorns { get; init; }
    /// <summary>A tank on the frame instead of a bed with stakes (the fuel truck).</summary>
    public bool Tanker { get; init; }

    public string BodyMesh => $"Meshes/Trucks/{Type}/Body";
    public string WheelMesh => $"Meshes/Trucks/{Type}/Wheel";
}

/// <summary>
/// Truck models made of primitives. Forward is +Z, the root sits on the ground between the
/// axles; the body is one mesh and each wheel a separate object that turns. Each shop truck has its
/// own front, cab, bed, axles and wheels; the fuel truck carries a tank on the same chassis.
/// </summary>
public static class VehicleModels
{
    public const string CargoLogMesh = "Meshes/Trucks/CargoLog";

    /// <summary>The first truck's wheel, which the tow truck and the parked trucks of the yards share.</summary>
    public static string WheelMesh => Trucks[0].WheelMesh;

    /// <summary>The shop trucks, in shop order (the index is the truck id).</summary>
    public static readonly TruckStyle[] Trucks =
    [
        new(VehicleType.Ural_1, Palette.CabOrange, HoodShape.CabOverSloped, Tandem: false)
            { Rims = RimStyle.Disc, Stakes = 4, Headboard = HeadboardStyle.Rails },
        new(VehicleType.Ural_2, Palette.CabGreen, HoodShape.CabOverFlat, Tandem: false)
            { Rims = RimStyle.Holed, Rim = new Color(0.62f, 0.14f, 0.1f), Stakes = 5, Headboard = HeadboardStyle.Solid, BullBar = true, Visor = true, OffroadTread = true },
        new(VehicleType.Ural_3, Palette.CabBlue, HoodShape.CabOverFlat, Tandem: true)
            { Rims = RimStyle.Disc, Rim = new Color(0.3f, 0.36f, 0.26f), Stakes = 6, Headboard = HeadboardStyle.Ladder, AllWheelDrive = true, OffroadTread = true, SpareWheel = true, LightBar = true, Stacks = 0, BedFloor = Palette.DarkSteel },
        new(VehicleType.AmericanTruck_1, Palette.CabRed, HoodShape.LongSquare, Tandem: false)
            { Rims = RimStyle.Spoked, Stakes = 4, Headboard = HeadboardStyle.Rails, Stacks = 2 },
        new(VehicleType.AmericanTruck_2, Palette.CabWhite, HoodShape.LongSquare, Tandem: true)
            { Rims = RimStyle.Holed, Rim = new Color(0.2f, 0.28f, 0.55f), Stakes = 5, Headboard = HeadboardStyle.Solid, Stacks = 2, RoofFairing = true, DualRear = true },
        new(VehicleType.AmericanTruck_3, Palette.CabYellow, HoodShape.LongSloped, Tandem: true)
            { Rims = RimStyle.Polished, Rim = new Color(0.8f, 0.8f, 0.78f), Stakes = 5, Headboard = HeadboardStyle.Ladder, Stacks = 2, Visor = true, AirHorns = true, DualRear = true },
        new(VehicleType.AmericanTruck_4, new Color(0.12f, 0.16f, 0.2f), HoodShape.LongSquare, Tandem: true, WheelRadius: 0.65f)
            { Rims = RimStyle.Spoked, Rim = new Color(0.7f, 0.55f, 0.15f), Stakes = 6, Headboard = HeadboardStyle.Ladder, Stacks = 1, BullBar = true, LightBar = true, OffroadTread = true, DualRear = true, BedFloor = Palette.DarkSteel },
        new(VehicleType.AmericanTruck_5, new Color(0.5f, 0.08f, 0.22f), HoodShape.LongSloped, Tandem: true, WheelRadius: 0.65f)
            { Rims = RimStyle.Polished, Rim = new Color(0.85f, 0.85f, 0.82f), Stakes = 6, Headboard = HeadboardStyle.Solid, Stacks = 2, RoofFairing = true, Visor = true, AirHorns = true, LightBar = true, DualRear = true },
    ];

    /// <summary>The fuel truck: a cab-over tanker.</summary>
    public static readonly TruckStyle FuelTruck = new(VehicleType.FuelTruck, new Color(0.78f, 0.16f, 0.12f), HoodShape.CabOverFlat, Tandem: false)
    { Rims = RimStyle.Disc, Tanker = true, Stacks = 1, Visor = true };

    /// <summary>The style of a shop truck or of the fuel truck.</summary>
    public static TruckStyle StyleOf(VehicleType type) =>
        type == VehicleType.FuelTruck ? FuelTruck
        : Trucks.FirstOrDefault(t => t.Type == type) ?? throw new ArgumentOutOfRangeException(nameof(type), type, "not a truck");

    public static string BodyMesh(VehicleType type) => StyleOf(type).BodyMesh;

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

    /// <summary>The tank of the fuel truck: centre height and length, front end, radius.</summary>
    public const float TankY = 2.15f, TankFront = 0.35f, TankRear = -3.8f, TankRadius = 0.78f;

    private static readonly Color Tread = new(0.12f, 0.12f, 0.12f);
    private static readonly Color TailLight = new(0.8f, 0.1f, 0.08f);
    private static readonly Color Amber = new(1f, 0.6f, 0.05f);

    public static void Register(AssetRegistry r)
    {
        r.Register(new ModelKit()
            .Cylinder(Vector3.Zero, 0.22f, 4.6f, Palette.Bark, new Vector3(90, 0, 0), 10)
            .Cylinder(new Vector3(0, 0, 2.31f), 0.2f, 0.02f, Palette.LogEnd, new Vector3(90, 0, 0), 10)
            .Cylinder(new Vector3(0, 0, -2.31f), 0.2f, 0.02f, Palette.LogEnd, new Vector3(90, 0, 0), 10)
            .Build(CargoLogMesh));
        foreach (var style in Trucks.Append(FuelTruck))
        {
            r.Register(Body(style));
            r.Register(Wheel(style));
        }
        MachineModels.Register(r);
    }

    // ---- wheels -----------------------------------------------------------------------------------

    /// <summary>A wheel of radius 0.6 (scaled to the truck's radius where it is drawn), axis along X.</summary>
    private static Mesh Wheel(TruckStyle s)
    {
        var k = new ModelKit().Cylinder(Vector3.Zero, 0.6f, 0.46f, Palette.Tyre, new Vector3(0, 0, 90), 18);
        // Tread blocks make the turning visible: road ribs, or deep staggered lugs off road.
        var lugs = s.OffroadTread ? 16 : 12;
        for (var i = 0; i < lugs; i++)
        {
            var a = i * 360f / lugs;
            var r = a * MathF.PI / 180f;
            var at = new Vector3(0, MathF.Cos(r) * 0.6f, MathF.Sin(r) * 0.6f);
            if (s.OffroadTread)
            {
                var side = i % 2 == 0 ? -0.11f : 0.11f;
                k.Box(at + new Vector3(side, 0, 0), new Vector3(0.22f, 0.1f, 0.14f), Tread, new Vector3(a, 0, 0));
            }
            else k.Box(at, new Vector3(0.44f, 0.06f, 0.16f), Tread, new Vector3(a, 0, 0));
        }
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var face = side * 0.235f;
            switch (s.Rims)
            {
                case RimStyle.Disc:
                    k.Cylinder(new Vector3(face, 0, 0), 0.36f, 0.02f, s.Rim, new Vector3(0, 0, 90), 14);
                    break;
                case RimStyle.Holed:
                    k.Cylinder(new Vector3(face, 0, 0), 0.38f, 0.02f, s.Rim, new Vector3(0, 0, 90), 14);
                    for (var i = 0; i < 6; i++)
                    {
                        var r = i * MathF.PI / 3;
                        k.Cylinder(new Vector3(face + side * 0.012f, MathF.Cos(r) * 0.24f, MathF.Sin(r) * 0.24f), 0.06f, 0.01f, Palette.Tyre, new Vector3(0, 0, 90), 8);
                    }
                    break;
                case RimStyle.Spoked:
                    k.Cylinder(new Vector3(face, 0, 0), 0.4f, 0.015f, Palette.Tyre, new Vector3(0, 0, 90), 14);
                    k.Cylinder(new Vector3(face, 0, 0), 0.4f, 0.03f, s.Rim, new Vector3(0, 0, 90), 14);
                    for (var i = 0; i < 5; i++)
                        k.Box(new Vector3(face + side * 0.02f, 0, 0), new Vector3(0.03f, 0.7f, 0.08f), s.Rim * new Color(0.8f, 0.8f, 0.8f), new Vector3(i * 36f, 0, 0));
                    break;
                case RimStyle.Polished:
                    k.Cylinder(new Vector3(face, 0, 0), 0.42f, 0.025f, s.Rim, new Vector3(0, 0, 90), 18);
                    k.Cylinder(new Vector3(face + side * 0.02f, 0, 0), 0.3f, 0.02f, Palette.Steel, new Vector3(0, 0, 90), 18);
                    k.Cone(new Vector3(face + side * 0.03f, 0, 0), 0.13f, 0.12f, s.Rim, new Vector3(0, 0, -90 * side), 10);
                    break;
            }
            k.Cylinder(new Vector3(side * 0.25f, 0, 0), 0.12f, 0.04f, Palette.DarkSteel, new Vector3(0, 0, 90), 8);
        }
        return k.Build(s.WheelMesh);
    }

    // ---- bodies -----------------------------------------------------------------------------------

    private static Mesh Body(TruckStyle s)
    {
        var paint = s.Paint;
        var trim = paint * new Color(0.75f, 0.75f, 0.75f);
        var k = new ModelKit();
        var frameY = 1.0f;
        var rearEnd = s.Tandem ? -4.5f : -3.9f;
        // Frame rails and cross members.
        k.Box(new Vector3(-0.45f, frameY, (3.7f + rearEnd) / 2), new Vector3(0.16f, 0.3f, 3.7f - rearEnd), Palette.Frame);
        k.Box(new Vector3(0.45f, frameY, (3.7f + rearEnd) / 2), new Vector3(0.16f, 0.3f, 3.7f - rearEnd), Palette.Frame);
        for (var z = rearEnd + 0.3f; z < 3.6f; z += 1.4f) k.Box(new Vector3(0, frameY, z), new Vector3(0.9f, 0.18f, 0.14f), Palette.Frame);
        Front(k, s, paint, trim);
        var cabZ = s.LongHood ? 0.95f : 1.75f;
        Cab(k, s, cabZ, paint, trim);
        // Fuel tank and air tank on the sides.
        k.Cylinder(new Vector3(0.85f, 0.95f, 0.1f), 0.3f, 1.2f, Palette.Steel, new Vector3(90, 0, 0), 12);
        k.Cylinder(new Vector3(-0.85f, 0.95f, 0.1f), 0.22f, 1.0f, Palette.DarkSteel, new Vector3(90, 0, 0), 10);
        if (s.Tanker) Tank(k, s, rearEnd);
        else Bed(k, s, cabZ - 1.2f, rearEnd, paint);
        Rear(k, s, rearEnd);
        Axles(k, s);
        return k.Build(s.BodyMesh);
    }

    /// <summary>Bumper, hood or cab-over nose, grille, lights, front fenders, and the bull bar.</summary>
    private static void Front(ModelKit k, TruckStyle s, Color paint, Color trim)
    {
        k.Box(new Vector3(0, 0.95f, 3.9f), new Vector3(2.5f, 0.34f, 0.26f), s.Rims == RimStyle.Polished ? Palette.Steel : Palette.DarkSteel);
        switch (s.Hood)
        {
            case HoodShape.CabOverSloped:
                k.Prism(new Vector3(0, 1.5f, 3.2f), [new(-1.05f, -0.4f), new(1.05f, -0.4f), new(1.0f, 0.45f), new(-1.0f, 0.45f)], 1.3f, paint);
                k.Box(new Vector3(0, 1.45f, 3.86f), new Vector3(1.6f, 0.6f, 0.06f), Palette.DarkSteel);
                Round(k, 1.2f, 3.9f);
                break;
            case HoodShape.CabOverFlat:
                k.Box(new Vector3(0, 1.55f, 3.3f), new Vector3(2.3f, 1.0f, 1.1f), paint);
                for (var i = 0; i < 4; i++) k.Box(new Vector3(0, 1.3f + i * 0.16f, 3.86f), new Vector3(1.5f, 0.07f, 0.05f), Palette.Frame);
                Square(k, 1.35f, 3.88f, 0.8f);
                break;
            case HoodShape.LongSquare:
                k.Box(new Vector3(0, 1.65f, 2.75f), new Vector3(1.5f, 0.95f, 2.1f), paint);
                k.Box(new Vector3(0, 1.55f, 3.84f), new Vector3(1.3f, 0.8f, 0.08f), Palette.Steel);
                for (var i = 0; i < 5; i++) k.Box(new Vector3(-0.52f + i * 0.26f, 1.55f, 3.89f), new Vector3(0.05f, 0.74f, 0.03f), Palette.Frame);
                Square(k, 1.3f, 3.84f, 0.95f);
                break;
            case HoodShape.LongSloped:
                // Seen from the side the hood falls from the windscreen to a low nose.
                k.Prism(new Vector3(0, 0, 0), [new(-3.85f, 1.2f), new(-1.7f, 1.2f), new(-1.7f, 2.2f), new(-3.6f, 1.9f), new(-3.85f, 1.7f)], 1.6f, paint, new Vector3(0, 90, 0));
                k.Box(new Vector3(0, 1.5f, 3.83f), new Vector3(1.1f, 0.55f, 0.08f), Palette.Steel);
                Round(k, 1.35f, 3.7f, 0.9f);
                break;
        }
        // Front fenders over the wheels.
        var fenderY = s.LongHood ? 1.45f : 1.35f;
        k.Box(new Vector3(Track, fenderY, FrontAxle), new Vector3(0.56f, 0.1f, 1.5f), trim);
        k.Box(new Vector3(-Track, fenderY, FrontAxle), new Vector3(0.56f, 0.1f, 1.5f), trim);
        if (s.BullBar)
        {
            foreach (var x in (ReadOnlySpan<float>)[-0.9f, 0.9f]) k.Cylinder(new Vector3(x, 1.35f, 4.1f), 0.06f, 1.0f, Palette.Steel, default, 8);
            k.Cylinder(new Vector3(0, 1.85f, 4.1f), 0.06f, 1.9f, Palette.Steel, new Vector3(0, 0, 90), 8);
            k.Cylinder(new Vector3(0, 1.35f, 4.1f), 0.05f, 1.9f, Palette.Steel, new Vector3(0, 0, 90), 8);
        }
    }

    private static void Round(ModelKit k, float y, float z, float x = 0.85f)
    {
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            k.Cylinder(new Vector3(side * x, y, z), 0.13f, 0.08f, Palette.Light, new Vector3(90, 0, 0), 10);
    }

    private static void Square(ModelKit k, float y, float z, float x)
    {
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            k.Box(new Vector3(side * x, y, z + 0.02f), new Vector3(0.3f, 0.18f, 0.06f), Palette.Light);
            k.Box(new Vector3(side * (x + 0.25f), y, z + 0.01f), new Vector3(0.12f, 0.12f, 0.05f), Amber);
        }
    }

    /// <summary>The cab with its windows, roof, mirrors, steps, exhaust stacks and roof extras.</summary>
    private static void Cab(ModelKit k, TruckStyle s, float cabZ, Color paint, Color trim)
    {
        var cabW = 2.35f;
        var cabH = s.Hood == HoodShape.CabOverFlat ? 1.8f : 1.7f;
        var cabY = 1.35f + cabH / 2;
        var roof = cabY + cabH / 2;
        k.Box(new Vector3(0, cabY, cabZ), new Vector3(cabW, cabH, 1.9f), paint);
        k.Box(new Vector3(0, roof + 0.05f, cabZ - 0.1f), new Vector3(cabW - 0.15f, 0.12f, 1.7f), trim);
        var glassY = roof - 0.6f;
        k.Box(new Vector3(0, glassY, cabZ + 0.96f), new Vector3(cabW - 0.3f, 0.75f, 0.04f), Palette.Glass);
        k.Box(new Vector3(cabW / 2 + 0.01f, glassY, cabZ + 0.2f), new Vector3(0.04f, 0.65f, 1.0f), Palette.Glass);
        k.Box(new Vector3(-cabW / 2 - 0.01f, glassY, cabZ + 0.2f), new Vector3(0.04f, 0.65f, 1.0f), Palette.Glass);
        k.Box(new Vector3(0, glassY, cabZ - 0.96f), new Vector3(1.4f, 0.5f, 0.04f), Palette.Glass);
        // Mirrors and steps.
        k.Box(new Vector3(cabW / 2 + 0.25f, glassY, cabZ + 0.85f), new Vector3(0.06f, 0.4f, 0.2f), Palette.Frame);
        k.Box(new Vector3(-cabW / 2 - 0.25f, glassY, cabZ + 0.85f), new Vector3(0.06f, 0.4f, 0.2f), Palette.Frame);
        k.Box(new Vector3(cabW / 2 - 0.1f, 1.05f, cabZ + 0.2f), new Vector3(0.35f, 0.06f, 0.6f), Palette.DarkSteel);
        k.Box(new Vector3(-cabW / 2 + 0.1f, 1.05f, cabZ + 0.2f), new Vector3(0.35f, 0.06f, 0.6f), Palette.DarkSteel);
        if (s.Visor) k.Box(new Vector3(0, roof - 0.08f, cabZ + 1.1f), new Vector3(cabW - 0.1f, 0.06f, 0.35f), trim, new Vector3(-12, 0, 0));
        if (s.RoofFairing)
            k.Prism(new Vector3(0, 0, 0), [new(-(cabZ + 0.85f), roof + 0.1f), new(-(cabZ - 0.95f), roof + 0.1f), new(-(cabZ - 0.95f), roof + 0.85f), new(-(cabZ - 0.5f), roof + 0.85f)], cabW - 0.2f, paint, new Vector3(0, 90, 0));
        var top = roof + (s.RoofFairing ? 0.85f : 0.1f);
        if (s.LightBar)
        {
            k.Box(new Vector3(0, top + 0.08f, cabZ + 0.6f), new Vector3(1.6f, 0.1f, 0.12f), Palette.Frame);
            for (var i = 0; i < 5; i++) k.Box(new Vector3(-0.64f + i * 0.32f, top + 0.09f, cabZ + 0.67f), new Vector3(0.18f, 0.12f, 0.04f), Palette.Light);
        }
        if (s.AirHorns)
            foreach (var side in (ReadOnlySpan<float>)[-0.4f, 0.4f])
                k.Cylinder(new Vector3(side, top + 0.1f, cabZ + 0.2f), 0.06f, 0.6f, Palette.Steel, new Vector3(90, 0, 0), 8);
        // Exhaust stacks behind the cab: at the right corner, or one at each.
        var stackZ = cabZ - 0.4f;
        if (s.Stacks >= 1) k.Cylinder(new Vector3(1.05f, roof, stackZ), s.LongHood ? 0.08f : 0.07f, s.LongHood ? 2.4f : 1.8f, s.LongHood ? Palette.Steel : Palette.DarkSteel, default, 8);
        if (s.Stacks >= 2) k.Cylinder(new Vector3(-1.05f, roof, stackZ), 0.08f, 2.4f, Palette.Steel, default, 8);
        // The spare hangs on the left of the frame, between the cab and the rear wheels.
        if (s.SpareWheel) k.Cylinder(new Vector3(-1.38f, 0.85f, 0.1f), 0.45f, 0.3f, Palette.Tyre, new Vector3(0, 0, 90), 14).Cylinder(new Vector3(-1.38f, 0.85f, 0.1f), 0.27f, 0.32f, s.Rim, new Vector3(0, 0, 90), 10);
    }

    /// <summary>Bed floor, headboard and stakes (the stakes' walls and the cargo area follow the same lines).</summary>
    private static void Bed(ModelKit k, TruckStyle s, float bedFront, float rearEnd, Color paint)
    {
        var bedLen = bedFront - rearEnd;
        var bedMid = (bedFront + rearEnd) / 2;
        k.Box(new Vector3(0, 1.3f, bedMid), new Vector3(2.45f, 0.16f, bedLen), s.BedFloor);
        k.Box(new Vector3(0, 1.3f, bedMid), new Vector3(2.5f, 0.22f, 0.1f), Palette.Frame);
        switch (s.Headboard)
        {
            case HeadboardStyle.Rails:
                k.Box(new Vector3(0, 2.15f, bedFront - 0.05f), new Vector3(2.45f, 1.55f, 0.12f), Palette.DarkSteel);
                for (var i = 0; i < 3; i++) k.Box(new Vector3(0, 1.6f + i * 0.45f, bedFront - 0.12f), new Vector3(2.45f, 0.08f, 0.04f), Palette.Steel);
                break;
            case HeadboardStyle.Solid:
                k.Box(new Vector3(0, 2.0f, bedFront - 0.05f), new Vector3(2.45f, 1.3f, 0.12f), paint);
                k.Box(new Vector3(0, 2.7f, bedFront - 0.05f), new Vector3(2.5f, 0.1f, 0.16f), Palette.Steel);
                break;
            case HeadboardStyle.Ladder:
                foreach (var x in (ReadOnlySpan<float>)[-1.15f, -0.4f, 0.4f, 1.15f]) k.Box(new Vector3(x, 2.35f, bedFront - 0.08f), new Vector3(0.1f, 2.0f, 0.1f), Palette.Steel);
                for (var i = 0; i < 5; i++) k.Box(new Vector3(0, 1.55f + i * 0.4f, bedFront - 0.08f), new Vector3(2.45f, 0.07f, 0.07f), Palette.DarkSteel);
                break;
        }
        for (var i = 0; i < s.Stakes; i++)
        {
            var z = bedFront - 0.5f - i * (bedLen - 0.8f) / (s.Stakes - 1);
            k.Cylinder(new Vector3(1.18f, 2.1f, z), 0.055f, 1.6f, paint, default, 8);
            k.Cylinder(new Vector3(-1.18f, 2.1f, z), 0.055f, 1.6f, paint, default, 8);
            k.Box(new Vector3(0, 1.42f, z), new Vector3(2.45f, 0.08f, 0.12f), Palette.Frame); // bunk
        }
    }

    /// <summary>The fuel truck's tank: a long drum on cradles, end caps, a walkway with a rail, manholes, a hose reel and a ladder.</summary>
    private static void Tank(ModelKit k, TruckStyle s, float rearEnd)
    {
        var silver = new Color(0.78f, 0.8f, 0.82f);
        var len = TankFront - TankRear;
        var mid = (TankFront + TankRear) / 2;
        k.Box(new Vector3(0, 1.3f, (0.55f + rearEnd) / 2), new Vector3(2.3f, 0.16f, 0.55f - rearEnd), Palette.Frame);
        k.Cylinder(new Vector3(0, TankY, mid), TankRadius, len, silver, new Vector3(90, 0, 0), 22);
        k.Sphere(new Vector3(0, TankY, TankFront), TankRadius, silver, new Vector3(1, 1, 0.25f));
        k.Sphere(new Vector3(0, TankY, TankRear), TankRadius, silver, new Vector3(1, 1, 0.25f));
        for (var i = 0; i < 3; i++)
        {
            var z = TankFront - 0.5f - i * (len - 1.0f) / 2;
            k.Cylinder(new Vector3(0, TankY, z), TankRadius + 0.03f, 0.1f, Palette.DarkSteel, new Vector3(90, 0, 0), 22); // band
            k.Box(new Vector3(0, 1.5f, z), new Vector3(1.7f, 0.3f, 0.2f), Palette.Frame); // cradle
            k.Cylinder(new Vector3(0, TankY + TankRadius + 0.05f, z - 0.5f), 0.22f, 0.12f, Palette.DarkSteel, default, 10); // manhole
        }
        k.Box(new Vector3(0, TankY + TankRadius + 0.02f, mid), new Vector3(0.5f, 0.04f, len - 0.4f), Palette.Steel);
        foreach (var x in (ReadOnlySpan<float>)[-0.3f, 0.3f])
            k.Cylinder(new Vector3(x, TankY + TankRadius + 0.45f, mid), 0.025f, len - 0.6f, Palette.Steel, new Vector3(90, 0, 0), 6);
        // A red stripe along each side, the hazard plates at the rear.
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            k.Box(new Vector3(side * (TankRadius - 0.01f), TankY - 0.1f, mid), new Vector3(0.04f, 0.18f, len - 0.3f), s.Paint);
        k.Box(new Vector3(0, TankY, TankRear - 0.2f), new Vector3(0.4f, 0.3f, 0.02f), Amber);
        // Hose reel and pump cabinet behind the cab, the ladder at the rear.
        k.Box(new Vector3(0.75f, 1.0f, -1.6f), new Vector3(0.5f, 0.55f, 1.2f), Palette.DarkSteel);
        k.Cylinder(new Vector3(-0.75f, 1.05f, -1.6f), 0.3f, 0.4f, Palette.Tyre, new Vector3(0, 0, 90), 12);
        foreach (var x in (ReadOnlySpan<float>)[-0.25f, 0.25f]) k.Box(new Vector3(x, 2.0f, rearEnd + 0.02f), new Vector3(0.05f, 2.0f, 0.05f), Palette.Steel);
        for (var i = 0; i < 5; i++) k.Box(new Vector3(0, 1.2f + i * 0.4f, rearEnd + 0.02f), new Vector3(0.5f, 0.04f, 0.05f), Palette.Steel);
    }

    /// <summary>Rear fenders, lights and mud flaps.</summary>
    private static void Rear(ModelKit k, TruckStyle s, float rearEnd)
    {
        var rearCenter = s.Tandem ? (RearAxle + TandemAxle) / 2 : RearAxle;
        var rearLen = s.Tandem ? 2.8f : 1.5f;
        var width = s.DualRear ? 0.72f : 0.56f;
        k.Box(new Vector3(Track, 1.45f, rearCenter), new Vector3(width, 0.08f, rearLen), Palette.Frame);
        k.Box(new Vector3(-Track, 1.45f, rearCenter), new Vector3(width, 0.08f, rearLen), Palette.Frame);
        k.Box(new Vector3(0.95f, 1.1f, rearEnd - 0.05f), new Vector3(0.25f, 0.12f, 0.06f), TailLight);
        k.Box(new Vector3(-0.95f, 1.1f, rearEnd - 0.05f), new Vector3(0.25f, 0.12f, 0.06f), TailLight);
        var flapZ = (s.Tandem ? TandemAxle : RearAxle) - s.WheelRadius - 0.1f;
        k.Box(new Vector3(Track, 0.75f, flapZ), new Vector3(width, 0.6f, 0.03f), Palette.Tyre);
        k.Box(new Vector3(-Track, 0.75f, flapZ), new Vector3(width, 0.6f, 0.03f), Palette.Tyre);
    }

    /// <summary>The axle beams, with a differential housing on each driven axle.</summary>
    private static void Axles(ModelKit k, TruckStyle s)
    {
        var axles = s.Tandem ? new[] { FrontAxle, RearAxle, TandemAxle } : new[] { FrontAxle, RearAxle };
        foreach (var z in axles)
        {
            var front = z == FrontAxle;
            k.Cylinder(new Vector3(0, s.WheelRadius, z), front ? 0.09f : 0.12f, 2.0f, Palette.Frame, new Vector3(0, 0, 90), 8);
            if (!front || s.AllWheelDrive) k.Sphere(new Vector3(0, s.WheelRadius, z), 0.26f, Palette.DarkSteel, new Vector3(1, 1, 0.8f));
        }
        // Drive shafts from the gearbox to the driven axles.
        var last = axles[^1];
        k.Cylinder(new Vector3(0, s.WheelRadius + 0.1f, (0.6f + last) / 2), 0.05f, 0.6f - last, Palette.DarkSteel, new Vector3(90, 0, 0), 6);
        if (s.AllWheelDrive) k.Cylinder(new Vector3(0, s.WheelRadius + 0.1f, (0.6f + FrontAxle) / 2), 0.05f, FrontAxle - 0.6f, Palette.DarkSteel, new Vector3(90, 0, 0), 6);
    }
}
