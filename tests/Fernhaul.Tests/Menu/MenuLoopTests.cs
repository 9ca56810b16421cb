using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Tests.Data;
using Fernhaul.Tests.Missions;
using Fernhaul.Scenarios;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Menu;

public class MenuLoopTests
{
    [Fact]
    public void A_won_mission_returns_to_the_menu_with_more_gold_and_the_next_mission_open_also_after_a_restart()
    {
        // Stays null until the Map1 scene is built, which the watches and the wait for loading use
        // as the sign that no mission is there yet.
        MissionScene? mission = null;
        var w = new MenuWorld(missionScene: m => mission = MissionScene.Build(m.World));
        var sdk = Fernhaul.Kits.Ads.AdMediation.For(w.Host.Runtime);
        sdk.InterstitialSeconds = 0;                       // the mission start's interstitial can be closed at once
        w.Start();
        MenuWorld next;
        var play = new Scenario(w.Host)
            .Watch("screens", () => string.Join(", ", w.Shown))
            .Watch("truck", () => mission is { } m ? m.Player.Transform.Position : null)
            .Watch("popups", () => mission is { } m ? $"win {m.Hud.WinPopup.GameObject.ActiveSelf}, lose {m.Hud.LosePopup.GameObject.ActiveSelf}, info {m.Hud.Info.GameObject.ActiveSelf}" : null);
        // A try with finally takes the place of using, so that the first world is gone before the
        // second one starts.
        try
        {
            play.Step("choose Pine Valley, mission 1 and GO", () =>
            {
                w.ClosePopup();
                w.Tap(w.MapScreen.mapButtons[0].Wired());
                w.ClosePopup();
                w.Tap(w.LevelButtons[0]._levelButton.Wired());
                w.Host.Tap(w.Card(0)._goButton.Wired());
                play.Until("the mission scene is loaded", () => mission is not null, 10);
                w.Host.Step();
            });

            // The interstitial of the mission start, if one was ready, is closed; then the briefing,
            // then the pilot drives the player's truck into the destination.
            var m = play.Step("close the interstitial and the briefing", () =>
            {
                w.Host.Step(2);
                if (sdk.Showing is { } ad) { ad.Close(); w.Host.Step(2); }
                var m = mission.Present("the mission scene");
                w.Host.Tap(m.Hud.Info._closeButtons[0].Require<UiRect>().ScreenRect.Center);
                w.Host.Step();
                return m;
            });
            play.Step("drive into the destination", () =>
            {
                PilotDriver.Drive(m.Player, new Vector3(0, 1.1f, 40));
                play.Until("the mission is won", () => m.Hud.WinPopup.GameObject.ActiveSelf, 20);
                // The win adds 50 to the 5000 the player began with.
                play.Check("the gold", "5050", w.Gold);
            });

            play.Step("MENU goes back to the menu", () =>
            {
                w.Host.Tap(m.Hud.WinPopup._menuButton.Wired().Require<UiRect>().ScreenRect.Center);
                play.Until("the menu is loaded", () => Fernhaul.Menu.MenuManager.Instance is not null, 10);
                w.Host.Step(2);
                AssertBackInTheMenu(w);
            });

            // The constructor resets StaticData, gold included, so this comes after the last check
            // on the first world. What the new run shows must then come from the copied files.
            next = new MenuWorld();
            w.CopyDiskTo(next);
        }
        finally { w.Dispose(); }

        using var _ = next.Start();
        new Scenario(next.Host).Step("a new run greets once, then shows the same progress", () =>
        {
            Assert.True(next.PopupShown);
            next.ClosePopup();
            AssertBackInTheMenu(next);
        });
    }

    /// <summary>
    /// Needs the map screen open with no popup over it, and leaves the levels screen open. One win
    /// means mission index 0 is done, 1 is open and 2 is still locked.
    /// </summary>
    private static void AssertBackInTheMenu(MenuWorld w)
    {
        Assert.Equal(["ChooseMapScreen"], w.Shown);
        Assert.False(w.PopupShown);                        // coming back in the same run: no greeting
        Assert.Equal("5050", w.Menu._goldText[0].Wired().Text);
        w.Tap(w.MapScreen.mapButtons[0].Wired());
        w.ClosePopup();
        var levels = w.LevelButtons;
        Assert.True(levels[0]._doneImage.Wired().GameObject.ActiveSelf);
        Assert.True(levels[1]._levelButton.Wired().Interactable);
        Assert.False(levels[2]._levelButton.Wired().Interactable);
    }
}
