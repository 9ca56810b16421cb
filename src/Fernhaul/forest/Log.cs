using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Tutorial;
using Debug = Fernhaul.Engine.Log;

namespace Fernhaul.Forest;

public enum LogState { Idle = 0, Grabbed = 1 }

/// <summary>
/// A log a crane grapple can pick up. Held, it is a kinematic trigger that rides with the grapple;
/// let go, it collides and falls again and tells the holders around it through <see cref="Ungrabbed"/>.
/// </summary>
public class Log : Behaviour
{
    /// <summary>The tag of log objects; a holder reports every tagged object that leaves it.</summary>
    public const string LogTag = "Log";

    public event Action? fallOnTheGround;
    public event Action? Grabbed;
    public event Action<Log>? Ungrabbed;
    [Serialized] private bool _onGround;

    /// <summary>Whether the log lies on the ground; nothing sets it yet.</summary>
    public bool OnGround { get => _onGround; set => _onGround = value; }
    [NotSerialized] public Collider? _treeCollider;
    [NotSerialized] public Rigidbody? _rb;
    [Serialized] private LogState _logState = LogState.Idle;
    public bool flag = true;

    public LogState State => _logState;

    protected override void OnCreated()
    {
        _treeCollider = GetComponent<Collider>();
        _rb = GetComponent<Rigidbody>();
        _ = fallOnTheGround;
    }

    /// <summary>The grapple closed on the log: it becomes a kinematic trigger riding on <paramref name="grabber"/>.</summary>
    public void OnGrabbed(Transform grabber)
    {
        if (flag)
        {
            flag = false;
            TutorialController.instance?.ShowInMission(2, 1, 2);
        }
        if (_treeCollider) _treeCollider.IsTrigger = true;
        if (_rb)
        {
            _rb.IsKinematic = true;
            _rb.Velocity = Vector3.Zero;
            _rb.AngularVelocity = Vector3.Zero;
        }
        Transform.SetParent(grabber, true);
        _logState = LogState.Grabbed;
        Grabbed?.Invoke();
    }

    /// <summary>The grapple opened: the log collides and falls again.</summary>
    public void OnUngrabbed()
    {
        if (_treeCollider) _treeCollider.IsTrigger = false;
        _logState = LogState.Idle;
        Transform.SetParent(null, true);
        if (_rb) _rb.IsKinematic = false;
        Ungrabbed?.Invoke(this);
    }
}

/// <summary>
/// A trigger volume that takes logs in: a truck's or forwarder's bed, or an upload zone. A log let
/// go inside is removed, the count rises and the next display log of the bed is shown. Every
/// log-tagged object that leaves the volume is reported as fallen out.
/// </summary>
/// <remarks>
/// The holder keeps the logs inside its volume, so a log released inside counts however many other
/// logs came and went meanwhile.
/// </remarks>
public class LogHolder : Behaviour
{
    public int logsAmount;
    public event Action? LogDropped;
    public bool canGrabFromZone;
    public bool containTree;
    public LogController? logController;
    public event Action? LogFellOut;

    private readonly List<Log> _inside = new();

    protected override void OnTriggerEntered(Collider other)
    {
        var log = other.GetComponent<Log>();
        if (!log) return;
        if (!_inside.Contains(log)) _inside.Add(log);
        containTree = true;
        log.Ungrabbed += DropLog;
    }

    protected override void OnTriggerLeft(Collider other)
    {
        var log = other.GetComponent<Log>();
        if (log)
        {
            Debug.Debug("Log left " + Name + ": " + log.Name);
            _inside.Remove(log);
            containTree = _inside.Count > 0;
            log.Ungrabbed -= DropLog;
        }
        if (other.GameObject.Tag == Log.LogTag) LogFellOut?.Invoke();
    }

    /// <summary>The grapple let go of a log that entered the volume: counts it in when it is still inside.</summary>
    public void DropLog(Log log)
    {
        Debug.Debug("DropLog " + Name);
        if (!containTree || !_inside.Contains(log)) return;
        Debug.Debug("Tree was placed in correct zone! DEBUG");
        _inside.Remove(log);
        containTree = _inside.Count > 0;
        log.Ungrabbed -= DropLog;
        logsAmount += 1;
        if (logController) logController.ActivateNextLog(logsAmount);
        Destroy(log.GameObject);
        LogDropped?.Invoke();
    }
}

/// <summary>The row of display logs on a bed, authored hidden and shown one by one as logs are loaded.</summary>
public class LogController : Behaviour
{
    public List<Transform?> logs = new();
    public int startAmount;

    /// <summary>Shows display log <paramref name="i"/>; an index past the row shows nothing more.</summary>
    public void ActivateNextLog(int i)
    {
        if (i >= 0 && i < logs.Count && logs[i] is { } log && log) log.GameObject.SetActive(true);
    }
}

/// <summary>Keeps the highlight markers above a loadable log pointing down however the log lies.</summary>
public class LogForLoad : Behaviour
{
    public GameObject? _highlight;

    /// <summary>The arrow shown instead while the claws would take this log; kept pointing down too.</summary>
    public GameObject? _target;

    protected override void OnFrame()
    {
        if (_highlight) _highlight.Transform.EulerAngles = new Vector3(270, 0, 0);
        if (_target && _target.ActiveSelf) _target.Transform.EulerAngles = new Vector3(270, 0, 0);
    }
}

/// <summary>Lets a loose log drop onto whatever is below it when the scene starts.</summary>
public class LogLogic : Behaviour
{
    public Collider? logCollider;
    public Rigidbody? rb;
    public bool isNeedFallOnStart;

    protected override void OnFirstActivated()
    {
        if (!isNeedFallOnStart) return;
        logCollider = GetComponent<Collider>();
        rb = GetComponent<Rigidbody>();
        if (!rb) return;
        rb.IsKinematic = false;
        rb.UseGravity = true;
    }

    /// <summary>Waits 1.5 seconds, then holds the log still where it lies.</summary>
    public System.Collections.IEnumerator StopLog()
    {
        yield return new WaitSeconds(1.5f);
        if (!rb) yield break;
        rb.IsKinematic = true;
        rb.UseGravity = false;
    }
}
