using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// The species names the map worlds grow, from the world library (<see cref="WorldCatalogue"/>),
/// where each is a fellable template with its near, middle and far levels.
/// </summary>
public static class TreeSpecies
{
    public const string SpruceName = WorldCatalogue.Spruce;
    public const string BirchName = WorldCatalogue.Birch;

    /// <summary>The library is registered with the content; this makes sure of it for a registry filled another way.</summary>
    public static void Register(AssetRegistry registry)
    {
        if (registry.Load<GameObject>(SpruceName) is null) WorldCatalogue.Register(registry);
    }
}
