using System.Diagnostics.CodeAnalysis;

namespace Fernhaul.Data;

/// <summary>Where the save file lives.</summary>
public static class SavePaths
{
    /// <summary>Appended to the persistent data folder to name the save file.</summary>
    public const string SavePath = "/Fernhaul.dat";

    private static string? _dataFolder;

    /// <summary>
    /// The persistent data folder. Unless set, the folder named by FERNHAUL_DATA_DIR, else
    /// "Fernhaul" in the user's local data folder. Setting null returns to that default.
    /// </summary>
    [AllowNull]
    public static string DataFolder
    {
        get => _dataFolder ?? DefaultDataFolder();
        set => _dataFolder = value;
    }

    /// <summary>The save file: the data folder with <see cref="SavePath"/> appended.</summary>
    public static string SaveFile => DataFolder + SavePath;

    private static string DefaultDataFolder()
    {
        var overridden = Environment.GetEnvironmentVariable("FERNHAUL_DATA_DIR");
        if (!string.IsNullOrEmpty(overridden)) return overridden;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Fernhaul");
    }
}
