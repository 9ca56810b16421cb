using System.Security.Cryptography;
using System.Text;
using DLCSystem;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Menu;
using Fernhaul.Missions;

namespace Fernhaul.Content;

/// <summary>
/// The downloadable maps: one content bundle per map 2 to 6 ("map2bundle" … "map6bundle"), each
/// holding that map's mission scene. The bake writes them into "AssetBundles_Editor" under the
/// content folder, where the bundle manager's debug address finds them, and writes the
/// "dlcConfig" resource that lists them with the SHA-256 of each file.
/// </summary>
public static class MapBundles
{
    /// <summary>The folder of the scene files inside a bundle.</summary>
    public const string SceneFolder = "scenes";

    /// <summary>The maps that come as bundles, in map order.</summary>
    public static IEnumerable<MapType> Maps => ShapedMaps.All.Select(m => m.World.Map).Order();

    public static IEnumerable<string> Names => Maps.Select(MissionScenes.BundleName);

    /// <summary>The folder the bake puts the bundles in.</summary>
    public static string Folder(string contentFolder) => Path.Combine(contentFolder, DLCManager.EditorBundleFolder);

    /// <summary>A baked bundle's file (the bundle's name, no extension).</summary>
    public static string FileOf(string contentFolder, MapType map) => Path.Combine(Folder(contentFolder), MissionScenes.BundleName(map));

    /// <summary>The bundle scene path of a map's scene.</summary>
    public static string ScenePath(MapType map) => $"{SceneFolder}/{map}.json";

    /// <summary>
    /// The bundle configuration: every map bundle, in map order, with the SHA-256 of its file where
    /// <paramref name="sha256"/> holds one (lower-case hexadecimal, by bundle name).
    /// </summary>
    public static DLCConfig Config(IReadOnlyDictionary<string, string>? sha256 = null) => new()
    {
        Name = DLCConfig.ResourceName,
        dlcList = [.. Names.Select(n => new DLCData { name = n, sha256 = sha256?.GetValueOrDefault(n) ?? "" })],
    };

    /// <summary>Whether every bundle file is in the content folder.</summary>
    public static bool ArePresent(string contentFolder) => Maps.All(m => File.Exists(FileOf(contentFolder, m)));

    /// <summary>
    /// Registers the resources the bundle scenes draw with (once per registry). When they are being
    /// made in the background (see <see cref="Install"/>) this waits for them and takes them in.
    /// </summary>
    public static void RegisterResources(AssetRegistry registry)
    {
        if (registry.Runtime.GetSystem<Making>()?.Take() is { } made)
        {
            registry.AddEntries(made);
            return;
        }
        if (registry.Load<TerrainData>(BogRidge.World.TerrainName) is not null) return;
        using (registry.Runtime.HoldCallbacks())
        {
            foreach (var map in ShapedMaps.All) map.Register(registry);
        }
    }

    /// <summary>
    /// Makes the maps' resources (shaped terrains, forests, road meshes: a second or more of work
    /// the menu does not need) on the thread pool, once the menu has drawn its first frames, in a
    /// registry of a runtime of the worker's own that starts with what the game's registry holds.
    /// A bundle scene's load starts the work at once if it has not started yet, waits for it off
    /// the main thread and takes the resources in when it builds. Making them creates no scene
    /// objects; should a map's resources ever do so, they are not taken and are made on the main
    /// thread instead.
    /// </summary>
    private sealed class Making : EngineSystem
    {
        /// <summary>Frames the game runs before the work starts, so that it does not slow the start.</summary>
        private const int StartAfterFrames = 3;

        private Task<(string Name, EngineObject[] Objects)[]?>? _made;
        private int _frames;
        private bool _taken;

        public override void BeginFrame()
        {
            if (_made is null && ++_frames >= StartAfterFrames) Start();
        }

        /// <summary>The work, started now if it was not yet; null once its resources were taken.</summary>
        public Task? Start()
        {
            if (_taken) return null;
            if (_made is not null) return _made;
            var registry = Runtime.GetOrAddSystem<AssetRegistry>();
            if (registry.Load<TerrainData>(BogRidge.World.TerrainName) is not null) { _taken = true; return null; }
            var start = registry.Entries();
            return _made = Task.Run(() => Make(start));
        }

        /// <summary>The resources made, waiting for them; null when none are to be taken (taken before, never started, not usable).</summary>
        public (string Name, EngineObject[] Objects)[]? Take()
        {
            if (_taken || _made is null) return null;
            _taken = true;
            var made = _made.GetAwaiter().GetResult();
            if (made is null) Log.Debug("the maps' resources made in the background were not usable; they are made now");
            return made;
        }

        private static (string Name, EngineObject[] Objects)[]? Make((string Name, EngineObject[] Objects)[] start)
        {
            using var worker = new Runtime();
            var own = worker.GetOrAddSystem<AssetRegistry>();
            own.AddEntries(start);
            using (worker.HoldCallbacks())
            {
                foreach (var map in ShapedMaps.All) map.Register(own);
            }
            if (worker.Scenes.AllScenes().Any(s => s.GetRootObjects().Count > 0)) return null;
            var known = start.Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
            return [.. own.Entries().Where(e => !known.Contains(e.Name))];
        }
    }

    /// <summary>
    /// Part of the bake: builds each map's scene and hands <paramref name="write"/> the bundle files
    /// and the "dlcConfig" data asset, as paths relative to the content folder.
    /// </summary>
    public static void Bake(AssetRegistry registry, SceneWriteOptions options, Action<string, byte[]> write)
    {
        RegisterResources(registry);
        var hashes = new Dictionary<string, string>();
        foreach (var map in ShapedMaps.All.OrderBy(m => m.World.Map))
        {
            var roots = map.Build();
            var scene = SceneFile.WriteScene(map.World.SceneName, roots, options);
            foreach (var r in roots) EngineObject.DestroyNow(r);
            var name = MissionScenes.BundleName(map.World.Map);
            var bundle = new BundleWriter(name).AddScene(ScenePath(map.World.Map), scene).ToBytes();
            hashes[name] = Convert.ToHexStringLower(SHA256.HashData(bundle));
            write(Path.Combine(DLCManager.EditorBundleFolder, name), bundle);
        }
        // The configuration carries the hashes, so the game takes only these very files as the bundles.
        write(Path.Combine(ContentBaker.ResourcesFolder, DLCConfig.ResourceName + ".json"), SceneFile.WriteAsset(Config(hashes), DLCConfig.ResourceName, options));
    }

    /// <summary>
    /// Readies a runtime for the bundles of <paramref name="contentFolder"/>: their resources, the
    /// debug download folder, and a scene reader that resolves the game's and the content's types.
    /// </summary>
    public static void Install(Runtime runtime, string contentFolder)
    {
        if (runtime.GetSystem<Making>() is null) runtime.AddSystem(new Making());
        DLCManager.SetupOf(runtime).EditorBundleRoot = contentFolder;
        BundleSceneLoader.Use(runtime, ReadScene, BundleScenePolicy.Maps);
    }

    /// <summary>A downloaded map scene: the game's and the content's types, within what a map may hold.</summary>
    private static SceneSource ReadScene(string name, string path, string text) =>
        new MapSceneSource(new SceneFileSource(name, path, Encoding.UTF8.GetBytes(text), GameContent.Types) { Policy = BundleScenePolicy.Maps });

    /// <summary>
    /// A map's scene from its bundle: preparing also waits for the maps' resources made in the
    /// background (off the main thread), and building takes them in before the scene's objects refer to them.
    /// </summary>
    private sealed class MapSceneSource(SceneFileSource file) : SceneSource(file.Name, file.Path)
    {
        private readonly Task? _making = Runtime.CurrentOrNull?.GetSystem<Making>()?.Start();

        public override async Task PrepareAsync(IProgress<float>? progress, CancellationToken cancel)
        {
            if (_making is not null) await _making.WaitAsync(cancel).ConfigureAwait(false);
            await file.PrepareAsync(progress, cancel).ConfigureAwait(false);
        }

        public override void Build(Scene scene)
        {
            RegisterResources(AssetRegistry.Current);
            file.Build(scene);
        }
    }
}
