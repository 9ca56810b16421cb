using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Kits.Joysticks;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Machines;

/// <summary>A gear box that selects a gear by number (1 reverse, 0 forward).</summary>
public interface IGearSelector
{
    void ChangeGear(int gear);
}

/// <summary>
/// Drives a tracked machine: the gas axis feeds the drive and picks forward or reverse, the rotate
/// axis turns the body on the spot, and the two track materials scroll with speed and turning.
/// </summary>
public class TracksMachinesController : Behaviour
{
    public const string GasAxis = "JoyGasInput";
    public const string RotateAxis = "JoyRotateInput";

    public Material? leftTrack;
    public Material? rightTrack;

    /// <summary>The vehicle controller the gas goes to; found on the object or its parents on creation when not authored.</summary>
    public VehicleController? rcc;
    public GameObject? _tower;
    public float _speedOfExcavator;
    public AudioSource? _rotateSnd;
    [Serialized] private bool _playSnd;
    public bool isNeedX = true;
    public float moveHorizontal;

    private Rigidbody? _body;
    private IGearSelector? _gear;

    protected override void OnCreated()
    {
        if (!rcc) rcc = GetComponentInParent<VehicleController>();
        _body = GetComponent<Rigidbody>();
        _gear = GetComponent<IGearSelector>();
    }

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        var g = JoyInput.GetAxis(GasAxis);
        var rotate = JoyInput.GetAxis(RotateAxis);
        var s = _body ? _body.Velocity.Length() : 0f;
        var r = rotate * 3f;

        if (g > 0 || s > 0.03f) Scroll(-s * dt, -s * dt);
        else if (g < 0) Scroll(s * dt, s * dt);
        Scroll(-r * dt, r * dt);

        moveHorizontal = rotate;
        if (moveHorizontal != 0)
        {
            var e = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = new Vector3(e.X, e.Y + _speedOfExcavator * moveHorizontal * dt, e.Z);
        }
        if (_rotateSnd) _rotateSnd.Volume = _playSnd ? 0.4f : 0f;
        _playSnd = moveHorizontal >= 0.1f || moveHorizontal <= -0.1f;

        if (rcc) rcc.GasInput = MathF.Abs(g);
        _gear?.ChangeGear(g < 0 ? 1 : 0);
    }

    /// <summary>Whether the slewing sound is audible from the next frame on.</summary>
    public bool PlaySound => _playSnd;

    private void Scroll(float left, float right)
    {
        Move(leftTrack, left);
        Move(rightTrack, right);
    }

    private void Move(Material? track, float amount)
    {
        if (track is null || amount == 0) return;
        var o = track.MainTextureOffset;
        if (isNeedX) o.X += amount;
        else o.Y += amount;
        track.MainTextureOffset = o;
    }
}
