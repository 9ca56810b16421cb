using System.Globalization;
using System.Text;
using Fernhaul.Engine;
using Xunit.Sdk;

namespace Fernhaul.Scenarios;

/// <summary>
/// A test told as a scenario: named steps over a headless game, each waiting for or checking what a
/// player would see. A failure names the step it happened in, the game time, and what the watched
/// things looked like then.
/// </summary>
/// <example>
/// <code>
/// var play = new Scenario(host).Watch("truck", () => truck.Transform.Position);
/// play.Step("drive to the landing", () => play.Until("the truck is at the landing", () => Near(truck, landing), 60));
/// play.Check("the win popup is up", () => win.GameObject.ActiveSelf);
/// </code>
/// </example>
public sealed class Scenario
{
    private readonly List<(string Name, Func<object?> Read)> _watched = [];
    private readonly Stack<string> _steps = new();

    public Scenario(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    /// <summary>The game time, seconds: scaled, so it stands still while a popup pauses the game.</summary>
    public double GameTime => Host.Runtime.Time.GameTime;

    /// <summary>The steps under way, outermost first.</summary>
    public string StepPath => string.Join(" / ", _steps.Reverse());

    /// <summary>Adds <paramref name="read"/> to what every failure reports, under <paramref name="name"/>.</summary>
    public Scenario Watch(string name, Func<object?> read)
    {
        _watched.Add((name, read));
        return this;
    }

    /// <summary>Runs <paramref name="action"/> as the step <paramref name="name"/>: a failure inside is reported as this step's.</summary>
    public Scenario Step(string name, Action action)
    {
        _steps.Push(name);
        try
        {
            action();
        }
        catch (ScenarioException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw Failure(e.Message, e);
        }
        finally
        {
            _steps.Pop();
        }
        return this;
    }

    /// <summary>Runs <paramref name="read"/> as the step <paramref name="name"/> and returns what it found.</summary>
    public T Step<T>(string name, Func<T> read)
    {
        T value = default!;
        Step(name, () => { value = read(); });
        return value;
    }

    /// <summary>
    /// Plays frames until <paramref name="condition"/> holds, for at most <paramref name="seconds"/>
    /// of game time (or as many frames at the host's frame time while the game is paused).
    /// </summary>
    public Scenario Until(string what, Func<bool> condition, float seconds, Func<object?>? seen = null)
    {
        var frames = (int)MathF.Ceiling(seconds / Host.FrameTime);
        var start = GameTime;
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return this;
            Host.Step();
        }
        if (condition()) return this;
        throw Failure(string.Create(CultureInfo.InvariantCulture,
            $"still not {what} after {GameTime - start:0.00} s of game time ({frames} frames){Seen(seen)}"));
    }

    /// <summary>Plays <paramref name="seconds"/> of game time.</summary>
    public Scenario Wait(float seconds)
    {
        Host.StepSeconds(seconds);
        return this;
    }

    /// <summary>Fails the scenario, naming <paramref name="what"/>, unless <paramref name="condition"/> holds now.</summary>
    public Scenario Check(string what, Func<bool> condition, Func<object?>? seen = null)
    {
        bool holds;
        try
        {
            holds = condition();
        }
        catch (Exception e)
        {
            throw Failure($"could not check {what}: {e.Message}", e);
        }
        if (!holds) throw Failure($"expected {what}{Seen(seen)}");
        return this;
    }

    /// <summary>Fails the scenario unless <paramref name="actual"/> equals <paramref name="expected"/>.</summary>
    public Scenario Check<T>(string what, T expected, T actual)
    {
        if (!EqualityComparer<T>.Default.Equals(expected, actual))
            throw Failure($"expected {what} to be {Show(expected)}, saw {Show(actual)}");
        return this;
    }

    private static string Seen(Func<object?>? seen) => seen is null ? "" : "; saw " + Show(Read(seen));

    private ScenarioException Failure(string message, Exception? inner = null)
    {
        var text = new StringBuilder();
        text.Append(_steps.Count == 0 ? "scenario" : $"step \"{StepPath}\"");
        text.Append(CultureInfo.InvariantCulture, $" failed at {GameTime:0.00} s of game time: {message}");
        foreach (var (name, read) in _watched)
            text.Append(CultureInfo.InvariantCulture, $"\n  {name}: {Show(Read(read))}");
        var problems = Host.Runtime.LogLines.Where(l => l.Level >= LogLevel.Warning).TakeLast(5).ToList();
        if (problems.Count > 0) text.Append("\n  last warnings and errors:\n    " + string.Join("\n    ", problems));
        return new ScenarioException(text.ToString(), inner);
    }

    private static object? Read(Func<object?> read)
    {
        try { return read(); }
        catch (Exception e) { return "(could not read: " + e.Message + ")"; }
    }

    private static string Show(object? value) => value switch
    {
        null => "none",
        string s => "\"" + s + "\"",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

/// <summary>A scenario's failure: the message names the step, the game time and what was seen.</summary>
public sealed class ScenarioException(string message, Exception? inner) : XunitException(message, inner);
