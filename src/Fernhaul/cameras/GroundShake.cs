using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Forest;

namespace Fernhaul.Cameras;

/// <summary>
/// Shakes the view when a felled giant comes down near it: every perspective camera that draws
/// is jolted for a second, hardest at first and close by, fading with time and with distance
/// out to <see cref="reach"/>. The jolt is put on after the cameras have placed themselves and
/// taken off again before they move next, so it never feeds into how they follow.
/// </summary>
public class GroundShake : Behaviour
{
    /// <summary>How far from the landing the ground is still felt, metres.</summary>
    public float reach = 150f;

    /// <summary>The largest jolt, metres, right beside the landing.</summary>
    public float strength = 0.35f;

    /// <summary>How long a shake lasts, seconds.</summary>
    public float duration = 1.2f;

    [NotSerialized] private Vector3 _at;
    [NotSerialized] private float _left;
    [NotSerialized] private readonly List<(Transform Camera, Vector3 Offset)> _applied = new();
    [NotSerialized] private Action<Vector3, float>? _onLanded;

    /// <summary>Seconds of the shake still to come (0 when none runs).</summary>
    public float Left => _left;

    protected override void OnEnabled()
    {
        _onLanded ??= (at, _) => Shake(at);
        Tree.GiantLanded += _onLanded;
    }

    protected override void OnDisabled()
    {
        if (_onLanded is not null) Tree.GiantLanded -= _onLanded;
        TakeOff();
        _left = 0;
    }

    /// <summary>Starts a shake from a landing at <paramref name="at"/>.</summary>
    public void Shake(Vector3 at)
    {
        _at = at;
        _left = duration;
    }

    protected override void OnFrame() => TakeOff();

    protected override void OnLateFrame()
    {
        TakeOff();
        if (_left <= 0) return;
        _left = MathF.Max(0, _left - Time.DeltaTime);
        var fade = _left / duration;
        var t = (float)Time.GameTime * 40f;
        foreach (var camera in GameObject.FindAll<Camera>())
        {
            if (!camera || !camera.IsActiveAndEnabled || camera.Orthographic) continue;
            var near = 1 - Math.Clamp(Vector3.Distance(camera.Transform.Position, _at) / reach, 0, 1);
            var amount = strength * fade * fade * near;
            if (amount <= 1e-4f) continue;
            var offset = new Vector3(MathF.Sin(t * 1.3f) * 0.4f, MathF.Sin(t), MathF.Cos(t * 0.9f) * 0.4f) * amount;
            camera.Transform.Position += offset;
            _applied.Add((camera.Transform, offset));
        }
    }

    private void TakeOff()
    {
        foreach (var (camera, offset) in _applied)
            if (camera) camera.Position -= offset;
        _applied.Clear();
    }
}
