using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Tutorial;
using Fernhaul.Scenarios;

namespace Fernhaul.Content.Tests;

/// <summary>The hint windows authored into Pine Valley, and the menu's links row.</summary>
public class TutorialContentTests
{
    private static HeadlessHost StartMission(int mission) => BakedContent.Host().OpenMission(mission, hintsSeen: false);

    private static IEnumerable<GameObject> AllObjects() =>
        Scenes.Active.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<Transform>(includeInactive: true)).Select(t => t.GameObject);

    [Fact]
    public void Map1_has_one_controller_whose_windows_hold_every_hint_the_scene_and_the_game_ask_for()
    {
        using var host = StartMission(0);
        var controllers = AllObjects().SelectMany(g => g.GetComponents<TutorialController>()).ToList();
        var controller = Assert.Single(controllers);

        var asked = new List<(int W, int P, string By)> { (0, 1, "mud"), (1, 2, "first grab") };
        foreach (var go in AllObjects())
        {
            foreach (var zone in go.GetComponents<OnTutorialTriggerEnter>())
            {
                asked.Add((zone.indexOfWindow, zone.indexOfPart, go.Name));
                var box = go.GetComponent<BoxCollider>();
                Assert.True(box is not null && box.IsTrigger, $"{go.Name} has no trigger box");
            }
            foreach (var button in go.GetComponents<ShowTutorOnMission>()) asked.Add((button.indexOfWindow, button.indexOfPart, go.Name));
            foreach (var button in go.GetComponents<ShowTutorWindow>()) asked.Add((button.indexOfWindow, button.indexOfPart, go.Name));
        }
        Assert.Contains(asked, a => (a.W, a.P) == (1, 1));
        Assert.Contains(asked, a => (a.W, a.P) == (2, 1));
        foreach (var (w, p, by) in asked)
        {
            Assert.True(w < controller.listOfWindows.Count && p < controller.listOfWindows[w].listOfParts.Count, $"({w},{p}) asked by {by} is missing");
        }
        // Every hint has its highlight, which offers the OK button that closes it.
        foreach (var part in controller.listOfWindows.SelectMany(w => w.listOfParts))
        {
            Assert.NotNull(part.screenGO);
            Assert.False(part.screenGO!.ActiveSelf);
            Assert.True(part.screenGO.GetComponent<SetOKButtonActive>()!.needOKActive);
            Assert.Equal(TypeOfButton.HideAll, part.screenGO.GetComponent<SettingsOfOKButton>()!.type);
        }
        Assert.NotNull(controller.OK!.GetComponent<Button>());
        Assert.NotNull(controller.textArea);
        Assert.False(controller.infoGO!.ActiveSelf);
    }

    [Fact]
    public void The_first_job_shows_its_driving_hint_once_the_briefing_is_closed_and_OK_resumes()
    {
        using var host = StartMission(0);
        host.Step(30);
        Assert.False(TutorialController.instance!.infoGO!.ActiveSelf, "a hint opened over the briefing");
        GameObject.Find(MissionUi.InfoPopupName)!.Transform.Find("Panel/OkButton")!.GetComponent<Button>()!.OnClick.Invoke();
        var controller = TutorialController.instance!;
        Assert.True(host.StepUntil(() => controller.infoGO!.ActiveSelf, 120));
        Assert.Equal(Map1Tutorial.Texts[0][0], controller.textArea!.Text);
        host.Step();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(controller.OK!.ActiveInHierarchy);
        controller.OK.GetComponent<Button>()!.OnClick.Invoke();
        host.Step();
        Assert.False(controller.infoGO!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(1, 1)] // the log loader's job: the crane sticks
    [InlineData(2, 2)] // the harvester's job: the saw
    public void The_mode_switch_shows_its_jobs_hint_on_the_first_press_after_the_start_hint_and_never_again(int mission, int window)
    {
        using var host = StartMission(mission);
        var controller = TutorialController.instance!;
        void CloseHint()
        {
            Assert.True(controller.OK!.ActiveInHierarchy);
            host.Tap(controller.OK.GetComponent<Button>()!);
            host.Step();
            Assert.False(controller.infoGO!.ActiveSelf);
        }
        GameObject.Find(MissionUi.InfoPopupName)!.Transform.Find("Panel/OkButton")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.True(host.StepUntil(() => controller.infoGO!.ActiveSelf, 120), "the start hint did not open");
        // The harvester's start hint is the slide show, which writes its first slide over the text.
        Assert.Equal(window == 2 ? Map1Tutorial.HarvestSlides[0] : Map1Tutorial.Texts[window][0], controller.textArea!.Text);
        CloseHint();

        var modeSwitch = AllObjects().Single(g => g.Name == Map1Tutorial.ModeSwitchName && g.ActiveInHierarchy).GetComponent<Button>()!;
        host.Tap(modeSwitch);
        host.Step();
        Assert.True(controller.infoGO!.ActiveSelf);
        Assert.Equal(Map1Tutorial.Texts[window][1], controller.textArea.Text);
        Assert.Equal(0f, Time.TimeScale);
        CloseHint();
        Assert.Equal(1f, Time.TimeScale);

        for (var i = 0; i < 2; i++)
        {
            host.Tap(modeSwitch);
            host.Step();
            Assert.False(controller.infoGO.ActiveSelf);
        }
    }

    // Each hint in the job where it comes, in the mode it comes in: its frames lie round its controls.
    [Theory]
    [InlineData(0, 0, 0, false, "GasPedal,BrakePedal,MapButton")]
    [InlineData(0, 0, 1, false, "LowButton,DiffButton")]
    [InlineData(4, 0, 3, false, "TimerLabel")]
    [InlineData(1, 1, 0, false, "ModeSwitcher")]
    [InlineData(1, 1, 1, true, "LeftJoystick,RightJoystick")]
    [InlineData(2, 2, 1, true, "")] // the saw button shows only once a tree is held: no empty frame before
    [InlineData(8, 3, 0, false, "AttachButton,GearBoxButton")]
    [InlineData(6, 5, 0, false, "Counter")]
    public void A_hints_highlight_frames_its_controls_and_nothing_empty(int mission, int window, int part, bool craneWork, string framed)
    {
        using var host = StartMission(mission);
        GameObject.Find(MissionUi.InfoPopupName)!.Transform.Find("Panel/OkButton")!.GetComponent<Button>()!.OnClick.Invoke();
        host.Step();
        if (craneWork)
        {
            Fernhaul.Hud.GUIManager.Instance!.SwitchControlMode();
            host.Step();
        }
        var controller = TutorialController.instance!;
        controller.HideAll();
        controller.listOfWindows[window].listOfParts[part].showed = false;
        controller.ShowTutorialWindow(window, part);
        host.Step();

        var frames = controller.listOfWindows[window].listOfParts[part].screenGO!.GetComponentsInChildren<HintFrame>();
        var shown = frames.Where(f => f.GetComponent<Image>()!.Enabled).ToList();
        Assert.Equal(framed.Split(',', StringSplitOptions.RemoveEmptyEntries).Order(), shown.Select(f => f.target!.GameObject.Name).Order());
        foreach (var frame in shown)
        {
            var around = frame.GetComponent<UiRect>()!.ScreenRect;
            var control = frame.target!.ScreenRect;
            Assert.True(control.Width > 0 && around.Intersect(control) == control && around.Width < control.Width + 40,
                $"the frame {around} is not round {frame.target.GameObject.Name} at {control}");
        }

        // A popup over the display (the map opened while the hint is up) covers the controls: no frames over it.
        Fernhaul.Hud.GUIManager.Instance!.mapPopup!.Open(true);
        host.Step();
        Assert.DoesNotContain(frames, f => f.GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void The_map_screen_has_its_links_row_and_the_banner_stays_off_with_no_list_address()
    {
        using var host = BakedContent.Host();
        host.Runtime.Scenes.LoadNow(0);
        host.Step();
        var row = GameObject.Find(MenuSceneBuilder.LinksRowName)!;
        var urls = row.GetComponent<Fernhaul.Ads.URLButton>()!;
        string Call(string button) => row.Transform.Find(button)!.GetComponent<Button>()!.OnClick.PersistentCalls.Single().Method;
        Assert.Equal(nameof(urls.FreeGamesBtn), Call("MoreGamesButton"));
        Assert.Equal(nameof(urls.RateUs), Call("RateUsButton"));
        var social = row.GetComponent<Tal.Utilites.TalSocialButtons>()!;
        Assert.All(new[] { social.privacyButton, social.facebookButton, social.vkButton }, b => Assert.True(b is not null && b.Transform.Parent == row.Transform));

        // The row sits under the map tiles, clear of them.
        var tiles = UiLayout.Resolve(GameObject.Find("Maps")!).Local;
        var links = UiLayout.Resolve(row).Local;
        Assert.True(links.Y >= tiles.Y + tiles.Height, $"links at {links}, tiles end at {tiles.Y + tiles.Height}");

        var banner = GameObject.FindFirst<Fernhaul.Ads.CrossPromoBanner>()!;
        Assert.Equal("", banner.bannerServerURL);
        Assert.False(banner.CanvasBanner!.Enabled);
        Assert.Equal(nameof(banner.BtnBanner), banner.uiBannerImg!.GetComponent<Button>()!.OnClick.PersistentCalls.Single().Method);
        host.StepSeconds(1);
        Assert.False(banner.CanvasBanner!.Enabled);
    }
}
