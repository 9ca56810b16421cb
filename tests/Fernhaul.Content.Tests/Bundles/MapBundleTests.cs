/*
 * Follows the map bundles from making to publishing: resources made in the background against
 * those made directly, each bundle's scene started, the download list with its hashes, a rebake
 * after a file is lost, and the release layout. Tests that only read share the bake of
 * BakedContent. Those that write or delete work in a temporary folder with a random name and
 * remove it in a finally block. File names and scene paths come from MapBundles, so the tests
 * follow changes made there.
 */
using Fernhaul.Menu;
using DLCSystem;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Fernhaul.Testing;
using Fernhaul.Scenarios;

namespace Fernhaul.Content.Tests;

/// <summary>The baked map bundles: what they hold, that their scenes start, rebaking and publishing.</summary>
public class MapBundleTests
{
    /// <summary>
    /// One theory case per map in MapBundles.Maps, so a map added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<MapType> BundleMaps => [.. MapBundles.Maps];

    [Fact]
    public void The_map_worlds_made_in_the_background_are_those_made_on_the_main_thread_and_grow_this_games_own_trees()
    {
        using var background = BakedContent.Host();
        BackgroundResources.MakeSoon(background.Runtime);
        background.Step(5);                                  // the menu's first frames start the work
        var made = background.Runtime.GetOrAddSystem<AssetRegistry>();
        Assert.True(BackgroundResources.TakeAll(made));      // waits for it and takes it in
        // The second host makes the same resources by plain registration on this thread and serves
        // as the reference.
        using var direct = new HeadlessHost();
        var own = direct.Runtime.GetOrAddSystem<AssetRegistry>();
        ContentResources.Register(own);
        MapBundles.RegisterResources(own);

        foreach (var name in ShapedMaps.All.Select(m => m.World.TerrainName).Prepend(Map1World.TerrainName))
        {
            var terrain = made.Load<TerrainData>(name);
            var expected = own.Load<TerrainData>(name);
            Assert.NotNull(terrain);
            // Heights must agree value by value, while the trees are compared in number only.
            Assert.True(expected!.Heights.SequenceEqual(terrain!.Heights), name);
            Assert.Equal(expected.TreeInstances.Length, terrain.TreeInstances.Length);
            // The templates the trees grow from are this game's, not the worker's copies.
            Assert.All(terrain.TreePrototypes, p => Assert.Same(background.Runtime, p.Prefab!.Runtime));
        }
        // The other direction of the check: whatever name the reference registry holds must also
        // load from the background one. Loading as object keeps the resource's type out of it.
        var missing = own.Entries().Select(e => e.Name).Where(n => made.Load<object>(n) is null).ToList();
        Assert.Empty(missing);
        Assert.DoesNotContain(background.Runtime.LogLines, l => l.Level >= LogLevel.Warning);
    }

    [Theory]
    [MemberData(nameof(BundleMaps))]
    public void Each_bundle_holds_its_map_scene_whose_missions_match_the_map_data_and_whose_first_mission_starts(MapType map)
    {
        using var host = BakedContent.Host();
        var file = MapBundles.FileOf(BakedContent.Folder, map);
        Assert.Contains($"AssetBundles_Editor/{MissionScenes.BundleName(map)}", BakedContent.Bake.Files);
        var bundle = ContentBundle.LoadFromFile(file);
        Assert.NotNull(bundle);
        Assert.Equal(MissionScenes.BundleName(map), bundle.Name);
        Assert.Equal([MapBundles.ScenePath(map)], bundle.GetAllScenePaths());

        // Map, mission and truck are chosen before the load, so that the scene starts on mission 0
        // and the checks on the current mission below have a known subject.
        StaticData.CurrentMap = map;
        StaticData.CurrentMission = 0;
        StaticData.SelectedTruckId = 0;
        host.Runtime.ClearLog();
        host.Runtime.Scenes.LoadNow(bundle.GetSceneSource(MapBundles.ScenePath(map)).Present("the bundle's scene"));
        host.Step();
        var problems = host.Runtime.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.ToString()).ToList();
        Assert.Empty(problems);
        Assert.Equal(map.ToString(), host.Runtime.Scenes.Active.Name);

        // One mission per mission of the data; the shop truck's slots are exactly the map's truck missions.
        var missions = Running.Missions.gameMissions;
        // The map's enum value is the index into the default maps, so their order has to follow
        // MapType.
        Assert.Equal(DefaultGameData.CreateMaps()[(int)map]._missionAmount, missions.Count);
        var truckSlots = missions.Select((m, i) => (m, i)).Where(x => x.m._vehicleForMission.IsTruckType()).Select(x => x.i);
        // Compares positions in order: if the missions at 1 and 3 use a truck type, the map's list
        // must read 1, 3.
        Assert.Equal(StaticData.MissionsWithTrucks[map], truckSlots);
        var first = Running.Missions.CurrentMission.Present("the first mission");
        Assert.True(first.PlayerVehicle().GameObject.ActiveInHierarchy);
        // The started mission waits behind its briefing, so the popup is open and time stands
        // still.
        Assert.True(InScene.Object(MissionUi.InfoPopupName).ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void The_installed_content_lists_the_bundles_and_points_debug_downloads_at_the_bake_folder()
    {
        using var host = BakedContent.Host();
        var config = Resources.Load<DLCConfig>(DLCConfig.ResourceName).Present("the download list");
        // The order counts as well as the names, since the loop below pairs entries with maps by
        // position.
        Assert.Equal(["map2bundle", "map3bundle", "map4bundle", "map5bundle", "map6bundle"], config.dlcList.Select(d => d.name));
        // Each entry carries the hash of the file baked beside it, so the default downloads are verified.
        foreach (var (data, map) in config.dlcList.Zip(MapBundles.Maps))
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(MapBundles.FileOf(BakedContent.Folder, map)))), data.sha256);
        Assert.Equal(BakedContent.Folder, DLCManager.EditorBundleRoot);
    }

    [Fact]
    public void A_missing_bundle_makes_the_content_stale_and_the_next_start_bakes_it_again()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fernhaul-bundle-rebake-" + Guid.NewGuid().ToString("N"));
        try
        {
            ContentBaker.Bake(folder);
            var file = MapBundles.FileOf(folder, MapType.Map4);
            var bytes = File.ReadAllBytes(file);
            // The return value tells whether a bake was needed: false for the fresh folder here,
            // true below once a bundle is gone.
            Assert.False(ContentBaker.EnsureBaked(folder));
            File.Delete(file);
            Assert.False(ContentBaker.IsCurrent(folder));
            Assert.True(ContentBaker.EnsureBaked(folder));
            Assert.Equal(bytes, File.ReadAllBytes(file)); // the bake is reproducible
        }
        finally
        {
            // The folder is missing if the bake failed before making it; deleting it regardless
            // would throw and hide the first failure.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Publishing_lays_the_bundles_out_at_the_release_addresses()
    {
        var target = Path.Combine(Path.GetTempPath(), "fernhaul-publish-" + Guid.NewGuid().ToString("N"));
        try
        {
            var published = BundlePublisher.Publish(BakedContent.Folder, target);
            // The five map bundles and the cross-promotion list.
            Assert.Equal(6, published.Count);
            using var host = new HeadlessHost();
            var manager = new GameObject("m").AddComponent<DLCManager>();
            // With debug off, GetDLCUrl gives the release address under the host passed here, not
            // the bake folder.
            manager.CopyParams("https://maps.example.org", BundlePublisher.DefaultProject, InitMode.On_Start, isDebug: false);
            foreach (var map in MapBundles.Maps)
            {
                var name = MissionScenes.BundleName(map);
                // Cuts the host off the address. What is left is the path the game would ask for,
                // and the same path under the target folder must hold the file.
                var relative = manager.GetDLCUrl(name)["https://maps.example.org/".Length..];
                var file = Path.Combine(target, relative);
                Assert.Equal(File.ReadAllBytes(MapBundles.FileOf(BakedContent.Folder, map)), File.ReadAllBytes(file));
            }
            // The cross-promotion list goes beside them, where the banner asks for it.
            var list = manager.GetDLCUrl(Fernhaul.Ads.CrossPromoBanner.ListName)["https://maps.example.org/".Length..];
            Assert.Equal(File.ReadAllBytes(Path.Combine(MapBundles.Folder(BakedContent.Folder), Fernhaul.Ads.CrossPromoBanner.ListName)), File.ReadAllBytes(Path.Combine(target, list)));
            Assert.Empty(Directory.EnumerateFiles(target, "*.part", SearchOption.AllDirectories));

            // Each project name is wrong in its own way: a step up, a capital letter, a separator,
            // nothing at all. Assert.Throws wants this exact exception type, so a derived one
            // would fail.
            foreach (var bad in new[] { "../up", "Fernhaul", "a/b", "" })
                Assert.Throws<ArgumentException>(() => BundlePublisher.Publish(BakedContent.Folder, target, bad));
            // The target holds published files, not a bake, so taking it as the source finds no
            // bundles where a bake keeps them.
            Assert.Throws<FileNotFoundException>(() => BundlePublisher.Publish(target, target));
        }
        finally
        {
            if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        }
    }
}
