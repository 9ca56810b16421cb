/*
 * Checks the command line of autoplay: which missions the words select, which options are refused,
 * the exit code given for a set of results, the printed table, and the line by which a worker
 * reports its result. The results are made up in the tests, so no mission is played. Plan and
 * DesktopOptions.Parse share a convention: null means refusal, with the reason in the out
 * parameter.
 */
using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Desktop;
using Fernhaul.Testing;

namespace Fernhaul.WindowTests;

public class AutoplayCommandTests
{
    [Fact]
    public void The_words_name_all_missions_a_map_or_one_mission_counted_from_1()
    {
        var maps = DefaultGameData.CreateMaps();
        var all = AutoplayCommand.Plan("all", out _).Present("the plan of every mission");
        Assert.Equal(maps.Sum(m => m._missionAmount), all.Count);
        Assert.Equal((1, 1), all[0]);
        // Maps and missions are counted from 1 in a plan but from 0 in the list, so map 6 is
        // maps[5] and its last mission equals its mission count.
        Assert.Equal((6, maps[5]._missionAmount), all[^1]);
        Assert.Equal(Enumerable.Range(1, maps[2]._missionAmount).Select(i => (3, i)), AutoplayCommand.Plan("3", out _));
        Assert.Equal([(3, 12)], AutoplayCommand.Plan("3:12", out _));
    }

    /// <summary>
    /// Covers numbers outside the range on both sides, a missing half, text that is not a number,
    /// and "ALL", which fails because the word is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("7")]
    [InlineData("1:0")]
    [InlineData("1:15")]
    [InlineData("1:")]
    [InlineData(":3")]
    [InlineData("2:x")]
    [InlineData("-1")]
    [InlineData("ALL")]
    public void Words_that_name_no_mission_are_a_bad_argument_and_nothing_is_played(string words)
    {
        Assert.Null(AutoplayCommand.Plan(words, out var error));
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Null(DesktopOptions.Parse(["--autoplay", words, "--headless"], out var parseError));
        // The parser hands on the message from Plan unchanged.
        Assert.Equal(error, parseError);
        // Exit code 2 stands for a bad argument. The missing folder shows that the program stopped
        // before it made its data directory.
        Assert.Equal(2, Program.Main(["--autoplay", words, "--headless", "--data-dir", Path.Combine(Path.GetTempPath(), "never-made")]));
        Assert.False(Directory.Exists(Path.Combine(Path.GetTempPath(), "never-made")));
    }

    [Fact]
    public void The_autoplay_options_are_read_and_their_mistakes_reported()
    {
        var o = DesktopOptions.Parse(["--autoplay", "1:3", "--headless", "--jobs", "3", "--final-maps", "1, 2"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal([(1, 3)], o.AutoplayPlan.Present("the autoplay plan"));
        Assert.True(o.Headless);
        Assert.Equal(3, o.Jobs);
        // Sorted before comparing, so the test does not depend on the order in which the maps are
        // kept.
        Assert.Equal([1, 2], o.FinalMaps.Present("the final maps").Order());
        foreach (var bad in (string[][])[["--jobs", "0"], ["--final-maps", "7"], ["--final-maps", "x"], ["--autoplay-worker", "1"], ["--autoplay"]])
            Assert.True(DesktopOptions.Parse(bad, out var why) is null && why is { Length: > 0 }, string.Join(" ", bad));
        // --headless alone is refused too, with the same code.
        Assert.Equal(2, Program.Main(["--headless"]));
    }

    private static AutoplayResult R(int map, int mission, AutoplayOutcome outcome, float? limit = null, double time = 100) =>
        new(map, mission, "delivery", "Ural_1", outcome, time, TimeLimit: limit);

    /// <summary>
    /// Each row holds a name, the results, the maps named final and the expected exit code. Null
    /// final maps make every mission count, and only a win passes. With final maps, losses
    /// elsewhere are only listed, and a timed win needs time to spare: 180 of 200 s leaves 10 % and
    /// fails, 160 of 200 s leaves 20 % and passes.
    /// </summary>
    public static TheoryData<string, AutoplayResult[], int[]?, int> Verdicts => new()
    {
        { "all won", [R(1, 1, AutoplayOutcome.Won), R(2, 1, AutoplayOutcome.Won)], null, 0 },
        { "one lost, every map counted", [R(1, 1, AutoplayOutcome.Won), R(2, 1, AutoplayOutcome.Lost)], null, 1 },
        { "a stand-in map's loss is only listed", [R(1, 1, AutoplayOutcome.Won), R(2, 1, AutoplayOutcome.TimedOut)], [1], 0 },
        { "a final map's loss fails", [R(1, 1, AutoplayOutcome.Lost)], [1], 1 },
        { "a final map's timed win with 10 % left fails", [R(1, 5, AutoplayOutcome.Won, limit: 200, time: 180)], [1], 1 },
        { "a final map's timed win with 20 % left passes", [R(1, 5, AutoplayOutcome.Won, limit: 200, time: 160)], [1], 0 },
        { "a tight win is fine when no maps are named final", [R(1, 5, AutoplayOutcome.Won, limit: 200, time: 199)], null, 0 },
        { "a final map's mission without a pilot is listed, not failed", [R(1, 2, AutoplayOutcome.NoPilot)], [1], 0 },
        { "without final maps a mission without a pilot is not a win", [R(1, 2, AutoplayOutcome.NoPilot)], null, 1 },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void The_exit_code_counts_the_missions_asked_for(string what, AutoplayResult[] results, int[]? finalMaps, int expected)
    {
        var output = new StringWriter();
        Assert.True(expected == AutoplayCommand.Verdict(results, finalMaps, output), what);
        if (expected != 0) Assert.Contains("autoplay failed", output.ToString());
    }

    [Fact]
    public void The_table_has_a_row_per_mission_with_its_limits()
    {
        var table = AutoplayCommand.Table([
            new AutoplayResult(1, 5, "timed delivery", "Ural_1", AutoplayOutcome.Won, 75.2, TimeLimit: 210, WallSeconds: 2),
            new AutoplayResult(1, 7, "lost logs", "Ural_1", AutoplayOutcome.Lost, 50, LogsLost: 4, LogsLimit: 4),
        ]).Split(Environment.NewLine);
        // Two lines of heading come before the two results, so the rows are at index 2 and 3.
        Assert.Equal(4, table.Length);
        // The time left is 210 - 75.2 = 134.8 s, which is 64 % of the limit.
        Assert.Contains("134.8 s (64 %)", table[2]);
        Assert.Contains("4/4", table[3]);
        Assert.Contains("lost", table[3]);
    }

    [Fact]
    public void A_worker_result_line_is_read_back_and_a_cut_or_foreign_line_is_no_result()
    {
        var won = new AutoplayResult(1, 5, "timed delivery", "Ural_1", AutoplayOutcome.Won, 75.2, TimeLimit: 210, WallSeconds: 2);
        var line = AutoplayCommand.ResultMarker + System.Text.Json.JsonSerializer.Serialize(won);
        Assert.Equal(won, AutoplayCommand.ReadResultLine(line, out var none));
        Assert.Null(none);

        // Without the marker the line is ordinary output: no result, and no problem either.
        Assert.Null(AutoplayCommand.ReadResultLine("map 1 mission 5 | won", out var other));
        Assert.Null(other);
        // With the marker present, a line that yields no result must report a problem. "null" is
        // valid JSON that gives no object, so it needs a case of its own beside the cut and empty
        // ones.
        foreach (var cut in (string[])[line[..(line.Length / 2)], AutoplayCommand.ResultMarker + "null", AutoplayCommand.ResultMarker])
        {
            Assert.Null(AutoplayCommand.ReadResultLine(cut, out var problem));
            Assert.NotNull(problem);
        }
    }
}
