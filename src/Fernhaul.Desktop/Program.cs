using Fernhaul.Engine;
using Fernhaul.Engine.Raylib;
using Fernhaul.Engine.Raylib.Demo;

namespace Fernhaul.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var game = GameStart.Extract(args, out args, out var error);
        var options = game is null ? null : DesktopOptions.Parse(args, out error);
        if (options is null || game is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage + GameStart.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage + GameStart.Usage);
            return 0;
        }
        if (game.Bake) return GameStart.Bake(game);
        if (options.PublishBundles is not null)
            return Fernhaul.Content.BundleCommands.Publish(game.Folder, options.PublishBundles, Console.Out);
        DLCSystem.DLCManager.Settings = Fernhaul.Content.BundleCommands.Settings(options.BundleServer);
        // Folders are handed on through the environment, where the services read them.
        if (options.DataDir is not null) Environment.SetEnvironmentVariable("FERNHAUL_DATA_DIR", Path.GetFullPath(options.DataDir));
        if (options.ConfigDir is not null) Environment.SetEnvironmentVariable("FERNHAUL_CONFIG_DIR", Path.GetFullPath(options.ConfigDir));

        if (options.AutoplayWorker is { } one) return AutoplayCommand.Worker(game, one.Map, one.Mission);
        if (options.AutoplayPlan is { } plan && options.Headless) return AutoplayCommand.RunHeadless(options, game, plan);
        if (options.Headless)
        {
            Console.Error.WriteLine("--headless goes with --autoplay");
            return 2;
        }

        if (!RaylibHost.HasDisplay())
        {
            Console.Error.WriteLine("no display: set DISPLAY or run under Xvfb (xvfb-run)");
            return 3;
        }
        using var log = LogSetup.StartGame(AppServices.Default, options.Verbose, "Fernhaul starting");
        return Run(options, game);
    }

    private static int Run(DesktopOptions options, GameStartOptions game)
    {
        if (options.AutoplayPlan is { } plan) return AutoplayCommand.RunWindow(options, game, plan);
        if (options.Smoke)
        {
            if (options.Frames == 0) options.Frames = 180;
            options.FixedFrameTime ??= 1f / 60f;
        }
        var hostOptions = new RaylibHostOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            MaxFrames = options.Frames,
            FixedFrameTime = options.FixedFrameTime,
            Audio = !options.Mute,
            // Scripted runs should not wait for the display's refresh.
            VSync = options.Frames == 0,
        };
        hostOptions.Screenshots.AddRange(options.ScreenshotsAt);
        if (options.Screenshot is not null) hostOptions.Screenshots.Add((options.Frames > 0 ? options.Frames : 120, options.Screenshot));

        using var host = new RaylibHost(hostOptions);
        var runtime = host.Runtime;
        Fernhaul.Kits.Vehicles.DrivingDemo.Parts? drive = null;
        var playing = !options.Demo && options.Scene is null && (!options.Smoke || game.Map is not null);
        if (playing)
        {
            // The plain start command plays the game: the baked content (baked first when missing
            // or made by other code), starting in the menu or in the map and mission asked for.
            if (!GameStart.Start(runtime, game)) return 1;
        }
        else runtime.Scenes.LoadNow(options.Scene switch
        {
            "convention" => new DelegateSceneSource("Convention", ConventionScene.Build),
            "drive" => new DelegateSceneSource("Drive", scene => drive = Fernhaul.Kits.Vehicles.DrivingDemo.Build(scene)),
            "crane" => new DelegateSceneSource("Crane", Fernhaul.Content.CraneYard.Build),
            _ => new DelegateSceneSource("Demo", DemoScene.Build),
        });
        var driveStart = drive?.Truck.Transform.Position ?? default;

        if (options.Scene == "convention")
            host.DrawOverlay = h => h.Painter.DrawRenderTexture(ConventionScene.Map!, new Engine.UI.Rect(0, 0, 160, 160), Color.White);
        var clicks = options.Clicks.ToList();
        // A smoke run of a mission closes the briefing with its OK button, wherever the window's size put it.
        var clickBriefing = options.Smoke && clicks.Count == 0 && playing;
        System.Numerics.Vector2? briefingOk = null;
        if (!clickBriefing && options.Smoke && clicks.Count == 0 && options.Scene is not ("drive" or "crane"))
        {
            // Press the demo's button, scaled from its reference layout to the window.
            var scale = MathF.Pow(options.Width / 1280f, 0.5f) * MathF.Pow(options.Height / 720f, 0.5f);
            var r = DemoScene.ButtonRect;
            clicks.Add((new System.Numerics.Vector2((r.X + r.Z / 2) * scale, (r.Y + r.W / 2) * scale), 30));
        }
        host.ScriptInput = (h, input) =>
        {
            var frame = h.FrameIndex + 1;
            if (drive is not null && options.Smoke && frame >= 20)
            {
                // The scripted test drive holds the on-screen gas pedal down.
                input.SetMousePosition(drive.Controls.GasPedal!.GetComponent<Fernhaul.Engine.UI.Image>()!.ScreenRect.Center);
                input.SetMouseButton(0, true);
            }
            if (clickBriefing && frame >= BriefingClickFrame && frame <= BriefingClickFrame + 2
                && (briefingOk ??= GameStart.BriefingOkButton()) is { } ok)
            {
                input.SetMousePosition(ok);
                input.SetMouseButton(0, frame < BriefingClickFrame + 2);
            }
            foreach (var (pos, at) in clicks)
            {
                if (frame < at || frame > at + 2) continue;
                input.SetMousePosition(pos);
                input.SetMouseButton(0, frame < at + 2);
            }
            foreach (var (key, from, to) in options.Holds)
                if (frame > from && frame <= to + 1) input.SetKey(key, frame <= to);
            foreach (var (text, at) in options.Typing)
                if (frame == at)
                    foreach (var ch in text) input.AddText(ch);
        };
        var code = host.Run();
        if (drive is not null)
        {
            var moved = System.Numerics.Vector3.Distance(drive.Truck.Transform.Position, driveStart);
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"drive: the truck moved {moved:0.0} m and runs at {drive.Truck.Speed:0.0} km/h"));
        }
        if (options.Smoke)
        {
            var errors = runtime.LogLines.Count(l => l.Level == LogLevel.Error);
            Console.WriteLine(errors == 0 ? "smoke run passed" : $"smoke run logged {errors} errors");
            return errors == 0 ? 0 : 1;
        }
        return code;
    }

    private const int BriefingClickFrame = 30;
}
