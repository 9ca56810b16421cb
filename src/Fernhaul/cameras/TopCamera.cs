using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Kits.Joysticks;

namespace Fernhaul.Cameras;

/// <summary>
/// Hangs at a fixed offset from the vehicle with a fixed orientation. Dragging on the touch area
/// (or the camera-turn actions) pans it over the ground, up to <see cref="maxPan"/> metres from
/// its place; a new target brings it back.
/// </summary>
public class TopCamera : GameCamera
{
    public GameObject? target;

    /// <summary>World offset from the vehicle's position.</summary>
    public Vector3 offset;

    /// <summary>The camera's Euler angles in degrees.</summary>
    public Vector3 rotation;

    /// <summary>Metres of pan per unit of the touch area's axes.</summary>
    public float panSpeed = 1.5f;

    /// <summary>Metres per second of pan for a full key or stick push.</summary>
    public float actionPanSpeed = 25f;

    /// <summary>How far from its place the camera can be panned, in metres.</summary>
    public float maxPan = 80f;

    /// <summary>The pan now, along the ground (x right, y forward of the view).</summary>
    public Vector2 pan;

    /// <summary>The camera follows the player's vehicle from the mission start.</summary>
    protected override void OnCreated() =>
        MissionStarts.Of(GameObject.Runtime).Subscribe(this, MissionStartOrder.Cameras, start => SetTarget(start.Vehicle.GameObject));

    public override void SetTarget(GameObject? target)
    {
        this.target = target;
        pan = Vector2.Zero;
    }

    protected override void OnEnabled() => Transform.EulerAngles = rotation;

    protected override void OnLateFrame()
    {
        if (!target) return;
        var sensitivity = CameraSettings.Sensitivity;
        // Dragging moves the ground with the finger: the camera goes the other way.
        var drag = new Vector2(JoyInput.GetAxis(OrbitCamera.HorizontalAxis), JoyInput.GetAxis(OrbitCamera.VerticalAxis));
        var keys = CameraSettings.ActionTurn();
        pan += (-drag * panSpeed + keys * actionPanSpeed * Time.UnscaledDeltaTime) * sensitivity;
        if (!float.IsFinite(pan.X) || !float.IsFinite(pan.Y)) pan = Vector2.Zero;
        if (pan.Length() > maxPan) pan = Vector2.Normalize(pan) * maxPan;
        // The view's right and forward, kept level.
        var yaw = rotation.Y * MathF.PI / 180f;
        var right = new Vector3(MathF.Cos(yaw), 0, -MathF.Sin(yaw));
        var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        Transform.Position = target.Transform.Position + offset + right * pan.X + forward * pan.Y;
    }
}
