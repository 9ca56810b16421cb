using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Cameras;

/// <summary>
/// A smooth random signal in about [−1, 1]: a walk through 2D Perlin noise from a random start,
/// at a rate set by <see cref="speed"/>.
/// </summary>
public sealed class Noise
{
    public Vector2 seed;
    public float speed;

    public Noise(float speed)
    {
        var r1 = Rng.Value;
        var r2 = Rng.Value;
        seed = new Vector2(r1, r2);
        this.speed = speed;
    }

    /// <summary>Moves on by this frame's time and returns the signal there.</summary>
    public float Update()
    {
        seed += Vector2.One * speed * Time.DeltaTime;
        return 2f * Engine.Noise.Perlin(seed.X, seed.Y) - 1f;
    }
}
