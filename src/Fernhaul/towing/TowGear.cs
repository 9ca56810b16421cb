using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Machines;
using Fernhaul.Data;

namespace Fernhaul.Towing;

/// <summary>
/// A forward/reverse gear box: a button and a two-position scroll bar (0 forward with automatic
/// gears, 1 reverse in manual gear 1). The button is ignored while the vehicle is in a gear above 4.
/// </summary>
public class TowGear : Behaviour, IGearSelector
{
    public const string ButtonName = "GearBoxButton";
    public const string ScrollbarName = "GearBoxScrollbar";

    /// <summary>The gear images: this path followed by 1 (forward) or 2 (reverse).</summary>
    public const string ImagePathPrefix = "Images/dr";

    public Scrollbar? gearBoxScrollbar;
    public Button? gearBoxButton;
    [NotSerialized] public VehicleController? controller;

    /// <summary>The path of the image the button shows: the gear it is in.</summary>
    public string? ImagePath { get; private set; }

    // The position the box is in when it has no scroll bar.
    private float _position;

    /// <summary>A gear box on the player's vehicle sets itself up when the mission starts.</summary>
    protected override void OnCreated() =>
        MissionStarts.Of(GameObject.Runtime).Subscribe(this, MissionStartOrder.Vehicle, start =>
        {
            if (start.Vehicle.GameObject == GameObject) Init(start.Vehicle);
        });

    /// <summary>Sets the gear box up for the vehicle of the mission started last and binds its two controls.</summary>
    public void Init() => Init(MissionStarts.Of(GameObject.Runtime).Vehicle);

    /// <summary>Sets the gear box up for <paramref name="vehicle"/> (this object's when none) and binds its two controls.</summary>
    public void Init(Vehicle? vehicle)
    {
        controller = vehicle ? vehicle.GetComponent<VehicleController>() : GetComponent<VehicleController>();
        var button = GameObject.Find(ButtonName);
        var bar = GameObject.Find(ScrollbarName);
        if (button) gearBoxButton = button.GetComponent<Button>();
        if (bar) gearBoxScrollbar = bar.GetComponent<Scrollbar>();
        if (gearBoxScrollbar)
        {
            gearBoxScrollbar.OnValueChanged.RemoveAllListeners();
            gearBoxScrollbar.OnValueChanged.AddListener(ChangeGear);
        }
        if (gearBoxButton)
        {
            gearBoxButton.OnClick.RemoveAllListeners();
            gearBoxButton.OnClick.AddListener(ToggleGear);
            // The picture names the gear: its caption would only cover it.
            if (gearBoxButton.GetComponentInChildren<Label>(true) is { } caption && caption) caption.GameObject.SetActive(false);
            ShowImage();
        }
    }

    /// <summary>A value that rounds to a non-zero whole number selects reverse, else forward.</summary>
    public void ChangeGear(float val)
    {
        var c = controller ? controller : GetComponent<VehicleController>();
        if (MathF.Round(val) != 0)
        {
            SetPosition(1);
            if (!c) return;
            c.ChangingGear = false;
            c.AutomaticGear = false;
            c.CurrentGear = 1;
            c.Reverse = true;
            c.Direction = -1;
        }
        else
        {
            SetPosition(0);
            if (!c) return;
            c.ChangingGear = false;
            c.AutomaticGear = true;
            c.Reverse = false;
            c.Direction = 1;
        }
        ShowImage();
    }

    void IGearSelector.ChangeGear(int gear) => ChangeGear(gear);

    private void SetPosition(float value)
    {
        _position = value;
        if (gearBoxScrollbar) gearBoxScrollbar.Value = value;
    }

    private float Position => gearBoxScrollbar ? gearBoxScrollbar.Value : _position;

    /// <summary>The gear button: flips between forward and reverse.</summary>
    public void ToggleGear()
    {
        var c = controller ? controller : GetComponent<VehicleController>();
        if (c && c.CurrentGear > 4) return;
        var flipped = MathF.Round(Position) == 0 ? 1f : 0f;
        SetPosition(flipped);
        ChangeGear(flipped);
    }

    private void ShowImage()
    {
        var path = ImagePathPrefix + ((int)MathF.Round(Position) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        ImagePath = path;
        if (gearBoxButton && gearBoxButton.Image is { } image && image) image.Sprite = GearImages.Load(path);
    }
}
