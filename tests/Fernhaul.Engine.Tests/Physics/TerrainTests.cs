/*
 * Checks the physics world through headless scenes: ray casts against terrain and static boxes,
 * sleeping and stacked bodies, and the refusal of non-finite poses, sizes and masses. Each test
 * builds its objects in the LoadScene callback, steps the host, then casts rays or reads
 * transforms. A collider edited after loading is given at least one step before the result is
 * checked. Hill and TerrainObject build the terrain, and NonFinitePoseTests borrows both from
 * TerrainTests.
 */
using System.Numerics;
using static Fernhaul.Engine.Tests.Simulation.PhysicsScene;
using Fernhaul.Testing;

namespace Fernhaul.Engine.Tests.Simulation;

public class TerrainTests
{
    /// <summary>
    /// Heights are stored as fractions, from 0 in the first column to 1 in the last, and Size.Y
    /// scales them to metres. With the defaults, samples lie 64 / 32 = 2 m apart and the ramp
    /// climbs 1 m in every 8; a height of 0.01 gives practically flat ground.
    /// </summary>
    internal static TerrainData Hill(int resolution = 33, float size = 64, float height = 8)
    {
        var data = new TerrainData { Size = new Vector3(size, height, size) };
        var h = new float[resolution * resolution];
        for (var z = 0; z < resolution; z++)
            for (var x = 0; x < resolution; x++)
                h[z * resolution + x] = x / (float)(resolution - 1); // a ramp rising along X
        data.SetHeights(resolution, h);
        return data;
    }

    internal static GameObject TerrainObject(TerrainData data, Vector3 position)
    {
        var go = new GameObject("Terrain") { Tag = "Terrain" };
        go.Transform.Position = position;
        // Terrain and collider get the same TerrainData instance, so one SetHeights call edits
        // what both refer to.
        go.AddComponent<Terrain>().Data = data;
        go.AddComponent<TerrainCollider>().TerrainData = data;
        return go;
    }

    [Fact]
    public void Terrain_answers_ray_casts_at_its_height_and_follows_height_edits()
    {
        using var host = Host();
        var data = Hill();
        Terrain terrain = null!;
        host.LoadScene(_ => terrain = TerrainObject(data, new Vector3(-32, 1, -32)).Require<Terrain>());
        // The terrain starts at x = -32, so x = -20 should be hit at 12 / 64 * 8 + 1 = 2.5 and x =
        // 0 at 5. 13.3 falls between two samples and needs interpolation.
        foreach (var x in new[] { -20f, 0f, 13.3f })
        {
            Assert.True(Physics.Raycast(new Vector3(x, 50, 5), -Vector3.UnitY, out var hit));
            Assert.Equal(terrain.SampleHeight(hit.Point), hit.Point.Y, 0.01f);
            Assert.Equal("Terrain", hit.Collider.Name);
            // A slope of 1 in 8 has a unit normal of about (-0.12, 0.99, 0), leaning back towards
            // -X.
            Assert.True(hit.Normal.Y > 0.9f && hit.Normal.X < 0, $"normal {hit.Normal} faces up the ramp's slope");
        }
        // The resolution drops from 33 to 2 along with the heights, so the collider has to take in
        // a new grid. Flat ground then lies at the object's own Y of 1.
        data.SetHeights(2, [0, 0, 0, 0]);
        host.Step();
        Assert.True(Physics.Raycast(new Vector3(10, 50, 5), -Vector3.UnitY, out var flat));
        Assert.Equal(1f, flat.Point.Y, 0.01f);
    }

    [Fact]
    public void Moved_terrain_and_static_box_are_hit_where_they_now_stand()
    {
        using var host = Host();
        GameObject terrain = null!, box = null!;
        host.LoadScene(_ =>
        {
            // The terrain ends at z = 32 and the box stands beyond it at z = 40, so neither can
            // catch a ray meant for the other.
            terrain = TerrainObject(Hill(height: 0.01f), new Vector3(-32, 1, -32));
            box = Box("block", new Vector3(0, 3, 40), new Vector3(2, 2, 2), body: false);
        });
        host.Step();
        terrain.Transform.Position = new Vector3(-32, 4, 100);
        box.Transform.Position = new Vector3(20, 3, 40);
        // Object position and collider centre add up: the box ends at z = 40 + 3 = 43, with its
        // top at 3 + 1 = 4.
        box.Require<BoxCollider>().Center = new Vector3(0, 0, 3);
        host.Step();
        Assert.True(Physics.Raycast(new Vector3(0, 50, 120), -Vector3.UnitY, out var ground));
        Assert.Equal(4f, ground.Point.Y, 0.05f);
        Assert.False(Physics.Raycast(new Vector3(0, 50, 10), -Vector3.UnitY, out _), "nothing is left where the terrain was");
        Assert.True(Physics.Raycast(new Vector3(20, 50, 43), -Vector3.UnitY, out var top));
        Assert.Equal("block", top.Collider.Name);
        Assert.Equal(4f, top.Point.Y, 0.01f);
        Assert.False(Physics.Raycast(new Vector3(0, 50, 40), -Vector3.UnitY, out _), "nothing is left where the box was");
    }

    /// <summary>
    /// A sleeping body is not moved by the simulation until something wakes it, so a change to the
    /// static collider below has to do so, or the box would stay hanging in the air.
    /// </summary>
    [Fact]
    public void A_sleeping_box_wakes_and_falls_when_the_static_collider_under_it_is_moved_away()
    {
        using var host = Host();
        GameObject shelf = null!, box = null!;
        host.LoadScene(_ =>
        {
            Ground();
            shelf = Box("shelf", new Vector3(0, 2, 0), new Vector3(4, 0.5f, 4), body: false);
            box = Box("box", new Vector3(0, 2.8f, 0));
        });
        host.Step(200);
        Assert.True(box.Require<Rigidbody>().IsSleeping, "the box rests on the shelf");
        // The shelf's object stays where it is; only its collider is moved out from under the box.
        shelf.Require<BoxCollider>().Center = new Vector3(10, 0, 0);
        host.Step(60);
        Assert.True(box.Transform.Position.Y < 1, $"the box fell to the ground: {box.Transform.Position}");
    }

    [Fact]
    public void Pile_of_thirty_logs_settles_on_terrain_without_jitter_or_falling_through()
    {
        using var host = Host();
        var data = Hill(height: 0.01f);
        var logs = new List<Rigidbody>();
        host.LoadScene(_ =>
        {
            TerrainObject(data, new Vector3(-32, 0, -32));
            // Stakes at both ends of the bottom row, as roadside piles have.
            Box("stake", new Vector3(-2.3f, 1, 0), new Vector3(0.2f, 2, 4), body: false);
            Box("stake", new Vector3(2.3f, 1, 0), new Vector3(0.2f, 2, 4), body: false);
            // A pyramid of 8, 7, 6, 5 and 4 logs, each row in the grooves of the one below.
            for (var layer = 0; layer < 5; layer++)
                for (var i = 0; i < 8 - layer; i++)
                {
                    var log = new GameObject($"log{logs.Count}") { Tag = "Log" };
                    // Centres are 0.51 m apart for logs 0.5 m thick, and each row shifts by half a
                    // spacing: row 0 runs from -1.785 to 1.785, row 1 from -1.53 to 1.53. The
                    // outer logs reach 2.035, short of the stakes' inner faces at 2.2, so nothing
                    // overlaps at the start.
                    log.Transform.Position = new Vector3((i - (7 - layer) / 2f) * 0.51f, 0.26f + layer * 0.45f, 0);
                    var cap = log.AddComponent<CapsuleCollider>();
                    cap.Radius = 0.25f;
                    cap.Height = 4f;
                    cap.Direction = CapsuleDirection.Z;
                    var rb = log.AddComponent<Rigidbody>();
                    rb.Mass = 200;
                    logs.Add(rb);
                }
        });
        host.StepSeconds(8);
        // The baseline is taken after 8 s so that the drop and the settling don't count as jitter.
        var before = logs.Select(l => l.Transform.Position).ToArray();
        host.StepSeconds(2);
        for (var i = 0; i < logs.Count; i++)
        {
            var p = logs[i].Transform.Position;
            // A log lying on the ground has its centre near its radius, 0.25.
            Assert.True(p.Y > 0.2f, $"{logs[i].Name} sank to {p}");
            Assert.True(Vector3.Distance(before[i], p) < 0.02f, $"{logs[i].Name} still moves: {before[i]} -> {p}");
        }
        Assert.True(logs.Count(l => l.IsSleeping) > 20);
    }
}

public class NonFinitePoseTests
{
    /// <summary>
    /// Each name must match a case label below. The switch has no default, so a misspelt name would
    /// add nothing faulty, and the log check would fail on zero messages.
    /// </summary>
    public static TheoryData<string> Cases => ["terrain at NaN", "terrain of infinite size", "box at infinity", "body at NaN", "body of NaN mass"];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_collider_or_body_with_a_non_finite_pose_or_size_is_left_out_and_the_world_steps_on(string kind)
    {
        using var host = Host();
        Rigidbody falling = null!;
        host.LoadScene(_ =>
        {
            Ground();
            falling = Box("falling", new Vector3(0, 3, 0)).Require<Rigidbody>();
            switch (kind)
            {
                case "terrain at NaN": TerrainTests.TerrainObject(TerrainTests.Hill(), new Vector3(float.NaN, 0, 0)); break;
                case "terrain of infinite size":
                    var data = TerrainTests.Hill();
                    data.Size = new Vector3(float.PositiveInfinity, 8, 64);
                    TerrainTests.TerrainObject(data, Vector3.Zero);
                    break;
                case "box at infinity": Box("far", new Vector3(0, float.NegativeInfinity, 0), body: false); break;
                case "body at NaN": Box("lost", new Vector3(float.NaN, 1, 0)); break;
                case "body of NaN mass":
                    // As a damaged scene file gives it: the field is read without the setter's check.
                    var heavy = Box("weightless", new Vector3(4, 3, 0)).Require<Rigidbody>();
                    typeof(Rigidbody).GetField("_mass", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance).Present("the body's mass field").SetValue(heavy, float.NaN);
                    break;
            }
        });
        // An error repeated at every step would give about 100 lines here, far above the 2 allowed
        // below.
        for (var i = 0; i < 100; i++) host.Step();
        Assert.InRange(falling.Transform.Position.Y, 0.4f, 0.6f);
        // Said once per refused part (a body and its collider), not at every step.
        Assert.InRange(host.Runtime.LogLines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("left out of the physics")), 1, 2);
    }
}
