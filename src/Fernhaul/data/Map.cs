namespace Fernhaul.Data;

/// <summary>
/// One map's record: its authored key, type and mission count, and the player's progress on it.
/// The field names, types and order are those of the save file.
/// </summary>
[Serializable]
public class Map
{
    /// <summary>The wins on a map that open the map after it.</summary>
    public const int WinsToOpenNextMap = 5;

    public string? _mapKey;
    public MapType _mapType;
    public int _missionAmount;
    public bool _unlock;
    public int _mapProgress;

    public string? MapKey { get => _mapKey; set => _mapKey = value; }
    public MapType MapType { get => _mapType; set => _mapType = value; }
    public int MissionAmount { get => _missionAmount; set => _missionAmount = value; }
    public bool Unlock { get => _unlock; set => _unlock = value; }

    /// <summary>Missions completed in order; mission i is open when i is 0 or at most this value.</summary>
    public int Progress { get => _mapProgress; set => _mapProgress = value; }
}
