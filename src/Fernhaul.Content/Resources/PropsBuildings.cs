using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using static Fernhaul.Content.ModelLods;

namespace Fernhaul.Content;

/// <summary>The colours a hub's buildings are painted in.</summary>
public sealed record HubStyle(string Key, string Label, Color Wall, Color Roof, Color Steel);

/// <summary>
/// The buildings and yard pieces of the hubs (sheds, a mill hall with its saw line, offices, a
/// crane gantry), fuel tanks and the fuel station, parked machines, fences and signposts. Far
/// away each keeps only its outline: walls and roof, the tank, the frame.
/// </summary>
public static class PropsBuildings
{
    public static readonly HubStyle Neutral = new("Neutral", "Yard", Palette.Wall, Palette.Roof, Palette.CabYellow);
    public static readonly HubStyle BogSawmill = new("BogSawmill", "Bog sawmill", new(0.5f, 0.43f, 0.33f), new(0.27f, 0.32f, 0.29f), new(0.85f, 0.68f, 0.14f));
    public static readonly HubStyle RiverDepot = new("RiverDepot", "River depot", new(0.55f, 0.6f, 0.64f), new(0.46f, 0.22f, 0.15f), new(0.2f, 0.36f, 0.6f));
    public static readonly HubStyle CanyonMill = new("CanyonMill", "Canyon mill", new(0.8f, 0.62f, 0.4f), new(0.62f, 0.62f, 0.6f), new(0.75f, 0.3f, 0.12f));
    public static readonly HubStyle RedwoodYard = new("RedwoodYard", "Redwood yard", new(0.55f, 0.27f, 0.18f), new(0.2f, 0.21f, 0.2f), new(0.88f, 0.7f, 0.12f));
    public static readonly HubStyle WinterCamp = new("WinterCamp", "Winter camp", new(0.42f, 0.3f, 0.2f), new(0.92f, 0.94f, 0.97f), new(0.7f, 0.15f, 0.12f));

    public static readonly HubStyle[] Hubs = [BogSawmill, RiverDepot, CanyonMill, RedwoodYard, WinterCamp];

    private static readonly Color Door = new(0.17f, 0.15f, 0.13f);
    private static readonly Color FuelRed = new(0.72f, 0.14f, 0.1f);
    private static readonly Color TankWhite = new(0.85f, 0.85f, 0.8f);

    /// <summary>Walls and a gable roof; near also the plinth, the door and the windows.</summary>
    private static ModelKit Hall(Detail d, Vector3 size, Color wall, Color roof, float doorWidth, float doorHeight, int windows = 0)
    {
        if (d == Detail.Near) return PropModels.BuildingKit(size, wall, roof, doorWidth, doorHeight, windows);
        var eave = size.Z / 2 + 0.6f;
        return new ModelKit()
            .Box(new Vector3(0, size.Y / 2, 0), size, wall)
            .Prism(new Vector3(0, size.Y - 0.05f, 0), [new(-eave, 0), new(0, size.Z * 0.3f), new(eave, 0)], size.X + 0.8f, roof, new Vector3(0, 90, 0));
    }

    public static readonly Vector3 ShedSize = new(8, 3.5f, 6), OfficeSize = new(10, 4, 7), MillHallSize = new(30, 9, 14);

    public static ModelKit Shed(Detail d, HubStyle s) => Hall(d, ShedSize, s.Wall, s.Roof, 2.4f, 2.6f);

    public static ModelKit Office(Detail d, HubStyle s) => Hall(d, OfficeSize, Color.Lerp(s.Wall, Palette.CabWhite, 0.4f), s.Roof, 1.2f, 2.2f, windows: 3);

    /// <summary>
    /// The mill hall with its saw line along the front: a log deck, the infeed conveyor on legs
    /// running into the hall's big door, the saw's housing and the outfeed of sawn boards. The hall
    /// stands behind the origin; the line lies on its −Z side.
    /// </summary>
    public static ModelKit MillHall(Detail d, HubStyle s)
    {
        var k = Hall(d, MillHallSize, s.Wall, s.Roof, 7, 6);
        var front = -MillHallSize.Z / 2;
        // Infeed conveyor from the deck to the door, with the saw housing where it meets the hall.
        k.Box(new Vector3(0, 1.3f, front - 6), new Vector3(1.6f, 0.35f, 12), s.Steel);
        k.Box(new Vector3(0, 2.1f, front - 1.2f), new Vector3(2.6f, 2.6f, 2.2f), Palette.DarkSteel);
        if (d == Detail.Far) return k;
        for (var i = 0; i < 5; i++)
        {
            var z = front - 1 - i * 2.6f;
            k.Box(new Vector3(-0.65f, 0.55f, z), new Vector3(0.15f, 1.1f, 0.15f), Palette.DarkSteel);
            k.Box(new Vector3(0.65f, 0.55f, z), new Vector3(0.15f, 1.1f, 0.15f), Palette.DarkSteel);
        }
        for (var i = 0; i < 10; i++)
            k.Cylinder(new Vector3(0, 1.52f, front - 1.5f - i * 1.1f), 0.09f, 1.5f, Palette.Steel, new Vector3(0, 0, 90), 6);
        k.Cylinder(new Vector3(0, 2.1f, front - 2.35f), 0.9f, 0.06f, Palette.Steel, new Vector3(90, 0, 0), 16);
        // The log deck beside the infeed, and a few logs on it waiting.
        k.Box(new Vector3(-5.5f, 0.9f, front - 9), new Vector3(8, 0.3f, 5), Palette.Plank);
        for (var i = 0; i < 4; i++)
            k.Cylinder(new Vector3(-4.5f - i * 1.2f, 1.35f, front - 9), 0.3f, 4.6f, Palette.Bark, new Vector3(90, 0, 0), 8);
        // The outfeed: stacked boards on the hall's other side.
        for (var i = 0; i < 3; i++)
            k.Box(new Vector3(7 + i * 0.1f, 0.25f + i * 0.3f, front - 5), new Vector3(2.2f, 0.28f, 6f - i * 0.4f), Tone(Palette.LogEnd, 1f - 0.06f * i));
        return k;
    }

    /// <summary>A travelling crane over the yard: two A-frame ends on rails, the girder and its trolley with a hook.</summary>
    public static ModelKit CraneGantry(Detail d, HubStyle s)
    {
        const float span = 18, height = 9, rails = 10;
        var k = new ModelKit();
        foreach (var x in (ReadOnlySpan<float>)[-span / 2, span / 2])
        {
            if (d == Detail.Far) { k.Box(new Vector3(x, height / 2, 0), new Vector3(0.6f, height, rails * 0.6f), s.Steel); continue; }
            k.Box(new Vector3(x, height / 2, -rails / 4), new Vector3(0.5f, height + 0.6f, 0.5f), s.Steel, new Vector3(-14, 0, 0));
            k.Box(new Vector3(x, height / 2, rails / 4), new Vector3(0.5f, height + 0.6f, 0.5f), s.Steel, new Vector3(14, 0, 0));
            k.Box(new Vector3(x, 0.35f, 0), new Vector3(0.8f, 0.7f, rails * 0.75f), Palette.DarkSteel);
            k.Box(new Vector3(x, 0.05f, 0), new Vector3(0.3f, 0.1f, rails * 3), Palette.Rail);
        }
        k.Box(new Vector3(0, height + 0.4f, 0), new Vector3(span + 1.4f, 1.1f, 1.2f), s.Steel);
        if (d == Detail.Far) return k;
        k.Box(new Vector3(2, height - 0.5f, 0), new Vector3(1.8f, 0.8f, 1.6f), Palette.DarkSteel);
        k.Cylinder(new Vector3(2, height - 2.8f, 0), 0.03f, 3.8f, Palette.Frame, default, 4);
        k.Box(new Vector3(2, height - 4.8f, 0), new Vector3(0.5f, 0.35f, 0.3f), Palette.CabYellow);
        return k;
    }

    /// <summary>A horizontal fuel tank on two saddles, with its ladder and filler.</summary>
    public static ModelKit FuelTank(Detail d)
    {
        var k = new ModelKit();
        if (d == Detail.Far)
            return k.Add(Lathe("Tank", TankWhite, 5, (-3.5f, 1.3f), (3.5f, 1.3f)), ModelKit.Pose(new Vector3(0, 1.9f, 0), new Vector3(90, 0, 0)), Color.White);
        k.Cylinder(new Vector3(0, 1.9f, 0), 1.3f, 7, TankWhite, new Vector3(90, 0, 0), 14);
        k.Box(new Vector3(0, 1.9f, 0), new Vector3(2.64f, 0.3f, 7.02f), FuelRed);
        foreach (var z in (ReadOnlySpan<float>)[-2.4f, 2.4f]) k.Box(new Vector3(0, 0.4f, z), new Vector3(2.2f, 0.8f, 0.4f), Palette.Concrete);
        k.Cylinder(new Vector3(0, 3.3f, 1.8f), 0.2f, 0.3f, Palette.DarkSteel, default, 8);
        for (var i = 0; i < 5; i++) k.Box(new Vector3(1.45f, 0.4f + i * 0.55f, -1.2f), new Vector3(0.06f, 0.06f, 0.5f), Palette.Steel);
        k.Box(new Vector3(1.45f, 1.5f, -1.45f), new Vector3(0.06f, 3f, 0.06f), Palette.Steel).Box(new Vector3(1.45f, 1.5f, -0.95f), new Vector3(0.06f, 3f, 0.06f), Palette.Steel);
        return k;
    }

    /// <summary>A fuel station: a canopy on four posts over a pump island, a standing tank behind.</summary>
    public static ModelKit FuelStation(Detail d)
    {
        var k = new ModelKit().Box(new Vector3(0, 5.0f, 0), new Vector3(9, 0.6f, 7), FuelRed);
        if (d == Detail.Far)
            return k.Box(new Vector3(0, 1.4f, 0), new Vector3(0.8f, 2.8f, 3.2f), Palette.CabWhite)
                .Add(Lathe("Tank", TankWhite, 5, (0, 1.6f), (5, 1.6f), (5.5f, 0)), Matrix4x4.CreateTranslation(0, 0, 7.5f), Color.White);
        k.Box(new Vector3(0, 0.15f, 0), new Vector3(1.4f, 0.3f, 4.5f), Palette.Concrete);
        foreach (var (x, z) in new[] { (-4f, -3f), (4f, -3f), (-4f, 3f), (4f, 3f) })
            k.Box(new Vector3(x, 2.35f, z), new Vector3(0.3f, 4.7f, 0.3f), Palette.CabWhite);
        foreach (var z in (ReadOnlySpan<float>)[-1.3f, 1.3f])
        {
            k.Box(new Vector3(0, 1.2f, z), new Vector3(0.7f, 1.8f, 0.9f), Palette.CabWhite);
            k.Box(new Vector3(0, 1.55f, z - 0.46f), new Vector3(0.5f, 0.4f, 0.02f), Palette.Glass);
            k.Box(new Vector3(0.38f, 1.1f, z), new Vector3(0.06f, 0.7f, 0.12f), Palette.Frame);
        }
        k.Box(new Vector3(0, 5.34f, -3.52f), new Vector3(9, 0.2f, 0.04f), Palette.CabYellow);
        k.Cylinder(new Vector3(0, 2.5f, 7.5f), 1.6f, 5f, TankWhite, default, 14);
        k.Cone(new Vector3(0, 5f, 7.5f), 1.65f, 0.5f, Palette.Steel, default, 14);
        return k;
    }

    private static readonly Color LoaderPaint = new(0.95f, 0.7f, 0.1f), ForwarderPaint = new(0.2f, 0.45f, 0.25f), HarvesterPaint = new(0.85f, 0.45f, 0.1f);

    /// <summary>A cab: a box with its windscreen and side windows, and a dark roof.</summary>
    private static void Cab(ModelKit k, Vector3 at, Color paint)
    {
        k.Box(at, new Vector3(1.9f, 1.8f, 1.9f), paint);
        k.Box(at + new Vector3(0, 0.3f, 0.96f), new Vector3(1.7f, 0.9f, 0.04f), Palette.Glass);
        k.Box(at + new Vector3(0, 0.3f, 0), new Vector3(1.96f, 0.9f, 1.6f), Palette.Glass);
        k.Box(at + new Vector3(0, 0.95f, 0), new Vector3(2.1f, 0.1f, 2.1f), Palette.Frame);
    }

    /// <summary>
    /// A parked machine, standing where fuel is brought: a wheeled loader with its crane folded
    /// over the rear, or a tracked harvester with its head lowered in front. Unpowered and still.
    /// </summary>
    public static ModelKit ParkedMachine(Detail d, VehicleType type)
    {
        var k = new ModelKit();
        var tracked = type.IsTracked();
        var paint = tracked ? HarvesterPaint : type == VehicleType.Forwarder ? ForwarderPaint : LoaderPaint;
        if (d == Detail.Far)
        {
            k.Box(new Vector3(0, 1.0f, 0), new Vector3(2.5f, 1.4f, 7f), tracked ? Palette.Frame : paint);
            return k.Box(new Vector3(0, 2.7f, 0.8f), new Vector3(1.9f, 1.8f, 1.9f), paint);
        }
        if (tracked)
        {
            foreach (var x in (ReadOnlySpan<float>)[-1.15f, 1.15f])
            {
                k.Box(new Vector3(x, 0.6f, 0.3f), new Vector3(0.75f, 1.1f, 6.4f), new Color(0.12f, 0.12f, 0.12f));
                for (var i = 0; i < 12; i++) k.Box(new Vector3(x, 1.17f, -2.7f + i * 0.5f), new Vector3(0.78f, 0.06f, 0.25f), Palette.DarkSteel);
            }
            k.Box(new Vector3(0, 1.5f, 0.2f), new Vector3(2.6f, 0.6f, 4.2f), paint);
            Cab(k, new Vector3(0.4f, 2.7f, 0.6f), paint);
            k.Box(new Vector3(-0.7f, 2.4f, -1.2f), new Vector3(1.1f, 1.2f, 1.8f), paint);
            k.Box(new Vector3(-0.5f, 3.1f, 2.1f), new Vector3(0.4f, 0.45f, 3.2f), paint, new Vector3(-25, 0, 0));
            k.Box(new Vector3(-0.5f, 2.5f, 3.8f), new Vector3(0.35f, 0.35f, 2.2f), paint, new Vector3(60, 0, 0));
            return k.Box(new Vector3(-0.5f, 0.9f, 4.3f), new Vector3(1.1f, 1.5f, 0.5f), Palette.DarkSteel);
        }
        k.Box(new Vector3(0, 1.05f, 0.2f), new Vector3(1.3f, 0.5f, 7.4f), Palette.Frame);
        k.Box(new Vector3(0, 1.6f, 2.7f), new Vector3(2.0f, 0.9f, 1.8f), paint);
        Cab(k, new Vector3(0, 2.55f, 1.1f), paint);
        k.Cylinder(new Vector3(0, 1.75f, -0.3f), 0.45f, 0.6f, Palette.DarkSteel);
        k.Box(new Vector3(0, 3.3f, -1.4f), new Vector3(0.35f, 0.4f, 3.6f), paint, new Vector3(-18, 0, 0));
        k.Box(new Vector3(0, 3.0f, -3.3f), new Vector3(0.3f, 0.3f, 2.6f), paint, new Vector3(55, 0, 0));
        k.Box(new Vector3(0, 1.95f, -3.95f), new Vector3(0.7f, 0.5f, 0.5f), Palette.DarkSteel);
        var wheel = MeshBuilder.Cylinder(0.6f, 0.5f, 12);
        foreach (var (x, z) in new[] { (-1.05f, 2.4f), (1.05f, 2.4f), (-1.05f, -2.2f), (1.05f, -2.2f) })
        {
            k.Add(wheel, ModelKit.Pose(new Vector3(x, 0.6f, z), new Vector3(0, 0, 90)), Palette.Tyre);
            k.Cylinder(new Vector3(x * 1.24f, 0.6f, z), 0.34f, 0.02f, Palette.Rim, new Vector3(0, 0, 90), 10);
        }
        return k;
    }

    /// <summary>A post-and-rail timber fence 10 m long along X.</summary>
    public static ModelKit RailFence(Detail d)
    {
        var k = new ModelKit();
        if (d == Detail.Far)
            return k.Box(new Vector3(0, 0.95f, 0), new Vector3(10, 0.14f, 0.08f), Palette.Plank).Box(new Vector3(0, 0.5f, 0), new Vector3(10, 0.14f, 0.08f), Palette.Plank);
        for (var i = 0; i < 5; i++) k.Cylinder(new Vector3(i * 2.5f - 5, 0.6f, 0), 0.09f, 1.2f, Tone(Palette.Plank, 0.8f), default, 6);
        k.Cylinder(new Vector3(5, 0.6f, 0), 0.09f, 1.2f, Tone(Palette.Plank, 0.8f), default, 6);
        k.Box(new Vector3(0, 0.95f, 0.1f), new Vector3(10.2f, 0.14f, 0.06f), Palette.Plank).Box(new Vector3(0, 0.5f, 0.1f), new Vector3(10.2f, 0.14f, 0.06f), Palette.Plank);
        return k;
    }

    /// <summary>A signpost: a post with two arrow boards pointing apart.</summary>
    public static ModelKit Signpost(Detail d)
    {
        var k = new ModelKit().Box(new Vector3(0, 1.4f, 0), new Vector3(0.14f, 2.8f, 0.14f), Tone(Palette.Plank, 0.8f));
        if (d == Detail.Far) return k.Box(new Vector3(0, 2.25f, 0), new Vector3(1.6f, 0.7f, 0.05f), Palette.CabWhite);
        Vector2[] arrow = [new(0, 0.15f), new(1.1f, 0.15f), new(1.35f, 0), new(1.1f, -0.15f), new(0, -0.15f)];
        k.Prism(new Vector3(0.05f, 2.45f, 0.09f), arrow, 0.04f, Palette.CabWhite);
        k.Prism(new Vector3(-0.05f, 2.05f, 0.09f), arrow, 0.04f, Palette.CabYellow, new Vector3(0, 180, 0));
        return k;
    }

    /// <summary>
    /// A hub: the mill hall and its saw line, the office, two sheds, the crane gantry over the log
    /// yard and a fuel tank, laid out round a yard about 70 by 50 m whose centre is the origin.
    /// Buildings face the yard's middle, the saw line towards its open side (−Z).
    /// </summary>
    public static ModelKit Hub(Detail d, HubStyle s)
    {
        var k = new ModelKit();
        foreach (var (part, at, yaw) in HubLayout(s))
            k.Include(part(d), ModelKit.Pose(at, new Vector3(0, yaw, 0)));
        return k;
    }

    /// <summary>The hub's pieces with their places, and the box each stands in (size, centre in the piece's frame).</summary>
    public static IEnumerable<(Func<Detail, ModelKit> Part, Vector3 At, float Yaw)> HubLayout(HubStyle s) =>
    [
        (d => MillHall(d, s), new Vector3(-14, 0, 18), 0),
        (d => Office(d, s), new Vector3(24, 0, 20), 0),
        (d => Shed(d, s), new Vector3(30, 0, -4), -90),
        (d => Shed(d, s), new Vector3(30, 0, -14), -90),
        (d => CraneGantry(d, s), new Vector3(-16, 0, -14), 0),
        (FuelTank, new Vector3(16, 0, 4), 90),
    ];

    /// <summary>The solid boxes of a hub's pieces, in the same order as <see cref="HubLayout"/>.</summary>
    public static readonly (Vector3 Size, Vector3 Center)[][] HubSolids =
    [
        [(MillHallSize, new Vector3(0, MillHallSize.Y / 2, 0)), (new Vector3(2.6f, 2.6f, 2.2f), new Vector3(0, 2.1f, -MillHallSize.Z / 2 - 1.2f))],
        [(OfficeSize, new Vector3(0, OfficeSize.Y / 2, 0))],
        [(ShedSize, new Vector3(0, ShedSize.Y / 2, 0))],
        [(ShedSize, new Vector3(0, ShedSize.Y / 2, 0))],
        [(new Vector3(0.8f, 9, 5), new Vector3(-9, 4.5f, 0)), (new Vector3(0.8f, 9, 5), new Vector3(9, 4.5f, 0))],
        [(new Vector3(2.6f, 3.2f, 7), new Vector3(0, 1.6f, 0))],
    ];

    /// <summary>Gives a hub object the solid boxes of its pieces, each on a child placed as the piece is.</summary>
    public static void HubColliders(GameObject root, HubStyle s)
    {
        var i = 0;
        foreach (var (_, at, yaw) in HubLayout(s))
        {
            var piece = root.Child("Solid" + i).At(at).Euler(0, yaw, 0);
            foreach (var (size, center) in HubSolids[i]) piece.Box(size, center);
            i++;
        }
    }
}
