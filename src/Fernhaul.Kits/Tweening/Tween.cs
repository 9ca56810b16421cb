using Fernhaul.Engine;
using Fernhaul.Engine.UI;

namespace Fernhaul.Kits.Tweening;

/// <summary>
/// Fades of screen elements. A fade moves the opacity of a graphic's colour from its value when the
/// fade starts to a target over a time, linearly, and then calls its completion callbacks.
/// </summary>
/// <remarks>
/// Fades run on unscaled time, advanced once a frame after the late-frame callbacks, like the rest
/// of the interface: a fade started while the game is paused still plays. A new fade of the same
/// graphic replaces the one under way (which ends without its callbacks). A fade whose graphic is
/// destroyed ends silently. Callbacks run on the frame the fade reaches its target, never inside
/// <see cref="Fade"/>.
/// </remarks>
public static class Tween
{
    /// <summary>Fades <paramref name="target"/>'s opacity to <paramref name="alpha"/> over <paramref name="seconds"/>.</summary>
    public static TweenHandle Fade(Graphic target, float alpha, float seconds)
    {
        ArgumentNullException.ThrowIfNull(target);
        var runner = target.GameObject.Runtime.GetOrAddSystem<TweenRunner>();
        return runner.Start(target, Math.Clamp(alpha, 0f, 1f), float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f);
    }

    /// <summary>Stops every fade of <paramref name="target"/> without calling back.</summary>
    public static void Kill(Graphic target) => target.GameObject.Runtime.GetSystem<TweenRunner>()?.Kill(target);
}

/// <summary>A running fade.</summary>
public sealed class TweenHandle
{
    internal readonly Graphic Target;
    internal readonly float From, To, Duration;
    internal float Elapsed;
    private Action? _onComplete;

    internal TweenHandle(Graphic target, float from, float to, float duration)
    {
        Target = target;
        From = from;
        To = to;
        Duration = duration;
    }

    /// <summary>True until the fade completes or is stopped.</summary>
    public bool IsPlaying { get; internal set; } = true;

    /// <summary>True once the fade reached its target.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Adds a callback for when the fade reaches its target.</summary>
    public TweenHandle OnComplete(Action callback)
    {
        _onComplete += callback;
        return this;
    }

    /// <summary>Stops the fade where it is, without calling back.</summary>
    public void Kill() => IsPlaying = false;

    internal void Complete()
    {
        IsPlaying = false;
        IsComplete = true;
        if (_onComplete is null) return;
        foreach (var callback in _onComplete.GetInvocationList())
        {
            try { ((Action)callback)(); }
            catch (Exception ex) { Log.Exception(ex, "fade completion"); }
        }
    }
}

/// <summary>Advances the fades of one runtime.</summary>
internal sealed class TweenRunner : EngineSystem
{
    private readonly List<TweenHandle> _running = new();
    private readonly List<TweenHandle> _finished = new();

    public TweenHandle Start(Graphic target, float alpha, float seconds)
    {
        Kill(target);
        var handle = new TweenHandle(target, target.Color.A, alpha, seconds);
        _running.Add(handle);
        return handle;
    }

    public void Kill(Graphic target)
    {
        foreach (var t in _running)
            if (ReferenceEquals(t.Target, target)) t.IsPlaying = false;
    }

    public override void LateFrame()
    {
        if (_running.Count == 0) return;
        var dt = Runtime.Time.UnscaledDeltaTime;
        _finished.Clear();
        // Fades started by a completion callback begin on the next frame.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _running[i];
            if (!t.IsPlaying) continue;
            if (!t.Target) { t.IsPlaying = false; continue; }
            t.Elapsed += dt;
            var k = t.Duration <= 0f ? 1f : Math.Min(1f, t.Elapsed / t.Duration);
            t.Target.Color = t.Target.Color.WithAlpha(t.From + (t.To - t.From) * k);
            if (k >= 1f) _finished.Add(t);
        }
        foreach (var t in _finished)
            if (t.IsPlaying) t.Complete();
        _running.RemoveAll(static t => !t.IsPlaying);
    }
}
