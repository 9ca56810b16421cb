using System.Numerics;
using System.Security.Cryptography;
using Fernhaul.Data;
using Fernhaul.Engine;
using Xunit.Abstractions;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests.WorldLibrary;

/// <summary>The library of trees, ground cover and props the maps place.</summary>
public class WorldModelTests(ITestOutputHelper output)
{
    /// <summary>
    /// Every model is a registered template that writes and reads back cleanly, draws each of its
    /// levels from a mesh of its own with thresholds falling level by level, and its far level is
    /// a small fraction of its near one (trees a handful of triangles, as thousands stand far away);
    /// a prop already small near may keep the box and roof it needs far away.
    /// </summary>
    [Fact]
    public void Every_model_builds_its_levels_with_a_far_level_much_lighter_than_its_near_one()
    {
        using var host = new HeadlessHost();
        var registry = AssetRegistry.Current;
        ContentResources.Register(registry);
        foreach (var model in WorldCatalogue.All)
        {
            var template = registry.Load<GameObject>(model.Name);
            Assert.True(template is not null, $"{model.Name} is not registered");
            var lod = template.Require<LodGroup>();
            Assert.Equal(model.Levels.Count, lod.Levels.Count);
            var meshes = lod.Levels.Select(l => l.Renderers.Single().Require<MeshFilter>().Mesh.Present("a level's mesh")).ToArray();
            Assert.All(meshes, m => Assert.True(m.TriangleCount > 0, $"{m.Name} is empty"));
            Assert.Equal(meshes.Length, meshes.Distinct().Count());
            for (var i = 1; i < lod.Levels.Count; i++) Assert.True(lod.Levels[i].Threshold < lod.Levels[i - 1].Threshold, $"{model.Name}: thresholds must fall");
            var (near, far) = (meshes[0].TriangleCount, meshes[^1].TriangleCount);
            output.WriteLine($"{model.Name}: {string.Join(" / ", meshes.Select(m => m.TriangleCount))}");
            Assert.True(far * 4 <= near || (model.Kind == WorldKind.Prop && far <= 24), $"{model.Name}: far {far} triangles against near {near}");
            if (model.Kind != WorldKind.Prop) Assert.True(far <= 16, $"{model.Name}: a far tree of {far} triangles");

            var bytes = SceneFile.WriteTemplate(template, model.Name, new SceneWriteOptions { Assets = registry });
            var read = SceneFile.Read(bytes, model.Name + ".json", GameContent.Types);
            Assert.True(read.Success, read.Error);
            Assert.NotNull(read.Document);
            Assert.Empty(read.Document.Problems);
        }
    }

    /// <summary>Drawn with back faces culled, a lathe face wound against its normal would vanish.</summary>
    [Theory]
    [InlineData(0f, 2f, 9f, 0f, 4)]     // a far cone: open foot, one apex
    [InlineData(0f, 0f, 9f, 0f, 4)]     // a far crown: an apex at each end
    [InlineData(0f, 0.3f, 9f, 0.1f, 3)] // a far trunk: open at both ends
    public void Lathe_faces_are_wound_to_their_normals(float bottom, float bottomRadius, float top, float topRadius, int sides)
    {
        var mesh = ModelLods.Lathe("Test", Color.White, sides, (bottom, bottomRadius), (4.5f, 1.5f), (top, topRadius));
        var ccw = WindsCounterClockwise();
        var expected = sides * ((bottomRadius > 0 ? 2 : 1) + (topRadius > 0 ? 2 : 1));
        Assert.Equal(expected, mesh.TriangleCount);
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var (a, b, c) = (mesh.Indices[t], mesh.Indices[t + 1], mesh.Indices[t + 2]);
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(face.LengthSquared() > 1e-8f, $"triangle {t / 3} is degenerate");
            Assert.True(Vector3.Dot(face, normal) > 0 == ccw, $"triangle {t / 3} is wound against its normal");
            // Outward: the centre of the face lies away from the axis in the normal's direction.
            var centre = (mesh.Vertices[a] + mesh.Vertices[b] + mesh.Vertices[c]) / 3;
            Assert.True(Vector3.Dot(normal, centre with { Y = 0 }) > 0, $"triangle {t / 3} faces inwards");
        }
    }

    private static bool WindsCounterClockwise()
    {
        var disc = MeshBuilder.Disc(1, 8);
        var (a, b, c) = (disc.Vertices[disc.Indices[0]], disc.Vertices[disc.Indices[1]], disc.Vertices[disc.Indices[2]]);
        return Vector3.Cross(b - a, c - a).Y > 0;
    }

    /// <summary>
    /// A truck let down onto a drivable prop comes to rest on its deck, not through it, over all
    /// of its length: the bridges span a gap (the ground is far below), the corduroy lies on the ground.
    /// </summary>
    [Theory]
    [InlineData(WorldCatalogue.TimberBridge, 0f)]
    [InlineData(WorldCatalogue.TimberBridge, 7f)]
    [InlineData(WorldCatalogue.SteelBridge, 0f)]
    [InlineData(WorldCatalogue.SteelBridge, -11f)]
    [InlineData(WorldCatalogue.Corduroy, 0f)]
    [InlineData(WorldCatalogue.Corduroy, 3f)]
    public void A_truck_let_down_on_a_drivable_prop_rests_on_its_deck(string name, float along)
    {
        var model = WorldCatalogue.Get(name);
        var lift = name == WorldCatalogue.Corduroy ? 0 : PropsTerrain.PierDepth + 1;
        var onGround = RestingHeight(null, 0, 0);
        var onDeck = RestingHeight(name, lift, along);
        Assert.Equal(lift + Assert.NotNull(model.DeckHeight) + onGround, onDeck, 0.15f);
    }

    /// <summary>Where a truck's root comes to rest when let down on flat ground at 0, or on a prop placed at <paramref name="lift"/>.</summary>
    private static float RestingHeight(string? prop, float lift, float along)
    {
        using var host = new HeadlessHost();
        ContentResources.Register(AssetRegistry.Current);
        GameObject truck = null!;
        host.LoadScene(_ =>
        {
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
            if (prop is not null) WorldCatalogue.Place(prop, null, new Vector3(0, lift, 0));
            truck = TruckBuilder.Build(VehicleType.Ural_1);
            truck.Transform.Position = new Vector3(0, lift + 1.2f, along);
        });
        host.StepSeconds(4);
        return truck.Transform.Position.Y;
    }

    /// <summary>Every run must register the same models, as baked maps name them: two registrations give the same meshes, byte for byte.</summary>
    [Fact]
    public void Two_registrations_make_the_same_meshes()
    {
        static string Digest()
        {
            using var host = new HeadlessHost();
            var registry = AssetRegistry.Current;
            ContentResources.Register(registry);
            using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            foreach (var model in WorldCatalogue.All)
                foreach (var level in model.Levels)
                {
                    var mesh = registry.Load<Mesh>(model.MeshName(level)).Present("the level's mesh");
                    sha.AppendData(System.Text.Encoding.UTF8.GetBytes(mesh.Name));
                    sha.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Vertices.AsSpan()));
                    sha.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Normals.AsSpan()));
                    sha.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Colors.AsSpan()));
                    sha.AppendData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(mesh.Indices.AsSpan()));
                }
            return Convert.ToHexString(sha.GetHashAndReset());
        }
        Assert.Equal(Digest(), Digest());
    }
}
