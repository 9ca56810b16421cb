using Fernhaul.Ads;
using Fernhaul.Content;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Menu;
using Fernhaul.Missions;
using Fernhaul.Tests.Data;
using Fernhaul.Tests.Support;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Menu;

/// <summary>The menu as the game ships it: baked to a scene file, read back, and played into Map 1.</summary>
public class BakedMenuTests
{
    private static readonly Lazy<string> Folder = new(() =>
        ContentBaker.Bake(Path.Combine(ScratchFolders.ForProcess("menu-tests"), "content")).Folder);

    [Fact]
    public void The_baked_menu_loads_without_problems_and_opens_the_first_mission_of_map_1_with_the_chosen_truck()
    {
        // The mission scene file is read and parsed in the background: each frame waits for it.
        using var host = new HeadlessHost { AwaitSceneLoads = true };
        var rt = host.Runtime;
        GameContent.Install(rt, Folder.Value);
        TalAdsManager.UseSdkKeySource(() => string.Concat(Enumerable.Repeat("Ab3-_9zQ", 11))[..86]);
        // The build's account settings: the game's privacy page.
        Fernhaul.Engine.Resources.Register(new LinkSettings { privacyPages = [new AccountRow { key = Application.Identifier[..10], value = "https://example.org/privacy" }] }, LinkSettings.ResourceName);
        rt.ClearLog();
        rt.Scenes.LoadNow(0);
        host.Step(2);
        var problems = rt.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.ToString()).ToList();
        Assert.Empty(problems);

        var menu = MenuManager.Instance.Present("the menu");
        Assert.NotNull(rt.GetSystem<EventSystem>());
        Assert.NotNull(TalAdsManager.Instance);
        Assert.Equal("5000", menu._goldText[0].Wired().Text);
        Assert.Equal(MenuManager.WelcomeText, menu._infoPopup.Wired()._textInfo.Wired().Text);
        var screen = (ChooseMapScreen)menu.chooseMapScreen.Wired();
        Assert.Equal(["PINE VALLEY", "BOG RIDGE", "STONE RIVER", "CANYON CREEK", "REDWOOD FLATS", "FROST PASS"],
            screen.mapButtons.Select(b => b.Present("a map button")._mapLabel.Wired().Text));

        void Tap(Component c) { Assert.True(c.GameObject.ActiveInHierarchy, c.GameObject.Name); host.Tap(c); host.Step(); }
        Tap(menu._infoPopup.Wired()._closeButtons[0]);
        Tap(screen.mapButtons[0].Wired());
        Tap(menu._infoPopup.Wired()._closeButtons[0]);
        var levels = (LevelsScreen)menu.levelsScreen.Wired();
        Assert.Equal(14, levels._levelButtons.Count);
        Tap(levels._levelButtons[0]._levelButton.Wired());
        var card = menu.SelectTruckScreen.Wired().GetComponentsInChildren<ShopBlock>()[0];
        Assert.True(card.Selected);
        host.Tap(card._goButton.Wired());
        Assert.True(host.StepUntil(() => rt.Scenes.Active.Name == "Map1", 600));
        host.Step();
        Assert.Equal((MapType.Map1, 0, 0), (StaticData.CurrentMap, StaticData.CurrentMission, StaticData.SelectedTruckId));
        Assert.NotNull(GameObject.FindFirst<GameManager>());
    }
}
