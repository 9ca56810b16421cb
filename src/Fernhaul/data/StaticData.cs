namespace Fernhaul.Data;

/// <summary>
/// Run-time state that lives as long as the process and carries the player's choices from scene
/// to scene. Only <see cref="Gold"/> is saved.
/// </summary>
public static class StaticData
{
    private static Dictionary<MapType, int[]> _missionsWithTrucks = CreateMissionsWithTrucks();
    private static float _gold;
    private static int _selectedTruckId;
    private static bool _crossPromoShowed;
    private static bool _kostilBool;
    private static int _currentMission;
    private static MapType _currentMap = MapType.Map1;

    /// <summary>0-based mission indices, per map, that are played with the player's chosen truck.</summary>
    public static Dictionary<MapType, int[]> MissionsWithTrucks { get => _missionsWithTrucks; set => _missionsWithTrucks = value; }

    public static float Gold { get => _gold; set => _gold = value; }

    /// <summary>Index into <see cref="TrucksData.Trucks"/> of the truck chosen in the shop; not saved.</summary>
    public static int SelectedTruckId { get => _selectedTruckId; set => _selectedTruckId = value; }

    /// <summary>The cross-promotion banner was shown since the process started.</summary>
    public static bool CrossPromoShowed { get => _crossPromoShowed; set => _crossPromoShowed = value; }

    /// <summary>The menu's greeting popup was shown since the process started.</summary>
    public static bool KostilBool { get => _kostilBool; set => _kostilBool = value; }

    public static int CurrentMission { get => _currentMission; set => _currentMission = value; }

    public static MapType CurrentMap { get => _currentMap; set => _currentMap = value; }

    /// <summary>True when mission <paramref name="missionIndex"/> of <paramref name="map"/> is played with the chosen truck.</summary>
    public static bool IsTruckMission(MapType map, int missionIndex) =>
        _missionsWithTrucks.TryGetValue(map, out var list) && Array.IndexOf(list, missionIndex) >= 0;

    private static Dictionary<MapType, int[]> CreateMissionsWithTrucks() => new()
    {
        [MapType.Map1] = [0, 3, 4, 6, 7, 9, 11, 12, 13],
        [MapType.Map2] = [0, 2, 5, 8, 9, 11, 12, 14, 17, 18, 21, 22, 27, 28],
        [MapType.Map3] = [2, 4, 9, 16, 19, 24, 27, 29],
        [MapType.Map4] = [4, 10, 19, 21, 27, 34],
        [MapType.Map5] = [4, 6, 9, 11, 15, 17, 20, 22],
        [MapType.Map6] = [0, 3, 4, 6, 7, 9, 10, 12, 13, 15, 17, 19],
    };
}
