using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Menu;
using Fernhaul.Tests.Data;

namespace Fernhaul.Tests.Menu;

public class ShopAndUpgradeTests
{
    private static MenuWorld AtTruckScreen()
    {
        var w = new MenuWorld().Start();
        w.ClosePopup();
        w.Tap(w.MapScreen.mapButtons[0]!);
        w.ClosePopup();
        w.Tap(w.LevelButtons[0]._levelButton!);
        Assert.Equal(["SelectTruckMenu"], w.Shown);
        return w;
    }

    [Theory]
    [InlineData(1999f, false)]
    [InlineData(2000f, true)]
    public void Buying_a_truck_needs_its_price_in_gold_and_a_purchase_is_saved(float gold, bool bought)
    {
        using var w = AtTruckScreen();
        StaticData.Gold = gold;
        var card = w.Card(1);
        Assert.Equal("2000", card._priceText!.Text);
        Assert.Equal(["210", "66", "44"], new[] { card._engineText!.Text, card._brakeText!.Text, card._tiresText!.Text });

        w.Tap(card._buyButton!);

        Assert.Equal(bought, w.Trucks.Trucks[1].Unlock);
        Assert.Equal(bought, card.Selected);
        Assert.Equal(!bought, card._buyButton!.GameObject.ActiveSelf);
        Assert.Equal(bought, card._selectButton!.Enabled);
        Assert.Equal(bought ? "0" : "1999", w.Gold);
        if (bought) Assert.Equal("0", w.Menu._goldText[0]!.Text);
        Assert.Equal(bought, File.Exists(w.SaveFile));
        if (bought) Assert.Equal(1, StaticData.SelectedTruckId);
        else Assert.Equal(ShopBlock.NotEnoughGoldText, w.PopupText);
    }

    [Fact]
    public void Opening_the_truck_screen_again_selects_the_first_truck_and_shrinks_the_others()
    {
        using var w = AtTruckScreen();
        StaticData.Gold = 50000;
        w.Tap(w.Card(2)._buyButton!);
        Assert.Equal(2, StaticData.SelectedTruckId);
        w.Tap(w.TruckScreen._backButton!);
        w.ClosePopup();                                    // the levels screen greets again
        w.Tap(w.LevelButtons[0]._levelButton!);
        Assert.Equal(0, StaticData.SelectedTruckId);
        for (var i = 0; i < 8; i++)
        {
            Assert.Equal(i == 0, w.Card(i)._goButton!.GameObject.ActiveSelf);
            Assert.Equal(i == 0 ? 1f : 0.85f, w.Card(i).Transform.LocalScale.X);
        }
    }

    [Fact]
    public void Upgrade_steps_cost_linearly_more_until_the_maximum_and_survive_a_restart()
    {
        var w = AtTruckScreen();
        MenuWorld next;
        try
        {
            w.Tap(w.TruckScreen.UpgradeButton!);
            var u = w.UpgradeScreen;
            Assert.Equal(["UpgradeScreen"], w.Shown);
            Assert.Equal("ENGINE", u.currentLabel!.Text);
            Assert.Equal(["180", "+15", "300"], new[] { u.currentValue!.Text, u.incrValue!.Text, u.upgradePrice!.Text });

            StaticData.Gold = 9750;                        // exactly the ten engine steps: 300, 450, ..., 1650
            var paid = new List<int>();
            for (var level = 0; level < 10; level++)
            {
                var gold = StaticData.Gold;
                w.Tap(u._buyButton!);
                paid.Add((int)(gold - StaticData.Gold));
                Assert.Equal($"{level + 1}/10", u.engineText!.Text);
            }
            Assert.Equal(Enumerable.Range(0, 10).Select(l => 300 + 150 * l), paid);
            Assert.Equal("0", w.Gold);
            Assert.Equal("0", w.Menu._goldText[0]!.Text);
            Assert.Equal("0", u.money!.Text);
            Assert.False(u._buyButton!.GameObject.ActiveSelf);
            Assert.True(u._maxedMark!.ActiveSelf);
            Assert.Equal(1f, u.engineImage!.FillAmount);
            Assert.Equal("330", u.currentValue!.Text);

            // Tires: their own level, step and price; too little gold is refused with a message.
            w.Tap(u._tiresButton!);
            Assert.Equal(["TIRES", "40", "+4", "200"], new[] { u.currentLabel!.Text, u.currentValue!.Text, u.incrValue!.Text, u.upgradePrice!.Text });
            Assert.Equal(u.greenColor, u.tiresImage!.Color);
            Assert.Equal(u.orangeColor, u.engineImage.Color);
            w.Tap(u._buyButton!);
            Assert.Equal(UpgradeScreen.NotEnoughGoldText, w.PopupText);
            w.ClosePopup();
            Assert.Equal("0/10", u.tiresText!.Text);

            // Reopening chooses the engine again.
            w.Tap(u._backButton!);
            w.Tap(w.TruckScreen.UpgradeButton!);
            Assert.Equal("ENGINE", u.currentLabel!.Text);
            next = new MenuWorld();
            w.CopyDiskTo(next);
        }
        finally { w.Dispose(); }

        using var _ = next.Start();
        Assert.Equal(10, next.Trucks.Trucks[0].GetProperty(CarPropertyType.Engine)!.UpgradeProgress);
        Assert.Equal(0, next.Trucks.Trucks[0].GetProperty(CarPropertyType.Tires)!.UpgradeProgress);
        Assert.Equal("0", next.Gold);
        Assert.Equal(MenuManager.WelcomeBackText, next.PopupText);   // a later run: the second greeting
    }
}
