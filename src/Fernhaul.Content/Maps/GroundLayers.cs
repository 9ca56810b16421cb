using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// The ground layers of a shaped map and the colour each is painted in: grass on the open ground,
/// bog round the pools and in wet patches, rock on steep slopes and high ground, gravel along the
/// roads, round the pads and on the map's gravel bars, mud at the mud stretches. The terrain is
/// drawn with a neutral detail texture multiplied by the colour painted at each height sample.
/// </summary>
public sealed record GroundLayers(Color Grass, Color Rock, Color Gravel, Color Mud, Color Bog)
{
    /// <summary>Slope (rise over run) from which the ground turns to rock; fully rock 0.25 steeper.</summary>
    public float RockSlope { get; init; } = 0.45f;

    /// <summary>Height above which rock breaks through the grass more and more (metres; none by default).</summary>
    public float RockAbove { get; init; } = float.PositiveInfinity;

    /// <summary>Share of the flat ground that lies in wet bog patches (0 to 1).</summary>
    public float BogShare { get; init; }

    /// <summary>Gravel bars: lines (a river's bed, say) with the ground half as wide as given gravelled along them.</summary>
    public (Vector2[] Line, float HalfWidth)[] GravelBars { get; init; } = [];

    /// <summary>How far beyond a road's edge its gravel verge reaches, metres.</summary>
    public const float Verge = 3.5f;

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>The colour of every height sample of a map's terrain.</summary>
    public Color[] Paint(TerrainData data, MapWorld world)
    {
        var res = data.HeightmapResolution;
        var colors = new Color[res * res];
        var cell = data.Size.X / (res - 1);
        Parallel.For(0, res, z =>
        {
            for (var x = 0; x < res; x++)
            {
                float u = x / (float)(res - 1), v = z / (float)(res - 1);
                var p = new Vector2(world.Origin.X + x * cell, world.Origin.Z + z * cell);
                colors[z * res + x] = At(world, p, data.GetSample(x, z) * data.Size.Y + world.Origin.Y, data.GetInterpolatedNormal(u, v));
            }
        });
        return colors;
    }

    /// <summary>The colour of the ground at a world point of a given height and surface normal.</summary>
    public Color At(MapWorld world, Vector2 p, float height, Vector3 normal)
    {
        var patch = Noise.Perlin(p.X / 45f + 3.1f, p.Y / 45f + 7.7f);
        var fine = Noise.Perlin(p.X / 9f + 1.3f, p.Y / 9f + 4.9f);
        var c = Shade(Grass, 0.9f + 0.2f * patch);
        var slope = MathF.Sqrt(MathF.Max(0, 1 - normal.Y * normal.Y)) / MathF.Max(0.05f, normal.Y);

        var bog = 0f;
        foreach (var pool in world.Pools)
            bog = MathF.Max(bog, 1 - Relief.Smooth((Vector2.Distance(p, pool.Center) - pool.Radius) / (pool.Radius * 0.9f)));
        if (BogShare > 0)
            bog = MathF.Max(bog, Relief.Smooth((patch - (1 - BogShare)) / 0.12f) * (1 - Relief.Smooth(slope / 0.15f)));
        c = Color.Lerp(c, Shade(Bog, 0.9f + 0.2f * fine), bog);

        var rock = Relief.Smooth((slope - RockSlope) / 0.25f);
        if (float.IsFinite(RockAbove)) rock = MathF.Max(rock, Relief.Smooth((height - RockAbove) / 25f) * Relief.Smooth((fine + patch * 0.6f - 0.55f) / 0.3f));
        c = Color.Lerp(c, Shade(Rock, 0.85f + 0.3f * fine), rock);

        var gravel = 0f;
        foreach (var road in world.Roads)
            if (road.IsNear(p, road.Width / 2 + Verge * 2))
                gravel = MathF.Max(gravel, 1 - Relief.Smooth((road.Closest(p).Offset - road.Width / 2 - Verge) / Verge));
        foreach (var pad in world.Pads)
            gravel = MathF.Max(gravel, 1 - Relief.Smooth((pad.Outside(p) - Verge) / Verge));
        foreach (var (line, halfWidth) in GravelBars)
            gravel = MathF.Max(gravel, 1 - Relief.Smooth((Relief.DistanceTo(line, p) - halfWidth * (0.8f + 0.4f * patch)) / 8f));
        c = Color.Lerp(c, Shade(Gravel, 0.9f + 0.2f * fine), gravel);

        var mud = 0f;
        foreach (var (_, road, from, to) in world.Mud)
        {
            if (!road.IsNear(p, road.Width / 2 + 10)) continue;
            var (offset, along) = road.Closest(p);
            var beyond = MathF.Max(from - along, along - to);
            mud = MathF.Max(mud, (1 - Relief.Smooth((offset - road.Width / 2 - 2) / 6f)) * (1 - Relief.Smooth(beyond / 10f)));
        }
        return Color.Lerp(c, Shade(Mud, 0.9f + 0.2f * fine), mud);
    }
}
