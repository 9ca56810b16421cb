/*
 * Runs the baked missions and the menu scene in a headless host and checks the hint windows, their
 * highlights and the links row as a player would meet them. A mission starts with its hints unseen
 * and its briefing open; the tests close the briefing, step until a hint opens, and close that
 * with its OK button. The running controller holds the state they share: which parts were already
 * shown, the text, the OK button and the hint object. Time stands at scale 0 while a hint is up
 * and returns to 1 after OK, so those checks depend on the order of the steps.
 */
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Tutorial;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests;

/// <summary>The hint windows authored into Pine Valley, and the menu's links row.</summary>
public class TutorialContentTests
{
    private static HeadlessHost StartMission(int mission) => BakedContent.Host().OpenMission(mission, hintsSeen: false);

    /// <summary>
    /// Inactive objects are included because hints, popups and highlights start hidden. The query
    /// is lazy, so each enumeration walks the active scene again and sees its state at that moment.
    /// </summary>
    private static IEnumerable<GameObject> AllObjects() =>
        Scenes.Active.GetRootObjects().SelectMany(r => r.GetComponentsInChildren<Transform>(includeInactive: true)).Select(t => t.GameObject);

    [Fact]
    public void Map1_has_one_controller_whose_windows_hold_every_hint_the_scene_and_the_game_ask_for()
    {
        using var host = StartMission(0);
        var controllers = AllObjects().SelectMany(g => g.GetComponents<TutorialController>()).ToList();
        var controller = Assert.Single(controllers);

        // Pairs of window and part index. These two are entered by hand because no component
        // scanned below supplies them under these names; the loop adds those that triggers and
        // buttons in the scene carry.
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
        // Guards the scan itself: had it found no buttons, the range check below would pass on the
        // two seeded pairs alone. Part 1 of windows 1 and 2 is what the mode switch shows.
        Assert.Contains(asked, a => (a.W, a.P) == (1, 1));
        Assert.Contains(asked, a => (a.W, a.P) == (2, 1));
        foreach (var (w, p, by) in asked)
        {
            // The window index is tested first, so a window that does not exist fails with this
            // message instead of throwing on the lookup of its parts.
            Assert.True(w < controller.listOfWindows.Count && p < controller.listOfWindows[w].listOfParts.Count, $"({w},{p}) asked by {by} is missing");
        }
        // Every hint has its highlight, which offers the OK button that closes it.
        foreach (var part in controller.listOfWindows.SelectMany(w => w.listOfParts))
        {
            Assert.NotNull(part.screenGO);
            Assert.False(part.screenGO.ActiveSelf);
            Assert.True(part.screenGO.Require<SetOKButtonActive>().needOKActive);
            Assert.Equal(TypeOfButton.HideAll, part.screenGO.Require<SettingsOfOKButton>().type);
        }
        Assert.NotNull(controller.OK);
        Assert.NotNull(controller.OK.GetComponent<Button>());
        Assert.NotNull(controller.textArea);
        Assert.NotNull(controller.infoGO);
        Assert.False(controller.infoGO.ActiveSelf);
    }

    [Fact]
    public void The_first_job_shows_its_driving_hint_once_the_briefing_is_closed_and_OK_resumes()
    {
        using var host = StartMission(0);
        // The briefing is still open during these 30 steps, and the driving hint has to wait for
        // it.
        host.Step(30);
        var controller = Running.Tutorial;
        var hint = controller.infoGO.Wired();
        Assert.False(hint.ActiveSelf, "a hint opened over the briefing");
        InScene.Object(MissionUi.InfoPopupName).Transform.Child("Panel/OkButton").Require<Button>().OnClick.Invoke();
        Assert.True(host.StepUntil(() => hint.ActiveSelf, 120));
        Assert.Equal(Map1Tutorial.Texts[0][0], controller.textArea.Wired().Text);
        // The time scale is read one step after the hint appears, and again one step after OK, so
        // that the controller has had a step to apply each change.
        host.Step();
        Assert.Equal(0f, Time.TimeScale);
        var ok = controller.OK.Wired();
        Assert.True(ok.ActiveInHierarchy);
        ok.Require<Button>().OnClick.Invoke();
        host.Step();
        Assert.False(hint.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData(1, 1)] // the log loader's job: the crane sticks
    [InlineData(2, 2)] // the harvester's job: the saw
    public void The_mode_switch_shows_its_jobs_hint_on_the_first_press_after_the_start_hint_and_never_again(int mission, int window)
    {
        using var host = StartMission(mission);
        var controller = Running.Tutorial;
        var hint = controller.infoGO.Wired();
        var text = controller.textArea.Wired();
        var ok = controller.OK.Wired();
        // Closes the open hint by a tap and checks that it went. It needs a hint on screen, since
        // the OK button must be active in the hierarchy first.
        void CloseHint()
        {
            Assert.True(ok.ActiveInHierarchy);
            host.Tap(ok.Require<Button>());
            host.Step();
            Assert.False(hint.ActiveSelf);
        }
        InScene.Object(MissionUi.InfoPopupName).Transform.Child("Panel/OkButton").Require<Button>().OnClick.Invoke();
        Assert.True(host.StepUntil(() => hint.ActiveSelf, 120), "the start hint did not open");
        // The harvester's start hint is the slide show, which writes its first slide over the text.
        Assert.Equal(window == 2 ? Map1Tutorial.HarvestSlides[0] : Map1Tutorial.Texts[window][0], text.Text);
        CloseHint();

        // Single throws on none as well as on several, so exactly one switch of this name must be
        // visible in the mission.
        var modeSwitch = AllObjects().Single(g => g.Name == Map1Tutorial.ModeSwitchName && g.ActiveInHierarchy).Require<Button>();
        host.Tap(modeSwitch);
        host.Step();
        Assert.True(hint.ActiveSelf);
        Assert.Equal(Map1Tutorial.Texts[window][1], text.Text);
        Assert.Equal(0f, Time.TimeScale);
        CloseHint();
        Assert.Equal(1f, Time.TimeScale);

        // The first press used up the part, so two more presses must change nothing on screen.
        for (var i = 0; i < 2; i++)
        {
            host.Tap(modeSwitch);
            host.Step();
            Assert.False(hint.ActiveSelf);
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
        InScene.Object(MissionUi.InfoPopupName).Transform.Child("Panel/OkButton").Require<Button>().OnClick.Invoke();
        host.Step();
        // The joystick and saw hints belong to crane work, so the HUD has to leave driving mode
        // before their controls can be framed.
        if (craneWork)
        {
            Running.Hud.SwitchControlMode();
            host.Step();
        }
        var controller = Running.Tutorial;
        // Closes whatever hint the briefing or the mode change may have opened, so that the frames
        // seen below come from the requested part.
        controller.HideAll();
        // A part is shown once only; clearing the flag lets the call below open it even if it has
        // already been up in this mission.
        controller.listOfWindows[window].listOfParts[part].showed = false;
        controller.ShowTutorialWindow(window, part);
        host.Step();

        var frames = controller.listOfWindows[window].listOfParts[part].screenGO.Present("the hint's highlight").GetComponentsInChildren<HintFrame>();
        // All frames of the highlight are fetched, but only those with an enabled image count as
        // drawn.
        var shown = frames.Where(f => f.Require<Image>().Enabled).ToList();
        // Both sides are sorted, so the order of the names does not matter. RemoveEmptyEntries
        // turns the empty row into no names at all, where a plain split would give one blank name.
        Assert.Equal(framed.Split(',', StringSplitOptions.RemoveEmptyEntries).Order(), shown.Select(f => f.target.Wired().GameObject.Name).Order());
        foreach (var frame in shown)
        {
            var around = frame.Require<UiRect>().ScreenRect;
            var target = frame.target.Wired();
            var control = target.ScreenRect;
            // The intersection equals the control only when the frame contains it entirely. With a
            // control 100 wide, the frame must be at least 100 and under 140 wide.
            Assert.True(control.Width > 0 && around.Intersect(control) == control && around.Width < control.Width + 40,
                $"the frame {around} is not round {target.GameObject.Name} at {control}");
        }

        // A popup over the display (the map opened while the hint is up) covers the controls: no frames over it.
        Running.Hud.mapPopup.Wired().Open(true);
        host.Step();
        Assert.DoesNotContain(frames, f => f.Require<Image>().Enabled);
    }

    [Fact]
    public void The_map_screen_has_its_links_row_and_the_banner_stays_off_with_no_list_address()
    {
        using var host = BakedContent.Host();
        host.Runtime.Scenes.LoadNow(0);
        host.Step();
        var row = InScene.Object(MenuSceneBuilder.LinksRowName);
        var urls = row.Require<Fernhaul.Ads.URLButton>();
        // Reads the name of the method wired to a button without calling it. Single makes a button
        // with no call, or with two, fail.
        string Call(string button) => row.Transform.Child(button).Require<Button>().OnClick.PersistentCalls.Single().Method;
        Assert.Equal(nameof(urls.FreeGamesBtn), Call("MoreGamesButton"));
        Assert.Equal(nameof(urls.RateUs), Call("RateUsButton"));
        var social = row.Require<Tal.Utilites.TalSocialButtons>();
        Assert.All(new[] { social.privacyButton, social.facebookButton, social.vkButton }, b => Assert.True(b is not null && b.Transform.Parent == row.Transform));

        // The row sits under the map tiles, clear of them.
        var tiles = UiLayout.Resolve(InScene.Object("Maps")).Local;
        var links = UiLayout.Resolve(row).Local;
        // Y grows downwards here: tiles at 100 with a height of 300 need the links at 400 or more.
        Assert.True(links.Y >= tiles.Y + tiles.Height, $"links at {links}, tiles end at {tiles.Y + tiles.Height}");

        var banner = InScene.First<Fernhaul.Ads.CrossPromoBanner>();
        Assert.Equal("", banner.bannerServerURL);
        var canvas = banner.CanvasBanner.Wired();
        Assert.False(canvas.Enabled);
        Assert.Equal(nameof(banner.BtnBanner), banner.uiBannerImg.Wired().Require<Button>().OnClick.PersistentCalls.Single().Method);
        // Looks again after a second, in case something turns the canvas on later than the first
        // step.
        host.StepSeconds(1);
        Assert.False(canvas.Enabled);
    }
}
