using System.Diagnostics;

namespace Fernhaul.Torture;

/// <summary>
/// Tries the game the way an attacker and a careless user would, and counts what went wrong:
/// saves killed half-way, readers fed random and damaged input, downloads from a faulty server.
/// </summary>
public static class Program
{
    public const string Usage = """
        usage: Fernhaul.Torture <command> [options]
          saves --kills N [--seed S]             a child saves in a loop and is killed at random N times;
                                                 every file left must decode to a value written
          fuzz READER --inputs N [--threads T] [--seed S]
                                                 READER: save, scene, bundle, prefs, list, or all; random and
                                                 mutated inputs; counts escaped exceptions, inputs over 100 ms
                                                 and over 64 MB allocated
          downloads [--kills K] [--seed S] [--faults F,G]
                                                 every fault of a local faulty server (or those named), each
                                                 also with K kills mid-way; counts files that count as
                                                 downloaded afterwards
        """;

    public static int Main(string[] args) => Run(args, Console.Out);

    /// <summary>Runs a command; its report goes to <paramref name="output"/>. 0 when nothing went wrong, 1 on findings, 2 on a usage error.</summary>
    public static int Run(string[] args, TextWriter output)
    {
        try
        {
            var options = Options.Parse(args);
            return options.Command switch
            {
                "saves" => SavesCommand.Run(options, output),
                "fuzz" => FuzzCommand.Run(options, output),
                "downloads" => DownloadsCommand.Run(options, output),
                SavesCommand.ChildCommand => SavesCommand.Child(options),
                DownloadsCommand.ChildCommand => DownloadsCommand.Child(options),
                _ => throw new UsageException($"unknown command '{options.Command}'"),
            };
        }
        catch (UsageException ex)
        {
            output.WriteLine(ex.Message);
            output.WriteLine(Usage);
            return 2;
        }
    }
}

internal sealed class UsageException(string message) : Exception(message);

/// <summary>The command line: a command, its positional arguments and its "--name value" options.</summary>
internal sealed class Options
{
    public string Command = "";
    public readonly List<string> Positional = new();
    private readonly Dictionary<string, string> _named = new(StringComparer.Ordinal);

    public static Options Parse(string[] args)
    {
        if (args.Length == 0) throw new UsageException("no command given");
        var o = new Options { Command = args[0] };
        for (var i = 1; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) { o.Positional.Add(args[i]); continue; }
            if (i + 1 >= args.Length) throw new UsageException($"{args[i]} needs a value");
            o._named[args[i][2..]] = args[++i];
        }
        return o;
    }

    public string? Text(string name) => _named.GetValueOrDefault(name);

    public long Number(string name, long fallback)
    {
        if (!_named.TryGetValue(name, out var s)) return fallback;
        if (!long.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
            throw new UsageException($"--{name} needs a whole number, not '{s}'");
        return n;
    }
}

/// <summary>Starts this tool again as a child process.</summary>
internal static class Self
{
    public static Process Start(params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var host = Environment.ProcessPath ?? "dotnet";
        var dll = typeof(Program).Assembly.Location;
        if (Path.GetFileNameWithoutExtension(host) == Path.GetFileNameWithoutExtension(dll)) psi.FileName = host;
        else
        {
            // Run through the shared runtime: from "dotnet Fernhaul.Torture.dll" or from a test host.
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(dll);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_gcServer"] = "0";
        return Process.Start(psi) ?? throw new InvalidOperationException("the child process did not start");
    }
}
