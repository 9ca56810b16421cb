using Fernhaul.Engine;
using Fernhaul.Kits.Joysticks;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Cameras;

/// <summary>
/// Lets the player look round the vehicle with the chase camera on the same object: dragging on
/// the touch area (or the camera-turn actions) swings the camera round and up; once released for
/// <see cref="returnDelay"/> seconds it eases back behind the vehicle.
/// </summary>
public class ChaseLook : Behaviour
{
    /// <summary>Degrees of swing per unit of the touch area's axes (the orbit camera's turn rates).</summary>
    public float yawSpeed = 5f, pitchSpeed = 2.4f;

    /// <summary>Degrees per second of swing for a full key or stick push.</summary>
    public float actionYawSpeed = 100f, actionPitchSpeed = 48f;

    public float minPitch = -15f, maxPitch = 55f;

    /// <summary>Seconds without input before the camera swings back.</summary>
    public float returnDelay = 0.6f;

    /// <summary>How fast it swings back, per second (higher is quicker).</summary>
    public float returnSpeed = 2.5f;

    private float _idle;

    /// <summary>The follow settings of the chase camera here while it is the camera shown, or none.</summary>
    private ChaseFollow? Follow() => GetComponent<ChaseCamera>() is { } chase && chase && chase.Enabled ? chase.Follow : null;

    protected override void OnFrame()
    {
        if (Follow() is not { } follow) return;
        var dt = Time.UnscaledDeltaTime;
        var sensitivity = CameraSettings.Sensitivity;
        var h = JoyInput.GetAxis(OrbitCamera.HorizontalAxis);
        var v = JoyInput.GetAxis(OrbitCamera.VerticalAxis);
        var keys = CameraSettings.ActionTurn();
        var yaw = (h * yawSpeed + keys.X * actionYawSpeed * dt) * sensitivity;
        var pitch = -(v * pitchSpeed + keys.Y * actionPitchSpeed * dt) * sensitivity * CameraSettings.VerticalSign;
        if (yaw != 0 || pitch != 0)
        {
            _idle = 0;
            follow.lookYaw = Wrap(follow.lookYaw + yaw);
            follow.lookPitch = Math.Clamp(follow.lookPitch + pitch, minPitch, maxPitch);
            return;
        }
        if (IsDragging()) { _idle = 0; return; }
        _idle += dt;
        if (_idle < returnDelay) return;
        var k = 1f - MathF.Exp(-returnSpeed * dt);
        follow.lookYaw -= follow.lookYaw * k;
        follow.lookPitch -= follow.lookPitch * k;
        if (MathF.Abs(follow.lookYaw) < 0.05f) follow.lookYaw = 0;
        if (MathF.Abs(follow.lookPitch) < 0.05f) follow.lookPitch = 0;
    }

    private TouchArea? _area;

    /// <summary>A finger held still on the cameras' touch area keeps the view where it is.</summary>
    private bool IsDragging()
    {
        if (!_area) _area = GameObject.FindFirst<TouchArea>();
        return _area && _area.IsHeld;
    }

    private static float Wrap(float degrees) => MathF.IEEERemainder(degrees, 360f);
}
