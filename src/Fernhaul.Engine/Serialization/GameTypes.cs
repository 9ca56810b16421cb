using System.Reflection;

[assembly: Fernhaul.Engine.GameAssembly]

namespace Fernhaul.Engine;

/// <summary>
/// Marks an assembly whose component and asset types may be named in scene, template and asset
/// files. Only such assemblies (and types registered one by one) are ever searched.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class GameAssemblyAttribute : Attribute;

/// <summary>
/// The component and asset types a file may name, by full type name (namespace and type, nested
/// types with '+'). A name resolves only to a concrete, non-generic type deriving from
/// <see cref="Component"/> (never <see cref="Transform"/>) or <see cref="Asset"/> that comes from an
/// assembly marked <see cref="GameAssemblyAttribute"/> or was registered explicitly. Text from a
/// file is never handed to the runtime's own type loader. Safe to use from any thread.
/// </summary>
public sealed class TypeRegistry
{
    private readonly object _gate = new();
    private readonly HashSet<Assembly> _scanned = new();
    private volatile Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly bool _scanAssemblies;

    /// <param name="scanGameAssemblies">Whether loaded assemblies marked as game assemblies are included.</param>
    public TypeRegistry(bool scanGameAssemblies = true) => _scanAssemblies = scanGameAssemblies;

    /// <summary>The process-wide registry: every game assembly plus explicit registrations.</summary>
    public static TypeRegistry Default { get; } = new();

    /// <summary>Whether a type may be named in a file at all.</summary>
    public static bool IsNameable(Type type) =>
        type is { IsAbstract: false, IsGenericTypeDefinition: false, ContainsGenericParameters: false, IsGenericType: false } &&
        type != typeof(Transform) &&
        (typeof(Component).IsAssignableFrom(type) || typeof(Asset).IsAssignableFrom(type));

    /// <summary>Adds one component or asset type.</summary>
    public void Register(Type type)
    {
        if (!IsNameable(type))
            throw new ArgumentException($"{type.FullName} is not a concrete component or asset type", nameof(type));
        lock (_gate)
        {
            var copy = new Dictionary<string, Type>(_types, StringComparer.Ordinal) { [type.FullName!] = type };
            _types = copy;
        }
    }

    /// <summary>Adds every component and asset type of an assembly.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        lock (_gate) AddAssemblyLocked(assembly);
    }

    /// <summary>The type a file names, or null when it is not a registered component or asset type.</summary>
    public Type? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_types.TryGetValue(name, out var t)) return t;
        if (!_scanAssemblies) return null;
        lock (_gate)
        {
            // Game assemblies loaded since the last miss.
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                if (!_scanned.Contains(a))
                {
                    _scanned.Add(a);
                    if (a.IsDefined(typeof(GameAssemblyAttribute), false)) AddAssemblyLocked(a);
                }
        }
        return _types.TryGetValue(name, out t) ? t : null;
    }

    /// <summary>The name a file uses for a type.</summary>
    public static string NameOf(Type type) => type.FullName ?? type.Name;

    private void AddAssemblyLocked(Assembly assembly)
    {
        _scanned.Add(assembly);
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types; }
        var copy = new Dictionary<string, Type>(_types, StringComparer.Ordinal);
        foreach (var t in types)
            if (t is not null && IsNameable(t)) copy.TryAdd(t.FullName!, t);
        _types = copy;
    }
}
