/*
 * Checks the tools that the maps share, without loading a baked scene. The first half compares the
 * mission rules with planned numbers and briefing texts, where D supplies the difficulty that the
 * rules take. The second half runs a road between two places through the ground shaping, once too
 * steep and once passable, with Tolerance comparing the resulting heights.
 */
using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Content.Tests;

/// <summary>The shared map tools: the table rules and the shaping of roads between places.</summary>
public class MapToolsTests
{
    /// <summary>
    /// Base 1, span 1.5 and 29 rows are the arguments for this table. Indexes count from 0, so the
    /// finale is 28.
    /// </summary>
    private static float D(int index) => MissionRules.Difficulty(1, 1.5f, index, 29);

    /// <summary>Bog Ridge's table as planned, row by row: what the rules must give for its index.</summary>
    public static TheoryData<string, float, float> Planned => new()
    {
        { "route of mission 0", MissionRules.RouteLength(D(0), false), 900 },
        { "route of mission 9", MissionRules.RouteLength(D(9), false), 1050 },
        { "route of the finale", MissionRules.RouteLength(D(28), true), 1750 },
        { "mud of mission 11 (deep mud)", MissionRules.MudSections(D(11), MissionCode.Dt0m), 2 },
        { "mud of mission 21", MissionRules.MudSections(D(21), MissionCode.DTt), 2 },
        { "limit of mission 5 (1000 m, 1 mud)", MissionRules.DriveLimit(D(5), 1000, 1), 310 },
        { "limit of mission 12 (1100 m, 1 mud)", MissionRules.DriveLimit(D(12), 1100, 1), 320 },
        { "limit of the finale (1750 m, 2 mud)", MissionRules.DriveLimit(D(28), 1750, 2), 480 },
        { "upload target of mission 1", MissionRules.UploadTarget(D(1)), 4 },
        { "timed upload of mission 10", MissionRules.UploadLimit(D(10), MissionRules.UploadTarget(D(10)), 25), 500 },
        { "timed upload of mission 25", MissionRules.UploadLimit(D(25), MissionRules.UploadTarget(D(25)), 25), 540 },
        { "timed harvest of mission 13", MissionRules.HarvestLimit(D(13), MissionRules.UploadTarget(D(13))), 370 },
        { "forwarder target of mission 19", MissionRules.ForwarderTarget(D(19)), 7 },
        { "forwarder haul of mission 6", MissionRules.ForwarderDistance(D(6)), 500 },
        { "lost-log limit of mission 22", MissionRules.LostLogsLimit(D(22)), 2 },
        { "damage limit of mission 27", MissionRules.DamageLimit(D(27)), 3 },
        { "car of mission 26", MissionRules.Evacuation(D(26)).Car, 400 },
        { "garage of mission 20", MissionRules.Evacuation(D(20)).Garage, 700 },
    };

    /// <summary>
    /// The rules already run while Planned builds its rows, so the test only compares two finished
    /// numbers. The comparison is exact: a result of 899.99 for a planned 900 fails, which holds
    /// the rules to round values.
    /// </summary>
    [Theory]
    [MemberData(nameof(Planned))]
    public void The_rules_give_the_planned_parameters(string what, float got, float planned) => Assert.True(got == planned, $"{what}: {got}, planned {planned}");

    [Fact]
    public void Briefings_fill_in_the_place_the_limit_and_the_clock()
    {
        // The number means what the mission's code makes of it: 480 seconds are written as the
        // clock 8:00 here, while the 3 below is a count of hits.
        Assert.Equal("The bog sawmill needs the load now: you have 8:00.", MissionRules.Briefing(MissionCode.DTt1, "the bog sawmill", 480));
        Assert.Equal("The road to the reed landing is narrow. 3 hard hits and the load is ruined.", MissionRules.Briefing(MissionCode.DDt, "the reed landing", 3));
        Assert.Equal("Move the skidder to the new cutting block at the ridge cutting.", MissionRules.Briefing(MissionCode.Dm, "the ridge cutting", machine: "skidder"));
        Assert.Equal("Take the empty truck to the plough depot. The road is deep in snowdrifts: use LOW gear or DIFF LOCK.",
            MissionRules.Briefing(MissionCode.Dt0m, "the plough depot", deep: FrostPass.World.DeepGround));
    }

    [Fact]
    public void A_road_too_steep_for_the_grade_between_its_places_is_refused_when_the_ground_is_shaped()
    {
        using var host = new HeadlessHost();
        // The pad centres are 200 m apart and each pad is 30 m wide, so 15 m at either end belongs
        // to a pad and 170 m is left for the climb.
        var low = new MapPlace(new Pad("Low", new Vector2(-100, 0), new Vector2(30, 30)), PlaceRole.Hub);
        var high = new MapPlace(new Pad("High", new Vector2(100, 0), new Vector2(30, 30)), PlaceRole.Landing);
        var road = RoadLinks.Link("Climb", 7, low, high);
        // 170 m of road between the pads' edges: a rise of 40 m needs a 24 % grade.
        var error = Assert.Throws<InvalidOperationException>(() =>
            WorldShaping.Shape("Test/Steep", new Vector3(400, 100, 400), new Vector3(-200, 0, -200), 65, (x, _) => x < 0 ? 10 : 50, [road], [low.Pad, high.Pad]));
        // The message has to name the road, so that whoever lays out a map can tell which one to
        // change.
        Assert.Contains("Climb", error.Message);
        // At half the rise the same road is shaped, and meets both places at their level.
        WorldShaping.Shape("Test/Gentle", new Vector3(400, 100, 400), new Vector3(-200, 0, -200), 65, (x, _) => x < 0 ? 10 : 25, [road], [low.Pad, high.Pad]);
        // Here the ground rises from 10 to 25, which is 15 m over 170 m or about 9 %. The first
        // height of the road belongs to the low place and the last to the high one.
        Assert.Equal((low.Pad.Height, high.Pad.Height), (road.Heights[0], road.Heights[^1]), new Tolerance());
    }

    /// <summary>
    /// Treats two pairs of heights as equal when both ends differ by less than 5 cm, so that
    /// rounding in the shaping does not fail the test.
    /// </summary>
    private sealed class Tolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 0.05f && MathF.Abs(a.Item2 - b.Item2) < 0.05f;
        /// <summary>
        /// Pairs that count as equal must share a hash code, and nearly equal floats would hash
        /// differently, so one constant serves for all.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
