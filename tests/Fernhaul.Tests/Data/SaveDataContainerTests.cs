/*
 * Tests how progress is saved and loaded, including damaged, locked, foreign and missing files. A
 * GameWorld supplies fresh assets and a folder of its own; StartScene creates the data container,
 * which loads the file into StaticData and the map and truck records. Tests usually call Scramble
 * before a load, so that values the load did not touch show up when Progress is compared. Three
 * outcomes are kept apart: undecodable content falls back to the backup or a fresh game, a file
 * that cannot be opened or has a foreign root changes nothing, and a readable one is merged into
 * the authored records.
 */
using CsCheck;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Data;

public class SaveDataContainerTests
{
    /// <summary>
    /// Goes round the container, so the file appears without a backup and without the container
    /// knowing of it.
    /// </summary>
    private static void WriteFile(GameWorld world, SaveData data) => File.WriteAllBytes(world.SaveFile, SaveFileWriter.Encode(data));

    /// <summary>
    /// Decodes what is on disk, so a test can tell progress that was saved from progress that was
    /// only set in memory.
    /// </summary>
    private static SaveData ReadFile(GameWorld world) => SaveFileReader.Read(File.OpenRead(world.SaveFile));

    [Fact]
    public void A_fresh_install_starts_with_5000_gold_and_only_the_first_map_and_truck_open()
    {
        using var world = new GameWorld();
        // New assets already hold the defaults, so without this the test would pass even if the
        // load did nothing.
        world.Scramble();

        world.StartScene();

        Assert.Equal(GameWorld.FreshProgress(), world.Progress());
        Assert.Contains(world.Log, l => l.Message == "INIT");
        Assert.False(File.Exists(world.SaveFile)); // the defaults are not saved by loading them
    }

    [Fact]
    public void Progress_survives_a_save_and_the_next_process()
    {
        string saved;
        byte[] file;
        using (var first = new GameWorld())
        {
            first.StartScene();
            StaticData.Gold = 1234.567f;
            first.Maps.maps[0]._mapProgress = 5;
            first.Maps.maps[1]._unlock = true;
            first.Maps.maps[1]._mapProgress = 2;
            first.Trucks.Trucks[3]._unlock = true;
            first.Trucks.Trucks[3].carProperties.Present("truck 3's properties")[0]._upgradeProgress = 10;
            first.Trucks.Trucks[0].carProperties.Present("truck 0's properties")[2]._upgradeProgress = 1;
            Assert.True(first.Save.Save());
            saved = first.Progress();
            // Read before the first world is disposed, because its folder is removed with it. The
            // bytes are all that passes to the second world.
            file = File.ReadAllBytes(first.SaveFile);
        }

        using var second = new GameWorld();
        File.WriteAllBytes(second.SaveFile, file);
        second.Scramble();
        second.StartScene();

        Assert.Equal(saved, second.Progress());
        Assert.Equal(1234.567f, StaticData.Gold);
    }

    [Fact]
    public void Random_progress_is_restored_exactly_by_a_save_and_a_load()
    {
        using var world = new GameWorld().StartScene();
        var maps = world.Maps.maps;
        var trucks = world.Trucks.Trucks;
        // The values stay within what a load accepts unchanged. Gold that is not finite would mean
        // a fresh game, and progress beyond a map's missions or ten upgrade steps would be
        // clamped, so the exact comparison would fail.
        var progress = Gen.Select(
            Gen.Float.Where(float.IsFinite),
            Gen.Select(Gen.Bool, Gen.Int[0, 14]).Array[maps.Length],
            Gen.Select(Gen.Bool, Gen.Int[0, 10].Array[3]).Array[trucks.Length]);

        // Runs on one thread because all the cases share the same world and save file.
        progress.Sample((gold, mapProgress, truckProgress) =>
        {
            StaticData.Gold = gold;
            for (var i = 0; i < maps.Length; i++) (maps[i]._unlock, maps[i]._mapProgress) = mapProgress[i];
            for (var i = 0; i < trucks.Length; i++)
            {
                trucks[i]._unlock = truckProgress[i].Item1;
                for (var p = 0; p < 3; p++) trucks[i].carProperties.Present($"truck {i}'s properties")[p]._upgradeProgress = truckProgress[i].Item2[p];
            }
            var before = world.Progress();
            Assert.True(world.Save.Save());

            // The generated gold is finite, so NaN can never match it and a load that skipped the
            // gold would be noticed.
            world.Scramble(float.NaN);
            world.Save.Load();

            Assert.Equal(before, world.Progress());
        }, iter: 200, threads: 1);
    }

    /// <summary>
    /// The first three cannot be decoded at all. The last two decode, but gold that is not a finite
    /// number is refused and treated the same way.
    /// </summary>
    public static TheoryData<string, byte[]> FilesThatMeanAFreshGame() => new()
    {
        { "zero-length", [] },
        { "cut off", SaveFileWriter.Encode(SaveGraphs.Authored())[..200] },
        { "garbage", "\u0000\u0001garbage"u8.ToArray() },
        { "not a number as gold", SaveFileWriter.Encode(SaveGraphs.Authored(float.NaN)) },
        { "infinite gold", SaveFileWriter.Encode(SaveGraphs.Authored(float.PositiveInfinity)) },
    };

    [Theory]
    [MemberData(nameof(FilesThatMeanAFreshGame))]
    public void An_unreadable_save_leads_to_a_fresh_game_with_the_reason_in_the_log(string what, byte[] content)
    {
        using var world = new GameWorld();
        File.WriteAllBytes(world.SaveFile, content);
        world.Scramble();

        world.StartScene();

        Assert.Equal(GameWorld.FreshProgress(), world.Progress());
        Assert.True(world.Log.Any(l => l.Level == LogLevel.Warning && l.Message.Length > 0), $"{what}: no reason logged");
        Assert.Equal(content, File.ReadAllBytes(world.SaveFile)); // kept until the next save
    }

    [Fact]
    public void Loaded_progress_goes_to_the_authored_records_it_belongs_to()
    {
        using var world = new GameWorld();
        // A file from an older version: its own idea of the authored fields, maps in another
        // order, Map6 missing, a map type this version does not have, and three trucks, one more
        // than this version has.
        var old = SaveGraphs.Authored(777, 3, (maps, cars) =>
        {
            // These stand for stale authored values in the file; the assets must win over them,
            // while progress is taken from the file.
            foreach (var m in maps) { m._missionAmount = 5; m._mapKey = "old"; }
            maps[0]._mapProgress = 5;  // Map1
            maps[1]._unlock = true;    // Map2
            maps[1]._mapProgress = 99;
            cars[1]._unlock = true;
            cars[1]._price = 1;
            // The properties are out of order and one is missing, so they have to be matched by
            // type and not by position.
            cars[1].carProperties = [new CarProperty { propertyType = CarPropertyType.Tires, _upgradeProgress = 12 }, new CarProperty { propertyType = CarPropertyType.Engine, _upgradeProgress = -4 }];
            foreach (var p in cars[2].carProperties.Present("truck 2's properties")) p._upgradeProgress = 3;
            // Comes after the edits above, which rely on the original order. It turns round only
            // the first five, leaving the last slot for the unknown map that replaces Map6.
            Array.Reverse(maps, 0, 5);
            maps[5] = new Map { _mapKey = "lost", _mapType = (MapType)9, _missionAmount = 3, _unlock = true, _mapProgress = 2 };
        });
        WriteFile(world, old);
        world.Trucks.Trucks = world.Trucks.Trucks[..2];
        world.Maps.maps[0]._missionAmount = 16; // a mission added since that save

        world.StartScene();

        var maps = world.Maps.maps;
        // The six authored maps keep their order and the unknown one is added at the end.
        Assert.Equal(7, maps.Length);
        // Map1 shows the 16 of the assets, not the 5 in the file. Only the unknown map brings its
        // own amount, as no authored record exists for it.
        Assert.Equal([16, 29, 30, 35, 23, 20, 3], maps.Select(m => m._missionAmount));
        Assert.Equal(["map1", "map2", "map3", "map4", "map5", "map6", "lost"], maps.Select(m => m._mapKey));
        // Map2's stored 99 is cut to its 29 missions. Map6 is not in the file, so it is locked
        // with no progress.
        Assert.Equal([(true, 5), (true, 29), (false, 0), (false, 0), (false, 0), (false, 0), (true, 2)], maps.Select(m => (m._unlock, m._mapProgress)));

        var trucks = world.Trucks.Trucks;
        Assert.Equal(3, trucks.Length);
        // The price of 1 stored for the second truck is ignored in favour of the authored 2000.
        Assert.Equal([0f, 2000f], trucks[..2].Select(t => t._price));
        Assert.Equal([60f, 66f], trucks[..2].Select(t => t.carProperties.Present("the truck's properties")[1]._baseValue));
        Assert.Equal([0, 0, 10], trucks[1].carProperties.Present("truck 1's properties").Select(p => p._upgradeProgress)); // engine -4 and tires 12 clamped, brakes missing
        Assert.True(trucks[1]._unlock);
        Assert.Equal([3, 3, 3], trucks[2].carProperties.Present("truck 2's properties").Select(p => p._upgradeProgress));
        Assert.Equal(777, StaticData.Gold);
        Assert.Contains(world.Log, l => l.Level == LogLevel.Warning && l.Message.Contains("99"));

        // The next save keeps what this version has no place for.
        Assert.True(world.Save.Save());
        var again = ReadFile(world);
        Assert.NotNull(again.maps);
        Assert.Equal(7, again.maps.Length);
        Assert.Equal("lost", again.maps[6].Present("the kept map")._mapKey);
        Assert.Equal(3, again.cars.Present("the saved trucks").Length);
    }

    [Fact]
    public void A_save_replaces_the_file_in_one_step_and_a_failed_one_leaves_it_as_it_was()
    {
        using var world = new GameWorld().StartScene();
        // A temporary file left behind must not stop the next save, which has to replace it and
        // then remove it.
        File.WriteAllText(world.SaveFile + ".tmp", "left over from a save that was cut short");
        StaticData.Gold = 100;
        Assert.True(world.Save.Save());
        Assert.False(File.Exists(world.SaveFile + ".tmp"));
        Assert.Equal(100, ReadFile(world).Gold);

        var good = File.ReadAllBytes(world.SaveFile);
        // A directory of that name makes creating the file fail without depending on access
        // rights.
        Directory.CreateDirectory(world.SaveFile + ".tmp"); // the temporary file cannot be created
        StaticData.Gold = 200;

        // The failure comes back as false and a log line, not as an exception, and the file from
        // the earlier save must be unchanged byte for byte.
        Assert.False(world.Save.Save());
        Assert.Equal(good, File.ReadAllBytes(world.SaveFile));
        Assert.Contains(world.Log, l => l.Level == LogLevel.Error && l.Message.Contains("could not be written"));
        Directory.Delete(world.SaveFile + ".tmp");
    }

    [Fact]
    public void After_a_load_that_could_not_read_the_file_no_save_overwrites_it_until_a_load_succeeds()
    {
        using var world = new GameWorld();
        StaticData.Gold = 900;
        WriteFile(world, SaveGraphs.Authored(900));
        var good = File.ReadAllBytes(world.SaveFile);
        world.Scramble(42);

        // The exclusive handle makes opening the file fail. Its content may be perfectly good, so
        // this must not be handled like a damaged file, which would reset the progress.
        using (new FileStream(world.SaveFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            world.StartScene();

            Assert.Equal(42, StaticData.Gold); // the load was abandoned, nothing was reset
            Assert.Contains(world.Log, l => l.Level == LogLevel.Error && l.Message.Contains("could not be read"));
            // Memory holds 42 and the file 900, so a save at this point would replace real
            // progress with values that never came from the file.
            Assert.False(world.Save.Save());
        }
        Assert.Equal(good, File.ReadAllBytes(world.SaveFile));

        // A load that succeeds lifts the block, and the save after it goes through.
        world.Save.Load();
        Assert.Equal(900, StaticData.Gold);
        Assert.True(world.Save.Save());
    }

    [Fact]
    public void A_stream_whose_root_is_not_a_save_is_not_loaded_and_nothing_is_reset()
    {
        using var world = new GameWorld();
        var bytes = SaveFileWriter.Encode(SaveGraphs.Authored());
        // The replacement has the same length, so the stream still decodes and only the name of
        // its root type is wrong.
        var at = bytes.AsSpan().IndexOf("SaveData"u8);
        "SaveDate"u8.CopyTo(bytes.AsSpan(at));
        File.WriteAllBytes(world.SaveFile, bytes);
        world.Scramble(42);
        var before = world.Progress();

        world.StartScene();

        // Compared with the scrambled state and not with a fresh game: a foreign root leaves
        // everything alone, where garbage would reset it.
        Assert.Equal(before, world.Progress());
        Assert.Contains(world.Log, l => l.Level == LogLevel.Error && l.Message.Contains("SaveDate"));
    }

    [Fact]
    public void A_scene_start_reads_the_file_again_and_quitting_saves()
    {
        using var world = new GameWorld().StartScene();
        StaticData.Gold = 300;
        Assert.True(world.Save.Save());
        StaticData.Gold = 301; // changed and not saved

        // Loading again drops the unsaved 301, so a scene change returns to the last save.
        world.StartScene();
        Assert.Equal(300, StaticData.Gold);

        StaticData.Gold = 302;
        // There is no call to Save here; quitting must write the 302 by itself.
        world.Host.Runtime.Quit();
        Assert.Equal(302, ReadFile(world).Gold);
    }

    [Fact]
    public void Without_a_live_data_container_saving_writes_nothing()
    {
        using var world = new GameWorld().StartScene();
        // Kept from the first scene, because the container it saves from goes away when the next
        // scene is loaded.
        var save = world.Save;
        world.Host.LoadScene(_ => new GameObject("empty"));
        world.Host.Step();

        Assert.True(DataContainer.instance == null);
        Assert.False(save.Save());
        Assert.False(File.Exists(world.SaveFile));
    }

    [Fact]
    public void Clearing_data_deletes_the_save_file_and_every_preference()
    {
        using var world = new GameWorld().StartScene();
        Assert.True(world.Save.Save());
        Prefs.SetInt("Map1_3", 2);
        Prefs.SetInt("firstStart", 1);
        // Puts the preferences on disk first. If clearing only emptied the memory, the Reload
        // further down would bring them back.
        Assert.True(Prefs.Save());

        world.Save.ClearData();

        Assert.False(File.Exists(world.SaveFile));
        world.Services.Prefs.Reload(); // what is on disk
        Assert.False(Prefs.HasKey("Map1_3"));
        Assert.False(Prefs.HasKey("firstStart"));
    }

    [Fact]
    public void Damaged_save_files_never_throw_out_of_the_loader_and_lead_to_a_clean_load_or_a_fresh_game()
    {
        using var world = new GameWorld().StartScene();
        SaveGraphs.DamagedFiles.Sample(bytes =>
        {
            File.WriteAllBytes(world.SaveFile, bytes);
            // Records a decodable file adds beyond the authored ones stay for the run; start each
            // case from the authored arrays.
            world.Maps.maps = DefaultGameData.CreateMaps();
            world.Trucks.Trucks = DefaultGameData.CreateTrucks();
            world.Scramble(42);
            // The log grows over all the cases, so only lines added after this count belong to the
            // current one.
            var lines = world.Host.Runtime.LogLines.Count;
            // Decodes the same bytes separately to learn which outcome to expect. Any exception
            // other than the two named below is thrown again by the Read in the last branch and
            // fails the case.
            var decodable = Record.Exception(() => SaveFileReader.Read(new MemoryStream(bytes)));

            world.Save.Load();

            var logged = world.Host.Runtime.LogLines.Skip(lines).ToList();
            if (decodable is SaveFileFormatException)
            {
                // A fresh game is the only way out here, since this test never saves and so no
                // backup exists.
                Assert.Equal(GameWorld.FreshProgress(), world.Progress());
                Assert.Contains(logged, l => l.Level == LogLevel.Warning);
            }
            else if (decodable is SaveFileRootException)
            {
                Assert.Contains(logged, l => l.Level == LogLevel.Error);
            }
            else if (SaveFileReader.Read(new MemoryStream(bytes)).Gold is var gold && float.IsFinite(gold))
            {
                Assert.Equal(gold, StaticData.Gold);
            }
            // A damaged stream can decode with empty entries, and none of them may end up in the
            // list of trucks.
            Assert.Equal(world.Trucks.Trucks.Length, world.Trucks.Trucks.Count(t => t is not null));
        }, iter: 500, threads: 1);
    }

    // ---- backup and damaged files ---------------------------------------------------------------

    private static string[] KeptCopies(GameWorld world) =>
        Directory.GetFiles(Path.GetDirectoryName(world.SaveFile)!, "Fernhaul.dat" + SaveDataContainer.CorruptSuffix + "*");

    [Theory]
    [InlineData("cut off")]
    [InlineData("zero-length")]
    [InlineData("missing")]
    public void A_damaged_save_beside_a_good_backup_loads_the_backup_says_so_once_and_keeps_the_damaged_file(string damage)
    {
        using var world = new GameWorld().StartScene();
        // Takes away any notice already waiting, so the one checked at the end comes from this
        // damage.
        SaveDataContainer.TakeNotice();
        StaticData.Gold = 100;
        Assert.True(world.Save.Save());
        StaticData.Gold = 200;
        world.Maps.maps[1]._unlock = true;
        Assert.True(world.Save.Save());
        var second = File.ReadAllBytes(world.SaveFile);
        // The second save moved the first one to the backup, so the file holds 200 and the backup
        // 100. The third save below brings the backup to 200 as well, which is the value expected
        // after the damage.
        Assert.Equal(100, SaveFileReader.Read(File.OpenRead(world.SaveFile + SaveDataContainer.BackupSuffix)).Gold);

        // The backup is the previous good save; this one is lost to the damage.
        Assert.True(world.Save.Save());
        // The missing case gives null, which deletes the file instead of writing it.
        var damaged = damage switch { "cut off" => second[..(second.Length / 2)], "zero-length" => [], _ => null };
        if (damaged is null) File.Delete(world.SaveFile);
        else File.WriteAllBytes(world.SaveFile, damaged);
        world.Scramble();
        // The first start loads the backup and puts the save file back; the second reads that file
        // normally. That is why the warning may appear only once in the log.
        world.StartScene();
        world.StartScene();

        Assert.Equal(200, StaticData.Gold);
        Assert.True(world.Maps.maps[1]._unlock);
        Assert.Single(world.Log, l => l.Level == LogLevel.Warning && l.Message.Contains("the backup") && l.Message.Contains("was loaded"));
        Assert.Equal(SaveDataContainer.BackupLoadedText, SaveDataContainer.TakeNotice());
        // Taking the notice also removes it, so the player is told once.
        Assert.Null(SaveDataContainer.TakeNotice());
        Assert.Equal(200, ReadFile(world).Gold); // the save file was put back from the backup
        // Only the cut-off file has content to keep. An empty or missing one leaves no copy.
        if (damage == "cut off") Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(KeptCopies(world))));
        else Assert.Empty(KeptCopies(world));
    }

    [Fact]
    public void An_undecodable_save_without_a_backup_starts_a_fresh_game_tells_the_player_and_survives_the_next_saves()
    {
        using var world = new GameWorld();
        SaveDataContainer.TakeNotice();
        var garbage = "\u0000\u0001garbage"u8.ToArray();
        File.WriteAllBytes(world.SaveFile, garbage);
        world.StartScene();
        // A second start must not set the same damaged file aside again, as exactly one copy is
        // expected at the end.
        world.StartScene();

        Assert.Equal(GameWorld.FreshProgress(), world.Progress());
        Assert.Equal(SaveDataContainer.ProgressResetText, SaveDataContainer.TakeNotice());
        StaticData.Gold = 10;
        Assert.True(world.Save.Save());
        StaticData.Gold = 20;
        Assert.True(world.Save.Save());
        Assert.Equal(garbage, File.ReadAllBytes(Assert.Single(KeptCopies(world))));
        // The backup holds the first of the two saves, so the garbage did not become the backup.
        Assert.Equal(10, SaveFileReader.Read(File.OpenRead(world.SaveFile + SaveDataContainer.BackupSuffix)).Gold);
    }

    [Fact]
    public void Trucks_take_their_progress_by_key_when_the_authored_list_changed_order()
    {
        using var world = new GameWorld();
        var stored = SaveGraphs.Authored(500, 3, (_, cars) =>
        {
            // Changed before the order is rotated, so the record that moves to the front of the
            // file is still that of the third truck.
            cars[2]._unlock = true;
            cars[2].carProperties.Present("truck 2's properties")[0]._upgradeProgress = 2;
            (cars[0], cars[1], cars[2]) = (cars[2], cars[0], cars[1]);
        });
        WriteFile(world, stored);
        world.Trucks.Trucks = world.Trucks.Trucks[..3];
        var thirdKey = world.Trucks.Trucks[2]._carKey;

        world.StartScene();

        var third = world.Trucks.Trucks.Single(t => t._carKey == thirdKey);
        Assert.True(third._unlock);
        Assert.Equal(2, third.carProperties.Present("the third truck's properties")[0]._upgradeProgress);
        // By position the file would give true, true, false, as its order is third, first, second
        // truck. By key the first and third are open.
        Assert.Equal([true, false, true], world.Trucks.Trucks.Select(t => t._unlock));
        Assert.Equal(3, world.Trucks.Trucks.Length);
    }

    [Fact]
    public void Losing_the_window_focus_saves()
    {
        using var world = new GameWorld().StartScene();
        StaticData.Gold = 321;
        // Losing the focus must write the file at once, without a call to Save.
        world.Services.ReportFocus(false);
        Assert.Equal(321, ReadFile(world).Gold);
        StaticData.Gold = 322;
        world.Services.ReportFocus(false); // no change, no save
        Assert.Equal(321, ReadFile(world).Gold);
    }
}
