using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content;

/// <summary>
/// The suspension and roll stiffness of a wheeled chassis of a given mass, shared by the trucks and
/// the working machines. Springs, dampers and anti-roll scale with the mass from a truck's figures,
/// so every chassis rests at the same height and leans alike in bends.
/// </summary>
public readonly record struct VehicleTuning(float Spring, float Damper, float AntiRoll)
{
    /// <summary>Suspension travel, in metres.</summary>
    public const float SuspensionDistance = 0.3f;

    /// <summary>Rest point of the suspension as a fraction of its travel.</summary>
    public const float TargetPosition = 0.5f;

    /// <summary>The tuning of a chassis of <paramref name="mass"/> kg (150 kN/m springs under a 5 t truck).</summary>
    public static VehicleTuning For(float mass) => new(
        Spring: 150000 * mass / Vehicle.TruckMass,
        Damper: 12000 * MathF.Sqrt(mass / Vehicle.TruckMass),
        AntiRoll: 90000 * mass / Vehicle.TruckMass);

    /// <summary>Sets the suspension of <paramref name="wheel"/>.</summary>
    public void Apply(WheelCollider wheel)
    {
        wheel.SuspensionDistance = SuspensionDistance;
        wheel.TargetPosition = TargetPosition;
        wheel.Spring = Spring;
        wheel.Damper = Damper;
    }
}
