using DLCSystem;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Missions;

namespace Fernhaul.Menu;

/// <summary>The map screen: one <see cref="MapButton"/> per map, refreshed every time it is shown.</summary>
public class ChooseMapScreen : MenuScreen
{
    public MapButton?[] mapButtons = [];
    public Button?[] _mapButtons = [];
    public Button?[] _downloadButtons = [];

    protected override void OnEnabled()
    {
        foreach (var button in mapButtons)
        {
            if (button) button!.Init();
        }
    }

    private bool _locked;

    /// <summary>
    /// While a map downloads or its bundle is checked, the map and download buttons are locked:
    /// the panel at work keeps only its cancel button.
    /// </summary>
    protected override void OnFrame()
    {
        var busy = false;
        foreach (var button in mapButtons)
        {
            if (button && button!._dlcObj && button._dlcObj!.GetComponent<DLCDownloader>() is { } d && d && (d.IsDownloading || d.IsLoadingBundle))
                busy = true;
        }
        if (busy == _locked) return;
        _locked = busy;
        if (busy) LockButtons();
        else UnlockButtons();
    }

    /// <summary>Makes every map and download button non-interactable.</summary>
    public void LockButtons() => SetInteractable(false);

    /// <summary>Makes every map and download button interactable again.</summary>
    public void UnlockButtons() => SetInteractable(true);

    private void SetInteractable(bool on)
    {
        foreach (var b in _mapButtons.Concat(_downloadButtons))
        {
            if (b) b!.Interactable = on;
        }
    }
}

/// <summary>
/// The button of one map on the map screen. Its position among its siblings is the map's index in
/// the maps list. It shows a lock while the map is locked and the download marker while an
/// unlocked map comes from a content bundle.
/// </summary>
public class MapButton : Behaviour
{
    public const string LockedText = "Complete at least 5 mission in previous part to open the next one";

    public Button? _mapButton;
    public Label? _mapLabel;
    public Image? _lockImage;
    public Image? _mapAvatar;
    public GameObject? _dlcObj;
    public string _mapKey = "";
    public MapType _mapType;
    public bool _unlock;

    protected override void OnFirstActivated()
    {
        if (_mapButton) _mapButton!.OnClick.AddListener(OnClick);
    }

    /// <summary>Fills the button from its map record; the first map is always unlocked.</summary>
    public void Init()
    {
        var i = Transform.GetSiblingIndex();
        var maps = DataContainer.instance?.playerData?.MapsData?.maps ?? [];
        if (i == 0 && maps.Length > 0 && maps[0] is not null) maps[0].Unlock = true;
        if (i < 0 || i >= maps.Length || maps[i] is not { } map) return;
        _mapKey = map.MapKey ?? "";
        _mapType = map.MapType;
        _unlock = map.Unlock;
        if (_lockImage) _lockImage!.GameObject.SetActive(!_unlock);
        if (_mapAvatar)
        {
            var c = _mapAvatar!.Color;
            _mapAvatar.Color = new Color(c.R, c.G, c.B, _unlock ? 1f : 0.5f);
        }
        if (_dlcObj) _dlcObj!.SetActive(_unlock && Scenes.CountInBuild < 3);
    }

    /// <summary>Opens the levels of this map, or says why it cannot be played yet.</summary>
    public void OnClick()
    {
        var menu = MenuManager.Instance;
        if (menu is null) return;
        if (!_unlock)
        {
            menu.ShowPopupInfo(LockedText);
            return;
        }
        if (MissionScenes.SourceOf(_mapType, Scenes.CountInBuild).Bundle is { } bundle && !DLCManager.Instance.IsDLCDownloaded(bundle))
        {
            menu.ShowPopupInfo(MenuManager.NotDownloadedText);
            return;
        }
        StaticData.CurrentMap = _mapType;
        menu.OpenScreen(menu.levelsScreen);
    }
}
