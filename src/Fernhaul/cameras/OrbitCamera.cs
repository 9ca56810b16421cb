using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Kits.Joysticks;

namespace Fernhaul.Cameras;

/// <summary>
/// Circles the vehicle: one finger (or the mouse) dragged on the touch area turns it (axes
/// "HorizontalTouch" and "VerticalTouch"), two fingers pinch its distance, the camera-turn actions
/// (keys, the right stick) turn it too, and it always looks at a point <see cref="heightKoef"/>
/// above the vehicle. The angles and the distance are kept while the camera is switched off.
/// </summary>
/// <remarks>Turns are scaled by the player's camera sensitivity; the vertical one can be inverted.</remarks>
public class OrbitCamera : GameCamera
{
    public const string HorizontalAxis = "HorizontalTouch";
    public const string VerticalAxis = "VerticalTouch";

    /// <summary>The axis values within this of 0 count as the touch area resting.</summary>
    public const float IdleAxis = 0.1f;

    /// <summary>Seconds of rest before the camera may return to its start rotation.</summary>
    public const float IdleSeconds = 5f;

    /// <summary>Share of <see cref="xSpeed"/> and <see cref="ySpeed"/> per second that a full key or stick turn gives.</summary>
    public const float ActionTurnShare = 0.4f;

    public Transform? target;
    public float distance = 10f;
    public float minDist = 10f;
    public float maxDist = 50f;
    public float xSpeed = 250f;
    public float ySpeed = 120f;
    public float yMinLimit = -5f;
    public float yMaxLimit = 80f;
    public float x;
    public float y;
    public float heightKoef = 2f;

    /// <summary>The object under which the saved start position is kept.</summary>
    public Transform? playerTransform;

    /// <summary>The saved start position object ("CamStartPosition"), made by <see cref="Init"/>.</summary>
    public Transform? startPosition;

    /// <summary>Speed factor of the return to the start rotation.</summary>
    public float k = 1f;

    public bool isFirstTap;
    public bool isCanSetPosition = true;
    public bool isSetPositionNow = true;

    private Quaternion rotation;
    private Vector3 position;
    private float xAxis, yAxis;
    private Vector2 touchZeroPrevPos, touchOnePrevPos;
    private float prevTouchDeltaMag, touchDeltaMag, deltaMagnitudeDiff;
    private Transform? _self;

    /// <summary>The camera turns to the player's vehicle when the mission starts.</summary>
    protected override void OnCreated() =>
        MissionStarts.Of(GameObject.Runtime).Subscribe(this, MissionStartOrder.Cameras, start => SetTarget(start.Vehicle.GameObject));

    public override void SetTarget(GameObject? target) => this.target = target ? target.Transform : null;

    protected override void OnLateFrame()
    {
        if (!target) return;
        rotation = Transform.Rotation;
        position = Transform.Position;
        var input = GameObject.Runtime.Input;

        if (input.GetMouseButton(0) || input.TouchCount > 0)
        {
            var touches = input.TouchCount;
            if (isFirstTap)
            {
                // The first frame of a touch never turns the camera.
                isFirstTap = false;
            }
            else if (touches <= 1)
            {
                xAxis = Math.Clamp(JoyInput.GetAxis(HorizontalAxis), -1f, 1f);
                yAxis = Math.Clamp(JoyInput.GetAxis(VerticalAxis), -1f, 1f);
                var sensitivity = CameraSettings.Sensitivity;
                x += xAxis * xSpeed * 0.02f * sensitivity;
                y = ClampAngle(y - yAxis * ySpeed * 0.02f * sensitivity * CameraSettings.VerticalSign, yMinLimit, yMaxLimit);
            }
            else if (touches == 2)
            {
                var touchZero = JoyInput.GetTouch(0);
                var touchOne = JoyInput.GetTouch(1);
                touchZeroPrevPos = touchZero.Position - touchZero.Delta;
                touchOnePrevPos = touchOne.Position - touchOne.Delta;
                prevTouchDeltaMag = (touchZeroPrevPos - touchOnePrevPos).Length();
                touchDeltaMag = (touchZero.Position - touchOne.Position).Length();
                deltaMagnitudeDiff = prevTouchDeltaMag - touchDeltaMag;
                distance += deltaMagnitudeDiff * 0.5f;
            }
        }

        // Keys and the stick turn at a steady rate, scaled by the frame time.
        var turn = CameraSettings.ActionTurn();
        if (turn != Vector2.Zero)
        {
            var rate = ActionTurnShare * CameraSettings.Sensitivity * Time.UnscaledDeltaTime;
            x += turn.X * xSpeed * rate;
            y = ClampAngle(y - turn.Y * ySpeed * rate * CameraSettings.VerticalSign, yMinLimit, yMaxLimit);
        }

        distance = Math.Clamp(distance, minDist, maxDist);

        var h = JoyInput.GetAxis(HorizontalAxis);
        var v = JoyInput.GetAxis(VerticalAxis);
        if (h >= -IdleAxis && h <= IdleAxis && v >= -IdleAxis && v <= IdleAxis)
        {
            isFirstTap = true;
            if (isCanSetPosition)
            {
                isCanSetPosition = false;
                Schedule(StartSetPosition, IdleSeconds);
            }
        }
        else
        {
            isCanSetPosition = true;
            isSetPositionNow = false;
        }

        rotation = Euler.ToQuaternion(y, x, 0);
        position = Vector3.Transform(new Vector3(0, 0, -distance), rotation) + target.Position + Vector3.UnitY * heightKoef;
        Transform.Rotation = rotation;
        Transform.Position = position;
    }

    private void StartSetPosition() => isSetPositionNow = true;

    /// <summary>Keeps an angle within [min, max] after bringing it back by one turn when beyond ±360.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }

    /// <summary>
    /// Takes the start angles from <see cref="playerTransform"/> and makes the start position
    /// object under it, which saves the main camera's pose one second later.
    /// </summary>
    public void Init()
    {
        _self = Transform;
        if (playerTransform)
        {
            var angles = Euler.FromQuaternion(playerTransform.Rotation);
            x = angles.Y;
            y = angles.X + heightKoef * 8f;
        }
        if (GetComponent<Rigidbody>() is { } body && body) body.FreezeRotation = true;
        var marker = GameObject.CreatePrimitive(PrimitiveType.Cube, "CamStartPosition");
        if (marker.GetComponent<Renderer>() is { } renderer && renderer) renderer.Enabled = false;
        if (marker.GetComponent<Collider>() is { } collider && collider) collider.Enabled = false;
        if (playerTransform) marker.Transform.SetParent(playerTransform, true);
        startPosition = marker.Transform;
        Schedule(SaveStartPosition, 1f);
    }

    private void SaveStartPosition()
    {
        if (!startPosition || Camera.Main is not { } main) return;
        startPosition.Position = main.Transform.Position;
        startPosition.Rotation = main.Transform.Rotation;
    }

    /// <summary>Turns the camera towards the saved start rotation while the touch area has rested long enough.</summary>
    public void SetPosition()
    {
        if (!isSetPositionNow || !startPosition) return;
        var self = _self ? _self : Transform;
        self.Rotation = Quaternion.Slerp(self.Rotation, startPosition.Rotation, Math.Clamp(Time.DeltaTime * k, 0f, 1f));
        var angles = Euler.FromQuaternion(self.Rotation);
        x = angles.Y;
        y = angles.X;
    }
}
