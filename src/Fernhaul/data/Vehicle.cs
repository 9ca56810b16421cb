using Fernhaul.Engine;
using Fernhaul.Kits.Vehicles;

namespace Fernhaul.Data;

/// <summary>
/// Tags the root of every drivable machine in a mission scene with its kind. Trucks are brought
/// to one mass when first activated, so that they differ only in engine, brakes and grip.
/// </summary>
public class Vehicle : Behaviour
{
    /// <summary>Top speed every truck is capped at when it is first activated.</summary>
    public const float TruckMaxSpeed = 30f;

    /// <summary>Rigid-body mass every truck gets when it is first activated.</summary>
    public const float TruckMass = 5000f;

    public VehicleType vehicleType;

    public bool IsTruck => vehicleType.IsTruckType();

    protected override void OnFirstActivated()
    {
        if (!IsTruck) return;
        if (GameObject.GetComponent<VehicleController>() is { } controller && controller) controller.MaxSpeed = TruckMaxSpeed;
        if (GameObject.GetComponent<Rigidbody>() is { } body && body) body.Mass = TruckMass;
    }
}
