using System.Globalization;
using Fernhaul.Data;
using DLCSystem;
using Fernhaul.Engine;
using Fernhaul.Engine.Controls;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Missions;

namespace Fernhaul.Menu;

/// <summary>
/// Controller of the menu scene: greets the player, keeps the gold labels current, switches
/// between the four screens (exactly one is shown), follows the current map with the background,
/// shows messages in the info popup and hands over to the mission scene of the chosen map.
/// Escape and the gamepad's east button close the info popup or go back one screen.
/// </summary>
public class MenuManager : Behaviour
{
    /// <summary>Preference key stored once the first welcome was shown.</summary>
    public const string FirstStartKey = "firstStart";

    public const string WelcomeText = "Welcome to the sawmill! I bet you\u2019re itching to get work, so go ahead, we need some like you right now.";
    public const string WelcomeBackText = "So, you\u2019re in the the mood for some work? Good, because we\u2019ve go plenty!";
    public const string NotDownloadedText = "This map is not downloaded yet.";
    public const string LoadFailedText = "The map could not be loaded.";

    public Label?[] _goldText = [];
    public MenuScreen? chooseMapScreen;
    public MenuScreen? levelsScreen;
    public MenuScreen? SelectTruckScreen;
    public MenuScreen? UpgradeScreen;
    public GameObject? _loading;
    public Image? back;
    public Sprite?[] backs = [];
    public Sprite?[] rusLocs = [];
    public Sprite?[] usaLocs = [];
    public Sprite?[] winterLocs = [];
    public AudioSource? _tapSnd;
    public InfoPopup? _infoPopup;

    private MenuScreen? _current;
    private bool _leaving;
    private bool _popupShown;
    private bool _popupByKeyboard;

    /// <summary>The menu's controller: the one stored on creation while it lives, else the first active one.</summary>
    public static MenuManager? Instance => Instances.Get<MenuManager>();

    public GameObject? Loading => _loading;

    public AudioSource? TapSnd { get => _tapSnd; set => _tapSnd = value; }

    /// <summary>The screen shown now.</summary>
    public MenuScreen? CurrentScreen => _current && _current.GameObject.ActiveSelf ? _current : Screens.FirstOrDefault(s => s.GameObject.ActiveSelf);

    /// <summary>True once a mission scene load was started; the menu then ignores further starts.</summary>
    public bool IsLeaving => _leaving;

    private IEnumerable<MenuScreen> Screens =>
        new[] { chooseMapScreen, levelsScreen, SelectTruckScreen, UpgradeScreen }.Where(s => s).Select(s => s!);

    protected override void OnCreated()
    {
        Instances.Set(this);
        // The menu is worked with the pointer, the keyboard and the gamepad.
        GameObject.Runtime.GetOrAddSystem<EventSystem>();
        // Gold earned or spent anywhere (a reward, the shop) shows in the menu's labels at once.
        StaticData.Of(GameObject.Runtime).GoldChanged += UpdateGoldText;
    }

    protected override void OnDestroyed() => StaticData.Of(GameObject.Runtime).GoldChanged -= UpdateGoldText;

    protected override void OnFirstActivated()
    {
        UpdateGoldText();
        if (!Prefs.HasKey(FirstStartKey))
        {
            ShowPopupInfo(WelcomeText);
            Prefs.SetInt(FirstStartKey, 1);
            Prefs.Save();
            StaticData.KostilBool = true;
        }
        else if (!StaticData.KostilBool)
        {
            StaticData.KostilBool = true;
            ShowPopupInfo(WelcomeBackText);
        }
        // A damaged save is told to the player in place of the greeting.
        if (SaveDataContainer.TakeNotice() is { } notice) ShowPopupInfo(notice);
        _current = CurrentScreen;
        FocusFirst(_current, force: false);
    }

    protected override void OnFrame()
    {
        // When the popup closes, focus goes back to the screen.
        var shown = _infoPopup && _infoPopup.GameObject.ActiveSelf;
        if (_popupShown && !shown) FocusFirst(CurrentScreen, _popupByKeyboard);
        _popupShown = shown;

        if (EventSystem.Current is { IsKeyboardTaken: true }) return;
        if (!ActionInput.For(GameObject.Runtime).Pressed(GameActions.Back) || SettingsScreen.AnyOpen()) return;
        if (_leaving) return;
        if (_infoPopup && _infoPopup.GameObject.ActiveSelf) _infoPopup.Open(false);
        else CurrentScreen?.OnBackButton();
    }

    /// <summary>Writes the player's gold into every gold label.</summary>
    public void UpdateGoldText()
    {
        foreach (var label in _goldText)
        {
            Log.Debug("UpdateGoldText");
            if (label) label.Text = FormatNumber(StaticData.Gold);
        }
    }

    /// <summary>Hides every screen, shows <paramref name="screen"/> and sets the background for the current map.</summary>
    public void OpenScreen(MenuScreen? screen)
    {
        var keyboard = EventSystem.Current?.Selected is not null;
        foreach (var s in Screens) s.Open(false);
        if (screen) screen.Open(true);
        _current = screen;
        SetBack();
        if (_infoPopup && _infoPopup.GameObject.ActiveSelf) _popupByKeyboard |= keyboard;
        else FocusFirst(screen, keyboard);
    }

    /// <summary>The background sprite of the current map's group.</summary>
    public void SetBack()
    {
        var group = MapGroup(StaticData.CurrentMap);
        if (group < 0 || !back || group >= backs.Length) return;
        back.OverrideSprite = backs[group];
    }

    /// <summary>Shows the info popup with <paramref name="message"/>.</summary>
    public void ShowPopupInfo(string message)
    {
        if (!_infoPopup) return;
        var keyboard = EventSystem.Current?.Selected is not null;
        _popupByKeyboard = keyboard;
        _infoPopup.Open(true);
        _popupShown = true;
        _infoPopup.ShowInfo(message);
        var close = _infoPopup._closeButtons.FirstOrDefault(b => b);
        if (close is not null && EventSystem.Current is { } es)
        {
            es.FirstSelected = close.GameObject;
            if (keyboard) close.Select();
        }
    }

    /// <summary>
    /// Leaves the menu for the mission scene of the current map: shows the loading overlay and
    /// loads the scene from the build list or, for maps delivered as content bundles, through the
    /// bundle manager. A map that cannot be loaded hides the overlay again and says so.
    /// </summary>
    public void ToGame()
    {
        if (_leaving) return;
        if (_loading) _loading.SetActive(true);
        var map = StaticData.CurrentMap;
        if (map < MapType.Map1 || map > MapType.Map6) return;
        _leaving = true;
        var (index, bundle) = MissionScenes.SourceOf(map, Scenes.CountInBuild);
        if (bundle is null)
        {
            if (index >= Scenes.CountInBuild)
            {
                Log.Error($"The mission scene of {map} is not in the build.");
                FailLoad(LoadFailedText);
                return;
            }
            Menu.Loading.Instance.LoadLevel(index, () => FailLoad(LoadFailedText));
            return;
        }
        if (!DLCManager.Instance.IsDLCDownloaded(bundle))
        {
            FailLoad(NotDownloadedText);
            return;
        }
        // The bar follows the bundle scene's preparation, and the backdrop stays up until the map is warmed up.
        var loader = Menu.Loading.Instance;
        loader.Follow();
        if (!DLCManager.Instance.LoadSceneFromDLC(bundle, loader.ShowPreparation, ok => { if (!ok) FailLoad(LoadFailedText); })) FailLoad(LoadFailedText);
    }

    private void FailLoad(string message)
    {
        _leaving = false;
        Instances.Get<Menu.Loading>()?.Stop();
        if (_loading) _loading.SetActive(false);
        ShowPopupInfo(message);
    }

    private static void FocusFirst(MenuScreen? screen, bool force)
    {
        var es = EventSystem.Current;
        if (es is null || !screen) return;
        var first = screen.FirstSelectable();
        es.FirstSelected = first?.GameObject;
        if (force && first is not null) first.Select();
    }

    /// <summary>The map group of <paramref name="map"/> (0 Map1–Map3, 1 Map4–Map5, 2 Map6), or -1.</summary>
    public static int MapGroup(MapType map) => map switch
    {
        MapType.Map1 or MapType.Map2 or MapType.Map3 => 0,
        MapType.Map4 or MapType.Map5 => 1,
        MapType.Map6 => 2,
        _ => -1,
    };

    /// <summary>A number in the general format of a single-precision value (1500, 12.5), invariant culture.</summary>
    public static string FormatNumber(float value) => value.ToString(CultureInfo.InvariantCulture);
}
