/*
 * Compares the terrain collider with independent answers: a brute-force ray test over the field's
 * triangles, known rest heights, and a box ramp of equal slope. Bumps makes the uneven field,
 * Triangles turns its samples into world-space faces, and Nearest finds the first upper face along
 * a ray. The remaining tests drop or roll bodies on simpler terrains and read the journals' lines.
 * Triangles must split cells along the same diagonal as the collider, or the ray comparison fails
 * inside cells.
 */
using System.Numerics;
using CsCheck;
using static Fernhaul.Engine.Tests.Simulation.PhysicsScene;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.Simulation;

/// <summary>The terrain collider as one height field: ray casts walking its cells, shapes resting on it, its reports.</summary>
public class HeightFieldTests
{
    /// <summary>
    /// Nine samples a side make eight cells, so the 16 m field has 2 m cells and its grid lines lie
    /// at even offsets from Corner.
    /// </summary>
    private const int Resolution = 9;
    private const float Size = 16, Height = 4;
    /// <summary>
    /// With the corner away from the origin on all three axes, a mix-up of local and world
    /// coordinates shows up as a wrong hit.
    /// </summary>
    private static readonly Vector3 Corner = new(100, 5, -50);

    /// <summary>A bumpy field: every sample differs, so a ray that checks the wrong cell lands at the wrong height.</summary>
    private static TerrainData Bumps()
    {
        var data = new TerrainData { Size = new Vector3(Size, Height, Size) };
        // Samples are stored row by row with x running fastest. They stay between 0.1 and 0.9, so
        // with Height 4 the surface lies 0.4 to 3.6 m above the corner.
        var h = new float[Resolution * Resolution];
        for (var z = 0; z < Resolution; z++)
            for (var x = 0; x < Resolution; x++)
                h[z * Resolution + x] = 0.5f + 0.4f * MathF.Sin(x * 1.3f + 0.4f) * MathF.Cos(z * 0.9f - 0.2f);
        data.SetHeights(Resolution, h);
        return data;
    }

    /// <summary>Every triangle of the field in world space, split as the collider splits its cells.</summary>
    private static List<(Vector3 A, Vector3 B, Vector3 C)> Triangles(TerrainData data, Vector3 corner)
    {
        var n = data.HeightmapResolution;
        // The X spacing serves for Z as well, so this holds only for square fields.
        var cell = data.Size.X / (n - 1);
        Vector3 V(int x, int z) => corner + new Vector3(x * cell, data.GetSample(x, z) * data.Size.Y, z * cell);
        var list = new List<(Vector3, Vector3, Vector3)>();
        for (var z = 0; z < n - 1; z++)
            for (var x = 0; x < n - 1; x++)
            {
                // Corners are ordered so that (B - A) × (C - A) points up, which Nearest relies on
                // to tell upper faces from lower ones. The shared diagonal runs from (x + 1, z) to
                // (x, z + 1).
                list.Add((V(x, z), V(x, z + 1), V(x + 1, z)));
                list.Add((V(x + 1, z), V(x, z + 1), V(x + 1, z + 1)));
            }
        return list;
    }

    /// <summary>The nearest upper face a ray meets, checking every triangle (Möller–Trumbore).</summary>
    private static float? Nearest(List<(Vector3 A, Vector3 B, Vector3 C)> triangles, Vector3 o, Vector3 d)
    {
        float? best = null;
        foreach (var (a, b, c) in triangles)
        {
            var e1 = b - a;
            var e2 = c - a;
            // The cross product is the face's upward normal, so a ray going along or with it is
            // skipped. That also keeps det, which equals minus this dot product, above zero for
            // the divisions below.
            if (Vector3.Dot(Vector3.Cross(e1, e2), d) >= 0) continue; // seen from below
            var p = Vector3.Cross(d, e2);
            var det = Vector3.Dot(e1, p);
            var s = o - a;
            var u = Vector3.Dot(s, p) / det;
            var q = Vector3.Cross(s, e1);
            var v = Vector3.Dot(d, q) / det;
            // Distance is in units of d's length, so callers pass unit directions to get metres.
            var t = Vector3.Dot(e2, q) / det;
            const float eps = 1e-5f; // edges and corners count, as they do for the collider
            if (u < -eps || v < -eps || u + v > 1 + eps || t < 0) continue;
            if (best is null || t < best) best = t;
        }
        return best;
    }

    [Fact]
    public void A_ray_meets_the_face_a_check_of_every_triangle_finds_first()
    {
        using var host = Host();
        var data = Bumps();
        host.LoadScene(_ => TerrainTests.TerrainObject(data, Corner));
        var world = PhysicsWorld.Of(host.Runtime);
        var triangles = Triangles(data, Corner);
        var start = Gen.Select(Gen.Float[-4, Size + 4], Gen.Float[-3, 14], Gen.Float[-4, Size + 4]);
        // Mostly downward directions, since the faces only count from above. Vectors shorter than
        // 0.1 are dropped because Normalize cannot give them a reliable direction.
        var direction = Gen.Select(Gen.Float[-1, 1], Gen.Float[-1, 0.3f], Gen.Float[-1, 1]).Where(d => d.Item1 * d.Item1 + d.Item2 * d.Item2 + d.Item3 * d.Item3 > 0.01f);
        // The samples share one world, so they run on a single thread.
        Gen.Select(start, direction).Sample((s, d) =>
        {
            // Off the grid lines by a little: a ray grazing the field's outer edge exactly may go either way.
            var origin = Corner + new Vector3(s.Item1 + 0.013f, s.Item2, s.Item3 + 0.017f);
            var dir = Vector3.Normalize(new Vector3(d.Item1, d.Item2, d.Item3));
            // Ray casts count a surface up to a millimetre behind the origin, so one starting on it hits.
            var expected = Nearest(triangles, origin - dir * 1e-3f, dir) is { } t ? MathF.Max(0, t - 1e-3f) : (float?)null;
            // No point of the field is more than about 32 m from these origins, so the 100 m
            // length does not cut off a hit that Nearest finds. The 1 mm step back taken for the
            // expected value is subtracted again, and a surface 0.5 mm behind the origin gives 0.
            var found = world.Raycast(origin, dir, out var hit, 100);
            if (expected is null) return !found || hit.Distance > 99.9f;
            return found && MathF.Abs(hit.Distance - expected.Value) < 2e-3f && hit.Normal.Y > 0;
        }, iter: 3000, threads: 1);
    }

    /// <summary>
    /// Offsets from Corner that fall where cells or triangles meet. With 2 m cells, x = 4 is a grid
    /// line, (6, 8) a sample point, and (3, 3) the middle of the diagonal from (4, 2) to (2, 4).
    /// </summary>
    public static TheoryData<string, float, float> GridRays => new()
    {
        { "down a grid line", 4f, 5.3f },
        { "through a corner", 6f, 8f },
        { "on the far edge", Size, 7f },
        { "on the near corner", 0f, 0f },
        { "through a cell's diagonal", 3f, 3f },
    };

    [Theory]
    [MemberData(nameof(GridRays))]
    public void A_ray_straight_down_an_edge_of_the_grid_does_not_slip_through(string where, float x, float z)
    {
        using var host = Host();
        var data = Bumps();
        host.LoadScene(_ => TerrainTests.TerrainObject(data, Corner));
        var top = Corner + new Vector3(x, 20, z);
        Assert.True(Physics.Raycast(top, -Vector3.UnitY, out var hit), where);
        // The reference ray is moved 0.1 mm off the edge so that it falls clearly inside a
        // triangle. On the far edge, x = 16, the positive shift leaves the field and finds
        // nothing, so the negative one supplies the answer.
        var expected = Nearest(Triangles(data, Corner), top + new Vector3(1e-4f, 0, 1e-4f), -Vector3.UnitY)
                       ?? Nearest(Triangles(data, Corner), top - new Vector3(1e-4f, 0, 1e-4f), -Vector3.UnitY);
        Assert.NotNull(expected);
        Assert.Equal(expected.Value, hit.Distance, 0.01f);
        // From below, and beside the field, there is nothing to hit.
        Assert.False(Physics.Raycast(Corner + new Vector3(x, -5, z), Vector3.UnitY, out _), where);
        Assert.False(Physics.Raycast(Corner + new Vector3(x - 30, 20, z), -Vector3.UnitY, out _), where);
    }

    public static TheoryData<string> Shapes => ["box", "sphere", "log across", "log along"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_shape_dropped_on_a_grid_corner_comes_to_rest_on_the_surface(string kind)
    {
        using var host = Host();
        GameObject body = null!;
        var data = new TerrainData { Size = new Vector3(Size, Height, Size) };
        // A flat field at 0.25 × 4 = 1 m above the corner, so the surface is at Y = 6 and the
        // bodies start 1.5 m over it.
        data.SetHeights(Resolution, Enumerable.Repeat(0.25f, Resolution * Resolution).ToArray());
        host.LoadScene(_ =>
        {
            TerrainTests.TerrainObject(data, Corner);
            body = new GameObject(kind);
            body.Transform.Position = Corner + new Vector3(8, 2.5f, 8); // over the corner of four cells
            switch (kind)
            {
                case "box": body.AddComponent<BoxCollider>().Size = new Vector3(1.5f, 0.6f, 2.2f); break;
                case "sphere": body.AddComponent<SphereCollider>().Radius = 0.4f; break;
                default:
                    var cap = body.AddComponent<CapsuleCollider>();
                    cap.Radius = 0.25f;
                    cap.Height = 4;
                    cap.Direction = kind == "log across" ? CapsuleDirection.X : CapsuleDirection.Z;
                    break;
            }
            body.AddComponent<Rigidbody>().Mass = 200;
        });
        host.StepSeconds(4);
        // Height of the body's centre over the surface at rest: half the box's 0.6 m, or the
        // radius of the sphere or lying capsule.
        var bottom = kind switch { "box" => 0.3f, "sphere" => 0.4f, _ => 0.25f };
        var surface = Corner.Y + 0.25f * Height;
        var p = body.Transform.Position;
        // The sideways check catches a shape pushed off by the inner edges where the four cells
        // meet, which a flat surface should not do.
        Assert.True(MathF.Abs(p.Y - bottom - surface) < 0.02f && Vector2.Distance(new(p.X, p.Z), new(Corner.X + 8, Corner.Z + 8)) < 0.05f,
            $"{kind} rests at {p - Corner} above the corner at (8, {surface - Corner.Y + bottom}, 8)");
        // Sleep shows that the contacts have settled; a body still jittering within the 2 cm
        // tolerance would fail here.
        Assert.True(body.Require<Rigidbody>().IsSleeping, $"{kind} at rest");
    }

    [Fact]
    public void A_ball_rolls_down_the_field_as_far_as_down_a_box_ramp_of_the_same_slope()
    {
        using var host = Host();
        Rigidbody onField = null!, onRamp = null!;
        // The slope is 8 m over 64 m, about 7.1°.
        var angle = MathF.Atan(8f / 64);
        Rigidbody Ball(Vector3 at)
        {
            var go = new GameObject("ball");
            go.Transform.Position = at;
            go.AddComponent<SphereCollider>().Radius = 0.5f;
            return go.AddComponent<Rigidbody>();
        }
        host.LoadScene(_ =>
        {
            TerrainTests.TerrainObject(TerrainTests.Hill(), new Vector3(-32, 0, -32)); // rises 8 m along +X
            var ramp = new GameObject("ramp");
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            // Measured vertically, the top of the tilted 1 m slab is 0.5 / cos(angle) above its
            // centre. Lowering the centre by that much puts the top at Y = 4 where X = 0, the same
            // height as the field there.
            ramp.Transform.Position = new Vector3(0, 4 - 0.5f / MathF.Cos(angle), 50);
            ramp.AddComponent<BoxCollider>().Size = new Vector3(80, 1, 20);
            // A ball of radius 0.5 touching the slope has its centre this far above the contact
            // slope, measured vertically; the extra centimetre avoids starting in overlap. At X =
            // 10 the ground is at 4 + 1.25 = 5.25.
            var lift = 0.5f / MathF.Cos(angle) + 0.01f;
            onField = Ball(new Vector3(10, 4 + 10 * 8f / 64 + lift, 0));
            onRamp = Ball(new Vector3(10, 4 + 10 * 8f / 64 + lift, 50));
        });
        host.StepSeconds(2);
        var field = onField.Transform.Position;
        var ramped = 10 - onRamp.Transform.Position.X;
        // A solid ball rolling without slipping gains about 0.87 m/s², some 1.7 m in two seconds,
        // so 1.2 m rules out a ball that sticks.
        Assert.True(ramped > 1.2f, $"the ramp's ball rolled {ramped} m");
        Assert.True(MathF.Abs(10 - field.X - ramped) < 0.1f * ramped && MathF.Abs(field.Z) < 0.01f,
            $"rolled straight downhill as far as on the ramp ({ramped:F2} m): {field}");
        var ground = (field.X + 32) / 64 * 8;
        Assert.True(MathF.Abs(field.Y - 0.5f / MathF.Cos(angle) - ground) < 0.03f, $"on the slope: {field}, ground at {ground}");
    }

    [Fact]
    public void Contacts_and_triggers_name_the_terrain_and_a_destroyed_terrain_lets_go()
    {
        using var host = Host();
        GameObject terrain = null!;
        PhysicsJournal box = null!, sensor = null!;
        host.LoadScene(_ =>
        {
            // One centimetre of rise is as good as level, so the box stays where it lands.
            terrain = TerrainTests.TerrainObject(TerrainTests.Hill(height: 0.01f), new Vector3(-32, 0, -32));
            box = Box("box", new Vector3(0, 3, 0)).AddComponent<PhysicsJournal>();
            var probe = Trigger("probe", new Vector3(5, 3, 0), new Vector3(1, 1, 1));
            // The body makes the sensor fall, so it reaches the terrain and passes through it.
            // Other lines may follow the entry, hence Contains below.
            probe.AddComponent<Rigidbody>();
            sensor = probe.AddComponent<PhysicsJournal>();
        });
        host.StepSeconds(2);
        Assert.Equal(["began Terrain"], box.Lines);
        Assert.True(box.Contacts[0].Normal.Y > 0.9f, $"normal {box.Contacts[0].Normal} points from the ground to the box");
        Assert.Contains("enter Terrain", sensor.Lines);
        EngineObject.Destroy(terrain);
        host.StepSeconds(1);
        // The resting box has to start moving again by itself. Free fall for one second takes it
        // about 4.9 m down, well past -2.
        Assert.True(box.Transform.Position.Y < -2, $"the box falls once the terrain is gone: {box.Transform.Position}");
        // Cast at Z = 10, clear of the box and the probe, so only a leftover terrain could be hit.
        Assert.False(Physics.Raycast(new Vector3(0, 50, 10), -Vector3.UnitY, out _, 100));
    }
}
