namespace Fernhaul.Data;

/// <summary>One truck of the shop. Field order is that of the save file.</summary>
[Serializable]
public class Car
{
    public string? _carKey;
    public VehicleType _vehicleType;
    public CarProperty[]? carProperties;
    public float _price;
    public bool _unlock;

    public string? CarKey { get => _carKey; set => _carKey = value; }

    /// <summary>Which scene vehicle this truck is.</summary>
    public VehicleType TruckType => _vehicleType;

    public float Price { get => _price; set => _price = value; }

    /// <summary>The truck is owned.</summary>
    public bool Unlock { get => _unlock; set => _unlock = value; }

    /// <summary>The first entry of <paramref name="type"/> in <see cref="carProperties"/>, or null.</summary>
    public CarProperty? GetProperty(CarPropertyType type) =>
        carProperties?.FirstOrDefault(p => p is not null && p.propertyType == type);
}
