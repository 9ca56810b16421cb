using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Fernhaul.Engine.Raylib;

/// <summary>How the desktop window is opened and run.</summary>
public sealed class RaylibHostOptions
{
    public int Width = 1280;
    public int Height = 720;
    public string Title = "Fernhaul";
    public bool Resizable = true;
    public bool Fullscreen;
    public bool VSync = true;

    /// <summary>Frames per second to hold to (0: as fast as the display allows).</summary>
    public int TargetFps;

    /// <summary>Stop after this many frames (0: run until closed).</summary>
    public int MaxFrames;

    /// <summary>Every frame advances the game by this time instead of the measured one (scripted runs).</summary>
    public float? FixedFrameTime;

    /// <summary>Screenshots to save: after drawing the given frame (counting from 1), to the path.</summary>
    public List<(int Frame, string Path)> Screenshots = new();

    /// <summary>4× multisampling: smoother edges, at a high price on software renderers.</summary>
    public bool Msaa;

    /// <summary>Open sound; off, the game runs silent without trying.</summary>
    public bool Audio = true;

    /// <summary>Mix the game's sound into this WAV file instead of the sound card.</summary>
    public string? RecordAudioPath;
}

/// <summary>
/// The desktop host: opens the window, runs the engine's frame loop (input, update, drawing of the
/// cameras and the interface, end of frame), saves screenshots on request, and makes sure closing the
/// window, Ctrl+C and SIGTERM all run the game's quit handling before the process ends.
/// Everything raylib is touched on the thread that created the host.
/// </summary>
public sealed class RaylibHost : GameHost
{
    private readonly RaylibHostOptions _options;
    private readonly int _thread;
    private readonly List<PosixSignalRegistration> _signals = new();
    private volatile bool _quitRequested;
    private readonly List<string> _pendingShots = new();
    private bool _tracksFocus;

    /// <summary>
    /// Opens the window for <paramref name="runtime"/> (a new one when null); the host owns the
    /// runtime from then on and disposes it with itself. Throws when there is no display.
    /// </summary>
    public RaylibHost(RaylibHostOptions? options = null, Runtime? runtime = null)
        : base(OpenWindow(options ??= new RaylibHostOptions(), runtime))
    {
        _options = options;
        _thread = Environment.CurrentManagedThreadId;
        // A player's machine steps physics on all its cores; tests keep one thread.
        PhysicsWorld.Of(Runtime).MultiThreaded = true;
        Runtime.Scenes.CompactAfterLoad = true;
        Runtime.ScreenWidth = Rl.GetScreenWidth();
        Runtime.ScreenHeight = Rl.GetScreenHeight();
        Runtime.AddSystem(new RaylibWindowSettings());
        Drawer = new SceneDrawer();
        Runtime.Scenes.SceneLoaded += _ => Drawer.PrepareScene(Runtime);
        Painter = new RaylibUiPainter(Drawer.Gpu);
        ImageDecoding.Decoder ??= new RaylibImageDecoder();
        var audio = AudioSystem.Of(Runtime);
        if (_options.RecordAudioPath is { } record) audio.Device = new MixerAudioDevice(new WavRecorder(record));
        else if (_options.Audio)
        {
            var output = new RaylibSoundOutput();
            if (output.IsOpen) { audio.Device = new MixerAudioDevice(output); _tracksFocus = true; }
        }

        Console.CancelKeyPress += OnCancelKey;
        try
        {
            _signals.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal));
            _signals.Add(PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal));
        }
        catch (PlatformNotSupportedException) { }
    }

    // The window is open before the runtime is made or taken over.
    private static Runtime OpenWindow(RaylibHostOptions options, Runtime? runtime)
    {
        if (!HasDisplay())
            throw new InvalidOperationException("no display to open a window on (set DISPLAY, or run under Xvfb)");

        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        UseGlThreadByDefault();
        var flags = options.Msaa ? ConfigFlags.Msaa4xHint : 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Rl.SetConfigFlags(flags);
        // A display that is named but cannot be reached would leave raylib without a drawing context.
        // The probe's connection stays open until the window is: an X server whose last client
        // leaves resets, and refuses the connections made meanwhile.
        if (!ReachDisplay(out var probe))
            throw new InvalidOperationException($"the window could not be opened: display {Environment.GetEnvironmentVariable("DISPLAY")} does not answer");
        try
        {
            Rl.InitWindow(options.Width, options.Height, options.Title);
        }
        finally
        {
            if (probe != IntPtr.Zero) XCloseDisplay(probe);
        }
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Rl.SetExitKey(KeyboardKey.Null);
        if (options.TargetFps > 0) Rl.SetTargetFPS(options.TargetFps);
        if (options.Fullscreen) Rl.ToggleFullscreen();
        return runtime ?? new Runtime();
    }

    /// <summary>Environment variable with which Mesa's GL hands the application's GL calls to a thread of its own.</summary>
    public const string GlThreadVariable = "mesa_glthread";

    /// <summary>
    /// Asks Mesa's GL, unless the environment already says otherwise, to take the GL calls on a
    /// thread of its own: the driver's work for each draw call (most of what drawing costs the
    /// main thread on a software rasterizer) then runs beside the game's next draw calls. Read
    /// when the GL starts; other GL libraries ignore it.
    /// </summary>
    private static void UseGlThreadByDefault()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(GlThreadVariable) is not null) return;
        SetNative(GlThreadVariable, "true");
        // Mesa announces on the terminal every option the environment changes; the game chose this one.
        if (Environment.GetEnvironmentVariable("MESA_DEBUG") is null) SetNative("MESA_DEBUG", "silent");
    }

    private static void SetNative(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        // The GL reads the C environment, which the runtime's own copy does not update.
        _ = VirtualDisplay.SetEnv(name, value, 0);
    }

    /// <summary>
    /// Whether the X display named by DISPLAY accepts a connection (true where there is no X display
    /// to ask); <paramref name="connection"/> is the open connection, for the caller to close.
    /// </summary>
    private static bool ReachDisplay(out IntPtr connection)
    {
        connection = IntPtr.Zero;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        try
        {
            connection = XOpenDisplay(IntPtr.Zero);
            return connection != IntPtr.Zero;
        }
        catch (DllNotFoundException) { return true; }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    /// <summary>Whether a window can be opened: on Linux an X or Wayland display must be named.</summary>
    public static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public SceneDrawer Drawer { get; }
    public RaylibUiPainter Painter { get; }

    /// <summary>Stopwatch ticks spent so far updating the game, drawing the 3D views and drawing the interface.</summary>
    public (long Update, long Scene, long Interface) Timings { get; set; }

    /// <summary>Draws over the 3D views (the interface). Runs inside the frame's drawing.</summary>
    public Action<RaylibHost>? DrawOverlay { get; set; }

    /// <summary>Runs after the window's input was fed and before the frame: scripted input for tests and smoke runs.</summary>
    public Action<RaylibHost, InputState>? ScriptInput { get; set; }

    /// <summary>Called once per frame after it ended (frame counters, benchmarks).</summary>
    public Action<RaylibHost>? AfterFrame { get; set; }

    /// <summary>Asks the loop to stop after the current frame; safe from any thread.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>Saves the next drawn frame to <paramref name="path"/> (PNG).</summary>
    public void RequestScreenshot(string path) => _pendingShots.Add(path);

    private void OnCancelKey(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        _quitRequested = true;
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _quitRequested = true;
    }

    private void CheckThread()
    {
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("the window is used from the thread that opened it only");
    }

    /// <summary>Runs frames until the window closes, a quit is requested or the frame limit is reached; then quits the game.</summary>
    public int Run()
    {
        CheckThread();
        try
        {
            while (!_quitRequested && !Rl.WindowShouldClose())
            {
                Frame();
                if (_options.MaxFrames > 0 && FrameIndex >= _options.MaxFrames) break;
            }
        }
        finally
        {
            Runtime.Quit();
        }
        return 0;
    }

    /// <summary>The window's part of a frame: its size, its input, then the scripted input.</summary>
    protected override void BeforeUpdate()
    {
        CheckThread();
        if (Rl.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        Runtime.ScreenWidth = Math.Max(1, Rl.GetScreenWidth());
        Runtime.ScreenHeight = Math.Max(1, Rl.GetScreenHeight());
        RaylibInput.Feed(Runtime.Input);
        ScriptInput?.Invoke(this, Runtime.Input);
        Runtime.GetSystem<AppServices>()?.ReportFocus(Rl.IsWindowFocused()); // the game saves when the window loses it
        // A recording hears everything; only what goes to the speakers follows the window's focus.
        if (_tracksFocus) AudioSystem.Of(Runtime).Focused = Rl.IsWindowFocused();
    }

    protected override float NextFrameTime() =>
        _options.FixedFrameTime ?? (FrameIndex == 0 ? 1f / 60f : Rl.GetFrameTime());

    /// <summary>Draws the cameras and the interface, saves the screenshots asked for, and presents.</summary>
    protected override void Draw()
    {
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        Rl.BeginDrawing();
        Drawer.DrawCameras(Runtime, Runtime.ScreenWidth, Runtime.ScreenHeight);
        Rlgl.DrawRenderBatchActive();
        var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        Painter.BeginFrame(Runtime.ScreenWidth, Runtime.ScreenHeight);
        UI.UiRenderer.Draw(Runtime, Painter);
        DrawOverlay?.Invoke(this);
        Painter.EndFrame();
        Rlgl.DrawRenderBatchActive();
        var t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        Timings = (Timings.Update + LastUpdateTicks, Timings.Scene + (t2 - t1), Timings.Interface + (t3 - t2));
        // The frame being drawn counts from 1.
        foreach (var (frame, path) in _options.Screenshots)
            if (frame == FrameIndex + 1) _pendingShots.Add(path);
        if (_pendingShots.Count > 0)
        {
            foreach (var path in _pendingShots) SaveScreenshot(path);
            _pendingShots.Clear();
        }
        Rl.EndDrawing();
    }

    protected override void AfterEndFrame() => AfterFrame?.Invoke(this);

    /// <summary>Saves the back buffer as drawn so far (call before EndDrawing).</summary>
    public static void SaveScreenshot(string path)
    {
        // Shapes are batched: flush before reading the back buffer.
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Rl.ExportImage(image, path)) Log.Error($"could not save the screenshot {path}");
            else Log.Info($"screenshot saved: {path}");
        }
        finally { Rl.UnloadImage(image); }
    }

    private static void ToggleFullscreen()
    {
        if (!Rl.IsWindowFullscreen())
        {
            var monitor = Rl.GetCurrentMonitor();
            Rl.SetWindowSize(Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
        }
        Rl.ToggleFullscreen();
    }

    protected override void ReleaseHost()
    {
        Console.CancelKeyPress -= OnCancelKey;
        foreach (var s in _signals) s.Dispose();
        Painter.Dispose();
        Drawer.Dispose();
    }

    protected override void AfterRuntimeDisposed() => Rl.CloseWindow();
}
