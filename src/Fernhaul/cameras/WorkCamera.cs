using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Forest;
using Fernhaul.Hud;
using Fernhaul.Machines;

namespace Fernhaul.Cameras;

/// <summary>
/// The work camera of a crane or harvester machine: while the machine is in crane work it takes
/// over the view and circles the grapple or felling head, framing the tool and the log or tree it
/// would take or holds, seen from the machine's side as from the operator's seat. A drag with the
/// right mouse button (or the left one off the controls) turns it round the tool, the wheel
/// brings it nearer or further. It keeps above the ground and in front of the machine's own body,
/// and hides the machine's cab or house while they stand between it and the tool.
/// </summary>
/// <remarks>
/// It shows from the moment the mode switch goes to crane work until it goes back to driving.
/// The camera button steps it aside for the rest of that crane work, to the camera the button
/// chose. While it shows, the camera it covers stops drawing (its controller keeps running), and
/// it is the main camera.
/// </remarks>
public class WorkCamera : GameCamera
{
    /// <summary>The machine this camera works for: its root, authored.</summary>
    public Transform? machine;

    /// <summary>Renderers of the machine hidden while they stand between the camera and the tool (cab, house), authored.</summary>
    public List<Renderer> hideable = new();

    public float distance = 7f;
    public float minDistance = 3.5f;
    public float maxDistance = 16f;

    /// <summary>Degrees below the horizontal the camera looks down at the tool.</summary>
    public float pitch = 28f;
    public float minPitch = 3f;
    public float maxPitch = 75f;

    /// <summary>
    /// Degrees the camera starts turned off the crane's line, so that it looks past the boom at
    /// the tool as from the operator's seat beside it, not along the boom.
    /// </summary>
    public float sideAngle = 35f;

    /// <summary>Degrees of turn per pixel of mouse drag.</summary>
    public float dragSpeed = 0.3f;

    /// <summary>How fast the camera closes on its place, per second.</summary>
    public float damping = 6f;

    /// <summary>How far above the tool's gripping point the camera looks (the middle of a tall head).</summary>
    public float focusLift;

    /// <summary>The least height the camera keeps above the ground.</summary>
    public float groundClearance = 0.8f;

    [NotSerialized] private Camera? _camera;
    [NotSerialized] private Camera? _covered;
    [NotSerialized] private bool _shown, _dismissed, _snap;
    [NotSerialized] private CameraManager.CameraTypes _shownOver;
    [NotSerialized] private float _turn;
    [NotSerialized] private LoggerHook? _hook;
    [NotSerialized] private HarvesterSaw? _saw;
    [NotSerialized] private Transform? _column;

    /// <summary>Whether the work camera is the view now.</summary>
    public bool Shown => _shown;

    /// <summary>The point the camera looks at now: the tool, or between it and its log or tree.</summary>
    public Vector3 Focus { get; private set; }

    public override void SetTarget(GameObject? target)
    {
        if (target) machine = target.Transform;
    }

    protected override void OnCreated()
    {
        _camera = GetComponent<Camera>();
        if (_camera) _camera.Enabled = false;
    }

    protected override void OnDisabled() => Hide();

    protected override void OnLateFrame()
    {
        var hud = GUIManager.Instance;
        var crane = hud && hud.currentControlMode == GUIManager.CurrentControl.ConstructionControl && machine && machine.GameObject.ActiveInHierarchy;
        if (!crane) _dismissed = false;
        var manager = CameraManager.Instance;
        if (_shown && manager && manager.curCam != _shownOver) _dismissed = true;
        if (!crane || _dismissed || machine is not { } rig)
        {
            Hide();
            return;
        }
        if (!_shown) Show(manager);
        Steer();
        Place(rig);
    }

    private void Show(CameraManager? manager)
    {
        if (!_camera) return;
        _covered = null;
        if (manager)
        {
            _shownOver = manager.curCam;
            var current = (int)manager.curCam < manager.cameras.Length ? manager.cameras[(int)manager.curCam] : null;
            var cam = current ? current.GetComponent<Camera>() : null;
            if (cam && cam.Enabled)
            {
                cam.Enabled = false;
                _covered = cam;
            }
        }
        _camera.Enabled = true;
        _shown = true;
        _snap = true;
        _turn = sideAngle;
    }

    private void Hide()
    {
        if (!_shown) return;
        _shown = false;
        if (_camera) _camera.Enabled = false;
        if (_covered) _covered.Enabled = true;
        _covered = null;
        foreach (var r in hideable)
            if (r) r.Enabled = true;
    }

    private void Steer()
    {
        var input = GameObject.Runtime.Input;
        var events = Fernhaul.Engine.UI.EventSystem.Current;
        var overUi = events is not null && events.IsOverUi(input.MousePosition);
        if (input.GetMouseButton(1) || (input.GetMouseButton(0) && !overUi && !input.GetMouseButtonDown(0)))
        {
            var d = input.MouseDelta;
            _turn += d.X * dragSpeed;
            pitch = Math.Clamp(pitch + d.Y * dragSpeed, minPitch, maxPitch);
        }
        if (input.MouseWheel != 0) distance = Math.Clamp(distance - input.MouseWheel, minDistance, maxDistance);
    }

    /// <summary>The tool and what it would take or holds, in the world; the tool alone when nothing is near.</summary>
    private (Vector3 Tool, Vector3? Work) Tool(Transform machine)
    {
        _hook ??= machine.GetComponentInChildren<LoggerHook>();
        _saw ??= machine.GetComponentInChildren<HarvesterSaw>();
        if (_hook)
        {
            var volume = _hook.GetComponent<BoxCollider>();
            var tool = volume ? _hook.Transform.TransformPoint(volume.Center) : _hook.Transform.Position;
            var log = _hook.GrabbedLog ?? _hook.Target;
            return (tool, log ? log.Transform.Position : null);
        }
        if (_saw)
        {
            var grip = _saw.Grip;
            var tree = _saw.grabbedTree ? _saw.grabbedTree : _saw.Target;
            return (grip, tree ? tree.Transform.Position with { Y = grip.Y } : null);
        }
        return (machine.Position + Vector3.UnitY * 2, null);
    }

    private void Place(Transform machine)
    {
        var (tool, work) = Tool(machine);
        Focus = (work is { } w && Vector3.Distance(w, tool) < 6f ? (tool + w) / 2 : tool) + Vector3.UnitY * focusLift;

        // Seen from the machine: behind the tool along the line from the crane's foot out to it.
        _column ??= machine.Find("Column") ?? machine.Find("UpperSlew") ?? machine;
        var outward = Focus - _column.Position;
        outward.Y = 0;
        if (outward.LengthSquared() < 0.25f) outward = machine.Forward with { Y = 0 };
        var yaw = MathF.Atan2(outward.X, outward.Z) * 180 / MathF.PI + _turn;
        var look = Euler.ToQuaternion(pitch, yaw, 0);
        var back = -Vector3.Transform(Vector3.UnitZ, look);
        var wanted = Focus + back * Clear(machine, Focus, back, distance);

        if (Terrain() is { } ground)
            wanted.Y = MathF.Max(wanted.Y, ground.SampleHeight(wanted) + groundClearance);

        var t = _snap ? 1f : 1f - MathF.Exp(-damping * Time.UnscaledDeltaTime);
        _snap = false;
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, t);
        Transform.LookAt(Focus);
        HideBetween(Transform.Position, Focus);
    }

    /// <summary>How far the camera can stand back along <paramref name="back"/> before the machine's own body is in the way.</summary>
    private float Clear(Transform machine, Vector3 from, Vector3 back, float wanted)
    {
        var body = machine.GetComponent<Rigidbody>();
        foreach (var hit in Physics.RaycastAll(from, back, wanted))
        {
            if (hit.Collider.Transform.IsChildOf(_hook ? _hook.Transform : _saw ? _saw.Transform : machine)) continue;
            if (body && hit.Rigidbody == body) return MathF.Max(minDistance * 0.5f, hit.Distance - 0.3f);
        }
        return wanted;
    }

    private void HideBetween(Vector3 eye, Vector3 focus)
    {
        foreach (var r in hideable)
        {
            if (!r) continue;
            r.Enabled = !Crosses(eye, focus, r.Bounds);
        }
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box.</summary>
    internal static bool Crosses(Vector3 a, Vector3 b, Bounds box)
    {
        var d = b - a;
        float t0 = 0, t1 = 1;
        for (var i = 0; i < 3; i++)
        {
            var o = i == 0 ? a.X : i == 1 ? a.Y : a.Z;
            var v = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var min = i == 0 ? box.Min.X : i == 1 ? box.Min.Y : box.Min.Z;
            var max = i == 0 ? box.Max.X : i == 1 ? box.Max.Y : box.Max.Z;
            if (MathF.Abs(v) < 1e-6f)
            {
                if (o < min || o > max) return false;
                continue;
            }
            var n = (min - o) / v;
            var f = (max - o) / v;
            if (n > f) (n, f) = (f, n);
            t0 = MathF.Max(t0, n);
            t1 = MathF.Min(t1, f);
            if (t0 > t1) return false;
        }
        return true;
    }

    [NotSerialized] private Terrain? _terrain;

    private Terrain? Terrain() => _terrain ??= GameObject.FindFirst<Terrain>();
}
