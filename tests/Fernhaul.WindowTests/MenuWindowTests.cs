/*
 * Clicks the real game from the greeting through the level list, the truck shop and the upgrade
 * screen into Map 1's first mission. One scripted run takes a screenshot on each screen, and the
 * checks follow after it has ended, comparing sampled colours with those of the expected buttons.
 * A missed click therefore shows up as a wrong colour on a later screen.
 */
namespace Fernhaul.WindowTests;

/// <summary>The game as the start command runs it: the menu, clicked through with the mouse into Map 1's first mission.</summary>
[Collection("window")]
public class MenuWindowTests
{
    /// <summary>
    /// The script is timed in frames with a fixed step, and each menu screenshot is taken before
    /// the click that leaves its screen: the shop at frame 85, its UPGRADE click at 90.
    /// </summary>
    [WindowFact]
    public void The_start_command_opens_the_menu_and_the_mouse_reaches_the_first_mission_through_the_truck_shop()
    {
        // Nothing is put in this folder beforehand, so the game starts without a save.
        var root = Path.Combine(Path.GetTempPath(), $"fernhaul-menu-window-{Environment.ProcessId}");
        var shots = new[] { "menu", "levels", "shop", "upgrade", "mission" }.ToDictionary(n => n, WindowRun.TempPng);
        try
        {
            // Canvas units are pixels at 1280×720: OK of the greeting, Pine Valley, OK of the region
            // message, mission 1, UPGRADE, BACK, GO! of the first truck.
            var run = WindowRun.Desktop("--mute", "--frames", "600", "--fixed-step", "0.016666",
                "--data-dir", Path.Combine(root, "data"), "--config-dir", Path.Combine(root, "config"),
                "--screenshot-at", $"15:{shots["menu"]}", "--click", "900,457@20", "--click", "266,239@35",
                "--screenshot-at", $"45:{shots["levels"]}", "--click", "900,457@50", "--click", "142,178@65",
                "--screenshot-at", $"85:{shots["shop"]}", "--click", "1134,664@90",
                "--screenshot-at", $"110:{shots["upgrade"]}", "--click", "121,664@115", "--click", "258,320@130",
                "--screenshot", shots["mission"]);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.DoesNotContain("Exception", run.Output);

            // Adds up the differences of the three channels, so the green and orange buttons stay
            // far apart: they differ by 153 in red alone, against a tolerance of 40.
            static bool Near((int R, int G, int B) c, (int R, int G, int B) want, int tolerance = 40) =>
                Math.Abs(c.R - want.R) + Math.Abs(c.G - want.G) + Math.Abs(c.B - want.B) <= tolerance;

            using (var menu = new Screenshot(shots["menu"]))
            {
                Assert.True(Near(menu.Average(850, 440, 100, 30), (92, 163, 71)), "the greeting's OK button");
            }
            using (var levels = new Screenshot(shots["levels"]))
                Assert.True(Near(levels.Average(850, 440, 100, 30), (92, 163, 71)), "the region message's OK button");
            using (var shop = new Screenshot(shots["shop"]))
            {
                // The button colours tell the trucks apart: green on the one that can be driven,
                // orange on the one still for sale.
                Assert.True(Near(shop.Average(215, 305, 80, 25), (92, 163, 71)), "GO! on the selected first truck");
                Assert.True(Near(shop.Average(515, 292, 70, 25), (245, 140, 31)), "BUY on the second truck");
                var gold = shop.Average(1160, 36, 70, 20);
                // The average mixes the display with what lies behind it, so red is compared with
                // blue instead of with an exact colour.
                Assert.True(gold.R > gold.B + 30, $"the gold display {gold}");
            }
            using (var upgrade = new Screenshot(shots["upgrade"]))
            {
                var bar = upgrade.Average(832, 172, 60, 14);
                Assert.True(bar.G > bar.R && bar.G > bar.B, $"the chosen engine bar is green {bar}");
            }
            using var mission = new Screenshot(shots["mission"]);
            // The earlier shop image was released with its using block, so the file is loaded
            // again as the baseline.
            using var shopAgain = new Screenshot(shots["shop"]);
            // 200,000 of 921,600 pixels is a little over a fifth, more than a small change on the
            // shop screen would reach.
            Assert.True(mission.Differences(shopAgain, 0, 0, 1280, 720) > 200_000, "the mission scene did not replace the menu");
        }
        finally
        {
            // Both images from the using declarations are released on leaving the try block,
            // before their files are deleted here.
            foreach (var s in shots.Values) File.Delete(s);
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }
}
