using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Xunit.Abstractions;

namespace Fernhaul.Content.Tests;

/// <summary>Frost Pass as authored: its world, and its missions placed by the table's rules.</summary>
public class FrostPassTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_drive_matches_the_rules_length_and_drifts()
    {
        var bad = MapChecks.Plan(FrostPass.World, FrostPass.Table, FrostPass.Build, output);
        Assert.Empty(bad);
    }
}
