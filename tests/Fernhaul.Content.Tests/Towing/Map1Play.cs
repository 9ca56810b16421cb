using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Kits.Vehicles;
using Fernhaul.Missions;

namespace Fernhaul.Content.Tests.Towing;

/// <summary>Starts a Map 1 mission in the baked scene for a scripted drive.</summary>
internal static class Map1Play
{
    /// <summary>
    /// Loads the mission with truck 0, marks the hints seen, taps the briefing's OK and switches the
    /// on-screen and keyboard driving off (an autopilot drives instead).
    /// </summary>
    public static HeadlessHost Start(int mission, out Mission started)
    {
        var host = BakedContent.Host();
        host.FrameTime = 1f / 50f;
        StaticData.CurrentMap = MapType.Map1;
        StaticData.CurrentMission = mission;
        StaticData.SelectedTruckId = 0;
        host.Runtime.Scenes.LoadNow(1);
        foreach (var part in Fernhaul.Tutorial.TutorialController.instance!.listOfWindows.SelectMany(w => w.listOfParts)) part.showed = true;
        host.Step();
        host.Tap(GameObject.Find(MissionUi.InfoPopupName)!.Transform.Find("Panel/OkButton")!.GetComponent<Button>()!);
        started = MissionManager.Instance!.CurrentMission!;
        foreach (var controls in GameObject.FindAll<DrivingControls>()) controls.Enabled = false;
        return host;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
