/*
 * Opens missions of the baked map and checks what was placed in it against what the game does with
 * it at the start. Both tests look at the scene with the briefing still up and the game paused, so
 * nothing has moved since loading.
 */
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests;

/// <summary>The baked Pine Valley scene: its missions, vehicles and interface as placed.</summary>
public class Map1Tests
{
    /// <summary>
    /// Unlike a played mission, the briefing is not closed here: the first test asserts its text
    /// and the time scale of 0 that it causes.
    /// </summary>
    private static HeadlessHost StartMission(int mission) => BakedContent.Host().OpenMission(mission, hintsSeen: false);

    [Fact]
    public void Mission_0_starts_with_the_truck_on_its_start_pad_and_the_briefing_shown()
    {
        using var host = StartMission(0);
        // Loading must log nothing at warning level or above; the lines themselves become the
        // failure message.
        var warnings = host.Runtime.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.ToString()).ToList();
        Assert.True(warnings.Count == 0, string.Join("\n", warnings));
        var mission = Running.Mission;
        Assert.IsType<DestinationPointMission>(mission);
        var truck = mission.PlayerVehicle();
        Assert.Equal(VehicleType.Ural_1, truck.vehicleType);
        Assert.True(truck.GameObject.ActiveInHierarchy);
        Assert.True(Vector3.Distance(truck.Transform.Position, mission._startPoint.Wired().Position) < 0.5f);
        var info = GameObject.Find(MissionUi.InfoPopupName);
        Assert.NotNull(info);
        Assert.True(info.ActiveSelf);
        Assert.Contains("Welcome to the crew", AllText(info));
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void Every_start_pad_stands_on_the_drawn_ground()
    {
        using var host = StartMission(0);
        var terrain = InScene.First<Terrain>();
        var anchors = InScene.Object(Map1Scene.Anchors.Root).Transform;
        // Gap is positive for a pad above the ground and negative for a buried one; either way up
        // to 0.25 m passes.
        var off = anchors.Children.Where(a => a.GameObject.Name.StartsWith("S_", StringComparison.Ordinal))
            .Select(a => (a.GameObject.Name, Gap: a.Position.Y - terrain.SampleHeight(a.Position)))
            .Where(p => MathF.Abs(p.Gap) > 0.25f).ToList();
        Assert.True(off.Count == 0, string.Join(", ", off.Select(p => FormattableString.Invariant($"{p.Name} {p.Gap:0.00} m"))));
    }

    private static string AllText(GameObject go) =>
        string.Join("\n", go.GetComponentsInChildren<Fernhaul.Engine.UI.Label>(true).Select(l => l.Text));
}
