/*
 * Exercises the tutorial hints: opening and closing them, the OK button, waiting behind popups,
 * trigger zones, and two smaller screens, a slide show and a debug panel. Most tests call Build
 * for a scene with a TutorialController and two windows of hints, then drive it through a
 * HeadlessHost of their own. An open hint sets the time scale to 0, and closing it sets the scale
 * back to 1 unless a popup is still open, so many asserts read Time.Scale.
 * StaticData.CurrentMission is static and outlives a host, so tests that depend on it set it
 * themselves.
 */
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Support;
using Fernhaul.Tests.Data;
using Fernhaul.Tutorial;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Tutorial;

public class TutorialTests
{
    private sealed class Scene
    {
        public required HeadlessHost Host;
        public required TutorialController Tutorial;
        public required Button Ok;
        public required GameObject[] Screens;
    }

    /// <summary>
    /// Returns a scene that has run one frame with no hint open. It never sets the controller's
    /// textArea, yet tests read the hint text from there, so the Label placed under infoGO is
    /// needed.
    /// </summary>
    private static Scene Build(HeadlessHost host)
    {
        TutorialController tutorial = null!;
        Button ok = null!;
        var screens = new GameObject[4];
        host.Runtime.AddSystem(new EventSystem());
        host.LoadScene(_ =>
        {
            var canvas = UiFactory.Canvas("HUD");
            var info = UiFactory.Element(canvas, "Info", new Vector2(400, 200));
            UiFactory.Element(info, "Text").GameObject.AddComponent<Label>();
            ok = UiFactory.Element(info, "OK", new Vector2(120, 60)).GameObject.AddComponent<Button>();
            ok.GameObject.AddComponent<Image>(); // what the pointer hits
            // The panel starts hidden, so finding it active later means that a hint opened it.
            info.GameObject.SetActive(false);
            tutorial = new GameObject("Tutorial").AddComponent<TutorialController>();
            tutorial.infoGO = info.GameObject;
            tutorial.OK = ok.GameObject;
            // The two windows differ on purpose: window 0 has four parts with a screen object and
            // the texts "hint 0" to "hint 3", while window 1 has three parts with only a text,
            // "grab 0" to "grab 2". A hint without a screen is thus covered as well.
            var w0 = new TutorWindow();
            var w1 = new TutorWindow();
            for (var i = 0; i < 4; i++)
            {
                screens[i] = new GameObject("screen" + i);
                // Screens start inactive, so an active one shows which part is open, and
                // components added to it later take effect when its hint is shown.
                screens[i].SetActive(false);
                w0.listOfParts.Add(new PartOfWindow { screenGO = screens[i], screenText = "hint " + i });
            }
            for (var i = 0; i < 3; i++) w1.listOfParts.Add(new PartOfWindow { screenText = "grab " + i });
            tutorial.listOfWindows = [w0, w1];
        });
        host.Step();
        return new Scene { Host = host, Tutorial = tutorial, Ok = ok, Screens = screens };
    }

    [Fact]
    public void A_mission_hint_shows_once_in_its_mission_and_freezes_the_game_until_closed()
    {
        using var host = new HeadlessHost();
        var s = Build(host);
        // ShowInMission counts missions from 1 and CurrentMission from 0. With CurrentMission at 1
        // the running mission is number 2, so a hint for mission 1 must not open.
        StaticData.CurrentMission = 1;
        s.Tutorial.ShowInMission(1, 0, 1);
        Assert.False(s.Tutorial.flag);

        StaticData.CurrentMission = 0;
        // The last two arguments are the window and part indexes, both from 0: window 0, part 1
        // gives "hint 1" and Screens[1].
        s.Tutorial.ShowInMission(1, 0, 1);
        host.Step();
        Assert.True(s.Tutorial.flag);
        Assert.True(s.Screens[1].ActiveSelf);
        Assert.Equal("hint 1", s.Tutorial.textArea.Wired().Text);
        Assert.Equal(0, host.Runtime.Time.Scale);

        // Asked again: the open hint closes and nothing new opens.
        s.Tutorial.ShowInMission(1, 0, 1);
        Assert.False(s.Tutorial.flag);
        Assert.False(s.Tutorial.infoGO.Wired().ActiveSelf);
        Assert.Equal(1, host.Runtime.Time.Scale);

        // CurrentMission 2 matches mission number 3, and the hint comes from window 1, whose parts
        // have no screen.
        StaticData.CurrentMission = 2;
        s.Tutorial.ShowInMission(3, 1, 0);
        Assert.True(s.Tutorial.flag);
        // The value is static, so it is put back to 0 for whatever runs next.
        StaticData.CurrentMission = 0;
    }

    [Fact]
    public void The_OK_button_shows_the_next_hint_or_hides_all_and_works_while_frozen()
    {
        using var host = new HeadlessHost();
        var s = Build(host);
        s.Tutorial.ShowTutorialWindow(0, 0);
        // ShowNext opens the part it is given, not the one after the open part: with 0 and 2 the
        // tap goes from part 0 straight to part 2.
        s.Tutorial.AddListnerToOK(TypeOfButton.ShowNext, 0, 2);
        host.Step();
        host.Tap(s.Ok);
        Assert.False(s.Screens[0].ActiveSelf);
        Assert.True(s.Screens[2].ActiveSelf);
        Assert.Equal(0, host.Runtime.Time.Scale);

        // Part 2 is open while the indexes passed are 0 and 0, so HideAll has to close whatever is
        // showing.
        s.Tutorial.AddListnerToOK(TypeOfButton.HideAll, 0, 0);
        host.Tap(s.Ok);
        Assert.False(s.Tutorial.flag);
        Assert.False(s.Screens[2].ActiveSelf);
        Assert.Equal(1, host.Runtime.Time.Scale);
    }

    [Fact]
    public void Hint_objects_set_up_the_OK_button_when_shown()
    {
        using var host = new HeadlessHost();
        var s = Build(host);
        // Both components sit on the hint's own screen object, which is still inactive; showing
        // part 1 activates it and lets them configure the button.
        var settings = s.Screens[1].AddComponent<SettingsOfOKButton>();
        settings.type = TypeOfButton.ShowNext;
        settings.indexOfWindow = 0;
        settings.indexOfPart = 3;
        s.Screens[1].AddComponent<SetOKButtonActive>().needOKActive = true;
        // The button is switched off first, so finding it active after the hint opens proves that
        // SetOKButtonActive turned it on.
        s.Tutorial.SetButtonOKActive(false);
        s.Tutorial.ShowTutorialWindow(0, 1);
        Assert.True(s.Ok.GameObject.ActiveSelf);
        host.Step();
        host.Tap(s.Ok);
        Assert.True(s.Screens[3].ActiveSelf);
    }

    [Fact]
    public void Closing_a_hint_while_a_popup_is_open_keeps_the_game_paused()
    {
        using var host = new HeadlessHost();
        var s = Build(host);
        s.Tutorial.ShowTutorialWindow(0, 0);
        host.Step();
        // A PopupPanel counts as open as soon as it is created, without a call to Open.
        var popup = new GameObject("Pause").AddComponent<PopupPanel>();
        s.Tutorial.HideAll();
        Assert.Equal(0, host.Runtime.Time.Scale);
        EngineObject.DestroyNow(popup.GameObject);
        // The hint was already closed by the first call; this second one finds no popup left and
        // lets the time run again.
        s.Tutorial.HideAll();
        Assert.Equal(1, host.Runtime.Time.Scale);
    }

    [Fact]
    public void Hints_asked_for_while_a_popup_is_shown_open_in_turn_after_it_closes_and_once_only()
    {
        using var host = new HeadlessHost();
        var s = Build(host);
        StaticData.CurrentMission = 0;
        // The briefing is open from its creation, so the two requests below are queued instead of
        // shown, in the order they were made.
        var briefing = new GameObject("Briefing").AddComponent<PopupPanel>();
        s.Tutorial.ShowInMission(1, 0, 0);
        s.Tutorial.ShowTutorialWindow(1, 2);
        host.Step(3);
        Assert.False(s.Tutorial.infoGO.Wired().ActiveSelf);
        Assert.True(s.Tutorial.HasWaitingHint);

        briefing.Open(false);
        host.Step();
        Assert.Equal("hint 0", s.Tutorial.textArea.Wired().Text);
        Assert.True(s.Screens[0].ActiveSelf);
        Assert.Equal(0, host.Runtime.Time.Scale);
        // The second waits for the first to be closed, then opens in its place.
        host.Step();
        Assert.Equal("hint 0", s.Tutorial.textArea.Wired().Text);
        // Closing the first hint frees the panel, and the next frame opens the waiting one: window
        // 1, part 2, with the text "grab 2".
        s.Tutorial.HideAll();
        host.Step();
        Assert.Equal("grab 2", s.Tutorial.textArea.Wired().Text);
        s.Tutorial.HideAll();
        host.Step();
        Assert.Equal(1, host.Runtime.Time.Scale);

        // Both count as shown: asking again, with or without a popup, brings neither back.
        s.Tutorial.ShowInMission(1, 0, 0);
        // The first hint was asked for again with no popup open, the second is asked for while one
        // is. Neither may open or be left waiting.
        briefing.Open(true);
        s.Tutorial.ShowTutorialWindow(1, 2);
        briefing.Open(false);
        host.Step(2);
        Assert.False(s.Tutorial.infoGO.Wired().ActiveSelf);
        Assert.False(s.Tutorial.HasWaitingHint);
    }

    [Fact]
    public void A_tutorial_zone_fires_once_for_the_player_and_ignores_others()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var s = Build(host);
        var zone = new GameObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4, 4, 4);
        var trigger = zone.AddComponent<OnTutorialTriggerEnter>();
        trigger.indexOfWindow = 0;
        trigger.indexOfPart = 2;

        // The tag also serves as the object's name. Gravity is off, so a body stays at the height
        // of the zone instead of falling out of its path.
        GameObject Body(string tag, float x)
        {
            var go = new GameObject(tag) { Tag = tag };
            go.Transform.Position = new Vector3(x, 0, 0);
            go.AddComponent<BoxCollider>();
            var rb = go.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            return go;
        }

        // The zone is 4 wide around the origin, from -2 to 2, so a body at 0.5 starts inside it;
        // only its tag keeps the zone from firing.
        var stranger = Body("Untagged", 0.5f);
        host.Step(5);
        Assert.False(s.Tutorial.flag);
        Assert.True(box.Enabled);
        // Removed before the player is made, so the player is the only body left that can reach
        // the zone.
        EngineObject.DestroyNow(stranger);

        var player = Body("Player", -10);
        // From -10 at 10 units per second the player reaches the zone's edge at -2 after about 0.8
        // s, well within the 1.5 s stepped below.
        player.Require<Rigidbody>().Velocity = new Vector3(10, 0, 0);
        host.Runtime.Time.Scale = 1;
        host.StepSeconds(1.5f);
        Assert.True(s.Screens[2].ActiveSelf);
        // The zone switches its own collider off when it fires, which is what makes it fire only
        // once.
        Assert.False(box.Enabled);
    }

    [Fact]
    public void The_slide_show_steps_through_its_texts_and_hides_on_the_last()
    {
        using var host = new HeadlessHost();
        KostylHarvestTutorial show = null!;
        host.LoadScene(_ =>
        {
            // Text and slides are assigned inside the load callback, so the first slide is already
            // on show when LoadScene returns, without a step.
            show = new GameObject("Slides").AddComponent<KostylHarvestTutorial>();
            show.tutorialText = new GameObject("Text").AddComponent<Label>();
            show.slides = ["one", "two", "three"];
        });
        Assert.Equal("one", show.tutorialText.Wired().Text);
        show.OnScreenClick();
        Assert.Equal("two", show.tutorialText.Wired().Text);
        Assert.True(show.GameObject.ActiveSelf);
        // The last slide takes the button away: no press shows it twice.
        show.OnScreenClick();
        Assert.Equal("three", show.tutorialText.Wired().Text);
        Assert.False(show.GameObject.ActiveSelf);
    }

    /// <summary>
    /// "ab12cd345" has two runs of digits and only "12" is logged. Text without digits logs an
    /// empty line, and a null expectation means that no Info line may appear.
    /// </summary>
    [Theory]
    [InlineData(true, "ab12cd345", "12")]
    [InlineData(true, "no digits", "")]
    [InlineData(false, "7", null)]
    public void The_debug_panel_reads_the_first_run_of_digits_in_debug_builds_only(bool debug, string typed, string? logged)
    {
        using var host = new HeadlessHost();
        host.Services.IsDebugBuild = debug;
        TestUI panel = null!;
        GameObject field = null!;
        host.LoadScene(_ =>
        {
            var canvas = UiFactory.Canvas();
            panel = new GameObject("TestUI").AddComponent<TestUI>();
            panel.TestInfo = new GameObject("Info").AddComponent<Label>();
            // Hidden at first, so that finding it active can only be the panel's doing in a debug
            // build.
            panel.TestInfo.Wired().GameObject.SetActive(false);
            field = UiFactory.Element(canvas, "Mission").GameObject;
            panel.Mission = field.AddComponent<InputField>();
            panel.Back = new GameObject("Back");
            field.SetActive(false);
        });
        host.Step();
        Assert.Equal(debug, panel.TestInfo.Wired().GameObject.ActiveSelf);
        host.TapKey(Key.Enter); // the field is hidden: nothing happens
        host.TapKey(Key.M);
        Assert.Equal(debug, field.ActiveSelf);
        if (debug) panel.Mission.Wired().Text = typed;
        // The log is emptied just before the key press, so a line from the scene's start cannot
        // decide the result.
        host.ClearLogAndTap(Key.Enter);
        if (logged is null) Assert.DoesNotContain(host.Runtime.LogLines, l => l.Level == LogLevel.Info);
        else Assert.Contains(host.Runtime.LogLines, l => l.Message == logged);
        Assert.False(field.ActiveSelf);
        // Back starts active and T hides it in a debug build; otherwise the key does nothing and
        // it stays active.
        host.TapKey(Key.T);
        Assert.Equal(!debug, panel.Back.Wired().ActiveSelf);
    }
}

internal static class HostExtensions
{
    public static void ClearLogAndTap(this HeadlessHost host, Key key)
    {
        host.Runtime.ClearLog();
        host.TapKey(key);
    }
}
