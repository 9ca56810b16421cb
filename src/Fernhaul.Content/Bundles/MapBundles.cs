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

    /// <summary>The name a downloadable map's resources are made under in the background.</summary>
    public static string ResourcesName(ShapedMap map) => map.World.SceneName;

    /// <summary>
    /// Registers the resources the bundle scenes draw with (once per registry). Those being made in
    /// the background (see <see cref="Install"/>) are waited for and taken in.
    /// </summary>
    public static void RegisterResources(AssetRegistry registry)
    {
        foreach (var map in ShapedMaps.All) BackgroundResources.Take(registry, ResourcesName(map));
        if (registry.Load<TerrainData>(BogRidge.World.TerrainName) is not null) return;
        using (registry.Runtime.HoldCallbacks())
        {
            foreach (var map in ShapedMaps.All) map.Register(registry);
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
        if (runtime.GetOrAddSystem<AssetRegistry>().Load<TerrainData>(BogRidge.World.TerrainName) is null)
            foreach (var map in ShapedMaps.All) BackgroundResources.Add(runtime, ResourcesName(map), map.Register);
        DLCManager.SetupOf(runtime).EditorBundleRoot = contentFolder;
        BundleSceneLoader.Use(runtime, ReadScene, BundleScenePolicy.Maps);
    }

    /// <summary>
    /// A downloaded map scene: the game's and the content's types, within what a map may hold; built
    /// once its map's resources (or, for a scene no map has, every map's) are there.
    /// </summary>
    private static SceneSource ReadScene(string name, string path, string text) => BackgroundResources.WaitingFor(
        new SceneFileSource(name, path, Encoding.UTF8.GetBytes(text), GameContent.Types) { Policy = BundleScenePolicy.Maps },
        ShapedMaps.All.FirstOrDefault(m => ScenePath(m.World.Map) == path) is { } map ? [ResourcesName(map)] : [.. ShapedMaps.All.Select(ResourcesName)]);
}
