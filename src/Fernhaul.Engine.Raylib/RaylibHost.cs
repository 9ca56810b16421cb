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
        : this(options ?? new RaylibHostOptions(), runtime, null) { }

    /// <summary>
    /// Opens the window while <paramref name="prepare"/> makes the runtime on a thread of its own
    /// (the game's content read and installed while the graphics start), and takes that runtime
    /// over once both are done. Nothing else may use the runtime meanwhile. Throws when there is no
    /// display (the prepared runtime is then disposed) or when <paramref name="prepare"/> throws.
    /// </summary>
    public RaylibHost(RaylibHostOptions options, Func<Runtime> prepare)
        : this(options, null, prepare ?? throw new ArgumentNullException(nameof(prepare))) { }

    private RaylibHost(RaylibHostOptions options, Runtime? runtime, Func<Runtime>? prepare)
        : base(OpenWindow(options, runtime, prepare))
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
        _prewarmer = new ScenePrewarmer(Drawer.Gpu);
        Painter = new RaylibUiPainter(Drawer.Gpu);
        Runtime.Scenes.SceneLoaded += OnSceneLoaded;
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

    // The window is open before the runtime is made or taken over; a runtime being prepared is made
    // on its own thread meanwhile, which ends with it (the runtime is current on no other thread).
    private static Runtime OpenWindow(RaylibHostOptions options, Runtime? runtime, Func<Runtime>? prepare)
    {
        if (prepare is null)
        {
            InitWindow(options);
            return runtime ?? new Runtime();
        }
        var made = new TaskCompletionSource<Runtime>(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try { made.SetResult(prepare()); }
            catch (Exception ex) { made.SetException(ex); }
        }) { Name = "Runtime preparation", IsBackground = true };
        thread.Start();
        try { InitWindow(options); }
        catch
        {
            // No window: the runtime is not taken over, so it is disposed here once made.
            try { made.Task.GetAwaiter().GetResult().Dispose(); }
            catch (Exception ex) { Log.Exception(ex, "preparing the runtime"); }
            throw;
        }
        try { return made.Task.GetAwaiter().GetResult(); }
        catch
        {
            Rl.CloseWindow();
            throw;
        }
    }

    private static void InitWindow(RaylibHostOptions options)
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

    private readonly ScenePrewarmer _prewarmer;

    /// <summary>Time a loading frame spends uploading a new scene's meshes and textures.</summary>
    public static readonly TimeSpan PrewarmBudget = TimeSpan.FromMilliseconds(12);

    private void OnSceneLoaded(Scene scene)
    {
        // What the old scene drew goes before the load's closing collection, which can then take its meshes.
        Drawer.ReleaseScene(Runtime);
        Painter.ReleaseTextures();
        Drawer.PrepareScene(Runtime);
        var prewarm = ScenePrewarm.Of(Runtime);
        if (prewarm.Begin()) _prewarmer.Queue(scene);
        else if (prewarm.Pending)
        {
            // Another scene came in during a warm-up: that one is played without it.
            _prewarmer.Clear();
            _warmFrames = 0;
            prewarm.Finish();
        }
    }

    /// <summary>
    /// A loading frame of a warm-up: a share of the uploads while any are left, with the views not
    /// drawn (the loading screen covers them); once none are left, the views drawn once, which
    /// builds what the first views need besides (terrain patches, merged far trees) and compiles
    /// the shaders' states, and the warm-up ends.
    /// </summary>
    private void PrewarmFrame(ScenePrewarm prewarm)
    {
        if (_warmFrames++ == 0) _warmUploadsFrom = Drawer.Gpu.Uploads;
        if (!_prewarmer.IsDone)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            _prewarmer.Step(PrewarmBudget);
            // The last share is the views' first drawing, in this frame when the uploads took less than half of it.
            prewarm.Report(0.9f * _prewarmer.Progress);
            if (!_prewarmer.IsDone || System.Diagnostics.Stopwatch.GetElapsedTime(started) > PrewarmBudget / 2)
            {
                Rl.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
                return;
            }
        }
        Drawer.DrawCameras(Runtime, Runtime.ScreenWidth, Runtime.ScreenHeight);
        prewarm.Finish();
        Log.Debug($"scene {Runtime.Scenes.Active.Name} warmed up over {_warmFrames} frames: {Drawer.Gpu.Uploads - _warmUploadsFrom} meshes and textures uploaded");
        _playUploadsFrom = Drawer.Gpu.Uploads;
        _warmFrames = 0;
    }

    private int _warmFrames, _warmUploadsFrom, _playUploadsFrom = -1;

    // The first frame of play after a warm-up: what it still had to upload.
    private void AfterWarmup()
    {
        if (_playUploadsFrom < 0) return;
        Log.Debug($"scene {Runtime.Scenes.Active.Name}: its first frame of play uploaded {Drawer.Gpu.Uploads - _playUploadsFrom} meshes and textures");
        _playUploadsFrom = -1;
    }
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
        if (ScenePrewarm.Of(Runtime) is { Pending: true } prewarm) PrewarmFrame(prewarm);
        else
        {
            Drawer.DrawCameras(Runtime, Runtime.ScreenWidth, Runtime.ScreenHeight);
            AfterWarmup();
        }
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
