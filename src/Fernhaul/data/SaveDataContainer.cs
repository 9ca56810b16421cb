using Fernhaul.Engine;

namespace Fernhaul.Data;

/// <summary>
/// Loads and saves the player's progress: gold, and of the live map and truck records their
/// unlock flags, map progress and upgrade levels. The authored fields of the records (keys, mission
/// amounts, vehicle types, prices, base values) always come from the data assets; the file's copy
/// of them is written for the format's sake and ignored on reading. Maps are matched by their
/// type, trucks by their index, properties by their type. Stored records that match no authored
/// one are kept at the end of the live arrays, so a save never drops them.
/// </summary>
public class SaveDataContainer : Behaviour
{
    /// <summary>Appended to the persistent data folder to name the save file.</summary>
    public const string SavePath = "/Fernhaul.dat";

    /// <summary>Gold of a fresh game.</summary>
    public const float DefaultGold = 5000f;

    /// <summary>The save file: the persistent data folder with <see cref="SavePath"/> appended.</summary>
    public static string FilePath => Application.PersistentDataPath + SavePath;

    // Set while the last load could not read the file: saving then would replace the player's
    // progress with whatever happens to be in memory.
    private bool _readFailed;

    public void Init()
    {
        Log.Debug("INIT");
        Load();
    }

    public void Load()
    {
        var path = FilePath;
        if (!File.Exists(path))
        {
            _readFailed = false;
            LoadDefault();
            return;
        }

        Log.Info("Loading the save file " + path);
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _readFailed = true;
            Log.Error($"The save file {path} could not be read, the load was abandoned: {ex.Message}");
            return;
        }
        _readFailed = false;

        SaveData stored;
        try
        {
            stored = SaveFileReader.Read(new MemoryStream(bytes, writable: false));
        }
        catch (SaveFileFormatException ex)
        {
            Log.Warning(ex.Message);
            LoadDefault();
            return;
        }
        catch (SaveFileRootException ex)
        {
            Log.Error($"The save file {path} was not loaded: {ex.Message}");
            return;
        }

        if (!float.IsFinite(stored.Gold))
        {
            Log.Warning($"The save file {path} holds an invalid gold value ({stored.Gold}); a fresh game is used.");
            LoadDefault();
            return;
        }

        StaticData.Gold = stored.Gold;
        var container = DataContainer.instance;
        if (container == null) return;
        var mapsData = container!.playerData?.MapsData;
        if (mapsData is not null) mapsData.maps = ApplyMaps(mapsData.maps, stored.maps);
        var trucksData = container.trucksData;
        if (trucksData is not null) trucksData.Trucks = ApplyTrucks(trucksData.Trucks, stored.cars, container.upgradeData);
    }

    /// <summary>The state of a fresh game; changes the live records in place and does not save.</summary>
    public void LoadDefault()
    {
        StaticData.Gold = DefaultGold;
        var container = DataContainer.instance;
        if (container == null) return;
        var maps = container!.playerData?.MapsData?.maps ?? [];
        for (var i = 0; i < maps.Length; i++)
        {
            if (maps[i] is { } map) ResetMap(map, i);
        }
        var trucks = container.trucksData?.Trucks ?? [];
        for (var i = 0; i < trucks.Length; i++)
        {
            if (trucks[i] is { } truck) ResetTruck(truck, i);
        }
    }

    /// <summary>
    /// Writes gold and the live map and truck arrays to the save file, replacing it in one step:
    /// the encoding goes to a temporary file that is flushed to disk and then renamed over the old
    /// file. Returns whether the file was written.
    /// </summary>
    public bool Save()
    {
        var container = DataContainer.instance;
        if (container == null) return false;

        var path = FilePath;
        if (_readFailed)
        {
            Log.Error($"The save file {path} was not written: it could not be read at the last load.");
            return false;
        }
        var maps = container!.playerData?.MapsData?.maps;
        var trucks = container.trucksData?.Trucks;
        if (maps is null || trucks is null)
        {
            Log.Error($"The save file {path} was not written: the data container has no map or truck data.");
            return false;
        }

        Log.Info("Saving the save file " + path);
        var bytes = SaveFileWriter.Encode(new SaveData { Gold = StaticData.Gold, maps = maps, cars = trucks });
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The save file {path} could not be written: {ex.Message}");
            TryDelete(path + ".tmp");
            return false;
        }
    }

    /// <summary>Deletes every preference key and the save file.</summary>
    public void ClearData()
    {
        Prefs.DeleteAll();
        Prefs.Save();
        TryDelete(FilePath);
        TryDelete(FilePath + ".tmp");
    }

    protected override void OnAppQuitting() => Save();

    private static Map[] ApplyMaps(Map[] authored, Map?[]? stored)
    {
        var used = new HashSet<Map>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < authored.Length; i++)
        {
            var map = authored[i];
            if (map is null) continue;
            var match = stored?.FirstOrDefault(s => s is not null && s._mapType == map._mapType);
            if (match is null)
            {
                ResetMap(map, i);
                continue;
            }
            used.Add(match);
            map._unlock = match._unlock;
            map._mapProgress = Clamp(match._mapProgress, map._missionAmount, $"Progress of map {map._mapType}");
        }

        var known = authored.Where(m => m is not null).Select(m => m._mapType).ToHashSet();
        var extra = (stored ?? []).OfType<Map>().Where(s => !used.Contains(s) && known.Add(s._mapType)).ToArray();
        return extra.Length == 0 ? authored : [.. authored, .. extra];
    }

    private static Car[] ApplyTrucks(Car[] authored, Car?[]? stored, UpgradeData? upgrades)
    {
        stored ??= [];
        for (var i = 0; i < authored.Length; i++)
        {
            var truck = authored[i];
            if (truck is null) continue;
            var match = i < stored.Length ? stored[i] : null;
            if (match is null)
            {
                ResetTruck(truck, i);
                continue;
            }
            truck._unlock = match._unlock;
            foreach (var property in truck.carProperties ?? [])
            {
                if (property is null) continue;
                var level = match.GetProperty(property.propertyType)?._upgradeProgress ?? 0;
                var max = upgrades?.GetSettings(property.propertyType)?._upgradeMaxSteps ?? int.MaxValue;
                property._upgradeProgress = Clamp(level, max, $"Upgrade level {property.propertyType} of truck {i}");
            }
        }

        var extra = stored.Skip(authored.Length).OfType<Car>().ToArray();
        return extra.Length == 0 ? authored : [.. authored, .. extra];
    }

    private static int Clamp(int value, int max, string what)
    {
        var clamped = Math.Clamp(value, 0, Math.Max(0, max));
        if (clamped != value) Log.Warning($"{what} in the save file is {value}; {clamped} is used.");
        return clamped;
    }

    private static void ResetMap(Map map, int index)
    {
        map._unlock = index == 0;
        map._mapProgress = 0;
    }

    private static void ResetTruck(Car truck, int index)
    {
        truck._unlock = index == 0;
        foreach (var property in truck.carProperties ?? [])
        {
            if (property is not null) property._upgradeProgress = 0;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not delete {path}: {ex.Message}");
        }
    }
}
