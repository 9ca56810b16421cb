using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Menu;
using Fernhaul.Tests.Data;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Menu;

public class MenuFlowTests
{
    [Fact]
    public void A_save_taken_from_its_backup_is_told_to_the_player_in_the_menu()
    {
        using var w = new MenuWorld();
        SaveDataContainer.TakeNotice();
        var good = SaveFileWriter.Encode(SaveGraphs.Authored(777));
        File.WriteAllBytes(w.SaveFile + SaveDataContainer.BackupSuffix, good);
        // The save is cut to its first 50 bytes while the backup stays whole, so the 777 gold seen
        // below can only have come from the backup. Both files must be on disk before Start,
        // because the menu scene creates the save container.
        File.WriteAllBytes(w.SaveFile, good[..50]);
        w.Start();
        Assert.Equal(SaveDataContainer.BackupLoadedText, w.PopupText);
        Assert.Equal("777", w.Menu._goldText[0].Wired().Text);
    }

    [Fact]
    public void Fresh_install_to_a_truck_mission_loads_the_mission_with_the_bought_and_selected_truck()
    {
        using var w = new MenuWorld().Start();
        Assert.Equal(["ChooseMapScreen"], w.Shown);
        Assert.Equal(MenuManager.WelcomeText, w.PopupText);
        Assert.True(w.Host.Services.Prefs.HasKey(MenuManager.FirstStartKey));
        Assert.Equal("5000", w.Menu._goldText[0].Wired().Text);
        Assert.Equal(0f, Time.TimeScale);                  // the popup holds the game
        w.ClosePopup();
        Assert.Equal(1f, Time.TimeScale);

        w.Tap(w.MapScreen.mapButtons[0].Wired());
        Assert.Equal(["LevelsScreen"], w.Shown);
        Assert.Equal(LevelsScreen.ToughRegionText, w.PopupText);
        w.ClosePopup();
        var levels = w.LevelButtons;
        Assert.Equal(14, levels.Length);
        Assert.Equal("MISSION 1", levels[0]._levelName.Wired().Text);
        Assert.True(levels[0]._levelButton.Wired().Interactable);
        Assert.False(levels[1]._levelButton.Wired().Interactable);

        w.Tap(levels[0]._levelButton.Wired());             // mission 0 is driven with the player's truck
        Assert.Equal(["SelectTruckMenu"], w.Shown);
        Assert.True(w.Card(0).Selected);
        Assert.False(w.Card(1)._selectButton.Wired().Enabled); // not owned: cannot be selected
        w.Tap(w.Card(1)._buyButton.Wired());
        // The truck costs 2000 of the 5000 starting gold. Buying also selects it, which is why
        // card 0 loses its selection without a further tap.
        Assert.Equal("3000", w.Gold);
        Assert.True(w.Card(1).Selected);
        Assert.False(w.Card(0).Selected);
        Assert.Equal(1, StaticData.SelectedTruckId);

        // The overlay is fetched before GO is tapped, while the menu is certain to be there. The
        // tap goes through Host.Tap because w.Tap would run one more frame before the overlay is
        // checked.
        var overlay = w.Menu._loading.Wired();
        w.Host.Tap(w.Card(1)._goButton.Wired());
        Assert.True(overlay.ActiveSelf);
        w.Host.StepUntil(() => w.MissionStarts.Count > 0, 600);
        // The record reads map, mission index, truck id: the first mission of Map1, driven with
        // the truck that was just bought. A list of exactly one entry also proves the mission
        // scene was loaded once.
        Assert.Equal([(MapType.Map1, 0, 1)], w.MissionStarts);
    }

    [Fact]
    public void A_mission_without_a_truck_choice_skips_the_truck_screen()
    {
        using var w = new MenuWorld().Start();
        w.ClosePopup();
        w.Maps.maps[0]._mapProgress = 1;                   // mission 2 (index 1) is open and not a truck mission
        w.Tap(w.MapScreen.mapButtons[0].Wired());
        w.ClosePopup();
        var truckScreenShown = false;
        // The truck screen goes away with the menu scene, so its state is sampled at the last
        // moment it can be read, as a scene unloads. The |= keeps a true from being overwritten if
        // a later unload reports false.
        w.Host.Runtime.Scenes.SceneUnloading += _ => truckScreenShown |= w.TruckScreen.GameObject.ActiveSelf;
        w.Host.Tap(w.LevelButtons[1]._levelButton.Wired());
        MenuManager.Instance?.ToGame();                    // a second start while loading is ignored
        w.Host.StepUntil(() => w.MissionStarts.Count > 0, 600);
        // Five more frames give a second load time to show itself. If the extra ToGame call had
        // been accepted, MissionStarts could hold two entries and the comparison below would fail.
        w.Host.Step(5);
        Assert.False(truckScreenShown);
        Assert.Equal([(MapType.Map1, 1, 0)], w.MissionStarts);
    }

    [Fact]
    public void Level_buttons_show_open_completed_and_locked_missions_and_reopening_builds_no_duplicates()
    {
        using var w = new MenuWorld().Start();
        w.ClosePopup();
        w.Maps.maps[0]._mapProgress = 3;
        // The second round opens a screen that already has its buttons. If opening merely
        // appended, the count would be 28 instead of 14.
        for (var round = 0; round < 2; round++)
        {
            w.Tap(w.MapScreen.mapButtons[0].Wired());
            w.ClosePopup();
            var buttons = w.LevelButtons;
            Assert.Equal(14, buttons.Length);
            for (var i = 0; i < buttons.Length; i++)
            {
                Assert.Equal("MISSION " + (i + 1), buttons[i]._levelName.Wired().Text);
                // Progress counts the missions won, and the mission at that index is the next one
                // open. With 3, indices 0 to 2 are done, 3 is open but not done, and 4 to 13 are
                // locked.
                Assert.Equal(i <= 3, buttons[i]._levelButton.Wired().Interactable);
                Assert.Equal(i > 3, buttons[i]._lockImage.Wired().GameObject.ActiveSelf);
                Assert.Equal(i < 3, buttons[i]._doneImage.Wired().GameObject.ActiveSelf);
            }
            w.Tap(w.Levels._backButton.Wired());
            Assert.Equal(["ChooseMapScreen"], w.Shown);
        }
    }

    [Fact]
    public void Map_buttons_show_locked_and_needs_download_states_and_say_so_without_leaving_the_screen()
    {
        using var w = new MenuWorld().Start();
        w.ClosePopup();
        w.Maps.maps[0]._unlock = false;                    // the first map is opened regardless
        w.Maps.maps[1]._unlock = true;
        w.Menu.OpenScreen(w.MapScreen);                    // the map screen refreshes when shown

        var buttons = w.MapScreen.mapButtons.Select(b => b.Present("a map button")).ToArray();
        // The flag was set to false above, so finding it true shows that opening the map screen
        // writes the unlock back into the data and does not just draw the tile as open.
        Assert.True(w.Maps.maps[0]._unlock);
        Assert.False(buttons[0]._lockImage.Wired().GameObject.ActiveSelf);
        Assert.False(buttons[1]._lockImage.Wired().GameObject.ActiveSelf);
        Assert.True(buttons[1]._dlcObj.Wired().ActiveSelf); // 2 scenes in the build: map 2 is a bundle
        Assert.True(buttons[2]._lockImage.Wired().GameObject.ActiveSelf);
        Assert.False(buttons[2]._dlcObj.Wired().ActiveSelf);
        Assert.Equal(0.5f, buttons[2]._mapAvatar.Wired().Color.A);

        w.Tap(buttons[2]);
        Assert.Equal(MapButton.LockedText, w.PopupText);
        w.ClosePopup();
        // Map 2's tile is tapped on its name: the middle of the tile holds the DOWNLOAD button.
        w.Tap(buttons[1]._mapLabel.Wired());
        Assert.Equal(MenuManager.NotDownloadedText, w.PopupText);
        w.ClosePopup();
        // Without bundles in this build the download fails and the map stays unplayable, without a crash.
        var download = buttons[1]._dlcObj.Wired().GetComponentInChildren<DLCSystem.DLCDownloader>().Present("the download panel");
        w.Tap(download.downloadButton.Wired().Require<Button>());
        w.Host.Step(10);
        // Ten frames are enough for the failed download to end. The downloader must leave its busy
        // state, and the next tap must still be answered with the same refusal.
        Assert.False(download.IsDownloading);
        w.Tap(buttons[1]._mapLabel.Wired());
        Assert.Equal(MenuManager.NotDownloadedText, w.PopupText);
        w.ClosePopup();
        Assert.Equal(["ChooseMapScreen"], w.Shown);
        Assert.Equal(MapType.Map1, StaticData.CurrentMap);

        // Leaving for a bundle map that is not there hides the loading overlay again and says so.
        StaticData.CurrentMap = MapType.Map6;
        // ToGame is called directly because tapping a tile would be refused before it got this
        // far. This reaches the check made on leaving, which has to undo the overlay and IsLeaving
        // or the menu would stay blocked.
        w.Menu.ToGame();
        Assert.False(w.Menu._loading.Wired().ActiveSelf);
        Assert.False(w.Menu.IsLeaving);
        Assert.Equal(MenuManager.NotDownloadedText, w.PopupText);
        StaticData.CurrentMap = MapType.Map1;
        // A missing bundle is an expected outcome here, so neither the failed download nor the
        // refused start may be logged as an error.
        Assert.DoesNotContain(w.Host.Runtime.LogLines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Locked_maps_say_which_wins_open_them_and_open_maps_count_their_wins_up_to_the_end_of_the_game()
    {
        using var w = new MenuWorld().Start();
        w.ClosePopup();
        w.Maps.maps[0]._mapProgress = 3;
        w.Menu.OpenScreen(w.MapScreen);
        var buttons = w.MapScreen.mapButtons.Select(b => b.Present("a map button")).ToArray();
        // A locked map counts the wins of the map before it: the second shows Pine Valley's 3 of
        // the 5 needed, the third shows Bog Ridge's 0 of 5.
        Assert.Equal("WIN 5 MISSIONS IN PINE VALLEY (3/5)", buttons[1]._lockText.Wired().Text);
        Assert.Equal("WIN 5 MISSIONS IN BOG RIDGE (0/5)", buttons[2]._lockText.Wired().Text);
        Assert.True(buttons[0]._progressText.Wired().GameObject.ActiveInHierarchy);
        Assert.Equal("3/14", buttons[0]._progressText.Wired().Text);
        Assert.False(buttons[1]._progressText.Wired().GameObject.ActiveInHierarchy); // nor its plate
        Assert.False(w.MapScreen._completeText.Wired().GameObject.ActiveSelf);

        // Every mission of every map won: each map says so and the screen says the game is done.
        foreach (var map in w.Maps.maps) (map._unlock, map._mapProgress) = (true, map._missionAmount);
        // Opening the screen again refreshes the tiles in place, so the buttons array taken
        // earlier still holds the right objects.
        w.Menu.OpenScreen(w.MapScreen);
        Assert.All(buttons, b => Assert.StartsWith("DONE ", b._progressText.Wired().Text));
        Assert.Equal("DONE 14/14", buttons[0]._progressText.Wired().Text);
        Assert.True(w.MapScreen._completeText.Wired().GameObject.ActiveInHierarchy);
        Assert.Equal(ChooseMapScreen.GameCompleteText, w.MapScreen._completeText.Wired().Text);
        w.Tap(buttons[0]);                                 // and the maps are still played
        Assert.Equal(["LevelsScreen"], w.Shown);

        // A map whose missions are not authored yet names no jobs: the buttons show their numbers only.
        w.Menu.OpenScreen(w.MapScreen);
        // Only the names of Map3 are removed. Its mission count is kept in MapsData, so the
        // buttons are still built, just without a job line.
        w.Levels._missionNames.RemoveAll(m => m.map == MapType.Map3);
        StaticData.CurrentMap = MapType.Map3;
        w.Menu.OpenScreen(w.Levels);
        w.Host.Step();
        // Assert.All passes on an empty list, so this line is what makes the next one prove
        // anything.
        Assert.NotEmpty(w.LevelButtons);
        Assert.All(w.LevelButtons, b => Assert.False(b._jobName.Wired().GameObject.ActiveSelf));
        StaticData.CurrentMap = MapType.Map1;
    }

    [Fact]
    public void A_long_mission_list_shows_a_scroll_bar_that_brings_its_last_mission_into_reach_and_opens_at_the_top_again()
    {
        using var w = new MenuWorld().Start();
        w.ClosePopup();
        w.Maps.maps[1]._mapProgress = 28;                  // all of Bog Ridge's 29 missions open
        // The 14 missions of Map1 fit and need no bar, while the 29 of Map2 do not. Map2 must stay
        // last in the list, since the rest of the test works on the screen it leaves open.
        foreach (var (map, long_) in new[] { (MapType.Map1, false), (MapType.Map2, true) })
        {
            StaticData.CurrentMap = map;
            w.Menu.OpenScreen(w.Levels);
            w.ClosePopup();
            w.Host.Step(2);
            Assert.Equal(long_, w.Levels._scrollbar.Wired().GameObject.ActiveInHierarchy);
        }
        var view = w.Levels._scroll.Wired().Viewport.Wired().ScreenRect;
        // Compares the top and bottom edges only, with one unit of slack for rounding. Screen Y
        // grows downwards, so YMax is the lower edge.
        bool InView(LevelButton b) => b.GameObject.Require<UiRect>().ScreenRect is var r && r.Y >= view.Y - 1 && r.YMax <= view.YMax + 1;
        var last = w.LevelButtons[^1];
        Assert.Equal(29, w.LevelButtons.Length);
        Assert.False(InView(last));

        // The handle dragged to the bottom of the bar.
        var handle = w.Levels._scrollbar.Wired().HandleRect.Wired().ScreenRect;
        var bar = w.Levels._scrollbar.Wired().GameObject.Require<UiRect>().ScreenRect;
        var from = new System.Numerics.Vector2(handle.X + handle.Width / 2, handle.Y + handle.Height / 2);
        w.Host.PointerDown(0, from);
        w.Host.Step();
        for (var i = 1; i <= 5; i++)
        {
            // The drag runs in fifths from the middle of the handle to the bottom edge of the bar,
            // with a frame after each move so that the scroll bar sees a drag and not a single
            // jump.
            w.Host.PointerMove(0, from + new System.Numerics.Vector2(0, (bar.YMax - from.Y) * i / 5));
            w.Host.Step();
        }
        w.Host.PointerUp(0);
        w.Host.Step(2);
        Assert.True(InView(last));
        w.Host.Tap(last._levelButton.Wired());             // the last mission is chosen with the pointer
        // Missions are counted from zero, so the last of 29 is 28. This also shows that the button
        // can really be tapped where it was scrolled to.
        Assert.Equal(28, StaticData.CurrentMission);

        w.Menu.OpenScreen(w.MapScreen);
        w.Menu.OpenScreen(w.Levels);
        w.ClosePopup();
        w.Host.Step(2);
        // The list was left at its end, so the first button is in view only if opening the screen
        // resets the scroll position.
        Assert.True(InView(w.LevelButtons[0]));
        StaticData.CurrentMap = MapType.Map1;
    }
}

