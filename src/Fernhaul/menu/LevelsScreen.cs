using System.Globalization;
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Menu;

/// <summary>
/// The levels screen: one <see cref="LevelButton"/> per mission of the current map, built afresh
/// every time the screen is shown, and the region's message in the info popup.
/// </summary>
public class LevelsScreen : MenuScreen
{
    public const string ToughRegionText = "This region is tough one! But you get greater wages and cooler tech.";
    public const string EasyRegionText = "Job here is easy and plenty, so work all you please!";

    public GameObject? _levelButtonTemplate;
    public Transform? _levelButtonContainer;
    public List<LevelButton> _levelButtons = new();

    /// <summary>The list's scroll view and its bar, shown only while the missions do not fit (both may be absent).</summary>
    public ScrollRect? _scroll;
    public Scrollbar? _scrollbar;

    /// <summary>The kind of job of each map's missions, in mission order, shown on the level buttons (authored; a map may have none).</summary>
    public List<MapMissionNames> _missionNames = new();

    protected override void OnEnabled()
    {
        var map = CurrentMapRecord();
        var n = map?.MissionAmount ?? 0;
        if (_levelButtonTemplate && _levelButtonContainer)
        {
            for (var i = 0; i < n; i++)
            {
                var go = Instantiate(_levelButtonTemplate, _levelButtonContainer);
                go.Transform.LocalScale = Vector3.One;
                go.SetActive(true);
                if (go.GetComponent<LevelButton>() is { } button) _levelButtons.Add(button);
            }
        }
        MenuManager.Instance?.ShowPopupInfo(RegionText(StaticData.CurrentMap));
        // Each map's list opens at its first mission.
        if (_scroll) _scroll.NormalizedPosition = Vector2.Zero;
    }

    protected override void OnLateFrame()
    {
        if (!_scrollbar || !_scroll || _scroll.Content is not { } content || _scroll.Viewport is not { } view) return;
        _scrollbar.GameObject.SetActive(content.ScreenRect.Height > view.ScreenRect.Height + 1);
    }

    protected override void OnDisabled()
    {
        foreach (var button in _levelButtons)
        {
            if (!button) continue;
            // Taken out of the container at once, so that buttons made before the end of this frame
            // are numbered from 0 again.
            button.Transform.SetParent(null, false);
            Destroy(button.GameObject);
        }
        _levelButtons.Clear();
    }

    public override void OnBackButton() => MenuManager.Instance?.OpenScreen(MenuManager.Instance.chooseMapScreen);

    /// <summary>The message shown when the levels of <paramref name="map"/> open.</summary>
    public static string RegionText(MapType map) => MenuManager.MapGroup(map) switch
    {
        0 or 2 => ToughRegionText,
        1 => EasyRegionText,
        _ => "",
    };

    /// <summary>The authored name of mission <paramref name="index"/> of <paramref name="map"/>, or null.</summary>
    public string? MissionName(MapType map, int index) =>
        _missionNames.FirstOrDefault(m => m is not null && m.map == map)?.names is { } names && index >= 0 && index < names.Count
            ? names[index]
            : null;

    /// <summary>The first map record of the current map, or null.</summary>
    internal static Map? CurrentMapRecord() =>
        DataContainer.instance?.playerData?.MapsData?.maps.FirstOrDefault(m => m is not null && m.MapType == StaticData.CurrentMap);
}

/// <summary>The names of one map's missions, in mission order.</summary>
[Serializable]
public sealed class MapMissionNames
{
    public MapType map;
    public List<string> names = new();
}

/// <summary>
/// One mission of the levels screen; its position among its siblings is the mission index. With the
/// map's progress p, missions 0 to p are open, those below p are marked completed, the rest locked.
/// </summary>
public class LevelButton : Behaviour
{
    public Image? _lockImage;
    public Image? _buttonImage;
    public Button? _levelButton;
    public Label? _levelName;

    /// <summary>The mission's kind of job, under its number (may be absent; hidden when the map names none).</summary>
    public Label? _jobName;

    /// <summary>Shown on a mission already completed (may be absent).</summary>
    public Image? _doneImage;

    private int _id;

    public int Id => _id;

    protected override void OnFirstActivated()
    {
        if (_levelButton) _levelButton.OnClick.AddListener(OnLevelButtonClickHandler);
    }

    protected override void OnEnabled()
    {
        _id = Transform.GetSiblingIndex();
        var p = LevelsScreen.CurrentMapRecord()?.Progress ?? 0;
        var open = _id == 0 || p >= _id;
        if (_levelButton) _levelButton.Interactable = open;
        if (_levelName) _levelName.Text = "MISSION " + (_id + 1).ToString(CultureInfo.InvariantCulture);
        if (_jobName)
        {
            var name = MenuManager.Instance?.levelsScreen is LevelsScreen screen && screen ? screen.MissionName(StaticData.CurrentMap, _id) : null;
            _jobName.Text = name ?? "";
            _jobName.GameObject.SetActive(!string.IsNullOrEmpty(name));
        }
        if (_lockImage) _lockImage.GameObject.SetActive(!open);
        if (_doneImage) _doneImage.GameObject.SetActive(_id < p);
        if (_buttonImage)
        {
            if (open) _buttonImage.Color = Color.White;
            var pictures = MenuManager.Instance is { } menu
                ? MenuManager.MapGroup(StaticData.CurrentMap) switch { 0 => menu.rusLocs, 1 => menu.usaLocs, 2 => menu.winterLocs, _ => null }
                : null;
            if (pictures is not null && _id < pictures.Length) _buttonImage.OverrideSprite = pictures[_id];
        }
    }

    /// <summary>Chooses this mission and goes on to the truck screen or straight to the mission.</summary>
    public void OnLevelButtonClickHandler()
    {
        var menu = MenuManager.Instance;
        if (menu is null) return;
        StaticData.CurrentMission = _id;
        if (StaticData.IsTruckMission(StaticData.CurrentMap, StaticData.CurrentMission)) menu.OpenScreen(menu.SelectTruckScreen);
        else menu.ToGame();
        if (menu.TapSnd) menu.TapSnd.Play();
    }
}
