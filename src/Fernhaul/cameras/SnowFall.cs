using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Cameras;

/// <summary>
/// Snow falling round the camera the player looks through: <see cref="count"/> flakes in a box
/// about the camera, a little ahead of it, each sinking and swaying. Flakes stay where they are in
/// the world while the camera moves; one that falls out of the box or is left behind comes back in
/// on the box's far side, so the snow goes wherever the camera goes and never thins out.
/// </summary>
public class SnowFall : Behaviour
{
    public Mesh? flake;
    public Material? material;
    public int count = 350;

    /// <summary>Half the box's width and depth, and its height, metres.</summary>
    public float halfWidth = 14f, height = 12f;

    /// <summary>How far ahead of the camera the box's middle lies, metres.</summary>
    public float ahead = 8f;

    /// <summary>Falling speed (m/s) and how far a flake sways to either side (m).</summary>
    public float fallSpeed = 1.4f, sway = 0.5f;

    private MeshPool? _pool;
    private float[] _phase = [];

    /// <summary>The flakes now (for tests and diagnostics).</summary>
    public IReadOnlyList<Transform> Flakes => _pool?.Items ?? [];

    protected override void OnFirstActivated()
    {
        if (flake is null || material is null)
        {
            Log.Warning($"{Name}: no flake mesh or material; no snow falls.");
            return;
        }
        var rng = new Random(17);
        _pool = new MeshPool(Transform, "Flake", count, flake, material);
        _phase = new float[count];
        for (var i = 0; i < count; i++)
        {
            var f = _pool[i];
            f.LocalPosition = new Vector3((rng.NextSingle() * 2 - 1) * halfWidth, rng.NextSingle() * height, (rng.NextSingle() * 2 - 1) * halfWidth);
            f.LocalEulerAngles = new Vector3(rng.NextSingle() * 360, rng.NextSingle() * 360, 0);
            _phase[i] = rng.NextSingle() * MathF.Tau;
        }
    }

    /// <summary>The camera whose picture fills the screen: the last drawn one that draws to the screen in perspective.</summary>
    public static Camera? ViewCamera(Runtime runtime)
    {
        Camera? seen = null;
        foreach (var cam in Camera.AllRendering(runtime))
            if (cam.TargetTexture is null && !cam.Orthographic) seen = cam;
        return seen;
    }

    protected override void OnLateFrame()
    {
        if (_pool is null || ViewCamera(GameObject.Runtime) is not { } camera) return;
        var t = (float)Time.GameTime;
        var dt = Time.DeltaTime;
        var look = camera.Transform.Forward;
        var flat = new Vector3(look.X, 0, look.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var centre = camera.Transform.Position + flat * ahead;
        var low = centre.Y - height / 2;
        for (var i = 0; i < _pool.Count; i++)
        {
            var f = _pool[i];
            var p = f.Position;
            var phase = _phase[i];
            p += new Vector3(MathF.Cos(t * 1.3f + phase) * sway, -fallSpeed * (0.8f + 0.4f * MathF.Sin(phase * 3)), MathF.Sin(t * 1.1f + phase) * sway) * dt;
            p.X = centre.X + Wrap(p.X - centre.X, halfWidth);
            p.Z = centre.Z + Wrap(p.Z - centre.Z, halfWidth);
            p.Y = low + Wrap(p.Y - low - height / 2, height / 2) + height / 2;
            f.Position = p;
        }
    }

    /// <summary><paramref name="v"/> brought into [−half, half) by whole box widths.</summary>
    public static float Wrap(float v, float half)
    {
        var size = 2 * half;
        return v - size * MathF.Floor((v + half) / size);
    }
}
