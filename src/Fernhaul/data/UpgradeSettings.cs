namespace Fernhaul.Data;

/// <summary>The price table and value steps of one property type, the same for every truck.</summary>
[Serializable]
public class UpgradeSettings
{
    public CarPropertyType upgradeType;
    public int _upgradeStartPrice;
    public int _upgradePriceStep;
    public int _upgradeMaxSteps;
    public float _nextValueStep;
    public float _multiplier;

    public int UpgradeStartPrice { get => _upgradeStartPrice; set => _upgradeStartPrice = value; }
    public int UpgradePriceStep { get => _upgradePriceStep; set => _upgradePriceStep = value; }
    public int UpgradeMaxSteps { get => _upgradeMaxSteps; set => _upgradeMaxSteps = value; }
    public float NextValueStep { get => _nextValueStep; set => _nextValueStep = value; }
    public float Multiplier { get => _multiplier; set => _multiplier = value; }

    /// <summary>Price of the next step after <paramref name="upgradeProgress"/> steps were bought.</summary>
    public int NextStepPrice(int upgradeProgress) => _upgradeStartPrice + upgradeProgress * _upgradePriceStep;

    /// <summary>Value shown for a property with this base value at this level.</summary>
    public float ShownValue(CarProperty property) => property._baseValue + _nextValueStep * property._upgradeProgress;
}
