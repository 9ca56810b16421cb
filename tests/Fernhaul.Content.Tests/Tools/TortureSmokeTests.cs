using Fernhaul.Torture;

namespace Fernhaul.Content.Tests;

/// <summary>The torture command at small figures: each part runs, finds nothing, and says so.</summary>
[Collection(TortureCollection.Name)]
public class TortureSmokeTests
{
    private static (int Code, string Text) Run(params string[] args)
    {
        var output = new StringWriter();
        var code = Program.Run(args, output);
        return (code, output.ToString());
    }

    [Fact]
    public void Saves_killed_at_random_lose_nothing()
    {
        var (code, text) = Run("saves", "--kills", "3", "--seed", "5");
        Assert.True(code == 0, text);
        Assert.Contains("saves: 3 kills", text);
        Assert.Contains("0 lost, 0 reset, 0 files that do not decode", text);
    }

    [Theory]
    [InlineData("save")]
    [InlineData("scene")]
    [InlineData("bundle")]
    [InlineData("prefs")]
    [InlineData("list")]
    public void Fuzzed_readers_let_no_exception_escape(string reader)
    {
        var (code, text) = Run("fuzz", reader, "--inputs", "300", "--threads", "2", "--seed", "5");
        Assert.True(code == 0, text);
        Assert.Contains($"fuzz {reader}: 300 inputs", text);
        Assert.Contains("0 escaped exceptions, 0 over 100 ms, 0 over 64 MB", text);
    }

    [Fact]
    public void A_wrong_file_or_a_redirect_away_never_counts_as_downloaded_even_when_killed()
    {
        var (code, text) = Run("downloads", "--kills", "2", "--seed", "5", "--faults", "WrongFile,RedirectToOtherHost,ShortBody");
        Assert.True(code == 0, text);
        Assert.Contains("downloads: 3 fault kinds, 12 runs (2 kills each); 0 runs left a file that counts as downloaded", text);
    }

    [Fact]
    public void Usage_errors_say_what_is_wrong()
    {
        var (code, text) = Run("fuzz", "images");
        Assert.Equal(2, code);
        Assert.Contains("unknown reader 'images'", text);
    }
}

/// <summary>
/// The torture counts a fuzzed input that takes over 100 ms as a finding: it runs alone, so that the
/// other test classes running beside it cannot make it slow.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TortureCollection
{
    public const string Name = "Torture";
}
