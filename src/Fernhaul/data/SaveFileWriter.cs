/*
 * Turns a save graph into a binary stream in a single forward pass, without seeking back. The
 * static entry points create one writer per graph, because the id counter, the class table and the
 * queue belong to one stream. WriteGraph numbers the root, emits the header and library, then
 * drains a queue that WriteObject refills through WriteReference. Strings and enumeration values
 * are written in place inside their owner, while arrays and objects leave only a reference there
 * and follow later. Ids are handed out in call order, so reordering any write changes the numbers
 * after it.
 */
using System.Text;

namespace Fernhaul.Data;

/// <summary>
/// Encodes a <see cref="SaveData"/> graph as an MS-NRBF stream, record by record, in the
/// breadth-first order of the standard binary writer: the root, then every array and object in
/// the order it was first referenced. Ids come from one counter starting at 1 (the root) and 2
/// (the library); arrays, objects and strings take the next id when first referenced, nested
/// enumeration values the next id negated. Objects and strings met again are referenced by their
/// first id; as in the standard writer, such a repeated reference still uses up one counter value
/// unless it names the same object as the reference just before it.
/// </summary>
public sealed class SaveFileWriter
{
    private const int LibraryId = 2;

    /// <summary>
    /// The numeric values are written as the leading byte of each record, so they are fixed by the
    /// format and cannot be renumbered.
    /// </summary>
    private enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        BinaryArray = 7,
        MemberReference = 9,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ObjectNull = 10,
        ObjectNullMultiple256 = 13,
        ObjectNullMultiple = 14,
    }

    private enum BinaryType : byte { Primitive = 0, String = 1, Class = 4 }

    private enum PrimitiveType : byte { Boolean = 1, Int32 = 8, Single = 11 }

    /// <summary>
    /// Primitive is read only when Type is Primitive, and ClassName only when Type is Class, where
    /// it must not be null. A String member needs neither.
    /// </summary>
    private readonly record struct Member(string Name, BinaryType Type, PrimitiveType Primitive = default, string? ClassName = null);

    /// <summary>
    /// Each member table must list its fields in the order and with the types that the matching
    /// case of WriteObject writes them. Nothing checks this: values carry no names of their own, so
    /// a mismatch shifts everything a reader takes after it.
    /// </summary>
    private static readonly Member[] SaveDataMembers =
    [
        new("Gold", BinaryType.Primitive, PrimitiveType.Single),
        new("maps", BinaryType.Class, ClassName: "Map[]"),
        new("cars", BinaryType.Class, ClassName: "Car[]"),
    ];

    private static readonly Member[] MapMembers =
    [
        new("_mapKey", BinaryType.String),
        new("_mapType", BinaryType.Class, ClassName: "MapType"),
        new("_missionAmount", BinaryType.Primitive, PrimitiveType.Int32),
        new("_unlock", BinaryType.Primitive, PrimitiveType.Boolean),
        new("_mapProgress", BinaryType.Primitive, PrimitiveType.Int32),
    ];

    private static readonly Member[] CarMembers =
    [
        new("_carKey", BinaryType.String),
        new("_vehicleType", BinaryType.Class, ClassName: "VehicleType"),
        new("carProperties", BinaryType.Class, ClassName: "CarProperty[]"),
        new("_price", BinaryType.Primitive, PrimitiveType.Single),
        new("_unlock", BinaryType.Primitive, PrimitiveType.Boolean),
    ];

    private static readonly Member[] CarPropertyMembers =
    [
        new("propertyType", BinaryType.Class, ClassName: "CarPropertyType"),
        new("_baseValue", BinaryType.Primitive, PrimitiveType.Single),
        new("_upgradeProgress", BinaryType.Primitive, PrimitiveType.Int32),
    ];

    /// <summary>
    /// .NET keeps an enumeration's number in a field called value__, so each enumeration value is
    /// stored as a small object with this one member.
    /// </summary>
    private static readonly Member[] EnumMembers = [new("value__", BinaryType.Primitive, PrimitiveType.Int32)];

    private readonly BinaryWriter _out;
    private readonly string _libraryName;
    /// <summary>
    /// Compares by reference, so two equal strings held in separate instances get separate ids and
    /// are both written out.
    /// </summary>
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Maps a class name to the id of the first object written with it; for enumeration types that
    /// id is negative.
    /// </summary>
    private readonly Dictionary<string, int> _classIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds values that already have an id and have been referenced but not written. First in,
    /// first out gives the breadth-first order.
    /// </summary>
    private readonly Queue<(object Value, int Id)> _pending = new();
    private int _nextId = 1;
    /// <summary>
    /// The value of the latest Lookup and its id, always changed together. Nulls and enumeration
    /// values bypass Lookup and leave them as they are.
    /// </summary>
    private object? _previous;
    private int _previousId;

    private SaveFileWriter(Stream stream, string libraryName)
    {
        // The caller keeps ownership of the stream: leaveOpen means it stays open after writing.
        _out = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);
        _libraryName = libraryName;
    }

    /// <summary>Writes <paramref name="data"/> to <paramref name="stream"/>.</summary>
    public static void Write(Stream stream, SaveData data, string libraryName = DefaultGameData.SaveLibraryName)
    {
        ArgumentNullException.ThrowIfNull(data);
        var writer = new SaveFileWriter(stream, libraryName);
        writer.WriteGraph(data);
        writer._out.Flush();
    }

    /// <summary>The encoding of <paramref name="data"/> as bytes.</summary>
    public static byte[] Encode(SaveData data, string libraryName = DefaultGameData.SaveLibraryName)
    {
        using var stream = new MemoryStream();
        Write(stream, data, libraryName);
        return stream.ToArray();
    }

    private void WriteGraph(SaveData root)
    {
        // The root must be looked up before the library takes its number, so that they get 1 and
        // 2; class records refer to the library through the LibraryId constant.
        var (rootId, _) = Lookup(root);
        _out.Write((byte)RecordType.SerializedStreamHeader);
        _out.Write(rootId);
        // A header id of -1, then format version 1.0 as major and minor numbers.
        _out.Write(-1);
        _out.Write(1);
        _out.Write(0);

        var libraryId = _nextId++;
        _out.Write((byte)RecordType.BinaryLibrary);
        _out.Write(libraryId);
        _out.Write(_libraryName);

        WriteObject(root, rootId);
        while (_pending.TryDequeue(out var next)) WriteObject(next.Value, next.Id);
        _out.Write((byte)RecordType.MessageEnd);
    }

    /// <summary>The id of a string, array or object, and whether it was met for the first time.</summary>
    private (int Id, bool IsNew) Lookup(object value)
    {
        if (ReferenceEquals(value, _previous)) return (_previousId, false);
        // Taken before the table is consulted, so a known value also moves the counter: with the
        // counter at 12, a string first numbered 8 returns 8, and the next new value gets 13.
        var next = _nextId++;
        var isNew = !_ids.TryGetValue(value, out var id);
        if (isNew)
        {
            id = next;
            _ids.Add(value, id);
        }
        _previous = value;
        _previousId = id;
        return (id, isNew);
    }

    private void WriteObject(object value, int id)
    {
        switch (value)
        {
            case SaveData s:
                WriteClassHeader("SaveData", id, SaveDataMembers);
                // Write picks its overload, and so the byte width, from the field's declared type,
                // which therefore has to agree with the member table.
                _out.Write(s.Gold);
                WriteReference(s.maps);
                WriteReference(s.cars);
                break;
            case Map m:
                WriteClassHeader("Map", id, MapMembers);
                WriteString(m._mapKey);
                WriteEnum("MapType", (int)m._mapType);
                _out.Write(m._missionAmount);
                _out.Write(m._unlock);
                _out.Write(m._mapProgress);
                break;
            case Car c:
                WriteClassHeader("Car", id, CarMembers);
                WriteString(c._carKey);
                WriteEnum("VehicleType", (int)c._vehicleType);
                WriteReference(c.carProperties);
                _out.Write(c._price);
                _out.Write(c._unlock);
                break;
            case CarProperty p:
                WriteClassHeader("CarProperty", id, CarPropertyMembers);
                WriteEnum("CarPropertyType", (int)p.propertyType);
                _out.Write(p._baseValue);
                _out.Write(p._upgradeProgress);
                break;
            case Map[] maps: WriteArray(id, "Map", maps); break;
            case Car[] cars: WriteArray(id, "Car", cars); break;
            case CarProperty[] props: WriteArray(id, "CarProperty", props); break;
            // A new type passed to WriteReference needs its own case above; otherwise writing
            // stops here with part of the stream already produced.
            default: throw new ArgumentException($"cannot store a {value.GetType().Name}");
        }
    }

    /// <summary>The full class record the first time a type occurs, a ClassWithId pointing at it afterwards.</summary>
    private void WriteClassHeader(string name, int id, Member[] members)
    {
        // With two maps numbered 5 and 6, the first writes the full layout under id 5, and the
        // second writes only its own id 6 and then 5.
        if (_classIds.TryGetValue(name, out var metadataId))
        {
            _out.Write((byte)RecordType.ClassWithId);
            _out.Write(id);
            _out.Write(metadataId);
            return;
        }
        _classIds.Add(name, id);
        _out.Write((byte)RecordType.ClassWithMembersAndTypes);
        _out.Write(id);
        _out.Write(name);
        _out.Write(members.Length);
        foreach (var m in members) _out.Write(m.Name);
        foreach (var m in members) _out.Write((byte)m.Type);
        // Only some types add detail here. For MapMembers the type bytes are 1, 4, 0, 0, 0,
        // followed by "MapType" with library 2, then 8, 1, 8; the string member adds nothing.
        foreach (var m in members)
        {
            if (m.Type == BinaryType.Primitive) _out.Write((byte)m.Primitive);
            else if (m.Type == BinaryType.Class)
            {
                _out.Write(m.ClassName!);
                _out.Write(LibraryId);
            }
        }
        _out.Write(LibraryId);
    }

    private void WriteEnum(string typeName, int value)
    {
        // Negates the old counter value and then advances it: at 9 the id is -9 and the next is
        // 10.
        WriteClassHeader(typeName, -_nextId++, EnumMembers);
        _out.Write(value);
    }

    private void WriteString(string? value)
    {
        if (value is null)
        {
            _out.Write((byte)RecordType.ObjectNull);
            return;
        }
        var (id, isNew) = Lookup(value);
        if (!isNew)
        {
            _out.Write((byte)RecordType.MemberReference);
            _out.Write(id);
            return;
        }
        _out.Write((byte)RecordType.BinaryObjectString);
        _out.Write(id);
        _out.Write(value);
    }

    /// <summary>A reference to an array or object, which is written later if it is new.</summary>
    private void WriteReference(object? value)
    {
        if (value is null)
        {
            _out.Write((byte)RecordType.ObjectNull);
            return;
        }
        var (id, isNew) = Lookup(value);
        // Queued only on first sight, so a shared object is written once and a cycle would still
        // end.
        if (isNew) _pending.Enqueue((value, id));
        _out.Write((byte)RecordType.MemberReference);
        _out.Write(id);
    }

    private void WriteArray<T>(int id, string elementType, T?[] items) where T : class
    {
        _out.Write((byte)RecordType.BinaryArray);
        _out.Write(id);
        _out.Write((byte)0); // single-dimensional
        _out.Write(1);
        _out.Write(items.Length);
        _out.Write((byte)BinaryType.Class);
        _out.Write(elementType);
        _out.Write(LibraryId);

        var nulls = 0;
        foreach (var item in items)
        {
            if (item is null)
            {
                nulls++;
                continue;
            }
            WriteNulls(nulls);
            nulls = 0;
            WriteReference(item);
        }
        // Flushes a run of nulls that reaches the end of the array; without it the elements would
        // fall short of the declared length.
        WriteNulls(nulls);
    }

    /// <summary>
    /// Picks the shortest record for a run: 1 null takes a lone ObjectNull, 2 to 255 a one-byte
    /// count, and 256 or more a four-byte count.
    /// </summary>
    private void WriteNulls(int count)
    {
        if (count == 0) return;
        if (count == 1)
        {
            _out.Write((byte)RecordType.ObjectNull);
        }
        else if (count < 256)
        {
            _out.Write((byte)RecordType.ObjectNullMultiple256);
            _out.Write((byte)count);
        }
        else
        {
            _out.Write((byte)RecordType.ObjectNullMultiple);
            _out.Write(count);
        }
    }
}
