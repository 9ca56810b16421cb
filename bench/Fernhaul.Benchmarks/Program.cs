/*
 * Runs the benchmark named by the first command-line argument. Reflection collects each concrete
 * IBenchmarkCommand in this assembly, so a new one needs only a public parameterless constructor
 * and its own Name to be listed and run. The exit code is 1 without arguments, 0 for help, 2 for
 * an unknown name, and otherwise whatever Run returns.
 */
using System.Reflection;

namespace Fernhaul.Benchmarks;

/// <summary>A benchmark run from the command line by name: it measures and prints figures.</summary>
public interface IBenchmarkCommand
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var commands = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmarkCommand).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmarkCommand)Activator.CreateInstance(t)!)
            .OrderBy(c => c.Name)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Fernhaul.Benchmarks -- <benchmark> [options]");
            foreach (var c in commands) Console.WriteLine($"  {c.Name,-14} {c.Description}");
            return args.Length == 0 ? 1 : 0;
        }
        var cmd = commands.FirstOrDefault(c => c.Name == args[0]);
        if (cmd is null)
        {
            Console.Error.WriteLine($"unknown benchmark '{args[0]}'");
            return 2;
        }
        // The name is cut off, so a command's args[0] is its own first option.
        return cmd.Run(args[1..]);
    }
}
