/*
 * Steps a headless game in frames of 0.02 seconds and compares a camera's position before, during
 * and after one shake.
 */
using System.Numerics;
using Fernhaul.Cameras;
using Fernhaul.Engine;

namespace Fernhaul.Tests.Forest;

/// <summary>A felled giant coming down shakes the views near it, and leaves every camera where it would have been.</summary>
public class GroundShakeTests
{
    [Theory]
    [InlineData(20f, true)]
    [InlineData(400f, false)]   // beyond the shake's reach
    public void A_giant_landing_near_a_camera_jolts_it_for_a_moment_and_leaves_it_where_it_stood(float distance, bool felt)
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        Transform camera = null!, map = null!;
        GroundShake shake = null!;
        host.LoadScene(_ =>
        {
            camera = new GameObject("ChaseCamera").AddComponent<Camera>().Transform;
            var top = new GameObject("MapCamera").AddComponent<Camera>();
            top.Orthographic = true;
            map = top.Transform;
            shake = new GameObject("GroundShake").AddComponent<GroundShake>();
        });
        host.Step();
        var still = camera.Position;
        // The camera stands at the origin, so the X value is its distance from the landing.
        shake.Shake(new Vector3(distance, 0, 0));
        var moved = 0f;
        // Covers 0.6 seconds and keeps the largest offset, since a single frame may catch the
        // camera near its resting place.
        for (var i = 0; i < 30; i++)
        {
            host.Step();
            moved = MathF.Max(moved, Vector3.Distance(camera.Position, still));
            // The orthographic camera must stay still even when the landing is near.
            Assert.Equal(Vector3.Zero, map.Position);
        }
        Assert.Equal(felt, moved > 0.05f);
        // The cast rounds down, so two extra frames make sure the shake has run out.
        host.Step((int)(shake.duration / 0.02f) + 2);
        Assert.Equal(0f, shake.Left);
        Assert.Equal(still, camera.Position);
    }
}
