namespace Fernhaul.Data;

/// <summary>The upgradable properties of a truck.</summary>
public enum CarPropertyType
{
    Engine = 0,
    Brakes = 1,
    Tires = 2,
}
