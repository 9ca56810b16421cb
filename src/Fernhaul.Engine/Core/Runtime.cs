namespace Fernhaul.Engine;

/// <summary>
/// A part of the engine that takes part in the frame loop: physics, the interface event system,
/// audio. Systems run in the order they were added.
/// </summary>
public abstract class EngineSystem : IDisposable
{
    public Runtime Runtime { get; internal set; } = null!;

    /// <summary>After input was committed and before first activations (the interface event system).</summary>
    public virtual void BeginFrame() { }

    /// <summary>One fixed step of simulation, after every component's physics-step callback.</summary>
    public virtual void Simulate(float dt) { }

    /// <summary>After late-frame callbacks, before drawing.</summary>
    public virtual void LateFrame() { }

    /// <summary>Before a scene's objects are torn down.</summary>
    public virtual void SceneUnloading(Scene scene) { }

    public virtual void Dispose() { GC.SuppressFinalize(this); }
}

/// <summary>
/// One running game: its scenes, clock, input, scheduled calls and routines, and the systems
/// (physics, interface, audio) that join the frame loop. A host calls <see cref="Update"/>, draws,
/// then calls <see cref="EndFrame"/>, once per frame.
/// </summary>
/// <remarks>
/// <para>The frame, in order:</para>
/// <list type="number">
/// <item>Work posted from other threads runs (<see cref="Dispatcher"/>).</item>
/// <item>Input is committed; systems' <see cref="EngineSystem.BeginFrame"/> (pointer events are routed).</item>
/// <item>Pending first activations, repeated until none is left.</item>
/// <item>Fixed physics steps, as many as the scaled frame time allows (none at time scale 0, at most
/// <see cref="TimeState.MaxStepsPerFrame"/>): each runs every physics-step callback, then the
/// simulation (which delivers trigger and contact callbacks), then the routines waiting for a
/// physics step.</item>
/// <item>Every frame callback.</item>
/// <item>Asynchronous scene loads advance; due scheduled calls; routines waiting for a frame, seconds
/// or an operation.</item>
/// <item>Every late-frame callback; systems' <see cref="EngineSystem.LateFrame"/>.</item>
/// <item>The host draws.</item>
/// <item><see cref="EndFrame"/>: routines waiting for the end of the frame; deferred destroys; a
/// pending scene change (the new scene's first activations run at the next frame's step 3).</item>
/// </list>
/// <para>The runtime is current on the thread that created it or last ran a frame; the static
/// facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="GameObject.Find"/>) read that one.</para>
/// </remarks>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? t_current;

    private readonly List<EngineSystem> _systems = new();
    private readonly LogEntry[] _logRing = new LogEntry[4096];
    private int _logCount;
    private bool _quitting;
    private bool _disposed;
    private readonly Runtime? _previous;

    public Runtime()
    {
        _previous = t_current;
        Time = new TimeState();
        Input = new InputState();
        Dispatcher = new MainThreadDispatcher();
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        MakeCurrent();
    }

    /// <summary>The runtime current on this thread.</summary>
    public static Runtime Current => t_current ?? throw new InvalidOperationException(
        "No runtime is current on this thread: create one (or a host) on the main thread first");

    public static Runtime? CurrentOrNull => t_current;

    public void MakeCurrent() => t_current = this;

    public TimeState Time { get; }
    public InputState Input { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public SceneManager Scenes { get; }
    internal Lifecycle Lifecycle { get; }
    internal Scheduler Scheduler { get; }
    internal RoutineRunner Routines { get; }

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Counts of live callback users, for diagnostics and tests.</summary>
    public (int Frame, int LateFrame, int PhysicsStep, int Scheduled, int Routines) CallbackCounts =>
        (Lifecycle.Frame.Count, Lifecycle.LateFrame.Count, Lifecycle.PhysicsStep.Count, Scheduler.Count, Routines.Count);

    // ---- systems ---------------------------------------------------------------------------------

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Runtime = this;
        _systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public T GetOrAddSystem<T>() where T : EngineSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    // ---- frame ---------------------------------------------------------------------------------

    /// <summary>Runs steps 1 to 7 of a frame of <paramref name="unscaledDeltaTime"/> seconds.</summary>
    public void Update(float unscaledDeltaTime)
    {
        MakeCurrent();
        Time.BeginFrame(unscaledDeltaTime);
        Dispatcher.Drain();
        Input.BeginFrame();
        // By index: a system may add another while it runs (a click handler that first uses one).
        for (var i = 0; i < _systems.Count; i++) Guard(_systems[i], static x => x.BeginFrame());
        Lifecycle.RunPendingStarts();

        RunPhysicsSteps();

        Lifecycle.Frame.ForEach(new FrameInvoker());
        Scenes.TickOperations();
        Scheduler.Tick();
        Routines.TickFrame();
        Lifecycle.LateFrame.ForEach(new LateFrameInvoker());
        for (var i = 0; i < _systems.Count; i++) Guard(_systems[i], static x => x.LateFrame());
    }

    private void RunPhysicsSteps()
    {
        var fixedStep = Time.FixedStep;
        Time.Accumulator += Time.FrameDeltaTime;
        var steps = 0;
        while (Time.Accumulator >= fixedStep - 1e-6f)
        {
            if (steps == Time.MaxStepsPerFrame)
            {
                Time.Accumulator = 0; // drop the debt instead of spiralling
                break;
            }
            Time.Accumulator -= fixedStep;
            steps++;
            Time.InPhysicsStep = true;
            try
            {
                Lifecycle.PhysicsStep.ForEach(new PhysicsStepInvoker());
                for (var i = 0; i < _systems.Count; i++) Guard(_systems[i], x => x.Simulate(fixedStep));
                Time.PhysicsStepCount++;
                Routines.TickPhysicsStep();
            }
            finally { Time.InPhysicsStep = false; }
            Lifecycle.RunPendingStarts();
        }
        if (Time.Accumulator < 0) Time.Accumulator = 0;
    }

    /// <summary>Runs steps 9 and 10 of a frame: end-of-frame routines, deferred destroys, scene changes.</summary>
    public void EndFrame()
    {
        MakeCurrent();
        Routines.TickEndOfFrame();
        Lifecycle.ProcessDestroys();
        Scenes.ApplyPending();
    }

    internal void NotifySceneUnloading(Scene scene)
    {
        for (var i = 0; i < _systems.Count; i++) Guard(_systems[i], x => x.SceneUnloading(scene));
    }

    /// <summary>A whole frame without drawing: <see cref="Update"/> then <see cref="EndFrame"/>.</summary>
    public void Frame(float unscaledDeltaTime)
    {
        Update(unscaledDeltaTime);
        EndFrame();
    }

    /// <summary>
    /// Application quit: every live component's quit callback, in scene then hierarchy order,
    /// once. Hosts call it on window close, Ctrl+C and SIGTERM before the process ends.
    /// </summary>
    public void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        MakeCurrent();
        Lifecycle.Quit(Scenes.AllRoots().ToArray());
    }

    public bool IsQuitting => _quitting;

    // ---- destruction passthrough ------------------------------------------------------------------

    internal void QueueDestroy(EngineObject obj) => Lifecycle.QueueDestroy(obj);
    internal void DestroyImmediately(EngineObject obj) => Lifecycle.DestroyImmediately(obj);

    /// <summary>Builds objects without callbacks until disposed; then they are created and enabled in one go.</summary>
    public IDisposable HoldCallbacks() => Lifecycle.Suspend();

    // ---- log capture ---------------------------------------------------------------------------------

    internal void CaptureLog(in LogEntry entry)
    {
        _logRing[_logCount % _logRing.Length] = entry;
        _logCount++;
    }

    /// <summary>The last log lines written while this runtime was current (at most 4096).</summary>
    public IReadOnlyList<LogEntry> LogLines
    {
        get
        {
            var n = Math.Min(_logCount, _logRing.Length);
            var list = new List<LogEntry>(n);
            for (var i = _logCount - n; i < _logCount; i++) list.Add(_logRing[i % _logRing.Length]);
            return list;
        }
    }

    public void ClearLog() => _logCount = 0;

    private static void Guard(EngineSystem s, Action<EngineSystem> call)
    {
        try { call(s); }
        catch (Exception ex) { Log.Exception(ex, s.GetType().Name); }
    }

    public void Dispose()
    {
        foreach (var s in _systems) Guard(s, static x => x.Dispose());
        _systems.Clear();
        _disposed = true;
        // A runtime made and dropped inside another one's lifetime (a scratch runtime in a tool or
        // test) hands the thread back to the one that was current before it.
        if (ReferenceEquals(t_current, this)) t_current = _previous is { _disposed: false } ? _previous : null;
    }
}
