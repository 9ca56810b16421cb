using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>A map authored on the map tools: its world, its mission table, its resources and its scene.</summary>
public sealed record ShapedMap(MapWorld World, MapTable Table, Action<AssetRegistry> Register, Func<IReadOnlyList<GameObject>> Build);

/// <summary>The downloadable maps, maps 2 to 6, each authored on the map tools, in map order.</summary>
public static class ShapedMaps
{
    public static readonly ShapedMap[] All =
    [
        new(BogRidge.World, BogRidge.Table, BogRidge.Register, BogRidge.Build),
        new(StoneRiver.World, StoneRiver.Table, StoneRiver.Register, StoneRiver.Build),
        new(CanyonCreek.World, CanyonCreek.Table, CanyonCreek.Register, CanyonCreek.Build),
        new(RedwoodFlats.World, RedwoodFlats.Table, RedwoodFlats.Register, RedwoodFlats.Build),
        new(FrostPass.World, FrostPass.Table, FrostPass.Register, FrostPass.Build),
    ];

    public static ShapedMap? Of(MapType map) => All.FirstOrDefault(m => m.World.Map == map);
}
