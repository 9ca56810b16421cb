/*
 * Builds the whole driving demo, holds W for 20 seconds and tracks the extremes of truck height
 * and camera clearance, so a brief dip of the camera between start and end is caught too.
 */
using Fernhaul.Engine;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Kits.Tests.Vehicles;

public class DrivingDemoTests
{
    [Fact]
    public void The_truck_climbs_the_hill_on_the_keyboard_with_the_camera_behind_and_above_the_ground()
    {
        using var host = new HeadlessHost();
        DrivingDemo.Parts demo = null!;
        host.LoadScene(scene => demo = DrivingDemo.Build(scene));
        // Lets the truck settle before its starting z is taken.
        host.StepSeconds(1);
        var truck = demo.Truck.Transform;
        var startZ = truck.Position.Z;
        host.KeyDown(Key.W);
        var topY = float.MinValue;
        var lowestCamera = float.MaxValue;
        for (var i = 0; i < 60 * 20; i++)
        {
            host.Step();
            topY = Math.Max(topY, truck.Position.Y);
            var cam = demo.Camera.Transform.Position;
            // Clearance is measured from the terrain directly below the camera, since the ground
            // height changes along the hill.
            lowestCamera = Math.Min(lowestCamera, cam.Y - demo.Terrain.SampleHeight(cam));
        }
        Assert.True(truck.Position.Z > startZ + 45, $"only reached z = {truck.Position.Z} (from {startZ})");
        Assert.True(topY > demo.Terrain.SampleHeight(DrivingDemo.Start) + 6, "did not climb the hill");
        // An up.y of 0.9 allows a lean of about 25 degrees.
        Assert.True(truck.Up.Y > 0.9f);
        Assert.True(lowestCamera > 0.5f, $"camera came within {lowestCamera} m of the ground");
        Assert.True(demo.Camera.Transform.Position.Z < truck.Position.Z);
    }
}
