using System.Text;
using System.Text.RegularExpressions;
using CsCheck;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests;

/// <summary>
/// Downloaded map scenes are outside input: a damaged scene file, read by the installed bundle
/// reader and played for a few frames, is refused or builds what it can, and never throws into
/// the game.
/// </summary>
public class MapBundlePropertyTests
{
    private static readonly Lazy<string> Scene = new(() => BakedContent.SceneTextOf(MapType.Map2));

    private static readonly string[] Odd = ["1e30", "-1e30", "\"NaN\"", "\"-Infinity\"", "0", "-1", "2147483648", "null", "\"x\"", "[]", "{\"ref\": 999999}"];

    // Field and property values; the file's own bookkeeping (ids, type names, header) is left
    // alone most of the time so that most damaged files still build and play.
    private static readonly Lazy<List<Match>> Values = new(() =>
        [.. Regex.Matches(Scene.Value, @"(?<=""(?!(id|type|format|version|kind)"")\w+"": )(-?\d[\d.eE+-]*|true|false|""[^""]*"")").Cast<Match>()]);

    /// <summary>The scene text with a few values swapped for odd ones, a line dropped, or bytes changed.</summary>
    private static readonly Gen<string> Damaged = Gen.OneOf(
        Gen.Select(Gen.Int[0, 1_000_000].Array[1, 4], Gen.Int[0, Odd.Length - 1].Array[4]).Select(t =>
        {
            var values = Values.Value;
            var text = new StringBuilder(Scene.Value);
            foreach (var (pick, i) in t.Item1.Select((p, i) => (p, i)).OrderByDescending(x => values[x.p % values.Count].Index))
            {
                var m = values[pick % values.Count];
                text.Remove(m.Index, m.Length).Insert(m.Index, Odd[t.Item2[i]]);
            }
            return text.ToString();
        }),
        Gen.Int[0, 100_000].Select(n =>
        {
            var lines = Scene.Value.Split('\n');
            return string.Join('\n', lines.Where((_, i) => i != n % lines.Length));
        }),
        Gen.Select(Gen.Int[0, 1_000_000].Array[1, 3], Gen.Char['!', '~'].Array[3]).Select(t =>
        {
            var chars = Scene.Value.ToCharArray();
            for (var i = 0; i < t.Item1.Length; i++) chars[t.Item1[i] % chars.Length] = t.Item2[i];
            return new string(chars);
        }));

    [Fact]
    public void Property_a_damaged_map_scene_never_throws_into_the_game()
    {
        using var host = BakedContent.Host();
        StaticData.CurrentMap = MapType.Map2;
        StaticData.CurrentMission = 0;
        StaticData.SelectedTruckId = 0;
        Damaged.Sample(text =>
        {
            var source = BundleSceneLoader.Reader!("Map2", MapBundles.ScenePath(MapType.Map2), text);
            host.Runtime.ClearLog();
            host.Runtime.Scenes.LoadNow(source.Present("the read scene"));
            host.Step(3);
            // An exception caught by the engine's guards (a creation or frame callback) is a fault too.
            var caught = host.Runtime.LogLines.FirstOrDefault(l => l.Caught is not null);
            Assert.True(caught.Caught is null, "swallowed: " + caught.Message);
        }, iter: 60, threads: 1);
    }
}
