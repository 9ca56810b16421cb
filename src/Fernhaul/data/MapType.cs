namespace Fernhaul.Data;

/// <summary>The six maps, in the order of the map screen and of <see cref="MapsData.maps"/>.</summary>
public enum MapType
{
    Map1 = 0,
    Map2 = 1,
    Map3 = 2,
    Map4 = 3,
    Map5 = 4,
    Map6 = 5,
}
