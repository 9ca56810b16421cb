using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Missions;

namespace Fernhaul.Content.Tests.Logs;

/// <summary>A Map 1 mission started on the baked scene, with the hints seen and the briefing closed: the game runs.</summary>
internal static class Map1Play
{
    public static HeadlessHost Start(int mission)
    {
        var host = Fernhaul.Content.Tests.Map1Play.Open(mission);
        Fernhaul.Content.Tests.Map1Play.BriefingOk.OnClick.Invoke();
        host.Step();
        return host;
    }

    public static Mission Mission => MissionManager.Instance!.CurrentMission!;

    /// <summary>Presses the mode switch: driving to crane work or back.</summary>
    public static void SwitchMode(HeadlessHost host)
    {
        GUIManager.Instance!.ModeSwitcher!.GetComponent<Button>()!.OnClick.Invoke();
        host.Step();
    }

    public static string Counter => GUIManager.Instance!.logCounter!.Text;
}
