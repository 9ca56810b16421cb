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
        var host = BakedContent.Host();
        StaticData.CurrentMap = MapType.Map1;
        StaticData.CurrentMission = mission;
        StaticData.SelectedTruckId = 0;
        host.Runtime.ClearLog();
        host.Runtime.Scenes.LoadNow(1);
        // A player who has seen the hints: none of them pauses the work.
        foreach (var part in Fernhaul.Tutorial.TutorialController.instance!.listOfWindows.SelectMany(w => w.listOfParts)) part.showed = true;
        host.Step();
        var ok = GameObject.Find(MissionUi.InfoPopupName)!.Transform.Find("Panel/OkButton")!.GetComponent<Button>()!;
        ok.OnClick.Invoke();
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
