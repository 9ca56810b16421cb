/*
 * Checks that scenes, templates and data assets survive being written to JSON and read back, and
 * that damaged or unwanted content is refused or skipped with a message. Most tests start a
 * HeadlessHost, fill a scene through LoadScene or author a JSON string, pass the bytes through
 * SceneFile or a SceneFileSource, then inspect the live objects and the host's log. The Kitchen
 * and Probe components carry the data: Kitchen has a field for each kind of value under test,
 * Probe records what it saw when it was created. Tests that need a runtime create their own host
 * and dispose it, so asset lookups belong after the host is made.
 */
using System.Numerics;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.Serialization;

/// <summary>
/// Two levels of failure are kept apart here: a malformed file is refused whole with an error on
/// the result, while an unknown type, unknown field or unusable value costs only that item and
/// leaves a warning.
/// </summary>
public class SceneFileTests
{
    /// <summary>
    /// Full type names as they appear under "type" in the JSON below. They are plain strings, so
    /// renaming or moving Kitchen or Probe breaks the tests at run time, not at compile time.
    /// </summary>
    private const string K = "Fernhaul.Engine.Tests.Serialization.Kitchen";
    private const string P = "Fernhaul.Engine.Tests.Serialization.Probe";

    /// <summary>
    /// Must run before BuildTruck, which loads these assets by the same paths. The tests later load
    /// them again and expect the same instances, so a reference in a file is matched by path and
    /// not by content.
    /// </summary>
    private static void RegisterAssets(AssetRegistry reg)
    {
        reg.Register(new Mesh(), "Meshes/Box");
        // The texture comes first because the sprite is built on the registered instance.
        var bark = reg.Register(new Texture(2, 2), "Textures/Bark");
        reg.Register(new Sprite(bark), "Images/dr1");
        reg.Register(new TestData { Level = 3 }, "Data/Progress");
    }

    /// <summary>Builds a truck with a child wheel holding every value kind and references across the tree.</summary>
    private static GameObject BuildTruck(AssetRegistry reg)
    {
        // Values differ from what a plain new object would be expected to hold, so a property lost
        // on the way shows up as a failed comparison.
        var truck = new GameObject("Truck") { Tag = "Player", Layer = 8 };
        truck.Transform.LocalPosition = new Vector3(1.5f, -2, 0.1f);
        // Two angles lie outside 0 to 360 on purpose: after the load -30 reads as 330 and 370 as
        // 10, while 45 stays.
        truck.Transform.LocalEulerAngles = new Vector3(-30, 370, 45);
        truck.Transform.LocalScale = new Vector3(2, 2, 0.5f);
        var wheel = new GameObject("Wheel");
        wheel.Transform.SetParent(truck.Transform, false);
        // Set as a quaternion while the truck's rotation is set as Euler angles, so both ways of
        // giving a rotation go through the file.
        wheel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        var hidden = new GameObject("Hidden");
        hidden.Transform.SetParent(wheel.Transform, false);
        // An inactive object must still be written with its components; the Probe added to it
        // below is the target of several references.
        hidden.SetActive(false);

        var k = truck.AddComponent<Kitchen>();
        var peer = wheel.AddComponent<Kitchen>();
        peer.Enabled = false;
        // Together with the root-to-child reference further down this forms a cycle, so neither
        // component can be fully resolved before the other exists.
        peer.Peer = k; // child → root
        var probe = hidden.AddComponent<Probe>();
        probe.Value = 7;

        // Range limits show whether numbers pass through a narrower type: ulong.MaxValue is 2^64 -
        // 1, which a double would round to 2^64.
        k.I = -42; k.L = long.MinValue; k.B = 255; k.U = ulong.MaxValue;
        // The string holds a quote that JSON must escape and characters outside ASCII that depend
        // on the encoding.
        k.F = 0.1f; k.D = Math.PI; k.M = 12.345m; k.Flag = true; k.S = "quote \" and ünïcode ✓"; k.C = 'x';
        k.Gear = Gear.Reverse; k.Lights = Lights.Head | Lights.Beacon;
        // Negative zero, the smallest positive float and a value near the float maximum (about
        // 3.4e38) are easily lost by careless number formatting.
        k.V2 = new(1, 2); k.V3 = new(-0f, float.Epsilon, 3e38f); k.V4 = new(1, 2, 3, 4);
        k.Q = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)); k.Col = new Color(1, 0.5f, 0.25f, 0.75f);
        // JSON has no number literal for infinity or NaN, so this value and the NaN in Floats need
        // a form of their own in the file.
        k.Range = new Range { Min = -1, Max = float.PositiveInfinity };
        k.MaybeInt = 5;
        k.Floats = [1, float.NaN, -2.5f];
        k.Names = ["a", "", "c"];
        // References also sit inside nested values, here to a component on another object, and in
        // the second element of the Wheels list.
        k.Wheel = new Wheel { Radius = 0.45f, Offset = new(1, 0, 1), Hub = peer, Spokes = [1, 2, 3] };
        k.Wheels = [new Wheel { Radius = 1 }, new Wheel { Hub = probe }];
        k.Gears = [Gear.High, Gear.Low];
        k.Other = hidden;
        k.OtherTransform = wheel.Transform;
        k.Peer = peer; // root → child
        k.AnyComponent = probe;
        // The null in the middle must keep its place; dropping it would shift wheel from index 2
        // to index 1.
        k.Objects = [truck, null, wheel];
        k.Mesh = reg.Load<Mesh>("Meshes/Box");
        k.Texture = reg.Load<Texture>("Textures/Bark");
        k.Sprite = reg.Load<Sprite>("Images/dr1");
        k.Data = reg.Load<TestData>("Data/Progress");
        // These two fields form a pair: Secret has to come back as 99, while Skipped has to come
        // back as 0 because it is not stored.
        k.Secret = 99;
        k.Skipped = 1;
        return truck;
    }

    [Fact]
    public void Scene_round_trips_every_value_kind_and_references_across_the_tree()
    {
        using var host = new HeadlessHost();
        var reg = AssetRegistry.Current;
        RegisterAssets(reg);
        byte[] file = [];
        // A second root after the truck checks that several roots are stored and that their order
        // is kept.
        host.LoadScene(s => { BuildTruck(reg); new GameObject("Second root"); });
        file = SceneFile.WriteScene(host.Runtime.Scenes.Active);

        // Loading replaces the active scene, so everything looked up from here on was built from
        // the bytes. The registry is still the same one, which is why the asset checks can demand
        // identical instances.
        host.Runtime.Scenes.LoadNow(new SceneFileSource("Copy", "copy.json", file));
        // Warnings are checked first: a value that was skipped would be named here, before a
        // comparison further down fails less clearly.
        Assert.Equal("", Files.Warnings(host.Runtime));
        var roots = host.Runtime.Scenes.Active.GetRootObjects();
        Assert.Equal(["Truck", "Second root"], roots.Select(r => r.Name));
        var truck = roots[0];
        var wheel = truck.Transform.Child("Wheel").GameObject;
        var hidden = wheel.Transform.Child("Hidden").GameObject;
        Assert.Equal(("Player", 8), (truck.Tag, truck.Layer));
        Assert.False(hidden.ActiveSelf);
        Assert.Equal(new Vector3(1.5f, -2, 0.1f), truck.Transform.LocalPosition);
        Assert.Equal(new Vector3(330, 10, 45), truck.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(2, 2, 0.5f), truck.Transform.LocalScale);
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f), wheel.Transform.LocalRotation);

        var k = truck.Require<Kitchen>();
        var peer = wheel.Require<Kitchen>();
        var probe = hidden.Require<Probe>();
        Assert.False(peer.Enabled);
        // Same, not Equal: a reference must point to the very object in the new tree, not to a
        // look-alike.
        Assert.Same(k, peer.Peer);
        Assert.Same(peer, k.Peer);
        Assert.Same(hidden, k.Other);
        Assert.Same(wheel.Transform, k.OtherTransform);
        Assert.Same(probe, k.AnyComponent);
        Assert.Equal([truck, null, wheel], k.Objects);
        Assert.NotNull(k.Wheel);
        Assert.Same(peer, k.Wheel.Hub);
        Assert.Same(probe, k.Wheels[1].Hub);
        Assert.Equal(7, probe.Value);

        Assert.Equal((-42, long.MinValue, (byte)255, ulong.MaxValue), (k.I, k.L, k.B, k.U));
        Assert.Equal((0.1f, Math.PI, 12.345m, true, "quote \" and ünïcode ✓", 'x'), (k.F, k.D, k.M, k.Flag, k.S, k.C));
        Assert.Equal((Gear.Reverse, Lights.Head | Lights.Beacon), (k.Gear, k.Lights));
        Assert.Equal(new Vector2(1, 2), k.V2);
        // Needed besides the vector comparison on the next line, because -0f == 0f and that
        // comparison would pass if the sign were lost.
        Assert.True(float.IsNegative(k.V3.X));
        Assert.Equal(new Vector3(0, float.Epsilon, 3e38f), k.V3);
        Assert.Equal(new Vector4(1, 2, 3, 4), k.V4);
        Assert.Equal(Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)), k.Q);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.75f), k.Col);
        Assert.Equal((-1f, float.PositiveInfinity), (k.Range.Min, k.Range.Max));
        Assert.Equal(5, k.MaybeInt);
        // NaN passes here because float.Equals treats NaN as equal to NaN, unlike the == operator.
        Assert.Equal([1, float.NaN, -2.5f], k.Floats);
        Assert.Equal(["a", "", "c"], k.Names);
        Assert.Equal((0.45f, new Vector3(1, 0, 1)), (k.Wheel.Radius, k.Wheel.Offset));
        Assert.Equal([1, 2, 3], k.Wheel.Spokes);
        Assert.Equal(1f, k.Wheels[0].Radius);
        Assert.Equal([Gear.High, Gear.Low], k.Gears);
        Assert.Same(reg.Load<Mesh>("Meshes/Box"), k.Mesh);
        Assert.Same(reg.Load<Texture>("Textures/Bark"), k.Texture);
        Assert.Same(reg.Load<Sprite>("Images/dr1"), k.Sprite);
        Assert.Same(reg.Load<TestData>("Data/Progress"), k.Data);
        // Skipped was 1 when the scene was written, so 0 shows that the field was left out and
        // kept its default.
        Assert.Equal((99, 0), (k.Secret, k.Skipped));

        // Written again, the file is the same: nothing was lost or changed on the way.
        Assert.Equal(Files.Text(file), Files.Text(SceneFile.WriteScene("Test", roots)));
    }

    [Fact]
    public void Objects_get_their_callbacks_after_every_field_is_set()
    {
        // In a raw string with two dollar signs only double braces insert a value, so single JSON
        // braces stay as they are. Probe 2 names id 4, which appears later in the text, so
        // references cannot be resolved in one forward pass that also runs callbacks.
        var json = $$"""
            { "format": "fernhaul", "version": 1, "kind": "scene", "name": "T", "objects": [
              { "id": 1, "name": "A", "components": [ { "type": "{{P}}", "id": 2, "fields": { "Value": 5, "Partner": { "ref": 4 } } } ] },
              { "id": 3, "name": "B", "components": [ { "type": "{{P}}", "id": 4, "fields": { "Value": 6, "Partner": { "ref": 2 } } } ] } ] }
            """;
        using var host = new HeadlessHost();
        host.Runtime.Scenes.LoadNow(new SceneFileSource("T", "t.json", Files.Bytes(json)));
        var probes = GameObject.FindAll<Probe>();
        Assert.Equal(2, probes.Length);
        // Both probes must have had their partner at creation. Running callbacks object by object
        // while building would leave the first probe without one.
        Assert.All(probes, p => Assert.True(p.Created && p.HadPartnerAtCreation));
        Assert.Equal([5, 6], probes.Select(p => p.ValueAtCreation));

        // Built by game code inside its own hold: created when the hold ends, not before.
        var doc = SceneFile.Read(Files.Bytes(json), "t.json").Document.Present("the read document");
        IReadOnlyList<GameObject> roots;
        using (host.Runtime.HoldCallbacks())
        {
            // Build returns finished objects with their fields set, but the outer hold still
            // applies, so creation waits until the using block ends.
            roots = doc.Build();
            Assert.False(roots[0].Require<Probe>().Created);
        }
        Assert.All(roots, r => Assert.True(r.Require<Probe>().HadPartnerAtCreation));
    }

    [Fact]
    public void Loaded_template_is_invisible_and_instantiates_with_references_remapped()
    {
        // A real folder is needed because AddFolder finds assets on disk. The finally block
        // removes it even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("fernhaul-res").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Prefabs"));
            Directory.CreateDirectory(Path.Combine(dir, "Data"));
            // Author the resources in one run, as the content pipeline would.
            using (var author = new HeadlessHost())
            {
                var reg = AssetRegistry.Current;
                reg.Register(new Mesh(), "Meshes/Box");
                GameObject root;
                // The probes refer to each other, and the hold lets both references be set before
                // any creation callback runs.
                using (author.Runtime.HoldCallbacks())
                {
                    root = new GameObject("Marker");
                    var child = new GameObject("Arm");
                    child.Transform.SetParent(root.Transform, false);
                    var pa = root.AddComponent<Probe>();
                    var pb = child.AddComponent<Probe>();
                    pa.Partner = pb; pb.Partner = pa; pa.Target = child; pa.Value = 11;
                    var k = child.AddComponent<Kitchen>();
                    k.Mesh = reg.Load<Mesh>("Meshes/Box");
                    // Registration gives the template a path. It has to come before Flag is
                    // written, since Flag's Target points to this root and can only be stored as a
                    // reference to a known asset.
                    reg.RegisterTemplate(root, "Prefabs/Marker");
                    // Two templates that refer to each other.
                    var flag = new GameObject("Flag");
                    flag.AddComponent<Probe>().Target = root;
                    // Assigned before Marker.json is written below; otherwise the reference from
                    // Marker back to Flag would be missing from the file.
                    k.Prefab = reg.RegisterTemplate(flag, "Prefabs/Flag");
                    File.WriteAllBytes(Path.Combine(dir, "Prefabs", "Flag.json"), SceneFile.WriteTemplate(flag));
                }
                File.WriteAllBytes(Path.Combine(dir, "Prefabs", "Marker.json"), SceneFile.WriteTemplate(root));
                // A data asset that refers to the template and to another asset file.
                var next = new TestData { Level = 2 };
                // Registered before A is written, so that A can refer to it as "Data/B" instead of
                // losing the reference.
                reg.Register(next, "Data/B");
                var data = new TestData { Level = 1, Unlocked = ["map1"], Next = next, Prefab = root };
                File.WriteAllBytes(Path.Combine(dir, "Data", "A.json"), SceneFile.WriteAsset(data, "A"));
                File.WriteAllBytes(Path.Combine(dir, "Data", "B.json"), SceneFile.WriteAsset(next, "B"));
            }

            using var host = new HeadlessHost();
            var registry = AssetRegistry.Current;
            // The mesh has no file in the folder, so it is registered by hand in this run under
            // the path that Marker.json refers to.
            registry.Register(new Mesh(), "Meshes/Box");
            // Four files were written: the templates Marker and Flag, and the data assets A and B.
            Assert.Equal(4, registry.AddFolder(dir));
            host.LoadScene(_ => new GameObject("Ground"));

            var dataA = Resources.Load<TestData>("Data/A").Present("data A");
            Assert.Equal((1, "A"), (dataA.Level, dataA.Name));
            // Loading by path and following a reference must lead to the same instance, so an
            // asset is not built once per reference.
            Assert.Same(Resources.Load<TestData>("Data/B"), dataA.Next);
            var template = Resources.Load<GameObject>("Prefabs/Marker").Present("the marker template");
            Assert.Same(template, dataA.Prefab);
            // Asking for a component type at a template's path gives the component on that
            // template's root.
            Assert.Same(template.GetComponent<Probe>(), Resources.Load<Probe>("Prefabs/Marker"));
            var flagTemplate = template.RequireInChildren<Kitchen>(includeInactive: true).Prefab.Present("the flag template");
            Assert.Same(Resources.Load<GameObject>("Prefabs/Flag"), flagTemplate);
            // Closes the circle Marker to Flag to Marker, which would not end if each reference
            // loaded a fresh template.
            Assert.Same(template, flagTemplate.Require<Probe>().Target);
            // A path that exists but holds another kind of asset gives null, just like the unknown
            // path on the next line; neither throws.
            Assert.Null(Resources.Load<TestData>("Prefabs/Marker"));
            Assert.Null(Resources.Load<GameObject>("Prefabs/Nothing"));

            // Stepping gives pending callbacks a chance to run, so the checks below show that the
            // template stays dormant and not merely that nothing has run yet.
            host.Step(2);
            var templateProbe = template.Require<Probe>();
            Assert.False(templateProbe.Created);
            Assert.Null(GameObject.Find("Marker"));
            Assert.Null(GameObject.FindFirst<Probe>());

            var copy = EngineObject.Instantiate(template);
            Assert.Equal("Marker(Clone)", copy.Name);
            Assert.Same(host.Runtime.Scenes.Active, copy.Scene);
            var a = copy.Require<Probe>();
            var b = copy.Transform.Child("Arm").Require<Probe>();
            Assert.True(a.Created && b.Created && a.HadPartnerAtCreation);
            // References inside the template are redirected to the copied objects, while the
            // shared mesh checked below stays the registered asset.
            Assert.Same(b, a.Partner);
            Assert.Same(a, b.Partner);
            Assert.Same(b.GameObject, a.Target);
            Assert.Same(registry.Load<Mesh>("Meshes/Box"), copy.RequireInChildren<Kitchen>().Mesh);
            // The template has probes too, yet the search finds the copy's root, and creating the
            // copy has not woken the template.
            Assert.Same(a, GameObject.FindFirst<Probe>());
            Assert.False(templateProbe.Created);

            // The template and the data keep their identity across scene loads.
            host.LoadScene(_ => { });
            Assert.Same(template, Resources.Load<GameObject>("Prefabs/Marker"));
            Assert.Same(dataA, Resources.Load<TestData>("Data/A"));
            Assert.Equal("", Files.Warnings(host.Runtime));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Unknown_types_fields_and_bad_values_are_skipped_with_one_line_each()
    {
        // Each fault sits beside a valid value: "I" and the Probe must still load. "fields" comes
        // before "type" in the Kitchen entry, so its values must be kept until the type is known.
        // "Peer" names id 2, which belongs to the skipped component, while id 77 does not exist at
        // all.
        var json = $$"""
            { "format": "fernhaul", "version": 1, "kind": "scene", "name": "T", "extra": 1, "objects": [
              { "id": 1, "name": "A", "components": [
                  { "type": "Game.Removed", "id": 2, "fields": { "x": 1 } },
                  { "fields": { "I": 4, "Gone": [1, 2], "F": "fast", "Gear": "Turbo", "V3": [1, 2], "Names": ["ok", 3],
                                "Peer": { "ref": 2 }, "Other": { "ref": 77 }, "Mesh": { "asset": "Meshes/Missing" } },
                    "type": "{{K}}", "id": 3 },
                  { "type": "{{P}}", "id": 4, "fields": { "Value": 9 } } ] } ] }
            """;
        using var host = new HeadlessHost();
        host.Runtime.Scenes.LoadNow(new SceneFileSource("T", "bad.json", Files.Bytes(json)));
        var a = InScene.Object("A");
        var k = a.Require<Kitchen>();
        Assert.Equal(4, k.I);
        Assert.Equal(9, a.Require<Probe>().Value);
        var lines = host.Runtime.LogLines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        // Ten faults, ten warnings. The count rules out extra lines, and Assert.Single below rules
        // out the same fault being reported twice.
        string[] expected = ["'extra'", "'Game.Removed'", "'Gone'", "field 'F'", "field 'Gear'", "field 'V3'", "field 'Names'",
            "id 2 names a component that was skipped", "id 77", "'Meshes/Missing'"];
        Assert.Equal(expected.Length, lines.Count);
        foreach (var e in expected) Assert.Single(lines, l => l.Contains(e) && l.StartsWith("bad.json: "));
    }

    /// <summary>
    /// Pairs of file text and a piece of the expected error. The limits are tested one step over: a
    /// name of 257 characters where 256 are allowed, and 65 levels where 64 are allowed. Many
    /// entries leave out "version", which is accepted, so it is not what they are refused for.
    /// </summary>
    public static TheoryData<string, string> InvalidFiles => new()
    {
        { "", "empty" },
        { "   ", "empty" },
        { "{\"format\": \"fernhaul\", \"kind\": \"scene\", \"objects\": [", "not valid JSON" },
        { "[1, 2]", "not a JSON object" },
        { "{\"format\": \"fernhaul\", \"kind\": \"scene\", \"objects\": []} {}", "not valid JSON" },
        { "{\"kind\": \"scene\", \"objects\": []}", "not a scene file" },
        { "{\"format\": \"fernhaul\", \"version\": 99, \"kind\": \"scene\", \"objects\": []}", "version 99" },
        { "{\"format\": \"fernhaul\", \"kind\": \"movie\", \"objects\": []}", "unknown kind" },
        { "{\"format\": \"fernhaul\", \"kind\": \"scene\", \"objects\": [{\"id\": 1}, {\"id\": 1}]}", "id 1 is used twice" },
        { "{\"format\": \"fernhaul\", \"kind\": \"scene\", \"objects\": [{\"position\": \"here\"}]}", "\"position\"" },
        { "{\"format\": \"fernhaul\", \"kind\": \"scene\", \"objects\": [{\"layer\": 40}]}", "layer 40" },
        { "{\"format\": \"fernhaul\", \"kind\": \"scene\", \"objects\": [{\"components\": [{\"id\": 2}]}]}", "no \"type\"" },
        { "{\"format\": \"fernhaul\", \"kind\": \"template\", \"objects\": [{}, {}]}", "exactly one root" },
        { "{\"format\": \"fernhaul\", \"kind\": \"asset\", \"asset\": {\"type\": \"System.String\"}}", "unknown asset type" },
        { "\u00ff\u00fe garbage", "not valid JSON" },
        { "{\"format\": \"fernhaul\", \"kind\": \"scene\", \"objects\": [{\"position\": [\"NaN\", 0, 0]}]}", "\"position\" holds a number that is not finite" },
        { "{\"format\": \"fernhaul\", \"kind\": \"scene\", \"objects\": [{\"position\": [0, \"Infinity\", 0]}]}", "not finite" },
        { "{\"format\": \"fernhaul\", \"kind\": \"scene\", \"objects\": [{\"scale\": [1, 1, \"-Infinity\"]}]}", "\"scale\" holds" },
        { "{\"format\": \"fernhaul\", \"kind\": \"scene\", \"objects\": [{\"euler\": [\"NaN\", 0, 0]}]}", "\"euler\" holds" },
        { "{\"format\": \"fernhaul\", \"kind\": \"scene\", \"objects\": [{\"rotation\": [0, 0, 0, \"Infinity\"]}]}", "\"rotation\" holds" },
        { "{\"format\": \"fernhaul\", \"kind\": \"scene\", \"objects\": [{\"name\": \"" + new string('n', 257) + "\"}]}", "longer than 256" },
        { "{\"format\": \"fernhaul\", \"kind\": \"scene\", \"objects\": [" + Nested(65, "") + "]}", "nested deeper than 64" },
    };

    /// <summary>Objects nested <paramref name="depth"/> deep, each with <paramref name="extra"/> among its properties.</summary>
    internal static string Nested(int depth, string extra)
    {
        // Each level holds a single child and the innermost has an empty list. A depth of 2 gives
        // an object whose "children" holds one object with "children": []. A non-empty extra has
        // to start with a comma, as it follows the name directly. Names are 256 characters, the
        // longest accepted.
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < depth; i++) sb.Append("{\"name\": \"").Append(new string('n', 256)).Append('"').Append(extra).Append(", \"children\": [");
        for (var i = 0; i < depth; i++) sb.Append("]}");
        return sb.ToString();
    }

    [Fact]
    public void A_hostile_file_at_the_limits_reads_cheaply_and_lists_a_bounded_number_of_problems()
    {
        // Every object at the deepest nesting and longest names allowed carries unknown properties:
        // each problem names its object, and that name must not grow with the depth.
        var json = "{\"format\": \"fernhaul\", \"kind\": \"scene\", \"objects\": [" +
                   string.Join(", ", Enumerable.Repeat(Nested(64, ", \"x1\": 1, \"x2\": 2, \"x3\": 3"), 8)) + "]}";
        // Counts allocations of this thread only, so the figure holds for work done synchronously
        // here. It includes turning the text into bytes, as that call sits inside the measured
        // span.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var result = SceneFile.Read(Files.Bytes(json), "deep.json");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(result.Success, result.Error);
        Assert.NotNull(result.Document);
        // The extra entry is the closing summary. It states how many of the 1536 problems were
        // left out, so the list stays bounded without hiding that there were more.
        Assert.Equal(SceneFileParser.MaxProblems + 1, result.Document.Problems.Count);
        Assert.EndsWith($"{8 * 64 * 3 - SceneFileParser.MaxProblems} more problems are not listed", result.Document.Problems[^1]);
        // A full path of names at level 64 would need 64 * 256 = 16,384 characters, so this limit
        // fails if a problem spells out all the parents.
        Assert.All(result.Document.Problems, p => Assert.True(p.Length < 1000, p));
        // 16L << 20 is 16,777,216 bytes, or 16 MiB.
        Assert.True(allocated < 16L << 20, $"{allocated} bytes allocated for a {json.Length}-character file");
    }

    [Theory]
    [MemberData(nameof(InvalidFiles))]
    public void Invalid_files_are_refused_whole_with_a_clear_error(string text, string reason)
    {
        // No host is needed: Read reports a bad file through its result instead of throwing, and
        // the file name leads the message.
        var result = SceneFile.Read(Files.Bytes(text), "broken.json");
        Assert.False(result.Success);
        Assert.StartsWith("broken.json: ", result.Error);
        Assert.Contains(reason, result.Error);
    }

    [Fact]
    public void An_invalid_scene_file_loaded_asynchronously_leaves_the_running_scene()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => new GameObject("Keep"), "Running");
        // The text breaks off after a complete object "X", so a reader that built objects while
        // parsing would leave X behind in the running scene.
        var op = host.Runtime.Scenes.LoadAsync(new SceneFileSource("Broken", "broken.json",
            Files.Bytes("{\"format\": \"fernhaul\", \"kind\": \"scene\", \"objects\": [{\"name\": \"X\"},")));
        // The load advances as the host steps; the short sleep leaves time for work on other
        // threads, and the limit of 5000 ends the test if the load gets stuck.
        Assert.True(host.StepUntil(() => { Thread.Sleep(1); return op.IsDone; }, 5000));
        Assert.True(op.Failed);
        Assert.Equal("Running", host.Runtime.Scenes.Active.Name);
        Assert.NotNull(GameObject.Find("Keep"));
        Assert.Null(GameObject.Find("X"));
        Assert.Single(host.Runtime.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("broken.json: not valid JSON"));
    }

    [Fact]
    public void A_scene_file_loads_asynchronously_with_progress()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => new GameObject("Old"), "Running");
        var file = Files.Bytes(Files.OneObject($$"""{ "type": "{{P}}", "fields": { "Value": 3 } }"""));
        // The delay keeps the bytes from being ready at once, so several steps pass while the load
        // is pending and progress can be sampled.
        var source = new SceneFileSource("Next", "next.json", async ct => { await Task.Delay(20, ct); return file; });
        var op = host.Runtime.Scenes.LoadAsync(source);
        var seen = new List<float>();
        // Progress is recorded before completion is tested, so the list has at least one entry
        // even if the load ends on the first check.
        Assert.True(host.StepUntil(() => { Thread.Sleep(1); seen.Add(op.Progress); return op.IsDone; }, 5000));
        Assert.False(op.Failed);
        Assert.Equal("Next", host.Runtime.Scenes.Active.Name);
        Assert.Null(GameObject.Find("Old"));
        Assert.Equal(3, InScene.First<Probe>().ValueAtCreation);
        Assert.Equal(0f, seen[0]);
        Assert.Equal(1f, op.Progress);
        // Comparing the samples with their sorted copy shows that progress never went backwards;
        // equal neighbours are allowed.
        Assert.True(seen.SequenceEqual(seen.Order()));
    }

    [Fact]
    public void Bundle_scenes_load_through_the_scene_file_reader()
    {
        var dir = Directory.CreateTempSubdirectory("fernhaul-bundle").FullName;
        try
        {
            var scene = Files.OneObject($$"""{ "type": "{{P}}", "fields": { "Value": 8 } }""");
            var file = Path.Combine(dir, "map2");
            new BundleWriter("map2").AddScene("Scenes/Map2.json", scene).WriteFile(file);
            using var host = new HeadlessHost();
            var bundle = ContentBundle.LoadFromFile(file).Present("the bundle");
            var source = bundle.GetSceneSource("Scenes/Map2.json", SceneFile.BundleScene).Present("the bundle's scene");
            // The bundle is unloaded before the load starts, so the source has to work without it.
            bundle.Unload(keepLoadedObjects: true);
            var op = host.Runtime.Scenes.LoadAsync(source);
            Assert.True(host.StepUntil(() => { Thread.Sleep(1); return op.IsDone; }, 5000));
            Assert.Equal(8, InScene.First<Probe>().ValueAtCreation);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Covers platform types, a name with its assembly, engine types, and the test types Wheel and
    /// TestData, which share Probe's namespace but are no components. Being loadable is thus not
    /// enough for a name to be used.
    /// </summary>
    [Theory]
    [InlineData("System.Diagnostics.Process")]
    [InlineData("System.Diagnostics.Process, System.Diagnostics.Process")]
    [InlineData("System.IO.FileInfo")]
    [InlineData("Fernhaul.Engine.Transform")]
    [InlineData("Fernhaul.Engine.Component")]
    [InlineData("Fernhaul.Engine.Tests.Serialization.Wheel")]
    [InlineData("Fernhaul.Engine.Tests.Serialization.TestData")]
    [InlineData("Fernhaul.Engine.GameObject")]
    public void A_type_name_that_is_not_a_game_component_is_refused(string typeName)
    {
        using var host = new HeadlessHost();
        var result = SceneFile.Read(Files.Bytes(Files.OneObject($$"""{ "type": "{{typeName}}", "fields": {} }""")), "evil.json");
        // The file itself is valid, so reading still yields a document. The refused type only
        // costs the component: the object is built without it.
        var roots = result.Document.Present("the read document").Build();
        Assert.Single(roots);
        Assert.Equal(1, roots[0].ComponentCount); // the transform only
        Assert.Single(host.Runtime.LogLines, l => l.Message.Contains(typeName) && l.Message.Contains("skipped"));
    }

    [Fact]
    public void Only_registered_or_game_assembly_types_resolve()
    {
        // With scanning off the registry starts without the test types, so Probe resolves only
        // after it is registered, and registering it does not let Kitchen in.
        var own = new TypeRegistry(scanGameAssemblies: false);
        Assert.Null(own.Resolve(typeof(Probe).FullName));
        own.Register(typeof(Probe));
        Assert.Same(typeof(Probe), own.Resolve(typeof(Probe).FullName));
        Assert.Null(own.Resolve(typeof(Kitchen).FullName));
        // A type that a file may not create is rejected at registration, so the mistake shows
        // there and not when a file is loaded.
        Assert.Throws<ArgumentException>(() => own.Register(typeof(Wheel)));
        Assert.Throws<ArgumentException>(() => own.Register(typeof(Transform)));
        Assert.Same(typeof(Terrain), TypeRegistry.Default.Resolve("Fernhaul.Engine.Terrain"));
        Assert.Null(TypeRegistry.Default.Resolve("Xunit.FactAttribute"));
    }

    [Fact]
    public void Authored_euler_angles_read_back_exactly_and_plain_rotations_keep_their_quaternion()
    {
        // Includes pitches of 90 and 270, where yaw and roll turn about the same axis and cannot
        // be told apart from a quaternion alone. Exact readback therefore needs the angles
        // themselves to be stored.
        Vector3[] angles = [new(-30, 370, 45), new(90, 0, 0), new(270, 180, 359.99f), new(0.1f, 1e-7f, -0.1f), new(89.999f, 45, 0)];
        using var host = new HeadlessHost();
        var expected = new List<(Vector3 Euler, Quaternion Rotation)>();
        host.LoadScene(_ =>
        {
            foreach (var a in angles)
            {
                var go = new GameObject("e");
                go.Transform.LocalEulerAngles = a;
                // Stores what the transform reports after the assignment, not the raw input,
                // because angles such as -30 and 370 come back brought into range.
                expected.Add((go.Transform.LocalEulerAngles, go.Transform.LocalRotation));
            }
            var q = new GameObject("q");
            q.Transform.LocalRotation = Euler.ToQuaternion(10, 20, 30);
            expected.Add((q.Transform.LocalEulerAngles, q.Transform.LocalRotation));
        });
        var file = SceneFile.WriteScene(host.Runtime.Scenes.Active, new SceneWriteOptions { Indented = false });
        host.Runtime.Scenes.LoadNow(new SceneFileSource("Copy", "copy.json", file));
        var roots = host.Runtime.Scenes.Active.GetRootObjects();
        // Matching by index relies on roots being kept in creation order, with the plain
        // quaternion object last.
        for (var i = 0; i < expected.Count; i++)
        {
            Assert.Equal(expected[i].Euler, roots[i].Transform.LocalEulerAngles);
            // q and -q are the same rotation, hence the absolute value. A dot product of 0.999999
            // allows a difference of about 0.16 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(expected[i].Rotation, roots[i].Transform.LocalRotation)) > 0.999999f);
        }
        // This rotation was set as a quaternion, so it must match exactly and not merely within
        // the tolerance above.
        Assert.Equal(expected[^1].Rotation, roots[^1].Transform.LocalRotation);
    }

    [Fact]
    public void References_that_a_file_cannot_hold_are_written_as_null_with_a_warning()
    {
        using var host = new HeadlessHost();
        GameObject outside = null!;
        // The object lives in the scene but not under Root, and a template holds only Root and its
        // children, so there is no id to refer to.
        host.LoadScene(_ => outside = new GameObject("Outside"));
        var root = new GameObject("Root");
        var k = root.AddComponent<Kitchen>();
        k.Other = outside;
        k.Mesh = new Mesh(); // unnamed, unregistered
        var text = Files.Text(SceneFile.WriteTemplate(root));
        // The fields are written as null instead of being left out or making the write fail; the
        // warnings checked below tell the user what was dropped.
        Assert.Contains("\"Other\": null", text);
        Assert.Contains("\"Mesh\": null", text);
        var warnings = Files.Warnings(host.Runtime);
        Assert.Contains("'Outside (GameObject)' outside the written objects", warnings);
        Assert.Contains("has no name", warnings);
    }
}
