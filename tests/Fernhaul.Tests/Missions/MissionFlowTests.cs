/*
 * Exercises what happens when a mission ends. A typical test starts a MissionGame, sets the map,
 * mission or stored progress, calls Win or Lose or moves the truck, and compares the map record,
 * gold, popups, preferences and save file with expected values. StaticData and Prefs carry over
 * from scene to scene, while MissionGame.Scene is replaced by each mission scene load, so tests
 * read it anew after a retry. CheatTests reaches the same endings through the cheat component,
 * with the debug flag on and off.
 */
using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Hud;
using Fernhaul.Menu;
using Fernhaul.Missions;
using Fernhaul.Tests.Data;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Missions;

/// <summary>The scene controller's win and loss handling, map progress, the loss counter and scene changes.</summary>
public class MissionFlowTests
{
    /// <summary>
    /// The log keeps growing, so callers take this count before the win and subtract it from the
    /// count afterwards.
    /// </summary>
    private static int SavesWritten(MissionGame game) => game.Log.Count(l => l.StartsWith("Saving the save file", StringComparison.Ordinal));

    /// <summary>
    /// The progress before the win decides the unlock: rows 2 and 5 both end at 4, but only the one
    /// that began at 4 opens the next map. Progress moves by one when the won mission's number
    /// equals it, as from 4 to 5 in the first row, and stays at 3 in the fourth, where mission 1 is
    /// replayed.
    /// </summary>
    [Theory]
    // map, won mission, progress before, progress after, next map unlocked, saves by the win (popup + progress)
    [InlineData(MapType.Map2, 4, 4, 5, true, 2)]    // first win of the fifth mission
    [InlineData(MapType.Map2, 2, 4, 4, true, 2)]    // a replay while progress stands at 4 also unlocks
    [InlineData(MapType.Map6, 4, 4, 5, false, 2)]   // the last map has no next one
    [InlineData(MapType.Map1, 1, 3, 3, false, 2)]   // a replay: no progress, but saved
    [InlineData(MapType.Map1, 3, 3, 4, false, 2)]
    [InlineData(MapType.Map1, 9, 9, 10, true, 2)]   // past 4 with the next map still locked: it opens
    [InlineData(MapType.Map1, 13, 14, 14, false, 1)] // every mission done: nothing changes, only the reward is saved
    public void A_win_advances_the_map_progress_and_opens_the_next_map_after_the_fifth_mission(
        MapType map, int mission, int before, int after, bool nextUnlocked, int saves)
    {
        using var game = new MissionGame().Start();
        StaticData.CurrentMap = map;
        StaticData.CurrentMission = mission;
        var record = game.World.Maps.GetMap(map).Present($"{map}");
        record._unlock = true;
        record._mapProgress = before;
        var savesBefore = SavesWritten(game);

        game.Scene.Game.Win();

        Assert.Equal(after, record._mapProgress);
        if (map != MapType.Map6) Assert.Equal(nextUnlocked, game.World.Maps.GetMap(map + 1).Present($"{map + 1}")._unlock);
        // For Map1 the list holds the same map twice, so [Map1, Map1, Map2] has to be cut to
        // [Map1, Map2]. Comparing the full list also shows that no further map was opened.
        MapType[] open = nextUnlocked ? [MapType.Map1, map, map + 1] : [MapType.Map1, map];
        Assert.Equal(open.Distinct().Order(), game.World.Maps.maps.Where(m => m._unlock).Select(m => m._mapType));
        Assert.Equal(saves, SavesWritten(game) - savesBefore);
        // Reading the file back shows that the progress was already updated when the last save was
        // written, which the count of saves cannot tell.
        var saved = SaveFileReader.Read(File.OpenRead(game.World.SaveFile));
        Assert.Equal(after, saved.maps.Present("the saved maps").First(m => m.Present("a saved map")._mapType == map).Present($"the saved {map}")._mapProgress);
    }

    [Fact]
    public void A_map_record_missing_from_the_data_is_logged_and_the_win_still_pays()
    {
        using var game = new MissionGame().Start();
        // Winning mission 4 at progress 4 would open Map2, which now has no record. Progress and
        // reward must come through all the same, here 4 * 10 + 0 * 50 + 50 = 90 gold.
        game.World.Maps.maps = [.. game.World.Maps.maps.Where(m => m._mapType != MapType.Map2)];
        StaticData.CurrentMission = 4;
        game.World.Maps.maps[0]._mapProgress = 4;
        var gold = StaticData.Gold;

        game.Scene.Game.Win();

        Assert.Equal(5, game.World.Maps.maps[0]._mapProgress);
        Assert.Equal(gold + 90, StaticData.Gold);
        Assert.Contains(game.World.Log, l => l.Level == LogLevel.Warning && l.Message.Contains("Map2", StringComparison.Ordinal));
    }

    /// <summary>
    /// The map counts from 0 in the sum: Map3 with mission 4 gives 40 + 2 * 50 + 50 = 190, and Map6
    /// with mission 19 gives 190 + 5 * 50 + 50 = 490.
    /// </summary>
    [Theory]
    [InlineData(MapType.Map1, 0, 50)]
    [InlineData(MapType.Map3, 4, 190)]
    [InlineData(MapType.Map6, 19, 490)]
    public void The_win_popup_pays_mission_times_10_plus_map_times_50_plus_50_and_saves_it(MapType map, int mission, int reward)
    {
        using var game = new MissionGame().Start();
        StaticData.CurrentMap = map;
        StaticData.CurrentMission = mission;

        game.Scene.Game.Win();

        // Gold stands at 5000 once a fresh game has started, although MissionGame sets it to 0
        // before the load.
        Assert.Equal(5000f + reward, StaticData.Gold);
        Assert.Equal(reward.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Scene.Hud.WinPopup._goldText.Wired().Text);
        Assert.Equal(5000f + reward, SaveFileReader.Read(File.OpenRead(game.World.SaveFile)).Gold);
    }

    [Theory]
    [InlineData(12, true)]
    [InlineData(13, false)] // Map1 has 14 missions: the last one has no next
    public void The_next_mission_button_is_hidden_on_the_maps_last_mission(int mission, bool shown)
    {
        using var game = new MissionGame().Start();
        StaticData.CurrentMission = mission;
        game.Scene.Game.Win();
        Assert.Equal(shown, game.Scene.Hud.WinPopup._nextMissionButton.Wired().GameObject.ActiveSelf);
    }

    [Fact]
    public void Losses_count_per_map_and_mission_in_the_preference_store_and_a_win_clears_them()
    {
        Assert.Equal("Map3_12", GameManager.LossKey(MapType.Map3, 12));
        Assert.Equal("Map1_7", GameManager.LossKey(MapType.Map1, 7));

        // The mission number is an index into this list, so mission 7 needs at least eight
        // entries; their content may be the same.
        var eight = Enumerable.Repeat(MissionScene.TwoMissions[0], 8).ToArray();
        using var game = new MissionGame(eight, mission: 7).Start();
        Prefs.SetInt("Map1_6", 5);
        for (var i = 0; i < 3; i++)
        {
            game.Scene.Game.Lose();
            game.Scene.Game.Lose();                           // a mission is lost once per play
            // The retry loads a new scene with a new game manager, which can be lost again. Three
            // rounds of two Lose calls therefore count 3 and not 6.
            game.Click(game.Scene.Hud.LosePopup.restartButton.Wired());
        }
        Assert.Equal(3, Prefs.GetInt("Map1_7"));
        Assert.Equal(5, Prefs.GetInt("Map1_6"));
        Assert.Equal(3, PrefsOnDisk(game)["Map1_7"]);         // written through at every loss

        game.Scene.Game.Win();
        Assert.Equal(0, Prefs.GetInt("Map1_7"));
        Assert.Equal(5, Prefs.GetInt("Map1_6"));
    }

    private static Dictionary<string, int> PrefsOnDisk(MissionGame game)
    {
        // Single throws unless exactly one file without the .tmp ending is in the folder, so a
        // second settings file there would break this helper.
        var file = Directory.GetFiles(game.World.Services.ConfigPath).Single(f => !f.EndsWith(".tmp", StringComparison.Ordinal));
        return System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(file))!;
    }

    [Fact]
    public void A_mission_ends_once_arrival_after_a_loss_or_a_second_arrival_changes_nothing()
    {
        using var game = new MissionGame(mission: 1).Start();
        game.CloseBriefing();
        var truck = game.Scene.Player;
        var timed = (DestinationPointOnTimeMission)game.Scene.Current;

        // Arrive while the timer still runs: a win. The timer stops with it.
        truck.Transform.Position = new Vector3(10, 1.1f, 400);
        // The frames let the trigger notice the move: z 400 lies inside the destination box, which
        // spans z 394 to 406, and z 300 below lies outside it.
        game.Host.Step(3);
        Assert.True(game.Scene.Hud.WinPopup.GameObject.ActiveSelf);
        var gold = StaticData.Gold;
        Assert.NotNull(timed.Timer);
        var left = timed.Timer.Remaining;

        // The game runs on behind the popup (a pause button resumed it): the truck drives out and
        // in again and the time limit passes, and nothing more happens.
        game.Host.Runtime.Time.Scale = 1;
        truck.Transform.Position = new Vector3(10, 1.1f, 300);
        game.Host.Step(3);
        truck.Transform.Position = new Vector3(10, 1.1f, 400);
        // Four seconds exceed the mission's limit of 3, so a timer still running would reach zero
        // and lose the mission.
        game.Host.StepSeconds(4);

        Assert.Equal(left, timed.Timer.Remaining);
        Assert.False(game.Scene.Hud.LosePopup.GameObject.ActiveSelf);
        Assert.Equal(gold, StaticData.Gold);
        Assert.Equal(1, game.Log.Count(l => l == "WIN"));
        Assert.DoesNotContain("LOSE", game.Log);
        Assert.Equal(0, Prefs.GetInt("Map1_1"));
    }

    [Fact]
    public void Menu_and_next_mission_start_the_next_scene_unpaused_behind_the_loading_screen()
    {
        using var game = new MissionGame().Start();
        game.Scene.Game.Win();
        Assert.Equal(0f, game.TimeScale);
        var hud = game.Scene.Hud;
        var loadingShown = false;
        // The loading screen belongs to the scene being left, so it cannot be checked after the
        // click. The callback looks at it on each draw and |= keeps a true once seen; the object
        // itself is tested first because it may already be destroyed.
        game.Host.OnDraw = _ => loadingShown |= hud.LoadingScreen && hud.LoadingScreen.ActiveSelf;

        game.Click(hud.WinPopup._menuButton.Wired());

        Assert.Equal(MissionScenes.Menu, game.Host.Runtime.Scenes.Active.Name);
        Assert.True(loadingShown);
        Assert.Equal(1f, game.TimeScale);
        Assert.Equal(0, StaticData.CurrentMission);
    }

    /// <summary>
    /// With two scenes in the build only Map1 has an index. With seven, the menu takes index 0 and
    /// the maps follow it, so Map4 is 4 and Map6 is 6.
    /// </summary>
    [Theory]
    [InlineData(MapType.Map1, 2, 1, null)]
    [InlineData(MapType.Map4, 2, -1, "map4bundle")]
    [InlineData(MapType.Map2, 2, -1, "map2bundle")]
    [InlineData(MapType.Map6, 2, -1, "map6bundle")]
    [InlineData(MapType.Map4, 7, 4, null)]   // a build that carries every map loads it by index
    [InlineData(MapType.Map6, 7, 6, null)]
    public void Each_map_scene_comes_from_its_build_index_or_its_content_bundle(MapType map, int scenesInBuild, int index, string? bundle) =>
        Assert.Equal((index, bundle), MissionScenes.SourceOf(map, scenesInBuild));

    [Fact]
    public void A_bundle_map_that_cannot_be_loaded_goes_back_to_the_menu()
    {
        using var game = new MissionGame().Start();
        // The running scene is still Map1's. The next load is resolved for Map4, which the build
        // list of two scenes does not hold, so the bundle is tried.
        StaticData.CurrentMap = MapType.Map4;
        game.Scene.Game.Win();
        game.Click(game.Scene.Hud.WinPopup._nextMissionButton.Wired());

        Assert.Equal(1, StaticData.CurrentMission);
        Assert.Equal(MissionScenes.Menu, game.Host.Runtime.Scenes.Active.Name);
        Assert.Contains(game.World.Log, l => l.Level == LogLevel.Error && l.Message.Contains("map4bundle", StringComparison.Ordinal));
    }
}

public class CheatTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cheats_win_lose_and_set_the_time_scale_in_debug_builds_only(bool debug)
    {
        using var game = new MissionGame().Start();
        game.World.Services.IsDebugBuild = debug;
        var cheats = new GameObject("Cheats").AddComponent<CheatController>();

        cheats.SetController(3);
        // The open briefing already holds the time scale at 0, so 0 means that the call was
        // ignored.
        Assert.Equal(debug ? 3f : 0f, game.TimeScale);
        cheats.Win(false);
        Assert.Equal(debug, game.Scene.Hud.LosePopup.GameObject.ActiveSelf);
        // The win is accepted although the same mission was lost just before. The gold below is
        // 5000 plus 50 for mission 0 of Map1, as the loss pays nothing.
        cheats.Win(true);
        Assert.Equal(debug, game.Scene.Hud.WinPopup.GameObject.ActiveSelf);
        Assert.Equal(debug ? 5050f : 5000f, StaticData.Gold);
    }
}
