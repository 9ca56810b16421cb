/*
 * Checks the mission markers by sending simple box bodies through trigger volumes or into
 * obstacles at a constant speed, and tests the damage counter alone without a scene. Body and
 * Floating make the objects inside the LoadScene callback; the test then takes one step, sets a
 * velocity and runs for a fixed time. Sizes, speeds and durations belong together: change one and
 * the body may no longer reach its marker. The results are event counts or, for mud, the sequence
 * of values the game manager shows.
 */
using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Fernhaul.Tests.Data;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Missions;

/// <summary>Destination areas, the damage counter and sensor, and dirt zones, on real trigger volumes and contacts.</summary>
public class MarkerTests
{
    /// <summary>
    /// The fixed frame of 0.02 s lets travel be worked out from the number of steps; 150 steps are
    /// 3 s.
    /// </summary>
    private static HeadlessHost Host() => new() { FrameTime = 0.02f };

    /// <summary>
    /// The parent is set before the position, so the position holds in world space for child parts
    /// too. Passing collider: false gives a bare root, whose contacts then come from its children
    /// alone.
    /// </summary>
    private static GameObject Body(string name, Vector3 position, string tag = GameObject.Untagged, Transform? parent = null, bool collider = true)
    {
        var go = new GameObject(name) { Tag = tag };
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.Position = position;
        if (collider) go.AddComponent<BoxCollider>().Size = Vector3.One;
        return go;
    }

    /// <summary>
    /// Without gravity the body keeps its height and its speed until it touches something, so its
    /// path follows from the velocity alone.
    /// </summary>
    private static Rigidbody Floating(GameObject go)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        return rb;
    }

    /// <summary>
    /// Ways a vehicle can arrive, differing in the root's tag and in whether the collider sits on
    /// the root or on a child.
    /// </summary>
    public enum Entering { PlayerRoot, PlayerChildPart, UntaggedVehicle, TowedCarChildPart, TowedCarRoot, ChildOfPlayerTaggedCar }

    [Theory]
    [InlineData(DestinationPoint.TargetType.Player, Entering.PlayerRoot, true)]
    [InlineData(DestinationPoint.TargetType.Player, Entering.PlayerChildPart, true)]      // the root carries the tag
    [InlineData(DestinationPoint.TargetType.Player, Entering.UntaggedVehicle, false)]
    [InlineData(DestinationPoint.TargetType.Player, Entering.TowedCarChildPart, false)]
    [InlineData(DestinationPoint.TargetType.CarForEvacuation, Entering.TowedCarChildPart, true)]
    [InlineData(DestinationPoint.TargetType.CarForEvacuation, Entering.TowedCarRoot, false)]    // only a child part counts
    [InlineData(DestinationPoint.TargetType.CarForEvacuation, Entering.PlayerRoot, false)]      // the tow truck itself
    [InlineData(DestinationPoint.TargetType.CarForEvacuation, Entering.ChildOfPlayerTaggedCar, false)]
    public void A_destination_accepts_only_the_vehicle_its_mission_waits_for(DestinationPoint.TargetType type, Entering who, bool accepted)
    {
        using var host = Host();
        var entries = 0;
        Rigidbody body = null!;
        host.LoadScene(_ =>
        {
            // The area spans X -3 to 3. A body from X -10 at 10 m/s covers 12 m in 1.2 s and stops
            // the test near X 2, still inside, so one entry is the most a correct run can give.
            var area = Body("Destination", new Vector3(0, 1, 0));
            area.Require<BoxCollider>().Size = new Vector3(6, 4, 6);
            area.Require<BoxCollider>().IsTrigger = true;
            var point = area.AddComponent<DestinationPoint>();
            point.targetType = type;
            point.OnTargetCarEnter += () => entries++;

            var start = new Vector3(-10, 1, 0);
            GameObject root = who switch
            {
                Entering.PlayerRoot => Body("Truck", start, DestinationPoint.PlayerTag),
                Entering.PlayerChildPart => Body("Truck", start, DestinationPoint.PlayerTag, collider: false),
                Entering.UntaggedVehicle => Body("Truck", start),
                Entering.TowedCarRoot => Body("Pickup", start, DestinationPoint.CarToEvacuateTag),
                Entering.ChildOfPlayerTaggedCar => Body("Pickup", start, DestinationPoint.PlayerTag, collider: false),
                _ => Body("Pickup", start, DestinationPoint.CarToEvacuateTag, collider: false),
            };
            // The root has no collider in these cases, so the untagged cabin is what touches the
            // area and the tag has to be found on its root.
            if (who is Entering.PlayerChildPart or Entering.TowedCarChildPart or Entering.ChildOfPlayerTaggedCar)
                Body("Cabin", start + Vector3.UnitY, parent: root.Transform);
            body = Floating(root);
        });
        host.Step();
        body.Velocity = new Vector3(10, 0, 0);
        host.StepSeconds(1.2f);
        // Proves that the body got there; without it, a row expecting no entry would pass for a
        // body that never arrived.
        Assert.True(body.Transform.Position.X > 0);
        Assert.Equal(accepted ? 1 : 0, entries);
    }

    /// <summary>
    /// Runs a limit of 3 and a limit of 0 side by side. The zero limit reports on hit 1 and the
    /// other on hit 3, which gives the order zero, three; hit 4 adds no report, yet it is still
    /// counted.
    /// </summary>
    [Fact]
    public void A_damage_counter_reports_once_when_the_count_reaches_the_limit()
    {
        var three = new DamageBehaviour(3);
        var zero = new DamageBehaviour(0);
        var raised = new List<string>();
        three.DamageLimitExceeded += () => raised.Add("three");
        zero.DamageLimitExceeded += () => raised.Add("zero");
        for (var i = 1; i <= 4; i++)
        {
            three.OnCarDamage();
            zero.OnCarDamage();
            Assert.Equal(i >= 3 ? ["zero", "three"] : ["zero"], raised);
        }
        Assert.Equal(4, three.DamageAmount);
    }

    /// <summary>
    /// The slow and the fast rock lie on either side of the damage threshold. The log row uses the
    /// fast speed, so only what was hit can explain the missing damage.
    /// </summary>
    [Theory]
    [InlineData(3f, "Rock", false)]
    [InlineData(9f, "Rock", true)]
    [InlineData(9f, "CargoLog_2", false)]   // a log hit is no damage
    public void The_damage_sensor_reports_hard_hits_of_anything_but_logs(float speed, string obstacle, bool damage)
    {
        using var host = Host();
        var hits = 0;
        Rigidbody body = null!;
        host.LoadScene(_ =>
        {
            // The obstacle carries no tag, so its name alone sets a log apart from a rock. The gap
            // between the two boxes is 4 m, covered in about 1.3 s at 3 m/s, so even the slow
            // truck hits within the 2 s run.
            Body(obstacle, new Vector3(0, 1, 0)).Require<BoxCollider>().Size = new Vector3(1, 4, 8);
            var truck = Body("Truck", new Vector3(-5, 1, 0), DestinationPoint.PlayerTag);
            body = Floating(truck);
            truck.AddComponent<DamageController>().TakeDamage += () => hits++;
        });
        host.Step();
        body.Velocity = new Vector3(speed, 0, 0);
        host.StepSeconds(2f);
        // The truck must have been stopped by the obstacle; a pass through it would make a count
        // of zero meaningless.
        Assert.True(body.Transform.Position.X < 0, "the truck went through");
        Assert.Equal(damage ? 1 : 0, hits);
    }

    [Fact]
    public void Overlapping_dirt_zones_count_as_one_stretch_of_mud()
    {
        using var host = Host();
        GameManager game = null!;
        Rigidbody body = null!;
        host.LoadScene(_ =>
        {
            game = new GameObject("GameManager").AddComponent<GameManager>();
            // The zones span X -3 to 3 and 1 to 7 and so overlap from 1 to 3. The count must not
            // drop to zero between them.
            foreach (var x in new[] { 0f, 4f })
            {
                var mud = Body("Mud", new Vector3(x, 1, 0));
                mud.Require<BoxCollider>().Size = new Vector3(6, 4, 6);
                mud.AddComponent<DirtTrigger>();          // makes its boxes trigger volumes
            }
            body = Floating(Body("Truck", new Vector3(-6, 1, 0), DestinationPoint.PlayerTag));
            Floating(Body("Log", new Vector3(-6, 1, 3)));  // untagged: not counted
        });
        host.Step();
        body.Velocity = new Vector3(5, 0, 0);
        var seen = new List<int>();
        // 3 s at 5 m/s takes the truck from X -6 to 9, past the end of the second zone, so the
        // final zero is seen.
        for (var i = 0; i < 150; i++)
        {
            host.Step();
            // Records a value only when it differs from the last one, which leaves the order of
            // changes and not how long each lasted.
            if (seen.Count == 0 || seen[^1] != game.InDirtNumber) seen.Add(game.InDirtNumber);
        }
        Assert.Equal([0, 1, 2, 1, 0], seen);
    }
}
