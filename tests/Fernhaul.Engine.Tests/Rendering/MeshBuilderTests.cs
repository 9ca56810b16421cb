/*
 * Checks the geometry that MeshBuilder generates: winding, normals, sizes, cap areas, combined
 * meshes and terrain patches. Build makes one sample of each named shape for the theories, and
 * Hills makes wavy terrain for the heightmap tests. The tests walk the index array three entries
 * at a time and compare the cross product of two edges with the stored normals, or compare
 * vertices with the terrain data they came from.
 */
using System.Numerics;

namespace Fernhaul.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Each name needs a case in Build, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "cylinder", "cone", "sphere", "capsule", "extrusion", "plane" };

    private static Mesh Build(string shape) => shape switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 1, 3)),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2, 12),
        "cone" => MeshBuilder.Cone(1, 2, 12),
        "sphere" => MeshBuilder.Sphere(0.5f, 16, 10),
        "capsule" => MeshBuilder.Capsule(0.5f, 3, 12, 4),
        "extrusion" => MeshBuilder.Extrude([new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)], 1),
        "plane" => MeshBuilder.Plane(new Vector2(4, 4), 3),
        _ => throw new ArgumentException(shape),
    };

    /// <summary>
    /// Front faces are clockwise seen from outside (cross(b − a, c − a) points out), in line with the
    /// vertex normals, and closed shapes face away from their centre.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_face_outwards_along_their_normals(string shape)
    {
        var m = Build(shape);
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.UV.Length);
        Assert.True(m.Indices.Length > 0 && m.Indices.Length % 3 == 0);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Vertices.Length - 1));
        Assert.All(m.Normals, n => Assert.Equal(1, n.Length(), 3));
        var (min, max) = m.Bounds;
        var centre = (min + max) / 2;
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // A triangle without area has no direction: its dot product would be 0 and fail the
            // check below.
            if (face.LengthSquared() < 1e-12f) continue;
            // Corner normals of a rounded shape differ from the face's own direction, so their sum
            // is compared rather than any single one.
            var normals = m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
            Assert.True(Vector3.Dot(face, normals) > 0, $"{shape} triangle {t / 3} faces against its normals");
            // This works only for shapes that bulge away from their centre. A plane contains its
            // centre, and the L's bounds are centred on its inner corner (1, 1), so the dot
            // product would be 0 for faces there.
            if (shape is not ("extrusion" or "plane"))
                Assert.True(Vector3.Dot(face, (a + b + c) / 3 - centre) > 0, $"{shape} triangle {t / 3} faces inwards");
        }
    }

    /// <summary>
    /// The capsule's 3 m includes its round ends. The round shapes use 12 segments, a multiple of
    /// four, so a ring that starts on one axis has vertices on both and reaches the full width in X
    /// and Z.
    /// </summary>
    [Theory]
    [InlineData("box", 2, 1, 3)]
    [InlineData("cylinder", 1, 2, 1)]
    [InlineData("cone", 2, 2, 2)]
    [InlineData("capsule", 1, 3, 1)]
    [InlineData("extrusion", 2, 2, 1)]
    public void Shapes_have_the_size_asked_for(string shape, float x, float y, float z)
    {
        var (min, max) = Build(shape).Bounds;
        Assert.Equal(new Vector3(x, y, z).X, (max - min).X, 2);
        Assert.Equal(y, (max - min).Y, 2);
        Assert.Equal(z, (max - min).Z, 2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_concave_outline_is_capped_with_exactly_its_area(bool reversed)
    {
        // An L: 2×2 square less its top-right quarter, area 3.
        Vector2[] outline = [new(0, 0), new(2, 0), new(2, 1), new(1, 1), new(1, 2), new(0, 2)];
        // The outline may run either way round; the caps must come out the same.
        if (reversed) Array.Reverse(outline);
        var m = MeshBuilder.Extrude(outline, 1);
        float capArea = 0;
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            // The outline is extruded along Z, so only cap triangles have a normal with a large Z.
            // Areas are added without sign, so overlapping triangles or ones across the notch push
            // the sum above 6: filling the whole square would give 8.
            if (MathF.Abs(m.Normals[m.Indices[t]].Z) > 0.5f) capArea += Vector3.Cross(b - a, c - a).Length() / 2;
        }
        Assert.Equal(6, capArea, 3); // both ends
    }

    [Fact]
    public void Combining_under_a_mirror_keeps_faces_outward_and_paints_vertices()
    {
        var box = MeshBuilder.Box(Vector3.One);
        // A mirror turns the normal of a +X face to -X, but the cross product of its edges, which
        // lie in Y and Z, stays at +X. Combine has to reverse the triangle order to bring the two
        // together again.
        var m = MeshBuilder.Combine([(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(5, 0, 0), Color.Red), (box, Matrix4x4.Identity, Color.Blue)]);
        Assert.Equal(box.Vertices.Length * 2, m.Colors.Length);
        Assert.Equal(Color.Red, m.Colors[0]);
        Assert.Equal(Color.Blue, m.Colors[^1]);
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            Vector3 a = m.Vertices[m.Indices[t]], b = m.Vertices[m.Indices[t + 1]], c = m.Vertices[m.Indices[t + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), m.Normals[m.Indices[t]]) > 0);
        }
    }

    /// <summary>
    /// The fractions stay between 0 and 1, and the waves differ along X and Z, so swapped axes
    /// would give wrong heights.
    /// </summary>
    private static TerrainData Hills(int res, float size = 100)
    {
        var data = new TerrainData { Size = new Vector3(size, 20, size) };
        var h = new float[res * res];
        for (var z = 0; z < res; z++)
            for (var x = 0; x < res; x++)
                h[z * res + x] = 0.5f + 0.5f * MathF.Sin(x * 0.37f) * MathF.Cos(z * 0.23f);
        data.SetHeights(res, h);
        return data;
    }

    [Theory]
    [InlineData(65, 1)]
    [InlineData(65, 4)]
    [InlineData(40, 8)] // patches past the last sample are clamped to it
    public void Heightmap_patches_sit_on_the_samples_and_share_their_borders(int res, int step)
    {
        var data = Hills(res);
        // The patch starts at sample (0, 0), spans 32 samples and takes every step-th one. No
        // skirt is asked for, so each vertex has to lie on the surface.
        var left = MeshBuilder.HeightmapChunk(data, 0, 0, 32, step);
        // Starts at the sample where the left patch ends: 32 / 64 * 100 = 50 m for 65 samples.
        // With 40 samples it would run to 64, past the last index of 39.
        var right = MeshBuilder.HeightmapChunk(data, 32, 0, 32, 1);
        foreach (var v in left.Vertices)
        {
            var u = v.X / data.Size.X;
            var w = v.Z / data.Size.Z;
            Assert.Equal(data.GetInterpolatedHeight(u, w), v.Y, 3);
        }
        // Along the shared edge, the coarse patch's vertices lie on the fine patch's edge.
        var shared = left.Vertices.Where(v => MathF.Abs(v.X - right.Vertices.Min(p => p.X)) < 1e-3f).ToList();
        // Assert.All passes on an empty list, so the edge must be shown to have vertices first.
        Assert.NotEmpty(shared);
        // This holds one way only: at step 4 the left edge has samples 0, 4, 8 and so on, while
        // the right edge also has those in between.
        Assert.All(shared, v => Assert.Contains(right.Vertices, p => Vector3.Distance(p, v) < 1e-3f));
    }

    /// <summary>
    /// A terrain painted sample by sample draws every patch vertex, the coarse levels' and the
    /// skirts' too, in the colour of the sample it stands on; an unpainted one draws uncoloured.
    /// </summary>
    [Fact]
    public void Heightmap_patches_carry_the_ground_colour_of_their_samples_down_their_skirts()
    {
        const int res = 65;
        var data = Hills(res);
        Assert.Empty(MeshBuilder.HeightmapChunk(data, 0, 0, 32, 1, skirtDepth: 2).Colors);
        var colors = new Color[res * res];
        // Red encodes the position along X and green along Z, so the expected colour of any vertex
        // can be worked out from where it stands.
        for (var z = 0; z < res; z++)
            for (var x = 0; x < res; x++)
                colors[z * res + x] = new Color(x / (res - 1f), z / (res - 1f), 0.5f);
        data.SetGroundColors(colors);
        foreach (var step in new[] { 1, 4 })
        {
            var chunk = MeshBuilder.HeightmapChunk(data, 32, 0, 32, step, skirtDepth: 2);
            Assert.Equal(chunk.Vertices.Length, chunk.Colors.Length);
            // Skirt vertices are included: they hang straight below the border, so X and Z still
            // name the sample whose colour they must carry.
            for (var i = 0; i < chunk.Vertices.Length; i++)
            {
                var v = chunk.Vertices[i];
                // Ground colours are kept to 8 bits a channel.
                Assert.Equal(v.X / data.Size.X, chunk.Colors[i].R, 1f / 255);
                Assert.Equal(v.Z / data.Size.Z, chunk.Colors[i].G, 1f / 255);
            }
        }
        Assert.Throws<ArgumentException>(() => data.SetGroundColors(new Color[10]));
        // New heights of another resolution leave no stale colours behind.
        data.SetHeights(33, new float[33 * 33]);
        Assert.Empty(MeshBuilder.HeightmapChunk(data, 0, 0, 32).Colors);
    }
}
