using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Menu;

/// <summary>The truck screen, shown before missions driven with the player's own truck.</summary>
public class SelectTruckMenu : MenuScreen
{
    public Button? _upgradeButton;

    public Button? UpgradeButton => _upgradeButton;

    protected override void OnFirstActivated()
    {
        base.OnFirstActivated();
        if (_upgradeButton) _upgradeButton.OnClick.AddListener(() => MenuManager.Instance?.OpenScreen(MenuManager.Instance.UpgradeScreen));
    }

    /// <summary>Back goes to the levels screen.</summary>
    public override void OnBackButton() => MenuManager.Instance?.OpenScreen(MenuManager.Instance.levelsScreen);

    /// <summary>The go button of the selected card first, for keyboard focus.</summary>
    public override Selectable? FirstSelectable() =>
        GetComponentsInChildren<ShopBlock>().FirstOrDefault(b => b.Selected)?._goButton is { } go && go.GameObject.ActiveInHierarchy
            ? go
            : base.FirstSelectable();
}

/// <summary>
/// One truck's card in the shop: its engine, brakes and tires values, its price, a buy button while
/// it is not owned, a select button once it is, and the go button on the selected card. The cards
/// are siblings in the order of the trucks list; a card's position is its truck's index.
/// </summary>
public class ShopBlock : Behaviour
{
    public const string NotEnoughGoldText = "Not enough gold to buy this truck.";

    public Image? _trainImage;
    public Label? _engineText;
    public Label? _brakeText;
    public Label? _tiresText;
    public Label? _nameTrain;
    public Button? _buyButton;
    public Button? _goButton;
    public Button? _selectButton;
    public Label? _priceText;
    public int _id;
    public bool _selected;
    public Vector3 defaultScale = new(0.85f, 0.85f, 1f);

    /// <summary>Shown on the card while the truck is owned (may be absent).</summary>
    public GameObject? _ownedMark;

    /// <summary>Shown on an owned card that is not the selected one: the card can be chosen (may be absent).</summary>
    public GameObject? _selectHint;

    public bool Selected { get => _selected; set => _selected = value; }

    private Car? Truck
    {
        get
        {
            var trucks = DataContainer.instance?.trucksData?.Trucks;
            return trucks is not null && _id >= 0 && _id < trucks.Length ? trucks[_id] : null;
        }
    }

    protected override void OnEnabled()
    {
        _id = Transform.GetSiblingIndex();
        if (_id == 0) SelectTrain();
        UpdateHUDs();
    }

    protected override void OnFirstActivated()
    {
        if (_buyButton) _buyButton.OnClick.AddListener(Buy);
        if (_goButton) _goButton.OnClick.AddListener(() => MenuManager.Instance?.ToGame());
        if (_selectButton) _selectButton.OnClick.AddListener(SelectTrain);
        UpdateHUDs();
    }

    /// <summary>Writes the truck's values and price and shows its owned state.</summary>
    public void UpdateHUDs()
    {
        var truck = Truck;
        if (truck is null) return;
        var upgrades = DataContainer.instance?.upgradeData;
        SetValue(_engineText, truck, CarPropertyType.Engine, upgrades);
        SetValue(_brakeText, truck, CarPropertyType.Brakes, upgrades);
        SetValue(_tiresText, truck, CarPropertyType.Tires, upgrades);
        if (_selectButton) _selectButton.Enabled = truck.Unlock;
        if (_buyButton) _buyButton.GameObject.SetActive(!truck.Unlock);
        if (_ownedMark) _ownedMark.SetActive(truck.Unlock);
        if (_selectHint) _selectHint.SetActive(truck.Unlock && !_selected);
        if (_priceText) _priceText.Text = MenuManager.FormatNumber(truck.Price);
    }

    private static void SetValue(Label? label, Car truck, CarPropertyType type, UpgradeData? upgrades)
    {
        if (!label || truck.GetProperty(type) is not { } property) return;
        var step = upgrades?.GetSettings(type)?.NextValueStep ?? 0f;
        label.Text = MenuManager.FormatNumber(property.BaseValue + step * property.UpgradeProgress);
    }

    /// <summary>Makes this card's truck the selected one.</summary>
    public void SelectTrain()
    {
        if (Transform.Parent is { } parent)
        {
            foreach (var sibling in parent.Children)
            {
                if (sibling.GameObject.GetComponent<ShopBlock>() is { } block) block.Select(false);
            }
        }
        Select(true);
        StaticData.SelectedTruckId = _id;
        UpdateHUDs();
    }

    /// <summary>Shows or clears the selected look: full size with the go button, or the smaller default scale.</summary>
    public void Select(bool b)
    {
        Transform.LocalScale = b ? Vector3.One : defaultScale;
        _selected = b;
        if (_goButton) _goButton.GameObject.SetActive(b);
        if (_selectHint) _selectHint.SetActive(!b && (Truck?.Unlock ?? false));
    }

    /// <summary>Buys this card's truck when the player has the gold, selects it and saves; otherwise says so.</summary>
    public void Buy()
    {
        var truck = Truck;
        if (truck is null) return;
        if (StaticData.Gold < truck.Price)
        {
            MenuManager.Instance?.ShowPopupInfo(NotEnoughGoldText);
            return;
        }
        Log.Info("BUY");
        StaticData.Gold -= truck.Price;
        truck.Unlock = true;
        Save();
        SelectTrain();
        UpdateHUDs();
        MenuManager.Instance?.UpdateGoldText();
        Save();
        if (_goButton && _goButton.GameObject.ActiveInHierarchy && EventSystem.Current?.Selected is not null) _goButton.Select();
    }

    internal static void Save() => DataContainer.instance?.SaveData?.Save();
}

/// <summary>Marker of a truck's 3D view; it does nothing.</summary>
public class CarView : Behaviour { }
