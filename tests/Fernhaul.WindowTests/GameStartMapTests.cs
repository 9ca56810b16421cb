/*
 * Starts maps through GameStart.Start in a headless host and checks which mission comes up, where
 * the map's bundle ends up and what is logged. The tests share one bake of the content, which
 * Options passes along as --content-dir. Start returns before the mission is running, so each test
 * steps the host with PumpUntilMission before looking at the scene. The download settings decide
 * the outcome for a map that is not there yet: by default it is taken from the bake folder, with a
 * server set it is refused.
 */
using DLCSystem;
using Fernhaul.Content;
using Fernhaul.Data;
using Fernhaul.Desktop;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Fernhaul.Tests.Support;
using Fernhaul.Testing;

namespace Fernhaul.WindowTests;

/// <summary>The map option, run headless.</summary>
public class GameStartMapTests
{
    /// <summary>
    /// The bake runs once, when the first test asks for its options. A failed bake is remembered by
    /// the Lazy and fails the later tests as well.
    /// </summary>
    private static readonly Lazy<string> Baked = new(() =>
        ContentBaker.Bake(Path.Combine(ScratchFolders.ForProcess("gamestart-tests"), "content")).Folder);

    private static GameStartOptions Options(params string[] args) =>
        GameStart.Extract([.. args, "--content-dir", Baked.Value], out _, out _).Present("the game options");

    /// <summary>
    /// An active scene is not enough, as the mission must be set too. The limit is 20 seconds of
    /// real time, not a number of steps.
    /// </summary>
    private static void PumpUntilMission(HeadlessHost host, string scene)
    {
        var deadline = Environment.TickCount64 + 20_000;
        while (!(host.Runtime.Scenes.Active.Name == scene && MissionManager.Instance?.CurrentMission is not null))
        {
            Assert.True(Environment.TickCount64 < deadline, "the map's scene never started");
            host.Step();
            Thread.Sleep(1);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 640)]
    public void The_briefings_OK_button_is_found_where_the_window_size_put_it(int width, int height)
    {
        using var host = new HeadlessHost(width, height);
        host.Runtime.AddSystem(new Fernhaul.Engine.UI.EventSystem());
        Assert.True(GameStart.Start(host.Runtime, Options("--map", "1", "--mission", "1")));
        PumpUntilMission(host, "Map1");
        host.Step();
        var briefing = GameObject.FindFirst<Fernhaul.Hud.InfoPopup>();
        Assert.NotNull(briefing);
        var ok = GameStart.BriefingOkButton();
        Assert.NotNull(ok);
        // The tap goes to the very point GameStart returned, so a position computed for the wrong
        // window size would leave the popup open. 1000 × 640 also has another aspect ratio than
        // 1280 × 720.
        host.Tap(ok.Value);
        Assert.False(briefing.GameObject.ActiveSelf);
        Assert.Null(GameStart.BriefingOkButton());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_debug_a_map_opens_from_the_bake_folder_at_the_mission_asked_for(bool earlierCopy)
    {
        using var host = new HeadlessHost();
        if (earlierCopy)
        {
            // A copy from an earlier bake gives way to the one baked last.
            var stale = Path.Combine(host.Services.PersistentDataPath, "dlc", "map2bundle");
            Directory.CreateDirectory(Path.GetDirectoryName(stale)!);
            File.WriteAllBytes(stale, [1, 2, 3]);
        }
        Assert.True(GameStart.Start(host.Runtime, Options("--map", "2", "--mission", "3")));
        PumpUntilMission(host, "Map2");
        // The option counts missions from 1 and the game from 0, so --mission 3 becomes index 2.
        Assert.Equal((MapType.Map2, 2), (StaticData.CurrentMap, StaticData.CurrentMission));
        var missions = MissionManager.Instance.Present("the mission manager");
        Assert.Same(missions.gameMissions[2], missions.CurrentMission);
        // It was taken in as a download would be: the map counts as downloaded from now on.
        var manager = DLCManager.Instance;
        Assert.Equal(Path.Combine(host.Services.PersistentDataPath, "dlc", "map2bundle"), manager.GetDLCPath("map2bundle"));
        // Comparing the bytes shows that the three-byte stale file was really replaced, not merely
        // found at the right path.
        Assert.Equal(File.ReadAllBytes(MapBundles.FileOf(Baked.Value, MapType.Map2)), File.ReadAllBytes(manager.GetDLCPath("map2bundle")));
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void With_a_download_server_a_missing_map_is_refused_with_what_to_do_and_a_downloaded_one_opens()
    {
        using var host = new HeadlessHost();
        DLCManager.UseSettings(host.Runtime, new DLCManager.DownloadSettings("https://maps.example.org"));
        var start = host.Runtime.Scenes.Active;
        Assert.False(GameStart.Start(host.Runtime, Options("--map", "3")));
        var error = Assert.Single(host.Runtime.LogLines, l => l.Level == LogLevel.Error);
        Assert.Equal("map 3 is not downloaded: start the game without --map, choose map 3 on the map screen and download it there", error.Message);
        // A few steps give a wrongly started load the chance to show before the scene is compared.
        host.Step(3);
        Assert.Same(start, host.Runtime.Scenes.Active);
        Assert.False(DLCManager.Instance.IsDLCDownloaded("map3bundle"));

        // Placing the bundle at the manager's own path stands for a finished download; the same
        // call that was refused must now succeed.
        var path = DLCManager.Instance.GetDLCPath("map3bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Copy(MapBundles.FileOf(Baked.Value, MapType.Map3), path);
        Assert.True(GameStart.Start(host.Runtime, Options("--map", "3")));
        PumpUntilMission(host, "Map3");
        var missions = MissionManager.Instance.Present("the mission manager");
        Assert.Same(missions.gameMissions[0], missions.CurrentMission);
    }
}
