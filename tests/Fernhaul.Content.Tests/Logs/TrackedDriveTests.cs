using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Scenarios;

namespace Fernhaul.Content.Tests.Logs;

public class TrackedDriveTests
{
    /// <summary>The harvester drives on the letters as every vehicle does, and on the arrows.</summary>
    [Theory]
    [InlineData(Key.Down, Key.Up, Key.Right)]
    [InlineData(Key.S, Key.W, Key.D)]
    public void The_harvester_drives_and_turns_on_the_keys_from_its_pad_both_ways(Key back, Key ahead, Key right)
    {
        using var host = BakedContent.Host().OpenMission(2).ClickBriefingOk();
        var harvester = MissionSteps.Mission.PlayerVehicle().Transform;
        float Drive(Key key, float seconds = 8)
        {
            var from = harvester.Position;
            host.KeyDown(key);
            host.StepSeconds(seconds);
            host.KeyUp(key);
            host.StepSeconds(2);
            return Vector3.Distance(from, harvester.Position);
        }
        // Back off the block and return to it: at its 8 km/h top speed a harvester covers 18 m in
        // 8 s on the level; the pad lies on a slope.
        Assert.InRange(Drive(back), 4, 30);
        Assert.InRange(Drive(ahead), 8, 30);
        var yaw = harvester.EulerAngles.Y;
        Drive(right, 1);
        Assert.InRange(Machines.MovingPart.ShortestDelta(yaw, harvester.EulerAngles.Y), 5, 90);
    }
}
