using Fernhaul.Engine;

namespace Fernhaul.Data;

/// <summary>
/// Loads and saves the player's progress: gold, and of the live map and truck records their
/// unlock flags, map progress and upgrade levels. The authored fields of the records (keys, mission
/// amounts, vehicle types, prices, base values) always come from the data assets; the file's copy
/// of them is written for the format's sake and ignored on reading. Maps are matched by their
/// type, trucks by their key, properties by their type. Stored records that match no authored
/// one are kept at the end of the live arrays, so a save never drops them.
/// </summary>
/// <remarks>
/// <para>Each save keeps the file it replaces, when that one decodes, as the backup
/// "Fernhaul.dat.bak". A save file that cannot be decoded is first copied beside it under a
/// dated name ("Fernhaul.dat.corrupt-20270103-140000"), then the backup is loaded (and put back
/// in place of the damaged file); only with no usable backup does a fresh game start. Either way
/// the log says so, and the menu tells the player once (<see cref="TakeNotice"/>).</para>
/// <para>The game saves at the points where progress changes, and also on pause, when the
/// window loses the focus and when the application quits.</para>
/// </remarks>
public class SaveDataContainer : Behaviour
{
    /// <summary>Appended to the persistent data folder to name the save file.</summary>
    public const string SavePath = "/Fernhaul.dat";

    /// <summary>Gold of a fresh game.</summary>
    public const float DefaultGold = 5000f;

    /// <summary>Appended to the save file's name for the backup of the previous good save.</summary>
    public const string BackupSuffix = ".bak";

    /// <summary>Appended to the save file's name, with the date, for a kept copy of a file that could not be decoded.</summary>
    public const string CorruptSuffix = ".corrupt-";

    public const string BackupLoadedText = "Your saved progress could not be read, so the previous save was loaded.";
    public const string ProgressResetText = "Your saved progress could not be read and a new game was started. The damaged file was kept.";

    /// <summary>The save file: the persistent data folder with <see cref="SavePath"/> appended.</summary>
    public static string FilePath => Application.PersistentDataPath + SavePath;

    public static string BackupPath => FilePath + BackupSuffix;

    // Set while the last load could not read the file: saving then would replace the player's
    // progress with whatever happens to be in memory.
    private bool _readFailed;

    // What the player is to be told about the last load, per running game; shown once by the menu.
    private sealed class Notices
    {
        public string? Pending;
        public readonly HashSet<string> Given = new();
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, Notices> NoticesOf = new();

    /// <summary>The message for the player about a damaged save, once; null when there is none (or it was taken).</summary>
    public static string? TakeNotice()
    {
        if (Runtime.CurrentOrNull is not { } runtime || !NoticesOf.TryGetValue(runtime, out var notices)) return null;
        var n = notices.Pending;
        notices.Pending = null;
        return n;
    }

    private void Notify(string path, string text)
    {
        var notices = NoticesOf.GetOrCreateValue(GameObject.Runtime);
        if (notices.Given.Add(path + "\n" + text)) notices.Pending = text;
    }

    /// <summary>Saves through the live data container, if there is one (pause, focus loss).</summary>
    public static void SaveNow() => DataContainer.instance?.SaveData?.Save();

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
            // A save interrupted between replacing the file and its backup cannot leave this state,
            // but a player's copy can: the backup then still holds the progress.
            if (File.Exists(BackupPath) && TryLoadBackup(path, "is missing")) return;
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
            stored = Decode(bytes, path);
        }
        catch (SaveFileFormatException ex)
        {
            Log.Warning(ex.Message);
            KeepUndecodable(path, bytes);
            if (TryLoadBackup(path, "cannot be decoded")) return;
            if (bytes.Length > 0) Notify(path, ProgressResetText);
            LoadDefault();
            return;
        }
        catch (SaveFileRootException ex)
        {
            Log.Error($"The save file {path} was not loaded: {ex.Message}");
            return;
        }
        Apply(stored);
    }

    /// <summary>Decodes a save file; a gold value that is not finite makes it undecodable.</summary>
    private static SaveData Decode(byte[] bytes, string path)
    {
        var stored = SaveFileReader.Read(new MemoryStream(bytes, writable: false));
        if (!float.IsFinite(stored.Gold))
            throw new SaveFileFormatException($"The save file {path} holds an invalid gold value ({stored.Gold}).");
        return stored;
    }

    private static bool Decodes(byte[] bytes, string path)
    {
        try
        {
            Decode(bytes, path);
            return true;
        }
        catch (Exception ex) when (ex is SaveFileFormatException or SaveFileRootException)
        {
            return false;
        }
    }

    /// <summary>Loads the backup in place of the save file, and puts it back as the save file; false when there is no usable backup.</summary>
    private bool TryLoadBackup(string path, string why)
    {
        var backup = BackupPath;
        byte[] bytes;
        SaveData stored;
        try
        {
            if (!File.Exists(backup)) return false;
            bytes = File.ReadAllBytes(backup);
            stored = Decode(bytes, backup);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or SaveFileFormatException or SaveFileRootException)
        {
            Log.Warning($"The backup {backup} cannot be used either: {ex.Message}");
            return false;
        }
        Log.Warning($"The save file {path} {why}; the backup {backup} was loaded.");
        Notify(path, BackupLoadedText);
        try { AtomicFile.WriteAllBytes(path, bytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The save file {path} could not be restored from the backup: {ex.Message}");
        }
        Apply(stored);
        return true;
    }

    /// <summary>Copies a file that cannot be decoded beside the save under a dated name, once per content.</summary>
    private static void KeepUndecodable(string path, byte[] bytes)
    {
        if (bytes.Length == 0) return; // nothing to keep
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            var name = Path.GetFileName(path) + CorruptSuffix;
            foreach (var kept in Directory.EnumerateFiles(folder, name + "*"))
                if (new FileInfo(kept).Length == bytes.Length && File.ReadAllBytes(kept).AsSpan().SequenceEqual(bytes)) return;
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
            var target = Path.Combine(folder, name + stamp);
            for (var n = 2; File.Exists(target); n++) target = Path.Combine(folder, $"{name}{stamp}-{n}");
            AtomicFile.WriteAllBytes(target, bytes);
            Log.Warning($"The save file that could not be decoded was kept as {target}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The save file that could not be decoded could not be kept: {ex.Message}");
        }
    }

    private static void Apply(SaveData stored)
    {
        StaticData.Gold = stored.Gold;
        var container = DataContainer.instance;
        if (container == null) return;
        var mapsData = container.playerData?.MapsData;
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
        var maps = container.playerData?.MapsData?.maps ?? [];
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
        var maps = container.playerData?.MapsData?.maps;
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
            // The file being replaced becomes the backup when it decodes; one that does not is kept
            // under a dated name and the backup stays. Each step replaces one whole file, so a kill
            // at any moment leaves a save and a backup that decode.
            if (File.Exists(path))
            {
                var previous = File.ReadAllBytes(path);
                if (Decodes(previous, path)) AtomicFile.WriteAllBytes(BackupPath, previous);
                else KeepUndecodable(path, previous);
            }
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
        TryDelete(BackupPath);
        TryDelete(BackupPath + ".tmp");
    }

    protected override void OnAppQuitting() => Save();

    protected override void OnEnabled() => AppServices.Current.FocusChanged += OnFocusChanged;

    protected override void OnDisabled() => AppServices.Current.FocusChanged -= OnFocusChanged;

    private void OnFocusChanged(bool focused)
    {
        if (!focused && ReferenceEquals(DataContainer.instance?.SaveData, this)) Save();
    }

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
        // By key: a truck added or moved in the authored list keeps its own progress. A record
        // without a key (or whose key is not unique) falls back to its place in the list.
        var byKey = stored.OfType<Car>().Where(c => !string.IsNullOrEmpty(c._carKey)).GroupBy(c => c._carKey!)
            .Where(g => g.Count() == 1).ToDictionary(g => g.Key, g => g.First());
        var used = new HashSet<Car>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < authored.Length; i++)
        {
            var truck = authored[i];
            if (truck is null) continue;
            var match = !string.IsNullOrEmpty(truck._carKey) && byKey.TryGetValue(truck._carKey, out var keyed) ? keyed
                : i < stored.Length && stored[i] is { } placed && !byKey.ContainsKey(placed._carKey ?? "") ? placed
                : null;
            if (match is not null && !used.Add(match)) match = null;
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

        var extra = stored.OfType<Car>().Where(c => !used.Contains(c)).ToArray();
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
