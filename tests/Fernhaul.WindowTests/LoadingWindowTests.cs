using System.Globalization;
using System.Text.RegularExpressions;

namespace Fernhaul.WindowTests;

/// <summary>The load from the menu's GO into a mission, in the window: what it uploads, and when.</summary>
[Collection("window")]
public partial class LoadingWindowTests
{
    [WindowFact]
    public void A_mission_started_from_the_menu_uploads_what_it_draws_behind_the_loading_screen_and_its_first_frame_of_play_uploads_nothing()
    {
        var root = Path.Combine(Path.GetTempPath(), $"fernhaul-loading-window-{Environment.ProcessId}");
        try
        {
            // Canvas units are pixels at 1280×720: OK of the greeting, Pine Valley, OK of the region
            // message, mission 1, GO! of the first truck.
            var run = WindowRun.Desktop("--mute", "--verbose", "--frames", "240", "--fixed-step", "0.016666",
                "--data-dir", Path.Combine(root, "data"), "--config-dir", Path.Combine(root, "config"),
                "--click", "900,457@20", "--click", "266,239@35", "--click", "900,457@50", "--click", "142,178@65", "--click", "258,320@80");
            Assert.True(run.ExitCode == 0, run.Output);
            var warmed = Warmed().Match(run.Output);
            Assert.True(warmed.Success, run.Output);
            Assert.True(int.Parse(warmed.Groups["frames"].Value, CultureInfo.InvariantCulture) >= 2, warmed.Value);
            Assert.True(int.Parse(warmed.Groups["uploads"].Value, CultureInfo.InvariantCulture) >= 20, warmed.Value);
            Assert.Matches(FirstPlay(), run.Output);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    [GeneratedRegex(@"scene Map1 warmed up over (?<frames>\d+) frames: (?<uploads>\d+) meshes and textures uploaded")]
    private static partial Regex Warmed();

    [GeneratedRegex(@"scene Map1: its first frame of play uploaded 0 meshes and textures")]
    private static partial Regex FirstPlay();
}
