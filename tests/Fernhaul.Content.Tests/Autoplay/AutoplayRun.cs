using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content.Tests.Autoplay;

/// <summary>Plays a Map 1 mission with its pilot on the baked scene, headless, at 50 frames a second.</summary>
internal static class AutoplayRun
{
    public static (AutoplayResult Result, AutoplaySession Session, HeadlessHost Host) Play(int mission, float allowance = 0)
    {
        var host = BakedContent.Host();
        host.FrameTime = 1f / 50f;
        StaticData.CurrentMap = MapType.Map1;
        StaticData.CurrentMission = mission;
        var session = new AutoplaySession(host.Runtime, MapType.Map1, mission, allowance);
        host.Runtime.Scenes.LoadNow(Missions.MissionScenes.Map1BuildIndex);
        while (session.Result is null)
        {
            session.BeforeFrame();
            host.Step();
        }
        return (session.Result, session, host);
    }
}
