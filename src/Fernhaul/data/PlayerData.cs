using Fernhaul.Engine;

namespace Fernhaul.Data;

/// <summary>Data asset: the map records and the chosen map and mission.</summary>
public class PlayerData : Asset
{
    public MapsData? _mapsData;

    public MapsData? MapsData => _mapsData;

    /// <summary>0-based index of the chosen mission; kept in <see cref="StaticData.CurrentMission"/>.</summary>
    public int CurrentMission
    {
        get => StaticData.CurrentMission;
        set => StaticData.CurrentMission = value;
    }

    /// <summary>The chosen map; kept in <see cref="StaticData.CurrentMap"/>.</summary>
    public MapType CurrentMap
    {
        get => StaticData.CurrentMap;
        set => StaticData.CurrentMap = value;
    }
}
