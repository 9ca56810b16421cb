/*
 * Checks how MissionStarts passes a mission start on to its subscribers. The test subscribes
 * listeners out of order, destroys one, lets another throw, and raises a single start. It then
 * destroys the vehicle to see the stored start vanish. The frame stepped after each Destroy is
 * needed for the removal to take effect.
 */
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Tests.Missions;

public class MissionStartEventTests
{
    /// <summary>
    /// Needs no behaviour of its own: it serves as the owner of a subscription, whose name appears
    /// in the log and whose destruction ends it.
    /// </summary>
    private sealed class Listener : Behaviour;

    private sealed class NoScene : IMissionScene
    {
        public IReadOnlyList<Vehicle> Vehicles => [];
        public IReadOnlyList<GameObject> DirtSplashes => [];
    }

    [Fact]
    public void Subscribers_hear_the_start_in_their_order_a_failing_one_is_logged_and_a_destroyed_one_is_left_out()
    {
        using var host = new HeadlessHost();
        Vehicle truck = null!;
        Listener winch = null!, hud = null!, gone = null!, broken = null!, cameras = null!;
        host.LoadScene(_ =>
        {
            truck = new GameObject("Truck").AddComponent<Vehicle>();
            (winch, hud, gone, broken, cameras) = (Make("Winch"), Make("HUD"), Make("Gone"), Make("Broken"), Make("Cameras"));
        });
        var starts = MissionStarts.Of(host.Runtime);
        var heard = new List<string>();
        // Subscribed in the scene's creation order, not in the order they are to hear of it.
        starts.Subscribe(winch, MissionStartOrder.Winch, _ => heard.Add("winch"));
        starts.Subscribe(cameras, MissionStartOrder.Cameras, _ => heard.Add("cameras"));
        // Shares its order with the HUD listener and is subscribed before it, so the exception
        // comes first and must not keep the HUD from hearing the start.
        starts.Subscribe(broken, MissionStartOrder.Hud, _ => throw new InvalidOperationException("no buttons"));
        starts.Subscribe(hud, MissionStartOrder.Hud, s => heard.Add("hud " + s.Vehicle.Name));
        starts.Subscribe(gone, MissionStartOrder.Vehicle, _ => heard.Add("gone"));
        EngineObject.Destroy(gone.GameObject);
        host.Step();
        Assert.Null(starts.Started);

        var start = new MissionStart(new StartedMission(VehicleType.Ural_1, truck), truck, new NoScene());
        starts.Raise(start);

        // The list shows the order Hud, Cameras, Winch, although the winch subscribed first.
        // "gone" is absent because its object was destroyed before the start.
        Assert.Equal(["hud Truck", "cameras", "winch"], heard);
        Assert.Contains(host.Runtime.LogLines, l => l.Caught is InvalidOperationException && l.Message.Contains("Broken"));
        Assert.Same(start, starts.Started);
        Assert.Same(truck, starts.Vehicle);

        // The start belongs to its scene: once the vehicle is gone, nothing is started.
        EngineObject.Destroy(truck.GameObject);
        host.Step();
        Assert.Null(starts.Started);
    }

    private static Listener Make(string name) => new GameObject(name).AddComponent<Listener>();
}
