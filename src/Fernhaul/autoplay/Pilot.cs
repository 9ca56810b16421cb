using Fernhaul.Missions;

namespace Fernhaul.Autoplay;

/// <summary>What a pilot works with: its hands, its eyes and the clock.</summary>
public sealed class PilotContext
{
    public PilotContext(HumanInput input, PlayerView view)
    {
        Input = input;
        View = view;
    }

    public HumanInput Input { get; }
    public PlayerView View { get; }

    /// <summary>Seconds since the pilot took over (the clock it decides by, running on while a popup pauses the game).</summary>
    public double Time { get; internal set; }

    /// <summary>Seconds of play since the pilot took over (stands still while the game is paused).</summary>
    public double PlayTime { get; internal set; }
}

/// <summary>
/// Plays one kind of mission through a player's controls. The session calls <see cref="Decide"/>
/// at most every <see cref="DecisionInterval"/> seconds; between two calls the inputs stay as the
/// last decision left them, held by <see cref="HumanInput"/> with a person's limits.
/// </summary>
public abstract class Pilot
{
    /// <summary>The shortest time between two decisions, seconds: a person's reaction.</summary>
    public const float DecisionInterval = 0.2f;

    /// <summary>Why the pilot cannot go on (stuck, lost its way), or none while it plays.</summary>
    public string? Trouble { get; protected set; }

    /// <summary>Set when the pilot sees no way to go on at all: the mission ends there, as not done in time, with <see cref="Trouble"/>.</summary>
    public bool GivenUp { get; protected set; }

    /// <summary>Called once, when the mission is under way and its briefing has been read.</summary>
    public virtual void Begin(PilotContext context) { }

    /// <summary>One decision: look at <see cref="PilotContext.View"/>, set the inputs.</summary>
    public abstract void Decide(PilotContext context);
}

/// <summary>Marks a pilot as the one that plays missions of <see cref="Mission"/>'s type (and of the types derived from it without a pilot of their own).</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class PilotForAttribute(Type mission) : Attribute
{
    public Type Mission { get; } = mission;
}

/// <summary>
/// The pilot for each kind of mission: every class of this assembly marked with
/// <see cref="PilotForAttribute"/>. A mission kind takes the pilot of its own class, else of the
/// nearest base class that has one.
/// </summary>
public static class PilotRegistry
{
    private static readonly Lazy<Dictionary<Type, Type>> Pilots = new(() =>
    {
        var map = new Dictionary<Type, Type>();
        foreach (var type in typeof(PilotRegistry).Assembly.GetTypes())
        {
            if (type.IsAbstract || !typeof(Pilot).IsAssignableFrom(type)) continue;
            foreach (PilotForAttribute a in type.GetCustomAttributes(typeof(PilotForAttribute), false))
                if (!map.TryAdd(a.Mission, type))
                    throw new InvalidOperationException($"two pilots for {a.Mission.Name}: {map[a.Mission].Name} and {type.Name}");
        }
        return map;
    });

    /// <summary>The pilot class for a mission class, or none.</summary>
    public static Type? PilotType(Type mission)
    {
        for (var t = mission; t is not null && t != typeof(object); t = t.BaseType)
            if (Pilots.Value.TryGetValue(t, out var pilot)) return pilot;
        return null;
    }

    /// <summary>A new pilot for the mission, or none when no pilot plays its kind yet.</summary>
    public static Pilot? For(Mission mission) =>
        PilotType(mission.GetType()) is { } t ? (Pilot)Activator.CreateInstance(t)! : null;
}
