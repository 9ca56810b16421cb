/*
 * Covers the gold paid for watching rewarded advertisements, and moving through the menu without a
 * pointer. The reward tests wait until an advertisement is ready, let it run for a set time in the
 * headless host, and compare the gold before and after. The navigation test sends keys and gamepad
 * buttons and follows EventSystem.Selected to see where the focus went.
 */
using Fernhaul.Ads;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Ads;
using Fernhaul.Menu;
using Fernhaul.Tests.Data;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Menu;

public class RewardAndNavigationTests
{
    [Fact]
    public void The_earn_button_pays_once_per_rewarded_advertisement_and_saves_and_an_early_close_pays_nothing()
    {
        using var w = new MenuWorld(rewardedSeconds: 2).Start();
        w.ClosePopup();
        var earn = w.MapScreen.GetComponentInChildren<EarnButton>().Present("the earn button");
        Assert.True(w.Host.StepUntil(() => TalAdsManager.IsAvailableRewarded, 300));
        // The button needs a frame after the advertisement becomes ready to update its look.
        w.Host.Step();
        Assert.True(earn._image.Wired().Enabled);
        var sdk = AdMediation.For(w.Host.Runtime);

        // Two rounds catch a payout that repeats or stops after the first: the gold must read
        // 5250, then 5500. Each round ends by waiting for the next advertisement, which the
        // early-close case after the loop relies on too.
        for (var ad = 1; ad <= 2; ad++)
        {
            w.Tap(earn._earnButton.Wired());
            w.Host.StepSeconds(2.2f);                      // watched to the end: paid
            sdk.Showing.Present("the advertisement").Close();
            w.Host.Step(2);
            Assert.Equal((5000 + 250 * ad).ToString(), w.Gold);
            Assert.Equal(w.Gold, w.Menu._goldText[0].Wired().Text);
            Assert.True(File.Exists(w.SaveFile));
            Assert.True(w.Host.StepUntil(() => TalAdsManager.IsAvailableRewarded, 300));
            w.Host.Step();
        }

        w.Tap(earn._earnButton.Wired());
        w.Host.StepSeconds(0.5f);
        sdk.Showing.Present("the advertisement").Close();  // closed early
        // Waits longer than the whole two-second advertisement, so a reward that was merely
        // delayed would show up in the gold.
        w.Host.StepSeconds(3);
        Assert.Equal("5500", w.Gold);
        Assert.False(earn.IsWaitingForReward);
    }

    [Fact]
    public void Without_a_ready_advertisement_the_earn_button_is_hidden_and_cannot_be_pressed()
    {
        using var w = new MenuWorld().Start();
        var earn = w.MapScreen.GetComponentInChildren<EarnButton>().Present("the earn button");
        // Start runs just two frames, too few for an advertisement to become ready. This line
        // confirms that before the button is judged.
        Assert.False(TalAdsManager.IsAvailableRewarded);
        Assert.False(earn._image.Wired().Enabled);
        Assert.False(earn._earnButton.Wired().Interactable);
        Assert.All(earn.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void Double_reward_pays_once_saves_shows_the_doubled_amount_and_hides()
    {
        using var w = new MenuWorld(rewardedSeconds: 1).Start();
        w.ClosePopup();
        var go = new GameObject("Double");
        go.Transform.SetParent(w.MapScreen.Transform, false);
        go.AddComponent<UiRect>().Place(new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(100, 60));
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        var text = new GameObject("Text").AddComponent<Label>();
        // Only the amount and the label are set by hand. The earnButton tapped below is left to
        // the component, so the Button is added to the object first.
        var dbl = go.AddComponent<DoubleReward>();
        dbl.reward = 120;
        dbl.rewardText = text;
        Assert.True(w.Host.StepUntil(() => TalAdsManager.IsAvailableRewarded, 300));
        w.Host.Step();

        w.Tap(dbl.earnButton.Wired());
        // The advertisement lasts one second here, so 1.2 seconds see it through. The payout adds
        // the reward of 120 once, giving 5120, while the label shows twice the reward, 240.
        w.Host.StepSeconds(1.2f);
        Assert.Equal("5120", w.Gold);
        Assert.Equal("240", text.Text);
        Assert.False(go.ActiveSelf);
        Assert.True(File.Exists(w.SaveFile));
        dbl.GiveReward();                                  // a second payout changes nothing
        Assert.Equal("5120", w.Gold);
    }

    [Fact]
    public void Keyboard_and_gamepad_walk_the_menu_focus_activate_and_back()
    {
        using var w = new MenuWorld().Start();
        var h = w.Host;
        h.TapKey(Key.Escape);                              // closes the greeting
        h.Step();
        Assert.False(w.PopupShown);

        h.TapKey(Key.Down);                                // nothing focused yet: the first map
        h.Step();
        var events = EventSystem.Current.Present("the event system");
        Assert.Equal(w.MapScreen.mapButtons[0].Wired().GameObject, events.Selected);
        h.TapKey(Key.Enter);
        h.Step();
        Assert.Equal(["LevelsScreen"], w.Shown);
        Assert.True(w.PopupShown);
        Assert.Equal(w.Popup._closeButtons[0].GameObject, events.Selected);   // focus follows the popup
        h.TapKey(Key.Enter);
        h.Step();
        Assert.False(w.PopupShown);

        // Closing the popup hands the focus to the screen below. Mission 1 is the only open one,
        // so the next Down goes straight to the back button.
        Assert.Equal(w.LevelButtons[0].GameObject, events.Selected);  // back on the screen
        h.TapKey(Key.Down);                                // the locked missions are skipped
        h.Step();
        Assert.Equal(w.Levels._backButton.Wired().GameObject, events.Selected);
        h.TapKey(Key.Escape);
        h.Step();
        Assert.Equal(["ChooseMapScreen"], w.Shown);
        Assert.Equal(MapType.Map1, StaticData.CurrentMap);

        // The gamepad does the same: south activates, east closes the popup and goes back.
        void Pad(GamepadButton b) { h.Input.SetGamepadButton(b, true); h.Step(); h.Input.SetGamepadButton(b, false); h.Step(2); }
        // The first map has the focus again without a direction key, so South can open it at once.
        Assert.Equal(w.MapScreen.mapButtons[0].Wired().GameObject, events.Selected);
        Pad(GamepadButton.South);
        Assert.Equal(["LevelsScreen"], w.Shown);
        // One press undoes one layer: the first East is used up by the popup, and the second
        // leaves the levels screen.
        Pad(GamepadButton.East);
        Assert.False(w.PopupShown);
        Pad(GamepadButton.East);
        Assert.Equal(["ChooseMapScreen"], w.Shown);
    }
}
