using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Fernhaul.Engine;

/// <summary>
/// A part of a scene object. Every component can take the engine's callbacks by overriding them;
/// the order in which the engine calls them is fixed:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, synchronously, the first time the object is active in the
/// hierarchy: at scene start for active objects, otherwise inside <c>SetActive(true)</c>,
/// <c>Instantiate</c> or <c>AddComponent</c>. Components of objects that are inactive get nothing
/// until their object is first activated.</item>
/// <item><see cref="OnEnabled"/> right after <see cref="OnCreated"/>, and again on every later
/// activation or <c>Enabled = true</c>.</item>
/// <item><see cref="OnFirstActivated"/> once, deferred: after the callback that activated the
/// component has returned and before the component's first <see cref="OnPhysicsStep"/> and
/// <see cref="OnFrame"/>. At scene start every active component has been created and enabled
/// before any first activation runs.</item>
/// <item>Each frame: fixed physics steps (<see cref="OnPhysicsStep"/>, then the simulation, then
/// trigger and contact callbacks), then <see cref="OnFrame"/>, then scheduled calls and timed
/// routines, then <see cref="OnLateFrame"/>. See <see cref="Runtime.Update"/>.</item>
/// <item><see cref="OnDisabled"/> synchronously when the component is switched off, its object or
/// an ancestor is deactivated, or the object is destroyed or unloaded while enabled.</item>
/// <item><see cref="OnDestroyed"/> when the component is destroyed or unloaded, if it was created.</item>
/// </list>
/// Inactive objects and disabled components receive no frame, physics or routine callbacks.
/// A destroyed component stops receiving callbacks at once; the destroy itself runs at the end
/// of the frame, after which the component compares equal to null.
/// An exception thrown by a callback is logged and the frame goes on.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    // Lifecycle state, owned by Lifecycle.
    internal bool _created;
    internal bool _enabledState;
    internal bool _started;
    internal bool _startQueued;
    internal bool _pendingDestroy;
    internal int _frameSlot = -1, _lateSlot = -1, _physicsSlot = -1;
    internal List<Routine>? _routines;

    internal void Attach(GameObject go) => _gameObject = go;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");

    public Transform Transform => GameObject.Transform;

    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }

    public string Tag => GameObject.Tag;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>The component's own switch. Callbacks run only while it is on and the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is not null && !_gone) _gameObject.Runtime.Lifecycle.SyncComponent(this);
        }
    }

    internal void SetEnabledRaw(bool value) => _enabled = value;

    /// <summary>Called on a fresh copy after its authored fields were copied from <paramref name="source"/>.</summary>
    protected internal virtual void AfterClone(Component source) { }

    /// <summary>True while the component has been enabled and not disabled since.</summary>
    public bool IsActiveAndEnabled => _enabledState;

    /// <summary>Whether this kind of component can be switched off and take callbacks.</summary>
    internal virtual bool TakesCallbacks => true;

    // ---- callbacks ------------------------------------------------------------------------------

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnFirstActivated() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnAppQuitting() { }

    /// <summary>Another collider entered a trigger volume on this object (or this object's collider entered one).</summary>
    protected internal virtual void OnTriggerEntered(Collider other) { }
    protected internal virtual void OnTriggerStayed(Collider other) { }
    protected internal virtual void OnTriggerLeft(Collider other) { }
    protected internal virtual void OnContactBegan(Contact contact) { }
    protected internal virtual void OnContactEnded(Contact contact) { }

    // ---- look-ups ------------------------------------------------------------------------------

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type type) => GameObject.GetComponent(type);
    /// <inheritdoc cref="GameObject.Require{T}"/>
    public T Require<T>() where T : class => GameObject.Require<T>();

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // ---- routines and scheduled calls ------------------------------------------------------------

    /// <summary>
    /// Starts a timed routine owned by this component. It runs at once up to its first
    /// <c>yield</c>. It stops when the object is deactivated or destroyed.
    /// Yield <c>null</c> for the next frame, a <see cref="WaitSeconds"/>, <see cref="WaitFrames"/>,
    /// <see cref="WaitPhysicsStep"/>, <see cref="WaitEndOfFrame"/>, an <see cref="IAsyncOperation"/>,
    /// another routine, or a nested enumerator.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => GameObject.Runtime.Routines.Start(this, routine);

    /// <summary>Starts one of this component's own routine methods (no parameters, returning IEnumerator) by name.</summary>
    public Routine? StartRoutine(string methodName)
    {
        var method = GetType().GetMethod(methodName,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes);
        if (method is null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            Log.Error($"{GetType().Name} has no routine named {methodName}");
            return null;
        }
        return StartRoutine((IEnumerator)method.Invoke(this, null)!);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => GameObject.Runtime.Routines.StopAll(this);

    /// <summary>Calls <paramref name="method"/> after <paramref name="seconds"/> of game time, keyed by the method's name.</summary>
    public void Schedule(Action method, float seconds) => GameObject.Runtime.Scheduler.Add(this, method.Method.Name, method, seconds, -1);

    public void Schedule(string name, Action action, float seconds) => GameObject.Runtime.Scheduler.Add(this, name, action, seconds, -1);

    /// <summary>Calls the method after <paramref name="first"/> seconds, then every <paramref name="interval"/> seconds.</summary>
    public void ScheduleRepeating(Action method, float first, float interval) =>
        GameObject.Runtime.Scheduler.Add(this, method.Method.Name, method, first, Math.Max(interval, 0.0001f));

    public void CancelScheduled(Action method) => GameObject.Runtime.Scheduler.Cancel(this, method.Method.Name);

    public void CancelScheduled(string name) => GameObject.Runtime.Scheduler.Cancel(this, name);

    public void CancelAllScheduled() => GameObject.Runtime.Scheduler.CancelAll(this);

    public bool IsScheduled(Action method) => GameObject.Runtime.Scheduler.IsScheduled(this, method.Method.Name);

    public bool IsScheduled(string name) => GameObject.Runtime.Scheduler.IsScheduled(this, name);

    public override string ToString() => _gameObject is null ? GetType().Name : $"{Name} ({GetType().Name})";
}

/// <summary>The base of the game's scripted components.</summary>
public abstract class Behaviour : Component
{
}
