using System.Formats.Nrbf;
using System.Runtime.Serialization;

namespace Fernhaul.Data;

/// <summary>The stream is not an MS-NRBF save graph: undecodable, or its types and members do not match.</summary>
public sealed class SaveFileFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The stream is well formed but its root object is not a "SaveData".</summary>
public sealed class SaveFileRootException(string message) : Exception(message);

/// <summary>
/// Reads a save file through the MS-NRBF decoder, which builds a tree of records and creates
/// none of the stored types. Class members are matched by name, classes by type name; the
/// library name is not read. Array lengths are capped before anything is allocated for them.
/// </summary>
public static class SaveFileReader
{
    /// <summary>Longest map, truck or property array that is accepted.</summary>
    public const int MaxArrayLength = 1024;

    /// <summary>
    /// Decodes <paramref name="stream"/>. Throws <see cref="SaveFileFormatException"/> when it cannot
    /// be decoded as a save graph and <see cref="SaveFileRootException"/> when its root is not a
    /// "SaveData".
    /// </summary>
    public static SaveData Read(Stream stream)
    {
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports malformed input as SerializationException, NotSupportedException,
            // DecoderFallbackException or (for an empty stream) ArgumentException; any failure of it
            // on a readable stream means the content cannot be decoded.
            throw new SaveFileFormatException(ex.Message, ex);
        }

        if (root is not ClassRecord rootClass || !Named(rootClass, "SaveData"))
            throw new SaveFileRootException($"The stored root object is a {root.TypeName.FullName}, not a SaveData.");

        try
        {
            return new SaveData
            {
                Gold = rootClass.GetSingle("Gold"),
                maps = ReadArray(rootClass, "maps", "Map", ReadMap),
                cars = ReadArray(rootClass, "cars", "Car", ReadCar),
            };
        }
        catch (SaveFileFormatException)
        {
            throw;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Missing members and members of another type surface as KeyNotFoundException,
            // InvalidOperationException or InvalidCastException from the record accessors.
            throw new SaveFileFormatException(ex.Message, ex);
        }
    }

    private static bool Named(SerializationRecord record, string name) =>
        string.Equals(record.TypeName.FullName, name, StringComparison.Ordinal);

    private static T?[]? ReadArray<T>(ClassRecord owner, string member, string elementType, Func<ClassRecord, T> read)
        where T : class
    {
        var value = owner.GetSerializationRecord(member);
        if (value is null) return null;
        if (value is not SZArrayRecord<SerializationRecord> array || array.Rank != 1)
            throw new SaveFileFormatException($"Member '{member}' is not a single-dimensional array of {elementType}.");
        if (array.Length > MaxArrayLength)
            throw new SaveFileFormatException($"Member '{member}' holds {array.Length} elements; at most {MaxArrayLength} are accepted.");

        var items = array.GetArray();
        var result = new T?[items.Length];
        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (item is null) continue;
            if (item is not ClassRecord record || !Named(record, elementType))
                throw new SaveFileFormatException($"Element {i} of '{member}' is a {item.TypeName.FullName}, not a {elementType}.");
            result[i] = read(record);
        }
        return result;
    }

    private static Map ReadMap(ClassRecord r) => new()
    {
        _mapKey = r.GetString("_mapKey"),
        _mapType = (MapType)ReadEnum(r, "_mapType", "MapType"),
        _missionAmount = r.GetInt32("_missionAmount"),
        _unlock = r.GetBoolean("_unlock"),
        _mapProgress = r.GetInt32("_mapProgress"),
    };

    private static Car ReadCar(ClassRecord r) => new()
    {
        _carKey = r.GetString("_carKey"),
        _vehicleType = (VehicleType)ReadEnum(r, "_vehicleType", "VehicleType"),
        // Empty property slots carry nothing: properties are found by their type.
        carProperties = ReadArray(r, "carProperties", "CarProperty", ReadCarProperty)?.OfType<CarProperty>().ToArray(),
        _price = r.GetSingle("_price"),
        _unlock = r.GetBoolean("_unlock"),
    };

    private static CarProperty ReadCarProperty(ClassRecord r) => new()
    {
        propertyType = (CarPropertyType)ReadEnum(r, "propertyType", "CarPropertyType"),
        _baseValue = r.GetSingle("_baseValue"),
        _upgradeProgress = r.GetInt32("_upgradeProgress"),
    };

    /// <summary>An enumeration value: a nested object of the enumeration's type with one Int32 "value__".</summary>
    private static int ReadEnum(ClassRecord owner, string member, string typeName)
    {
        var value = owner.GetClassRecord(member);
        if (value is null || !Named(value, typeName))
            throw new SaveFileFormatException($"Member '{member}' is not a {typeName} value.");
        return value.GetInt32("value__");
    }
}
