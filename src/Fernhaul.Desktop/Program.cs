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

        var headless = !RaylibHost.HasDisplay();
        if (headless && options.RecordAudio is null)
        {
            Console.Error.WriteLine("no display: set DISPLAY or run under Xvfb (xvfb-run)");
            return 3;
        }
        if (headless && options.Frames == 0)
        {
            Console.Error.WriteLine("--record-audio without a display needs --frames N");
            return 2;
        }
        using var log = LogSetup.StartGame(AppServices.Default, options.Verbose, "Fernhaul starting");
        return headless ? RecordHeadless(options, game) : Run(options, game);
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
            RecordAudioPath = options.RecordAudio,
            // Scripted runs should not wait for the display's refresh.
            VSync = options.Frames == 0,
        };
        hostOptions.Screenshots.AddRange(options.ScreenshotsAt);
        if (options.Screenshot is not null) hostOptions.Screenshots.Add((options.Frames > 0 ? options.Frames : 120, options.Screenshot));

        var playing = !options.Demo && options.Scene is null && (!options.Smoke || game.Map is not null);
        // The plain start command plays the game: the baked content (baked first when missing or
        // made by other code), read and installed while the window opens, then the menu or the map
        // and mission asked for.
        var installed = false;
        RaylibHost opened;
        try
        {
            opened = playing
                ? new RaylibHost(hostOptions, () =>
                {
                    var prepared = new Runtime();
                    installed = GameStart.Install(prepared, game);
                    // The maps' worlds are made while the player is in the menu.
                    Fernhaul.Content.BackgroundResources.MakeSoon(prepared);
                    return prepared;
                })
                : new RaylibHost(hostOptions);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        using var host = opened;
        var runtime = host.Runtime;
        Fernhaul.Kits.Vehicles.DrivingDemo.Parts? drive = null;
        if (playing)
        {
            if (!installed || !GameStart.Open(runtime, game)) return 1;
        }
        else runtime.Scenes.LoadNow(options.Scene switch
        {
            "convention" => new DelegateSceneSource("Convention", ConventionScene.Build),
            "drive" => new DelegateSceneSource("Drive", scene => drive = Fernhaul.Kits.Vehicles.DrivingDemo.Build(scene)),
            "crane" => new DelegateSceneSource("Crane", Fernhaul.Content.CraneYard.Build),
            "roster" => new DelegateSceneSource("Roster", Fernhaul.Content.RosterYard.Build),
            "gallery" => new DelegateSceneSource("Gallery", Fernhaul.Content.WorldGallery.Build),
            _ => new DelegateSceneSource("Demo", DemoScene.Build),
        });
        var driveStart = drive?.Truck.Transform.Position ?? default;

        if (options.Scene == "convention")
            host.DrawOverlay = h => h.Painter.DrawRenderTexture(ConventionScene.Map!, new Engine.UI.Rect(0, 0, 160, 160), Color.White);
        var clicks = options.Clicks.ToList();
        // A smoke run of a mission closes the briefing with its OK button, wherever the window's size put it.
        var clickBriefing = (options.Smoke || options.RecordAudio is not null) && clicks.Count == 0 && playing;
        System.Numerics.Vector2? briefingOk = null;
        if (!clickBriefing && options.Smoke && clicks.Count == 0 && options.Scene is not ("drive" or "crane" or "roster" or "gallery"))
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
                var gas = drive.Controls.GasPedal ?? throw new InvalidOperationException("the drive scene has no gas pedal");
                input.SetMousePosition(gas.Require<Fernhaul.Engine.UI.Image>().ScreenRect.Center);
                input.SetMouseButton(0, true);
            }
            if (clickBriefing) ClickBriefing(frame, input, ref briefingOk);
            Script(options, clicks, frame, input);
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

    /// <summary>Clicks the mission briefing's OK button, found in the scene, from frame 30.</summary>
    private static void ClickBriefing(int frame, InputState input, ref System.Numerics.Vector2? ok)
    {
        if (frame < BriefingClickFrame || frame > BriefingClickFrame + 2 || (ok ??= GameStart.BriefingOkButton()) is not { } at) return;
        input.SetMousePosition(at);
        input.SetMouseButton(0, frame < BriefingClickFrame + 2);
    }

    /// <summary>The scripted clicks, keys and typing of the command line, for one frame (counting from 1).</summary>
    private static void Script(DesktopOptions options, List<(System.Numerics.Vector2 Position, int Frame)> clicks, int frame, InputState input)
    {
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
    }

    /// <summary>
    /// Plays the game with no window for <see cref="DesktopOptions.Frames"/> frames and mixes its sound
    /// into the recording. A fresh temporary profile plays (the player's save and settings are not
    /// read); a mission's briefing is closed on frame 30 unless clicks are given.
    /// </summary>
    private static int RecordHeadless(DesktopOptions options, GameStartOptions game)
    {
        using var host = new HeadlessHost(options.Width, options.Height) { FrameTime = options.FixedFrameTime ?? 1f / 60f, AwaitSceneLoads = true };
        AudioSystem.Of(host.Runtime).Device = new MixerAudioDevice(new WavRecorder(options.RecordAudio!));
        if (!GameStart.Start(host.Runtime, game)) return 1;
        // A recording is for listening to the mission: its hints count as read, so none pauses it.
        foreach (var part in Fernhaul.Tutorial.TutorialController.instance?.listOfWindows.SelectMany(w => w.listOfParts) ?? []) part.showed = true;
        var clicks = options.Clicks.ToList();
        var clickBriefing = clicks.Count == 0 && game.Map is not null;
        System.Numerics.Vector2? briefingOk = null;
        for (var frame = 1; frame <= options.Frames; frame++)
        {
            if (clickBriefing) ClickBriefing(frame, host.Input, ref briefingOk);
            Script(options, clicks, frame, host.Input);
            host.Step();
        }
        Console.WriteLine($"recorded {options.Frames * host.FrameTime:0.0} s of sound into {Path.GetFullPath(options.RecordAudio!)}");
        return 0;
    }
}
