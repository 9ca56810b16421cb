/*
 * Checks the generated log stack mesh by its vertices: cut ends are picked out by colour, then
 * tested for normal, winding and number. The winding rule is read from a generated disc, so the
 * test follows the mesh builder's convention.
 */
using System.Numerics;
using Fernhaul.Content;
using Fernhaul.Engine;

namespace Fernhaul.Content.Tests.Props;

public class LogStackMeshTests
{
    [Fact]
    public void Log_stack_cut_ends_face_out_of_both_ends_and_the_stack_stays_light()
    {
        var mesh = PropModels.LogStackMesh("Stack", 5, 4, 7f, 0.32f);
        var ends = 0;
        for (var i = 0; i < mesh.Vertices.Length; i++)
        {
            var c = mesh.Colors![i];
            if (MathF.Abs(c.R - Palette.LogEnd.R) > 1e-3f || MathF.Abs(c.G - Palette.LogEnd.G) > 1e-3f) continue;
            ends++;
            // The sign of X tells which end of the stack the vertex is on.
            var outward = MathF.Sign(mesh.Vertices[i].X);
            // Drawn with back faces culled: an end wound the wrong way would vanish.
            Assert.True(mesh.Normals[i].X * outward > 0.99f, $"end vertex {mesh.Vertices[i]} has normal {mesh.Normals[i]}");
            // Integer division rounds down to the triangle's first index: position 7 gives 7 / 3 *
            // 3 = 6.
            var tri = Array.IndexOf(mesh.Indices, i) / 3 * 3;
            var (a, b, cc) = (mesh.Vertices[mesh.Indices[tri]], mesh.Vertices[mesh.Indices[tri + 1]], mesh.Vertices[mesh.Indices[tri + 2]]);
            var winding = Vector3.Cross(b - a, cc - a);
            Assert.True(Vector3.Dot(winding, mesh.Normals[i]) is var w && (w > 0) == WindsCounterClockwise(), $"end triangle at {a} is wound against its normal");
        }
        // Rows of 5, 4, 3 and 2 make 14 logs, each with two ends of 11 vertices, 308 in all.
        Assert.Equal(14 * 2 * 11, ends);
        Assert.True(mesh.TriangleCount <= 14 * 60, $"{mesh.TriangleCount} triangles for 14 logs");
    }

    // The winding every generated mesh uses for its front faces, read off a known upward cap.
    private static bool WindsCounterClockwise()
    {
        var disc = MeshBuilder.Disc(1, 8);
        var (a, b, c) = (disc.Vertices[disc.Indices[0]], disc.Vertices[disc.Indices[1]], disc.Vertices[disc.Indices[2]]);
        return Vector3.Cross(b - a, c - a).Y > 0;
    }
}
