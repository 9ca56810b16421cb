/*
 * Builds tree and ground cover geometry from code, one method per plant, taking a level of detail
 * and returning a fresh ModelKit. WorldCatalogue holds these methods as delegates, calls one for
 * each level it lists, and builds the kit into a named mesh. Near levels assemble cylinders,
 * cones, boxes and scaled spheres; cheaper levels are mostly lathed outlines with few sides.
 * Heights are measured from the ground at zero, and the outlines of a plant's levels must stay
 * close to each other and to the size given in WorldCatalogue, or the plant visibly changes shape
 * when the level switches.
 */
using System.Numerics;
using Fernhaul.Engine;
using static Fernhaul.Content.ModelLods;

namespace Fernhaul.Content;

/// <summary>
/// The tree species of the maps and their ground cover, each modelled at three levels as the
/// conifer is: near, a trunk and one crown shape in the middle distance, and far away a crown of
/// four to eight triangles (with a three-sided trunk where the bare trunk is what the tree looks
/// like). Thousands stand at the far levels, so their triangles are counted in the tests.
/// </summary>
public static class Species
{
    /// <summary>
    /// The levels of a plant draw on the same base colours, so changing one here recolours near and
    /// far together.
    /// </summary>
    private static readonly Color SpruceNeedles = new(0.07f, 0.2f, 0.12f), SpruceBark = new(0.3f, 0.22f, 0.16f);
    private static readonly Color BirchBark = new(0.88f, 0.87f, 0.82f), BirchMark = new(0.16f, 0.15f, 0.14f), BirchLeaves = new(0.45f, 0.62f, 0.24f);
    private static readonly Color PineBark = new(0.4f, 0.3f, 0.22f), PineUpperBark = new(0.72f, 0.44f, 0.24f), PineNeedles = new(0.17f, 0.32f, 0.16f);
    private static readonly Color PonderosaBark = new(0.74f, 0.42f, 0.2f), PonderosaNeedles = new(0.25f, 0.37f, 0.18f);
    private static readonly Color RedwoodBark = new(0.5f, 0.24f, 0.14f), RedwoodFoliage = new(0.11f, 0.27f, 0.13f);
    private static readonly Color SnowNeedles = new(0.1f, 0.25f, 0.16f), Snow = new(0.92f, 0.94f, 0.97f);
    private static readonly Color DeadWood = new(0.52f, 0.48f, 0.43f);
    private static readonly Color Reed = new(0.47f, 0.52f, 0.26f), ReedHead = new(0.36f, 0.22f, 0.12f);
    private static readonly Color Frond = new(0.22f, 0.45f, 0.16f);
    private static readonly Color Sage = new(0.5f, 0.56f, 0.42f), Twig = new(0.38f, 0.31f, 0.24f);

    /// <summary>
    /// Unit spheres built once and reused. With a radius of 1, the scale given to Pose is directly
    /// the half extent of a clump in metres.
    /// </summary>
    private static readonly Mesh Blob = MeshBuilder.Sphere(1, 7, 5);
    private static readonly Mesh SmallBlob = MeshBuilder.Sphere(1, 6, 4);

    /// <summary>
    /// Passes white because the rings of the lathe already carry their colours. It returns the kit,
    /// which lets the one-piece far levels be returned in a single expression.
    /// </summary>
    private static ModelKit Lathed(this ModelKit k, Mesh lathe, Vector3 at = default) => k.Add(lathe, Matrix4x4.CreateTranslation(at), Color.White);

    /// <summary>
    /// Two rings, foot and top, make a tapering trunk. Without a top colour both rings take the
    /// same one; the Scots pine passes a second to turn orange upwards.
    /// </summary>
    private static Mesh Trunk(float bottom, float top, float height, Color color, int sides, Color? topColor = null) =>
        Lathe("Trunk", [new Ring(0, bottom, color), new Ring(height, top, topColor ?? color)], sides);

    /// <summary>Dark and narrow: five tiers of slim cones on a short visible trunk.</summary>
    public static ModelKit Spruce(Detail d)
    {
        var k = new ModelKit();
        switch (d)
        {
            case Detail.Near:
                // A cylinder is placed by its centre, so half its length as the height puts the
                // foot on the ground.
                k.Cylinder(new Vector3(0, 1.5f, 0), 0.24f, 3f, SpruceBark, default, 7);
                float[] radius = [1.65f, 1.4f, 1.12f, 0.86f, 0.56f];
                // A cone is placed by its base. The bases rise from 1.4 to 11.2 while the heights
                // shrink from 4.2 to 3.2, so each tier overlaps the next (the first ends at 5.6,
                // the second starts at 3.85) and the tip is at 14.4. The 23 degree turn keeps the
                // edges of the eight-sided tiers from lining up.
                for (var i = 0; i < radius.Length; i++)
                    k.Cone(new Vector3(0, 1.4f + i * 2.45f, 0), radius[i], 4.2f - i * 0.25f, Tone(SpruceNeedles, 1f + 0.05f * i), new Vector3(0, i * 23f, 0), 8);
                break;
            case Detail.Middle:
                k.Lathed(Trunk(0.26f, 0.2f, 2f, SpruceBark, 3));
                // The tone of 1.06 lies within the 1 to 1.2 that the near tiers span, which keeps
                // the colour close when the level changes.
                k.Lathed(Lathe("Crown", Tone(SpruceNeedles, 1.06f), 6, (1.4f, 1.7f), (8f, 1.05f), (15f, 0)));
                break;
            default:
                // Two rings closing to a point at four sides give four side triangles, the
                // cheapest crown here. It starts low, at 1.2, so no trunk is drawn.
                k.Lathed(Lathe("Crown", Tone(SpruceNeedles, 1.06f), 4, (1.2f, 1.6f), (15f, 0)));
                break;
        }
        return k;
    }

    /// <summary>White bark with dark marks under a light, round crown.</summary>
    public static ModelKit Birch(Detail d)
    {
        var k = new ModelKit();
        switch (d)
        {
            case Detail.Near:
                k.Cylinder(new Vector3(0, 4.5f, 0), 0.18f, 9f, BirchBark, default, 7);
                // The marks are 0.38 wide on a trunk 0.36 across, so they stand just proud of the
                // bark. The highest is at 6.6, where the lowest leaf clump begins.
                for (var i = 0; i < 5; i++)
                    k.Box(new Vector3(0, 0.8f + i * 1.45f, 0), new Vector3(0.38f, 0.07f, 0.38f), BirchMark, new Vector3(0, i * 37f, 0));
                // The three clumps together reach from 6.6 to 12.6, which the lathed crowns below
                // follow with their first and last rings.
                k.Add(Blob, Pose(new Vector3(0, 8.8f, 0), default, new Vector3(2.5f, 2.2f, 2.5f)), BirchLeaves);
                k.Add(Blob, Pose(new Vector3(0.9f, 10.3f, 0.4f), default, new Vector3(1.8f, 1.7f, 1.8f)), Tone(BirchLeaves, 1.08f));
                k.Add(Blob, Pose(new Vector3(-0.7f, 11.2f, -0.5f), default, new Vector3(1.5f, 1.4f, 1.5f)), Tone(BirchLeaves, 1.15f));
                break;
            case Detail.Middle:
                k.Lathed(Trunk(0.2f, 0.16f, 7f, BirchBark, 3));
                // A first ring of radius zero closes the crown from below, where it can be seen
                // from the ground. The trunk reaches 7, past the crown's start at 6.4, so no gap
                // shows.
                k.Lathed(Lathe("Crown", Tone(BirchLeaves, 1.06f), 6, (6.4f, 0), (7.8f, 2.3f), (10.2f, 2.5f), (12.6f, 0)));
                break;
            default:
                k.Lathed(Lathe("Crown", Tone(BirchLeaves, 1.06f), 4, (6.5f, 0), (9.2f, 2.5f), (12.6f, 0)));
                break;
        }
        return k;
    }

    /// <summary>Tall bare trunk, orange towards the top, under a flat wide crown.</summary>
    public static ModelKit ScotsPine(Detail d)
    {
        var k = new ModelKit();
        switch (d)
        {
            case Detail.Near:
                // The colour changes between the foot and 8 m, then stays orange to the top, which
                // ends inside the clumps.
                k.Lathed(Lathe("Trunk", [new Ring(0, 0.3f, PineBark), new Ring(8, 0.22f, PineUpperBark), new Ring(16.5f, 0.12f, PineUpperBark)], 7));
                // The two branches tilt by opposite signs because they stand on opposite sides of
                // the trunk; that way both rise outwards.
                k.Box(new Vector3(0.7f, 12.8f, 0), new Vector3(1.5f, 0.1f, 0.1f), PineUpperBark, new Vector3(0, 0, 25));
                k.Box(new Vector3(-0.6f, 13.6f, 0.3f), new Vector3(1.4f, 0.1f, 0.1f), PineUpperBark, new Vector3(0, 30, -25));
                k.Add(Blob, Pose(new Vector3(0, 15.2f, 0), default, new Vector3(3.0f, 1.2f, 2.7f)), PineNeedles);
                k.Add(Blob, Pose(new Vector3(1.3f, 14.2f, 0.5f), default, new Vector3(1.9f, 0.8f, 1.8f)), Tone(PineNeedles, 1.08f));
                k.Add(Blob, Pose(new Vector3(-1.1f, 16.4f, -0.4f), default, new Vector3(2.0f, 0.9f, 1.9f)), Tone(PineNeedles, 1.14f));
                break;
            case Detail.Middle:
                k.Lathed(Trunk(0.3f, 0.14f, 15f, PineBark, 3, PineUpperBark));
                k.Lathed(Lathe("Crown", Tone(PineNeedles, 1.06f), 6, (13.6f, 0), (14.9f, 3.1f), (16.3f, 2.5f), (17.6f, 0)));
                break;
            default:
                // The bare trunk is most of this tree's outline, so it stays at the far level. It
                // must end above 13.8, where the crown starts.
                k.Lathed(Trunk(0.3f, 0.14f, 14.5f, PineBark, 3, PineUpperBark));
                k.Lathed(Lathe("Crown", Tone(PineNeedles, 1.06f), 4, (13.8f, 0), (15.3f, 3f), (17.4f, 0)));
                break;
        }
        return k;
    }

    /// <summary>Sparse: a few loose tiers of short branches on a thick orange trunk.</summary>
    public static ModelKit Ponderosa(Detail d)
    {
        var k = new ModelKit();
        switch (d)
        {
            case Detail.Near:
                k.Lathed(Lathe("Trunk", PonderosaBark, 7, (0, 0.38f), (10, 0.28f), (19.5f, 0.08f)));
                (float Y, float R, float X, float Z)[] tiers = [(7.5f, 2.3f, 0.3f, 0), (10.6f, 2f, -0.4f, 0.3f), (13.4f, 1.6f, 0.2f, -0.3f), (16.1f, 1.0f, 0, 0)];
                // The tiers leave bare trunk between them: the first ends at 10.1 and the next
                // starts at 10.6. Each branch shares its tier's turn, and at 1.6 times the radius
                // (3.68 for the first, under a cone 4.6 across) it stays mostly hidden by the
                // needles.
                for (var i = 0; i < tiers.Length; i++)
                {
                    var t = tiers[i];
                    k.Cone(new Vector3(t.X, t.Y, t.Z), t.R, 2.6f, Tone(PonderosaNeedles, 1f + 0.06f * i), new Vector3(0, i * 41f, 0), 7);
                    k.Box(new Vector3(t.X * 0.5f, t.Y + 0.4f, t.Z * 0.5f), new Vector3(t.R * 1.6f, 0.1f, 0.1f), PonderosaBark, new Vector3(0, i * 41f, 8));
                }
                break;
            case Detail.Middle:
                k.Lathed(Trunk(0.38f, 0.2f, 8f, PonderosaBark, 3));
                k.Lathed(Lathe("Crown", Tone(PonderosaNeedles, 1.06f), 6, (7.5f, 2.1f), (12.5f, 1.7f), (19.5f, 0)));
                break;
            default:
                k.Lathed(Trunk(0.38f, 0.2f, 8f, PonderosaBark, 3));
                k.Lathed(Lathe("Crown", Tone(PonderosaNeedles, 1.06f), 4, (7.8f, 2.1f), (19.5f, 0)));
                break;
        }
        return k;
    }

    /// <summary>A giant: a flared trunk 4 m across at the foot, its crown high above a bare column.</summary>
    public static ModelKit Redwood(Detail d)
    {
        var k = new ModelKit();
        switch (d)
        {
            case Detail.Near:
                // The lowest ring is 0.3 below the ground, so the flared foot leaves no gap on a
                // slope.
                k.Lathed(Lathe("Trunk", RedwoodBark, 10, (-0.3f, 2.6f), (0.8f, 2.1f), (6f, 1.8f), (25f, 1.3f), (40f, 0.7f), (47f, 0.2f)));
                float[] radius = [5.2f, 4.5f, 3.7f, 2.7f, 1.7f];
                for (var i = 0; i < radius.Length; i++)
                    k.Cone(new Vector3(0, 21f + i * 5.2f, 0), radius[i], 8f, Tone(RedwoodFoliage, 1f + 0.05f * i), new Vector3(0, i * 29f, 0), 9);
                break;
            case Detail.Middle:
                // Five sides here and four at the far level, against three for the other trees,
                // because a trunk this thick would show its corners.
                k.Lathed(Lathe("Trunk", RedwoodBark, 5, (-0.3f, 2.4f), (2f, 1.85f), (30f, 1.1f), (44f, 0.4f)));
                k.Lathed(Lathe("Crown", Tone(RedwoodFoliage, 1.06f), 6, (20f, 5.1f), (36f, 3.2f), (48f, 0)));
                break;
            default:
                k.Lathed(Lathe("Trunk", RedwoodBark, 4, (0, 2.1f), (30f, 1.1f)));
                k.Lathed(Lathe("Crown", Tone(RedwoodFoliage, 1.06f), 4, (20f, 4.9f), (48f, 0)));
                break;
        }
        return k;
    }

    /// <summary>A conifer under snow: a white cap on each tier, whiter towards the top far away.</summary>
    public static ModelKit SnowConifer(Detail d)
    {
        var k = new ModelKit();
        switch (d)
        {
            case Detail.Near:
                k.Cylinder(new Vector3(0, 1.3f, 0), 0.22f, 2.6f, Palette.Bark, default, 7);
                (float Y, float R, float H)[] tiers = [(1.8f, 2.2f, 4.4f), (3.9f, 1.75f, 3.8f), (6.0f, 1.15f, 3.3f)];
                for (var i = 0; i < tiers.Length; i++)
                {
                    var (y, r, h) = tiers[i];
                    // Cone and cap share one turn so that their nine facets line up. On the first
                    // tier the cap starts 42% up, where the cone's radius is 0.58 of its base and
                    // the cap's is 0.62, and it ends at 1.04 of the height, so it covers the tip
                    // without the two surfaces coinciding.
                    var turn = new Vector3(0, i * 20f, 0);
                    k.Cone(new Vector3(0, y, 0), r, h, Tone(SnowNeedles, 1f + 0.08f * i), turn, 9);
                    // The cap sits on the cone's upper part, a little proud of it.
                    k.Cone(new Vector3(0, y + h * 0.42f, 0), r * 0.62f, h * 0.62f, Snow, turn, 9);
                }
                break;
            case Detail.Middle:
                k.Lathed(Trunk(0.25f, 0.2f, 2f, Palette.Bark, 3));
                k.Lathed(Lathe("Crown", [new Ring(1.6f, 2.1f, SnowNeedles), new Ring(5f, 1.3f, Color.Lerp(SnowNeedles, Snow, 0.6f)), new Ring(9.4f, 0, Snow)], 6));
                break;
            default:
                // With only two rings there is no middle one to whiten, so the base itself takes a
                // quarter of the snow colour.
                k.Lathed(Lathe("Crown", [new Ring(1.2f, 2.1f, Color.Lerp(SnowNeedles, Snow, 0.25f)), new Ring(9.4f, 0, Snow)], 4));
                break;
        }
        return k;
    }

    /// <summary>A dead tree: a grey trunk with a broken top and a few bare branches.</summary>
    public static ModelKit Snag(Detail d)
    {
        var k = new ModelKit();
        switch (d)
        {
            case Detail.Near:
                k.Lathed(Lathe("Trunk", DeadWood, 6, (0, 0.3f), (6f, 0.2f), (8.6f, 0.13f)));
                // The splinter spans about 8.55 to 9.25, overlapping the trunk's end at 8.6 so
                // that the break stays joined.
                k.Box(new Vector3(0.05f, 8.9f, 0), new Vector3(0.18f, 0.7f, 0.14f), Tone(DeadWood, 0.9f), new Vector3(0, 0, -12));
                (float Y, float Yaw, float Tilt, float L)[] branches = [(3.2f, 20, 60, 1.6f), (4.6f, 150, 55, 1.3f), (6.1f, 260, 50, 1.1f), (7.2f, 80, 45, 0.8f)];
                foreach (var (y, yaw, tilt, l) in branches)
                {
                    // Half the branch's length, turned by the same tilt and yaw as the cylinder
                    // below, moves its centre out so that its lower end stays on the trunk's axis.
                    // The tilt must come before the yaw. For the first branch the half length of
                    // 0.8 becomes about (0.65, 0.4, -0.24), which puts the tip at 4.0.
                    var dir = Vector3.Transform(new Vector3(0, l / 2, 0), Matrix4x4.CreateRotationZ(-tilt * MathF.PI / 180) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180));
                    k.Cylinder(new Vector3(0, y, 0) + dir, 0.05f, l, Tone(DeadWood, 0.95f), new Vector3(0, yaw, -tilt), 5);
                }
                break;
            case Detail.Middle:
                k.Lathed(Trunk(0.3f, 0.13f, 8.6f, DeadWood, 3));
                // One box stands for all the branches. At 30 degrees its inner end falls on the
                // trunk's axis.
                k.Box(new Vector3(0.5f, 4.9f, 0), new Vector3(1.2f, 0.1f, 0.1f), DeadWood, new Vector3(0, 0, 30));
                break;
            default:
                k.Lathed(Trunk(0.3f, 0.13f, 8.6f, DeadWood, 3));
                break;
        }
        return k;
    }

    /// <summary>A clump of reeds with a few brown heads; far away a three-sided tuft.</summary>
    public static ModelKit Reeds(Detail d)
    {
        var k = new ModelKit();
        // Any level other than far gets the full clump; WorldModel.Levels asks ground cover for
        // near and far only.
        if (d == Detail.Far) return k.Lathed(Lathe("Tuft", Reed, 3, (0, 0.55f), (1.9f, 0)));
        // The fixed seed gives the same clump on every run. The draws are taken in a set order
        // (angle, distance, height, tone), so adding or moving one reshapes the stalks after it.
        var rng = new Random(17);
        for (var i = 0; i < 14; i++)
        {
            var a = rng.NextSingle() * MathF.Tau;
            // The square root spreads the stalks evenly over the disc; without it they would crowd
            // the middle. A draw of 0.25 gives half the radius, which encloses a quarter of the
            // area.
            var r = 0.45f * MathF.Sqrt(rng.NextSingle());
            var h = 1.3f + 0.7f * rng.NextSingle();
            var lean = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.12f * h;
            k.Box(new Vector3(MathF.Cos(a) * r, h / 2, MathF.Sin(a) * r) + lean, new Vector3(0.04f, h, 0.02f), Tone(Reed, 0.85f + 0.3f * rng.NextSingle()),
                new Vector3(-MathF.Sin(a) * 7f, a * 180 / MathF.PI, MathF.Cos(a) * 7f));
            // Stalks 0, 4, 8 and 12 carry a head, which starts 0.05 below the stalk's height so
            // that the two overlap.
            if (i % 4 == 0)
                k.Cylinder(new Vector3(MathF.Cos(a) * r, h + 0.1f, MathF.Sin(a) * r) + lean * 1.9f, 0.05f, 0.3f, ReedHead, default, 5);
        }
        return k;
    }

    /// <summary>A fern: fronds arching out from the middle; far away a low green dome.</summary>
    public static ModelKit Fern(Detail d)
    {
        var k = new ModelKit();
        if (d == Detail.Far) return k.Lathed(Lathe("Dome", Frond, 4, (0, 0.25f), (0.35f, 0.95f), (0.7f, 0)));
        for (var i = 0; i < 7; i++)
        {
            // Odd fronds turn 12 degrees further, so the gaps alternate between about 63 and 39
            // degrees and the fern looks less regular.
            var yaw = i * 360f / 7 + (i % 2) * 12f;
            var a = yaw * MathF.PI / 180;
            // Sine on X and cosine on Z match a turn about Y applied to a blade whose length lies
            // along Z, so each blade points the way it is moved.
            var out1 = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            // Each frond rises from the middle and droops at its tip: two flat blades.
            k.Box(out1 * 0.32f + new Vector3(0, 0.35f, 0), new Vector3(0.22f, 0.02f, 0.7f), Tone(Frond, 0.9f + 0.04f * i), new Vector3(-35, yaw, 0));
            // The blades meet about 0.61 from the middle: the inner one climbs from 0.15 to 0.55
            // and the outer one falls from 0.53 to 0.37. Changing a length, pitch or offset of one
            // means moving the other.
            k.Box(out1 * 0.82f + new Vector3(0, 0.45f, 0), new Vector3(0.16f, 0.02f, 0.45f), Tone(Frond, 1f + 0.04f * i), new Vector3(20, yaw, 0));
        }
        return k;
    }

    /// <summary>A scrub or sage bush of grey-green clumps and a few twigs.</summary>
    public static ModelKit Scrub(Detail d)
    {
        var k = new ModelKit();
        if (d == Detail.Far) return k.Lathed(Lathe("Clump", Sage, 4, (0.05f, 0), (0.55f, 1.1f), (1.15f, 0)));
        (Vector3 At, Vector3 Scale)[] clumps = [(new(0, 0.5f, 0), new(0.9f, 0.55f, 0.85f)), (new(0.6f, 0.45f, 0.3f), new(0.6f, 0.45f, 0.6f)), (new(-0.5f, 0.42f, -0.35f), new(0.65f, 0.4f, 0.6f)), (new(0.1f, 0.85f, -0.2f), new(0.5f, 0.35f, 0.5f))];
        // Later clumps are lighter, from 0.92 to 1.1, and the last is also the highest. The first
        // reaches 0.05 below the ground, which seats the bush.
        for (var i = 0; i < clumps.Length; i++) k.Add(SmallBlob, Pose(clumps[i].At, default, clumps[i].Scale), Tone(Sage, 0.92f + 0.06f * i));
        k.Box(new Vector3(0.2f, 0.3f, 0.1f), new Vector3(0.05f, 0.6f, 0.05f), Twig, new Vector3(0, 0, 25));
        k.Box(new Vector3(-0.2f, 0.3f, -0.1f), new Vector3(0.05f, 0.55f, 0.05f), Twig, new Vector3(20, 0, -20));
        return k;
    }

    /// <summary>
    /// The callers here all pass a zero rotation, so their scales act along the world axes.
    /// </summary>
    private static Matrix4x4 Pose(Vector3 at, Vector3 euler, Vector3 scale) => ModelKit.Pose(at, euler, scale);
}
