namespace Fernhaul.Kits.Vehicles;

/// <summary>
/// The engine's torque over its speed: a piecewise linear curve through points (engine speed
/// from 0 at idle to 1 at the maximum, torque factor), held flat beyond its first and last points.
/// </summary>
[Serializable]
public sealed class TorqueCurve
{
    public float[] rpm = [0f, 1f];
    public float[] factor = [1f, 1f];

    public TorqueCurve() { }

    public TorqueCurve(float[] rpm, float[] factor)
    {
        if (rpm.Length == 0 || rpm.Length != factor.Length) throw new ArgumentException("a torque curve needs matching, non-empty point lists");
        for (var i = 1; i < rpm.Length; i++)
            if (rpm[i] <= rpm[i - 1]) throw new ArgumentException("torque curve points must rise in engine speed");
        this.rpm = rpm;
        this.factor = factor;
    }

    /// <summary>A diesel's curve: strong low down, a flat peak in the middle, falling at the top.</summary>
    public static TorqueCurve Diesel() => new([0f, 0.25f, 0.5f, 0.8f, 1f], [0.62f, 0.9f, 1f, 0.95f, 0.8f]);

    public float Evaluate(float x)
    {
        if (rpm.Length == 0 || factor.Length != rpm.Length) return 1f;
        if (!(x > rpm[0])) return factor[0];
        for (var i = 1; i < rpm.Length; i++)
        {
            if (x > rpm[i]) continue;
            var t = (x - rpm[i - 1]) / (rpm[i] - rpm[i - 1]);
            return factor[i - 1] + (factor[i] - factor[i - 1]) * t;
        }
        return factor[^1];
    }
}
