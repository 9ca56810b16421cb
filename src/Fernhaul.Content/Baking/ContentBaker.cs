using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// Writes the baked content: data assets and templates under "resources/", scenes under
/// "scenes/", and a stamp naming the code that made them. Files are written to a fresh folder
/// next to the target and swapped in at the end, so a bake that stops half-way leaves the old
/// content (or none) in place, never a mix.
/// </summary>
public static class ContentBaker
{
    public const string StampFile = "content.stamp";
    public const string ScenesFolder = "scenes";
    public const string ResourcesFolder = "resources";

    /// <summary>The scenes of the build list, in build order.</summary>
    public static readonly string[] BuildList = [MenuScene.SceneName, Map1Scene.SceneName];

    /// <summary>
    /// Identifies the code the content is made from: the builders and everything whose fields
    /// end up in the files (game, kits, engine). Rebuilt code gives a new stamp.
    /// </summary>
    public static string CurrentStamp()
    {
        var sb = new StringBuilder("fernhaul-content 1\n");
        foreach (var a in new[] { typeof(ContentBaker).Assembly, typeof(Vehicle).Assembly, typeof(GameObject).Assembly }.Concat(GameContent.ExtraAssemblies))
            sb.Append(a.GetName().Name).Append(' ').Append(a.ManifestModule.ModuleVersionId).Append('\n');
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>Whether <paramref name="folder"/> holds content baked by the running code.</summary>
    public static bool IsCurrent(string folder)
    {
        try
        {
            var stamp = Path.Combine(folder, StampFile);
            if (!File.Exists(stamp) || File.ReadAllText(stamp).Trim() != CurrentStamp()) return false;
            return BuildList.All(s => File.Exists(ScenePath(folder, s))) && MapBundles.ArePresent(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static string ScenePath(string folder, string scene) => Path.Combine(folder, ScenesFolder, scene + ".json");

    /// <summary>Bakes when the folder's content is missing or was made by other code. Returns whether it baked.</summary>
    public static bool EnsureBaked(string folder)
    {
        if (IsCurrent(folder)) return false;
        Log.Info($"baking the game content into {folder}");
        Bake(folder);
        return true;
    }

    /// <summary>The result of a bake: every file written, relative to the content folder.</summary>
    public sealed record BakeResult(string Folder, IReadOnlyList<string> Files, TimeSpan Elapsed);

    /// <summary>Bakes every scene, template and data asset into <paramref name="folder"/>.</summary>
    public static BakeResult Bake(string folder)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        folder = Path.GetFullPath(folder);
        var parent = Path.GetDirectoryName(folder) ?? ".";
        Directory.CreateDirectory(parent);
        var work = Path.Combine(parent, "." + Path.GetFileName(folder) + ".baking-" + Environment.ProcessId);
        if (Directory.Exists(work)) Directory.Delete(work, recursive: true);
        Directory.CreateDirectory(work);
        var files = new List<string>();
        try
        {
            var previous = Runtime.CurrentOrNull;
            using (var runtime = new Runtime())
            {
                try { WriteAll(runtime, work, files); }
                finally { previous?.MakeCurrent(); }
            }
            File.WriteAllText(Path.Combine(work, StampFile), CurrentStamp() + "\n");
            files.Add(StampFile);
            Swap(work, folder);
        }
        catch
        {
            TryDelete(work);
            throw;
        }
        return new BakeResult(folder, files, started.Elapsed);
    }

    private static void WriteAll(Runtime runtime, string work, List<string> files)
    {
        var registry = runtime.GetOrAddSystem<AssetRegistry>();
        ContentResources.Register(registry);
        var options = new SceneWriteOptions { Assets = registry, Indented = true };
        void Write(string relative, byte[] bytes)
        {
            var path = Path.Combine(work, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            files.Add(relative.Replace('\\', '/'));
        }

        using var hold = runtime.HoldCallbacks();
        foreach (var asset in DataAssets.Create(registry))
            Write(Path.Combine(ResourcesFolder, registry.NameOf(asset)! + ".json"), SceneFile.WriteAsset(asset, registry.NameOf(asset), options));

        foreach (var style in VehicleModels.Trucks)
        {
            var truck = TruckBuilder.Build(style.Type);
            var name = TruckBuilder.TemplateName(style.Type);
            Write(Path.Combine(ResourcesFolder, name + ".json"), SceneFile.WriteTemplate(truck, name, options));
            EngineObject.DestroyNow(truck);
        }

        foreach (var (name, build) in SceneBuilders())
        {
            var roots = build();
            Write(Path.Combine(ScenesFolder, name + ".json"), SceneFile.WriteScene(name, roots, options));
            foreach (var r in roots) EngineObject.DestroyNow(r);
        }

        MapBundles.Bake(registry, options, Write);
        OutreachContent.Bake(registry, options, Write);
        Audio.SoundContent.Bake(Write);
    }

    /// <summary>The builders of the build list's scenes.</summary>
    public static IEnumerable<(string Name, Func<IReadOnlyList<GameObject>> Build)> SceneBuilders() =>
    [
        (MenuScene.SceneName, MenuScene.Build),
        (Map1Scene.SceneName, Map1Scene.Build),
    ];

    // Replaces the target with the finished folder: the old one is moved aside first and
    // deleted after, so at every moment the target is either complete or absent.
    private static void Swap(string work, string folder)
    {
        string? old = null;
        if (Directory.Exists(folder))
        {
            old = folder + ".old-" + Environment.ProcessId;
            if (Directory.Exists(old)) Directory.Delete(old, recursive: true);
            Directory.Move(folder, old);
        }
        Directory.Move(work, folder);
        if (old is not null) TryDelete(old);
    }

    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not remove {dir}: {ex.Message}");
        }
    }
}
