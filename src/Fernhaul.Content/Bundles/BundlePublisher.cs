using Fernhaul.Menu;
using DLCSystem;
using Fernhaul.Missions;

namespace Fernhaul.Content;

/// <summary>
/// Lays the baked map bundles out for a static web server: "<c>target/project/mapNbundle_Android</c>",
/// the address the bundle manager builds from its base address and project name when not in debug
/// mode, and the cross-promotion list beside them ("<c>crosspromo_Android</c>").
/// </summary>
public static class BundlePublisher
{
    public const string DefaultProject = "fernhaul";

    /// <summary>One published file: the bundle and where it went.</summary>
    public sealed record Published(string Bundle, string FilePath, long Bytes);

    /// <summary>
    /// Copies every bundle of <paramref name="contentFolder"/> into <paramref name="targetFolder"/>;
    /// each file is written beside its final name and moved into place, so a server never hands out
    /// half a bundle. Fails with a message when a bundle was not baked or the project name is not
    /// one plain folder name.
    /// </summary>
    public static IReadOnlyList<Published> Publish(string contentFolder, string targetFolder, string project = DefaultProject)
    {
        if (!DLCManager.IsSafeBundleName(project))
            throw new ArgumentException($"the project name '{project}' must be lower-case letters, digits and underscores", nameof(project));
        var folder = Path.Combine(Path.GetFullPath(targetFolder), project);
        Directory.CreateDirectory(folder);
        var done = new List<Published>();
        foreach (var map in MapBundles.Maps)
        {
            var source = MapBundles.FileOf(contentFolder, map);
            if (!File.Exists(source)) throw new FileNotFoundException($"the bundle {source} was not baked", source);
            var name = MissionScenes.BundleName(map);
            var target = Path.Combine(folder, name + "_" + DLCManager.PlatformSuffix);
            var part = target + ".part";
            File.Copy(source, part, overwrite: true);
            File.Move(part, target, overwrite: true);
            done.Add(new Published(name, target, new FileInfo(target).Length));
        }
        // The cross-promotion list is read from beside the bundles, as they are.
        var list = Path.Combine(MapBundles.Folder(contentFolder), Fernhaul.Ads.CrossPromoBanner.ListName);
        if (File.Exists(list))
        {
            var target = Path.Combine(folder, Fernhaul.Ads.CrossPromoBanner.ListName + "_" + DLCManager.PlatformSuffix);
            File.Copy(list, target + ".part", overwrite: true);
            File.Move(target + ".part", target, overwrite: true);
            done.Add(new Published(Fernhaul.Ads.CrossPromoBanner.ListName, target, new FileInfo(target).Length));
        }
        return done;
    }
}

/// <summary>The executable's bundle commands and settings.</summary>
public static class BundleCommands
{
    /// <summary>Environment variable holding the download server's base address (as the --bundle-server option).</summary>
    public const string ServerVariable = "FERNHAUL_BUNDLE_SERVER";

    /// <summary>
    /// The download setting of this run: the option's address, else the variable's, else none
    /// (bundles come from the local bake folder through file://).
    /// </summary>
    public static DLCManager.DownloadSettings Settings(string? serverOption)
    {
        var address = serverOption ?? Environment.GetEnvironmentVariable(ServerVariable);
        return new(string.IsNullOrWhiteSpace(address) ? null : address.Trim());
    }

    /// <summary>Whether an address can be a download server's base address (absolute http or https).</summary>
    public static bool IsServerAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    /// <summary>Bakes the content when stale, publishes its bundles into <paramref name="target"/> and lists them.</summary>
    public static int Publish(string contentFolder, string target, TextWriter output)
    {
        ContentBaker.EnsureBaked(contentFolder);
        var published = BundlePublisher.Publish(contentFolder, target);
        foreach (var p in published) output.WriteLine($"{p.FilePath} ({p.Bytes} bytes)");
        output.WriteLine($"published {published.Count} files; serve {Path.GetFullPath(target)} and start the game with --bundle-server <its address>");
        return 0;
    }
}
