using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Content.Tests.Logs;

public class TrackedDriveTests
{
    [Fact]
    public void The_harvester_drives_on_the_keys_from_its_pad_both_ways()
    {
        using var host = Map1Play.Start(2);
        var harvester = Map1Play.Mission._currentVehicle!.Transform;
        float Drive(Key key)
        {
            var from = harvester.Position;
            host.KeyDown(key);
            host.StepSeconds(8);
            host.KeyUp(key);
            host.StepSeconds(2);
            return Vector3.Distance(from, harvester.Position);
        }
        // Back off the block and return to it: at its 8 km/h top speed a harvester covers 18 m in
        // 8 s on the level; the pad lies on a slope.
        Assert.InRange(Drive(Key.Down), 4, 30);
        Assert.InRange(Drive(Key.Up), 8, 30);
    }
}
