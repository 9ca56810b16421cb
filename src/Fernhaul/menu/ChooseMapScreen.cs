using System.Globalization;
using DLCSystem;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Missions;

namespace Fernhaul.Menu;

/// <summary>The map screen: one <see cref="MapButton"/> per map, refreshed every time it is shown.</summary>
public class ChooseMapScreen : MenuScreen
{
    public const string GameCompleteText = "EVERY JOB IN EVERY REGION IS DONE. REPLAY ANY MISSION YOU LIKE!";

    public MapButton?[] mapButtons = [];
    public Button?[] _mapButtons = [];
    public Button?[] _downloadButtons = [];

    /// <summary>Shown once every mission of every map is won (may be absent).</summary>
    public Label? _completeText;

    protected override void OnEnabled()
    {
        foreach (var button in mapButtons)
        {
            if (button) button.Init();
        }
        if (_completeText) _completeText.GameObject.SetActive(IsGameComplete());
    }

    /// <summary>True when the maps list holds maps and every one of them has all its missions won.</summary>
    public static bool IsGameComplete()
    {
        var maps = DataContainer.instance?.playerData?.MapsData?.maps ?? [];
        return maps.Length > 0 && maps.All(m => m is not null && m._missionAmount > 0 && m._mapProgress >= m._missionAmount);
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
            if (button && button._dlcObj && button._dlcObj.GetComponent<DLCDownloader>() is { } d && d && (d.IsDownloading || d.IsLoadingBundle))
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
            if (b) b.Interactable = on;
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

    /// <summary>On the lock: how the map opens (may be absent).</summary>
    public Label? _lockText;

    /// <summary>Missions won of the map's missions, on an open map (may be absent).</summary>
    public Label? _progressText;
    public string _mapKey = "";
    public MapType _mapType;
    public bool _unlock;

    protected override void OnFirstActivated()
    {
        if (_mapButton) _mapButton.OnClick.AddListener(OnClick);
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
        if (_lockImage) _lockImage.GameObject.SetActive(!_unlock);
        if (_mapAvatar)
        {
            var c = _mapAvatar.Color;
            _mapAvatar.Color = new Color(c.R, c.G, c.B, _unlock ? 1f : 0.5f);
        }
        if (_dlcObj) _dlcObj.SetActive(_unlock && Scenes.CountInBuild < 3);
        if (_lockText) _lockText.Text = HowToOpen(i > 0 ? maps[i - 1] : null, PreviousName());
        if (_progressText)
        {
            // The label is shown with the plate it sits on, when it has one of its own.
            var plate = _progressText.Transform.Parent is { } p && p != Transform ? p.GameObject : _progressText.GameObject;
            plate.SetActive(_unlock && map._missionAmount > 0);
            _progressText.Text = ProgressText(map);
        }
    }

    /// <summary>"3/14", or "DONE 14/14" once every mission of the map is won.</summary>
    public static string ProgressText(Map map)
    {
        var won = Math.Clamp(map._mapProgress, 0, map._missionAmount);
        var count = won.ToString(CultureInfo.InvariantCulture) + "/" + map._missionAmount.ToString(CultureInfo.InvariantCulture);
        return won >= map._missionAmount ? "DONE " + count : count;
    }

    /// <summary>
    /// What a locked map asks for: wins on the map before it (named by its button), counted up to the
    /// number that opens the next map.
    /// </summary>
    public static string HowToOpen(Map? previous, string? previousName)
    {
        var need = Map.WinsToOpenNextMap;
        var done = Math.Clamp(previous?._mapProgress ?? 0, 0, need);
        var where = string.IsNullOrWhiteSpace(previousName) ? "THE REGION BEFORE" : previousName;
        return $"WIN {need} MISSIONS IN {where} ({done}/{need})";
    }

    private string? PreviousName()
    {
        var i = Transform.GetSiblingIndex();
        if (i <= 0 || Transform.Parent is not { } parent || i - 1 >= parent.ChildCount) return null;
        return parent.GetChild(i - 1).GameObject.GetComponent<MapButton>() is { } before && before && before._mapLabel
            ? before._mapLabel.Text
            : null;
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
