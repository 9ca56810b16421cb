using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// Keeps its camera behind and above a target, looking a little ahead of it, with smoothing.
/// The map scenes use it on the chase camera until the vehicle kit's chase camera takes over;
/// with no target it follows the first active "Player"-tagged object.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    public Transform? target;
    public float distance = 9f;
    public float height = 3.5f;
    public float lookHeight = 1.6f;

    /// <summary>How quickly the camera catches up (per second); higher is stiffer.</summary>
    public float damping = 4f;

    protected override void OnLateFrame()
    {
        if (target is null || !target.GameObject.ActiveInHierarchy)
        {
            target = GameObject.FindWithTag(TruckBuilder.PlayerTag)?.Transform;
            if (target is null) return;
            Snap();
            return;
        }
        var wanted = Wanted();
        var t = 1f - MathF.Exp(-damping * Time.UnscaledDeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, t);
        Transform.LookAt(target.Position + Vector3.UnitY * lookHeight + Flat(target.Forward) * 3f);
    }

    /// <summary>Jumps straight to the resting place behind the target.</summary>
    public void Snap()
    {
        if (target is null) return;
        Transform.Position = Wanted();
        Transform.LookAt(target.Position + Vector3.UnitY * lookHeight + Flat(target.Forward) * 3f);
    }

    private Vector3 Wanted() => target!.Position - Flat(target.Forward) * distance + Vector3.UnitY * height;

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }
}
