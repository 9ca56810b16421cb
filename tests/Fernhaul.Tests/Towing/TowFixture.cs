using System.Numerics;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Towing;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Towing;

/// <summary>
/// A tow truck on flat ground with a towable car parked behind it, its front between the tow tips,
/// and an attach button on a canvas.
/// </summary>
internal sealed class TowFixture : IDisposable
{
    public readonly HeadlessHost Host = new();
    public VehicleController Truck = null!;
    public TowController Tow = null!;
    public CarEvacuation Car = null!;
    public Button Attach = null!;
    public readonly List<string> Coupled = new();
    public int Decoupled;

    /// <summary>Where the car stands: its front 0.1 m past the end of the hitch bar.</summary>
    public static readonly Vector3 CarAtHitch = new(0, 0.8f, -3.2f - 0.5f - 2.1f);

    public TowFixture(Vector3? carPosition = null, bool carBehind = true)
    {
        Host.Runtime.GetOrAddSystem<EventSystem>();
        Host.LoadScene(_ =>
        {
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2000, 1, 2000);

            Truck = VehicleFactory.Create("Wrecker", new Vector3(0, 1.1f, 0), Quaternion.Identity);
            Tow = TowRig.EquipWrecker(Truck, VehicleSpec.Truck.BodySize);
            if (carBehind) Car = TowRig.BuildCar("PICKUP", carPosition ?? CarAtHitch, Quaternion.Identity);

            var canvas = UiFactory.Canvas("HUD");
            Attach = UiFactory.Button(canvas, "AttachButton", "", new Vector2(200, 80));
            Tow.attachCar = Attach;
            Tow.CarCoupled += Coupled.Add;
            Tow.CarDecoupled += () => Decoupled++;
        });
        Host.Step(2);
    }

    public Label AttachLabel => Attach.GetComponentInChildren<Label>(true).Present("the attach button's label");

    public bool IsCoupled => Tow.joint1 && Tow.car;

    public void TapAttach() => Host.Tap(Attach);

    public void Dispose() => Host.Dispose();
}
