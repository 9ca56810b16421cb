/*
 * Carries window settings over to the live raylib window, reading the current state back from
 * raylib. Size changes are skipped during borderless fullscreen and applied on leaving it.
 */
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Fernhaul.Engine.Raylib;

/// <summary>The window settings on the desktop window: its size, borderless fullscreen and vertical sync.</summary>
internal sealed class RaylibWindowSettings : WindowSettings
{
    public override WindowSize Monitor
    {
        get
        {
            var m = Rl.GetCurrentMonitor();
            var w = Rl.GetMonitorWidth(m);
            var h = Rl.GetMonitorHeight(m);
            return w > 0 && h > 0 ? new WindowSize(w, h) : base.Monitor;
        }
    }

    public override bool Focused => Rl.IsWindowFocused();

    protected override void ApplySize(WindowSize size)
    {
        if (Rl.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;   // takes effect when the window is windowed again
        Rl.SetWindowSize(size.Width, size.Height);
        var m = Monitor;
        // Centres the window: 1280x720 on a 1920x1080 monitor lands at (320, 180). A window larger
        // than the monitor starts at 0.
        Rl.SetWindowPosition(Math.Max(0, (m.Width - size.Width) / 2), Math.Max(0, (m.Height - size.Height) / 2));
    }

    protected override void ApplyFullscreen(bool on)
    {
        // The raylib call below only toggles, so a repeated request would flip the mode the wrong
        // way.
        if (on == Rl.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        Rl.ToggleBorderlessWindowed();
        // Must follow the toggle, since ApplySize returns early while the window is still
        // borderless.
        if (!on) ApplySize(Size);
    }

    protected override void ApplyVSync(bool on)
    {
        if (on) Rl.SetWindowState(ConfigFlags.VSyncHint);
        else Rl.ClearWindowState(ConfigFlags.VSyncHint);
    }
}
