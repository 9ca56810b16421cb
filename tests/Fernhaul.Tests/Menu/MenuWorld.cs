using Fernhaul.Ads;
using Fernhaul.Content;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Ads;
using Fernhaul.Menu;
using Fernhaul.Tests.Data;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Menu;

/// <summary>
/// A headless game with the authored menu at build index 0 and a stand-in mission scene at index 1
/// that records the choices it was started with. The data assets live as long as the world (one
/// process); the folders stand for the player's disk.
/// </summary>
internal sealed class MenuWorld : IDisposable
{
    private static readonly string Key = string.Concat(Enumerable.Repeat("Ab3-_9zQ", 11))[..86];

    public readonly GameWorld World = new();
    public readonly List<(MapType Map, int Mission, int Truck)> MissionStarts = new();

    public HeadlessHost Host => World.Host;
    public MapsData Maps => World.Maps;
    public TrucksData Trucks => World.Trucks;
    public UpgradeData Upgrades => World.Upgrades;
    public PlayerData Player => World.Player;

    /// <param name="missionScene">Builds the mission scene of Map1; by default a stand-in that only records how it was started.</param>
    public MenuWorld(float rewardedSeconds = 2f, Action<MenuWorld>? missionScene = null)
    {
        // A new process: nothing of the last run's in-memory state.
        StaticData.KostilBool = false;
        StaticData.CurrentMap = MapType.Map1;
        StaticData.CurrentMission = 0;
        StaticData.SelectedTruckId = 0;
        StaticData.Gold = 0;

        // Scene loads are prepared in the background: each frame waits for them, so a load takes
        // the same frames on a busy machine as on an idle one.
        Host.AwaitSceneLoads = true;
        var rt = Host.Runtime;
        rt.AddSystem(new EventSystem());
        TalAdsManager.UseSdkKeySource(() => Key);
        AdMediation.For(rt).RewardedSeconds = rewardedSeconds;
        MenuArt.Register(rt.GetOrAddSystem<AssetRegistry>());
        rt.Scenes.SetBuildList(
        [
            new DelegateSceneSource("Menu", _ => BuildMenuScene()),
            new DelegateSceneSource("Map1", _ =>
            {
                MissionStarts.Add((StaticData.CurrentMap, StaticData.CurrentMission, StaticData.SelectedTruckId));
                if (missionScene is null) Container();
                else missionScene(this);
            }),
        ]);
    }

    public MenuManager Menu => MenuManager.Instance.Present("the menu");
    public string SaveFile => Host.Services.PersistentDataPath + "/Fernhaul.dat";
    public string Gold => StaticData.Gold.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Loads the menu scene and lets it start.</summary>
    public MenuWorld Start()
    {
        Host.Runtime.MakeCurrent();
        Host.Runtime.Scenes.LoadNow(0);
        Host.Step(2);
        return this;
    }

    private void BuildMenuScene()
    {
        Container();
        MenuSceneBuilder.BuildRoots();
    }

    private void Container()
    {
        var go = new GameObject("DataContainer");
        var save = go.AddComponent<SaveDataContainer>();
        var c = go.AddComponent<DataContainer>();
        c.playerData = Player;
        c.trucksData = Trucks;
        c.upgradeData = Upgrades;
        c.SaveData = save;
    }

    /// <summary>Taps an element through the event system and lets the frame after it run.</summary>
    public void Tap(Component element)
    {
        Assert.True(element.GameObject.ActiveInHierarchy, $"{element.GameObject.Name} is not shown");
        Host.Tap(element);
        Host.Step();
    }

    public Fernhaul.Hud.InfoPopup Popup => Menu._infoPopup.Wired();
    public bool PopupShown => Popup.GameObject.ActiveSelf;
    public string PopupText => Popup._textInfo.Wired().Text;

    public void ClosePopup()
    {
        Assert.True(PopupShown);
        Tap(Popup._closeButtons[0]);
        Assert.False(PopupShown);
    }

    public ChooseMapScreen MapScreen => (ChooseMapScreen)Menu.chooseMapScreen.Wired();
    public LevelsScreen Levels => (LevelsScreen)Menu.levelsScreen.Wired();
    public SelectTruckMenu TruckScreen => (SelectTruckMenu)Menu.SelectTruckScreen.Wired();
    public UpgradeScreen UpgradeScreen => (UpgradeScreen)Menu.UpgradeScreen.Wired();
    public ShopBlock Card(int id) => TruckScreen.GetComponentsInChildren<ShopBlock>(true)[id];
    public LevelButton[] LevelButtons => [.. Levels._levelButtonContainer.Wired().Children.Select(t => t.GameObject.Require<LevelButton>())];

    /// <summary>The screens shown now, by name.</summary>
    public string[] Shown =>
        [.. new[] { Menu.chooseMapScreen.Wired(), Menu.levelsScreen.Wired(), Menu.SelectTruckScreen.Wired(), Menu.UpgradeScreen.Wired() }
            .Where(s => s.GameObject.ActiveSelf).Select(s => s.GameObject.Name)];

    /// <summary>Copies this world's save file and preferences into <paramref name="next"/>, as a restart would find them.</summary>
    public void CopyDiskTo(MenuWorld next)
    {
        Host.Services.Prefs.Save();
        CopyDir(Host.Services.PersistentDataPath, next.Host.Services.PersistentDataPath);
        CopyDir(Host.Services.ConfigPath, next.Host.Services.ConfigPath);
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        if (!Directory.Exists(from)) return;
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)), true);
    }

    public void Dispose() => World.Dispose();
}
