/*
 * Supplies SaveData graphs and damaged encodings to the save format tests. Fixed graphs start from
 * the default game data and are edited before they are wrapped, while random ones are put together
 * from small generators and then given repeated references. Damaged files are made by encoding a
 * random graph and running mutations over its bytes, or from random bytes with or without a real
 * header. Describe turns a graph into text, so that a graph read back can be compared with the one
 * written.
 */
using CsCheck;
using Fernhaul.Data;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Data;

/// <summary>Save graphs for the format tests: named fixtures, a generator, and a structural comparison.</summary>
internal static class SaveGraphs
{
    /// <summary>The authored maps and the first <paramref name="trucks"/> authored trucks.</summary>
    public static SaveData Authored(float gold = 5000, int trucks = 8) => Authored(gold, trucks, (_, _) => { });

    /// <summary>
    /// The authored maps and trucks as <see cref="Authored(float, int)"/>, changed by
    /// <paramref name="edit"/> before they go into the graph.
    /// </summary>
    public static SaveData Authored(float gold, int trucks, Action<Map[], Car[]> edit)
    {
        var maps = DefaultGameData.CreateMaps();
        // The range makes a new, shorter array but keeps the same Car objects; asking for more
        // trucks than exist throws.
        var cars = DefaultGameData.CreateTrucks()[..trucks];
        // The callback gets the very arrays that go into the graph, so replacing an element counts
        // as much as changing one. Its indexes must stay below the requested truck count.
        edit(maps, cars);
        return new SaveData { Gold = gold, maps = maps, cars = cars };
    }

    /// <summary>Graphs that exercise every record kind the writer can produce.</summary>
    public static readonly Dictionary<string, Func<SaveData>> Fixtures = new()
    {
        ["authored 6 maps, 8 trucks"] = () => Authored(),
        ["6 maps, 3 trucks, fractional gold, progress"] = () => Authored(1234.5678f, 3, (maps, cars) =>
        {
            maps[2]._unlock = true;
            maps[2]._mapProgress = 7;
            cars[1]._unlock = true;
            cars[1].carProperties.Present("truck 1's properties")[2]._upgradeProgress = 4;
        }),
        ["null map key and null property array"] = () => Authored(0, 2, (maps, cars) =>
        {
            maps[0]._mapKey = null;
            cars[1].carProperties = null;
        }),
        ["null runs of 1, 2, 255 and 300 elements"] = () =>
        {
            var maps = DefaultGameData.CreateMaps();
            var cars = DefaultGameData.CreateTrucks();
            // The 561 slots hold nulls at 0, 2 to 3, 5 to 259 and 261 to 560, split by the three
            // maps set below. A run of 255 is the longest whose count fits in one byte, and 300
            // needs the wider record.
            var sparseMaps = new Map?[1 + 1 + 2 + 1 + 255 + 1 + 300];
            sparseMaps[1] = maps[0];
            sparseMaps[4] = maps[1];
            sparseMaps[260] = maps[2];
            return new SaveData { Gold = -3, maps = sparseMaps, cars = [null, cars[0], null] };
        },
        ["shared strings and a map referenced twice"] = () => Authored(10, 2, (maps, cars) =>
        {
            // Assigning the key shares the string object itself, so the writer meets one string
            // from both a map and a car.
            cars[1]._carKey = maps[0]._mapKey;
            // After these two lines the same Map object stands at indexes 1, 3 and 4.
            maps[3] = maps[1];
            maps[4] = maps[1];
            maps[5]._mapKey = cars[0]._carKey;
        }),
        ["no arrays"] = () => new SaveData { Gold = float.Epsilon },
        ["empty arrays"] = () => new SaveData { Gold = 1, maps = [], cars = [] },
    };

    /// <summary>
    /// Hands out only the keys, so a test looks up its fixture by name and builds the graph itself.
    /// </summary>
    public static IEnumerable<object[]> FixtureNames() => Fixtures.Keys.Select(k => new object[] { k });

    private static readonly Gen<string?> Key = Gen.String[Gen.Char.AlphaNumeric, 0, 12].Null();

    private static readonly Gen<Map> MapGen =
        Gen.Select(Key, Gen.Int[0, 5], Gen.Int, Gen.Bool, Gen.Int).Select((key, type, amount, unlock, progress) => new Map
        {
            _mapKey = key, _mapType = (MapType)type, _missionAmount = amount, _unlock = unlock, _mapProgress = progress,
        });

    private static readonly Gen<CarProperty> PropertyGen =
        Gen.Select(Gen.Int[0, 2], Gen.Float, Gen.Int).Select((type, value, level) => new CarProperty
        {
            propertyType = (CarPropertyType)type, _baseValue = value, _upgradeProgress = level,
        });

    private static readonly Gen<Car> CarGen =
        Gen.Select(Key, Gen.Int[0, 14], PropertyGen.Array[0, 4].Null(), Gen.Float, Gen.Bool)
            .Select((key, type, props, price, unlock) => new Car
            {
                _carKey = key, _vehicleType = (VehicleType)type, carProperties = props, _price = price, _unlock = unlock,
            });

    /// <summary>
    /// Random graphs: any values, null keys, null elements and null arrays included, and some
    /// elements repeated so that objects and strings are met more than once.
    /// </summary>
    public static readonly Gen<SaveData> Random =
        Gen.Select(Gen.Float, MapGen.Null().Array[0, 8].Null(), CarGen.Null().Array[0, 10].Null(), Gen.Int[0, 9].Array[0, 4])
            .Select((gold, maps, cars, aliases) =>
            {
                // Each number picks a pair of neighbours. With four maps, 9 puts the object at
                // index 2 into index 1 as well, so one reference is met twice.
                foreach (var a in aliases)
                {
                    // A length above 1 keeps the remainder from dividing by zero and the element
                    // from being copied onto itself.
                    if (maps is { Length: > 1 }) maps[a % maps.Length] = maps[(a + 1) % maps.Length];
                    if (cars is { Length: > 1 } && cars[a % cars.Length] is { } car && maps?.FirstOrDefault() is { } map)
                        car._carKey = map._mapKey;
                }
                return new SaveData { Gold = gold, maps = maps, cars = cars };
            });

    /// <summary>Byte flips, cuts, insertions, deletions and int32 overwrites at random places.</summary>
    private static readonly Gen<Action<List<byte>>> Mutation = Gen.OneOf(
        Gen.Select(Gen.Int, Gen.Byte).Select((at, value) => (Action<List<byte>>)(l => { if (l.Count > 0) l[Math.Abs(at % l.Count)] ^= (byte)(value | 1); })),
        Gen.Int.Select(at => (Action<List<byte>>)(l => { if (l.Count > 0) l.RemoveRange(Math.Abs(at % l.Count), l.Count - Math.Abs(at % l.Count)); })),
        Gen.Select(Gen.Int, Gen.Byte.Array[1, 8]).Select((at, bytes) => (Action<List<byte>>)(l => l.InsertRange(l.Count == 0 ? 0 : Math.Abs(at % l.Count), bytes))),
        Gen.Select(Gen.Int, Gen.Int[1, 16]).Select((at, n) => (Action<List<byte>>)(l =>
        {
            // An earlier mutation in the same sequence may have emptied the list, and the
            // remainder below would then divide by zero.
            if (l.Count == 0) return;
            // The remainder is taken before Abs, which would throw for int.MinValue.
            var start = Math.Abs(at % l.Count);
            // The count is clamped to what is left: in a list of 10, start 8 with n 16 removes two
            // bytes.
            l.RemoveRange(start, Math.Min(n, l.Count - start));
        })),
        Gen.Select(Gen.Int, Gen.OneOf(Gen.Int, Gen.Const(int.MaxValue), Gen.Const(-1), Gen.Const(0), Gen.Int[1, 40]))
            .Select((at, value) => (Action<List<byte>>)(l =>
            {
                if (l.Count < 4) return;
                // Subtracting 3 leaves room for all four bytes: a list of 10 gives starts 0 to 6,
                // and the last write ends at index 9.
                var start = Math.Abs(at % (l.Count - 3));
                var bytes = BitConverter.GetBytes(value);
                for (var i = 0; i < 4; i++) l[start + i] = bytes[i];
            })));

    /// <summary>
    /// Damaged save files: valid encodings of random graphs with mutations, random bytes, and
    /// random bytes behind a valid header.
    /// </summary>
    public static readonly Gen<byte[]> DamagedFiles = Gen.OneOf(
        Gen.Select(Random, Mutation.Array[1, 6]).Select((data, mutations) =>
        {
            var list = SaveFileWriter.Encode(data).ToList();
            // The mutations run in order on one list, so each picks its place by the length the
            // previous one left.
            foreach (var m in mutations) m(list);
            return list.ToArray();
        }),
        Gen.Byte.Array[0, 400],
        Gen.Byte.Array[0, 400].Select(tail => (byte[])[.. SaveFileWriter.Encode(new SaveData())[..17], .. tail]));

    /// <summary>A text that compares two graphs field by field (floats by their bits).</summary>
    public static string Describe(SaveData d) => string.Join("\n",
        [
            $"gold {BitConverter.SingleToInt32Bits(d.Gold)}",
            .. Lines("maps", d.maps, m => $"{m._mapKey ?? "<null>"}|{m._mapType}|{m._missionAmount}|{m._unlock}|{m._mapProgress}"),
            .. Lines("cars", d.cars, c =>
                $"{c._carKey ?? "<null>"}|{c._vehicleType}|{BitConverter.SingleToInt32Bits(c._price)}|{c._unlock}|" +
                (c.carProperties is null ? "<no properties>" : string.Join(",", c.carProperties.Select(p =>
                    $"{p.propertyType}:{BitConverter.SingleToInt32Bits(p._baseValue)}:{p._upgradeProgress}")))),
        ]);

    /// <summary>
    /// A null array gives "maps &lt;null&gt;" and an empty one "maps 0", so the two stay apart.
    /// Elements are compared by content alone: two graphs that differ only in whether equal
    /// elements are one object give the same text.
    /// </summary>
    private static IEnumerable<string> Lines<T>(string name, T?[]? items, Func<T, string> line) where T : class =>
        items is null ? [$"{name} <null>"] : [$"{name} {items.Length}", .. items.Select(i => i is null ? "<null>" : line(i))];
}
