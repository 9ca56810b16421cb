using Fernhaul.Engine;
using Fernhaul.Forest;
using Debug = Fernhaul.Engine.Log;
using Log = Fernhaul.Forest.Log;

namespace Fernhaul.Machines;

/// <summary>
/// A log grapple. Its trigger volume between the claws offers a log; when a claw joint snaps onto
/// its closed limit with a log offered, the grapple takes it (a kinematic child that moves with the
/// grapple), and it lets the log go as soon as a claw moves freely again.
/// </summary>
/// <remarks>
/// The grapple keeps every log inside its volume in order of entry; the offered log is the first of
/// them, so a log dropped between open claws can be taken again without leaving the volume first.
/// </remarks>
public class LoggerHook : Behaviour
{
    public enum LoggerHookState { Empty = 0, Busy = 1 }

    [NotSerialized] public Skidder_Tigercat? _skidderTigercat;
    public event Action<Log>? TreeGrabbed;
    public event Action<Log>? TreeUngrabbed;
    [Serialized] private LoggerHookState _loggerHookState;
    [Serialized] private Log? _grabbedLog;
    public LoggerHookGrabberPart[] _harvesterSawGrabberParts = [];
    [NotSerialized] public MovingPart[] _movingParts = [];
    [Serialized] private bool _maxAngle;
    [Serialized] private bool _notMaxAngle;
    [Serialized] private Log? _connectedLog;

    private readonly List<Log> _inside = new();

    public LoggerHookState State => _loggerHookState;
    public Log? GrabbedLog => _grabbedLog ? _grabbedLog : null;
    public Log? ConnectedLog => _connectedLog ? _connectedLog : null;

    /// <summary>Whether the claws closed on the held log.</summary>
    public bool MaxAngle => _maxAngle;

    public bool NotMaxAngle { get => _notMaxAngle; set => _notMaxAngle = value; }

    protected override void OnCreated()
    {
        _skidderTigercat = GetComponentInParent<Skidder_Tigercat>();
        _movingParts = _skidderTigercat ? _skidderTigercat.parts.Where(p => !string.IsNullOrEmpty(p.PartName)).ToArray() : [];
        _loggerHookState = LoggerHookState.Empty;
        foreach (var p in _movingParts) p.AngleMax += CheckLog;
        _ = TreeGrabbed;
        _ = TreeUngrabbed;
    }

    protected override void OnDestroyed()
    {
        foreach (var p in _movingParts) p.AngleMax -= CheckLog;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        var log = other.GetComponent<Log>();
        Debug.Debug("LOG IN TRIGGER 1 " + other.GameObject.Name);
        if (!log) return;
        if (!_inside.Contains(log)) _inside.Add(log);
        if (_connectedLog) return;
        Debug.Debug("LOG IN TRIGGER 2");
        _connectedLog = log;
    }

    protected override void OnTriggerLeft(Collider other)
    {
        var log = other.GetComponent<Log>();
        if (!log) return;
        _inside.Remove(log);
        if (log != _connectedLog) return;
        Debug.Debug("LOG IN NOT TRIGGER");
        _connectedLog = FirstInside();
    }

    /// <summary>Called by the claw joints: true when a claw has just closed, false while one moves freely.</summary>
    public void CheckLog(bool b)
    {
        Debug.Debug(b.ToString() + " " + (_connectedLog ? _connectedLog.Name : "null"));
        if (b)
        {
            if (!_connectedLog) return;
            Debug.Debug("CheckLog 2");
            OnLogGrabbed(_connectedLog);
            OnMaxAngle();
            return;
        }
        if (_grabbedLog)
        {
            Debug.Debug("CheckLog 3");
            OnLogUngrabbed();
            OnNotMaxAngle();
        }
    }

    private void OnLogGrabbed(Log log)
    {
        _grabbedLog = log;
        _loggerHookState = LoggerHookState.Busy;
        Debug.Debug("Log grabbed");
    }

    private void OnMaxAngle()
    {
        _maxAngle = true;
        if (!_grabbedLog) return;
        _grabbedLog.OnGrabbed(Transform);
        Seat(_grabbedLog);
    }

    /// <summary>
    /// The closing claws draw the log they took into the grip, across them: a log anywhere in
    /// the volume between the open claws (about half a metre either way) is taken as well as one
    /// aimed at exactly.
    /// </summary>
    private void Seat(Log log)
    {
        var volume = GetComponent<BoxCollider>();
        if (!volume) return;
        // Drawn up or across, never pushed down into what the log lies on.
        var grip = Transform.TransformPoint(volume.Center);
        log.Transform.Position = grip with { Y = MathF.Max(grip.Y, log.Transform.Position.Y) };
        var turn = System.Numerics.Vector3.Dot(log.Transform.Forward, Transform.Forward) < 0
            ? System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.PI)
            : System.Numerics.Quaternion.Identity;
        log.Transform.Rotation = Transform.Rotation * turn;
    }

    /// <summary>The log closing the claws would take now: the offered one while the grapple is empty.</summary>
    public Log? Target => _loggerHookState == LoggerHookState.Empty ? ConnectedLog : null;

    [NotSerialized] private Log? _markedTarget, _markedHeld;

    /// <summary>Shows the player the log the claws would take, and the one they hold.</summary>
    protected override void OnFrame()
    {
        var target = Target;
        var held = GrabbedLog;
        if (_markedTarget != target && _markedTarget != held) GrabLook.Set(_markedTarget, GrabMark.None);
        if (_markedHeld != held && _markedHeld != target) GrabLook.Set(_markedHeld, GrabMark.None);
        GrabLook.Set(target, GrabMark.Target);
        GrabLook.Set(held, GrabMark.Held);
        _markedTarget = target;
        _markedHeld = held;
    }

    private void OnLogUngrabbed()
    {
        if (!_grabbedLog) return;
        _grabbedLog.OnUngrabbed();
        _grabbedLog = null;
        _loggerHookState = LoggerHookState.Empty;
        _connectedLog = FirstInside();
        Debug.Debug("Log ungrabbed");
    }

    private void OnNotMaxAngle()
    {
        if (!_grabbedLog) return;
        _maxAngle = false;
        _grabbedLog.OnUngrabbed();
    }

    private Log? FirstInside()
    {
        _inside.RemoveAll(l => !l || l.GameObject.IsPendingDestroy);
        return _inside.Count > 0 ? _inside[0] : null;
    }
}

/// <summary>A claw sensor of a grapple: keeps track of the log touching it.</summary>
public class LoggerHookGrabberPart : Behaviour
{
    public string nameMovePart = "";
    public event Action<Log>? TreeGrabbed;
    public event Action<Log>? TreeUngrabbed;
    [NotSerialized] public Log? connectedLog;
    [Serialized] private bool _logConnected;

    public bool TreeConnected => _logConnected;

    protected override void OnTriggerEntered(Collider other)
    {
        var log = other.GetComponent<Log>();
        if (!log || _logConnected) return;
        _logConnected = true;
        connectedLog = log;
        TreeGrabbed?.Invoke(log);
    }

    protected override void OnTriggerLeft(Collider other)
    {
        var log = other.GetComponent<Log>();
        if (!log || log != connectedLog) return;
        _logConnected = false;
        connectedLog = null;
        Debug.Debug("1");
        if (TreeUngrabbed is null) return;
        Debug.Debug("2");
        TreeUngrabbed.Invoke(log);
    }
}
