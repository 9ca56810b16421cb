using System.Collections.Concurrent;
using System.Reflection;

namespace Fernhaul.Engine;

/// <summary>Marks a non-public field as authored data: cloned with its object and written to scene files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute;

/// <summary>Keeps a public field out of cloning and scene files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute;

/// <summary>
/// The authored fields of a component or plain record type: public instance fields that are
/// neither read-only nor marked <see cref="NotSerializedAttribute"/>, plus non-public fields marked
/// <see cref="SerializedAttribute"/>, base types first. Delegates and events are never authored.
/// </summary>
public static class FieldModel
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] For(Type type) => Cache.GetOrAdd(type, Compute);

    private static FieldInfo[] Compute(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType) chain.Push(t);
        var list = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.IsDefined(typeof(NotSerializedAttribute))) continue;
                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute))) list.Add(f);
            }
        }
        return [.. list];
    }

    /// <summary>Whether values of this type are copied by value (no remapping, no deep copy).</summary>
    public static bool IsPlainValue(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t.IsValueType;

    /// <summary>A plain record type whose authored fields are copied field by field.</summary>
    public static bool IsRecordType(Type t) =>
        t.IsClass && !t.IsAbstract && !typeof(EngineObject).IsAssignableFrom(t) && t.IsDefined(typeof(SerializableAttribute), false);
}
