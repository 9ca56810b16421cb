/*
 * Makes the meshes of the buildings and props from simple solids and registers them under fixed
 * names, by which builders find them later. Register does this in one pass: most props are put
 * together on the spot with a ModelKit, while buildings, log stacks and the ring come from helpers
 * that take sizes. Boxes and cylinders are placed by their centres, so a part standing on the
 * ground has a y of half its height. The shapes must come out the same on every run, because baked
 * files refer to these meshes by name only; the one random source therefore has a fixed seed.
 */
using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>Models of the buildings and props of the maps, by resource name.</summary>
public static class PropModels
{
    /// <summary>
    /// These names are both the meshes' own names and their registry keys, so changing one breaks
    /// baked files that still hold the old name.
    /// </summary>
    public const string MillHall = "Meshes/Props/MillHall";
    public const string Office = "Meshes/Props/Office";
    public const string Garage = "Meshes/Props/Garage";
    public const string Shed = "Meshes/Props/Shed";
    public const string LogStack = "Meshes/Props/LogStack";
    public const string LogPile = "Meshes/Props/LogPile";
    public const string SawdustHeap = "Meshes/Props/SawdustHeap";
    public const string Lamp = "Meshes/Props/Lamp";
    public const string Fence = "Meshes/Props/Fence";
    public const string Ring = "Meshes/Props/DestinationRing";
    public const string Flag = "Meshes/Props/Flag";
    public const string Arrow = "Meshes/Props/Arrow";
    public const string StartPad = "Meshes/Props/StartPad";
    public const string RailTrack = "Meshes/Props/RailTrack";
    public const string Wagon = "Meshes/Props/Wagon";
    public const string Rock = "Meshes/Props/Rock";

    /// <summary>
    /// Has to run before a builder asks for one of these names, since ContentResources.Get throws
    /// on a name it cannot find.
    /// </summary>
    public static void Register(AssetRegistry r)
    {
        r.Register(Building(MillHall, new Vector3(34, 10, 16), Palette.Wall, Palette.Roof, doorWidth: 7, doorHeight: 6));
        r.Register(Building(Office, new Vector3(10, 4, 7), new Color(0.78f, 0.74f, 0.62f), new Color(0.28f, 0.3f, 0.33f), doorWidth: 1.2f, doorHeight: 2.2f, windows: 3));
        r.Register(Building(Garage, new Vector3(18, 7, 14), new Color(0.55f, 0.6f, 0.64f), new Color(0.3f, 0.34f, 0.38f), doorWidth: 8, doorHeight: 5.5f));
        r.Register(Building(Shed, new Vector3(8, 3.5f, 6), Palette.Plank, Palette.Roof, doorWidth: 2.4f, doorHeight: 2.6f));
        r.Register(LogStackMesh(LogStack, 5, 4, 7f, 0.32f));
        r.Register(LogStackMesh(LogPile, 4, 3, 5.5f, 0.26f));

        r.Register(new ModelKit().Cone(Vector3.Zero, 5, 3.2f, new Color(0.78f, 0.62f, 0.36f), segments: 18).Build(SawdustHeap));
        // The pole is 8 m high, the arm reaches from x = -0.1 to 1.1, and the light hangs at its
        // outer end.
        r.Register(new ModelKit()
            .Cylinder(new Vector3(0, 4, 0), 0.09f, 8, Palette.DarkSteel, segments: 8)
            .Box(new Vector3(0.5f, 7.95f, 0), new Vector3(1.2f, 0.12f, 0.25f), Palette.DarkSteel)
            .Box(new Vector3(1f, 7.85f, 0), new Vector3(0.45f, 0.1f, 0.35f), Palette.Light)
            .Build(Lamp));
        var fence = new ModelKit();
        // Six posts from x = -5 to 5, 2 m apart; the 10.2 m rails run just past the outer posts,
        // whose faces are at ±5.07.
        for (var i = 0; i <= 5; i++) fence.Box(new Vector3(i * 2f - 5, 0.6f, 0), new Vector3(0.14f, 1.2f, 0.14f), Palette.Plank);
        fence.Box(new Vector3(0, 0.9f, 0), new Vector3(10.2f, 0.12f, 0.06f), Palette.Plank).Box(new Vector3(0, 0.45f, 0), new Vector3(10.2f, 0.12f, 0.06f), Palette.Plank);
        r.Register(fence.Build(Fence));

        r.Register(RingMesh(Ring, 7f, 0.7f, 40));
        r.Register(new ModelKit()
            .Cylinder(new Vector3(0, 2, 0), 0.06f, 4, Palette.Steel, segments: 6)
            .Box(new Vector3(0.55f, 3.55f, 0), new Vector3(1.1f, 0.7f, 0.03f), new Color(0.95f, 0.2f, 0.12f))
            .Build(Flag));
        // The direction arrow: a flat arrow lying in the ground plane, pointing along +Z, with a dark
        // rim round it so that it reads against sky and ground alike; the same from above and below,
        // as the arrow turns its face to the camera.
        Vector2[] arrow = [new(0, 0.8f), new(0.62f, 0.08f), new(0.24f, 0.08f), new(0.24f, -0.8f), new(-0.24f, -0.8f), new(-0.24f, 0.08f), new(-0.62f, 0.08f)];
        // The rim is the outline scaled about the origin, so its width varies: 0.144 at the tip
        // but about 0.043 beside the shaft. It is thinner than the white arrow (0.06 against
        // 0.16), which leaves the white standing 0.05 proud on both faces.
        r.Register(new ModelKit()
            .Prism(Vector3.Zero, arrow, 0.16f, Color.White, new Vector3(90, 0, 0))
            .Prism(Vector3.Zero, [.. arrow.Select(p => p * 1.18f)], 0.06f, new Color(0.22f, 0.14f, 0.08f), new Vector3(90, 0, 0))
            .Build(Arrow));
        // The yellow edge strips reach up to 0.075, above the slab's top at 0.04, so the two
        // surfaces do not share a plane and flicker.
        r.Register(new ModelKit()
            .Box(new Vector3(0, 0.02f, 0), new Vector3(8, 0.04f, 14), new Color(0.44f, 0.41f, 0.36f))
            .Box(new Vector3(-3.9f, 0.05f, 0), new Vector3(0.2f, 0.05f, 14), new Color(0.95f, 0.85f, 0.2f))
            .Box(new Vector3(3.9f, 0.05f, 0), new Vector3(0.2f, 0.05f, 14), new Color(0.95f, 0.85f, 0.2f))
            .Build(StartPad));
        var rail = new ModelKit();
        // Sleepers run from x = -74 to 59 × 2.5 - 74 = 73.5, inside the rails' ends at ±75. A
        // change of count or spacing needs a new offset, and new rail lengths with it.
        for (var i = 0; i < 60; i++) rail.Box(new Vector3(i * 2.5f - 74, 0.08f, 0), new Vector3(0.3f, 0.16f, 2.6f), Palette.Plank * new Color(0.7f, 0.7f, 0.7f));
        rail.Box(new Vector3(0, 0.26f, -0.72f), new Vector3(150, 0.16f, 0.1f), Palette.Rail).Box(new Vector3(0, 0.26f, 0.72f), new Vector3(150, 0.16f, 0.1f), Palette.Rail);
        r.Register(rail.Build(RailTrack));
        var wagon = new ModelKit()
            .Box(new Vector3(0, 1.4f, 0), new Vector3(13, 0.35f, 2.9f), new Color(0.36f, 0.22f, 0.16f))
            .Box(new Vector3(-4.5f, 0.75f, 0), new Vector3(2.2f, 0.9f, 2.2f), Palette.Frame)
            .Box(new Vector3(4.5f, 0.75f, 0), new Vector3(2.2f, 0.9f, 2.2f), Palette.Frame);
        // Six pairs of stakes from x = -6.25 to 6.25 on a deck that ends at ±6.5. Their feet are
        // at 1.5, a little inside the deck, whose top is at 1.575, so no gap shows.
        for (var i = 0; i < 6; i++)
        {
            wagon.Box(new Vector3(i * 2.5f - 6.25f, 2.6f, -1.4f), new Vector3(0.14f, 2.2f, 0.14f), Palette.DarkSteel);
            wagon.Box(new Vector3(i * 2.5f - 6.25f, 2.6f, 1.4f), new Vector3(0.14f, 2.2f, 0.14f), Palette.DarkSteel);
        }
        // Four logs below and three above, the upper row shifted by half a step (0.3) to lie in
        // the hollows. Rows are about 0.58 apart centre to centre, more than the 0.54 diameter, so
        // the logs do not cut into each other, and the outermost surface at z = 1.17 stays inside
        // the stakes.
        for (var row = 0; row < 2; row++)
            for (var k = 0; k < 4 - row; k++)
                wagon.Cylinder(new Vector3(0, 1.95f + row * 0.5f, -0.9f + k * 0.6f + row * 0.3f), 0.27f, 12.4f, Palette.Bark, new Vector3(0, 0, 90), 9);
        r.Register(wagon.Build(Wagon));
        r.Register(new ModelKit().Sphere(Vector3.Zero, 1, new Color(0.5f, 0.5f, 0.48f), new Vector3(1.3f, 0.7f, 1f)).Build(Rock));
    }

    /// <summary>A building: walls, a gable roof along X, a dark door on the front (−Z) and windows.</summary>
    private static Mesh Building(string name, Vector3 size, Color wall, Color roof, float doorWidth, float doorHeight, int windows = 0) =>
        BuildingKit(size, wall, roof, doorWidth, doorHeight, windows).Build(name);

    /// <summary>The parts of <see cref="Building"/>, for models that add to them.</summary>
    internal static ModelKit BuildingKit(Vector3 size, Color wall, Color roof, float doorWidth, float doorHeight, int windows = 0)
    {
        // The roof overhangs the front and back walls by 0.6 and rises by 0.3 of the depth: a hall
        // 16 deep gets a ridge 4.8 above the eaves.
        var eave = size.Z / 2 + 0.6f;
        Vector2[] gable = [new(-eave, 0), new(0, size.Z * 0.3f), new(eave, 0)];
        // The gable is drawn across the depth, and the quarter turn about Y makes its long side
        // run along X. The roof starts 0.05 below the wall top to leave no slit, and the door
        // stands 0.08 out from the wall so that it is not lost in the wall's surface.
        var k = new ModelKit()
            .Box(new Vector3(0, size.Y / 2, 0), size, wall)
            .Box(new Vector3(0, 0.15f, 0), new Vector3(size.X + 0.4f, 0.3f, size.Z + 0.4f), Palette.Concrete)
            .Prism(new Vector3(0, size.Y - 0.05f, 0), gable, size.X + 0.8f, roof, new Vector3(0, 90, 0))
            .Box(new Vector3(0, doorHeight / 2, -size.Z / 2 - 0.03f), new Vector3(doorWidth, doorHeight, 0.1f), new Color(0.17f, 0.15f, 0.13f));
        for (var i = 0; i < windows; i++)
        {
            // Windows are spread evenly over the front, then those centred less than a full door
            // width from the middle are pushed outwards. For the office (10 wide, door 1.2) the
            // places are -2.5, 0 and 2.5; the one at 0 counts as right of the door and moves to
            // 1.44, so its near edge at 0.84 clears the door's at 0.6.
            var x = (i + 1) * size.X / (windows + 1) - size.X / 2;
            if (MathF.Abs(x) < doorWidth) x += doorWidth * 1.2f * (x < 0 ? -1 : 1);
            k.Box(new Vector3(x, size.Y * 0.55f, -size.Z / 2 - 0.03f), new Vector3(1.2f, 1.0f, 0.08f), Palette.Glass);
        }
        return k;
    }

    /// <summary>Logs lying along X in a triangle-ish stack: <paramref name="bottom"/> in the lowest row.</summary>
    public static Mesh LogStackMesh(string name, int bottom, int rows, float length, float radius)
    {
        var k = new ModelKit();
        // Seeded from the name's length and not its hash code, which .NET changes from run to run.
        // LogStack gets 21 × 31 + 5 = 656. Renaming a stack to a name of another length changes
        // its look.
        var rng = new Random(name.Length * 31 + bottom);
        for (var row = 0; row < rows; row++)
        {
            // One log fewer in each higher row: 5 and 4 rows give 5 + 4 + 3 + 2 = 14 logs. Rows
            // beyond the bottom count come out empty.
            var count = bottom - row;
            for (var i = 0; i < count; i++)
            {
                // Centres the row on z = 0, so a row with one log fewer falls into the hollows of
                // the row below. With steps of 2.05 radii across and 1.75 up, logs of neighbouring
                // rows are about 2.03 radii apart and do not overlap.
                var z = (i - (count - 1) / 2f) * radius * 2.05f;
                var y = radius + row * radius * 1.75f;
                // Length varies by up to a tenth either way, and shade by 0.15. The order of the
                // random draws is part of the result: adding or moving one alters the logs that
                // follow.
                var len = length * (0.9f + 0.2f * rng.NextSingle());
                var shade = 0.85f + 0.3f * rng.NextSingle();
                k.Cylinder(new Vector3((rng.NextSingle() - 0.5f) * 0.4f, y, z), radius, len, Palette.Bark * new Color(shade, shade, shade), new Vector3(0, 0, 90), 10);
                // The cut ends: flat discs just off the bark's caps, facing out (a thin cylinder would
                // draw twice the triangles for sides no one sees).
                var end = MeshBuilder.Disc(radius * 0.92f, 10);
                k.Add(end, ModelKit.Pose(new Vector3(len / 2 + 0.02f, y, z), new Vector3(0, 0, -90)), Palette.LogEnd);
                k.Add(end, ModelKit.Pose(new Vector3(-len / 2 - 0.02f, y, z), new Vector3(0, 0, 90)), Palette.LogEnd);
            }
        }
        return k.Build(name);
    }

    /// <summary>A flat ring on the ground (inner radius = radius − width).</summary>
    private static Mesh RingMesh(string name, float radius, float width, int segments)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        // Goes one step past the last segment, so the first pair of points is repeated at the seam
        // and the index loop needs no wrap-around: 40 segments give 82 vertices.
        for (var i = 0; i <= segments; i++)
        {
            var a = i * MathF.Tau / segments;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            v.Add(d * (radius - width));
            v.Add(d * radius);
        }
        for (var i = 0; i < segments; i++)
        {
            var j = i * 2;
            // Two triangles per segment between this inner and outer pair and the next, wound so
            // that the ring faces up.
            idx.AddRange([j, j + 1, j + 3, j, j + 3, j + 2]);
        }
        var mesh = new Mesh { Name = name, Vertices = [.. v], Indices = [.. idx], UV = new Vector2[v.Count] };
        // Works from the vertices and indices, so both must be set by now.
        mesh.RecalculateNormals();
        return mesh;
    }
}
