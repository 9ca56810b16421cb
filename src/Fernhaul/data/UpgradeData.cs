using Fernhaul.Engine;

namespace Fernhaul.Data;

/// <summary>Data asset: one <see cref="UpgradeSettings"/> per property type.</summary>
public class UpgradeData : Asset
{
    public UpgradeSettings[] upgradeSettings = [];

    /// <summary>The first settings entry of <paramref name="type"/>, or null.</summary>
    public UpgradeSettings? GetSettings(CarPropertyType type) =>
        upgradeSettings.FirstOrDefault(s => s is not null && s.upgradeType == type);
}
