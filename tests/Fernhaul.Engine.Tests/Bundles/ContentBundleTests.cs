/*
 * Writes content bundles to temporary folders, loads them back and checks what they give, how they
 * are refused and what survives unloading. BundleWriter makes the valid archives, while Zip, Bomb
 * and ClaimSize craft ones that it would not write. Most tests load through a headless host,
 * because errors are checked in its log; the property tests call ContentBundle.Read directly and
 * look at the returned bundle or error. Async loads finish only while the host is pumped, so the
 * tests pump until the operation is done before they look at it.
 */
using System.IO.Compression;
using System.Text;
using CsCheck;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests;

public class ContentBundleTests
{
    private const string SceneText = "{\"objects\": [{\"name\": \"Map2 root\"}]}";

    /// <summary>
    /// The order of the calls matters, because the tests expect scene and asset paths back in the
    /// order they were added. The last asset has characters beyond ASCII, to show that text passes
    /// through UTF-8 intact.
    /// </summary>
    private static BundleWriter Sample() => new BundleWriter("map2bundle")
        .AddScene("scenes/Map2.scene", SceneText)
        .AddScene("scenes/Extra.scene", "{}")
        .AddAsset("textures/bark.rgba", [1, 2, 3, 4])
        .AddAsset("data/notes.txt", "Grüße ✓");

    /// <summary>A scene source that records the text it was given and builds one object named by it.</summary>
    private sealed class TextScene(string name, string path, string text) : SceneSource(name, path)
    {
        public string Text { get; } = text;
        public override void Build(Scene scene) => _ = new GameObject("from " + Name);
    }

    /// <summary>
    /// Has the shape of a scene reader, so it can be passed to GetSceneSource or registered as the
    /// default.
    /// </summary>
    private static SceneSource? ReadTextScene(string name, string path, string text) => new TextScene(name, path, text);

    [Fact]
    public void Round_trip_keeps_name_scenes_assets_and_bytes()
    {
        using var dir = new TempFolder();
        var path = dir.File("map2bundle");
        Sample().WriteFile(path);
        using var host = new HeadlessHost();

        var bundle = ContentBundle.LoadFromFile(path);
        Assert.NotNull(bundle);
        // A bundle converts to bool, and a loaded one must be true; the unload test checks the
        // opposite.
        Assert.True(bundle);
        Assert.Equal("map2bundle", bundle.Name);
        Assert.Equal(["scenes/Map2.scene", "scenes/Extra.scene"], bundle.GetAllScenePaths());
        Assert.Equal(["textures/bark.rgba", "data/notes.txt"], bundle.GetAllAssetPaths());
        Assert.Equal(SceneText, bundle.ReadText("scenes/Map2.scene"));
        Assert.Equal([1, 2, 3, 4], bundle.ReadBytes("textures/bark.rgba"));
        Assert.Equal("Grüße ✓", bundle.ReadText("data/notes.txt"));
        Assert.Null(bundle.ReadText("nope.txt"));
        // A successful load writes one line too, so this count covers the load and every read
        // after it, including the one for an unknown path.
        Assert.Single(host.Runtime.LogLines);
        Assert.Equal(Sample().ToBytes(), File.ReadAllBytes(path));   // same input, same file
    }

    [Fact]
    public void Async_load_reports_progress_and_completes_on_the_main_thread()
    {
        using var dir = new TempFolder();
        var path = dir.File("big");
        var writer = new BundleWriter("big").AddScene("s/Big.scene", SceneText);
        // A fixed seed keeps the file the same on each run. The 40 random blocks hardly compress,
        // which leaves about 2 MB to read.
        var rnd = new System.Random(5);
        for (var i = 0; i < 40; i++)
        {
            var data = new byte[50_000];
            rnd.NextBytes(data);
            writer.AddAsset($"a/{i}.bin", data);
        }
        writer.WriteFile(path);

        using var host = new HeadlessHost();
        var main = Environment.CurrentManagedThreadId;
        var op = ContentBundle.LoadFromFileAsync(path);
        var completedOn = -1;
        op.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        var seen = new List<float>();
        // The condition runs during pumping and records the progress each time, including the
        // value seen when the load is done.
        Assert.True(host.PumpUntil(() => { seen.Add(op.Progress); return op.IsDone; }));
        Assert.Equal(main, completedOn);
        Assert.Equal(1f, op.Progress);
        Assert.All(seen, p => Assert.InRange(p, 0f, 1f));
        // Sorting must change nothing, so progress never goes backwards.
        Assert.Equal(seen.Order(), seen);
        Assert.NotNull(op.Bundle);
        Assert.Equal("big", op.Bundle.Name);
        Assert.Equal(40, op.Bundle.GetAllAssetPaths().Length);
    }

    [Fact]
    public void Unloading_makes_the_bundle_gone_and_the_next_load_reads_the_file_again()
    {
        using var dir = new TempFolder();
        var path = dir.File("map2bundle");
        Sample().WriteFile(path);
        using var host = new HeadlessHost();
        var first = ContentBundle.LoadFromFile(path).Present("the bundle");

        // Taken before the unload on purpose: the source has to work later from what it already
        // holds.
        var source = first.GetSceneSource("scenes/Map2.scene", ReadTextScene);
        first.Unload(keepLoadedObjects: true);
        Assert.False(first);          // gone: converts to false and compares equal to none
        Assert.False(first.IsLoaded);
        Assert.Empty(first.GetAllScenePaths());
        Assert.Null(first.ReadText("scenes/Map2.scene"));
        Assert.True(first == null);
        // What was taken from the bundle stays usable.
        host.Runtime.Scenes.LoadNow(source.Present("the bundle's scene"));
        Assert.NotNull(GameObject.Find("from Map2"));

        // The same path now holds other content. A load answered from memory would still give the
        // old text and two scenes.
        new BundleWriter("map2bundle").AddScene("scenes/Map2.scene", "{\"v\": 2}").WriteFile(path);
        var second = ContentBundle.LoadFromFile(path).Present("the bundle read again");
        Assert.Equal("{\"v\": 2}", second.ReadText("scenes/Map2.scene"));
        Assert.Equal(["scenes/Map2.scene"], second.GetAllScenePaths());
    }

    [Fact]
    public void Scenes_load_through_a_given_or_registered_reader()
    {
        using var dir = new TempFolder();
        var path = dir.File("map2bundle");
        Sample().WriteFile(path);
        using var host = new HeadlessHost();
        var bundle = ContentBundle.LoadFromFile(path).Present("the bundle");

        // The scene's name is its file name without folder or extension, so scenes/Map2.scene
        // becomes Map2.
        var source = Assert.IsType<TextScene>(bundle.GetSceneSource("scenes/Map2.scene", ReadTextScene));
        Assert.Equal(("Map2", "scenes/Map2.scene", SceneText), (source.Name, source.Path, source.Text));

        // From here GetSceneSource and LoadSceneAsync work without a reader argument in this game.
        BundleSceneLoader.Register(ReadTextScene);
        try
        {
            // The reader is this game's: another game in the process still reads scene files.
            using (var other = new HeadlessHost())
                Assert.IsNotType<TextScene>(bundle.GetSceneSource("scenes/Extra.scene"));
            // Creating the other host made that one current, and the registered reader belongs to
            // this one.
            host.Runtime.MakeCurrent();
            var load = bundle.LoadSceneAsync("scenes/Extra.scene");
            Assert.NotNull(load);
            Assert.True(host.PumpUntil(() => load.IsDone));
            Assert.Equal("Extra", host.Runtime.Scenes.Active.Name);
            Assert.NotNull(GameObject.Find("from Extra"));
        }
        finally
        {
            // Runs even when an assertion fails, so the registration does not outlast the test.
            BundleSceneLoader.Reader = null;
        }

        // Three ways to get no scene: the path is an asset, the reader throws, the reader returns
        // null. None may let an exception out, and together they leave three errors in the log.
        Assert.Null(bundle.GetSceneSource("textures/bark.rgba", ReadTextScene));
        Assert.Null(bundle.GetSceneSource("scenes/Map2.scene", (_, _, _) => throw new FormatException("bad scene")));
        Assert.Null(bundle.GetSceneSource("scenes/Map2.scene", (_, _, _) => null));
        Assert.Equal(3, host.Lines(LogLevel.Error).Length);
    }

    [Fact]
    public void By_default_bundle_scenes_are_scene_files_loaded_asynchronously_after_which_the_bundle_may_go()
    {
        byte[] sceneFile;
        // A separate host authors the scene and is disposed before the load, so the objects found
        // later can only come from the bundle.
        using (var author = new HeadlessHost())
        {
            var scene = author.LoadScene(_ =>
            {
                var yard = new GameObject("Log yard") { Tag = "Respawn" };
                yard.Transform.Position = new System.Numerics.Vector3(10, 0, -4);
                new GameObject("Pile").Transform.SetParent(yard.Transform, false);
            }, "Map2");
            sceneFile = SceneFile.WriteScene(scene);
        }
        using var dir = new TempFolder();
        var path = dir.File("map2bundle");
        new BundleWriter("map2bundle").AddScene("scenes/Map2.scene", sceneFile).AddScene("scenes/Broken.scene", "{ not a scene").WriteFile(path);

        using var host = new HeadlessHost();
        // A named scene has to be active first, to show that the broken load leaves it in place
        // and the good one replaces it.
        host.LoadScene(_ => new GameObject("menu"), "Menu");
        var bundleLoad = ContentBundle.LoadFromFileAsync(path);
        Assert.True(host.PumpUntil(() => bundleLoad.IsDone));
        var bundle = bundleLoad.Bundle.Present("the loaded bundle");

        var broken = bundle.LoadSceneAsync("scenes/Broken.scene").Present("the broken scene's load");
        Assert.True(host.PumpUntil(() => broken.IsDone));
        Assert.True(broken.Failed);
        Assert.Equal("Menu", host.Runtime.Scenes.Active.Name);
        Assert.Single(host.Lines(LogLevel.Error));

        var load = bundle.LoadSceneAsync(bundle.GetAllScenePaths()[0]).Present("the scene's load");
        Assert.True(host.PumpUntil(() => load.IsDone));
        // The bundle goes before the next step, so the scene must stand without it.
        bundle.Unload(keepLoadedObjects: true);
        host.Step();
        Assert.Equal("Map2", host.Runtime.Scenes.Active.Name);
        var yard = GameObject.Find("Log yard");
        Assert.NotNull(yard);
        Assert.Equal("Respawn", yard.Tag);
        Assert.Equal(new System.Numerics.Vector3(10, 0, -4), yard.Transform.Position);
        Assert.Equal("Pile", Assert.Single(yard.Transform.Children).GameObject.Name);
        Assert.Null(GameObject.Find("menu"));
    }

    // ---- refusals ----------------------------------------------------------------------------------

    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory when disposed, so it has to close before ToArray; the
        // last argument leaves the stream open.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, text) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }

    /// <summary>A bundle with one entry of <paramref name="zeros"/> zero bytes, which packs about a thousand to one.</summary>
    private static byte[] Bomb(int zeros)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            // The manifest entry is closed before the next is opened, because an archive being
            // created allows one open entry at a time.
            using (var m = zip.CreateEntry("manifest.json").Open()) m.Write(Encoding.UTF8.GetBytes(GoodManifest));
            using var s = zip.CreateEntry("s/A.scene").Open();
            s.Write(new byte[zeros]);
        }
        return ms.ToArray();
    }

    /// <summary>Rewrites the unpacked size that the archive records for every entry, in its local and central headers.</summary>
    internal static byte[] ClaimSize(byte[] zip, uint size)
    {
        // Works on a copy, so the caller's array stays as it was.
        var bytes = (byte[])zip.Clone();
        // Tries each offset for a header signature. The size field sits at 22 in a local header
        // and at 24 in a central one, so the four bytes written end at 28 at most, inside the 30
        // that the loop condition guarantees. The packed data and the packed size are left alone.
        for (var i = 0; i + 30 < bytes.Length; i++)
        {
            var sig = BitConverter.ToUInt32(bytes, i);
            if (sig == 0x04034b50) BitConverter.GetBytes(size).CopyTo(bytes, i + 22);
            else if (sig == 0x02014b50) BitConverter.GetBytes(size).CopyTo(bytes, i + 24);
        }
        return bytes;
    }

    /// <summary>
    /// Valid only together with an entry s/A.scene. The cases below derive their variants by
    /// Replace, so the text "1," must occur once and the scene path must stay as spelled here.
    /// </summary>
    private const string GoodManifest = "{\"format\": 1, \"name\": \"b\", \"scenes\": [\"s/A.scene\"], \"assets\": []}";

    /// <summary>
    /// Each row holds a case name, which also names the file on disk, the bytes, and a fragment the
    /// error must contain. The fragment ties a case to its cause, so a file refused for another
    /// reason fails the test.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles()
    {
        var good = Sample().ToBytes();
        var flipped = (byte[])good.Clone();
        // The offset depends on what Sample writes; a change to its contents can move byte 60 out
        // of the compressed data and alter the expected error.
        flipped[60] ^= 0x10;   // inside the first entry's compressed data
        // The size cases separate several checks: 256 MB is refused for the size itself, 32 MB
        // from a few bytes for its ratio to the packed size, and a claim of 100,000 over 8 MB of
        // zeros once the real data disagrees with it.
        return new()
        {
            { "empty", [], "empty" },
            { "truncated", good[..(good.Length / 2)], "not a readable bundle" },
            { "random bytes", [.. Enumerable.Range(0, 4000).Select(i => (byte)(i * 7919 % 251))], "not a readable bundle" },
            { "damaged entry", flipped, "damaged" },
            { "no manifest", Zip(("s/A.scene", "{}")), "no manifest" },
            { "manifest not json", Zip(("manifest.json", "{format: 1")), "not valid JSON" },
            { "manifest is a list", Zip(("manifest.json", "[1]")), "not a JSON object" },
            { "wrong version", Zip(("manifest.json", GoodManifest.Replace("1,", "2,")), ("s/A.scene", "{}")), "format version 2" },
            { "name not text", Zip(("manifest.json", "{\"format\": 1, \"name\": \"\\udc00\"}")), "not valid JSON" },
            { "no name", Zip(("manifest.json", "{\"format\": 1, \"scenes\": []}")), "no bundle name" },
            { "scenes not a list", Zip(("manifest.json", "{\"format\": 1, \"name\": \"b\", \"scenes\": \"s/A.scene\"}")), "not a list" },
            { "listed scene missing", Zip(("manifest.json", GoodManifest)), "not in the bundle" },
            { "manifest path escapes", Zip(("manifest.json", GoodManifest.Replace("s/A.scene", "../A.scene")), ("s/A.scene", "{}")), "invalid path" },
            { "entry with ..", Zip(("manifest.json", GoodManifest), ("s/A.scene", "{}"), ("../../evil.sh", "x")), "leave" },
            { "entry with inner ..", Zip(("manifest.json", GoodManifest), ("s/A.scene", "{}"), ("s/../../evil", "x")), "leave" },
            { "absolute entry", Zip(("manifest.json", GoodManifest), ("s/A.scene", "{}"), ("/etc/evil", "x")), "leave" },
            { "drive letter", Zip(("manifest.json", GoodManifest), ("s/A.scene", "{}"), ("C:/evil", "x")), "leave" },
            { "backslash", Zip(("manifest.json", GoodManifest), ("s/A.scene", "{}"), ("s\\..\\..\\evil", "x")), "leave" },
            { "duplicate entry", Zip(("manifest.json", GoodManifest), ("s/A.scene", "{}"), ("s/A.scene", "{}")), "twice" },
            { "entry claiming 256 MB", ClaimSize(Zip(("manifest.json", GoodManifest), ("s/A.scene", "{}")), 256u << 20), "larger than" },
            { "entry claiming 32 MB from a few bytes", ClaimSize(Zip(("manifest.json", GoodManifest), ("s/A.scene", "{}")), 32u << 20), "packed" },
            { "compression bomb", Bomb(8 << 20), "packed" },
            { "bomb claiming less than it holds", ClaimSize(Bomb(8 << 20), 100_000), "damaged" },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_give_no_bundle_and_one_clear_log_line_sync_and_async(string what, byte[] bytes, string reason)
    {
        using var dir = new TempFolder();
        var path = dir.File(what.Replace(' ', '-'));
        File.WriteAllBytes(path, bytes);
        using var host = new HeadlessHost();

        Assert.Null(ContentBundle.LoadFromFile(path));
        var line = Assert.Single(host.Runtime.LogLines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(reason, line.Message);
        Assert.Contains(path, line.Message);

        // Empties the log so that the last check counts the async load's line alone.
        host.Runtime.ClearLog();
        var op = ContentBundle.LoadFromFileAsync(path);
        Assert.True(host.PumpUntil(() => op.IsDone));
        Assert.Null(op.Bundle);
        Assert.Contains(reason, op.Error);
        Assert.Single(host.Runtime.LogLines);
    }

    [Fact]
    public void Hostile_archives_are_refused_without_taking_what_they_claim()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost();
        // The first archive only claims 60 MB; the second claims it too and really unpacks to 8
        // MB.
        foreach (var (name, bytes) in new[]
                 {
                     ("claim", ClaimSize(Zip(("manifest.json", GoodManifest), ("s/A.scene", "{}")), 60u << 20)),
                     ("bomb", ClaimSize(Bomb(8 << 20), 60u << 20)),
                 })
        {
            var path = dir.File(name);
            File.WriteAllBytes(path, bytes);
            // Counts allocations of this thread only, which fits because the load is synchronous.
            // The limit of 4 MB lies below both the claimed 60 MB and the 8 MB of zeros, so
            // reserving or unpacking either in full would show.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Null(ContentBundle.LoadFromFile(path));
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 4L << 20, name);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("/nonexistent/fernhaul/map9bundle")]
    public void A_missing_file_gives_no_bundle_and_one_log_line(string? path)
    {
        using var host = new HeadlessHost();
        // The null row goes through on purpose: even then the call must return an operation that
        // completes, not throw.
        var op = ContentBundle.LoadFromFileAsync(path!);
        Assert.True(host.PumpUntil(() => op.IsDone));
        Assert.Null(op.Bundle);
        Assert.Single(host.Runtime.LogLines);
    }

    [Fact]
    public void A_bundle_without_scenes_loads_with_an_empty_scene_list()
    {
        using var dir = new TempFolder();
        var path = dir.File("empty");
        new BundleWriter("empty").WriteFile(path);
        using var host = new HeadlessHost();
        Assert.Empty(ContentBundle.LoadFromFile(path).Present("the empty bundle").GetAllScenePaths());
    }

    /// <summary>
    /// Two dots are refused only as a whole segment, so a..b/c passes while a/../b does not. Empty
    /// segments, a leading or trailing slash, backslashes, colons and NUL are refused as well.
    /// </summary>
    [Theory]
    [InlineData("a.txt", true)]
    [InlineData("scenes/Map2.scene", true)]
    [InlineData("a..b/c", true)]
    [InlineData("", false)]
    [InlineData("/abs", false)]
    [InlineData("a/../b", false)]
    [InlineData("./a", false)]
    [InlineData("a//b", false)]
    [InlineData("a/", false)]
    [InlineData("a\\b", false)]
    [InlineData("C:x", false)]
    [InlineData("a\0b", false)]
    public void Entry_path_rule(string path, bool safe)
    {
        Assert.Equal(safe, BundleFormat.IsSafeEntryPath(path));
        // The writer applies the same rule, so a path the format refuses never gets into a bundle
        // through it.
        if (!safe) Assert.Throws<ArgumentException>(() => new BundleWriter("x").AddAsset(path, [0]));
    }

    // ---- properties -----------------------------------------------------------------------------

    private static readonly byte[] Valid = Sample().ToBytes();

    /// <summary>
    /// Picks one of three kinds of damage. A truncation always drops at least one byte, since the
    /// length kept is at most one less than the whole.
    /// </summary>
    private static readonly Gen<byte[]> Mutated = Gen.OneOf(
        // flip one to three bytes
        Gen.Select(Gen.Int[0, Valid.Length - 1].Array[1, 3], Gen.Byte.Array[3]).Select(t =>
        {
            var b = (byte[])Valid.Clone();
            // The | 1 keeps each mask from being zero, so every flip changes its byte. Two flips
            // at the same index can still cancel out, and then the file loads intact, which the
            // property allows.
            for (var i = 0; i < t.Item1.Length; i++) b[t.Item1[i]] ^= (byte)(t.Item2[i] | 1);
            return b;
        }),
        // truncate
        Gen.Int[0, Valid.Length - 1].Select(n => Valid[..n]),
        // random bytes, sometimes behind a ZIP signature
        Gen.Select(Gen.Bool, Gen.Byte.Array[0, 600]).Select(t => t.Item1 ? [0x50, 0x4B, 0x03, 0x04, .. t.Item2] : t.Item2));

    [Fact]
    public void Property_damaged_files_never_throw_and_either_load_intact_or_log_one_line()
    {
        using var dir = new TempFolder();
        // The undamaged bundle is the yardstick for names, paths and bytes of every sample that
        // still loads.
        var intact = ContentBundle.Read(WriteTemp(dir, Valid), null).Bundle.Present("the intact bundle");
        Mutated.Sample(bytes =>
        {
            var path = WriteTemp(dir, bytes);
            var r = ContentBundle.Read(path, null);
            if (r.Bundle is null)
            {
                // A refusal must come back as an error with this prefix; an exception would fail
                // the sample.
                Assert.StartsWith("Content bundle ", r.Error);
                return;
            }
            // A flip that the archive does not depend on (a time stamp, a comment) may leave it
            // loadable; then every byte of content must be exactly what was written.
            Assert.Equal(intact.Name, r.Bundle.Name);
            Assert.Equal(intact.GetAllScenePaths(), r.Bundle.GetAllScenePaths());
            foreach (var p in intact.GetAllScenePaths().Concat(intact.GetAllAssetPaths()))
                Assert.Equal(intact.ReadBytes(p), r.Bundle.ReadBytes(p));
        }, iter: 2000);
    }

    /// <summary>
    /// Up to eight entries, each with a path of one to three segments and 0 to 300 bytes, so empty
    /// entries occur. The alphabet has a dot in it, which means that segments such as .. can turn
    /// up as well.
    /// </summary>
    private static readonly Gen<(string Path, byte[] Data)[]> Contents =
        Gen.Select(Gen.Char["abcXYZ09_-.é"].Array[1, 8].Select(c => new string(c)).Array[1, 3], Gen.Byte.Array[0, 300])
            .Select(t => (string.Join('/', t.Item1), t.Item2))
            .Array[0, 8];

    [Fact]
    public void Property_whatever_the_writer_writes_reads_back_exactly()
    {
        using var dir = new TempFolder();
        Contents.Sample(entries =>
        {
            var writer = new BundleWriter("prop");
            var kept = new List<(string, byte[])>();
            // Repeated paths are dropped first, because the reader refuses an archive that holds
            // an entry twice.
            foreach (var (p, d) in entries.DistinctBy(e => e.Path))
            {
                // Left out are paths the writer would reject and the manifest's own path, which
                // the bundle needs for itself.
                if (!BundleFormat.IsSafeEntryPath(p) || p == BundleFormat.ManifestPath) continue;
                // Alternates on the number kept, not on the position in the input: the first entry
                // kept is a scene, the second an asset, and skipped ones do not disturb this.
                if (kept.Count % 2 == 0) writer.AddScene(p, d); else writer.AddAsset(p, d);
                kept.Add((p, d));
            }
            var r = ContentBundle.Read(WriteTemp(dir, writer.ToBytes()), null);
            Assert.True(r.Bundle is not null, r.Error);
            foreach (var (p, d) in kept) Assert.Equal(d, r.Bundle.ReadBytes(p));
            // The two lists together must be as long as what was written, so nothing extra such as
            // the manifest is listed.
            Assert.Equal(kept.Count, r.Bundle.GetAllScenePaths().Length + r.Bundle.GetAllAssetPaths().Length);
        }, iter: 300);
    }

    /// <summary>
    /// Gives each call a new file name, since CsCheck runs samples on several threads that share
    /// one folder, and a fixed name would let them overwrite each other.
    /// </summary>
    private static string WriteTemp(TempFolder dir, byte[] bytes)
    {
        var path = dir.File(Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
