using System.Diagnostics;

namespace Fernhaul.Engine;

/// <summary>
/// Runs a runtime's frames: the frame loop every host shares. A host says what a frame's time is,
/// what happens before the update (a window polls its input there) and how a frame is drawn; the
/// order of update, drawing and end of frame is the same for a window and for a test.
/// </summary>
public abstract class GameHost : IDisposable
{
    private bool _disposed;

    /// <summary>Takes <paramref name="runtime"/> over: the host makes it current and disposes it with itself.</summary>
    protected GameHost(Runtime runtime)
    {
        Runtime = runtime;
        Runtime.MakeCurrent();
    }

    public Runtime Runtime { get; }

    public InputState Input => Runtime.Input;

    /// <summary>Frames run so far.</summary>
    public int FrameIndex { get; private set; }

    /// <summary>Stopwatch ticks the last frame's update took.</summary>
    protected long LastUpdateTicks { get; private set; }

    /// <summary>One frame: preparation, update, drawing, end of frame.</summary>
    public void Frame()
    {
        BeforeUpdate();
        var dt = NextFrameTime();
        var t0 = Stopwatch.GetTimestamp();
        Runtime.Update(dt);
        LastUpdateTicks = Stopwatch.GetTimestamp() - t0;
        Draw();
        FrameIndex++;
        Runtime.EndFrame();
        AfterEndFrame();
    }

    /// <summary>The unscaled time, in seconds, the coming frame advances the game by.</summary>
    protected abstract float NextFrameTime();

    /// <summary>Before the update: screen size and input of a window, waits of a test.</summary>
    protected virtual void BeforeUpdate() { }

    /// <summary>Between the update and the end of the frame.</summary>
    protected virtual void Draw() { }

    /// <summary>After the frame ended.</summary>
    protected virtual void AfterEndFrame() { }

    /// <summary>Releases what the host holds besides the runtime (the window), after the game quit.</summary>
    protected virtual void ReleaseHost() { }

    /// <summary>Runs the game's quit handling, releases the host and disposes the runtime.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            Runtime.Quit();
            ReleaseHost();
        }
        finally
        {
            Runtime.Dispose();
            AfterRuntimeDisposed();
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>After the runtime was disposed (a window closes here).</summary>
    protected virtual void AfterRuntimeDisposed() { }
}
