/*
 * Plays the path from the map screen to a running mission in the real window, once with a local
 * web server and once without one. The test writes a save, optionally publishes the bundles and
 * serves them, then runs the program a single time with clicks tied to frame numbers. Its
 * judgement comes afterwards, from the log, the server's list of requests and the screenshots.
 * Save and server must therefore be ready before the run, and the clicks depend on each other: one
 * that misses leaves the later ones on the wrong screen. A separate theory checks which addresses
 * the --bundle-server option accepts.
 */
using System.Net;
using System.Net.Sockets;
using Fernhaul.Content;
using Fernhaul.Data;
using Fernhaul.Testing;

namespace Fernhaul.WindowTests;

/// <summary>A downloadable map as a player gets it: chosen on the menu's map screen, downloaded through its panel, played.</summary>
[Collection("window")]
public class DlcWindowTests
{
    /// <summary>A save in which Bog Ridge (map 2) is open and nothing is downloaded yet.</summary>
    private static void SaveWithMap2Open(string dataDir)
    {
        // The maps count from 0, so maps[0] is map 1 and maps[1] is Bog Ridge. The file must be
        // written before the program starts, because the run is pointed at this folder with
        // --data-dir.
        var maps = DefaultGameData.CreateMaps();
        maps[0]._mapProgress = 5;
        maps[1]._unlock = true;
        Directory.CreateDirectory(dataDir);
        using var file = File.Create(Path.Combine(dataDir, "Fernhaul.dat"));
        SaveFileWriter.Write(file, new SaveData { Gold = 5000, maps = maps, cars = DefaultGameData.CreateTrucks() });
    }

    /// <summary>A static web server on this machine serving the files below a folder; it records the paths asked for.</summary>
    private sealed class StaticServer : IDisposable
    {
        /// <summary>
        /// The list is filled by the serving task and read by the test's thread, so both sides lock
        /// it, and Requests hands out a copy.
        /// </summary>
        private readonly HttpListener _listener = new();
        private readonly List<string> _requests = new();

        public StaticServer(string folder)
        {
            // The folder is made absolute because the prefix check below compares it with a full
            // path.
            folder = Path.GetFullPath(folder);
            int port;
            // Port 0 lets the system pick a free port. The probe has to be closed before the
            // listener starts, or the port would still be taken, hence the block.
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }
            Address = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Address);
            _listener.Start();
            // Requests are answered one at a time in the background, so the constructor returns
            // with the listener already started.
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext c;
                    // Closing the listener makes the pending wait throw, which is how Dispose ends
                    // this loop.
                    try { c = await _listener.GetContextAsync(); }
                    catch (Exception) { return; }
                    var relative = Uri.UnescapeDataString(c.Request.Url.Present("the request's address").AbsolutePath).TrimStart('/');
                    // The path is noted before the file is looked up, so requests answered with
                    // 404 are listed too.
                    lock (_requests) _requests.Add("/" + relative);
                    var path = Path.GetFullPath(Path.Combine(folder, relative));
                    // The path has been normalised, so any ".." is already resolved. The separator
                    // matters: without it a neighbour such as "www2" would pass as being inside
                    // "www".
                    if (path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
                    {
                        var bytes = await File.ReadAllBytesAsync(path);
                        c.Response.ContentLength64 = bytes.Length;
                        await c.Response.OutputStream.WriteAsync(bytes);
                    }
                    else c.Response.StatusCode = 404;
                    c.Response.Close();
                }
            });
        }

        public string Address { get; }

        public string[] Requests { get { lock (_requests) return [.. _requests]; } }

        public void Dispose() => _listener.Close();
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Map_2_is_downloaded_from_the_map_screen_and_its_first_mission_starts(bool fromServer)
    {
        // Process id and case give each run its own folder, so a bundle downloaded by one case
        // can't be found by the other.
        var root = Path.Combine(Path.GetTempPath(), $"fernhaul-dlc-window-{Environment.ProcessId}-{fromServer}");
        var shots = new[] { "map", "downloaded", "levels", "shop", "briefing", "mission" }.ToDictionary(n => n, n => WindowRun.TempPng($"{n}-{fromServer}"));
        StaticServer? server = null;
        try
        {
            SaveWithMap2Open(Path.Combine(root, "data"));
            // Left empty, this adds no arguments, and the same clicks and log lines are expected
            // without a server.
            string[] source = [];
            if (fromServer)
            {
                // The release layout: the bundles published from the content the game bakes, on a web server.
                var content = GameContent.DefaultFolder;
                // Publishing reads the baked content, so the bake has to come first.
                ContentBaker.EnsureBaked(content);
                BundlePublisher.Publish(content, Path.Combine(root, "www"));
                server = new StaticServer(Path.Combine(root, "www"));
                source = ["--bundle-server", server.Address];
            }
            // Canvas units are pixels at 1280×720: OK of the greeting, DOWNLOAD on Bog Ridge, the
            // Bog Ridge card, OK of the region message, mission 1, GO! of the first truck, the close
            // button of the house advertisement the mission start shows (once its countdown is over),
            // OK of the briefing; then the gas held for a couple of seconds.
            var run = WindowRun.Desktop([.. source, "--mute", "--frames", "700", "--fixed-step", "0.016666",
                "--data-dir", Path.Combine(root, "data"), "--config-dir", Path.Combine(root, "config"),
                "--click", "900,457@20",
                "--screenshot-at", $"30:{shots["map"]}", "--click", "640,221@40",
                "--screenshot-at", $"70:{shots["downloaded"]}", "--click", "640,200@80",
                "--screenshot-at", $"100:{shots["levels"]}", "--click", "900,457@105", "--click", "142,178@120",
                "--screenshot-at", $"140:{shots["shop"]}", "--click", "258,320@150",
                "--click", "980,170@480", "--screenshot-at", $"500:{shots["briefing"]}", "--click", "640,468@510", "--hold", "W@520-660",
                "--screenshot", shots["mission"]]);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.DoesNotContain("Exception", run.Output);
            Assert.Contains("[Info] Completed", run.Output);
            Assert.Contains("Scene from bundle is loaded!", run.Output);
            // The whole list is compared: a second fetch of the bundle, or a request for anything
            // else, fails here.
            if (server is not null) Assert.Equal(["/fernhaul/map2bundle_Android"], server.Requests);

            // The tolerance is for the three channel differences added up. Against orange (245,
            // 140, 31), an average of (230, 130, 40) is off by 15 + 10 + 9 = 34 and passes.
            static bool Near((int R, int G, int B) c, (int R, int G, int B) want, int tolerance = 40) =>
                Math.Abs(c.R - want.R) + Math.Abs(c.G - want.G) + Math.Abs(c.B - want.B) <= tolerance;
            (int, int, int) orange = (245, 140, 31), green = (92, 163, 71);

            using (var map = new Screenshot(shots["map"]))
                Assert.True(Near(map.Average(564, 206, 20, 30), orange), $"DOWNLOAD on Bog Ridge: {map.Average(564, 206, 20, 30)}");
            using (var downloaded = new Screenshot(shots["downloaded"]))
                Assert.True(Near(downloaded.Average(564, 256, 20, 30), green), $"READY on Bog Ridge after the download: {downloaded.Average(564, 256, 20, 30)}");
            using (var levels = new Screenshot(shots["levels"]))
                Assert.True(Near(levels.Average(820, 432, 50, 50), green), $"the region message's OK button: {levels.Average(820, 432, 50, 50)}");
            using (var briefing = new Screenshot(shots["briefing"]))
                Assert.True(Near(briefing.Average(548, 440, 60, 50), (242, 140, 31)), $"the briefing's OK button: {briefing.Average(548, 440, 60, 50)}");
            using var mission = new Screenshot(shots["mission"]);
            // Same rectangle and colour as in the briefing check above, now expected to differ.
            Assert.False(Near(mission.Average(548, 440, 60, 50), (242, 140, 31)), $"the briefing was closed: {mission.Average(548, 440, 60, 50)}");
            using var shop = new Screenshot(shots["shop"]);
            // The whole window has 921,600 pixels, so the limit is a little over a fifth of them.
            Assert.True(mission.Differences(shop, 0, 0, 1280, 720) > 200_000, "the mission scene did not replace the menu");
        }
        finally
        {
            // The server stops before the folder it serves is deleted. This also runs after a
            // failed check, when some pictures may not exist; File.Delete accepts that.
            server?.Dispose();
            foreach (var s in shots.Values) File.Delete(s);
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData("https://maps.example.org", true)]
    [InlineData("http://127.0.0.1:8000/", true)]
    [InlineData("maps.example.org", false)]
    [InlineData("ftp://maps.example.org", false)]
    [InlineData("file:///srv/maps", false)]
    public void The_bundle_server_option_takes_web_addresses_only(string address, bool accepted)
    {
        // The second option shows that parsing carries on after the address, which must come back
        // unchanged, trailing slash included.
        var o = Fernhaul.Desktop.DesktopOptions.Parse(["--bundle-server", address, "--publish-bundles", "out"], out var error);
        Assert.Equal(accepted, o is not null);
        if (!accepted) Assert.Contains("--bundle-server", error);
        else
        {
            Assert.NotNull(o);
            Assert.Equal((address, "out"), (o.BundleServer, o.PublishBundles));
        }
    }
}
