using System.Numerics;
using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Menu;
using Fernhaul.Missions;
using Xunit.Abstractions;
using Fernhaul.Scenarios;

namespace Fernhaul.Content.Tests;

/// <summary>Frost Pass as authored: its world, its missions placed by the table's rules, and the end of the game.</summary>
public class FrostPassTests
{
    /// <summary>
    /// Both harvests work the cornice cutting's block from the landing: the pilot, with a person's
    /// keys, reaches every tree it picks (none it could not drive to or take) and wins.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(11)]
    public void Each_harvest_is_won_with_every_tree_the_machine_goes_for_reached(int mission)
    {
        var troubles = new HashSet<string>();
        using var run = Autoplay.AutoplayRun.Play(mission, r => { if (r.Session.Pilot?.Trouble is { } t) troubles.Add(t); }, MapType.Map6);
        Assert.True(run.Result.Won, $"{run.Result.Outcome}: {run.Result.Note}");
        Assert.Empty(troubles);
    }

    /// <summary>
    /// The whole cornice block, all fourteen trees, felled by the pilot: after its neighbours the
    /// row's last tree stands at the far end of the head's reach from where the machine stopped, so
    /// the pilot drives up to it, as a person would, rather than give it up.
    /// </summary>
    [Fact]
    public void The_harvest_pilot_fells_the_whole_cornice_block_driving_up_to_a_tree_at_the_end_of_its_reach()
    {
        using var run = Autoplay.AutoplayRun.Start(1, MapType.Map6);
        var asked = false;
        run.PlayUntil(() => false, int.MaxValue, r =>
        {
            if (!asked && GameObject.FindFirst<HarvestMission>() is { } harvest) (harvest.sawedTreesAmountRequared, asked) = (14, true);
        });
        Assert.True(asked);
        Assert.True(run.Result.Won, $"{run.Result.Outcome}: {run.Result.Note}");
    }

    /// <summary>The drifts throw snow up behind the rear wheels of a truck driving through them, and nothing once it has left.</summary>
    [Fact]
    public void A_truck_in_a_drift_throws_snow_from_its_rear_wheels_only_while_it_drives_there()
    {
        using var host = BakedContent.Host();
        host.FrameTime = 1f / 50f;
        StaticData.CurrentMap = MapType.Map6;
        StaticData.CurrentMission = 0;
        StaticData.SelectedTruckId = 0;
        host.Runtime.Scenes.LoadNow(ContentBundle.LoadFromFile(MapBundles.FileOf(BakedContent.Folder, MapType.Map6))!.GetSceneSource(MapBundles.ScenePath(MapType.Map6))!);
        host.Step();
        host.Tap(MissionSteps.BriefingOk);
        var truck = MissionManager.Instance!.CurrentMission!._currentVehicle!;
        var extras = truck.GetComponentInParent<Fernhaul.Machines.OffroadCarController>()!;
        var spray = GameObject.FindFirst<Fernhaul.Machines.WheelSpray>()!;
        extras.inDirt = true;
        host.Step(25);
        Assert.Equal(0, spray.Flying);                      // standing in the drift throws nothing
        host.TapKey(Key.G);                                 // LOW, as a driver takes a drift
        host.KeyDown(Key.W);
        host.StepSeconds(2.5f);
        Assert.True(extras.lowGear && truck.GetComponent<Fernhaul.Kits.Vehicles.VehicleController>()!.Speed > 3, "the truck does not drive through the drift");
        Assert.InRange(spray.Flying, 10, spray.count);
        var puffs = spray.Transform.Children.Where(c => c.GameObject.ActiveSelf).Select(c => c.Position).ToList();
        Assert.All(puffs, p => Assert.True(Vector3.Distance(p, truck.Transform.Position) < 12, $"a puff at {p} is far from the truck at {truck.Transform.Position}"));
        extras.inDirt = false;
        host.StepSeconds(1.5f);
        Assert.Equal(0, spray.Flying);
        host.KeyUp(Key.W);
    }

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
        Assert.DoesNotContain(host.Runtime.LogLines, l => l.Level >= LogLevel.Warning);
    }
}
