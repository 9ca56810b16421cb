using System.Collections.Concurrent;
using System.Reflection;

namespace Fernhaul.Engine.UI;

/// <summary>What an authored call passes to its method.</summary>
public enum CallArgument
{
    /// <summary>The method takes no parameter.</summary>
    None,

    /// <summary>The method takes the event's own value (the new slider value, the typed text...).</summary>
    EventValue,

    Bool,
    Int,
    Float,
    String,
}

/// <summary>
/// An authored listener: a method of a target, by name, with an optional constant argument. Written
/// into scene files with the event that holds it and remapped with it when a template is copied.
/// </summary>
/// <remarks>
/// The target is a component (any public instance method declared by the component's own class or
/// a class between it and the engine's component base, property setters included as "set_Name",
/// plus "set_Enabled") or a scene object (only "SetActive"). Nothing else can be called, so a scene
/// file cannot reach the engine's internals through an authored call.
/// </remarks>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject? Target;
    public string Method = "";
    public CallArgument Argument;
    public bool BoolValue;
    public int IntValue;
    public float FloatValue;
    public string StringValue = "";

    public PersistentCall() { }

    public PersistentCall(EngineObject target, string method, CallArgument argument = CallArgument.None)
    {
        Target = target;
        Method = method;
        Argument = argument;
    }

    public static PersistentCall With(EngineObject target, string method, bool value) => new(target, method, CallArgument.Bool) { BoolValue = value };
    public static PersistentCall With(EngineObject target, string method, int value) => new(target, method, CallArgument.Int) { IntValue = value };
    public static PersistentCall With(EngineObject target, string method, float value) => new(target, method, CallArgument.Float) { FloatValue = value };
    public static PersistentCall With(EngineObject target, string method, string value) => new(target, method, CallArgument.String) { StringValue = value ?? "" };

    private static readonly ConcurrentDictionary<(Type, string, CallArgument, Type?), MethodInfo?> Cache = new();

    /// <summary>Calls the method; <paramref name="eventValue"/> is the event's value for <see cref="CallArgument.EventValue"/>.</summary>
    internal void Invoke(object? eventValue, Type? eventValueType)
    {
        if (!Target) return; // a destroyed target is skipped, as a removed listener would be
        var target = Target;
        var method = Cache.GetOrAdd((target.GetType(), Method, Argument, Argument == CallArgument.EventValue ? eventValueType : null), Resolve);
        if (method is null)
        {
            Log.Error($"authored call: {target.GetType().Name} has no callable method {Method} for a {Argument} argument");
            return;
        }
        object?[]? args = Argument switch
        {
            CallArgument.None => null,
            CallArgument.EventValue => [eventValue],
            CallArgument.Bool => [BoolValue],
            CallArgument.Int => [IntValue],
            CallArgument.Float => [FloatValue],
            _ => [StringValue],
        };
        try { method.Invoke(target, args); }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }

    private static MethodInfo? Resolve((Type Type, string Name, CallArgument Arg, Type? ValueType) key)
    {
        Type? param = key.Arg switch
        {
            CallArgument.None => null,
            CallArgument.EventValue => key.ValueType,
            CallArgument.Bool => typeof(bool),
            CallArgument.Int => typeof(int),
            CallArgument.Float => typeof(float),
            _ => typeof(string),
        };
        if (key.Arg == CallArgument.EventValue && param is null) return null;
        if (typeof(GameObject).IsAssignableFrom(key.Type))
            return key.Name == nameof(GameObject.SetActive) && param == typeof(bool) ? typeof(GameObject).GetMethod(nameof(GameObject.SetActive)) : null;
        if (!typeof(Component).IsAssignableFrom(key.Type)) return null;
        if (key.Name == "set_Enabled" && param == typeof(bool)) return typeof(Component).GetProperty(nameof(Component.Enabled))?.SetMethod;
        foreach (var m in key.Type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != key.Name || m.IsGenericMethodDefinition) continue;
            var declaring = m.DeclaringType;
            if (declaring is null || declaring == typeof(Component) || declaring == typeof(Behaviour)
                || !typeof(Component).IsAssignableFrom(declaring)) continue;
            var ps = m.GetParameters();
            if (param is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == param) return m;
        }
        return null;
    }

    public override string ToString() => $"{Target?.GetType().Name}.{Method}({Argument})";
}

/// <summary>
/// An event of an interface element (a button's click, a slider's change). Authored calls
/// (<see cref="PersistentCalls"/>, part of the scene data) run first, in order, then the listeners
/// added at run time, in the order they were added. <see cref="RemoveAllListeners"/> removes only the
/// run-time listeners. A listener that throws is logged and the others still run.
/// </summary>
[Serializable]
public sealed class UiEvent
{
    [Serialized] private List<PersistentCall> _persistent = new();
    private readonly List<Action> _listeners = new();

    public List<PersistentCall> PersistentCalls => _persistent;
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public void AddPersistentCall(PersistentCall call) => _persistent.Add(call);

    public void Invoke()
    {
        foreach (var call in _persistent.ToArray())
            Guard(() => call.Invoke(null, null), call);
        foreach (var l in _listeners.ToArray())
            Guard(l, l.Method);
    }

    internal static void Guard(Action a, object what)
    {
        try { a(); }
        catch (Exception ex) { Log.Exception(ex, $"interface event listener {what}"); }
    }
}

/// <summary>An interface event carrying a value; see <see cref="UiEvent"/> for the call order.</summary>
[Serializable]
public sealed class UiEvent<T>
{
    [Serialized] private List<PersistentCall> _persistent = new();
    private readonly List<Action<T>> _listeners = new();

    public List<PersistentCall> PersistentCalls => _persistent;
    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public void AddPersistentCall(PersistentCall call) => _persistent.Add(call);

    public void Invoke(T value)
    {
        foreach (var call in _persistent.ToArray())
            UiEvent.Guard(() => call.Invoke(value, typeof(T)), call);
        foreach (var l in _listeners.ToArray())
            UiEvent.Guard(() => l(value), l.Method);
    }
}
