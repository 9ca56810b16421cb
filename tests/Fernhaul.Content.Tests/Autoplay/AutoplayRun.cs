using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;

namespace Fernhaul.Content.Tests.Autoplay;

/// <summary>
/// Plays a Map 1 mission with its pilot on the baked scene, headless at 50 frames a second, and
/// watches the keys the game reads: how long each press lasts and how far apart the changes are.
/// </summary>
internal sealed class AutoplayRun : IDisposable
{
    public const float FrameTime = 1f / 50f;
    private static readonly Key[] Watched = [Key.W, Key.A, Key.S, Key.D, Key.I, Key.K, Key.J, Key.L, Key.F, Key.Up, Key.Down, Key.Left, Key.Right];

    private AutoplayRun(HeadlessHost host, AutoplaySession session)
    {
        Host = host;
        Session = session;
    }

    public HeadlessHost Host { get; }
    public AutoplaySession Session { get; }
    public AutoplayResult Result => Session.Result!;

    /// <summary>The shortest press of a driving or crane key, seconds (infinite without one).</summary>
    public double ShortestPress { get; private set; } = double.PositiveInfinity;

    /// <summary>The shortest time between two changes of the driving or crane keys, seconds.</summary>
    public double ShortestGap { get; private set; } = double.PositiveInfinity;

    /// <summary>Plays the mission; <paramref name="watch"/> is called after every frame.</summary>
    public static AutoplayRun Play(int mission, Action<AutoplayRun>? watch = null)
    {
        var host = BakedContent.Host();
        host.FrameTime = FrameTime;
        StaticData.CurrentMap = MapType.Map1;
        StaticData.CurrentMission = mission;
        var run = new AutoplayRun(host, new AutoplaySession(host.Runtime, MapType.Map1, mission));
        host.Runtime.Scenes.LoadNow(Missions.MissionScenes.Map1BuildIndex);
        var downSince = new double?[Watched.Length];
        double? lastChange = null;
        var frame = 0;
        while (run.Session.Result is null)
        {
            run.Session.BeforeFrame();
            host.Step();
            var now = ++frame * (double)FrameTime;
            var changed = false;
            for (var k = 0; k < Watched.Length; k++)
            {
                var down = host.Input.GetKey(Watched[k]);
                if (down == downSince[k].HasValue) continue;
                changed = true;
                if (down) downSince[k] = now;
                else
                {
                    run.ShortestPress = Math.Min(run.ShortestPress, now - downSince[k]!.Value);
                    downSince[k] = null;
                }
            }
            if (changed && run.Session.Result is null)
            {
                if (lastChange is { } last) run.ShortestGap = Math.Min(run.ShortestGap, now - last);
                lastChange = now;
            }
            watch?.Invoke(run);
        }
        return run;
    }

    public void Dispose() => Host.Dispose();
}
