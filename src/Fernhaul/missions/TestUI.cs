using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Missions;

// Scene files name the panel by its type in this namespace, so it keeps it; the file sits with the
// missions, which it jumps between and reads.
namespace Fernhaul.Support;

/// <summary>
/// The developer panel of debug builds: a list of debug lines, a mission-number field toggled with
/// M (Return jumps to that mission), and a background panel toggled with T. Release builds ignore
/// it entirely.
/// </summary>
public sealed partial class TestUI : Behaviour
{
    public GameObject? Back;
    public Label? TestInfo;
    public InputField? Mission;
    public List<string>? Lines;

    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();

    protected override void OnFirstActivated()
    {
        if (!Application.IsDebugBuild) return;
        if (TestInfo) TestInfo.GameObject.SetActive(true);
        Lines = new List<string>();
        Show();
    }

    public void Show()
    {
        if (Lines is null || !TestInfo) return;
        var text = new StringBuilder();
        foreach (var line in Lines) text.Append(line).Append('\n');
        TestInfo.Text = text.ToString();
    }

    public void Add(string debugString) => (Lines ??= new List<string>()).Add(debugString);

    protected override void OnFrame()
    {
        if (!Application.IsDebugBuild) return;
        // Letters typed into a field are text, not panel keys.
        var typing = EventSystem.Current?.IsKeyboardTaken ?? false;
        if (Mission is { } missionField && missionField)
        {
            var field = missionField.GameObject;
            if (!typing && Input.GetKeyDown(Key.M))
            {
                var show = !field.ActiveInHierarchy;
                field.SetActive(show);
                if (show)
                {
                    missionField.Text = "";
                    missionField.Focus();
                }
            }
            if ((Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)) && field.ActiveInHierarchy)
            {
                var digits = Digits().Match(missionField.Text).Value;
                Log.Debug(digits);
                var number = int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
                field.SetActive(false);
                JumpToMission(number);
            }
        }
        if (!typing && Input.GetKeyDown(Key.T) && Back) Back.SetActive(!Back.ActiveSelf);
    }

    /// <summary>Restarts the map's scene at the mission with this 1-based number, if the map has it.</summary>
    private static void JumpToMission(int number)
    {
        var map = DataContainer.instance is { } data && data ? data.playerData?.MapsData?.GetMap(StaticData.CurrentMap) : null;
        var game = GameManager.Instance;
        if (map is null || game is null || number < 1 || number > map.MissionAmount) return;
        StaticData.CurrentMission = number - 1;
        game.RestartMission();
    }
}

/// <summary>A scene tool: adds a plain delivery mission next to every timed delivery below this object.</summary>
public sealed class Ololo : Behaviour
{
    public void ChangeScripts()
    {
        foreach (var timed in GetComponentsInChildren<DestinationPointOnTimeMission>(includeInactive: true))
            timed.GameObject.AddComponent<DestinationPointMission>();
    }
}
