/*
 * Turns SaveData into bytes and back through BinaryFormatter, to give tests something independent
 * to compare save files with. Serialize copies the game's records into run-time types and formats
 * that copy; Deserialize has StandInBinder map the stored names to the same types and copies the
 * result back. Copy does the work in both directions by reflection, matching fields by name. The
 * emitted types are built once, on first use, and shared by all of these paths.
 */
#pragma warning disable SYSLIB0011, SYSLIB0050 // the binary formatter is used here only as a reference implementation
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Fernhaul.Data;

namespace Fernhaul.Tests.Data;

/// <summary>
/// The standard .NET binary formatter as a reference writer and reader of save files. It stores
/// types by their full names, so it works on stand-ins of the save records: classes of the same
/// names (without a namespace), fields and field order, emitted into one library at run time.
/// </summary>
internal static class ReferenceFormatter
{
    /// <summary>
    /// There must be one set only: emitting again would create distinct types with the same names,
    /// and objects of one set do not fit fields of the other.
    /// </summary>
    private static readonly Lazy<Types> Emitted = new(Emit);

    /// <summary>The library name the formatter writes for the stand-in types.</summary>
    public static string LibraryName => Emitted.Value.Assembly.FullName!;

    public static byte[] Serialize(SaveData data)
    {
        var graph = ToReference(data);
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    public static SaveData Deserialize(byte[] bytes)
    {
        // The emitted library exists only in memory and cannot be loaded by name, so the binder
        // supplies its types.
        var formatter = new BinaryFormatter { Binder = new StandInBinder(Emitted.Value) };
        var graph = formatter.Deserialize(new MemoryStream(bytes));
        return FromReference(graph);
    }

    private sealed record Types(Assembly Assembly, Type SaveData, Type Map, Type Car, Type CarProperty,
        Type MapType, Type VehicleType, Type CarPropertyType)
    {
        /// <summary>
        /// Array names are resolved through their element: "Car[]" loses its last two characters,
        /// finds Car and returns the array type. An unknown element gives null, as an unknown plain
        /// name does.
        /// </summary>
        public Type? Find(string name) => name switch
        {
            "SaveData" => SaveData,
            "Map" => Map,
            "Car" => Car,
            "CarProperty" => CarProperty,
            "MapType" => MapType,
            "VehicleType" => VehicleType,
            "CarPropertyType" => CarPropertyType,
            _ when name.EndsWith("[]", StringComparison.Ordinal) => Find(name[..^2])?.MakeArrayType(),
            _ => null,
        };
    }

    private sealed class StandInBinder(Types types) : SerializationBinder
    {
        /// <summary>
        /// The library name is ignored, so bytes written under a different one can be read.
        /// Throwing matters: on null the formatter would go on to look up the type by itself.
        /// </summary>
        public override Type? BindToType(string assemblyName, string typeName) =>
            types.Find(typeName) ?? throw new SerializationException($"unexpected type {typeName}");
    }

    private static Types Emit()
    {
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("FernhaulSaveReference"), AssemblyBuilderAccess.Run);
        var module = assembly.DefineDynamicModule("FernhaulSaveReference");

        // Uses the short type name, without a namespace, and keeps the numeric values, which Copy
        // relies on when it converts enums through int.
        Type EnumOf<TEnum>() where TEnum : struct, Enum
        {
            var e = module.DefineEnum(typeof(TEnum).Name, TypeAttributes.Public, typeof(int));
            foreach (var value in Enum.GetValues<TEnum>()) e.DefineLiteral(value.ToString(), Convert.ToInt32(value));
            return e.CreateType();
        }

        Type ClassOf(string name, params (string Name, Type Type)[] fields)
        {
            // Without the Serializable attribute the formatter refuses the type.
            var t = module.DefineType(name, TypeAttributes.Public | TypeAttributes.Serializable | TypeAttributes.Class);
            foreach (var (fieldName, fieldType) in fields) t.DefineField(fieldName, fieldType, FieldAttributes.Public);
            // Copy creates instances through this parameterless constructor.
            t.DefineDefaultConstructor(MethodAttributes.Public);
            return t.CreateType();
        }

        // Built from the inside out, since a field's type must exist before the class that holds
        // it: enums, then CarProperty, then Car and Map, then SaveData.
        var mapType = EnumOf<MapType>();
        var vehicleType = EnumOf<VehicleType>();
        var propertyType = EnumOf<CarPropertyType>();
        // These field lists have to match the game's records. Copy looks up each source field by
        // name in the target, so a field added to a record but not here makes Serialize fail with
        // a null reference.
        var carProperty = ClassOf("CarProperty",
            ("propertyType", propertyType), ("_baseValue", typeof(float)), ("_upgradeProgress", typeof(int)));
        var car = ClassOf("Car",
            ("_carKey", typeof(string)), ("_vehicleType", vehicleType), ("carProperties", carProperty.MakeArrayType()),
            ("_price", typeof(float)), ("_unlock", typeof(bool)));
        var map = ClassOf("Map",
            ("_mapKey", typeof(string)), ("_mapType", mapType), ("_missionAmount", typeof(int)),
            ("_unlock", typeof(bool)), ("_mapProgress", typeof(int)));
        var saveData = ClassOf("SaveData",
            ("Gold", typeof(float)), ("maps", map.MakeArrayType()), ("cars", car.MakeArrayType()));
        return new Types(assembly, saveData, map, car, carProperty, mapType, vehicleType, propertyType);
    }

    // ---- copying between the game's records and the stand-ins, field by field -------------------

    private static object ToReference(SaveData data)
    {
        var types = Emitted.Value;
        // Compares by reference, so two separate records with equal contents stay two records in
        // the copy.
        var identity = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        return Copy(data, types.SaveData, identity, t => types.Find(t.Name)!)!;
    }

    private static SaveData FromReference(object graph)
    {
        var identity = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var game = typeof(SaveData).Assembly;
        return (SaveData)Copy(graph, typeof(SaveData), identity, t => game.GetType("Fernhaul.Data." + t.Name)!)!;
    }

    /// <summary>Copies an object graph into the types named alike, keeping shared references shared.</summary>
    private static object? Copy(object? value, Type target, Dictionary<object, object> identity, Func<Type, Type> counterpart)
    {
        if (value is null) return null;
        if (value is string or float or int or bool) return value;
        // The enum types differ on the two sides, so the value crosses over as its number.
        if (value.GetType().IsEnum) return Enum.ToObject(target, Convert.ToInt32(value));
        if (identity.TryGetValue(value, out var known)) return known;
        if (value is Array array)
        {
            var element = target.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            // Registered before the elements are copied, so that a reference back to this array
            // finds the copy instead of recursing without end. Two slots holding the same Car
            // likewise end up sharing one copy.
            identity.Add(value, copy);
            for (var i = 0; i < array.Length; i++) copy.SetValue(Copy(array.GetValue(i), element, identity, counterpart), i);
            return copy;
        }
        var result = Activator.CreateInstance(target)!;
        identity.Add(value, result);
        // Only public instance fields are carried over; properties and private fields are left
        // out.
        foreach (var field in value.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var to = target.GetField(field.Name)!;
            // The target field's declared type steers the nested copy: a Map[] field on one side
            // is filled with the other side's Map[].
            to.SetValue(result, Copy(field.GetValue(value), to.FieldType, identity, counterpart));
        }
        return result;
    }
}
