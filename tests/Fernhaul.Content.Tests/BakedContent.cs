using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Testing;
using Fernhaul.Tests.Support;

namespace Fernhaul.Content.Tests;

/// <summary>One bake per test run, shared read-only by the tests (each test makes its own host).</summary>
internal static class BakedContent
{
    private static readonly Lazy<ContentBaker.BakeResult> Result = new(() =>
    {
        var dir = Path.Combine(ScratchFolders.ForProcess("content-tests"), "content");
        return ContentBaker.Bake(dir);
    });

    public static ContentBaker.BakeResult Bake => Result.Value;

    public static string Folder => Bake.Folder;

    /// <summary>A headless host with the baked content installed.</summary>
    public static HeadlessHost Host()
    {
        var folder = Folder;
        var host = new HeadlessHost();
        GameContent.Install(host.Runtime, folder);
        return host;
    }

    /// <summary>The baked bundle of a downloadable map, read from the bake folder.</summary>
    public static ContentBundle BundleOf(MapType map) =>
        ContentBundle.LoadFromFile(MapBundles.FileOf(Folder, map)).Present($"the baked bundle of {map}");

    /// <summary>The text of a downloadable map's scene file, as its baked bundle holds it.</summary>
    public static string SceneTextOf(MapType map) =>
        BundleOf(map).ReadText(MapBundles.ScenePath(map)).Present($"the scene of {map} in its bundle");
}
