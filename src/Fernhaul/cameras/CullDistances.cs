using Fernhaul.Engine;

namespace Fernhaul.Cameras;

/// <summary>The rendering layers that scenes give short drawing distances.</summary>
public static class CullLayers
{
    /// <summary>Standing trees placed as objects (not the terrain's own tree instances).</summary>
    public const int Trees = 8;

    /// <summary>Small props: signs, stumps, loose parts.</summary>
    public const int SmallProps = 9;

    /// <summary>The chase camera's distances: trees 250 m, small props 120 m, every other layer to the far plane.</summary>
    public static float[] ChaseDistances()
    {
        var d = new float[SmallProps + 1];
        d[Trees] = 250f;
        d[SmallProps] = 120f;
        return d;
    }
}

/// <summary>Gives the camera on its object per-layer culling distances when first activated (0: the far plane).</summary>
public class CullDistances : Behaviour
{
    /// <summary>One entry per rendering layer.</summary>
    public float[] distances = [];

    protected override void OnFirstActivated()
    {
        var cam = GetComponent<Camera>();
        if (!cam) return;
        var layers = new float[32];
        Array.Copy(distances, layers, Math.Min(distances.Length, layers.Length));
        cam.LayerCullDistances = layers;
    }
}
