using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Fernhaul.Engine;

/// <summary>
/// Options of the executable that the engine understands: <c>--data-dir PATH</c> and
/// <c>--config-dir PATH</c> (also written <c>--data-dir=PATH</c>). Other arguments are passed on.
/// </summary>
public sealed record CommandLineOptions(string? DataDir, string? ConfigDir, IReadOnlyList<string> Remaining, IReadOnlyList<string> Errors)
{
    public static readonly CommandLineOptions None = new(null, null, [], []);

    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        string? data = null, config = null;
        var rest = new List<string>();
        var errors = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            if (TryOption(a, "--data-dir", args, ref i, errors, out var v)) data = v ?? data;
            else if (TryOption(a, "--config-dir", args, ref i, errors, out v)) config = v ?? config;
            else rest.Add(a);
        }
        return new CommandLineOptions(data, config, rest, errors);
    }

    private static bool TryOption(string arg, string name, IReadOnlyList<string> args, ref int i, List<string> errors, out string? value)
    {
        value = null;
        if (arg == name)
        {
            if (i + 1 >= args.Count || args[i + 1].Length == 0) errors.Add($"{name} needs a folder");
            else value = args[++i];
            return true;
        }
        if (arg.StartsWith(name + "=", StringComparison.Ordinal))
        {
            value = arg[(name.Length + 1)..];
            if (value.Length == 0) { errors.Add($"{name} needs a folder"); value = null; }
            return true;
        }
        return false;
    }
}

/// <summary>
/// Services of the running application: its data and config folders, its identifier, whether
/// this is a debug build, the preference store, opening web addresses, and the quit request.
/// </summary>
/// <remarks>
/// <para>The executable builds one with <see cref="FromEnvironment"/> and installs it as
/// <see cref="Default"/>. A test attaches its own to its runtime
/// (<c>runtime.AddSystem(AppServices.CreateTemporary())</c>; a <c>HeadlessHost</c> does so itself); <see cref="Current"/> prefers the
/// current runtime's, so tests running side by side never share folders or preferences.</para>
/// <para>Folders: the command-line option wins, then <c>FERNHAUL_DATA_DIR</c> /
/// <c>FERNHAUL_CONFIG_DIR</c>, then <c>$XDG_DATA_HOME/Fernhaul</c> / <c>$XDG_CONFIG_HOME/Fernhaul</c>
/// (absolute values only, as the XDG rules say), then <c>~/.local/share/Fernhaul</c> /
/// <c>~/.config/Fernhaul</c>. Folders are created on first use.</para>
/// </remarks>
public sealed class AppServices : EngineSystem
{
    public const string DefaultIdentifier = "com.fernhaul.game";
    public const string DataDirVariable = "FERNHAUL_DATA_DIR";
    public const string ConfigDirVariable = "FERNHAUL_CONFIG_DIR";

    private static AppServices? s_default;
    private static readonly object DefaultGate = new();

    private readonly string _dataPath;
    private readonly string _configPath;
    private readonly object _prefsGate = new();
    private PreferenceStore? _prefs;
    private volatile bool _quitRequested;

    public AppServices(string dataPath, string configPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataPath);
        ArgumentException.ThrowIfNullOrEmpty(configPath);
        _dataPath = Path.GetFullPath(dataPath);
        _configPath = Path.GetFullPath(configPath);
    }

    /// <summary>
    /// The services the executable installed (built from the environment if it did not).
    /// Process-wide on purpose: a process has one command line and one environment, so one data and
    /// config folder; a game that needs others (every headless host, the autoplay's workers) carries
    /// its own services, which <see cref="Of"/> and <see cref="Current"/> prefer.
    /// </summary>
    public static AppServices Default
    {
        get
        {
            lock (DefaultGate) return s_default ??= FromEnvironment(CommandLineOptions.None);
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (DefaultGate) s_default = value;
        }
    }

    /// <summary>The services of <paramref name="runtime"/> if it has some, else <see cref="Default"/>.</summary>
    public static AppServices Of(Runtime runtime) => runtime.GetSystem<AppServices>() ?? Default;

    /// <summary>The current runtime's services if it has some, else <see cref="Default"/>.</summary>
    public static AppServices Current => Runtime.CurrentOrNull?.GetSystem<AppServices>() ?? Default;

    /// <summary>Builds the services from the command line and the process environment.</summary>
    public static AppServices FromEnvironment(CommandLineOptions options, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var e in options.Errors) Log.Warning("Command line: " + e);
        return new AppServices(
            ResolveFolder(options.DataDir, environment(DataDirVariable), environment("XDG_DATA_HOME"), environment, ".local/share"),
            ResolveFolder(options.ConfigDir, environment(ConfigDirVariable), environment("XDG_CONFIG_HOME"), environment, ".config"));
    }

    /// <summary>
    /// Services whose data and config folders are fresh folders under the system temp folder,
    /// removed again when the services are disposed (with the runtime they were added to). For
    /// tests and tools that must never touch a player's files.
    /// </summary>
    public static AppServices CreateTemporary()
    {
        var root = Path.Combine(Path.GetTempPath(), "fernhaul-" + Guid.NewGuid().ToString("N"));
        return new AppServices(Path.Combine(root, "data"), Path.Combine(root, "config")) { _temporaryRoot = root };
    }

    private string? _temporaryRoot;

    internal static string ResolveFolder(string? option, string? overrideVar, string? xdgHome, Func<string, string?> environment, string homeRelative)
    {
        if (!string.IsNullOrEmpty(option)) return Path.GetFullPath(option);
        if (!string.IsNullOrEmpty(overrideVar)) return Path.GetFullPath(overrideVar);
        if (!string.IsNullOrEmpty(xdgHome) && Path.IsPathFullyQualified(xdgHome)) return Path.Combine(xdgHome, "Fernhaul");
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, homeRelative, "Fernhaul");
    }

    /// <summary>The writable folder for saves, downloaded content and logs. Created on first use.</summary>
    public string PersistentDataPath => Ensure(_dataPath);

    /// <summary>The folder for settings (the preference store). Created on first use.</summary>
    public string ConfigPath => Ensure(_configPath);

    /// <summary>Where the executable's log file goes.</summary>
    public string LogFilePath => Path.Combine(_dataPath, "Logs", "fernhaul.log");

    /// <summary>The application identifier in reverse-domain form.</summary>
    public string Identifier { get; set; } = DefaultIdentifier;

    /// <summary>True in Debug builds of the engine; tools and tests may set it.</summary>
    public bool IsDebugBuild { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>The preference store, in the config folder as "prefs.json".</summary>
    public PreferenceStore Prefs
    {
        get
        {
            lock (_prefsGate) return _prefs ??= new PreferenceStore(Path.Combine(ConfigPath, "prefs.json"));
        }
    }

    // ---- web addresses -----------------------------------------------------------------------

    /// <summary>
    /// Starts the browser. Tests replace it to capture what would have been launched. The default
    /// starts the process and lets it go.
    /// </summary>
    public Action<ProcessStartInfo> Launcher { get; set; } = static psi => Process.Start(psi)?.Dispose();

    /// <summary>
    /// Opens an http or https address in the user's browser. Any other scheme, and anything that
    /// is not an absolute address, is refused with a log line. The address is handed to the
    /// system opener as one argument, with no shell in between. An empty address does nothing.
    /// </summary>
    /// <returns>True when the opener was started.</returns>
    public bool OpenUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!TryParseWebAddress(url, out var uri))
        {
            Log.Warning($"OpenUrl refused \"{SafeAddress.Redact(url)}\": only http and https addresses are opened");
            return false;
        }
        var psi = BrowserCommand(uri);
        if (psi is null)
        {
            Log.Warning($"OpenUrl: no browser opener on this system for {SafeAddress.Redact(uri)}");
            return false;
        }
        try
        {
            Launcher(psi);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning($"OpenUrl could not start {psi.FileName}: {ex.Message}");
            return false;
        }
    }

    internal static bool TryParseWebAddress(string url, out Uri uri)
    {
        uri = null!;
        if (url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>The opener process for a checked address: the address is its only argument.</summary>
    internal static ProcessStartInfo? BrowserCommand(Uri uri)
    {
        string opener;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) opener = "xdg-open";
        else if (OperatingSystem.IsMacOS()) opener = "open";
        else return null;
        var psi = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        return psi;
    }

    // ---- focus -------------------------------------------------------------------------------

    private bool _focused = true;

    /// <summary>Whether the application's window has the input focus (true until a host says otherwise).</summary>
    public bool IsFocused => _focused;

    /// <summary>Raised on the main thread when the window gains (true) or loses (false) the focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Hosts report the window's focus every frame; a change raises <see cref="FocusChanged"/>.</summary>
    public void ReportFocus(bool focused)
    {
        if (focused == _focused) return;
        _focused = focused;
        FocusChanged?.Invoke(focused);
    }

    // ---- quitting ----------------------------------------------------------------------------

    /// <summary>Set by <see cref="RequestQuit"/>, Ctrl+C or SIGTERM; the host loop ends when it sees it.</summary>
    public bool QuitRequested => _quitRequested;

    /// <summary>Asks the host to end the application after the current frame.</summary>
    public void RequestQuit() => _quitRequested = true;

    /// <summary>
    /// Turns Ctrl+C (SIGINT) and SIGTERM into a quit request instead of an abrupt end, so the
    /// host can run the quit callbacks and save. Dispose the result to restore the default.
    /// </summary>
    public IDisposable HandleQuitSignals()
    {
        var regs = new List<PosixSignalRegistration>();
        foreach (var sig in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                regs.Add(PosixSignalRegistration.Create(sig, ctx =>
                {
                    ctx.Cancel = true;
                    RequestQuit();
                }));
            }
            catch (PlatformNotSupportedException) { /* no such signal here */ }
        }
        return new Registrations(regs);
    }

    private sealed class Registrations(List<PosixSignalRegistration> regs) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in regs) r.Dispose();
            regs.Clear();
        }
    }

    /// <summary>
    /// The services' part of application quit, after the runtime's quit callbacks ran
    /// (<see cref="Runtime.Quit"/>): writes unsaved preferences.
    /// </summary>
    public void OnApplicationQuit()
    {
        _prefs?.SaveIfChanged();
    }

    /// <summary>
    /// Application quit as the host runs it on window close, Ctrl+C and SIGTERM alike: every live
    /// component's quit callback (once), then unsaved preferences are written.
    /// </summary>
    public void QuitApplication(Runtime runtime)
    {
        runtime.Quit();
        OnApplicationQuit();
    }

    /// <summary>Leaving a runtime writes unsaved preferences too (temporary services delete their folders).</summary>
    public override void Dispose()
    {
        if (_temporaryRoot is { } root)
        {
            try { Directory.Delete(root, recursive: true); }
            catch (DirectoryNotFoundException) { }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Could not remove temporary folder {root}: {ex.Message}");
            }
        }
        else
        {
            _prefs?.SaveIfChanged();
        }
        base.Dispose();
    }

    private static string Ensure(string folder)
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not create folder {folder}: {ex.Message}");
        }
        return folder;
    }
}

/// <summary>The current application services, for game code.</summary>
public static class Application
{
    private static AppServices S => AppServices.Current;

    public static string PersistentDataPath => S.PersistentDataPath;
    public static string ConfigPath => S.ConfigPath;
    public static string Identifier => S.Identifier;
    public static bool IsDebugBuild => S.IsDebugBuild;

    /// <summary>Opens an http or https address in the user's browser; anything else is refused.</summary>
    public static bool OpenUrl(string? url) => S.OpenUrl(url);

    /// <summary>Asks the host to end the application; quit callbacks run before it ends.</summary>
    public static void Quit() => S.RequestQuit();
}
