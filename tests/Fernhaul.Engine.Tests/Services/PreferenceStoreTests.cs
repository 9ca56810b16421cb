/*
 * Tests PreferenceStore, which keeps integers by string key in a JSON file. Reloading is tested by
 * building a second store on the same path, because the constructor reads the file and SetInt
 * alone does not write it. Hand-picked cases cover odd keys, unsaved changes, a leftover ".tmp"
 * file and corrupt content. Two CsCheck properties then repeat the round trip with random entries
 * and feed the loader damaged files. Where warnings matter, a HeadlessHost is created before the
 * store so that its runtime collects the log lines.
 */
using System.Text;
using CsCheck;

namespace Fernhaul.Engine.Tests;

public class PreferenceStoreTests
{
    [Fact]
    public void Values_survive_save_and_reload_with_any_key()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        // Picked to strain JSON escaping: an empty key, quotes and backslashes, control
        // characters, text outside ASCII and JSON's own punctuation.
        var keys = new[] { "Map1_7", "firstStart", "", "quote\"and\\slash", "line\nbreak", "ümlaut ✓ 🌲", "{}[]:,", "nul\0" };
        var store = new PreferenceStore(path);
        // Gives -3, 997, 1997 and so on up to 6997, so each key has its own value and none equals
        // the fallback of 99 used when reading back.
        for (var i = 0; i < keys.Length; i++) store.SetInt(keys[i], i * 1000 - 3);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetInt("gone", 5);
        store.DeleteKey("gone");
        Assert.True(store.Save());
        Assert.False(File.Exists(path + ".tmp"));

        var again = new PreferenceStore(path);
        for (var i = 0; i < keys.Length; i++) Assert.Equal(i * 1000 - 3, again.GetInt(keys[i], 99));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(42, again.GetInt("gone", 42));

        // A key that cannot be written as text is refused at once rather than breaking every later save.
        Assert.Throws<ArgumentException>(() => again.SetInt("lone \ud800 surrogate", 1));
        again.DeleteAll();
        again.Save();
        Assert.Empty(new PreferenceStore(path).Snapshot());
    }

    [Fact]
    public void Unsaved_changes_are_not_on_disk_until_save()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = new PreferenceStore(path);
        store.SetInt("a", 1);
        Assert.True(store.HasUnsavedChanges);
        // A second store sees only what is on disk, so the key must be missing here although the
        // first store already holds it.
        Assert.False(new PreferenceStore(path).HasKey("a"));
        store.SaveIfChanged();
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal(1, new PreferenceStore(path).GetInt("a"));
    }

    [Fact]
    public void A_leftover_temporary_file_neither_breaks_loading_nor_saving()
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        var store = new PreferenceStore(path);
        store.SetInt("gold", 7);
        store.Save();
        File.WriteAllText(path + ".tmp", "{\"gold\": 12, \"half-writ");   // an interrupted earlier save

        using var host = new HeadlessHost();
        var reloaded = new PreferenceStore(path);
        // 7 comes from the real file; 12 would mean that the leftover had been read.
        Assert.Equal(7, reloaded.GetInt("gold"));
        reloaded.SetInt("gold", 8);
        Assert.True(reloaded.Save());
        Assert.Equal(8, new PreferenceStore(path).GetInt("gold"));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Empty(host.Runtime.LogLines);
    }

    /// <summary>
    /// Each case must be refused as a whole. Some still hold a readable "a", such as the cut-off
    /// object or the one with trailing text, and 3000000000 is valid JSON but above int.MaxValue,
    /// 2147483647. The last one spells a key with a lone surrogate as an escape.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 1")]
    [InlineData("{\"a\": 1.5}")]
    [InlineData("{\"a\": \"1\"}")]
    [InlineData("{\"a\": 3000000000}")]
    [InlineData("{\"a\": {\"b\": 1}}")]
    [InlineData("{\"a\": 1} trailing")]
    [InlineData("{\"\\ud800a\": 1}")]
    public void A_corrupt_file_starts_empty_with_one_warning_and_is_kept(string content)
    {
        using var dir = new TempFolder();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        using var host = new HeadlessHost();

        var store = new PreferenceStore(path);
        Assert.False(store.HasKey("a"));
        Assert.Empty(store.Snapshot());
        var warning = Assert.Single(host.Runtime.LogLines);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("corrupt", warning.Message);
        // The damaged text is kept beside the original under ".corrupt", so the save below cannot
        // destroy the only copy.
        Assert.Equal(content, File.ReadAllText(path + ".corrupt"));

        store.SetInt("fresh", 1);
        store.Save();
        Assert.Equal(1, new PreferenceStore(path).GetInt("fresh"));
    }

    /// <summary>
    /// Mixes ordinary strings with arrays of raw UTF-16 units from 0 to 0xFFFF; the latter can
    /// contain lone surrogates. An array holds up to 16 pairs and may repeat a key.
    /// </summary>
    private static readonly Gen<(string Key, int Value)[]> Entries =
        Gen.Select(Gen.OneOf(Gen.String[0, 12], Gen.Int[0, 0xFFFF].Select(i => (char)i).Array[0, 6].Select(c => new string(c))), Gen.Int).Array[0, 16];

    private static bool IsValidUtf16(string s)
    {
        try { _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetByteCount(s); return true; }
        catch (EncoderFallbackException) { return false; }
    }

    [Fact]
    public void Property_any_keys_and_values_round_trip_exactly()
    {
        using var dir = new TempFolder();
        Entries.Sample(entries =>
        {
            // A new name for each sample keeps the samples apart, also when CsCheck runs them on
            // several threads.
            var path = dir.File(Guid.NewGuid().ToString("N") + ".json");
            var expected = new Dictionary<string, int>(StringComparer.Ordinal);
            var store = new PreferenceStore(path);
            foreach (var (k, v) in entries)
            {
                if (!IsValidUtf16(k))
                {
                    Assert.Throws<ArgumentException>(() => store.SetInt(k, v));   // holds a lone surrogate
                    continue;
                }
                store.SetInt(k, v);
                // Overwrites on a repeated key, so the model expects the last value set, as the
                // store should.
                expected[k] = v;
            }
            Assert.True(store.Save());
            var loaded = new PreferenceStore(path).Snapshot().ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);
            // Both sides are sorted by ordinal key, so the test demands the same pairs but no
            // particular order from Snapshot.
            Assert.Equal(expected.OrderBy(p => p.Key, StringComparer.Ordinal), loaded.OrderBy(p => p.Key, StringComparer.Ordinal));
        }, iter: 300);
    }

    [Fact]
    public void Property_random_and_mutated_files_never_throw_and_never_half_load()
    {
        using var dir = new TempFolder();
        var valid = Encoding.UTF8.GetBytes(PreferenceStore.Serialize([new("Map1_7", 3), new("firstStart", 1), new("x\"y", -5)]));
        // Overwrites one byte and then cuts the result to between zero and all of its bytes. The
        // clone matters because every sample starts from the same valid array.
        var mutated = Gen.Select(Gen.Int[0, valid.Length - 1], Gen.Byte, Gen.Int[0, valid.Length]).Select(t =>
        {
            var b = (byte[])valid.Clone();
            b[t.Item1] = t.Item2;
            return b[..t.Item3];
        });
        // JSON-shaped damage: a nasty fragment spliced in somewhere.
        string[] fragments = ["\\ud800", "\\udc00\\ud800", "\"", "{", "}", ",", ":", "1e400", "-0", "2147483648", "\\u0000", "null", "[]"];
        // Inserts a fragment without removing anything, at any position from before the first byte
        // to after the last.
        var spliced = Gen.Select(Gen.Int[0, valid.Length], Gen.Int[0, fragments.Length - 1]).Select(t =>
            (byte[])[.. valid[..t.Item1], .. Encoding.UTF8.GetBytes(fragments[t.Item2]), .. valid[t.Item1..]]);
        var anyBytes = Gen.OneOf(mutated, spliced, Gen.Byte.Array[0, 64]);
        anyBytes.Sample(bytes =>
        {
            var path = dir.File(Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllBytes(path, bytes);
            var store = new PreferenceStore(path);
            var snapshot = store.Snapshot();
            // Either the whole file was read as written, or nothing of it was taken.
            var text = Encoding.UTF8.GetString(bytes);
            // TryParse on the same text decides which outcome is expected. Some damage leaves
            // valid JSON, for instance a changed letter inside a key, so an empty store cannot be
            // demanded each time.
            if (PreferenceStore.TryParse(text, out var parsed, out _))
                Assert.Equal(parsed.Count, snapshot.Count);
            else
                Assert.Empty(snapshot);
            // Whatever the load made of the file, the store must remain usable and its next save
            // must be readable.
            store.SetInt("after", 1);
            Assert.True(store.Save());
            Assert.Equal(1, new PreferenceStore(path).GetInt("after"));
        }, iter: 500);
    }
}
