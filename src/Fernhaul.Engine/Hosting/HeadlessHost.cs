using System.Numerics;

namespace Fernhaul.Engine;

/// <summary>
/// Runs a runtime with no window, no sound and no network: frames are stepped with a fixed frame
/// time and input is injected. Every game test drives the game through one of these.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public HeadlessHost(int screenWidth = 1280, int screenHeight = 720)
        : base(new Runtime { ScreenWidth = screenWidth, ScreenHeight = screenHeight })
    {
        // Fresh data and config folders, removed with the runtime: nothing a headless run does
        // can touch a player's save, preferences or log.
        Services = Runtime.AddSystem(AppServices.CreateTemporary());
    }

    /// <summary>The host's application services, with temporary folders.</summary>
    public AppServices Services { get; }

    /// <summary>The frame time every step uses, in unscaled seconds.</summary>
    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Called between a frame's update and its end, where a window would draw.</summary>
    public Action<Runtime>? OnDraw { get; set; }

    /// <summary>Builds a scene with <paramref name="build"/> and makes it the only loaded scene.</summary>
    public Scene LoadScene(Action<Scene> build, string name = "Test") =>
        Runtime.Scenes.LoadNow(new DelegateSceneSource(name, build));

    /// <summary>
    /// When set, each frame first waits (up to a minute) for the background preparation of the
    /// scene loads under way, so a load takes the same number of frames on every run however busy
    /// the machine is. Off, frames race the preparation in real time.
    /// </summary>
    public bool AwaitSceneLoads { get; set; }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Frame();
    }

    protected override void BeforeUpdate()
    {
        if (AwaitSceneLoads && !Runtime.Scenes.WaitForPreparations(TimeSpan.FromMinutes(1)))
            throw new TimeoutException("a scene load was still preparing after a minute");
    }

    protected override float NextFrameTime() => FrameTime;

    protected override void Draw() => OnDraw?.Invoke(Runtime);

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of unscaled time passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; returns false if it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    // ---- input ---------------------------------------------------------------------------------

    public void KeyDown(Key key) => Input.SetKey(key, true);
    public void KeyUp(Key key) => Input.SetKey(key, false);

    /// <summary>Presses a key for one frame, then releases it.</summary>
    public void TapKey(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
        Step();
    }

    public void PointerDown(int id, Vector2 position) => Input.SetPointer(id, position);
    public void PointerMove(int id, Vector2 position) => Input.SetPointer(id, position);
    public void PointerUp(int id) => Input.ReleasePointer(id);

    /// <summary>Touches a point for one frame and lifts, as a tap on the screen.</summary>
    public void Tap(Vector2 position, int id = 0)
    {
        PointerDown(id, position);
        Step();
        PointerUp(id);
        Step();
    }
}
