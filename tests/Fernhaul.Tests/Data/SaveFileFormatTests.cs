/*
 * Checks the writer's bytes against the standard .NET binary format. Named and random graphs are
 * encoded by SaveFileWriter and by a reference formatter, the two outputs are compared as hex, and
 * the graphs read back are compared through their text descriptions. One further test looks at
 * fixed byte positions and at the order in which records appear.
 */
using System.Formats.Nrbf;
using CsCheck;
using Fernhaul.Data;

namespace Fernhaul.Tests.Data;

public class SaveFileFormatTests
{
    [Theory]
    [MemberData(nameof(SaveGraphs.FixtureNames), MemberType = typeof(SaveGraphs))]
    public void Writer_matches_the_standard_binary_formatter_byte_for_byte_and_each_reads_the_other(string fixture)
    {
        var data = SaveGraphs.Fixtures[fixture]();

        // The library name is part of the stream, so the writer is given the reference formatter's
        // name here. With the game's own name the bytes could not match.
        var ours = SaveFileWriter.Encode(data, ReferenceFormatter.LibraryName);
        var theirs = ReferenceFormatter.Serialize(data);

        Assert.Equal(Convert.ToHexString(theirs), Convert.ToHexString(ours));
        // The readers are crossed: the reference formatter reads our bytes, and our reader reads
        // the bytes of the reference formatter.
        Assert.Equal(SaveGraphs.Describe(data), SaveGraphs.Describe(ReferenceFormatter.Deserialize(ours)));
        Assert.Equal(SaveGraphs.Describe(data), SaveGraphs.Describe(SaveFileReader.Read(new MemoryStream(theirs))));
    }

    [Fact]
    public void A_save_of_six_maps_and_three_trucks_holds_the_records_in_breadth_first_order()
    {
        var bytes = SaveFileWriter.Encode(SaveGraphs.Authored(5000, 3));

        // Header, then the library record with id 2 and the game's library name.
        Assert.Equal(0, bytes[0]);
        // The header takes 17 bytes, so the library record starts at index 17 with its type,
        // followed by a four-byte id at 18 and the name's length at 22. The last byte of the
        // stream is the end record, type 11.
        Assert.Equal(12, bytes[17]);
        Assert.Equal(2, BitConverter.ToInt32(bytes, 18));
        Assert.Equal(DefaultGameData.SaveLibraryName.Length, bytes[22]);
        Assert.Equal(11, bytes[^1]);

        NrbfDecoder.Decode(new MemoryStream(bytes), out var records);
        var byType = records.Values.GroupBy(r => r.TypeName.FullName).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(1, byType["SaveData"]);
        Assert.Equal(1, byType["Map[]"]);
        Assert.Equal(1, byType["Car[]"]);
        Assert.Equal(6, byType["Map"]);
        Assert.Equal(3, byType["Car"]);
        Assert.Equal(3, byType["CarProperty[]"]);
        Assert.Equal(9, byType["CarProperty"]);

        // Record order: root, the two arrays, the maps, the trucks, the property arrays, the properties.
        var order = OrderOfFirstOccurrence(bytes, "SaveData", "Map[]", "Car[]", "_mapKey", "_carKey", "CarProperty[]", "_baseValue");
        // The positions must already be ascending, so sorting them may change nothing.
        Assert.Equal(order.OrderBy(o => o), order);
    }

    [Fact]
    public void Random_graphs_are_written_as_the_standard_binary_formatter_writes_them_and_read_back_unchanged()
    {
        SaveGraphs.Random.Sample(data =>
        {
            var ours = SaveFileWriter.Encode(data, ReferenceFormatter.LibraryName);
            Assert.Equal(Convert.ToHexString(ReferenceFormatter.Serialize(data)), Convert.ToHexString(ours));
            Assert.Equal(SaveGraphs.Describe(data), SaveGraphs.Describe(SaveFileReader.Read(new MemoryStream(ours))));
        });
    }

    private static int[] OrderOfFirstOccurrence(byte[] bytes, params string[] names) =>
        [.. names.Select(n => IndexOf(bytes, System.Text.Encoding.UTF8.GetBytes(n)))];

    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        var index = haystack.AsSpan().IndexOf(needle);
        // A missing name would give -1, which could pass the order check as the earliest position,
        // so it fails here.
        Assert.True(index >= 0);
        return index;
    }
}
