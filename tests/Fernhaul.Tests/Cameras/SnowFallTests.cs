/*
 * Checks that snow stays in a box ahead of the camera the player looks through, and that positions
 * are folded back into that box correctly. The first test steps a headless game, compares flake
 * positions between frames, then moves the camera and expects the whole box to have followed after
 * a single step. The second checks the wrapping arithmetic by itself.
 */
using System.Numerics;
using Fernhaul.Cameras;
using Fernhaul.Engine;

namespace Fernhaul.Tests.Cameras;

public class SnowFallTests
{
    /// <summary>
    /// The flakes keep their places in the world while the camera moves, and fall; wherever the
    /// camera goes, every flake is in the box about it, and a camera drawn into a texture (the
    /// overhead map) does not take the snow with it.
    /// </summary>
    [Fact]
    public void The_snow_falls_round_the_camera_the_player_looks_through_wherever_it_goes()
    {
        using var host = new HeadlessHost();
        SnowFall snow = null!;
        Camera view = null!;
        host.LoadScene(_ =>
        {
            view = new GameObject("ChaseCamera").AddComponent<Camera>();
            var map = new GameObject("MapCamera").AddComponent<Camera>();
            map.Orthographic = true;
            map.TargetTexture = new RenderTexture(256, 256);
            // Far from the view camera, so flakes gathered round the wrong camera would fall
            // outside the expected box.
            map.Transform.Position = new Vector3(500, 200, 500);
            snow = new GameObject("Snowfall").AddComponent<SnowFall>();
            snow.flake = MeshBuilder.Sphere(0.05f, 4, 2);
            snow.material = new Material(Color.White);
        });
        host.Step();
        Assert.Same(view, SnowFall.ViewCamera(host.Runtime));
        Assert.Equal(snow.count, snow.Flakes.Count);

        // Copied into an array because Select is lazy and would otherwise read the positions after
        // the next step. The pairing further down goes by index, so Flakes must keep its order
        // between frames.
        var before = snow.Flakes.Select(f => f.Position).ToArray();
        host.Step();
        var after = snow.Flakes.Select(f => f.Position).ToArray();
        Assert.True(before.Zip(after).Count(p => p.Second.Y < p.First.Y) > snow.count * 0.9, "the flakes do not fall");
        Assert.All(before.Zip(after), p => Assert.True(Vector3.Distance(p.First, p.Second) < 0.2f, "a flake jumped while the camera stood still"));

        foreach (var (at, yaw) in new[] { (new Vector3(120, 40, -300), 90f), (new Vector3(-800, 5, 640), 225f), (new Vector3(-790, 5, 645), 225f) })
        {
            view.Transform.Position = at;
            view.Transform.EulerAngles = new Vector3(10, yaw, 0);
            host.Step();
            var look = view.Transform.Forward;
            // The look direction is flattened before it is normalised, so the pitch of 10 degrees
            // neither raises the centre nor shortens the distance ahead.
            var centre = at + Vector3.Normalize(new Vector3(look.X, 0, look.Z)) * snow.ahead;
            Assert.All(snow.Flakes, f =>
            {
                var d = f.Position - centre;
                Assert.True(MathF.Abs(d.X) <= snow.halfWidth + 0.01f && MathF.Abs(d.Z) <= snow.halfWidth + 0.01f && MathF.Abs(d.Y) <= snow.height / 2 + 0.01f,
                    $"a flake at {f.Position} is outside the box about {centre}");
            });
        }
    }

    /// <summary>
    /// With a half of 14 the box is 28 wide: 15 - 28 = -13, -14.5 + 28 = 13.5, and -100 needs four
    /// widths, -100 + 112 = 12. A value already inside stays as it is.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 14f, 0.5f)]
    [InlineData(15f, 14f, -13f)]
    [InlineData(-14.5f, 14f, 13.5f)]
    [InlineData(-100f, 14f, 12f)]
    public void A_position_wraps_into_the_box_by_whole_widths(float v, float half, float wrapped) =>
        Assert.Equal(wrapped, SnowFall.Wrap(v, half), 3);
}
