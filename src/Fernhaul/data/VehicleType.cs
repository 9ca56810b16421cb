namespace Fernhaul.Data;

/// <summary>The kind of a drivable machine. The values are stored in the save file.</summary>
public enum VehicleType
{
    Ural_1 = 0,
    Ural_2 = 1,
    Ural_3 = 2,
    FuelTruck = 3,
    Wrecker = 4,
    TigercatLogger = 5,
    Logset = 6,
    Forwarder = 7,
    Feller = 8,
    Skidder = 9,
    AmericanTruck_1 = 10,
    AmericanTruck_2 = 11,
    AmericanTruck_3 = 12,
    AmericanTruck_4 = 13,
    AmericanTruck_5 = 14,
}

public static class VehicleTypeExtensions
{
    /// <summary>Bit v is set for every value v that is a plain truck sold in the shop.</summary>
    public const int TruckTypeMask = 0x7c07;

    /// <summary>
    /// True for the trucks (<c>Ural_1..3</c>, <c>AmericanTruck_1..5</c>). Values outside 0..14 are
    /// never trucks.
    /// </summary>
    public static bool IsTruckType(this VehicleType type)
    {
        var v = (int)type;
        return v is >= 0 and <= 14 && (TruckTypeMask & (1 << v)) != 0;
    }

    /// <summary>
    /// True for the machines that are only driven: no mode switch and no joysticks
    /// (<c>Ural_1..3</c>, <c>FuelTruck</c>, <c>Wrecker</c>, <c>AmericanTruck_1</c>).
    /// </summary>
    public static bool IsPureDriving(this VehicleType type) => type is VehicleType.Ural_1 or VehicleType.Ural_2
        or VehicleType.Ural_3 or VehicleType.Wrecker or VehicleType.FuelTruck or VehicleType.AmericanTruck_1;

    /// <summary>True for the tracked machines (<c>TigercatLogger</c>, <c>Feller</c>): tracked driving controls, no dashboard.</summary>
    public static bool IsTracked(this VehicleType type) => type is VehicleType.TigercatLogger or VehicleType.Feller;

    /// <summary>True for the wheeled crane machines (<c>Logset</c>, <c>Forwarder</c>, <c>Skidder</c>): drive extras in driving mode only.</summary>
    public static bool IsWheeledCraneMachine(this VehicleType type) => type is VehicleType.Logset or VehicleType.Forwarder or VehicleType.Skidder;
}
