using System.Globalization;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Menu;

/// <summary>
/// The upgrade screen: the levels of the selected truck's engine, brakes and tires, and for the
/// chosen one its current value, the gain of the next step and its price. Each purchase raises
/// the level by one at a price that rises linearly with the level, and is saved at once.
/// </summary>
public class UpgradeScreen : MenuScreen
{
    public const string NotEnoughGoldText = "Not enough gold for this upgrade.";

    public Button? _engineButton;
    public Button? _brakeseButton;
    public Button? _tiresButton;
    public Image? engineImage;
    public Image? brakesImage;
    public Image? tiresImage;
    public Label? engineText;
    public Label? brakesText;
    public Label? tiresText;
    public Label? currentLabel;
    public Label? currentValue;
    public Label? incrValue;
    public Label? upgradePrice;
    public Button? _buyButton;
    public Image? trainModel;
    public Sprite?[] trucksModels = [];
    public Color orangeColor = Color.FromBytes(255, 186, 10);
    public Color greenColor = Color.FromBytes(128, 174, 17);
    public CarPropertyType intCurUp = CarPropertyType.Engine;

    // Authored references no logic reads.
    public GameObject? type;
    public GameObject? upgradeButton;
    public Label? money;
    public Button? goButton;

    /// <summary>Shown instead of the buy button once the chosen property is at its maximum (may be absent).</summary>
    public GameObject? _maxedMark;

    private static Car? SelectedTruck
    {
        get
        {
            var trucks = DataContainer.instance?.trucksData?.Trucks;
            if (trucks is null || trucks.Length == 0) return null;
            var id = StaticData.SelectedTruckId;
            return id >= 0 && id < trucks.Length ? trucks[id] : trucks[0];
        }
    }

    private static UpgradeSettings? Settings(CarPropertyType t) => DataContainer.instance?.upgradeData?.GetSettings(t);

    private static int Level(CarPropertyType t) => SelectedTruck?.GetProperty(t)?.UpgradeProgress ?? 0;

    protected override void OnEnabled()
    {
        var id = StaticData.SelectedTruckId;
        if (trainModel && id >= 0 && id < trucksModels.Length) trainModel.OverrideSprite = trucksModels[id];
        UpdateGUI();
        ChooseCurrentUpgrade(CarPropertyType.Engine);
    }

    protected override void OnFirstActivated()
    {
        orangeColor = Color.FromBytes(255, 186, 10);
        greenColor = Color.FromBytes(128, 174, 17);
        UpdateGUI();
        ChooseCurrentUpgrade(CarPropertyType.Engine);
        if (_engineButton) _engineButton.OnClick.AddListener(() => ChooseCurrentUpgrade(CarPropertyType.Engine));
        if (_brakeseButton) _brakeseButton.OnClick.AddListener(() => ChooseCurrentUpgrade(CarPropertyType.Brakes));
        if (_tiresButton) _tiresButton.OnClick.AddListener(() => ChooseCurrentUpgrade(CarPropertyType.Tires));
        if (_buyButton) _buyButton.OnClick.AddListener(BuyClick);
        if (_backButton) _backButton.OnClick.AddListener(OnBackButton);
    }

    /// <summary>Back goes to the truck screen.</summary>
    public override void OnBackButton() => MenuManager.Instance?.OpenScreen(MenuManager.Instance.SelectTruckScreen);

    /// <summary>Price of the step that raises a property from level <paramref name="upgradeProgress"/>.</summary>
    public int GetPrice(int upgradeProgress, UpgradeSettings _upgrade)
    {
        var price = _upgrade.UpgradeStartPrice + upgradeProgress * _upgrade.UpgradePriceStep;
        Log.Debug(price.ToString(CultureInfo.InvariantCulture));
        return price;
    }

    /// <summary>Makes <paramref name="t"/> the chosen property and refreshes the screen.</summary>
    public void ChooseCurrentUpgrade(CarPropertyType t)
    {
        intCurUp = t;
        var bars = Bar(t);
        if (bars is not null)
        {
            foreach (var (kind, image) in new[] { (CarPropertyType.Engine, engineImage), (CarPropertyType.Brakes, brakesImage), (CarPropertyType.Tires, tiresImage) })
            {
                if (image) image.Color = kind == t ? greenColor : orangeColor;
            }
        }
        UpdateCurrentInfo(t);
        UpdateGUI();
    }

    private Image? Bar(CarPropertyType t) => t switch
    {
        CarPropertyType.Engine => engineImage,
        CarPropertyType.Brakes => brakesImage,
        CarPropertyType.Tires => tiresImage,
        _ => null,
    };

    /// <summary>Refreshes the three levels and bars, the chosen property's detail and the buy button.</summary>
    public void UpdateGUI()
    {
        foreach (var (kind, label, bar) in new[]
        {
            (CarPropertyType.Engine, engineText, engineImage),
            (CarPropertyType.Brakes, brakesText, brakesImage),
            (CarPropertyType.Tires, tiresText, tiresImage),
        })
        {
            var level = Level(kind);
            if (label) label.Text = level.ToString(CultureInfo.InvariantCulture) + "/10";
            if (bar) bar.FillAmount = level / 10f;
        }
        UpdateCurrentInfo(intCurUp);
        UpdateButton();
    }

    /// <summary>Writes the name, current value, next step's gain and price of property <paramref name="t"/>.</summary>
    public void UpdateCurrentInfo(CarPropertyType t)
    {
        var label = t switch
        {
            CarPropertyType.Engine => "ENGINE",
            CarPropertyType.Brakes => "BRAKES",
            CarPropertyType.Tires => "TIRES",
            _ => null,
        };
        if (label is not null && currentLabel) currentLabel.Text = label;
        var property = SelectedTruck?.GetProperty(t);
        var settings = Settings(t);
        if (property is null || settings is null) return;
        if (currentValue) currentValue.Text = MenuManager.FormatNumber(property.BaseValue + settings.NextValueStep * property.UpgradeProgress);
        if (incrValue)
        {
            incrValue.Text = "+" + MenuManager.FormatNumber(settings.NextValueStep);
            incrValue.Enabled = property.UpgradeProgress < settings.UpgradeMaxSteps;
        }
        if (upgradePrice) upgradePrice.Text = GetPrice(property.UpgradeProgress, settings).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Hides the buy button at the maximum level; otherwise shows it with the next step's price.</summary>
    public void UpdateButton()
    {
        var settings = Settings(intCurUp);
        if (settings is null) return;
        var level = Level(intCurUp);
        var maxed = level >= settings.UpgradeMaxSteps;
        if (_maxedMark) _maxedMark.SetActive(maxed);
        if (maxed)
        {
            if (_buyButton) _buyButton.GameObject.SetActive(false);
            return;
        }
        if (_buyButton) _buyButton.GameObject.SetActive(true);
        if (upgradePrice) upgradePrice.Text = GetPrice(level, settings).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Buys one step of the chosen property when the player has the gold; otherwise says so.</summary>
    public void BuyClick()
    {
        var property = SelectedTruck?.GetProperty(intCurUp);
        var settings = Settings(intCurUp);
        if (property is null || settings is null)
        {
            Log.Error($"The selected truck or the upgrade data has no {intCurUp} entry.");
            return;
        }
        if (property.UpgradeProgress >= settings.UpgradeMaxSteps) return;
        var price = GetPrice(property.UpgradeProgress, settings);
        if (StaticData.Gold < price)
        {
            MenuManager.Instance?.ShowPopupInfo(NotEnoughGoldText);
            return;
        }
        StaticData.Gold -= price;
        property.UpgradeProgress += 1;
        UpdateButton();
        UpdateGUI();
        MenuManager.Instance?.UpdateGoldText();
        ShopBlock.Save();
    }
}

/// <summary>An upgrade row kept for authored scenes; it has no behaviour.</summary>
public class UpgradeItem : Behaviour
{
    public CarPropertyType type;
    public Label? level_label;
    public Label? price_label;
    public Button? buy_button;
    public Label? money;

    public void BuyClick() { }

    public void UpdateButton() { }
}

/// <summary>An upgrade record with no fields.</summary>
[Serializable]
public class Upgrade { }
