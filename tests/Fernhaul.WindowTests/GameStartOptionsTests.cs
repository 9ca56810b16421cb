/*
 * Checks how GameStart.Extract splits a command line into the game's own options and the arguments
 * left over. An accepted line gives an options object and the rest; a refused one gives null and a
 * non-empty error. Two tests pin chosen examples, and a third feeds random lines through the same
 * call and compares the rest with a small model of the split.
 */
using CsCheck;
using Fernhaul.Desktop;
using Fernhaul.Testing;

namespace Fernhaul.WindowTests;

public class GameStartOptionsTests
{
    [Fact]
    public void The_game_options_are_taken_out_and_the_rest_is_left_in_order()
    {
        var o = GameStart.Extract(["--mute", "--map", "1", "--frames", "30", "--mission", "4", "--content-dir", "c", "--bake"], out var rest, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal((1, 4, "c", true), (o.Map, o.Mission, o.ContentDir, o.Bake));
        Assert.Equal(["--mute", "--frames", "30"], rest);

        // Every map can be asked for; a mission alone means map 1; nothing means the menu.
        Assert.Equal(new int?[] { 2, 6 }, new[] { "2", "6" }.Select(n => GameStart.Extract(["--map", n], out _, out _).Present("the options").Map));
        Assert.Equal(1, GameStart.Extract(["--mission", "2"], out _, out _).Present("the options").Map);
        Assert.Null(GameStart.Extract([], out _, out _).Present("the options").Map);
    }

    [Theory]
    [InlineData("--map")]
    [InlineData("--map", "0")]
    [InlineData("--map", "7")]
    [InlineData("--map", "-1")]
    [InlineData("--map", "one")]
    [InlineData("--mission", "1.5")]
    [InlineData("--content-dir", " ")]
    public void Mistakes_are_reported_not_guessed(params string[] args)
    {
        // The map values 0 and 7 sit just outside the accepted 1 to 6, and a lone "--map" has no
        // value to read.
        Assert.Null(GameStart.Extract(args, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Any_command_line_is_either_read_or_refused_with_a_reason_and_loses_no_other_argument()
    {
        string[] known = ["--map", "--mission", "--content-dir", "--bake", "--mute", "1", "6", "14", "0", "-3", ""];
        // Half the words come from the known list, because random strings alone would hardly ever
        // spell an option.
        var word = Gen.Bool.SelectMany(pick => pick ? Gen.Int[0, known.Length - 1].Select(i => known[i]) : Gen.String);
        word.Array[0, 8].Sample(args =>
        {
            var o = GameStart.Extract(args, out var rest, out var error);
            if (o is null)
            {
                Assert.False(string.IsNullOrEmpty(error));
                return;
            }
            Assert.True(o.Map is null or >= 1 and <= 6);
            Assert.True(o.Mission is null or >= 1);
            // What is not the game's stays, in order.
            var others = new List<string>();
            for (var i = 0; i < args.Length; i++)
            {
                // An option takes the next word with it, whatever that word is: "--map 1 --mute"
                // leaves only "--mute".
                if (args[i] is "--map" or "--mission" or "--content-dir") { i++; continue; }
                if (args[i] != "--bake") others.Add(args[i]);
            }
            Assert.Equal(others, rest);
        }, iter: 2000);
    }
}
