using System.Numerics;

namespace Fernhaul.Engine;

/// <summary>
/// How trees are scattered over a terrain: where they may stand, how steep the ground may be, how
/// they gather in patches, and how much their size and shade vary.
/// </summary>
public sealed record TreeScatterRules
{
    /// <summary>Whether a tree may stand at a point given in terrain fractions (u along x, v along z).</summary>
    public Func<float, float, bool> Allowed { get; init; } = static (_, _) => true;

    /// <summary>No tree where the ground's normal points less upwards than this.</summary>
    public float MinNormalY { get; init; } = 0.8f;

    /// <summary>The patch noise at (u, v), in [0, 1]; where it is below <see cref="PatchThreshold"/> trees are thinned out.</summary>
    public Func<float, float, float> Patch { get; init; } = static (_, _) => 1f;

    public float PatchThreshold { get; init; } = 0.4f;

    /// <summary>The chance that a tree in a thin spot is left out.</summary>
    public float ThinOut { get; init; } = 0.8f;

    /// <summary>Height scale: the least, and how much may be added.</summary>
    public (float Min, float Range) Height { get; init; } = (0.8f, 0.7f);

    /// <summary>Width as a factor of the height scale: the least, and how much may be added.</summary>
    public (float Min, float Range) Width { get; init; } = (0.85f, 0.3f);

    /// <summary>Brightness of a tree: the least, and how much may be added.</summary>
    public (float Min, float Range) Shade { get; init; } = (0.8f, 0.35f);

    /// <summary>The green channel as a factor of the shade: the least, and how much may be added.</summary>
    public (float Min, float Range) Green { get; init; } = (0.95f, 0.1f);

    /// <summary>The blue channel as a factor of the shade.</summary>
    public float Blue { get; init; } = 1f;

    /// <summary>Tries per tree before giving up on a crowded or steep terrain.</summary>
    public int TriesPerTree { get; init; } = 20;
}

/// <summary>Scatters trees of the first prototype over a terrain, deterministically for a seed.</summary>
public static class TreeScatter
{
    /// <summary>Up to <paramref name="count"/> trees placed by <paramref name="rules"/>, each standing on the ground.</summary>
    public static TreeInstance[] Scatter(TerrainData data, int count, int seed, TreeScatterRules rules)
    {
        var rng = new Random(seed);
        var trees = new List<TreeInstance>(count);
        var guard = count * rules.TriesPerTree;
        while (trees.Count < count && guard-- > 0)
        {
            float u = rng.NextSingle(), v = rng.NextSingle();
            if (!rules.Allowed(u, v)) continue;
            if (data.GetInterpolatedNormal(u, v).Y < rules.MinNormalY) continue;
            if (rules.Patch(u, v) < rules.PatchThreshold && rng.NextSingle() < rules.ThinOut) continue;
            var h = rules.Height.Min + rng.NextSingle() * rules.Height.Range;
            var shade = rules.Shade.Min + rng.NextSingle() * rules.Shade.Range;
            trees.Add(new TreeInstance
            {
                PrototypeIndex = 0,
                Position = new Vector3(u, data.GetInterpolatedHeight(u, v) / data.Size.Y, v),
                HeightScale = h,
                WidthScale = h * (rules.Width.Min + rng.NextSingle() * rules.Width.Range),
                Rotation = rng.NextSingle() * MathF.Tau,
                Color = new Vector4(shade, shade * (rules.Green.Min + rng.NextSingle() * rules.Green.Range), shade * rules.Blue, 1),
                LightmapColor = Vector4.One,
            });
        }
        return [.. trees];
    }
}
