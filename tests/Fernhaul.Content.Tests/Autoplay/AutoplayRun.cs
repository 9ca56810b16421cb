using Fernhaul.Autoplay;
using Fernhaul.Data;
using Fernhaul.Engine;
using Fernhaul.Menu;
using Fernhaul.Testing;

namespace Fernhaul.Content.Tests.Autoplay;

/// <summary>
/// Plays a Map 1 mission with its pilot on the baked scene, headless at 50 frames a second, and
/// watches the keys the game reads: how long each press lasts and how far apart the changes are.
/// </summary>
internal sealed class AutoplayRun : IDisposable
{
    public const float FrameTime = 1f / 50f;
    private static readonly Key[] Watched = [Key.W, Key.A, Key.S, Key.D];
    private readonly double?[] _downSince = new double?[Watched.Length];
    private double? _lastChange;
    private int _frame;

    private AutoplayRun(HeadlessHost host, AutoplaySession session)
    {
        Host = host;
        Session = session;
    }

    public HeadlessHost Host { get; }
    public AutoplaySession Session { get; }
    public AutoplayResult Result => Session.Result!;

    /// <summary>The shortest press of a driving key, seconds (infinite without one).</summary>
    public double ShortestPress { get; private set; } = double.PositiveInfinity;

    /// <summary>The shortest time between two changes of the driving keys, seconds.</summary>
    public double ShortestGap { get; private set; } = double.PositiveInfinity;

    /// <summary>Opens the mission (of Pine Valley unless another map is named) with its pilot, not yet played.</summary>
    public static AutoplayRun Start(int mission, MapType map = MapType.Map1)
    {
        var host = BakedContent.Host();
        if (map == MapType.Map1)
        {
            var run = Open(host, map, mission);
            host.Runtime.Scenes.LoadNow(MissionScenes.Map1BuildIndex);
            return run;
        }
        // A downloaded map's scene, read from its bundle as the game reads it.
        var text = BakedContent.SceneTextOf(map);
        return Start(host, map, mission, text);
    }

    /// <summary>Opens a mission of a downloaded map's scene given as its file's text, on <paramref name="host"/>.</summary>
    public static AutoplayRun Start(HeadlessHost host, MapType map, int mission, string scene)
    {
        var run = Open(host, map, mission);
        host.Runtime.Scenes.LoadNow(BundleSceneLoader.Reader!(map.ToString(), MapBundles.ScenePath(map), scene)!);
        return run;
    }

    private static AutoplayRun Open(HeadlessHost host, MapType map, int mission)
    {
        host.FrameTime = FrameTime;
        StaticData.CurrentMap = map;
        StaticData.CurrentMission = mission;
        return new AutoplayRun(host, new AutoplaySession(host.Runtime, map, mission));
    }

    /// <summary>Plays the mission to its end; <paramref name="watch"/> is called after every frame.</summary>
    public static AutoplayRun Play(int mission, Action<AutoplayRun>? watch = null, MapType map = MapType.Map1)
    {
        var run = Start(mission, map);
        run.PlayUntil(() => false, int.MaxValue, watch);
        return run;
    }

    /// <summary>Plays frames until the condition holds or the mission ends; whether the condition held.</summary>
    public bool PlayUntil(Func<bool> condition, int maxFrames, Action<AutoplayRun>? watch = null)
    {
        for (var i = 0; i < maxFrames && Session.Result is null; i++)
        {
            if (condition()) return true;
            Session.BeforeFrame();
            Host.Step();
            Watch();
            watch?.Invoke(this);
        }
        return condition();
    }

    /// <summary>The pilot as a given kind, once the mission is under way.</summary>
    public T Pilot<T>() where T : Pilot
    {
        PlayUntil(() => Session.Pilot is not null, 50);
        return Assert.IsAssignableFrom<T>(Session.Pilot);
    }

    private void Watch()
    {
        var now = ++_frame * (double)FrameTime;
        var changed = false;
        for (var k = 0; k < Watched.Length; k++)
        {
            var down = Host.Input.GetKey(Watched[k]);
            if (down == _downSince[k].HasValue) continue;
            changed = true;
            if (down) _downSince[k] = now;
            else
            {
                ShortestPress = Math.Min(ShortestPress, now - Assert.NotNull(_downSince[k]));
                _downSince[k] = null;
            }
        }
        if (!changed || Session.Result is not null) return;
        if (_lastChange is { } last) ShortestGap = Math.Min(ShortestGap, now - last);
        _lastChange = now;
    }

    public void Dispose() => Host.Dispose();
}
