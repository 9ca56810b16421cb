namespace Fernhaul.Data;

/// <summary>One upgradable property of one truck. Field order is that of the save file.</summary>
[Serializable]
public class CarProperty
{
    public CarPropertyType propertyType;
    public float _baseValue;
    public int _upgradeProgress;

    /// <summary>Value shown at upgrade level 0.</summary>
    public float BaseValue { get => _baseValue; set => _baseValue = value; }

    /// <summary>Number of upgrade steps bought.</summary>
    public int UpgradeProgress { get => _upgradeProgress; set => _upgradeProgress = value; }
}
