using System.Numerics;
using Fernhaul.Engine;
using static Fernhaul.Content.ModelLods;

namespace Fernhaul.Content;

/// <summary>
/// The props that shape the ground of the maps: the drivable bridges and log corduroy, boulders,
/// scree, canyon rock walls, snowbanks and drifts, the reed-edged edge of a bog pool. Drivable
/// pieces run along Z with the top of their deck at the origin's height plus
/// <see cref="CorduroyTop"/> (0 for the bridges), so that a road meets them level.
/// </summary>
public static class PropsTerrain
{
    public const float TimberBridgeLength = 24, TimberBridgeWidth = 5;
    public const float SteelBridgeLength = 32, SteelBridgeWidth = 5.6f;
    public const float CorduroyLength = 12, CorduroyWidth = 4.6f;

    /// <summary>The top of the corduroy's logs above its origin: they lie mostly sunk in the ground.</summary>
    public const float CorduroyTop = 0.12f;

    /// <summary>How far below the deck the bridges' piers reach.</summary>
    public const float PierDepth = 7;

    private static readonly Color Timber = new(0.45f, 0.33f, 0.22f), OldTimber = new(0.36f, 0.28f, 0.2f);
    private static readonly Color Girder = new(0.24f, 0.34f, 0.3f), DeckPlate = new(0.38f, 0.38f, 0.37f);
    private static readonly Color Granite = new(0.5f, 0.5f, 0.48f), Gravel = new(0.56f, 0.53f, 0.48f);
    private static readonly Color RedRock = new(0.62f, 0.29f, 0.18f), OchreRock = new(0.76f, 0.55f, 0.3f);
    private static readonly Color Snow = new(0.92f, 0.94f, 0.97f), DirtySnow = new(0.8f, 0.82f, 0.84f);
    private static readonly Color BogWater = new(0.07f, 0.09f, 0.08f), Peat = new(0.24f, 0.19f, 0.13f);

    /// <summary>A timber bridge: a plank deck on log stringers with kerb logs and a hand rail, on log trestles.</summary>
    public static ModelKit TimberBridge(Detail d)
    {
        const float l = TimberBridgeLength, w = TimberBridgeWidth;
        var k = new ModelKit().Box(new Vector3(0, -0.2f, 0), new Vector3(w, 0.4f, l), Timber);
        foreach (var x in (ReadOnlySpan<float>)[-w / 2 + 0.2f, w / 2 - 0.2f])
        {
            k.Box(new Vector3(x, 0.15f, 0), new Vector3(0.3f, 0.3f, l), OldTimber);
            k.Box(new Vector3(x * 1.02f, 1.0f, 0), new Vector3(0.12f, 0.12f, l), Timber);
        }
        float[] piers = [-l / 2 + 1, -l / 6, l / 6, l / 2 - 1];
        if (d == Detail.Far)
        {
            foreach (var z in piers) k.Box(new Vector3(0, -PierDepth / 2, z), new Vector3(w - 0.6f, PierDepth, 0.5f), OldTimber);
            return k;
        }
        // Planks across the deck, each a shade apart, over the stringers.
        for (var i = 0; i < 24; i++)
            k.Box(new Vector3(0, 0.005f, -l / 2 + 0.5f + i * 1f), new Vector3(w - 0.7f, 0.02f, 0.9f), Tone(Timber, 0.9f + 0.1f * (i * 7 % 3)));
        foreach (var x in (ReadOnlySpan<float>)[-1.6f, 0f, 1.6f])
            k.Cylinder(new Vector3(x, -0.65f, 0), 0.25f, l, OldTimber, new Vector3(90, 0, 0), 7);
        for (var i = 0; i <= 8; i++)
            foreach (var x in (ReadOnlySpan<float>)[-w / 2 + 0.2f, w / 2 - 0.2f])
                k.Box(new Vector3(x * 1.02f, 0.6f, -l / 2 + i * l / 8), new Vector3(0.14f, 0.9f, 0.14f), OldTimber);
        foreach (var z in piers)
        {
            foreach (var x in (ReadOnlySpan<float>)[-1.8f, -0.6f, 0.6f, 1.8f])
                k.Cylinder(new Vector3(x, -PierDepth / 2 - 0.4f, z), 0.22f, PierDepth, OldTimber, default, 7);
            k.Box(new Vector3(0, -1.0f, z), new Vector3(w - 0.4f, 0.35f, 0.4f), Timber);
            k.Box(new Vector3(0, -3.5f, z), new Vector3(4.4f, 0.2f, 0.2f), Timber, new Vector3(0, 0, 33));
        }
        return k;
    }

    /// <summary>A steel girder bridge: a deck plate on two I-girders, truss railings on both sides, concrete piers.</summary>
    public static ModelKit SteelBridge(Detail d)
    {
        const float l = SteelBridgeLength, w = SteelBridgeWidth;
        var k = new ModelKit().Box(new Vector3(0, -0.15f, 0), new Vector3(w, 0.3f, l), DeckPlate);
        foreach (var x in (ReadOnlySpan<float>)[-1.6f, 1.6f])
        {
            k.Box(new Vector3(x, -1.0f, 0), new Vector3(0.08f, 1.4f, l), Girder);
            if (d == Detail.Near)
                k.Box(new Vector3(x, -1.7f, 0), new Vector3(0.6f, 0.08f, l), Girder).Box(new Vector3(x, -0.33f, 0), new Vector3(0.6f, 0.06f, l), Girder);
        }
        foreach (var x in (ReadOnlySpan<float>)[-w / 2 - 0.05f, w / 2 + 0.05f])
        {
            k.Box(new Vector3(x, 1.3f, 0), new Vector3(0.18f, 0.18f, l), Girder);
            k.Box(new Vector3(x, 0.3f, 0), new Vector3(0.2f, 0.6f, l), Girder);
            if (d == Detail.Far) continue;
            for (var i = 0; i < 8; i++)
            {
                var z = -l / 2 + 2 + i * (l - 4) / 7;
                k.Box(new Vector3(x, 0.8f, z), new Vector3(0.12f, 1.1f, 0.12f), Girder);
                if (i < 7) k.Box(new Vector3(x, 0.8f, z + (l - 4) / 14), new Vector3(0.08f, 0.08f, 4.7f), Girder, new Vector3(-12, 0, 0));
            }
        }
        foreach (var z in (ReadOnlySpan<float>)[-l / 2 + 1.2f, 0, l / 2 - 1.2f])
        {
            k.Box(new Vector3(0, -PierDepth / 2 - 1, z), new Vector3(w - 1, PierDepth, 1.4f), Palette.Concrete);
            if (d == Detail.Near) k.Box(new Vector3(0, -1.85f, z), new Vector3(w - 0.4f, 0.3f, 1.8f), Tone(Palette.Concrete, 0.9f));
        }
        return k;
    }

    /// <summary>Log corduroy: logs laid side by side across the road, held by a log along each edge.</summary>
    public static ModelKit Corduroy(Detail d)
    {
        const float l = CorduroyLength, w = CorduroyWidth, r = 0.16f;
        var k = new ModelKit();
        if (d == Detail.Far) return k.Box(new Vector3(0, CorduroyTop - 0.1f, 0), new Vector3(w, 0.2f, l), OldTimber);
        var rng = new Random(5);
        var logs = (int)(l / (2 * r + 0.02f));
        var log = MeshBuilder.Cylinder(r, 1, 6, caps: false);
        for (var i = 0; i < logs; i++)
        {
            var z = -l / 2 + r + 0.01f + i * (2 * r + 0.02f);
            var len = w + 0.2f + 0.5f * rng.NextSingle();
            var shade = 0.8f + 0.35f * rng.NextSingle();
            k.Add(log, ModelKit.Pose(new Vector3((rng.NextSingle() - 0.5f) * 0.3f, CorduroyTop - r, z), new Vector3(0, 0, 90), new Vector3(1, len, 1)), Tone(i % 5 == 0 ? OldTimber : Timber, shade));
        }
        foreach (var x in (ReadOnlySpan<float>)[-w / 2 - 0.1f, w / 2 + 0.1f])
            k.Cylinder(new Vector3(x, CorduroyTop - 0.05f, 0), 0.18f, l, OldTimber, new Vector3(90, 0, 0), 6);
        return k;
    }

    /// <summary>The solid shape of a boulder or scree stone: a lumpy ball, the same every time for a seed.</summary>
    private static Mesh Lumpy(string name, float radius, Vector3 squash, int segments, int rings, int seed)
    {
        var mesh = MeshBuilder.Sphere(radius, segments, rings);
        var v = mesh.Vertices;
        for (var i = 0; i < v.Length; i++)
        {
            // Keyed by the rounded position, so the seam's twin vertices move together and no crack opens.
            var key = Vector3.Round(v[i] * 1000f / radius);
            var bump = 0.82f + 0.3f * Hash((int)key.X, (int)key.Y, (int)key.Z, seed);
            v[i] = v[i] * bump * squash;
        }
        mesh.Name = name;
        mesh.RecalculateNormals();
        return mesh;
    }

    // A fixed integer hash in [0, 1]: the same in every process (HashCode is seeded per process).
    private static float Hash(int x, int y, int z, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + z * 1440662683 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }

    /// <summary>A boulder of about <paramref name="radius"/> metres; far away an eight-sided lump.</summary>
    public static ModelKit Boulder(Detail d, float radius, int seed)
    {
        var squash = new Vector3(1.15f, 0.72f, 1f);
        var mesh = d == Detail.Near ? Lumpy("Boulder", radius, squash, 9, 6, seed) : BoulderHull(radius);
        return new ModelKit().Add(mesh, ModelKit.Pose(new Vector3(0, radius * 0.45f, 0)), Granite);
    }

    /// <summary>The far boulder, also its collider's hull: a squashed eight-sided double pyramid.</summary>
    public static Mesh BoulderHull(float radius) =>
        Lathe("BoulderFar", Color.White, 4, (-radius * 0.72f, 0), (0, radius * 1.05f), (radius * 0.72f, 0));

    /// <summary>A scree fan: a heap of gravel 8 m wide, 3 m high at its back (+Z) and running out towards −Z, strewn with stones.</summary>
    public static ModelKit Scree(Detail d)
    {
        var k = new ModelKit().Prism(Vector3.Zero, ScreeOutline, 8, Gravel, new Vector3(0, 90, 0));
        if (d == Detail.Far) return k;
        var rng = new Random(23);
        for (var i = 0; i < 22; i++)
        {
            var z = -3.5f + 7f * rng.NextSingle();
            var x = -3.6f + 7.2f * rng.NextSingle();
            var y = ScreeHeight(z);
            var r = 0.18f + 0.3f * rng.NextSingle();
            k.Add(Lumpy("Stone", r, new Vector3(1.1f, 0.7f, 1f), 5, 3, i), ModelKit.Pose(new Vector3(x, y + r * 0.3f, z), new Vector3(0, rng.NextSingle() * 360, 0)),
                Tone(Granite, 0.85f + 0.3f * rng.NextSingle()));
        }
        return k;
    }

    // The heap's cross-section, x running from the back (−4) to the front (4); turned a quarter
    // about Y, the outline's x becomes the model's −z.
    private static readonly Vector2[] ScreeOutline = [new(-4, 0), new(-4, 3), new(-1, 1.6f), new(4, 0)];

    private static float ScreeHeight(float z) => -z < -1 ? 3 - (-z + 4) / 3 * 1.4f : 1.6f * (4 + z) / 5;

    /// <summary>The hull points of the scree heap (its collider).</summary>
    public static Vector3[] ScreeHull() =>
        [.. ScreeOutline.SelectMany(p => new[] { new Vector3(-4, p.Y, -p.X), new Vector3(4, p.Y, -p.X) })];

    /// <summary>
    /// A canyon wall 20 m long along X and up to 14 m high: strata of rock stepping back as they
    /// rise, in bands of <paramref name="rock"/>'s colour. Its face is towards −Z.
    /// </summary>
    public static ModelKit RockWall(Detail d, Color rock)
    {
        var k = new ModelKit();
        if (d == Detail.Far)
            return k.Box(new Vector3(0, 5, 1), new Vector3(20, 10, 4), rock).Box(new Vector3(0, 12, 2), new Vector3(16, 4, 3), Tone(rock, 1.1f));
        var rng = new Random(rock.GetHashCode() & 0xFFFF);
        var y = 0f;
        for (var band = 0; band < 7; band++)
        {
            var h = 1.4f + 1.2f * rng.NextSingle();
            var back = band * 0.35f;
            var width = 20 - band * 0.6f - rng.NextSingle();
            var shade = band % 2 == 0 ? 1f : 1.12f;
            // Each band breaks into blocks standing out of the face by different amounts.
            var x = -width / 2;
            while (x < width / 2 - 0.5f)
            {
                var w = MathF.Min(width / 2 - x, 2.5f + 3.5f * rng.NextSingle());
                var proud = 0.5f * rng.NextSingle();
                k.Box(new Vector3(x + w / 2, y + h / 2, 1 + back - proud / 2), new Vector3(w + 0.1f, h * (0.92f + 0.1f * rng.NextSingle()), 4 - back * 0.5f + proud),
                    Tone(rock, shade * (0.88f + 0.16f * rng.NextSingle())), new Vector3(0, (rng.NextSingle() - 0.5f) * 6, (rng.NextSingle() - 0.5f) * 3));
                x += w;
            }
            y += h * 0.95f;
            if (y > 13.5f) break;
        }
        // Fallen blocks at the foot.
        for (var i = 0; i < 3; i++)
            k.Box(new Vector3(-7 + i * 6.5f + rng.NextSingle(), 0.5f, -1.6f), new Vector3(1.4f, 1f, 1.1f), Tone(rock, 0.9f), new Vector3(0, rng.NextSingle() * 60, 8));
        return k;
    }

    public static readonly Color CanyonRed = RedRock, CanyonOchre = OchreRock;

    /// <summary>A ploughed snowbank 10 m long along Z, 1.3 m high, its steep side towards the road (−X).</summary>
    public static ModelKit Snowbank(Detail d) =>
        new ModelKit().Prism(Vector3.Zero, d == Detail.Near ? SnowbankOutline : SnowbankFarOutline, 10, d == Detail.Near ? Snow : DirtySnow, new Vector3(0, 0, 0));

    private static readonly Vector2[] SnowbankOutline =
        [new(-1.0f, 0), new(-0.95f, 0.7f), new(-0.7f, 1.15f), new(-0.2f, 1.3f), new(0.5f, 1.1f), new(1.3f, 0.55f), new(2.0f, 0)];
    private static readonly Vector2[] SnowbankFarOutline = [new(-1.0f, 0), new(-0.6f, 1.2f), new(0.4f, 1.2f), new(2.0f, 0)];

    /// <summary>The snowbank's hull points (its collider).</summary>
    public static Vector3[] SnowbankHull() =>
        [.. SnowbankOutline.SelectMany(p => new[] { new Vector3(p.X, p.Y, -5), new Vector3(p.X, p.Y, 5) })];

    /// <summary>
    /// A snowdrift across a road: a low mound 7 m across the road (X) and 3 m along it. It has no
    /// collider: trucks plough through it, slowed by the dirt zone placed with it.
    /// </summary>
    public static ModelKit SnowdriftMound(Detail d) =>
        new ModelKit().Add(Lathe("Drift", [new Ring(-0.1f, 1f, DirtySnow), new Ring(0.4f, 0.65f, Snow), new Ring(0.6f, 0, Snow)], d == Detail.Near ? 12 : 5),
            ModelKit.Pose(Vector3.Zero, default, new Vector3(3.5f, 1, 1.5f)), Color.White);

    /// <summary>The edge of a bog pool: dark water 6 m across the middle, a peat rim and reed clumps round it.</summary>
    public static ModelKit BogPool(Detail d)
    {
        var sides = d == Detail.Near ? 16 : 6;
        var k = new ModelKit()
            .Add(Lathe("Water", BogWater, sides, (0.03f, 6f), (0.03f, 0)), Matrix4x4.Identity, Color.White)
            .Add(Lathe("Rim", Peat, sides, (0.0f, 7.4f), (0.06f, 5.9f)), Matrix4x4.Identity, Color.White);
        if (d == Detail.Far) return k;
        var reeds = Species.Reeds(Detail.Near);
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6 + 0.3f * (i % 3);
            var r = 6.2f + 0.5f * (i % 2);
            k.Include(reeds, ModelKit.Pose(new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r), new Vector3(0, i * 47, 0), new Vector3(1 + 0.15f * (i % 3))));
        }
        return k;
    }
}
