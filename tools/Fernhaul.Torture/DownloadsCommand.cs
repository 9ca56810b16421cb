using System.Diagnostics;
using DLCSystem;
using Fernhaul.Engine;
using Fernhaul.TestSupport;

namespace Fernhaul.Torture;

/// <summary>
/// Downloads map 2's bundle through the game's download panel from a local faulty server, once per
/// fault (404, 500, dropped connection, short body, wrong file, no length, huge claim, slow trickle,
/// stall, redirects to another host, to a file and in a loop) and again with kills at random
/// moments; after each run, in a new process's terms, nothing may count as downloaded. A clean
/// download from the same server must count, or the run proves nothing.
/// </summary>
internal static class DownloadsCommand
{
    public const string ChildCommand = "downloads-child";

    private const string Bundle = "map2bundle";

    public static int Run(Options o, TextWriter output)
    {
        var kills = (int)o.Number("kills", 3);
        var rng = new Random((int)o.Number("seed", Environment.TickCount));
        var good = BundleFile("map2bundle");
        var wrong = BundleFile("map3bundle");
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(good));
        using var server = new FaultyServer(good, wrong) { TrickleDelayMs = 25 };
        var counted = 0;
        var runs = 0;
        var faults = Enum.GetValues<ServerFault>().ToList();
        if (o.Text("faults") is { } chosen)
        {
            faults = [ServerFault.None];
            foreach (var name in chosen.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                faults.Add(Enum.TryParse<ServerFault>(name, out var f) ? f : throw new UsageException($"unknown fault '{name}'"));
        }
        foreach (var fault in faults)
        {
            for (var k = 0; k <= kills; k++)
            {
                var folder = Directory.CreateTempSubdirectory("fernhaul-torture-downloads-").FullName;
                try
                {
                    var killAfter = k == 0 ? -1 : rng.Next(1, 1500);
                    using var child = Self.Start(ChildCommand, "--dir", folder, "--server", $"http://127.0.0.1:{server.Port}",
                        "--fault", fault.ToString(), "--sha256", hash);
                    var outText = child.StandardOutput.ReadToEndAsync();
                    var errText = child.StandardError.ReadToEndAsync();
                    if (killAfter >= 0)
                    {
                        if (!child.WaitForExit(killAfter)) child.Kill(entireProcessTree: true);
                    }
                    if (!child.WaitForExit(120_000))
                    {
                        child.Kill(entireProcessTree: true);
                        output.WriteLine($"  {fault}: the child did not finish in two minutes");
                    }
                    child.WaitForExit();
                    runs++;
                    // What a later start of the game finds: its manager clears part files and
                    // takes the file at the bundle's path as downloaded.
                    var downloaded = Downloaded(folder);
                    // A clean download killed late may have finished: then it must be the very file served.
                    var expected = fault == ServerFault.None && (killAfter < 0 || downloaded && File.ReadAllBytes(BundlePath(folder)).AsSpan().SequenceEqual(good));
                    if (downloaded != expected)
                    {
                        if (fault != ServerFault.None) counted++;
                        output.WriteLine($"  {fault}{(killAfter >= 0 ? $", killed after {killAfter} ms" : "")}: " +
                                         $"{(downloaded ? "a file counts as downloaded" : "the clean download did not count")} " +
                                         $"({outText.Result.Trim()} {errText.Result.Trim()})");
                        if (fault == ServerFault.None) return 1;
                    }
                }
                finally
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        }
        output.WriteLine($"downloads: {faults.Count - 1} fault kinds, {runs} runs ({kills} kills each); " +
                         $"{counted} runs left a file that counts as downloaded");
        return counted == 0 ? 0 : 1;
    }

    private static string BundlePath(string folder) => Path.Combine(folder, "data", "dlc", Bundle);

    /// <summary>Whether, in a new process, the bundle counts as downloaded (after the start-up clean-up).</summary>
    private static bool Downloaded(string folder)
    {
        using var rig = new GameRig(folder);
        Configure(rig, null, "x", "");
        return DLCManager.Instance.IsDLCDownloaded(Bundle);
    }

    private static byte[] BundleFile(string name) =>
        new BundleWriter(name).AddScene($"scenes/{name}.json", "{\"format\": \"fernhaul\", \"kind\": \"scene\", \"objects\": []}")
            .AddAsset("data/filler.bin", [.. Enumerable.Range(0, 30_000).Select(i => (byte)(i * 31 % 251))]).ToBytes();

    /// <summary>
    /// A menu-like scene with the bundle manager; <paramref name="server"/>, when given, is the
    /// game's download setting.
    /// </summary>
    private static void Configure(GameRig rig, string? server, string project, string sha256)
    {
        Resources.Register(new DLCConfig { dlcList = [new DLCData { name = Bundle, sha256 = sha256 }] }, DLCConfig.ResourceName);
        if (server is not null) DLCManager.UseSettings(rig.Runtime, new DLCManager.DownloadSettings(server));
        rig.Runtime.Scenes.LoadNow(new DelegateSceneSource("Menu", _ =>
            new GameObject("Managers").AddComponent<DLCManagerCreator>().projectName = project));
        rig.Step();
    }

    /// <summary>The child: one download of map 2 through its panel, with the bundle load check.</summary>
    public static int Child(Options o)
    {
        var folder = o.Text("dir") ?? throw new UsageException("--dir is needed");
        using var rig = new GameRig(folder);
        Configure(rig, o.Text("server")!, o.Text("fault")!, o.Text("sha256") ?? "");
        DLCDownloader panel = null!;
        var root = new GameObject("Download map2");
        root.SetActive(false);
        panel = root.AddComponent<DLCDownloader>();
        panel.bundleName = Bundle;
        panel.loadBundle = true;
        panel.bytesText = new GameObject("Bytes").AddComponent<Engine.UI.Label>();
        panel.downloadButton = new GameObject("Download");
        int loaded = 0, errors = 0;
        panel.onBundleLoaded.AddListener(() => loaded++);
        panel.onError.AddListener(() => errors++);
        root.SetActive(true);
        rig.Step();
        panel.DownloadFile();
        var ended = rig.StepUntil(() => loaded + errors > 0 || panel.Bytes.Length > 0 && !panel.IsDownloading && !panel.IsLoadingBundle && panel.downloadButton.ActiveSelf,
            TimeSpan.FromSeconds(100));
        Console.WriteLine($"{(ended ? "" : "no end; ")}loaded {loaded}, errors {errors}: {panel.bytesText.Text}");
        return 0;
    }
}
