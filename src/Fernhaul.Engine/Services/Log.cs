using System.Globalization;

namespace Fernhaul.Engine;

public enum LogLevel { Info, Warning, Error }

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

    /// <summary>Process-wide sinks. The console sink is off by default in tests.</summary>
    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks.Where(s => !ReferenceEquals(s, sink))];
    }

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

/// <summary>Writes log lines to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        Console.Error.WriteLine(entry.ToString());
    }
}

/// <summary>Appends log lines to a file; the file is opened once and flushed per line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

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
        lock (_gate) _writer.WriteLine(entry.ToString());
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}

/// <summary>Sets up the executable's log: console and a file in the data folder.</summary>
public static class LogSetup
{
    /// <summary>
    /// Adds a console sink and a file sink writing to <paramref name="logFilePath"/>. The previous
    /// run's file is kept beside it as "*.prev.log". If the file cannot be opened the console
    /// still works and the problem is logged. Dispose the result to remove both sinks.
    /// </summary>
    public static IDisposable StartConsoleAndFile(string logFilePath, LogLevel consoleLevel = LogLevel.Info)
    {
        var console = new ConsoleLogSink { MinimumLevel = consoleLevel };
        Log.AddSink(console);
        FileLogSink? file = null;
        try
        {
            var full = Path.GetFullPath(logFilePath);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (File.Exists(full)) File.Move(full, Path.ChangeExtension(full, ".prev.log"), overwrite: true);
            file = new FileLogSink(full);
            Log.AddSink(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Could not open the log file {logFilePath}: {ex.Message}");
        }
        return new Sinks(console, file);
    }

    /// <summary>Console and file log for the application's services (log file in the data folder).</summary>
    public static IDisposable StartConsoleAndFile(AppServices services, LogLevel consoleLevel = LogLevel.Info) =>
        StartConsoleAndFile(services.LogFilePath, consoleLevel);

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
