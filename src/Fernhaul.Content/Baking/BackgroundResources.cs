using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// Resources a game needs only once a map is loaded (a map's shaped terrain, its forest, its road
/// meshes: a second or more of work in all, which the menu does not need), made on the thread pool
/// (once the game has drawn its first frames, see <see cref="MakeSoon"/>, or when a load asks for
/// them), in a registry of a runtime of the worker's own that starts with what the game's registry holds. A scene that needs them waits for them off the main
/// thread while it prepares (<see cref="WaitingFor"/>) and takes them in when it is built; asked
/// for before the work started, they are made on the spot on the asking thread. Making them
/// creates no scene objects; should they ever do so, they are not taken and are made again on the
/// main thread instead.
/// </summary>
public static class BackgroundResources
{
    /// <summary>Frames the game runs before the work starts, so that it does not slow the start.</summary>
    public const int StartAfterFrames = 3;

    private sealed class Unit(string name, Action<AssetRegistry> register)
    {
        public readonly string Name = name;
        public readonly Action<AssetRegistry> Register = register;
        // The work's result; set once it was handed to a scheduler.
        public TaskCompletionSource<(string Name, EngineObject[] Objects)[]?>? Result;
        public Task<(string Name, EngineObject[] Objects)[]?>? Made => Result?.Task;
        public (string Name, EngineObject[] Objects)[] Start = [];
        private int _claimed;
        public bool Taken;
        // A load waits for it (set on the main thread, cleared by the load's preparation when its file is refused).
        public volatile bool Wanted;

        // Runs the work unless another scheduler's turn came first: a load waiting for a unit still
        // queued behind the others runs it at once, at full speed.
        public void RunOnce()
        {
            if (Result is not { } result || Interlocked.Exchange(ref _claimed, 1) != 0) return;
            try { result.SetResult(Make(Register, Start)); }
            catch (Exception ex) { result.SetException(ex); }
        }
    }

    private sealed class Work : EngineSystem
    {
        public readonly List<Unit> Units = new();
        private int _frames;

        // Work nobody waits for yet keeps to a few threads: the thread pool stays free for what the
        // game does meanwhile (a scene's preparation, a download). The making's own parallel loops
        // run on the scheduler it runs on.
        private readonly TaskScheduler _aside = new ConcurrentExclusiveSchedulerPair(TaskScheduler.Default, Math.Max(2, Environment.ProcessorCount / 2)).ConcurrentScheduler;

        private bool _started;

        /// <summary>Whether the work starts after the first frames, or only when a load asks for it.</summary>
        public bool Soon;

        // Not while a load waits for a unit it asked for: that one has the cores first.
        public override void BeginFrame()
        {
            if (!Soon || _started || ++_frames < StartAfterFrames || Units.Any(u => u.Wanted && u.Made is { IsCompleted: false })) return;
            _started = true;
            foreach (var unit in Units) Start(this, unit, _aside);
        }
    }

    /// <summary>
    /// Makes the resources handed over so far once the game has drawn its first frames (a window's
    /// menu, where a player spends a few seconds before a map is loaded). Without it each is made
    /// only when a load asks for it, off the main thread while the load prepares (a game without a
    /// window, a test, loads at once and mostly needs none of them).
    /// </summary>
    public static void MakeSoon(Runtime runtime) => (runtime.GetSystem<Work>() ?? runtime.AddSystem(new Work())).Soon = true;

    /// <summary>Whether resources handed to the background are still being made (for benchmarks).</summary>
    public static bool IsMaking(Runtime runtime) =>
        runtime.GetSystem<Work>()?.Units.Any(u => u.Made is { IsCompleted: false }) ?? false;

    /// <summary>Has <paramref name="register"/> made in the background for <paramref name="runtime"/> under <paramref name="name"/>.</summary>
    public static void Add(Runtime runtime, string name, Action<AssetRegistry> register)
    {
        var work = runtime.GetSystem<Work>() ?? runtime.AddSystem(new Work());
        if (work.Units.All(u => u.Name != name)) work.Units.Add(new Unit(name, register));
    }

    /// <summary>
    /// Registers the resources of <paramref name="name"/> in <paramref name="registry"/> if they are
    /// still to come: waits for the background work and takes what it made, or makes them here if
    /// the work has not started. False when there is nothing of that name to take (taken before, or
    /// never handed to the background).
    /// </summary>
    public static bool Take(AssetRegistry registry, string name)
    {
        if (registry.Runtime.GetSystem<Work>()?.Units.FirstOrDefault(u => u.Name == name) is not { Taken: false } unit) return false;
        unit.Taken = true;
        // Work still queued runs here rather than be waited for.
        if (unit.Result is not null) unit.RunOnce();
        if (unit.Made?.GetAwaiter().GetResult() is { } made)
        {
            registry.AddEntries(made);
            return true;
        }
        if (unit.Made is not null) Log.Debug($"the resources of {name} made in the background were not usable; they are made now");
        using (registry.Runtime.HoldCallbacks()) unit.Register(registry);
        return true;
    }

    /// <summary>Takes every resource still to come (a look-up by name that found nothing).</summary>
    public static bool TakeAll(AssetRegistry registry)
    {
        var any = false;
        foreach (var unit in registry.Runtime.GetSystem<Work>()?.Units.ToArray() ?? []) any |= Take(registry, unit.Name);
        return any;
    }

    /// <summary>
    /// <paramref name="scene"/>, preparing only once the resources of <paramref name="name"/> are
    /// made (starting the work if it has not started) and taking them in before it is built.
    /// </summary>
    public static SceneSource WaitingFor(SceneSource scene, string name) => new Waiting(scene, [name]);

    /// <summary>As <see cref="WaitingFor(SceneSource, string)"/>, for the resources of several names.</summary>
    public static SceneSource WaitingFor(SceneSource scene, IReadOnlyList<string> names) => new Waiting(scene, names);

    private static Task? Start(Work work, Unit unit, TaskScheduler scheduler)
    {
        if (Reserve(work, unit) is not { } made) return null;
        Task.Factory.StartNew(unit.RunOnce, CancellationToken.None, TaskCreationOptions.DenyChildAttach, scheduler);
        return made;
    }

    // On the main thread: what the work starts from, and where its result goes; the work itself runs later.
    private static Task? Reserve(Work work, Unit unit)
    {
        if (unit.Taken) return null;
        if (unit.Result is null)
        {
            unit.Start = work.Runtime.GetOrAddSystem<AssetRegistry>().Entries();
            unit.Result = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        return unit.Made;
    }

    private static (string Name, EngineObject[] Objects)[]? Make(Action<AssetRegistry> register, (string Name, EngineObject[] Objects)[] start)
    {
        using var worker = new Runtime();
        var own = worker.GetOrAddSystem<AssetRegistry>();
        own.AddEntries(start);
        using (worker.HoldCallbacks()) register(own);
        if (worker.Scenes.AllScenes().Any(s => s.GetRootObjects().Count > 0)) return null;
        var known = start.Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
        return [.. own.Entries().Where(e => !known.Contains(e.Name))];
    }

    private sealed class Waiting(SceneSource scene, IReadOnlyList<string> names) : SceneSource(scene.Name, scene.Path)
    {
        private Unit[] _wanted = [];

        // On the main thread, where the load starts: the units it needs are reserved for it.
        public override void BeginLoad()
        {
            scene.BeginLoad();
            var work = Runtime.CurrentOrNull?.GetSystem<Work>();
            Unit[] wanted = work is null ? [] : [.. work.Units.Where(u => names.Contains(u.Name) && Reserve(work, u) is not null)];
            foreach (var unit in wanted) unit.Wanted = true;
            Volatile.Write(ref _wanted, wanted);
        }

        // The file first: one that is refused fails the load without making anything. Then the
        // units not made yet are made here, at full speed, and those under way are waited for.
        public override async Task PrepareAsync(IProgress<float>? progress, CancellationToken cancel)
        {
            var wanted = Volatile.Read(ref _wanted);
            try { await scene.PrepareAsync(progress, cancel).ConfigureAwait(false); }
            catch
            {
                foreach (var unit in wanted) unit.Wanted = false;
                throw;
            }
            foreach (var unit in wanted) unit.RunOnce();
            await Task.WhenAll(wanted.Select(u => u.Made).OfType<Task>()).WaitAsync(cancel).ConfigureAwait(false);
        }

        public override void Build(Scene built)
        {
            foreach (var name in names) Take(AssetRegistry.Current, name);
            scene.Build(built);
        }
    }
}
