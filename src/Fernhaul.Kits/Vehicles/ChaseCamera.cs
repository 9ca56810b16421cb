using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Kits.Vehicles;

/// <summary>
/// Base of the cameras that follow the player's vehicle (the chase camera here, the game's orbit
/// and top cameras): each moves the camera on its object after a target it is given through
/// <see cref="SetTarget"/>. Switching it off hides the camera's view (it is a camera controller),
/// so a camera switcher enables one at a time.
/// </summary>
public abstract class GameCamera : Behaviour, ICameraController
{
    /// <summary>Gives the camera the object to follow.</summary>
    public abstract void SetTarget(GameObject? target);
}

/// <summary>
/// Following a target from behind at a distance and a height: the camera's position eases towards
/// the point <see cref="distance"/> behind the target (along its forward axis, kept level) and
/// <see cref="height"/> above it, then looks at the target. It never goes below the ground or
/// behind a wall between it and the target. A game camera can hold one of these and call
/// <see cref="Step"/> after every frame.
/// </summary>
[Serializable]
public sealed class ChaseFollow
{
    public Transform? target;
    public float distance = 9f;
    public float height = 3.5f;

    /// <summary>Height above the target's origin the camera looks at.</summary>
    public float lookHeight = 1.5f;

    /// <summary>How fast the camera closes on its place, per second (higher is stiffer).</summary>
    public float positionDamping = 5f;

    /// <summary>How fast the camera swings round behind the target, per second.</summary>
    public float rotationDamping = 3f;

    /// <summary>The least height above the ground the camera keeps.</summary>
    public float groundClearance = 0.6f;

    /// <summary>The player's look round: degrees to the right of behind the target, and up from the authored height.</summary>
    [NotSerialized] public float lookYaw, lookPitch;

    private float _yaw = float.NaN;

    /// <summary>Jumps to the place behind the target at once (after a new target or a teleport).</summary>
    public void Snap(Transform camera)
    {
        _yaw = float.NaN;
        Step(camera, 0f);
    }

    /// <summary>Moves <paramref name="camera"/> one frame of <paramref name="dt"/> seconds after the target.</summary>
    public void Step(Transform camera, float dt)
    {
        if (!target) return;
        var focus = target.Position + Vector3.UnitY * lookHeight;
        var fwd = target.Forward;
        var targetYaw = MathF.Atan2(fwd.X, fwd.Z);
        if (float.IsNaN(_yaw) || dt <= 0f) _yaw = targetYaw;
        else _yaw = LerpAngle(_yaw, targetYaw, 1f - MathF.Exp(-rotationDamping * dt));
        var yaw = _yaw + lookYaw * MathF.PI / 180f;
        var back = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var pitch = lookPitch * MathF.PI / 180f;
        var desired = target.Position - back * (distance * MathF.Cos(pitch)) + Vector3.UnitY * (height + distance * MathF.Sin(pitch));

        var position = dt <= 0f ? desired : Vector3.Lerp(camera.Position, desired, 1f - MathF.Exp(-positionDamping * dt));
        position = KeepClear(target, focus, position);
        camera.Position = position;
        camera.LookAt(focus);
    }

    private Vector3 KeepClear(Transform target, Vector3 focus, Vector3 position)
    {
        // The vehicle and everything it carries (its load's own bodies included) never push the camera.
        var body = target.GameObject.GetComponentInParent<Rigidbody>();
        var vehicle = body?.Transform ?? target.Root;
        // Nothing solid between the target and the camera.
        var toCamera = position - focus;
        var length = toCamera.Length();
        if (length > 1e-3f && Nearest(Physics.RaycastAll(focus, toCamera / length, length), vehicle) is { } wall)
            position = focus + toCamera / length * Math.Max(0.5f, wall.Distance - 0.3f);
        // Above the ground.
        const float probe = 200f;
        if (Nearest(Physics.RaycastAll(position + Vector3.UnitY * probe, -Vector3.UnitY, probe + 50f), vehicle) is { } ground)
            position.Y = Math.Max(position.Y, ground.Point.Y + groundClearance);
        return position;
    }

    private static RaycastHit? Nearest(RaycastHit[] hits, Transform vehicle)
    {
        foreach (var h in hits)
        {
            if (h.Collider.Transform.IsChildOf(vehicle)) continue;
            return h;
        }
        return null;
    }

    private static float LerpAngle(float a, float b, float t)
    {
        var d = MathF.IEEERemainder(b - a, 2 * MathF.PI);
        return a + d * t;
    }
}

/// <summary>
/// The vehicle chase camera, the one of the driving demo and of every mission scene: put it on the
/// camera's object, give it a target (or a followed vehicle) and it follows in the late-frame phase
/// with the settings of <see cref="Follow"/>.
/// </summary>
public class ChaseCamera : GameCamera
{
    [Serialized] private ChaseFollow _follow = new();
    [Serialized] private VehicleController? _vehicle;

    public ChaseFollow Follow => _follow;

    public float Distance { get => _follow.distance; set => _follow.distance = value; }
    public float Height { get => _follow.height; set => _follow.height = value; }

    /// <summary>The vehicle followed; setting it also makes its object the target.</summary>
    public VehicleController? Vehicle
    {
        get => _vehicle ? _vehicle : null;
        set
        {
            _vehicle = value;
            if (value) SetTarget(value.GameObject);
        }
    }

    public Transform? Target => _follow.target ? _follow.target : null;

    public override void SetTarget(GameObject? target)
    {
        _follow.target = target ? target.Transform : null;
        if (_follow.target is not null) _follow.Snap(Transform);
    }

    protected override void OnFirstActivated()
    {
        if (_follow.target is null && _vehicle) _follow.target = _vehicle.Transform;
        if (_follow.target is not null) _follow.Snap(Transform);
    }

    protected override void OnLateFrame() => _follow.Step(Transform, Time.DeltaTime);
}
