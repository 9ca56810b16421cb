using System.Globalization;

namespace Fernhaul.Engine;

/// <summary>
/// How much a log line matters. Debug lines are for developers: they reach the terminal and the log
/// file only when the game runs verbose.
/// </summary>
public enum LogLevel { Debug = -1, Info = 0, Warning = 1, Error = 2 }

/// <summary>One line written to the debug log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc)
{
    /// <summary>The exception a guard caught and logged with this line (<see cref="Log.Exception"/>), if any.</summary>
    public Exception? Caught { get; init; }

    public override string ToString() =>
        $"{TimeUtc.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{Level}] {Message}";
}

/// <summary>A destination for log lines. Sinks must not throw.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The debug log. Lines go to every process-wide sink (console, log file) and, when a
/// <see cref="Runtime"/> is current on this thread, to that runtime's capture list, so tests
/// running side by side each see only their own lines.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

    /// <summary>
    /// Process-wide sinks. The console sink is off by default in tests. Process-wide on purpose: the
    /// terminal and the log file belong to the process, and lines written where no game is current
    /// (start-up, background threads) must reach them too; each game's own lines are kept apart in
    /// its runtime's capture list.
    /// </summary>
    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks.Where(s => !ReferenceEquals(s, sink))];
    }

    /// <summary>A developer's line: kept out of the terminal and the log file unless the game runs verbose.</summary>
    public static void Debug(object? message) => Write(LogLevel.Debug, message);
    public static void Info(object? message) => Write(LogLevel.Info, message);
    public static void Warning(object? message) => Write(LogLevel.Warning, message);
    public static void Error(object? message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Logs an exception that a guard caught so the game could go on; the line carries it
    /// (<see cref="LogEntry.Caught"/>), so tests can tell a swallowed fault from a reported problem.
    /// </summary>
    public static void Exception(Exception ex, string? context = null) =>
        Write(LogLevel.Error, context is null ? ex.ToString() : context + ": " + ex, ex);

    public static void Write(LogLevel level, object? message) => Write(level, message, null);

    private static void Write(LogLevel level, object? message, Exception? caught)
    {
        var text = message switch
        {
            null => "Null",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => message.ToString() ?? "",
        };
        var entry = new LogEntry(level, text, DateTime.UtcNow) { Caught = caught };
        foreach (var sink in _sinks)
        {
            try { sink.Write(entry); }
            catch { /* a failing sink must never take the game down */ }
        }
        Runtime.CurrentOrNull?.CaptureLog(entry);
    }
}

/// <summary>
/// Writes log lines to the terminal (standard error unless another writer is given). By default
/// only warnings and errors: ordinary play keeps the terminal quiet, and the log file has the rest.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _writer;
    private readonly object _gate = new();

    public ConsoleLogSink(TextWriter? writer = null) => _writer = writer;

    public LogLevel MinimumLevel { get; init; } = LogLevel.Warning;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        lock (_gate) (_writer ?? Console.Error).WriteLine(entry.ToString());
    }
}

/// <summary>Appends log lines to a file; the file is opened once and flushed per line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    /// <summary>Lines below this level are left out (debug lines, unless the game runs verbose).</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read))
        {
            AutoFlush = true,
        };
        Path = path;
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        lock (_gate) _writer.WriteLine(entry.ToString());
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}

/// <summary>Sets up the executable's log: the terminal and a file in the data folder.</summary>
public static class LogSetup
{
    /// <summary>
    /// Adds a terminal sink showing <paramref name="consoleLevel"/> and up and a file sink writing
    /// <paramref name="fileLevel"/> and up to <paramref name="logFilePath"/>. The previous run's file
    /// is kept beside it as "*.prev.log". If the file cannot be opened the terminal still works and
    /// the problem is logged. Dispose the result to remove both sinks.
    /// </summary>
    public static IDisposable StartConsoleAndFile(string logFilePath, LogLevel consoleLevel = LogLevel.Warning,
        LogLevel fileLevel = LogLevel.Info, TextWriter? console = null)
    {
        var terminal = new ConsoleLogSink(console) { MinimumLevel = consoleLevel };
        Log.AddSink(terminal);
        FileLogSink? file = null;
        try
        {
            var full = Path.GetFullPath(logFilePath);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (File.Exists(full)) File.Move(full, Path.ChangeExtension(full, ".prev.log"), overwrite: true);
            file = new FileLogSink(full) { MinimumLevel = fileLevel };
            Log.AddSink(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Could not open the log file {LogText.Clip(logFilePath)}: {ex.Message}");
        }
        return new Sinks(terminal, file);
    }

    /// <summary>
    /// The game's log, added to the process-wide sinks: see <see cref="OpenGame"/>. Dispose the
    /// result to remove it and close the file.
    /// </summary>
    public static IDisposable StartGame(AppServices services, bool verbose, string startLine, TextWriter? console = null)
    {
        var sinks = OpenGame(services, verbose, startLine, console);
        Log.AddSink(sinks);
        return new Registered(sinks);
    }

    /// <summary>
    /// Opens the game's log without adding it anywhere: warnings and errors on the terminal,
    /// everything from info up in the log file of the data folder (the previous run's kept as
    /// "*.prev.log"); <paramref name="verbose"/> shows every line on the terminal, debug lines
    /// included, and keeps the debug lines in the file too. The terminal and the file begin with
    /// <paramref name="startLine"/> and where the file is.
    /// </summary>
    public static GameLogSinks OpenGame(AppServices services, bool verbose, string startLine, TextWriter? console = null)
    {
        var terminal = new ConsoleLogSink(console) { MinimumLevel = verbose ? LogLevel.Debug : LogLevel.Warning };
        var path = services.LogFilePath;
        FileLogSink? file = null;
        string? problem = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path)) File.Move(path, Path.ChangeExtension(path, ".prev.log"), overwrite: true);
            file = new FileLogSink(path) { MinimumLevel = verbose ? LogLevel.Debug : LogLevel.Info };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = $"Could not open the log file {LogText.Clip(path)}: {ex.Message}";
        }
        var line = file is null ? startLine : $"{startLine} (log: {path})";
        (console ?? Console.Error).WriteLine(line);
        var sinks = new GameLogSinks(terminal, file);
        file?.Write(new LogEntry(LogLevel.Info, line, DateTime.UtcNow));
        if (problem is not null) sinks.Write(new LogEntry(LogLevel.Warning, problem, DateTime.UtcNow));
        return sinks;
    }

    private sealed class Registered(GameLogSinks sinks) : IDisposable
    {
        public void Dispose()
        {
            Log.RemoveSink(sinks);
            sinks.Dispose();
        }
    }

    private sealed class Sinks(ConsoleLogSink console, FileLogSink? file) : IDisposable
    {
        public void Dispose()
        {
            Log.RemoveSink(console);
            if (file is null) return;
            Log.RemoveSink(file);
            file.Dispose();
        }
    }
}

/// <summary>The game's terminal and log file as one sink.</summary>
public sealed class GameLogSinks(ConsoleLogSink terminal, FileLogSink? file) : ILogSink, IDisposable
{
    public ConsoleLogSink Terminal => terminal;

    /// <summary>The log file; none when it could not be opened.</summary>
    public FileLogSink? File => file;

    public void Write(in LogEntry entry)
    {
        terminal.Write(entry);
        file?.Write(entry);
    }

    public void Dispose() => file?.Dispose();
}
