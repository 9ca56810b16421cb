using System.Numerics;
using Fernhaul.Content;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Engine.UI;
using Fernhaul.Hud;
using Fernhaul.Missions;
using Fernhaul.Tutorial;

namespace Fernhaul.Scenarios;

/// <summary>The steps of a mission start on a built game: open a mission, read the briefing, switch modes.</summary>
public static class MissionSteps
{
    /// <summary>
    /// Loads the mission of <paramref name="map"/> (Pine Valley by default, from its place in the
    /// build) with truck 0, by default with the hints marked seen (a player who has read them): the
    /// briefing is up and pauses the game.
    /// </summary>
    public static HeadlessHost OpenMission(this HeadlessHost host, int mission, float frameTime = 1f / 60f,
        bool hintsSeen = true, MapType map = MapType.Map1)
    {
        host.FrameTime = frameTime;
        StaticData.CurrentMap = map;
        StaticData.CurrentMission = mission;
        StaticData.SelectedTruckId = 0;
        host.Runtime.ClearLog();
        host.Runtime.Scenes.LoadNow(Menu.MissionScenes.SourceOf(map, host.Runtime.Scenes.SceneCountInBuild).BuildIndex);
        if (hintsSeen && TutorialController.instance is { } tutorial)
            foreach (var part in tutorial.listOfWindows.SelectMany(w => w.listOfParts)) part.showed = true;
        host.Step();
        return host;
    }

    /// <summary>The briefing's OK button.</summary>
    public static Button BriefingOk =>
        GameObject.Find(MissionUi.InfoPopupName) is { } popup && popup.Transform.Find("Panel/OkButton") is { } ok && ok.GetComponent<Button>() is { } button
            ? button
            : throw new InvalidOperationException("the scene shows no briefing with an OK button");

    /// <summary>Taps the briefing's OK, as a finger does (two frames); the mission runs.</summary>
    public static HeadlessHost TapBriefingOk(this HeadlessHost host)
    {
        host.Tap(BriefingOk);
        return host;
    }

    /// <summary>Clicks the briefing's OK and plays one frame; the mission runs.</summary>
    public static HeadlessHost ClickBriefingOk(this HeadlessHost host)
    {
        BriefingOk.OnClick.Invoke();
        host.Step();
        return host;
    }

    /// <summary>The started mission.</summary>
    public static Mission Mission =>
        MissionManager.Instance?.CurrentMission is { } mission && mission ? mission : throw new InvalidOperationException("no mission has started");

    /// <summary>Presses the mode switch, driving to crane work or back, and plays one frame.</summary>
    public static void SwitchMode(this HeadlessHost host)
    {
        if (GUIManager.Instance?.ModeSwitcher?.GetComponent<Button>() is not { } button || !button)
            throw new InvalidOperationException("the head-up display has no mode switch");
        button.OnClick.Invoke();
        host.Step();
    }

    /// <summary>The text of the head-up display's counter.</summary>
    public static string Counter => GUIManager.Instance?.logCounter is { } label && label ? label.Text : "";

    /// <summary>The point on the ground plane.</summary>
    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
