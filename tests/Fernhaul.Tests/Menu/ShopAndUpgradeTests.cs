/*
 * Checks what trucks and upgrades cost, what a purchase changes on screen and in the data, and
 * what is kept on disk. AtTruckScreen brings a world to the truck screen, and the tests then write
 * StaticData.Gold directly to set the budget before tapping a buy button. The upgrade test ends by
 * copying the disk into a second world to see what a restart finds.
 */
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Menu;
using Fernhaul.Tests.Data;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Menu;

public class ShopAndUpgradeTests
{
    /// <summary>
    /// Takes the path a player would, since the truck screen opens for a chosen mission. The caller
    /// owns the returned world and must dispose it.
    /// </summary>
    private static MenuWorld AtTruckScreen()
    {
        var w = new MenuWorld().Start();
        w.ClosePopup();
        w.Tap(w.MapScreen.mapButtons[0].Wired());
        w.ClosePopup();
        w.Tap(w.LevelButtons[0]._levelButton.Wired());
        Assert.Equal(["SelectTruckMenu"], w.Shown);
        return w;
    }

    /// <summary>
    /// The two cases sit on either side of the price of 2000: one gold short is refused and keeps
    /// its 1999, the exact amount is accepted and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(1999f, false)]
    [InlineData(2000f, true)]
    public void Buying_a_truck_needs_its_price_in_gold_and_a_purchase_is_saved(float gold, bool bought)
    {
        using var w = AtTruckScreen();
        StaticData.Gold = gold;
        var card = w.Card(1);
        Assert.Equal("2000", card._priceText.Wired().Text);
        Assert.Equal(["210", "66", "44"], new[] { card._engineText.Wired().Text, card._brakeText.Wired().Text, card._tiresText.Wired().Text });

        w.Tap(card._buyButton.Wired());

        Assert.Equal(bought, w.Trucks.Trucks[1].Unlock);
        Assert.Equal(bought, card.Selected);
        Assert.Equal(!bought, card._buyButton.Wired().GameObject.ActiveSelf);
        Assert.Equal(bought, card._selectButton.Wired().Enabled);
        Assert.Equal(bought ? "0" : "1999", w.Gold);
        if (bought) Assert.Equal("0", w.Menu._goldText[0].Wired().Text);
        // Nothing on the way to this screen has written a save, so the file exists exactly when
        // the purchase went through.
        Assert.Equal(bought, File.Exists(w.SaveFile));
        if (bought) Assert.Equal(1, StaticData.SelectedTruckId);
        else Assert.Equal(ShopBlock.NotEnoughGoldText, w.PopupText);
    }

    [Fact]
    public void Opening_the_truck_screen_again_selects_the_first_truck_and_shrinks_the_others()
    {
        using var w = AtTruckScreen();
        StaticData.Gold = 50000;
        w.Tap(w.Card(2)._buyButton.Wired());
        Assert.Equal(2, StaticData.SelectedTruckId);
        w.Tap(w.TruckScreen._backButton.Wired());
        w.ClosePopup();                                    // the levels screen greets again
        w.Tap(w.LevelButtons[0]._levelButton.Wired());
        // Truck 2 is still owned, but opening the screen starts the selection over at the first
        // truck.
        Assert.Equal(0, StaticData.SelectedTruckId);
        for (var i = 0; i < 8; i++)
        {
            // The GO button and the full size mark the selected card; the other seven are drawn at
            // 0.85.
            Assert.Equal(i == 0, w.Card(i)._goButton.Wired().GameObject.ActiveSelf);
            Assert.Equal(i == 0 ? 1f : 0.85f, w.Card(i).Transform.LocalScale.X);
        }
    }

    [Fact]
    public void Upgrade_steps_cost_linearly_more_until_the_maximum_and_survive_a_restart()
    {
        // Disposed in the finally block and not by using, so that this run has ended before the
        // next one starts.
        var w = AtTruckScreen();
        MenuWorld next;
        try
        {
            w.Tap(w.TruckScreen.UpgradeButton.Wired());
            var u = w.UpgradeScreen;
            Assert.Equal(["UpgradeScreen"], w.Shown);
            Assert.Equal("ENGINE", u.currentLabel.Wired().Text);
            Assert.Equal(["180", "+15", "300"], new[] { u.currentValue.Wired().Text, u.incrValue.Wired().Text, u.upgradePrice.Wired().Text });

            StaticData.Gold = 9750;                        // exactly the ten engine steps: 300, 450, ..., 1650
            var paid = new List<int>();
            for (var level = 0; level < 10; level++)
            {
                // The price is measured as the gold that went away, not read from the label, so it
                // shows what was really charged.
                var gold = StaticData.Gold;
                w.Tap(u._buyButton.Wired());
                paid.Add((int)(gold - StaticData.Gold));
                Assert.Equal($"{level + 1}/10", u.engineText.Wired().Text);
            }
            // Level l costs 300 + 150 * l: 300 at level 0 and 1650 at level 9. The ten add up to
            // 3000 + 6750 = 9750, which leaves nothing.
            Assert.Equal(Enumerable.Range(0, 10).Select(l => 300 + 150 * l), paid);
            Assert.Equal("0", w.Gold);
            Assert.Equal("0", w.Menu._goldText[0].Wired().Text);
            Assert.Equal("0", u.money.Wired().Text);
            Assert.False(u._buyButton.Wired().GameObject.ActiveSelf);
            Assert.True(u._maxedMark.Wired().ActiveSelf);
            Assert.Equal(1f, u.engineImage.Wired().FillAmount);
            // Ten steps of 15 on top of the base 180 make 330.
            Assert.Equal("330", u.currentValue.Wired().Text);

            // Tires: their own level, step and price; too little gold is refused with a message.
            w.Tap(u._tiresButton.Wired());
            Assert.Equal(["TIRES", "40", "+4", "200"], new[] { u.currentLabel.Wired().Text, u.currentValue.Wired().Text, u.incrValue.Wired().Text, u.upgradePrice.Wired().Text });
            Assert.Equal(u.greenColor, u.tiresImage.Wired().Color);
            Assert.Equal(u.orangeColor, u.engineImage.Wired().Color);
            // The engine steps used up the gold, so even the first tire step at 200 is out of
            // reach and its level must stay at 0.
            w.Tap(u._buyButton.Wired());
            Assert.Equal(UpgradeScreen.NotEnoughGoldText, w.PopupText);
            w.ClosePopup();
            Assert.Equal("0/10", u.tiresText.Wired().Text);

            // Reopening chooses the engine again.
            w.Tap(u._backButton.Wired());
            w.Tap(w.TruckScreen.UpgradeButton.Wired());
            Assert.Equal("ENGINE", u.currentLabel.Wired().Text);
            // The constructor clears StaticData and the new world has its own data assets, so the
            // levels checked below can only come from the copied save.
            next = new MenuWorld();
            w.CopyDiskTo(next);
        }
        finally { w.Dispose(); }

        using var _ = next.Start();
        Assert.Equal(10, next.Trucks.Trucks[0].GetProperty(CarPropertyType.Engine).Present("the engine").UpgradeProgress);
        Assert.Equal(0, next.Trucks.Trucks[0].GetProperty(CarPropertyType.Tires).Present("the tires").UpgradeProgress);
        Assert.Equal("0", next.Gold);
        Assert.Equal(MenuManager.WelcomeBackText, next.PopupText);   // a later run: the second greeting
    }
}
