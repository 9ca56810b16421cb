using System.Reflection;
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// Puts the baked content into a runtime: the types files may name, the generated resources,
/// the data assets and templates, the interface's event system, and the build list (index 0 "Menu", index 1 Map 1).
/// </summary>
public static class GameContent
{
    /// <summary>Environment variable that points the game at another content folder.</summary>
    public const string ContentDirVariable = "FERNHAUL_CONTENT_DIR";

    /// <summary>Assemblies besides the game's own whose types baked files may name (the kits).</summary>
    public static IEnumerable<Assembly> ExtraAssemblies => [typeof(Fernhaul.Kits.Ads.AdMediation).Assembly];

    private static readonly Lazy<TypeRegistry> LazyTypes = new(() =>
    {
        var types = new TypeRegistry();
        types.RegisterAssembly(typeof(Vehicle).Assembly);
        types.RegisterAssembly(typeof(GameContent).Assembly);
        foreach (var a in ExtraAssemblies) types.RegisterAssembly(a);
        return types;
    });

    /// <summary>The component and asset types baked files may name: engine, kits, game and content.</summary>
    public static TypeRegistry Types => LazyTypes.Value;

    /// <summary>The content folder: the variable's value, else "content" beside the executable.</summary>
    public static string DefaultFolder =>
        Environment.GetEnvironmentVariable(ContentDirVariable) is { Length: > 0 } dir
            ? Path.GetFullPath(dir)
            : Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Installs the content of <paramref name="folder"/> into <paramref name="runtime"/>.</summary>
    public static void Install(Runtime runtime, string folder)
    {
        var registry = runtime.GetOrAddSystem<AssetRegistry>();
        // The baked sounds first: the names the resources register without samples are then taken.
        Audio.SoundContent.Install(registry, folder);
        ContentResources.Register(registry, map1Later: true);
        // Every scene's interface takes pointer and keyboard input through the event system.
        runtime.GetOrAddSystem<Fernhaul.Engine.UI.EventSystem>();
        MapBundles.Install(runtime, folder);
        if (registry.Load<MapsData>(DataAssets.MapsDataName) is null)
            registry.AddFolder(Path.Combine(folder, ContentBaker.ResourcesFolder), Types);
        // Map 1's scene is built once its world, made in the background, is there.
        runtime.Scenes.SetBuildList(ContentBaker.BuildList.Select(name =>
        {
            var file = new SceneFileSource(name, ContentBaker.ScenePath(folder, name), Types);
            return name == Map1Scene.SceneName ? BackgroundResources.WaitingFor(file, Map1World.ResourcesName) : file;
        }));
    }
}
