using Fernhaul.Engine;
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
}
