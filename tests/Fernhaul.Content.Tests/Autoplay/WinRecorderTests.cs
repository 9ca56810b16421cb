/*
 * Records wins on the first map without playing them, then checks gold, map progress, the next
 * map's lock and the save file on disk. The order matters: four wins leave the second map locked,
 * the fifth opens it, and the repeated win comes last to show that it only pays.
 */
using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Missions;
using Fernhaul.Scenarios;

namespace Fernhaul.Content.Tests.Autoplay;

public class WinRecorderTests
{
    [Fact]
    public void Wins_recorded_in_order_pay_advance_the_map_open_the_next_on_the_fifth_and_are_saved()
    {
        using var host = BakedContent.Host();
        host.Runtime.Scenes.LoadNow(0);
        var maps = Running.Maps;
        Assert.False(maps.Entry(MapType.Map2)._unlock);
        var gold = StaticData.Gold;
        // Three losses are stored first so that the 0 read later proves the win cleared them; the
        // default of -1 there tells a stored 0 from a missing key.
        Prefs.SetInt(GameManager.LossKey(MapType.Map1, 2), 3);

        for (var mission = 0; mission < 4; mission++) WinRecorder.Record(MapType.Map1, mission);
        Assert.False(maps.Entry(MapType.Map2)._unlock);
        WinRecorder.Record(MapType.Map1, 4);
        Assert.True(maps.Entry(MapType.Map2)._unlock);
        Assert.Equal(5, maps.Entry(MapType.Map1)._mapProgress);
        // A mission won again pays again but advances nothing.
        WinRecorder.Record(MapType.Map1, 2);
        Assert.Equal(5, maps.Entry(MapType.Map1)._mapProgress);
        Assert.Equal(gold + new[] { 0, 1, 2, 3, 4, 2 }.Sum(m => Fernhaul.Hud.WinPopup.RewardFor(MapType.Map1, m)), StaticData.Gold);
        Assert.Equal(0, Prefs.GetInt(GameManager.LossKey(MapType.Map1, 2), -1));
        Assert.Null(GameObject.Find("Win record"));

        using var file = File.OpenRead(SaveDataContainer.FilePath);
        var saved = SaveFileReader.Read(file);
        Assert.Equal(5, saved.maps.Entry(MapType.Map1)._mapProgress);
        Assert.True(saved.maps.Entry(MapType.Map2)._unlock);
        Assert.Equal(StaticData.Gold, saved.Gold);
    }
}
