/*
 * Feeds SaveFileReader streams that are cut, patched or written by hand, and checks which failure
 * comes out. Undecodable bytes must end in SaveFileFormatException, a readable stream with a
 * foreign root in SaveFileRootException. The patch helpers assert the layout they rely on before
 * they change it, so a change in the writer's output shows up there and not as a puzzling read
 * result.
 */
using System.Text;
using CsCheck;
using Fernhaul.Data;
using Fernhaul.Testing;

namespace Fernhaul.Tests.Data;

public class SaveFileReaderTests
{
    private static readonly byte[] Valid = SaveFileWriter.Encode(SaveGraphs.Authored(5000, 3));

    /// <summary>
    /// Null means that the read succeeded, so callers can tell a load from a failure of any type.
    /// </summary>
    private static Exception? ReadFails(byte[] bytes) => Record.Exception(() => SaveFileReader.Read(new MemoryStream(bytes)));

    /// <summary>Replaces the first occurrence of <paramref name="from"/> (a length-prefixed name) with a name of the same length.</summary>
    private static byte[] Patch(byte[] bytes, string from, string to)
    {
        Assert.Equal(from.Length, to.Length);
        var copy = (byte[])bytes.Clone();
        var at = copy.AsSpan().IndexOf(Encoding.UTF8.GetBytes(from));
        // IndexOf gives -1 for a missing name, and position 0 is ruled out too because the header
        // comes first.
        Assert.True(at > 0);
        Encoding.UTF8.GetBytes(to).CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// The 17 header bytes are one record byte and four int32 values. Around a type name, the
    /// leading escape is its length (000B for the 11 letters of CarProperty) and the trailing one
    /// its member count, so the match falls on the type's record.
    /// </summary>
    public static TheoryData<string, byte[]> Undecodable() => new()
    {
        { "empty", [] },
        { "header only", Valid[..17] },
        { "garbage", Encoding.UTF8.GetBytes("this is not a save file at all") },
        { "a member renamed", Patch(Valid, "_mapProgress", "_mapProgresz") },
        { "a class renamed", Patch(Valid, "\u000BCarProperty\u0003", "\u000BCarPropertz\u0003") },
        { "an enumeration of another type", Patch(Valid, "\u0007MapType\u0001", "\u0007MopType\u0001") },
        { "gold stored as an integer", PatchGoldType(Valid) },
        { "more maps than accepted", SaveFileWriter.Encode(new SaveData { maps = new Map[SaveFileReader.MaxArrayLength + 1] }) },
        { "an array claiming two billion elements", HugeNullRun() },
    };

    [Theory]
    [MemberData(nameof(Undecodable))]
    public void Content_that_is_not_a_save_graph_is_reported_as_undecodable(string what, byte[] bytes)
    {
        var ex = ReadFails(bytes);
        Assert.True(ex is SaveFileFormatException, $"{what}: {ex?.GetType().Name ?? "no exception"} {ex?.Message}");
        Assert.False(string.IsNullOrEmpty(ex.Present("the exception").Message));
    }

    [Fact]
    public void Every_cut_off_file_is_undecodable()
    {
        for (var length = 0; length < Valid.Length; length++)
            Assert.IsType<SaveFileFormatException>(ReadFails(Valid[..length]));
    }

    [Fact]
    public void A_well_formed_stream_with_another_root_is_told_apart_from_undecodable_content()
    {
        Assert.IsType<SaveFileRootException>(ReadFails(Patch(Valid, "SaveData", "SaveDate")));
        Assert.IsType<SaveFileRootException>(ReadFails(StringRoot()));
    }

    [Fact]
    public void Mutated_and_random_files_never_throw_anything_but_the_two_load_failures()
    {
        SaveGraphs.DamagedFiles.Sample(bytes =>
        {
            // Null is accepted below because a mutation can leave a readable file, for instance
            // when it only changes a stored number.
            var ex = ReadFails(bytes);
            Assert.True(ex is null or SaveFileFormatException or SaveFileRootException, ex?.ToString());
        }, iter: 3000);
    }

    private static byte[] PatchGoldType(byte[] bytes)
    {
        // In the root's class record the member types follow the names "Gold", "maps", "cars":
        // Primitive, Class, Class, then the primitive type of "Gold" (Single = 11).
        var copy = (byte[])bytes.Clone();
        var at = copy.AsSpan().IndexOf("\u0004cars"u8) + 5;
        Assert.Equal([0, 4, 4, 11], copy[at..(at + 4)]);
        // Int32 (8) is as wide as Single, so the rest of the stream keeps its layout and only the
        // declared type is wrong.
        copy[at + 3] = 8;
        return copy;
    }

    private static byte[] HugeNullRun()
    {
        // A maps array of 300 nulls is written as one ObjectNullMultiple record; both the array
        // length and the run are then raised to int.MaxValue.
        var bytes = SaveFileWriter.Encode(new SaveData { maps = new Map[300] });
        var length = BitConverter.GetBytes(300);
        var at = bytes.AsSpan().IndexOf(length);
        byte[] nullRun = [14, .. length];
        // Searching from the end for record byte 14 plus the count finds the run, not the array
        // length before it.
        var run = bytes.AsSpan().LastIndexOf(nullRun);
        Assert.True(at > 0 && run > at);
        BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, at);
        BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, run + 1);
        return bytes;
    }

    private static byte[] StringRoot()
    {
        // A serialized string: header, then a BinaryObjectString as the root object.
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write((byte)0);
        // The root id has to match the object id given to the string record below.
        writer.Write(1);
        writer.Write(-1);
        writer.Write(1);
        writer.Write(0);
        writer.Write((byte)6);
        writer.Write(1);
        writer.Write("hello");
        // The end record completes the stream, which leaves the root's type as the reason for
        // refusal.
        writer.Write((byte)11);
        return stream.ToArray();
    }
}
