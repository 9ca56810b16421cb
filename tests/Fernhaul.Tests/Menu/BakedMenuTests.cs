/*
 * Runs the baked menu content on a headless host, from scene 0 into a mission. The first test taps
 * its way through the popups, map, level and truck; the second writes the same choices into
 * StaticData, calls ToGame and records the loading bar frame by frame. Both read one shared
 * content folder, and both install it and set the ad key source before loading scene 0. The
 * choices reach the mission through StaticData, which is static, so the second test sets all three
 * itself.
 */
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
    /// <summary>
    /// Baked once, when a test first reads Value, and reused by later reads. Tests should only read
    /// from this folder.
    /// </summary>
    private static readonly Lazy<string> Folder = new(() =>
        ContentBaker.Bake(Path.Combine(ScratchFolders.ForProcess("menu-tests"), "content")).Folder);

    [Fact]
    public void The_baked_menu_loads_without_problems_and_opens_the_first_mission_of_map_1_with_the_chosen_truck()
    {
        // The mission scene file is read and parsed in the background: each frame waits for it.
        using var host = new HeadlessHost { AwaitSceneLoads = true };
        var rt = host.Runtime;
        GameContent.Install(rt, Folder.Value);
        // Eleven repeats of eight characters give 88, cut to 86.
        TalAdsManager.UseSdkKeySource(() => string.Concat(Enumerable.Repeat("Ab3-_9zQ", 11))[..86]);
        // The build's account settings: the game's privacy page.
        Fernhaul.Engine.Resources.Register(new LinkSettings { privacyPages = [new AccountRow { key = Application.Identifier[..10], value = "https://example.org/privacy" }] }, LinkSettings.ResourceName);
        // Drops what the setup logged, so the check below covers only the menu's load and its
        // first two frames.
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

        // Fails with the object's name if the target is hidden, then steps one frame so that the
        // next screen can react before the following tap.
        void Tap(Component c) { Assert.True(c.GameObject.ActiveInHierarchy, c.GameObject.Name); host.Tap(c); host.Step(); }
        Tap(menu._infoPopup.Wired()._closeButtons[0]);
        Tap(screen.mapButtons[0].Wired());
        // Choosing a map brings up the same popup again, so it has to be closed a second time
        // before a level can be tapped.
        Tap(menu._infoPopup.Wired()._closeButtons[0]);
        var levels = (LevelsScreen)menu.levelsScreen.Wired();
        Assert.Equal(14, levels._levelButtons.Count);
        Tap(levels._levelButtons[0]._levelButton.Wired());
        var card = menu.SelectTruckScreen.Wired().GetComponentsInChildren<ShopBlock>()[0];
        Assert.True(card.Selected);
        // Uses the host's tap directly, since StepUntil does the stepping here, for at most 600
        // frames.
        host.Tap(card._goButton.Wired());
        Assert.True(host.StepUntil(() => rt.Scenes.Active.Name == "Map1", 600));
        host.Step();
        Assert.Equal((MapType.Map1, 0, 0), (StaticData.CurrentMap, StaticData.CurrentMission, StaticData.SelectedTruckId));
        Assert.NotNull(GameObject.FindFirst<GameManager>());
    }

    [Theory]
    [InlineData(MapType.Map1, 9)]   // from the build list
    [InlineData(MapType.Map2, 4)]   // from its downloaded bundle
    public void The_loading_bar_fills_while_the_mission_prepares_and_warms_up_and_its_backdrop_stays_until_the_first_frame_of_play(MapType map, int mission)
    {
        using var host = new HeadlessHost { AwaitSceneLoads = true };
        var rt = host.Runtime;
        GameContent.Install(rt, Folder.Value);
        TalAdsManager.UseSdkKeySource(() => string.Concat(Enumerable.Repeat("Ab3-_9zQ", 11))[..86]);
        rt.Scenes.LoadNow(0);
        host.Step(2);
        // Map1 has no bundle and skips this. For Map2 the baked bundle is copied to the path the
        // DLC manager gives, as if it had been downloaded; overwriting replaces a copy left by an
        // earlier run.
        if (MissionScenes.SourceOf(map, rt.Scenes.SceneCountInBuild).Bundle is { } bundle)
        {
            var path = DLCSystem.DLCManager.Instance.GetDLCPath(bundle);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Copy(MapBundles.FileOf(Folder.Value, map), path, overwrite: true);
        }
        // A window warms the new scene up over a few frames after the switch, as this one does.
        var prewarm = ScenePrewarm.Of(rt);
        var warmFrames = 0;
        // Attached after the menu has loaded, so only the mission's load starts a warm-up. Draws
        // one to three report 0.25, 0.5 and 0.75, and the fourth finishes it, which is why the
        // count ends at 4.
        rt.Scenes.SceneLoaded += _ => prewarm.Begin();
        host.OnDraw = _ =>
        {
            if (!prewarm.Pending) return;
            if (++warmFrames < 4) prewarm.Report(warmFrames / 4f);
            else prewarm.Finish();
        };
        StaticData.CurrentMap = map;
        StaticData.CurrentMission = mission;
        StaticData.SelectedTruckId = 0;
        var bar = Loading.Instance.Progress.Wired();
        MenuManager.Instance.Present("the menu").ToGame();

        // A bundle is read from its file in the background: frames go on meanwhile.
        var seen = new List<(float Bar, bool Busy, string Scene)>();
        // Runs at least once and stops after the first frame that is no longer busy. The limit is
        // 60 seconds of real time, and the short sleep gives the background read time to advance.
        for (var deadline = Environment.TickCount64 + 60_000; seen.Count == 0 || seen[^1].Busy; Thread.Sleep(1))
        {
            Assert.True(Environment.TickCount64 < deadline, string.Join(" ", seen.TakeLast(20)));
            host.Step();
            // A bar that has been destroyed is recorded as -1, which would break the rising order
            // below if it happened while still busy.
            seen.Add((bar ? bar.Value : -1, Loading.Busy, rt.Scenes.Active.Name));
        }
        var shown = seen.Where(s => s.Busy).Select(s => s.Bar).ToList();
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second >= p.First), string.Join(" ", shown));
        // Five different values rule out a bar that jumps straight from empty to full.
        Assert.True(shown.Distinct().Count() >= 5, string.Join(" ", shown));
        Assert.True(shown[^1] > 0.9f, string.Join(" ", shown));
        // The backdrop came along into the mission scene and stayed over its warm-up.
        Assert.True(seen.Count(s => s.Busy && s.Scene == map.ToString()) >= 4, string.Join(" ", seen));
        Assert.Equal(4, warmFrames);
        // The backdrop must be gone by the first frame that is not busy.
        Assert.Null(GameObject.Find("LoadingCanvas"));
        Assert.NotNull(MissionManager.Instance?.CurrentMission);
        Assert.Equal(mission, StaticData.CurrentMission);
    }
}
