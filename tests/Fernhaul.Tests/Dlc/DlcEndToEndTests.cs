/*
 * Runs map 2's bundle through a headless game, from download to a won mission, a reload or a
 * refusal. The bundle files come from one bake per process. Game builds the host and the download
 * panel, StartMap2 or InMap2 brings up the mission scene, and Pump steps frames until an awaited
 * state is reached. Current map, mission and gold live in StaticData and the managers are reached
 * through static instances, so a host has to be set up before they are used.
 */
using System.Numerics;
using DLCSystem;
using Fernhaul.Content;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Menu;
using Fernhaul.Missions;
using Fernhaul.TestSupport;
using Fernhaul.Tests.Missions;
using Fernhaul.Tests.Support;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Dlc;

/// <summary>
/// A map bundle baked by the content pipeline, taken the whole way: downloaded by the panel from
/// the default debug address, loaded, its first mission driven and won, the reward paid and saved.
/// </summary>
public class DlcEndToEndTests
{
    /// <summary>
    /// Baked on first use and then shared by the tests of this class, which work on copies and
    /// leave the folder's files as they are.
    /// </summary>
    private static readonly Lazy<string> Baked = new(() =>
        ContentBaker.Bake(Path.Combine(ScratchFolders.ForProcess("dlc-tests"), "content")).Folder);

    /// <summary>
    /// The condition is checked before the first step, so a state already reached costs no frame.
    /// The limit is wall-clock time and not game time, so it also holds while the game is paused.
    /// </summary>
    private static void Pump(HeadlessHost host, Func<bool> done, int timeoutMs = 20_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!done())
        {
            Assert.True(Environment.TickCount64 < deadline, "timed out: " + string.Join("\n", host.Runtime.LogLines.TakeLast(15)));
            host.Step();
            // Gives file and network work outside the stepped frames time to go on, instead of
            // burning through frames.
            Thread.Sleep(1);
        }
    }

    /// <summary>A game with the baked content installed and a scene holding the bundle manager and map 2's download panel.</summary>
    private static (HeadlessHost Host, DLCDownloader Panel, Label Status, GameObject DownloadButton) Game(
        string? bundleRoot = null, DLCManager.DownloadSettings? settings = null)
    {
        var host = new HeadlessHost();
        GameContent.Install(host.Runtime, Baked.Value);
        // The root and the settings are put in place before the scene loads, because its
        // components may read them as they start. Without a root the manager keeps its default,
        // which the first test expects to be the bake folder.
        if (bundleRoot is not null) DLCManager.SetupOf(host.Runtime).EditorBundleRoot = bundleRoot;
        if (settings is not null) DLCManager.UseSettings(host.Runtime, settings);
        host.Runtime.GetOrAddSystem<EventSystem>();
        DLCDownloader panel = null!;
        Label status = null!;
        GameObject button = null!;
        host.LoadScene(_ =>
        {
            // As in the menu scene, the panel comes before the managers: it must not depend on
            // the bundle manager having read its configuration first.
            var root = new GameObject("Download map2");
            // The object stays inactive while its components are added, so that the check set to
            // run on enable finds its bundle name and button already filled in when the object is
            // switched on.
            root.SetActive(false);
            panel = root.AddComponent<DLCDownloader>();
            panel.bundleName = MissionScenes.BundleName(MapType.Map2);
            panel.loadBundle = true;
            status = new GameObject("Bytes").AddComponent<Label>();
            panel.bytesText = status;
            button = new GameObject("DownloadButton");
            panel.downloadButton = button;
            var check = root.AddComponent<CheckForDownloadDlc>();
            check.bundleName = panel.bundleName;
            check.initMode = CheckForDownloadDlc.InitMode.ON_Enable;
            check.downloadButton = button;
            root.SetActive(true);
            new GameObject("Managers").AddComponent<DLCManagerCreator>().projectName = BundlePublisher.DefaultProject;
        });
        // One frame lets the new objects start, since callers go straight on to
        // DLCManager.Instance.
        host.Step();
        return (host, panel, status, button);
    }

    private static void Download(HeadlessHost host, DLCDownloader panel)
    {
        var loaded = 0;
        // The listener is attached before the download starts, so even an immediate load is
        // counted. A refused bundle is not awaited this way: the wait would run into its timeout.
        panel.onBundleLoaded.AddListener(() => loaded++);
        panel.DownloadFile();
        Pump(host, () => loaded > 0);
    }

    private static void StartMap2(HeadlessHost host, int mission = 0)
    {
        // The selection is written before the load because the mission scene takes its map,
        // mission and truck from here.
        StaticData.CurrentMap = MapType.Map2;
        StaticData.CurrentMission = mission;
        StaticData.SelectedTruckId = 0;
        // Clearing the log means that a later look for warnings covers this load and not the setup
        // or the download.
        host.Runtime.ClearLog();
        // The scene object is compared, not its name: when map 2 is loaded from within map 2, the
        // name is the same before and after.
        var before = host.Runtime.Scenes.Active;
        Assert.True(MissionScenes.LoadMap(MapType.Map2));
        Pump(host, () => host.Runtime.Scenes.Active != before && MissionManager.Instance?.CurrentMission is not null);
        Assert.Equal("Map2", host.Runtime.Scenes.Active.Name);
        host.Step();
    }

    private static void Click(HeadlessHost host, Button button)
    {
        // A tap only carries a screen position, so a hidden button would let it land on nothing or
        // on something else.
        Assert.True(button.GameObject.ActiveInHierarchy, $"{button.Name} is not shown");
        host.Tap(button.Require<UiRect>().ScreenRect.Center);
        host.Step();
    }

    private static string Briefing() =>
        GameObject.Find(MissionUi.InfoPopupName).Present("the briefing popup").Require<Fernhaul.Hud.InfoPopup>()._textInfo.Wired().Text;

    [Fact]
    public void Map_2_is_downloaded_from_the_bake_folder_played_won_and_saved_and_each_load_reads_the_file_again()
    {
        var (host, panel, status, _) = Game();
        // A deconstructed tuple element cannot be declared with using, so a second variable takes
        // over the disposal.
        using var _host = host;
        var manager = DLCManager.Instance;
        var baked = MapBundles.FileOf(Baked.Value, MapType.Map2);
        // Both sides go through Uri, so that differences in separators or escaping do not count.
        Assert.Equal(new Uri(baked).AbsoluteUri, new Uri(manager.GetDLCUrl("map2bundle")).AbsoluteUri);
        Assert.False(manager.IsDLCDownloaded("map2bundle"));

        Download(host, panel);
        Assert.Equal("Completed!", status.Text);
        Assert.Equal(File.ReadAllBytes(baked), File.ReadAllBytes(manager.GetDLCPath("map2bundle")));

        // The mission scene from the bundle starts cleanly, with the briefing up and the game paused.
        StartMap2(host);
        var problems = host.Runtime.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.ToString()).ToList();
        Assert.Empty(problems);
        var missions = MissionManager.Instance.Present("the mission manager");
        var mission = missions.CurrentMission.Present("the started mission");
        Assert.IsType<DestinationPointMission>(mission);
        // The array counts from 0, so index 1 is map 2.
        Assert.Equal(DefaultGameData.CreateMaps()[1]._missionAmount, missions.gameMissions.Count);
        Assert.StartsWith("Drive the empty truck to", Briefing());
        Assert.Equal(0f, host.Runtime.Time.Scale);
        // Taken before the drive, so that the reward can be checked as a difference whatever the
        // starting gold is.
        var goldBefore = StaticData.Gold;

        Click(host, GameObject.Find(MissionUi.InfoPopupName).Present("the briefing popup").GetComponentInChildren<Button>().Present("the briefing's button"));
        Assert.Equal(1f, host.Runtime.Time.Scale);

        // Drive the way the map's road graph gives, a waypoint every 30 m or so, into the destination.
        var truck = mission._currentVehicle.Present("the mission's truck");
        var destination = ((DestinationPointMission)mission)._destinationPoint.Wired().Transform.Position;
        // Keeps indexes 2, 5, 8 and so on, then adds the destination itself. Seven waypoints
        // become three targets, and a road too short to keep any still leaves one, so route[0]
        // exists.
        var route = Fernhaul.Autoplay.RoadGraph.Current.Present("the map's road graph").Route(truck.Transform.Position, destination)
            .Where((_, i) => i % 3 == 2).Append(destination).ToList();
        // The way crosses a mud stretch: the whole drive is made in low gear.
        truck.Require<Fernhaul.Machines.OffroadCarController>().LowGear();
        var pilot = PilotDriver.Drive(truck, route[0]);
        pilot.ArrivalRadius = 5;
        var leg = 0;
        // Fetched once while the popup is still hidden; the drive below then polls its active
        // flag.
        var won = GameObject.Find(MissionUi.CanvasName).Present("the mission canvas").Transform.Child(MissionUi.WinPopupName).GameObject;
        var play = new Scenario(host)
            .Watch("leg", () => $"{leg} of {route.Count}, to {route[leg]}")
            .Watch("truck", () => truck.Transform.Position);
        play.Step("drive the road graph's way into the destination", () =>
        {
            // The pilot is switched off whether the drive is won or fails, so it does not go on
            // steering the truck afterwards.
            try
            {
                play.Until("the win popup is up", () =>
                {
                    // The next target is set only on arrival and the leg stops at the last index,
                    // so route[leg] stays valid for the watch text too.
                    if (pilot.Arrived && leg < route.Count - 1) pilot.Target = route[++leg];
                    return won.ActiveSelf;
                }, 400);
            }
            finally { pilot.Enabled = false; }
        });
        // The destination's area reaches out to the last waypoints: the win may come on the leg before the last.
        Assert.True(leg >= route.Count - 2, $"won on leg {leg} of {route.Count}");
        // Only X and Z are compared, so a difference in height does not add to the distance.
        var left = Vector2.Distance(new Vector2(route[^1].X, route[^1].Z), new Vector2(truck.Transform.Position.X, truck.Transform.Position.Z));
        Assert.True(left < 14, $"won {left} m from the destination");

        Assert.Equal(goldBefore + 100, StaticData.Gold); // mission 0 of map 2 pays 0 × 10 + 1 × 50 + 50
        Assert.Equal(1, GameState.Maps.Present("the maps").GetMap(MapType.Map2).Present("map 2")._mapProgress);
        // Reads the file on disk, because the checks above only prove the state in memory.
        var saved = SaveFileReader.Read(File.OpenRead(Path.Combine(host.Services.PersistentDataPath, "Fernhaul.dat")));
        Assert.Equal(goldBefore + 100, saved.Gold);
        Assert.Equal(1, saved.maps.Present("the saved maps")[1].Present("the saved map 2")._mapProgress);

        // A new release of the bundle, configured with its own hash, replaces the downloaded file:
        // the next load of the map shows it.
        var bundle = ContentBundle.LoadFromFile(manager.GetDLCPath("map2bundle")).Present("the downloaded bundle");
        var scenePath = MapBundles.ScenePath(MapType.Map2);
        var text = bundle.ReadText(scenePath).Present("map 2's scene").Replace("Drive the empty truck to", "Drive the empty truck back to");
        // The scene text has been read out by now, and the bundle is let go before its file is
        // overwritten.
        bundle.Unload(true);
        var release = new BundleWriter("map2bundle").AddScene(scenePath, text).ToBytes();
        File.WriteAllBytes(manager.GetDLCPath("map2bundle"), release);
        var entry = Resources.Load<DLCConfig>(DLCConfig.ResourceName).Present("the bundle configuration").dlcList.Single(d => d.name == "map2bundle");
        // The entry belongs to the loaded configuration and not to this test, so the old hash is
        // kept and put back in the finally block.
        var configured = entry.sha256;
        // The hash has to be that of the new bytes, since a bundle that does not match its
        // configured hash is refused.
        entry.sha256 = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(release));
        try
        {
            // The manager is initialised again after the entry has changed and before the map is
            // loaded, so that it works with the new hash.
            manager.Init();
            StartMap2(host);
        }
        finally { entry.sha256 = configured; }
        // The old briefing does not start with these words, so a stale copy of the scene would
        // fail here.
        Assert.StartsWith("Drive the empty truck back to", Briefing());
    }

    /// <summary>A game whose map 2 bundle is in place, in map 2's mission <paramref name="mission"/>.</summary>
    private static HeadlessHost InMap2(int mission = 0)
    {
        // Puts the baked file where a download would have left it, which skips the panel. The host
        // has to exist first, because the path comes from its manager, and the caller must dispose
        // the host returned.
        var (host, _, _, _) = Game();
        var path = DLCManager.Instance.GetDLCPath("map2bundle");
        // No download has run, so the folder may not exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(MapBundles.FileOf(Baked.Value, MapType.Map2), path, overwrite: true);
        StartMap2(host, mission);
        return host;
    }

    private static Button PopupButton(PopupPanel? popup, string field)
    {
        if (!popup || !popup.GameObject.ActiveSelf) Assert.Fail($"{popup?.GetType().Name} is not shown");
        // GetField without flags finds public fields only, so the button's field has to be public.
        // Callers pass nameof, which keeps the name right when the field is renamed.
        var button = (Button?)popup.GetType().GetField(field).Present($"the popup's field {field}").GetValue(popup);
        return button.Wired();
    }

    /// <summary>Clicks a result popup's button and waits for map 2's scene to come back with a mission started.</summary>
    private static void ReloadThrough(HeadlessHost host, Button button)
    {
        // Remembered before the click, which may already begin to replace the scene.
        var before = host.Runtime.Scenes.Active;
        Click(host, button);
        Pump(host, () => host.Runtime.Scenes.Active != before && MissionManager.Instance?.CurrentMission is not null);
        Assert.Equal("Map2", host.Runtime.Scenes.Active.Name);
        host.Step();
    }

    [Fact]
    public void Next_and_restart_in_a_bundle_map_load_its_scene_again_from_the_bundle()
    {
        using var host = InMap2();
        var missions = MissionManager.Instance.Present("the mission manager").gameMissions;

        // Win and Lose are called directly, so no drive is needed and the test covers just the way
        // back through the popup's button.
        GameManager.Instance.Present("the game manager").Win();
        ReloadThrough(host, PopupButton(MissionHud.Current.Present("the mission HUD").WinPopup, nameof(WinPopup._nextMissionButton)));
        Assert.Equal(1, StaticData.CurrentMission);
        var next = MissionManager.Instance.Present("the mission manager");
        Assert.Same(next.gameMissions[1], next.CurrentMission);
        Assert.Equal(0f, host.Runtime.Time.Scale); // paused at the next mission's briefing

        GameManager.Instance.Present("the game manager").Lose();
        ReloadThrough(host, PopupButton(MissionHud.Current.Present("the mission HUD").LosePopup, nameof(LosePopup.restartButton)));
        // Next moved the mission from 0 to 1, and a restart has to leave it at 1.
        Assert.Equal(1, StaticData.CurrentMission);
        var restarted = MissionManager.Instance.Present("the mission manager");
        Assert.Same(restarted.gameMissions[1], restarted.CurrentMission);
        Assert.Contains(host.Runtime.LogLines, l => l.Message == "Scene from bundle is loaded!");
    }

    [Theory]
    [InlineData("deleted", MenuManager.NotDownloadedText)]
    [InlineData("damaged", MenuManager.LoadFailedText)]
    public void A_bundle_gone_or_damaged_between_missions_sends_the_player_to_the_menu_which_says_so(string what, string message)
    {
        using var host = InMap2();
        var path = DLCManager.Instance.GetDLCPath("map2bundle");
        // The file is spoiled only after the map has loaded from it, so it is the restart that
        // runs into it. The damaged case keeps the first 100 bytes, so the file still exists but
        // is cut short.
        if (what == "deleted") File.Delete(path);
        else File.WriteAllBytes(path, File.ReadAllBytes(path)[..100]);

        GameManager.Instance.Present("the game manager").Lose();
        // A plain click, because ReloadThrough would wait for map 2 to come back and here the menu
        // is expected.
        Click(host, PopupButton(MissionHud.Current.Present("the mission HUD").LosePopup, nameof(LosePopup.restartButton)));
        // The pattern allows for a menu scene that is already active while its manager or popup is
        // not there yet.
        Pump(host, () => host.Runtime.Scenes.Active.Name == MissionScenes.Menu && MenuManager.Instance is { _infoPopup: not null } m && m._infoPopup.GameObject.ActiveSelf);
        host.Step(2);
        var menu = MenuManager.Instance.Present("the menu");
        Assert.Equal(message, menu._infoPopup.Wired()._textInfo.Wired().Text);
        // Hidden loading screen and no pending departure: the player can use the menu again.
        Assert.False(menu.Loading.Wired().ActiveSelf);
        Assert.False(menu.IsLeaving);
        Assert.False(DLCManager.Instance.IsDLCDownloaded("map2bundle")); // the map screen offers the download again
        Assert.Null(GameObject.Find("Menu message"));
    }

    [Fact]
    public void A_truncated_bundle_is_refused_and_removed_so_it_can_be_downloaded_again_and_so_is_one_damaged_later()
    {
        var good = File.ReadAllBytes(MapBundles.FileOf(Baked.Value, MapType.Map2));
        // A fresh name for each run keeps its served files apart from those of another run.
        var served = Path.Combine(Path.GetTempPath(), "fernhaul-dlc-served-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(served, DLCManager.EditorBundleFolder, "map2bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, good[..(good.Length * 2 / 3)]);
        var (host, panel, status, button) = Game(served);
        using var _host = host;
        var manager = DLCManager.Instance;
        try
        {
            // The baked configuration knows each bundle's hash, so the cut file is refused on arrival.
            panel.DownloadFile();
            // Waits for the status text, since a refused file is not expected to raise the loaded
            // event.
            Pump(host, () => status.Text == DLCDownloader.DamagedText);
            Assert.Contains(host.Runtime.LogLines, l => l.Message.StartsWith("Download error! Info: The file of bundle map2bundle has the SHA-256", StringComparison.Ordinal));
            Assert.False(manager.IsDLCDownloaded("map2bundle"));
            Assert.False(File.Exists(manager.GetDLCPath("map2bundle")));
            Assert.True(button.ActiveSelf);

            // The served file is made whole under the same path, so the same panel can simply try
            // again.
            File.WriteAllBytes(file, good);
            Download(host, panel);
            Assert.True(manager.IsDLCDownloaded("map2bundle"));

            // A downloaded file damaged later (the panel's checked copy is gone, as in a later run)
            // fails the map's load, says so, and is removed too.
            manager.FoundDLC("map2bundle").Present("map 2's bundle entry").bundle.Present("map 2's loaded bundle").Unload(true);
            var downloaded = manager.GetDLCPath("map2bundle");
            File.WriteAllBytes(downloaded, good[..(good.Length / 2)]);
            var scene = host.Runtime.Scenes.Active;
            // Three states are needed: null while the load is still running, then true or false
            // from the callback.
            bool? loaded = null;
            // The returned true only says that the load was started; its failure arrives later
            // through the callback.
            Assert.True(manager.LoadSceneFromDLC("map2bundle", null, ok => loaded = ok));
            Pump(host, () => loaded is not null);
            Assert.False(loaded);
            // A failed load must leave the player in the scene that was active before.
            Assert.Same(scene, host.Runtime.Scenes.Active);
            Assert.False(manager.IsDLCDownloaded("map2bundle"));
            Assert.Contains(host.Runtime.LogLines, l => l.Message.StartsWith("The bundle map2bundle could not be loaded", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(served, recursive: true);
        }
    }

    [Fact]
    public void Published_bundles_are_downloaded_from_the_server_set_at_start_and_played()
    {
        var target = Path.Combine(Path.GetTempPath(), "fernhaul-dlc-published-" + Guid.NewGuid().ToString("N"));
        BundlePublisher.Publish(Baked.Value, target);
        // Answers with one body and accepts one path, so a wrong project folder, bundle name or
        // platform suffix would not get the file.
        using var server = new TricklingServer
        {
            Body = File.ReadAllBytes(Path.Combine(target, "fernhaul", "map2bundle_Android")),
            PathCheck = p => p == "/fernhaul/map2bundle_Android",
        };
        // Keeps scheme, host and port and drops the server's own path, because the manager adds
        // the project folder and the file name itself.
        var address = server.Address.GetLeftPart(UriPartial.Authority) + "/";
        try
        {
            // The setting read at start wins over the scene's authored debug switch.
            var (host, panel, status, _) = Game(settings: BundleCommands.Settings(address));
            // Declared inside the try block, so the host is disposed before the published folder
            // is deleted and before the server stops.
            using var _host = host;
            var manager = DLCManager.Instance;
            Assert.False(manager.isDebug);
            Assert.Equal(address + "fernhaul/map2bundle_Android", manager.GetDLCUrl("map2bundle"));
            Download(host, panel);
            Assert.Equal("Completed!", status.Text);
            StartMap2(host);
            Assert.StartsWith("Drive the empty truck to", Briefing());
        }
        finally
        {
            Directory.Delete(target, recursive: true);
        }
    }
}
