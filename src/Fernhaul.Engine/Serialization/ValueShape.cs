using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Fernhaul.Engine;

internal enum ShapeKind
{
    Unsupported,
    Bool, SByte, Byte, Int16, UInt16, Int32, UInt32, Int64, UInt64, Single, Double, Decimal, Char, String,
    Enum, Vector2, Vector3, Vector4, Quaternion, Color,
    /// <summary>A value type read and written field by field (its authored fields).</summary>
    Struct,
    Nullable,
    Array,
    List,
    /// <summary>A [Serializable] plain class, read and written field by field.</summary>
    Record,
    /// <summary>A scene object, component or asset: written as a reference, never inline.</summary>
    ObjectRef,
}

/// <summary>How values of one declared field type are written to and read from a file.</summary>
internal sealed class ValueShape
{
    private static readonly ConcurrentDictionary<Type, ValueShape> Cache = new();
    private MemberSet? _members;
    private readonly ValueShape? _element;

    private ValueShape(Type type, ShapeKind kind, ValueShape? element)
    {
        Type = type;
        Kind = kind;
        _element = element;
    }

    public Type Type { get; }
    public ShapeKind Kind { get; }

    /// <summary>Element shape of arrays and lists, inner shape of nullables; other shapes have none.</summary>
    public ValueShape Element => _element ?? throw new InvalidOperationException($"a {Kind} value of {Type.Name} has no element shape");

    /// <summary>Fields of structs and records.</summary>
    public MemberSet Members => _members ??= MemberSet.For(Type);

    /// <summary>True when a parsed value can be shared between builds as it is (immutable or copied on assignment).</summary>
    public bool IsShareable => Kind is not (ShapeKind.Array or ShapeKind.List or ShapeKind.Record or ShapeKind.ObjectRef or ShapeKind.Unsupported);

    public static ValueShape For(Type type) => Cache.GetOrAdd(type, Compute);

    private static ValueShape Compute(Type t)
    {
        if (t.IsEnum) return new(t, ShapeKind.Enum, null);
        var kind = Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => ShapeKind.Bool,
            TypeCode.SByte => ShapeKind.SByte,
            TypeCode.Byte => ShapeKind.Byte,
            TypeCode.Int16 => ShapeKind.Int16,
            TypeCode.UInt16 => ShapeKind.UInt16,
            TypeCode.Int32 => ShapeKind.Int32,
            TypeCode.UInt32 => ShapeKind.UInt32,
            TypeCode.Int64 => ShapeKind.Int64,
            TypeCode.UInt64 => ShapeKind.UInt64,
            TypeCode.Single => ShapeKind.Single,
            TypeCode.Double => ShapeKind.Double,
            TypeCode.Decimal => ShapeKind.Decimal,
            TypeCode.Char => ShapeKind.Char,
            TypeCode.String => ShapeKind.String,
            _ => ShapeKind.Unsupported,
        };
        if (kind != ShapeKind.Unsupported) return new(t, kind, null);
        if (t == typeof(Vector2)) return new(t, ShapeKind.Vector2, null);
        if (t == typeof(Vector3)) return new(t, ShapeKind.Vector3, null);
        if (t == typeof(Vector4)) return new(t, ShapeKind.Vector4, null);
        if (t == typeof(Quaternion)) return new(t, ShapeKind.Quaternion, null);
        if (t == typeof(Color)) return new(t, ShapeKind.Color, null);
        // Containers of values a file cannot hold cannot be held either.
        if (Nullable.GetUnderlyingType(t) is { } inner) return Container(t, ShapeKind.Nullable, inner);
        if (t.IsArray)
            return t.GetArrayRank() == 1 && t.GetElementType() is { } e ? Container(t, ShapeKind.Array, e) : new(t, ShapeKind.Unsupported, null);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Container(t, ShapeKind.List, t.GetGenericArguments()[0]);
        if (typeof(EngineObject).IsAssignableFrom(t)) return new(t, ShapeKind.ObjectRef, null);
        // A struct with no authored fields (a date, a handle) would be written as nothing: refused instead.
        if (t.IsValueType && !t.IsPrimitive && !t.IsPointer && !t.IsByRefLike && FieldModel.For(t).Length > 0)
            return new(t, ShapeKind.Struct, null);
        if (FieldModel.IsRecordType(t) && !t.IsGenericTypeDefinition && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
            return new(t, ShapeKind.Record, null);
        return new(t, ShapeKind.Unsupported, null);
    }

    private static ValueShape Container(Type t, ShapeKind kind, Type element)
    {
        var e = For(element);
        return e.Kind == ShapeKind.Unsupported ? new(t, ShapeKind.Unsupported, null) : new(t, kind, e);
    }

    /// <summary>A readable name of the kind of value a file must hold for this shape, for problem lines.</summary>
    public string Describe() => Kind switch
    {
        ShapeKind.Bool => "true or false",
        ShapeKind.String => "a string",
        ShapeKind.Char => "a one-character string",
        ShapeKind.Enum => $"a name of {Type.Name}",
        ShapeKind.Vector2 => "an array of 2 numbers",
        ShapeKind.Vector3 => "an array of 3 numbers",
        ShapeKind.Vector4 or ShapeKind.Quaternion or ShapeKind.Color => "an array of 4 numbers",
        ShapeKind.Struct or ShapeKind.Record => $"an object of {Type.Name} fields",
        ShapeKind.Nullable => Element.Describe() + " or null",
        ShapeKind.Array or ShapeKind.List => "an array",
        ShapeKind.ObjectRef => "a reference ({\"ref\": id}, {\"asset\": name} or {\"template\": name})",
        ShapeKind.Unsupported => "nothing (this field type cannot be stored)",
        _ => $"a number that fits {Type.Name}",
    };
}

/// <summary>The authored fields of a component, asset, struct or record type with their keys in a file.</summary>
internal sealed class MemberSet
{
    private static readonly ConcurrentDictionary<Type, MemberSet> Cache = new();

    private MemberSet(Type type)
    {
        Type = type;
        Fields = FieldModel.For(type);
        Keys = new string[Fields.Length];
        Shapes = new ValueShape[Fields.Length];
        ByKey = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < Fields.Length; i++)
        {
            var f = Fields[i];
            // A private field may share its name with one of a base type: the later one is qualified.
            var key = ByKey.ContainsKey(f.Name) ? $"{(f.DeclaringType ?? Type).Name}.{f.Name}" : f.Name;
            Keys[i] = key;
            ByKey[key] = i;
        }
        for (var i = 0; i < Fields.Length; i++) Shapes[i] = ValueShape.For(Fields[i].FieldType);
        Utf8Keys = [.. Keys.Select(k => System.Text.Encoding.UTF8.GetBytes(k))];
        HasParameterlessConstructor = type.IsValueType ||
            type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    }

    public Type Type { get; }
    public FieldInfo[] Fields { get; }
    public string[] Keys { get; }
    public ValueShape[] Shapes { get; }
    public Dictionary<string, int> ByKey { get; }

    /// <summary>The keys as UTF-8, to match a file's property names without making strings.</summary>
    public byte[][] Utf8Keys { get; }

    public int IndexOf(ReadOnlySpan<byte> utf8Key)
    {
        var keys = Utf8Keys;
        for (var i = 0; i < keys.Length; i++)
            if (utf8Key.SequenceEqual(keys[i])) return i;
        return -1;
    }
    public bool HasParameterlessConstructor { get; }

    public static MemberSet For(Type type) => Cache.GetOrAdd(type, static t => new MemberSet(t));

    public object CreateInstance() => Activator.CreateInstance(Type, nonPublic: true)!;
}
