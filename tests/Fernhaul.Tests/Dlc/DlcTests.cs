/*
 * Runs the bundle downloader and its manager in a headless game against a small local server, a
 * local folder or a file written straight to disk. Most download tests build a bundle in memory,
 * start a manager, point its address at the server, open a panel and call DownloadFile. They then
 * step frames until an event or a text shows how it ended. The manager is made before the panel,
 * and the address is set before the download starts. The remaining tests check addresses, progress
 * figures, scene loading and two games side by side.
 */
using DLCSystem;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.TestSupport;

namespace Fernhaul.Tests.Dlc;

/// <summary>The bundle manager: one per game, found or made on first use.</summary>
public class DlcTests
{
    // A bound on a hung download, not a figure: a loaded machine may take several times the nominal time.
    private static void Pump(HeadlessHost host, Func<bool> done, int timeoutMs = 60_000)
    {
        // The limit is measured on the clock, not in frames, because the server sends its chunks
        // in real time however fast the frames are stepped.
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!done())
        {
            Assert.True(Environment.TickCount64 < deadline, "timed out");
            host.Step();
            // Gives the transfer a little real time between frames; without it the loop would burn
            // a core while waiting for bytes.
            Thread.Sleep(1);
        }
    }

    /// <summary>A bundle holding one scene with one named object.</summary>
    private static byte[] MapBundle(string name, string marker)
    {
        // The marker object is made under a host of its own, which is disposed on return, so what
        // leaves this method is plain bytes.
        using var scratch = new HeadlessHost();
        var text = System.Text.Encoding.UTF8.GetString(SceneFile.WriteScene(name + "scene", [new GameObject(marker)]));
        // The seed is fixed, so the filler is the same on each run, and random bytes hardly shrink
        // if they are packed. At a thousand bytes per counted kilobyte this gives the counter
        // about sixty steps.
        var filler = new byte[60_000];
        new System.Random(7).NextBytes(filler); // big enough for the kilobyte counter to move
        return new BundleWriter(name).AddScene($"Scenes/{name}scene.scene", text).AddAsset("Textures/filler.bin", filler).ToBytes();
    }

    /// <summary>
    /// Lower-case hex, 64 characters, the form in which the tests configure a hash.
    /// </summary>
    private static string Sha256(byte[] file) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(file));

    /// <summary>
    /// Registers the bundle list first, then loads a scene whose creator object brings up the
    /// manager, and steps one frame before reading the instance. An empty map2Sha256 stands for a
    /// bundle with no configured hash. The web address set here is a placeholder that the download
    /// tests replace once their server is running.
    /// </summary>
    private static DLCManager Manager(HeadlessHost host, bool isDebug = true, string map2Sha256 = "")
    {
        Resources.Register(new DLCConfig
        {
            dlcList = [new DLCData { name = "map2bundle", sha256 = map2Sha256 }, new DLCData { name = "../evil" }, new DLCData { name = "map3bundle" }],
        }, DLCConfig.ResourceName);
        host.LoadScene(_ =>
        {
            var creator = new GameObject("creator").AddComponent<DLCManagerCreator>();
            creator.dlcUrl = "https://maps.example.org";
            creator.projectName = "fernhaul";
            creator.isDebug = isDebug;
        });
        host.Step();
        return DLCManager.Instance;
    }

    /// <summary>
    /// Holds a downloader together with the labels and button it drives, so a test can compare what
    /// the player would see with the events that were raised.
    /// </summary>
    private sealed class Panel
    {
        public required DLCDownloader Downloader;
        public required Label Progress;
        public required Label Bytes;
        public required GameObject DownloadButton;
        /// <summary>
        /// The successive different texts of the two labels, filled by Record while a test pumps
        /// frames.
        /// </summary>
        public readonly List<string> Texts = new();
        /// <summary>
        /// Counts instead of flags, so that an event raised twice makes an exact assertion fail.
        /// </summary>
        public int Loaded, Errors, Downloaded;
    }

    private static Panel AddPanel(HeadlessHost host, string bundle, bool loadBundle = true)
    {
        var root = new GameObject("panel");
        // The object stays inactive until its fields and listeners are set, so the downloader
        // never goes active half wired.
        root.SetActive(false);
        var d = root.AddComponent<DLCDownloader>();
        d.bundleName = bundle;
        d.loadBundle = loadBundle;
        var progress = new GameObject("progress").AddComponent<Label>();
        var bytes = new GameObject("bytes").AddComponent<Label>();
        var button = new GameObject("download");
        d.progressText = progress;
        d.bytesText = bytes;
        d.downloadButton = button;
        // Made before the listeners are added, because they capture it to count their events.
        var panel = new Panel { Downloader = d, Progress = progress, Bytes = bytes, DownloadButton = button };
        d.onBundleLoaded.AddListener(() => panel.Loaded++);
        d.onError.AddListener(() => panel.Errors++);
        d.onDownloaded.AddListener(() => panel.Downloaded++);
        root.SetActive(true);
        host.Step();
        return panel;
    }

    /// <summary>
    /// Adds the text pair only when it differs from the last one, so frames without a change leave
    /// no entry. A typical entry is "Received : 12 / 60 kb | 20% ". A text that comes back later is
    /// recorded again, which keeps a wrong order visible.
    /// </summary>
    private static void Record(Panel p)
    {
        var t = $"{p.Bytes.Text} | {p.Progress.Text}";
        if (p.Texts.Count == 0 || p.Texts[^1] != t) p.Texts.Add(t);
    }

    /// <summary>
    /// One manager gives both forms of address: switching isDebug after set-up changes the result
    /// from a file in the editor folder to dlcUrl, projectName and the bundle name with "_Android".
    /// The setting is therefore read on each call.
    /// </summary>
    [Fact]
    public void Addresses_paths_and_names()
    {
        using var host = new HeadlessHost();
        var m = Manager(host, isDebug: true);
        Assert.StartsWith("file://", m.GetDLCUrl("map3bundle"));
        Assert.EndsWith("/AssetBundles_Editor/map3bundle", m.GetDLCUrl("map3bundle"));
        m.isDebug = false;
        Assert.Equal("https://maps.example.org/fernhaul/map3bundle_Android", m.GetDLCUrl("map3bundle"));
        Assert.Equal(Path.Combine(host.Services.PersistentDataPath, "dlc", "map2bundle"), m.GetDLCPath("map2bundle"));
        // A name that would leave the bundle folder is refused at set-up.
        Assert.Equal("", m.GetDLCPath("../evil"));
        Assert.Contains(host.Runtime.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("../evil"));
        // The trailing line break matters: a pattern that ends in $ also matches just before a
        // final newline, so a check written that way would let this name through.
        Assert.False(DLCManager.IsSafeBundleName("map2bundle\n"));
        Assert.False(m.IsDLCDownloaded("nope"));
        Assert.False(m.LoadSceneFromDLC("nope", null));
        // Plain http is refused for a remote host but accepted for the loopback address, and the
        // download tests rely on that for their local server.
        Assert.False(m.IsAllowedDownloadAddress("http://maps.example.org/x"));
        Assert.True(m.IsAllowedDownloadAddress("http://127.0.0.1:8080/x"));
        Assert.False(m.IsAllowedDownloadAddress("file:///tmp/x"));
    }

    [Fact]
    public void A_throttled_download_shows_its_texts_in_order_then_loads_the_bundle()
    {
        using var host = new HeadlessHost();
        var body = MapBundle("map2bundle", "Map2 marker");
        // With isDebug off a configured hash is required, so it is taken from the very bytes the
        // server will send.
        var m = Manager(host, isDebug: false, map2Sha256: Sha256(body));
        // A body of some 60,000 bytes in chunks of 200 makes about 300 chunks, or 4.5 seconds at
        // 15 ms each, long enough for many frames to show different figures.
        using var server = new TricklingServer { Body = body, ChunkBytes = 200, ChunkDelayMs = 15 };
        // Keeps the scheme, host and port and drops the path. The address can be read only once
        // the server exists, so the manager is redirected afterwards.
        m.dlcUrl = server.Address.GetLeftPart(UriPartial.Authority);
        m.projectName = "fernhaul";
        server.PathCheck = p => p == "/fernhaul/map2bundle_Android";
        var p = AddPanel(host, "map2bundle");
        p.Downloader.DownloadFile();
        // Checked before any frame is stepped: the button must be gone as soon as DownloadFile
        // returns, or a second press could follow.
        Assert.False(p.DownloadButton.ActiveSelf);
        // Recording comes before the test for the end, so the texts of the last frame are captured
        // too.
        Pump(host, () => { Record(p); return p.Loaded > 0; });

        var all = string.Join("\n", p.Texts);
        // Before the first figures arrive the panel says nothing has come yet, never a blank count.
        Assert.DoesNotContain(p.Texts, t => t.StartsWith("Received :  kb"));
        // Rising "Received : x / y kb" with "n% ", then (when the load check takes a frame or more)
        // "Unpacking...", last "Completed!" with "100% ". "Received : Completed" is written in the
        // frame the load check starts, which then shows its own figures.
        var receiving = p.Texts.Where(t => System.Text.RegularExpressions.Regex.IsMatch(t, @"^Received : \d+ / \d+ kb \| \d+% $")).ToList();
        Assert.True(receiving.Count >= 3, all);
        // Splitting "Received : 12 / 60 kb | 20% " at spaces puts the received count, 12, at index
        // 2.
        var kb = receiving.Select(t => int.Parse(t.Split(' ')[2])).ToList();
        // Equality with the sorted list allows repeats. They are normal: one percent is about 600
        // bytes and one counted kilobyte is 1,000, so two percentages can share a count.
        Assert.Equal(kb.Order(), kb);
        Assert.True(kb[^1] > kb[0], all);
        // The percentages rise too; the last progress report may land in the frame the download
        // completes, so the panel can go from "99% " straight to the completed texts.
        var percents = receiving.Select(t => int.Parse(t[(t.LastIndexOf('|') + 2)..^2])).ToList();
        // The slice above starts two characters after the bar and drops the closing "% ", so "|
        // 20% " gives 20.
        Assert.Equal(percents.Order(), percents);
        // Bytes has the form "x / y"; its second half is the total, which the panel must show
        // unchanged.
        Assert.Contains(" / " + p.Downloader.Bytes.Split(" / ")[1] + " kb | ", receiving[^1]);
        var unpacking = p.Texts.FindIndex(t => t.StartsWith("Unpacking... | "));
        Assert.True(unpacking == -1 || unpacking > p.Texts.IndexOf(receiving[^1]), all);
        Assert.Equal("Completed! | 100% ", p.Texts[^1]);
        Assert.Equal(1, p.Downloaded);
        Assert.True(m.IsDLCDownloaded("map2bundle"));
    }

    /// <summary>
    /// The cases fail at different stages: the first two during the transfer, the next two at the
    /// hash check, and the last when the finished file is loaded. They must still end alike, with
    /// no bundle file, no ".part" file, the button back and the percentage reset.
    /// </summary>
    [Theory]
    [InlineData("404")]
    [InlineData("dropped")]
    [InlineData("truncated bundle")]
    [InlineData("no hash configured")]
    [InlineData("another map's bundle")]
    public void Failed_downloads_and_unusable_bundles_leave_nothing_that_counts_as_downloaded(string kind)
    {
        using var host = new HeadlessHost();
        var good = kind == "another map's bundle" ? MapBundle("map3bundle", "x") : MapBundle("map2bundle", "x");
        // Debug downloads take a bundle without a hash: this one is checked only by its load.
        var m = kind == "another map's bundle" ? Manager(host, isDebug: true) : Manager(host, isDebug: false, map2Sha256: kind == "no hash configured" ? "" : Sha256(good));
        // The truncated body is sent as a complete response, so the transfer itself succeeds and
        // the hash has to catch it. The dropped case instead breaks the connection after a third
        // of the bytes.
        using var server = new TricklingServer
        {
            Body = kind == "truncated bundle" ? good[..(good.Length / 2)] : good,
            Status = kind == "404" ? 404 : 200,
            DropAfter = kind == "dropped" ? good.Length / 3 : -1,
        };
        m.dlcUrl = server.Address.GetLeftPart(UriPartial.Authority);
        // In debug mode the address is a file in the editor folder, so the server is not asked.
        // The map3 bundle is stored there under the name map2bundle, and the mismatch shows only
        // when it is opened.
        if (m.isDebug)
        {
            var folder = Path.Combine(host.Services.PersistentDataPath, "bake");
            Directory.CreateDirectory(Path.Combine(folder, DLCManager.EditorBundleFolder));
            File.WriteAllBytes(Path.Combine(folder, DLCManager.EditorBundleFolder, "map2bundle"), good);
            DLCManager.EditorBundleRoot = folder;
        }
        var p = AddPanel(host, "map2bundle");
        // Plants an old percentage, so the reset is proved even where the attempt fails before
        // reporting any progress.
        p.Progress.Text = "57% ";
        p.Downloader.DownloadFile();
        // An attempt may end with the error event, or with a finished download whose load check is
        // over and whose button is back. The second form covers a file that arrives whole but
        // cannot be used.
        Pump(host, () => p.Errors > 0 || (p.Downloaded > 0 && !p.Downloader.IsLoadingBundle && p.DownloadButton.ActiveSelf));
        host.Step(3);
        Assert.False(m.IsDLCDownloaded("map2bundle"));
        Assert.False(File.Exists(m.GetDLCPath("map2bundle") + ".part"));
        Assert.True(p.DownloadButton.ActiveSelf);
        Assert.Equal(0, p.Loaded);
        // No progress of the failed attempt stays on the panel.
        Assert.Equal("0 %", p.Progress.Text);
        // Each pair holds the text on the panel and the beginning of the matching log line.
        var expected = kind switch
        {
            "404" or "dropped" => (DLCDownloader.FailedText, "Download error! Info: "),
            "truncated bundle" => (DLCDownloader.DamagedText, "Download error! Info: The file of bundle map2bundle has the SHA-256"),
            "no hash configured" => (DLCDownloader.DamagedText, "Download error! Info: The bundle map2bundle has no configured SHA-256"),
            _ => (DLCDownloader.DamagedText, "The file of bundle map2bundle holds the bundle map3bundle"),
        };
        Assert.Equal(expected.Item1, p.Bytes.Text);
        Assert.Contains(host.Runtime.LogLines, l => l.Message.StartsWith(expected.Item2, StringComparison.Ordinal));
    }

    /// <summary>
    /// Letter case in the configured hash does not matter. The wrong hash is well formed, taken
    /// from the same file less its last byte, while the malformed one must lead to refusal and not
    /// be treated as if no hash were set.
    /// </summary>
    [Theory]
    [InlineData("right", true)]
    [InlineData("right in capitals", true)]
    [InlineData("of another file", false)]
    [InlineData("malformed", false)]
    public void A_configured_hash_lets_only_that_very_file_count_as_downloaded(string hash, bool accepted)
    {
        using var host = new HeadlessHost();
        var good = MapBundle("map2bundle", "x");
        var right = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(good));
        var m = Manager(host, isDebug: false, map2Sha256: hash switch
        {
            "right" => right,
            "right in capitals" => right.ToUpperInvariant(),
            "of another file" => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(good[..^1])),
            _ => "not a hash",
        });
        using var server = new TricklingServer { Body = good };
        m.dlcUrl = server.Address.GetLeftPart(UriPartial.Authority);
        var p = AddPanel(host, "map2bundle");
        p.Downloader.DownloadFile();
        Pump(host, () => p.Errors > 0 || p.Loaded > 0);
        // Two more frames give a late or repeated event the chance to show up in the exact counts
        // below.
        host.Step(2);
        Assert.Equal(accepted, m.IsDLCDownloaded("map2bundle"));
        Assert.Equal(accepted ? 1 : 0, p.Loaded);
        Assert.Equal(accepted ? 0 : 1, p.Errors);
        Assert.Equal(!accepted, p.DownloadButton.ActiveSelf);
        Assert.False(File.Exists(m.GetDLCPath("map2bundle") + ".part"));
        if (!accepted)
        {
            Assert.Equal(DLCDownloader.DamagedText, p.Bytes.Text);
            Assert.Contains(host.Runtime.LogLines, l => l.Message.StartsWith("Download error! Info: The file of bundle map2bundle", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// For 1,999 of 10,000 bytes the share is 19.99, cut to 19, and the count is 1 of 10 thousands.
    /// A total of zero or -1 gives 0 percent and a question mark, which avoids dividing by an
    /// unknown size.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L, 0f, "0 / ?")]
    [InlineData(1_999L, 10_000L, 19f, "1 / 10")]
    [InlineData(500L, -1L, 0f, "0 / ?")] // size unknown
    [InlineData(10_000L, 10_000L, 100f, "10 / 10")]
    public void Progress_figures_truncate_to_whole_percent_and_thousands(long received, long total, float percent, string bytes)
    {
        using var host = new HeadlessHost();
        Manager(host);
        var p = AddPanel(host, "map2bundle");
        // The handler is called directly, without a download, so the figures depend on these two
        // numbers alone.
        p.Downloader.client_DownloadProgressChanged(null, new Engine.FileDownloadProgressEventArgs(received, total));
        Assert.Equal(percent, p.Downloader.Progress);
        Assert.Equal(bytes, p.Downloader.Bytes);
    }

    [Fact]
    public void Cancelling_ends_with_Canceled_and_no_file()
    {
        using var host = new HeadlessHost();
        var m = Manager(host, isDebug: false);
        // Some 600 chunks at 30 ms make the transfer last about 18 seconds, which leaves ample
        // time to cancel it midway.
        using var server = new TricklingServer { Body = MapBundle("map2bundle", "x"), ChunkBytes = 100, ChunkDelayMs = 30 };
        m.dlcUrl = server.Address.GetLeftPart(UriPartial.Authority);
        var p = AddPanel(host, "map2bundle");
        p.Downloader.DownloadFile();
        // Waits until the transfer has really begun. The first bytes can be less than one percent,
        // so the text "Received : 0 /" counts as a start as well.
        Pump(host, () => p.Downloader.Progress > 0 || p.Bytes.Text.StartsWith("Received : 0 /"));
        p.Downloader.CancelDownload();
        Pump(host, () => p.Bytes.Text == "Canceled");
        Assert.Equal("0 %", p.Progress.Text);
        Assert.Contains(host.Runtime.LogLines, l => l.Message == "Canceled");
        Assert.False(m.IsDLCDownloaded("map2bundle"));
        Assert.True(p.DownloadButton.ActiveSelf);
    }

    /// <summary>
    /// The file is written straight to the download path, without a downloader. Both loads use the
    /// same path with different contents, so the second marker can appear only if the file is read
    /// anew.
    /// </summary>
    [Fact]
    public void A_downloaded_bundle_scene_loads_and_each_load_reads_the_file_again()
    {
        using var host = new HeadlessHost();
        var m = Manager(host, isDebug: true);
        var path = m.GetDLCPath("map2bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, MapBundle("map2bundle", "First marker"));
        Assert.True(m.LoadSceneFromDLC("map2bundle", null));
        // Waiting for the bundle to be released as well as for the marker means that the file is
        // replaced while nothing is loaded from it.
        Pump(host, () => GameObject.Find("First marker") is not null && !m.IsDLCLoaded("map2bundle"));
        Assert.Contains(host.Runtime.LogLines, l => l.Message == "Scene from bundle is loaded!");

        File.WriteAllBytes(path, MapBundle("map2bundle", "Second marker"));
        Assert.True(m.LoadSceneFromDLC("map2bundle", null));
        Pump(host, () => GameObject.Find("Second marker") is not null);
        Assert.Same(m, DLCManager.Instance);
    }

    /// <summary>
    /// Settings belong to a runtime, and a manager takes those of the game that is current when it
    /// is made. The game given a web address gets isDebug off; the one without gets it on and uses
    /// its folder.
    /// </summary>
    [Fact]
    public void Two_games_in_one_process_keep_their_own_download_setting_and_bundle_folder()
    {
        using var served = new HeadlessHost();
        using var local = new HeadlessHost();
        DLCManager.UseSettings(served.Runtime, new DLCManager.DownloadSettings("https://maps.example.org/"));
        var folder = Path.Combine(local.Services.PersistentDataPath, "bake");
        DLCManager.SetupOf(local.Runtime).EditorBundleRoot = folder;

        // Each game is made current before its scene loads; otherwise a manager could pick up the
        // other game's settings.
        served.Runtime.MakeCurrent();
        DLCManager fromServer = null!;
        served.LoadScene(_ => fromServer = new GameObject("m").AddComponent<DLCManager>());
        local.Runtime.MakeCurrent();
        DLCManager fromFolder = null!;
        local.LoadScene(_ => fromFolder = new GameObject("m").AddComponent<DLCManager>());

        Assert.False(fromServer.isDebug);
        Assert.StartsWith("https://maps.example.org/", fromServer.GetDLCUrl("map2bundle"), StringComparison.Ordinal);
        Assert.True(fromFolder.isDebug);
        Assert.Equal("file://" + Path.Combine(folder, DLCManager.EditorBundleFolder, "map2bundle"), fromFolder.GetDLCUrl("map2bundle"));
        // The static property answers for the current game, so it gives the folder here and null
        // after the switch.
        Assert.Equal(folder, DLCManager.EditorBundleRoot);
        served.Runtime.MakeCurrent();
        Assert.Null(DLCManager.EditorBundleRoot);
    }
}
