using Fernhaul.Engine;

namespace Fernhaul.Data;

/// <summary>Data asset: the six map records, index i describing the map of <see cref="MapType"/> value i.</summary>
public class MapsData : Asset
{
    /// <summary>The live map records; a load replaces their progress from the save file.</summary>
    public Map[] maps = [];

    /// <summary>The first record of <paramref name="type"/>, or null.</summary>
    public Map? GetMap(MapType type) => maps.FirstOrDefault(m => m is not null && m._mapType == type);
}
