using System.Globalization;
using System.Numerics;
using Fernhaul.Engine;

namespace Fernhaul.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Set by --demo alone; "--scene demo" fills Scene instead and leaves this false, so code that
    /// starts the demo has to look at both.
    /// </summary>
    public bool Demo;

    /// <summary>A built-in scene to show instead of the game: "demo", "convention" or "drive".</summary>
    public string? Scene;
    public bool Smoke;
    public bool Help;
    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;

    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int Frames;

    /// <summary>Saved after the last frame (with <see cref="Frames"/>), else after frame 120.</summary>
    public string? Screenshot;

    /// <summary>Further screenshots: after frame F, to a path.</summary>
    public List<(int Frame, string Path)> ScreenshotsAt = new();

    /// <summary>Scripted clicks of the primary mouse button: at a pixel, pressed on frame F and released two frames later.</summary>
    public List<(Vector2 Position, int Frame)> Clicks = new();

    /// <summary>Scripted keys: held from after frame From up to and including frame To.</summary>
    public List<(Key Key, int From, int To)> Holds = new();

    /// <summary>Scripted typing: characters entered on frame F.</summary>
    public List<(string Text, int Frame)> Typing = new();

    /// <summary>Every frame advances the game by this many seconds (deterministic runs).</summary>
    public float? FixedFrameTime;

    /// <summary>
    /// Null means the option was not given. Parse does not read the environment variables named in
    /// Usage, so that fallback is up to the code that uses the options.
    /// </summary>
    public string? DataDir;

    /// <summary>The base address the map bundles are downloaded from (none: the local bake folder).</summary>
    public string? BundleServer;

    /// <summary>Publish the map bundles into this folder and exit.</summary>
    public string? PublishBundles;
    public string? ConfigDir;
    public bool Mute;

    /// <summary>Mix the sound into this WAV file instead of the speakers (with no display, the game runs headless).</summary>
    public string? RecordAudio;

    /// <summary>Autoplay: the missions to play ("all", a map, or MAP:MISSION), checked into <see cref="AutoplayPlan"/>.</summary>
    public string? Autoplay;
    public List<(int Map, int Mission)>? AutoplayPlan;

    /// <summary>Autoplay without a window, in worker processes, as fast as the machine allows.</summary>
    public bool Headless;

    /// <summary>Autoplay: how many workers at once (default half the processors, at most 8).</summary>
    public int? Jobs;

    /// <summary>Autoplay: the maps whose missions must all be won (timed ones with 15 % of the limit left); others are only reported.</summary>
    public HashSet<int>? FinalMaps;

    /// <summary>The one mission a worker process plays (map, mission), from the autoplay's parent.</summary>
    public (int Map, int Mission)? AutoplayWorker;

    /// <summary>Show every log line on the terminal, debug lines included (also in the log file).</summary>
    public bool Verbose;

    public const string Usage = """
        usage: Fernhaul.Desktop [options]
          (no scene option)      play the game, starting in the menu
          --demo                 the engine demo scene (terrain, forest, interface)
          --scene NAME           a built-in scene: demo, convention (axes and culling check),
                                 drive (a truck on a hill: arrows or WASD, space for the handbrake, or the on-screen pedals),
                                 crane (a loader in crane mode: A/D slew, W/S boom, I/K stick, J/L claws),
                                 roster (every truck and machine of the game parked in a yard),
                                 gallery (every tree and prop of the maps in labelled rows; W/S/A/D move, Q/E turn)
          --smoke                a short scripted run in the window that exits by itself (0 = no errors logged)
          --frames N             stop after N frames
          --screenshot PATH      save a PNG of the last frame (frame 120 without --frames)
          --screenshot-at F:PATH save a PNG after frame F (repeatable)
          --click X,Y@F          press the mouse at pixel (X, Y) on frame F (repeatable)
          --type TEXT@F          type TEXT on frame F (repeatable)
          --hold KEY@F1-F2       hold KEY after frame F1 up to frame F2 (repeatable)
          --fixed-step SECONDS   advance every frame by a fixed time
          --width W --height H   window size (default 1280×720)
          --fullscreen           start fullscreen (F11 toggles)
          --mute                 no sound
          --record-audio PATH    mix the sound into a WAV file instead of the speakers; with no display
                                 the game runs without a window (needs --frames; 60 frames a second
                                 unless --fixed-step)
          --verbose              every log line on the terminal, debug lines included
          --data-dir DIR         folder for saved progress (also FERNHAUL_DATA_DIR)
          --bundle-server URL    download the maps' bundles from URL/fernhaul/ (also FERNHAUL_BUNDLE_SERVER);
                                 without it they come from the local bake folder
          --config-dir DIR       folder for settings (also FERNHAUL_CONFIG_DIR)
          --publish-bundles DIR  lay the maps' bundles out in DIR for a web server, then exit
          --autoplay WHAT        play missions with the autoplay pilots: all, a map (3) or a mission (3:12);
                                 in the window at normal speed, or with --headless in parallel workers
          --headless             with --autoplay: no window, as fast as the machine allows
          --jobs N               with --autoplay --headless: missions played at once
          --final-maps 1,2       with --autoplay: fail only on these maps' missions (also on timed wins
                                 with less than 15 % of the limit left); the others are reported

        """;

    /// <summary>Reads the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            int Positive(string s, int min = 1)
            {
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min)
                    throw new FormatException($"{a} needs a whole number of at least {min}, not '{s}'");
                return v;
            }
            try
            {
                switch (a)
                {
                    case "--demo": o.Demo = true; break;
                    case "--scene":
                        o.Scene = Value();
                        if (o.Scene is not ("demo" or "convention" or "drive" or "crane" or "roster" or "gallery")) throw new FormatException($"unknown scene '{o.Scene}'");
                        break;
                    case "--smoke": o.Smoke = true; break;
                    case "-h" or "--help": o.Help = true; break;
                    case "--fullscreen": o.Fullscreen = true; break;
                    case "--mute": o.Mute = true; break;
                    case "--record-audio": o.RecordAudio = NonEmpty(Value(), a); break;
                    case "--verbose": o.Verbose = true; break;
                    case "--frames": o.Frames = Positive(Value()); break;
                    case "--width": o.Width = Positive(Value(), 64); break;
                    case "--height": o.Height = Positive(Value(), 64); break;
                    case "--screenshot": o.Screenshot = NonEmpty(Value(), a); break;
                    case "--data-dir": o.DataDir = NonEmpty(Value(), a); break;
                    case "--publish-bundles": o.PublishBundles = NonEmpty(Value(), a); break;
                    case "--bundle-server":
                        o.BundleServer = Value();
                        if (!Fernhaul.Content.BundleCommands.IsServerAddress(o.BundleServer))
                            throw new FormatException($"--bundle-server needs an http or https address, not '{o.BundleServer}'");
                        break;
                    case "--config-dir": o.ConfigDir = NonEmpty(Value(), a); break;
                    case "--autoplay":
                        o.Autoplay = Value();
                        o.AutoplayPlan = Fernhaul.Desktop.AutoplayCommand.Plan(o.Autoplay, out var planError) ?? throw new FormatException(planError);
                        break;
                    case "--autoplay-worker":
                    {
                        var plan = Fernhaul.Desktop.AutoplayCommand.Plan(Value(), out var workerError);
                        if (plan is not { Count: 1 }) throw new FormatException(workerError ?? "--autoplay-worker needs MAP:MISSION");
                        o.AutoplayWorker = plan[0];
                        break;
                    }
                    case "--headless": o.Headless = true; break;
                    case "--jobs": o.Jobs = Positive(Value()); break;
                    case "--final-maps":
                    {
                        var s = Value();
                        o.FinalMaps = new HashSet<int>();
                        foreach (var part in s.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                            o.FinalMaps.Add(Positive(part) is var m && m <= 6 ? m : throw new FormatException($"--final-maps needs map numbers from 1 to 6, not '{s}'"));
                        break;
                    }
                    case "--fixed-step":
                    {
                        var s = Value();
                        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) || !(dt > 0 && dt <= 1))
                            throw new FormatException($"--fixed-step needs seconds in (0, 1], not '{s}'");
                        o.FixedFrameTime = dt;
                        break;
                    }
                    case "--screenshot-at":
                    {
                        var s = Value();
                        var colon = s.IndexOf(':');
                        if (colon <= 0 || colon == s.Length - 1) throw new FormatException($"--screenshot-at needs FRAME:PATH, not '{s}'");
                        o.ScreenshotsAt.Add((Positive(s[..colon]), s[(colon + 1)..]));
                        break;
                    }
                    case "--hold":
                    {
                        var s = Value();
                        var at = s.IndexOf('@');
                        var dash = s.IndexOf('-', Math.Max(at, 0));
                        if (at <= 0 || dash < 0 || !Enum.TryParse<Key>(s[..at], ignoreCase: true, out var key) || !Enum.IsDefined(key))
                            throw new FormatException($"--hold needs KEY@FROM-TO, not '{s}'");
                        o.Holds.Add((key, Positive(s[(at + 1)..dash]), Positive(s[(dash + 1)..])));
                        break;
                    }
                    case "--type":
                    {
                        var s = Value();
                        var at = s.LastIndexOf('@');
                        if (at <= 0) throw new FormatException($"--type needs TEXT@FRAME, not '{s}'");
                        o.Typing.Add((s[..at], Positive(s[(at + 1)..])));
                        break;
                    }
                    case "--click":
                    {
                        var s = Value();
                        var at = s.IndexOf('@');
                        var comma = s.IndexOf(',');
                        if (at < 0 || comma < 0 || comma > at
                            || !float.TryParse(s[..comma], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                            || !float.TryParse(s[(comma + 1)..at], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
                            throw new FormatException($"--click needs X,Y@FRAME, not '{s}'");
                        o.Clicks.Add((new Vector2(x, y), Positive(s[(at + 1)..])));
                        break;
                    }
                    default:
                        throw new FormatException($"unknown option '{a}'");
                }
            }
            catch (FormatException ex)
            {
                error = ex.Message;
                return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Refuses empty and blank text but returns anything else untrimmed, without looking at the
    /// disk. It must be called inside Parse's try block, which turns the exception into the error
    /// message.
    /// </summary>
    private static string NonEmpty(string s, string option) =>
        string.IsNullOrWhiteSpace(s) ? throw new FormatException($"{option} needs a path") : s;
}
