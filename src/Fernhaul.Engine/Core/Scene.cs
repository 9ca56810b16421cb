using System.Diagnostics;
using System.Globalization;
using System.Runtime;

namespace Fernhaul.Engine;

/// <summary>A loaded scene: its root objects in creation order.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> RootsRaw = new();

    internal Scene(string name, int buildIndex, string? path)
    {
        Name = name;
        BuildIndex = buildIndex;
        Path = path ?? name;
    }

    public string Name { get; }

    /// <summary>Index in the build list, or -1 (bundle scenes, the keep-across-loads scene).</summary>
    public int BuildIndex { get; }

    public string Path { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<GameObject> GetRootObjects() => RootsRaw;

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>Where a scene's content comes from: a builder in code, a scene file, a bundle entry.</summary>
public abstract class SceneSource(string name, string? path = null)
{
    public string Name { get; } = name;

    public string Path { get; } = path ?? name;

    /// <summary>
    /// Work done off the main thread before the scene is built (reading and parsing a file).
    /// Reports progress from 0 to 1. Must not touch engine objects.
    /// </summary>
    public virtual Task PrepareAsync(IProgress<float>? progress, CancellationToken cancel) => Task.CompletedTask;

    /// <summary>On the main thread when an asynchronous load of this source starts, before <see cref="PrepareAsync"/>.</summary>
    public virtual void BeginLoad() { }

    /// <summary>Creates the scene's objects. Runs on the main thread with callbacks held back.</summary>
    public abstract void Build(Scene scene);
}

/// <summary>A scene built by a C# delegate.</summary>
public sealed class DelegateSceneSource(string name, Action<Scene> build, string? path = null) : SceneSource(name, path)
{
    public override void Build(Scene scene) => build(scene);
}

/// <summary>The progress of an asynchronous scene load.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    private float _prepareProgress;

    internal SceneLoadOperation(SceneSource source, int buildIndex)
    {
        Source = source;
        BuildIndex = buildIndex;
    }

    internal SceneSource Source { get; }
    internal int BuildIndex { get; }
    internal Task? Preparation;
    internal bool SwitchQueued;

    /// <summary>When false the new scene is held back after preparing (progress stays at 0.9).</summary>
    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    /// <summary>True when the load failed; the current scene stays.</summary>
    public bool Failed { get; internal set; }

    /// <summary>0 to 0.9 while preparing, 0.9 when ready, 1 when the scene is loaded.</summary>
    public float Progress => IsDone ? 1f : 0.9f * Volatile.Read(ref _prepareProgress);

    internal void Report(float p) => Volatile.Write(ref _prepareProgress, Math.Clamp(p, 0f, 1f));

    public Scene? Scene { get; internal set; }
}

/// <summary>
/// The milliseconds a scene switch spent unloading the old scenes, building the new one, in its
/// objects' creation callbacks, in the scene-loaded handlers and in the compacting collection after
/// it (which a warm-up behind a loading screen moves to the next frame).
/// </summary>
public readonly record struct SceneSwitchTimes(string Scene, double Unloading, double Building, double Callbacks, double Handlers, double Collection)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"scene {Scene}: unloading {Unloading:F0} ms, building {Building:F0} ms, creation callbacks {Callbacks:F0} ms, loaded handlers {Handlers:F0} ms, collection {Collection:F0} ms");
}

/// <summary>
/// The scenes of one runtime: the build list, the loaded scene(s), and the keep-across-loads
/// scene. Loading replaces every loaded scene except the keep-across-loads one and takes effect
/// at the end of the current frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly List<SceneSource> _buildList = new();
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _operations = new();
    private Scene? _building;
    private (SceneSource Source, int Index)? _pending;

    internal SceneManager(Runtime runtime)
    {
        _runtime = runtime;
        Persistent = new Scene("KeepAcrossLoads", -1, null);
        Active = new Scene("Untitled", -1, null);
        _loaded.Add(Active);
    }

    public Scene Active { get; private set; }

    /// <summary>The pseudo-scene of objects kept across loads.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<Scene> Loaded => _loaded;

    public int SceneCountInBuild => _buildList.Count;

    public IReadOnlyList<SceneSource> BuildList => _buildList;

    /// <summary>Raised after a scene was built and its objects created and enabled.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Whether a scene change ends with a compacting garbage collection (windowed play; tests leave it off).</summary>
    public bool CompactAfterLoad { get; set; }

    /// <summary>Where the last scene switch's time went (for benchmarks and diagnostics).</summary>
    public SceneSwitchTimes LastSwitch { get; private set; }

    /// <summary>Raised before a scene's objects are torn down.</summary>
    public event Action<Scene>? SceneUnloading;

    public void SetBuildList(IEnumerable<SceneSource> scenes)
    {
        _buildList.Clear();
        _buildList.AddRange(scenes);
    }

    public void AddToBuild(SceneSource scene) => _buildList.Add(scene);

    public int IndexOf(string name) => _buildList.FindIndex(s => s.Name == name || s.Path == name);

    // ---- loading --------------------------------------------------------------------------------

    /// <summary>Loads a build-list scene at the end of this frame.</summary>
    public void Load(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)_buildList.Count)
        {
            Log.Error($"Scene with build index {buildIndex} is not in the build ({_buildList.Count} scenes)");
            return;
        }
        _pending = (_buildList[buildIndex], buildIndex);
    }

    /// <summary>Loads a build-list scene by name at the end of this frame.</summary>
    public void Load(string name)
    {
        var i = IndexOf(name);
        if (i < 0) { Log.Error($"Scene '{name}' is not in the build"); return; }
        Load(i);
    }

    /// <summary>Loads a scene from any source (a bundle scene) at the end of this frame.</summary>
    public void Load(SceneSource source) => _pending = (source, -1);

    /// <summary>Replaces the loaded scenes at once; for hosts and tests.</summary>
    public Scene LoadNow(SceneSource source, int buildIndex = -1)
    {
        _pending = null;
        return Switch(source, buildIndex);
    }

    public Scene LoadNow(int buildIndex) => LoadNow(_buildList[buildIndex], buildIndex);

    public SceneLoadOperation? LoadAsync(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)_buildList.Count)
        {
            Log.Error($"Scene with build index {buildIndex} is not in the build ({_buildList.Count} scenes)");
            return null;
        }
        return LoadAsync(_buildList[buildIndex], buildIndex);
    }

    public SceneLoadOperation? LoadAsync(string name)
    {
        var i = IndexOf(name);
        if (i < 0) { Log.Error($"Scene '{name}' is not in the build"); return null; }
        return LoadAsync(i);
    }

    /// <summary>
    /// Prepares the scene in the background while the current scene runs; then, when
    /// <see cref="SceneLoadOperation.AllowActivation"/> is set, switches at the end of a frame.
    /// </summary>
    public SceneLoadOperation LoadAsync(SceneSource source, int buildIndex = -1)
    {
        var op = new SceneLoadOperation(source, buildIndex);
        var progress = new Progress(op);
        try { source.BeginLoad(); }
        catch (Exception ex) { Log.Exception(ex, $"starting to load scene '{source.Name}'"); }
        op.Preparation = Task.Run(() => source.PrepareAsync(progress, CancellationToken.None));
        _operations.Add(op);
        return op;
    }

    private sealed class Progress(SceneLoadOperation op) : IProgress<float>
    {
        public void Report(float value) => op.Report(value);
    }

    /// <summary>
    /// Blocks until the background preparation of every asynchronous load under way has finished,
    /// or <paramref name="timeout"/> passed; true when none is left preparing. For hosts that step
    /// frames faster than real time and need a load to take the same frames on every run.
    /// </summary>
    public bool WaitForPreparations(TimeSpan timeout)
    {
        var preparing = _operations.Select(o => o.Preparation).OfType<Task>().Where(t => !t.IsCompleted).ToArray();
        if (preparing.Length == 0) return true;
        try { return Task.WaitAll(preparing, timeout); }
        catch (AggregateException) { return true; }   // finished, with a failure the next frame reports
    }

    /// <summary>Advances asynchronous loads; called once a frame before routines resume.</summary>
    internal void TickOperations()
    {
        if (_compactNextFrame)
        {
            _compactNextFrame = false;
            var started = Stopwatch.GetTimestamp();
            Compact();
            LastSwitch = LastSwitch with { Collection = Stopwatch.GetElapsedTime(started).TotalMilliseconds };
        }
        if (_operations.Count == 0) return;
        foreach (var op in _operations.ToArray())
        {
            if (op.SwitchQueued || op.Preparation is not { IsCompleted: true } prep) continue;
            if (prep.IsFaulted || prep.IsCanceled)
            {
                Log.Error($"Loading scene '{op.Source.Name}' failed: {prep.Exception?.GetBaseException().Message ?? "canceled"}");
                op.Failed = true;
                op.IsDone = true;
                _operations.Remove(op);
                continue;
            }
            op.Report(1f);
            if (op.AllowActivation) op.SwitchQueued = true;
        }
    }

    /// <summary>Applies a pending scene change; called at the very end of a frame.</summary>
    internal void ApplyPending()
    {
        foreach (var op in _operations.ToArray())
        {
            if (!op.SwitchQueued) continue;
            _operations.Remove(op);
            op.Scene = Switch(op.Source, op.BuildIndex);
            op.IsDone = true;
            op.Failed = op.Scene is null;
            _pending = null;
            return;
        }
        if (_pending is { } p)
        {
            _pending = null;
            Switch(p.Source, p.Index);
        }
    }

    private Scene Switch(SceneSource source, int buildIndex)
    {
        var started = Stopwatch.GetTimestamp();
        foreach (var old in _loaded.ToArray()) Unload(old);
        _loaded.Clear();
        var unloaded = Stopwatch.GetTimestamp();

        var scene = new Scene(source.Name, buildIndex, source.Path);
        _loaded.Add(scene);
        Active = scene;
        using (_runtime.Lifecycle.Suspend())
        {
            _building = scene;
            try { source.Build(scene); }
            catch (Exception ex) { Log.Exception(ex, $"building scene '{source.Name}'"); }
            finally { _building = null; }
            _runtime.Lifecycle.ForgetPending();
        }
        var built = Stopwatch.GetTimestamp();
        foreach (var root in scene.RootsRaw.ToArray()) _runtime.Lifecycle.SyncSubtree(root);
        var created = Stopwatch.GetTimestamp();
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception ex) { Log.Exception(ex, "scene loaded handler"); }
        var handled = Stopwatch.GetTimestamp();
        if (CompactAfterLoad)
        {
            // While the new scene is warmed up behind a loading screen, the collection takes a
            // loading frame of its own (the next one) instead of lengthening this one.
            if (_runtime.GetSystem<ScenePrewarm>() is { Pending: true }) _compactNextFrame = true;
            else Compact();
        }
        static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
        LastSwitch = new SceneSwitchTimes(source.Name, Ms(started, unloaded), Ms(unloaded, built), Ms(built, created), Ms(created, handled),
            _compactNextFrame ? 0 : Stopwatch.GetElapsedTime(handled).TotalMilliseconds);
        return scene;
    }

    private bool _compactNextFrame;

    // The old scene and the file's parse are garbage now: one compacting collection during the
    // load, where a pause goes unnoticed, returns their memory instead of leaving it to a full
    // collection in the middle of play; aggressive, it also hands the freed room back to the
    // system instead of keeping it committed (about 20 MB of working set).
    private static void Compact()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private void Unload(Scene scene)
    {
        _runtime.NotifySceneUnloading(scene);
        try { SceneUnloading?.Invoke(scene); }
        catch (Exception ex) { Log.Exception(ex, "scene unloading handler"); }
        var roots = scene.RootsRaw.ToArray();
        scene.RootsRaw.Clear();
        _runtime.Lifecycle.TeardownTree(roots);
        scene.IsLoaded = false;
    }

    /// <summary>Moves a root object into the keep-across-loads scene.</summary>
    public void KeepAcrossLoads(GameObject go)
    {
        if (go.Transform.ParentRaw is not null)
        {
            Log.Warning($"KeepAcrossLoads only works for root objects; {go.Name} has a parent");
            return;
        }
        go._scene?.RootsRaw.Remove(go);
        Persistent.RootsRaw.Add(go);
        SetSceneRecursive(go, Persistent);
    }

    // ---- membership -----------------------------------------------------------------------------

    internal void AdoptNewRoot(GameObject go)
    {
        var scene = _building ?? Active;
        go._scene = scene;
        scene.RootsRaw.Add(go);
    }

    internal void MoveToScene(GameObject go, Scene scene)
    {
        if (ReferenceEquals(go._scene, scene)) return;
        SetSceneRecursive(go, scene);
    }

    private static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go._scene = scene;
        foreach (var c in go.Transform.ChildrenRaw) SetSceneRecursive(c.GameObject, scene);
    }

    /// <summary>Every loaded scene, the keep-across-loads one last.</summary>
    public IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _loaded) yield return s;
        yield return Persistent;
    }

    internal IEnumerable<GameObject> AllRoots()
    {
        foreach (var s in AllScenes())
            foreach (var r in s.RootsRaw.ToArray())
                yield return r;
    }

    // ---- look-ups -------------------------------------------------------------------------------

    internal GameObject? FindObject(string name)
    {
        foreach (var root in AllRoots())
        {
            var found = FindActive(root, go => go.Name == name);
            if (found is not null) return found;
        }
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var root in AllRoots())
        {
            var found = FindActive(root, go => go.Tag == tag);
            if (found is not null) return found;
        }
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var root in AllRoots()) CollectActive(root, go => go.Tag == tag, list);
        return [.. list];
    }

    private static GameObject? FindActive(GameObject go, Func<GameObject, bool> match)
    {
        if (!go.ActiveSelf || go.IsPendingDestroy || go.IsGone) return null;
        if (match(go)) return go;
        foreach (var c in go.Transform.ChildrenRaw)
        {
            var f = FindActive(c.GameObject, match);
            if (f is not null) return f;
        }
        return null;
    }

    private static void CollectActive(GameObject go, Func<GameObject, bool> match, List<GameObject> into)
    {
        if (!go.ActiveSelf || go.IsPendingDestroy || go.IsGone) return;
        if (match(go)) into.Add(go);
        foreach (var c in go.Transform.ChildrenRaw) CollectActive(c.GameObject, match, into);
    }

    internal T? FindFirst<T>() where T : class
    {
        foreach (var root in AllRoots())
        {
            var f = FindFirstIn<T>(root);
            if (f is not null) return f;
        }
        return null;
    }

    private static T? FindFirstIn<T>(GameObject go) where T : class
    {
        if (!go.ActiveSelf || go.IsPendingDestroy || go.IsGone) return null;
        foreach (var c in go.Components)
            if (c is T t && !c._pendingDestroy && !c.IsGone) return t;
        foreach (var child in go.Transform.ChildrenRaw)
        {
            var f = FindFirstIn<T>(child.GameObject);
            if (f is not null) return f;
        }
        return null;
    }

    internal T[] FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var root in AllRoots()) CollectAll(root, list);
        return [.. list];
    }

    private static void CollectAll<T>(GameObject go, List<T> into) where T : class
    {
        if (!go.ActiveSelf || go.IsPendingDestroy || go.IsGone) return;
        foreach (var c in go.Components)
            if (c is T t && !c._pendingDestroy && !c.IsGone) into.Add(t);
        foreach (var child in go.Transform.ChildrenRaw) CollectAll(child.GameObject, into);
    }
}

/// <summary>The current runtime's scenes, for game code.</summary>
public static class Scenes
{
    private static SceneManager M => Runtime.Current.Scenes;

    public static Scene Active => M.Active;
    public static int CountInBuild => M.SceneCountInBuild;
    public static void Load(int buildIndex) => M.Load(buildIndex);
    public static void Load(string name) => M.Load(name);
    public static SceneLoadOperation? LoadAsync(int buildIndex) => M.LoadAsync(buildIndex);
    public static SceneLoadOperation? LoadAsync(string name) => M.LoadAsync(name);
    public static void KeepAcrossLoads(GameObject go) => M.KeepAcrossLoads(go);
}
