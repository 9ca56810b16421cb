using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Menu;
using Fernhaul.Missions;
using Xunit.Abstractions;

namespace Fernhaul.Content.Tests;

/// <summary>Frost Pass as authored: its world, its missions placed by the table's rules, and the end of the game.</summary>
public class FrostPassTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_road_meets_its_places_level_and_every_place_is_reached() => Assert.Empty(MapChecks.Reach(FrostPass.World, FrostPass.Build));

    /// <summary>The winter map has one drift more on every drive than the rules give another map of its difficulty.</summary>
    [Fact]
    public void Every_drive_matches_the_rules_length_and_drifts() => Assert.Empty(MapChecks.Plan(FrostPass.World, FrostPass.Table, FrostPass.Build, output));

    [Fact]
    public void Every_mission_starts_quietly_with_its_machine_still_and_its_pile_in_reach() =>
        Assert.Empty(MapChecks.Starts(MapType.Map6, FrostPass.Table.Rows.Length));

    /// <summary>
    /// The last map: its twenty wins complete it and open no further map, and the menu with every
    /// map complete still lists every map and shows each one's missions all open and done.
    /// </summary>
    [Fact]
    public void Winning_every_mission_completes_the_game_and_the_menu_still_offers_every_mission()
    {
        using var host = BakedContent.Host();
        host.Runtime.Scenes.LoadNow(0);
        host.Step();
        var maps = DataContainer.instance!.playerData!.MapsData!;
        foreach (var map in maps.maps)
            for (var mission = 0; mission < map!._missionAmount; mission++) WinRecorder.Record(map._mapType, mission);
        Assert.All(maps.maps, m => Assert.Equal((true, m!._missionAmount), (m._unlock, m._mapProgress)));
        Assert.Equal(FrostPass.Table.Rows.Length, maps.GetMap(MapType.Map6)!._mapProgress);
        // A win replayed on a complete map changes nothing.
        WinRecorder.Record(MapType.Map6, 19);
        Assert.Equal(20, maps.GetMap(MapType.Map6)!._mapProgress);

        var menu = MenuManager.Instance!;
        foreach (var map in maps.maps)
        {
            StaticData.CurrentMap = map!._mapType;
            menu.OpenScreen(menu.levelsScreen);
            host.Step();
            var levels = ((LevelsScreen)menu.levelsScreen!)._levelButtons;
            Assert.Equal(map._missionAmount, levels.Count);
            Assert.All(levels, l => Assert.True(l._levelButton!.Interactable && !l._lockImage!.GameObject.ActiveSelf, $"{map._mapType} {l._levelName!.Text}"));
            menu.OpenScreen(menu.chooseMapScreen);
            host.Step();
        }
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Level >= LogLevel.Error);
    }
}
