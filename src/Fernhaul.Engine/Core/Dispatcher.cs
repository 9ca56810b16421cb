using System.Collections.Concurrent;

namespace Fernhaul.Engine;

/// <summary>
/// Work posted from background threads (downloads, the ad service, web requests) to run on the
/// main thread at the start of the next frame. <see cref="Post"/> is safe from any thread.
/// </summary>
public sealed class MainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    internal void Drain()
    {
        // Only what was queued before the drain began runs this frame.
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception ex) { Log.Exception(ex, "main-thread work"); }
        }
    }
}

/// <summary>An operation that completes over several frames.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>Progress from 0 to 1.</summary>
    float Progress { get; }
}
