using System.Diagnostics;

namespace Fernhaul.Engine.Tests;

public class AppServicesTests
{
    /// <summary>
    /// Stands in for the environment. For an unlisted name FirstOrDefault gives a default tuple
    /// whose Value is null, so Env(("HOME", "/home/p"))("XDG_DATA_HOME") is null like an unset
    /// variable, while a listed empty string stays empty.
    /// </summary>
    private static Func<string, string?> Env(params (string Name, string Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;

    /// <summary>
    /// The rows climb in priority, each adding a source that must beat the earlier ones. The last
    /// row also covers both spellings of an option, with a space and with an equals sign.
    /// </summary>
    public static TheoryData<string[], (string, string)[], string, string> FolderCases => new()
    {
        // command line, environment, expected data folder, expected config folder
        { [], [("HOME", "/home/p")], "/home/p/.local/share/Fernhaul", "/home/p/.config/Fernhaul" },
        { [], [("HOME", "/home/p"), ("XDG_DATA_HOME", "/xd"), ("XDG_CONFIG_HOME", "/xc")], "/xd/Fernhaul", "/xc/Fernhaul" },
        // relative XDG values are ignored, as the XDG rules require
        { [], [("HOME", "/home/p"), ("XDG_DATA_HOME", "rel"), ("XDG_CONFIG_HOME", "")], "/home/p/.local/share/Fernhaul", "/home/p/.config/Fernhaul" },
        { [], [("XDG_DATA_HOME", "/xd"), ("FERNHAUL_DATA_DIR", "/fd"), ("FERNHAUL_CONFIG_DIR", "/fc")], "/fd", "/fc" },
        { ["--data-dir", "/cd", "--config-dir=/cc"], [("FERNHAUL_DATA_DIR", "/fd"), ("FERNHAUL_CONFIG_DIR", "/fc")], "/cd", "/cc" },
    };

    /// <summary>
    /// XDG and HOME results get "Fernhaul" appended, while an option or override variable names the
    /// folder itself: "/xd" becomes "/xd/Fernhaul" but "/fd" stays "/fd".
    /// </summary>
    [Theory]
    [MemberData(nameof(FolderCases))]
    public void Folders_come_from_option_then_override_variable_then_xdg_then_home(string[] args, (string, string)[] env, string data, string config)
    {
        var options = CommandLineOptions.Parse(args);
        var e = Env(env);
        Assert.Equal(data, AppServices.ResolveFolder(options.DataDir, e("FERNHAUL_DATA_DIR"), e("XDG_DATA_HOME"), e, ".local/share"));
        Assert.Equal(config, AppServices.ResolveFolder(options.ConfigDir, e("FERNHAUL_CONFIG_DIR"), e("XDG_CONFIG_HOME"), e, ".config"));
    }

    [Fact]
    public void Command_line_parser_takes_its_options_and_passes_the_rest_on()
    {
        // The final --config-dir has no value after it, so it must leave ConfigDir null and add
        // one error, and it is not passed on in Remaining.
        var o = CommandLineOptions.Parse(["--smoke", "--data-dir=/d", "level", "--config-dir"]);
        Assert.Equal("/d", o.DataDir);
        Assert.Null(o.ConfigDir);
        Assert.Equal(["--smoke", "level"], o.Remaining);
        Assert.Single(o.Errors);
    }

    [Fact]
    public void Services_built_from_the_environment_use_the_override_folders_and_keep_prefs_there()
    {
        using var dir = new TempFolder();
        // The data folder comes from the variable and the config folder from the option, so both
        // kinds of override are used and HOME should not matter.
        var services = AppServices.FromEnvironment(
            CommandLineOptions.Parse(["--config-dir", dir.File("cfg")]),
            Env(("FERNHAUL_DATA_DIR", dir.File("data")), ("HOME", "/nonexistent-home")));
        Assert.Equal(dir.File("data"), services.PersistentDataPath);
        Assert.True(Directory.Exists(dir.File("data")));
        Assert.Equal(dir.File("cfg"), services.ConfigPath);
        Assert.Equal(Path.Combine(dir.File("cfg"), "prefs.json"), services.Prefs.FilePath);
        Assert.StartsWith(dir.File("data"), services.LogFilePath);
        Assert.Equal("com.fernhaul.game", services.Identifier);
    }

    /// <summary>
    /// Writes a preference during the quit callback itself, so the value reaches the disk only if
    /// saving comes after the callbacks. Adding one to the old value exposes a callback that runs
    /// twice, as 2.
    /// </summary>
    private sealed class CountsOnQuit : Behaviour
    {
        protected internal override void OnAppQuitting() => Prefs.SetInt("quits", Prefs.GetInt("quits") + 1);
    }

    [Fact]
    public void Static_facades_read_the_current_runtimes_services_and_quit_saves_what_quit_callbacks_wrote()
    {
        using var host = new HeadlessHost();
        var services = host.Services;
        services.Identifier = "com.test.x";
        services.IsDebugBuild = false;
        Assert.Same(services, AppServices.Current);
        Assert.Equal(services.PersistentDataPath, Application.PersistentDataPath);
        Assert.StartsWith(Path.GetTempPath(), Application.PersistentDataPath);
        Assert.Equal("com.test.x", Application.Identifier);
        Assert.False(Application.IsDebugBuild);

        host.LoadScene(_ => new GameObject("quitter").AddComponent<CountsOnQuit>());
        host.Step();
        Prefs.SetInt("Map3_12", 4);
        Assert.False(services.QuitRequested);
        // Quit only raises the request flag; the callbacks and the saving are left to
        // QuitApplication below.
        Application.Quit();
        Assert.True(services.QuitRequested);

        services.QuitApplication(host.Runtime);
        services.QuitApplication(host.Runtime);   // a second signal changes nothing
        // A new store has to read the file, so it shows what was saved and not what the running
        // store still holds in memory.
        var onDisk = new PreferenceStore(services.Prefs.FilePath);
        Assert.Equal(4, onDisk.GetInt("Map3_12"));
        Assert.Equal(1, onDisk.GetInt("quits"));

        // Taken before Dispose, which is expected to delete this parent folder along with the data
        // in it.
        var root = Path.GetDirectoryName(services.PersistentDataPath)!;
        host.Runtime.Dispose();
        Assert.False(Directory.Exists(root));
    }

    /// <summary>
    /// The address is expected in its normalised form: scheme and host in lower case, a space as
    /// %20, a quote as %22 and a backtick as %60. Characters such as $( ) and ; stay as they are,
    /// because no shell reads the argument.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("http://example.com/a b?x=1&y=\"2\"", "http://example.com/a%20b?x=1&y=%222%22")]
    [InlineData("HTTPS://Example.com/$(reboot);`id`", "https://example.com/$(reboot);%60id%60")]
    public void OpenUrl_passes_a_web_address_as_one_argument_without_a_shell(string url, string argument)
    {
        var (services, launched, host) = Capturing();
        using (host)
        {
            Assert.True(services.OpenUrl(url));
            var psi = Assert.Single(launched);
            Assert.False(psi.UseShellExecute);
            Assert.Equal("xdg-open", psi.FileName);
            Assert.Equal([argument], psi.ArgumentList);
            // ProcessStartInfo accepts either ArgumentList or Arguments but not both, so Arguments
            // must stay empty for the launch to work.
            Assert.Equal("", psi.Arguments);
        }
    }

    /// <summary>
    /// Covers other schemes, text with no scheme, text that looks like an option, a line break
    /// inside the host and a missing host. Each must return false, launch nothing and leave exactly
    /// one log line.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("market://details?id=com.x.y")]
    [InlineData("; rm -rf ~")]
    [InlineData("--help")]
    [InlineData("example.com")]
    [InlineData("ftp://example.com/x")]
    [InlineData("https://exa\nmple.com")]
    [InlineData("http:///nohost")]
    public void OpenUrl_refuses_everything_but_http_and_https_with_a_log_line(string url)
    {
        var (services, launched, host) = Capturing();
        using (host)
        {
            Assert.False(services.OpenUrl(url));
            Assert.Empty(launched);
            Assert.Contains("refused", Assert.Single(host.Runtime.LogLines).Message);
        }
    }

    /// <summary>
    /// An empty or null address is ignored silently, unlike a refused one. The log is checked as
    /// empty before the launcher is replaced, so the single line at the end can only come from the
    /// failing opener.
    /// </summary>
    [Fact]
    public void OpenUrl_with_an_empty_address_does_nothing_and_a_failing_opener_is_logged()
    {
        var (services, launched, host) = Capturing();
        using (host)
        {
            Assert.False(services.OpenUrl(""));
            Assert.False(services.OpenUrl(null));
            Assert.Empty(host.Runtime.LogLines);

            // Process.Start throws this exception type when the program cannot be found; OpenUrl
            // must turn it into false and a log line.
            services.Launcher = _ => throw new System.ComponentModel.Win32Exception("no such program");
            Assert.False(services.OpenUrl("https://example.com"));
            Assert.Contains("no such program", Assert.Single(host.Runtime.LogLines).Message);
        }
    }

    /// <summary>
    /// Returns services whose launcher only adds to the list. The host comes back too because its
    /// runtime collects the log lines, and the caller has to dispose it.
    /// </summary>
    private static (AppServices, List<ProcessStartInfo>, HeadlessHost) Capturing()
    {
        var host = new HeadlessHost();
        var launched = new List<ProcessStartInfo>();
        var services = new AppServices("/nonexistent/d", "/nonexistent/c") { Launcher = launched.Add };
        return (services, launched, host);
    }

    /// <summary>
    /// Starts logging twice on one path. The second start must move the first run's file to
    /// fernhaul.prev.log, and the Logs folder has to be created on the way. Info and Warning lines
    /// are expected in the files although LogLevel.Error is passed, so that level does not limit
    /// what the file gets.
    /// </summary>
    [Fact]
    public void Log_setup_writes_to_a_file_and_keeps_the_previous_run()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "Logs", "fernhaul.log");
        using (LogSetup.StartConsoleAndFile(path, LogLevel.Error))
            Log.Info("first run " + nameof(Log_setup_writes_to_a_file_and_keeps_the_previous_run));
        using (LogSetup.StartConsoleAndFile(path, LogLevel.Error))
            Log.Warning("second run");
        // Read only after the using block has ended the session, when the line must have reached
        // the file.
        Assert.Contains("[Warning] second run", File.ReadAllText(path));
        Assert.Contains("[Info] first run", File.ReadAllText(Path.Combine(dir.Path, "Logs", "fernhaul.prev.log")));
    }

    [Theory]
    [InlineData(false, new[] { "warning line", "error line" }, new[] { "info line", "warning line", "error line" })]
    [InlineData(true, new[] { "debug line", "info line", "warning line", "error line" }, new[] { "debug line", "info line", "warning line", "error line" })]
    public void The_game_log_keeps_the_terminal_to_problems_unless_verbose(bool verbose, string[] onTerminal, string[] inFile)
    {
        using var dir = new TempFolder();
        var services = new AppServices(dir.File("data"), dir.File("config"));
        var terminal = new StringWriter();
        using (var sinks = LogSetup.OpenGame(services, verbose, "Fernhaul starting", terminal))
        {
            foreach (var (level, text) in new[] { (LogLevel.Debug, "debug line"), (LogLevel.Info, "info line"), (LogLevel.Warning, "warning line"), (LogLevel.Error, "error line") })
                sinks.Write(new LogEntry(level, text, DateTime.UtcNow));
        }
        var lines = terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal($"Fernhaul starting (log: {services.LogFilePath})", lines[0]);
        Assert.Equal(onTerminal, lines.Skip(1).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
        var file = File.ReadAllLines(services.LogFilePath);
        Assert.EndsWith("[Info] Fernhaul starting (log: " + services.LogFilePath + ")", file[0]);
        Assert.Equal(inFile, file.Skip(1).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_leaves_the_terminal_working_and_says_so()
    {
        using var dir = new TempFolder();
        // The data folder's place is taken by a file, so the log folder cannot be made.
        File.WriteAllText(dir.File("data"), "");
        var terminal = new StringWriter();
        using (var sinks = LogSetup.OpenGame(new AppServices(dir.File("data"), dir.File("config")), false, "Fernhaul starting", terminal))
        {
            Assert.Null(sinks.File);
        }
        Assert.StartsWith("Fernhaul starting\n", terminal.ToString().ReplaceLineEndings("\n"));
        Assert.Contains("[Warning] Could not open the log file", terminal.ToString());
    }
}
