namespace Fernhaul.Engine;

/// <summary>A window size in pixels.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public override string ToString() => $"{Width} x {Height}";
}

/// <summary>
/// The window's size, borderless fullscreen, vertical sync, interface scale and focus, as the
/// player chose them in the settings. The desktop backend replaces this with one that drives
/// its window; this one (headless runs, tests) only keeps the values. The choices live in the
/// preferences and are applied at the first frame.
/// </summary>
public class WindowSettings : EngineSystem
{
    public const string WidthKey = "windowWidth", HeightKey = "windowHeight";
    public const string FullscreenKey = "fullscreen", VSyncKey = "vsync", UiScaleKey = "uiScale";
    public const int DefaultUiScale = 100, MinUiScale = 70, MaxUiScale = 100;

    /// <summary>The usual window sizes; those that fit the screen are offered.</summary>
    public static readonly IReadOnlyList<WindowSize> CommonSizes =
    [
        new(1024, 768), new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080), new(2560, 1440), new(3840, 2160),
    ];

    private bool _applied;
    private WindowSize _size = new(1280, 720);
    private bool _fullscreen, _vsync = true;
    private float _uiScale = 1f;

    public static WindowSettings For(Runtime runtime) => runtime.GetOrAddSystem<WindowSettings>();

    /// <summary>The screen the window is on.</summary>
    public virtual WindowSize Monitor => new(1920, 1080);

    /// <summary>Whether the window has the keyboard and mouse now (without a window: <see cref="HeadlessFocus"/>).</summary>
    public virtual bool Focused => HeadlessFocus;

    /// <summary>The focus a run without a window reports; tests switch it to play a player leaving the window.</summary>
    public bool HeadlessFocus { get; set; } = true;

    /// <summary>The sizes of <see cref="CommonSizes"/> that fit the screen (at least the smallest).</summary>
    public IReadOnlyList<WindowSize> FittingSizes()
    {
        var m = Monitor;
        var fit = CommonSizes.Where(s => s.Width <= m.Width && s.Height <= m.Height).ToList();
        if (fit.Count == 0) fit.Add(CommonSizes[0]);
        return fit;
    }

    public WindowSize Size
    {
        get => _size;
        set
        {
            if (value.Width <= 0 || value.Height <= 0) return;
            _size = value;
            ApplySize(value);
        }
    }

    /// <summary>Borderless fullscreen on the window's screen.</summary>
    public bool Fullscreen
    {
        get => _fullscreen;
        set
        {
            if (value == _fullscreen) return;
            _fullscreen = value;
            ApplyFullscreen(value);
        }
    }

    public bool VSync
    {
        get => _vsync;
        set
        {
            _vsync = value;
            ApplyVSync(value);
        }
    }

    /// <summary>Multiplies the size of every interface canvas, within [0.7, 1]: the layouts are made to fit a 4:3 window at 1.</summary>
    public float UiScale
    {
        get => _uiScale;
        set => _uiScale = float.IsFinite(value) ? Math.Clamp(value, MinUiScale / 100f, MaxUiScale / 100f) : 1f;
    }

    protected virtual void ApplySize(WindowSize size) { }
    protected virtual void ApplyFullscreen(bool on) { }
    protected virtual void ApplyVSync(bool on) { }

    /// <summary>Reads the saved choices and applies them (once, at the first frame).</summary>
    public void ApplySaved()
    {
        _applied = true;
        if (Runtime.ScreenWidth > 0 && Runtime.ScreenHeight > 0) _size = new WindowSize(Runtime.ScreenWidth, Runtime.ScreenHeight);
        var prefs = AppServices.Of(Runtime).Prefs;
        UiScale = prefs.GetInt(UiScaleKey, DefaultUiScale) / 100f;
        var w = prefs.GetInt(WidthKey, 0);
        var h = prefs.GetInt(HeightKey, 0);
        if (w > 0 && h > 0 && FittingSizes().Contains(new WindowSize(w, h))) Size = new WindowSize(w, h);
        if (prefs.HasKey(VSyncKey)) VSync = prefs.GetInt(VSyncKey) != 0;
        Fullscreen = prefs.GetInt(FullscreenKey, 0) != 0;
    }

    public override void BeginFrame()
    {
        if (!_applied) ApplySaved();
    }
}
