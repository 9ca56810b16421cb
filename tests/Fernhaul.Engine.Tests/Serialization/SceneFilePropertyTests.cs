/*
 * Seeded random scenes are written to bytes, read back in a fresh host and written again, and the
 * two JSON texts are compared leaf by leaf. A second group of tests feeds damaged scene files and
 * made-up JSON to the reader, the builder and the scene-load path, and fails if an exception
 * escapes or turns up in the host's log. The hosts share only the bytes passed between them, so
 * assets must be registered again in each host before a scene is built or read. A seed decides all
 * the random choices of its scene or text, so a failing one can be replayed.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using CsCheck;

namespace Fernhaul.Engine.Tests.Serialization;

/// <summary>Random scenes round-trip; random and damaged files never throw out of the reader.</summary>
public class SceneFilePropertyTests
{
    /// <summary>
    /// BuildRandomScene picks from this by index, so the order here must match the types it loads,
    /// and the names must match those in RegisterAssets.
    /// </summary>
    private static readonly string[] AssetNames = ["Meshes/Box", "Textures/Bark", "Images/dr1", "Data/Progress"];

    /// <summary>
    /// Call this on a new host before building or reading: scenes refer to these assets by name,
    /// and a name missing from the registry could not be resolved.
    /// </summary>
    private static void RegisterAssets(AssetRegistry reg)
    {
        reg.Register(new Mesh(), "Meshes/Box");
        var bark = reg.Register(new Texture(2, 2), "Textures/Bark");
        reg.Register(new Sprite(bark), "Images/dr1");
        reg.Register(new TestData(), "Data/Progress");
    }

    // ---- random scenes -----------------------------------------------------------------------------

    private static float RandomFloat(Random rng) => rng.Next(8) switch
    {
        0 => 0f,
        1 => float.NaN,
        2 => rng.Next(2) == 0 ? float.PositiveInfinity : float.NegativeInfinity,
        3 => -0f,
        4 => BitConverter.Int32BitsToSingle(rng.Next() | (rng.Next(2) << 31)),
        _ => (float)(rng.NextDouble() * 2000 - 1000),
    };

    /// <summary>
    /// Gives 0 to 7 characters, mixing control characters, printable ASCII, ones that need escaping
    /// and wider Unicode. The upper limit of 0xD000 stays below the surrogates, since half a
    /// surrogate pair cannot be encoded as UTF-8 and would not survive a round trip.
    /// </summary>
    private static string RandomString(Random rng)
    {
        var sb = new StringBuilder();
        var n = rng.Next(8);
        for (var i = 0; i < n; i++)
        {
            var c = rng.Next(4) switch { 0 => (char)rng.Next(0, 0x20), 1 => (char)rng.Next(0x20, 0x7f), 2 => "\"\\/é✓"[rng.Next(5)], _ => (char)rng.Next(0x100, 0xD000) };
            sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// May hold NaN and infinities, so it is for component fields only; transforms take
    /// FiniteVector.
    /// </summary>
    private static Vector3 RandomVector(Random rng) => new(RandomFloat(rng), RandomFloat(rng), RandomFloat(rng));

    /// <summary>Transforms hold finite numbers only: the reader refuses a file with any other.</summary>
    private static float FiniteFloat(Random rng) => RandomFloat(rng) is var f && float.IsFinite(f) ? f : 0.5f;

    private static Vector3 FiniteVector(Random rng) => new(FiniteFloat(rng), FiniteFloat(rng), FiniteFloat(rng));

    /// <summary>A scene of random objects, components and values, with references between them.</summary>
    private static void BuildRandomScene(int seed, AssetRegistry reg)
    {
        // This one generator drives the whole scene. Adding, removing or reordering a draw gives
        // different scenes for the same seeds.
        var rng = new Random(seed);
        var objects = new List<GameObject>();
        var count = rng.Next(1, 14);
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject(RandomString(rng)) { Tag = rng.Next(3) == 0 ? RandomString(rng) : GameObject.Untagged, Layer = rng.Next(32) };
            // A parent is picked only from objects made earlier, so the hierarchy cannot form a
            // cycle. The first object is always a root, later ones are roots one time in three.
            if (objects.Count > 0 && rng.Next(3) > 0) go.Transform.SetParent(objects[rng.Next(objects.Count)].Transform, false);
            go.Transform.LocalPosition = FiniteVector(rng);
            // Rotation is set from angles, from a quaternion or, on 2, left as it was, so both
            // ways of setting it come up.
            switch (rng.Next(3))
            {
                case 0: go.Transform.LocalEulerAngles = new Vector3(rng.Next(-720, 720), (float)rng.NextDouble() * 360, FiniteFloat(rng)); break;
                case 1: go.Transform.LocalRotation = Euler.ToQuaternion(rng.Next(360), rng.Next(360), rng.Next(360)); break;
            }
            if (rng.Next(3) == 0) go.Transform.LocalScale = FiniteVector(rng);
            if (rng.Next(5) == 0) go.SetActive(false);
            objects.Add(go);
        }
        var components = new List<Component>();
        // Components are added only once all objects exist, and fields are filled only once all
        // components exist. References can therefore point forwards, backwards or at their own
        // owner.
        foreach (var go in objects)
            for (var c = rng.Next(3); c > 0; c--)
            {
                Component comp = rng.Next(2) == 0 ? go.AddComponent<Kitchen>() : go.AddComponent<Probe>();
                if (rng.Next(4) == 0) comp.Enabled = false;
                components.Add(comp);
            }
        // Null one time in four, so empty references are written and read too.
        GameObject? AnyObject() => rng.Next(4) == 0 ? null : objects[rng.Next(objects.Count)];
        // Also null when the scene has no component of that type. With Component as the type it
        // may return a Kitchen or a Probe.
        T? Any<T>() where T : Component { var all = components.OfType<T>().ToList(); return all.Count == 0 || rng.Next(4) == 0 ? null : all[rng.Next(all.Count)]; }
        foreach (var comp in components)
        {
            if (comp is Probe p)
            {
                p.Value = rng.Next(int.MinValue, int.MaxValue);
                p.Partner = Any<Probe>();
                p.Target = AnyObject();
                continue;
            }
            var k = (Kitchen)comp;
            k.I = rng.Next(int.MinValue, int.MaxValue);
            k.L = rng.NextInt64(long.MinValue, long.MaxValue);
            k.B = (byte)rng.Next(256);
            // NextInt64 is never negative, so tripling it reaches values above long.MaxValue: 4e18
            // becomes 1.2e19, which a reader going through long would lose.
            k.U = (ulong)rng.NextInt64() * 3;
            k.F = RandomFloat(rng);
            // NaN one time in three, otherwise a double made from random bits, with 1.5 in place
            // of bit patterns that are not finite.
            k.D = rng.Next(3) == 0 ? double.NaN : BitConverter.Int64BitsToDouble(rng.NextInt64()) is var d && double.IsFinite(d) ? d : 1.5;
            // Next(29) gives a scale of 0 to 28, the full range decimal allows; a larger one would
            // throw in the constructor.
            k.M = new decimal(rng.Next(), rng.Next(), rng.Next(), rng.Next(2) == 0, (byte)rng.Next(29));
            k.Flag = rng.Next(2) == 0;
            k.S = rng.Next(4) == 0 ? null : RandomString(rng);
            k.C = (char)rng.Next(0x20, 0xD000);
            k.Gear = (Gear)rng.Next(3);
            // 0 to 7 covers each combination of the three lowest bits, including none set.
            k.Lights = (Lights)rng.Next(8);
            k.V2 = new(RandomFloat(rng), RandomFloat(rng));
            k.V3 = RandomVector(rng);
            k.V4 = new(RandomFloat(rng), RandomFloat(rng), RandomFloat(rng), RandomFloat(rng));
            k.Q = new(RandomFloat(rng), RandomFloat(rng), RandomFloat(rng), RandomFloat(rng));
            k.Col = new(RandomFloat(rng), RandomFloat(rng), RandomFloat(rng), RandomFloat(rng));
            k.Range = new Range { Min = RandomFloat(rng), Max = RandomFloat(rng) };
            k.MaybeInt = rng.Next(2) == 0 ? null : rng.Next();
            k.Floats = [.. Enumerable.Range(0, rng.Next(5)).Select(_ => RandomFloat(rng))];
            k.Names = [.. Enumerable.Range(0, rng.Next(4)).Select(_ => RandomString(rng))];
            // Hub is declared by a base type here, so the reference may lead to either kind of
            // component.
            k.Wheel = rng.Next(3) == 0 ? null : new Wheel { Radius = RandomFloat(rng), Offset = RandomVector(rng), Hub = Any<Component>(), Spokes = [rng.Next(), rng.Next()] };
            k.Wheels = [.. Enumerable.Range(0, rng.Next(3)).Select(_ => new Wheel { Hub = Any<Kitchen>() })];
            k.Gears = [.. Enumerable.Range(0, rng.Next(3)).Select(_ => (Gear)rng.Next(3))];
            k.Other = AnyObject();
            k.OtherTransform = AnyObject()?.Transform;
            k.Peer = Any<Kitchen>();
            k.AnyComponent = Any<Component>();
            k.Objects = [.. Enumerable.Range(0, rng.Next(4)).Select(_ => AnyObject())];
            // Loading by name returns the registered asset, so the scene holds a reference the
            // writer can name.
            k.Mesh = rng.Next(2) == 0 ? reg.Load<Mesh>(AssetNames[0]) : null;
            k.Texture = rng.Next(2) == 0 ? reg.Load<Texture>(AssetNames[1]) : null;
            k.Sprite = rng.Next(2) == 0 ? reg.Load<Sprite>(AssetNames[2]) : null;
            k.Data = rng.Next(2) == 0 ? reg.Load<TestData>(AssetNames[3]) : null;
            k.Secret = rng.Next();
        }
    }

    /// <summary>
    /// The host is disposed before the bytes are used, so the reader cannot lean on objects left
    /// from writing. Even seeds give indented JSON and odd ones compact JSON, which puts both
    /// layouts through the reader.
    /// </summary>
    private static byte[] WriteRandomScene(int seed)
    {
        using var host = new HeadlessHost();
        RegisterAssets(AssetRegistry.Current);
        host.LoadScene(_ => BuildRandomScene(seed, AssetRegistry.Current), "Random");
        return SceneFile.WriteScene(host.Runtime.Scenes.Active, new SceneWriteOptions { Indented = seed % 2 == 0 });
    }

    [Fact]
    public void Random_scenes_round_trip_without_losing_objects_or_values()
    {
        // The samples run one after another on a single thread, each with its own hosts.
        Gen.Int.Sample(seed =>
        {
            var file = WriteRandomScene(seed);
            using var host = new HeadlessHost();
            RegisterAssets(AssetRegistry.Current);
            // Read is checked by itself first, for an error or a listed problem. LoadNow then
            // takes the same bytes through the scene-load path, whose warnings must be empty too.
            var read = SceneFile.Read(file, "random.json");
            Assert.True(read.Success, read.Error);
            Assert.NotNull(read.Document);
            Assert.Empty(read.Document.Problems);
            host.Runtime.Scenes.LoadNow(new SceneFileSource("Random", "random.json", file));
            Assert.Equal("", Files.Warnings(host.Runtime));
            var again = SceneFile.WriteScene(host.Runtime.Scenes.Active, new SceneWriteOptions { Indented = seed % 2 == 0 });
            // Comparing the two files rather than the live objects lets NaN, infinities and
            // references be compared as the text they were stored as.
            using var a = JsonDocument.Parse(file);
            using var b = JsonDocument.Parse(again);
            AssertSameJson(a.RootElement, b.RootElement, "");
        }, iter: 150, threads: 1);
    }

    /// <summary>Equal JSON, except that stored rotations may differ in the last bits (they are normalised on reading).</summary>
    private static void AssertSameJson(JsonElement a, JsonElement b, string path)
    {
        // The kinds must agree first, since the calls below throw on an element of another kind.
        Assert.True(a.ValueKind == b.ValueKind, $"{path}: {a} vs {b}");
        switch (a.ValueKind)
        {
            case JsonValueKind.Object:
                // Names are compared in order, so a property that moves counts as a difference as
                // well as one that is lost.
                Assert.Equal(a.EnumerateObject().Select(p => p.Name), b.EnumerateObject().Select(p => p.Name));
                foreach (var p in a.EnumerateObject()) AssertSameJson(p.Value, b.GetProperty(p.Name), path + "." + p.Name);
                break;
            case JsonValueKind.Array:
                Assert.Equal(a.GetArrayLength(), b.GetArrayLength());
                for (var i = 0; i < a.GetArrayLength(); i++) AssertSameJson(a[i], b[i], $"{path}[{i}]");
                break;
            // The path grows on the way down, as in .objects[0].rotation[2], so this case catches
            // the single numbers of a rotation and allows them a difference below 1e-6.
            case JsonValueKind.Number when path.EndsWith(".rotation]", StringComparison.Ordinal) || path.Contains(".rotation["):
                Assert.True(Math.Abs(a.GetDouble() - b.GetDouble()) < 1e-6, $"{path}: {a} vs {b}");
                break;
            default:
                // Raw text is stricter than value: -0 and 0 differ here, and so do 1 and 1.0.
                Assert.True(a.GetRawText() == b.GetRawText(), $"{path}: {a.GetRawText()} vs {b.GetRawText()}");
                break;
        }
    }

    // ---- damaged and random files ---------------------------------------------------------------------

    /// <summary>Reads a file and, when it is accepted, builds it: neither may throw.</summary>
    private static void ReadAndBuild(byte[] bytes)
    {
        using var host = new HeadlessHost();
        RegisterAssets(AssetRegistry.Current);
        var result = SceneFile.Read(bytes, "damaged.json");
        // Exactly one of the two must hold: success without an error, or failure with one. A
        // failure that gives no reason is refused.
        Assert.True(result.Success ^ result.Error is not null);
        if (result.Document is { } doc)
        {
            // An asset file has its own build call; scenes and templates share the other.
            if (doc.Kind == SceneFileKind.Asset) doc.BuildAsset();
            else doc.Build();
            // Running frames lets the built objects act, so an exception they cause reaches the
            // log checked at the end.
            host.Step(2);
        }
        // The scene-load path takes the same bytes without an exception reaching the caller.
        host.Runtime.Scenes.LoadNow(new SceneFileSource("Damaged", "damaged.json", bytes));
        // This runs for refused bytes too, as the load above stands outside the check for a
        // document.
        host.Step();
        // Nor may one be thrown and swallowed by the engine's guards on the way.
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Caught is not null);
    }

    /// <summary>
    /// Picks one of 41 scenes and one kind of damage, then applies that damage one to three times
    /// at random places. The two seeds are separate, so the same scene is damaged in many ways.
    /// </summary>
    private static readonly Gen<byte[]> Damaged =
        Gen.Select(Gen.Int[0, 40], Gen.Int, Gen.Int[0, 5]).Select((sceneSeed, mutationSeed, kind) =>
        {
            var file = WriteRandomScene(sceneSeed).ToList();
            var rng = new Random(mutationSeed);
            var edits = rng.Next(1, 4);
            // Cutting at position 0 leaves an empty file, which has no byte left to edit, so the
            // loop stops and the empty file itself is tested.
            for (var e = 0; e < edits && file.Count > 0; e++)
            {
                var at = rng.Next(file.Count);
                switch (kind)
                {
                    // Flips a single bit: bit 0 turns { (0x7B) into z (0x7A).
                    case 0: file[at] ^= (byte)(1 << rng.Next(8)); break;
                    case 1: file.RemoveRange(at, file.Count - at); break;
                    case 2: file.Insert(at, (byte)rng.Next(256)); break;
                    // Removes 1 to 39 bytes, cut short at the end of the file so that RemoveRange
                    // stays in bounds.
                    case 3: file.RemoveRange(at, Math.Min(file.Count - at, rng.Next(1, 40))); break;
                    case 4: file.InsertRange(at, Encoding.UTF8.GetBytes(RandomJson(rng, 2))); break;
                    // Overwrites a byte with one that matters to JSON syntax. The 18 must stay
                    // equal to the length of the string.
                    default: file[at] = (byte)"{}[],:\"0-9eE.tfn \\"[rng.Next(18)]; break;
                }
            }
            return file.ToArray();
        });

    [Fact]
    public void Damaged_files_never_throw_out_of_the_reader()
    {
        Damaged.Sample(ReadAndBuild, iter: 400, threads: 1);
    }

    /// <summary>
    /// Property names of the file format mixed with field names of the test components, so random
    /// objects often get past the lookup of names and reach the handling of values.
    /// </summary>
    private static readonly string[] Keys =
        ["format", "version", "kind", "name", "objects", "asset", "id", "tag", "layer", "active", "position", "euler", "rotation",
         "scale", "components", "children", "type", "enabled", "fields", "ref", "template", "I", "F", "S", "Gear", "V3", "Peer",
         "Other", "Floats", "Wheel", "Wheels", "Mesh", "Value", "Partner", "Level", "Unlocked", "Next"];

    /// <summary>
    /// Values for those keys, among them type names. One names a real .NET class that is none of
    /// the test types, so the reader also meets a type it was not given here.
    /// </summary>
    private static readonly string[] Strings =
        ["fernhaul", "scene", "template", "asset", "High", "Head, Beacon", "NaN", "-Infinity", "Meshes/Box", "Data/Progress",
         "Fernhaul.Engine.Tests.Serialization.Kitchen", "Fernhaul.Engine.Tests.Serialization.Probe",
         "Fernhaul.Engine.Tests.Serialization.TestData", "System.Diagnostics.Process", ""];

    /// <summary>Random JSON whose keys and strings are mostly ones the reader knows.</summary>
    private static string RandomJson(Random rng, int depth)
    {
        // At depth 0 only cases 0 to 4 can come up, and none of them recurses, so the nesting
        // ends. Above that, cases 5 to 7 go one level deeper with depth - 1.
        switch (depth <= 0 ? rng.Next(5) : rng.Next(8))
        {
            case 0: return rng.Next(3) switch { 0 => "null", 1 => "true", _ => "false" };
            // 1e400 is a valid JSON number beyond the range of double, and the last choice gives
            // integers too large for int.
            case 1: return rng.Next(4) switch { 0 => rng.Next(-3, 40).ToString(), 1 => "1e400", 2 => "-0.5", _ => rng.NextInt64().ToString() };
            case 2:
            case 3: return JsonSerializer.Serialize(Strings[rng.Next(Strings.Length)]);
            case 4: return "[" + string.Join(",", Enumerable.Range(0, rng.Next(4)).Select(_ => rng.Next(5).ToString())) + "]";
            case 5:
            case 6:
                // Keys are drawn independently, so one object may hold the same key twice.
                return "{" + string.Join(",", Enumerable.Range(0, rng.Next(6)).Select(_ =>
                    JsonSerializer.Serialize(Keys[rng.Next(Keys.Length)]) + ":" + RandomJson(rng, depth - 1))) + "}";
            default: return "[" + string.Join(",", Enumerable.Range(0, rng.Next(4)).Select(_ => RandomJson(rng, depth - 1))) + "]";
        }
    }

    [Fact]
    public void Random_json_never_throws_out_of_the_reader()
    {
        Gen.Int.Select(seed =>
        {
            var rng = new Random(seed);
            // Mostly the right header, so the reader gets past it and into the objects.
            var body = RandomJson(rng, 5);
            // The kind is drawn separately from the content: the text below has both objects and
            // an asset, so a file may carry a section its kind does not call for.
            var kind = rng.Next(3) switch { 0 => "scene", 1 => "template", _ => "asset" };
            // One text in four is the bare random value. The rest follow one random object entry
            // with a well-formed Kitchen component, so random fields are offered for a known type
            // even when the first entry makes no sense.
            var text = rng.Next(4) == 0 ? body :
                "{\"format\":\"fernhaul\",\"version\":1,\"kind\":\"" + kind + "\",\"objects\":[" + RandomJson(rng, 5) +
                ",{\"components\":[{\"type\":\"Fernhaul.Engine.Tests.Serialization.Kitchen\",\"fields\":" + RandomJson(rng, 4) +
                "}]}],\"asset\":{\"type\":\"Fernhaul.Engine.Tests.Serialization.TestData\",\"fields\":" + RandomJson(rng, 4) + "}}";
            return Encoding.UTF8.GetBytes(text);
        }).Sample(ReadAndBuild, iter: 400, threads: 1);
    }
}
