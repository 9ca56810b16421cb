using System.Numerics;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Missions;

namespace Fernhaul.Content.Tests;

/// <summary>Starts a Map 1 mission in the baked scene for a test.</summary>
internal static class Map1Play
{
    /// <summary>
    /// Loads the mission with truck 0 in the baked scene, by default with the hints marked seen (a
    /// player who has read them): the briefing is up and pauses the game.
    /// </summary>
    public static HeadlessHost Open(int mission, float frameTime = 1f / 60f, bool hintsSeen = true)
    {
        var host = BakedContent.Host();
        host.FrameTime = frameTime;
        StaticData.CurrentMap = MapType.Map1;
        StaticData.CurrentMission = mission;
        StaticData.SelectedTruckId = 0;
        host.Runtime.ClearLog();
        host.Runtime.Scenes.LoadNow(1);
        if (hintsSeen)
            foreach (var part in Fernhaul.Tutorial.TutorialController.instance!.listOfWindows.SelectMany(w => w.listOfParts)) part.showed = true;
        host.Step();
        return host;
    }

    /// <summary>The briefing's OK button.</summary>
    public static Button BriefingOk => GameObject.Find(MissionUi.InfoPopupName)!.Transform.Find("Panel/OkButton")!.GetComponent<Button>()!;

    /// <summary>Opens the mission at 50 frames a second and taps the briefing's OK (the pilots play in Autoplay.AutoplayRun).</summary>
    public static HeadlessHost Start(int mission, out Mission started)
    {
        var host = Open(mission, 1f / 50f);
        host.Tap(BriefingOk);
        started = MissionManager.Instance!.CurrentMission!;
        return host;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
