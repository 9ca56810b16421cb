using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Xunit.Abstractions;

namespace Fernhaul.Content.Tests;

/// <summary>Bog Ridge as authored: its world, and its missions placed by the table's rules.</summary>
public class BogRidgeTests
{
    private static T Built<T>(Func<IReadOnlyList<GameObject>, PlaceRoutes, T> check) => MapChecks.Built(BogRidge.Build, BogRidge.World, check);
}
