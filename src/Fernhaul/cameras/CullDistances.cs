using Fernhaul.Engine;

namespace Fernhaul.Cameras;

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
        cam!.LayerCullDistances = layers;
    }
}
