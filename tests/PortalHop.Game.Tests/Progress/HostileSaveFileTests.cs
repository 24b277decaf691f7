/*
 * Feeds PlayerDataReader broken save files and checks that it refuses them with a
 * SaveFileException carrying the problem and its offset. Most inputs are copies of the Italy and
 * France fixture, changed by Patch or Splice at places found through At and Length; the others are
 * built record by record with MessageBytes to reach the reader's limits. ReadWithinAllocationBound
 * wraps most reads, so an input that is refused only after a large allocation fails the test as
 * well.
 */
using PortalHop.Game.Progress.SaveData;
using PortalHop.Game.Progress.SaveFile;
using PortalHop.Game.Tests.Progress.Fixtures;
using static PortalHop.Game.Tests.Progress.MessageBytes;

namespace PortalHop.Game.Tests.Progress;

/// <summary>Damaged and hostile save files end in an error that names the problem and its offset, never in a crash, a hang or a huge allocation.</summary>
public class HostileSaveFileTests
{
    /// <summary>
    /// 64 &lt;&lt; 20 is 67,108,864 bytes, far below what a believed length of 2147483647 would ask
    /// for.
    /// </summary>
    const long AllocationBound = 64 << 20;

    static readonly byte[] Fixture = HexFixture.Bytes(ItalyFranceFixture.Text);

    // Offsets of the fixture's records: 0 header, 1 library, 2 PlayerData, 3 country list,
    // 4 currencies, 5 country array, 10 Italy's level array, 12 the first level.
    static readonly int[] At = HexFixture.Offsets(ItalyFranceFixture.Text);
    /// <summary>
    /// Lets a case count back from a record's end, where its values stand, without adding up the
    /// names before them.
    /// </summary>
    static readonly int[] Length = HexFixture.Records(ItalyFranceFixture.Text).Select(r => r.Bytes.Length).ToArray();

    /// <summary>
    /// Each row gives a name, the bytes, a part of the expected message and the expected offset.
    /// Positions count from a record's first byte: in the country array, kind (1), id (4), shape
    /// (1) and rank (4) put the length at At[5] + 10. The offset expected is that of the field or
    /// record at fault, which may lie before the patched byte: a bad reference id is reported at
    /// its kind byte, one earlier. In the built inputs the header takes 17 bytes, and an array
    /// record 9, so the 65th nested array starts at 17 + 65 * 9.
    /// </summary>
    public static TheoryData<string, byte[], string, long> Cases() => new()
    {
        { "header missing", Patch(0, 0x0C), "starts with record kind BinaryLibrary instead of the header", 0 },
        { "other format version", Patch(9, 2), "format version 2.0 is not 1.0", 9 },
        { "root never defined", Patch(1, 77), "the header names root object 77, which the message never defines", 1 },
        { "huge array length", Patch(At[5] + 10, 0xFF, 0xFF, 0xFF, 0x7F), "an array length 2147483647 is outside 0..1048576", At[5] + 10 },
        { "huge member count", Patch(At[2] + 16, 0xFF, 0xFF, 0xFF, 0x7F), "a member count 2147483647 is outside 0..4096", At[2] + 16 },
        { "huge string length", Splice(At[1] + 5, 1, 0xFF, 0xFF, 0xFF, 0xFF, 0x07), "a library name of 2147483647 bytes runs past the message limit", At[1] + 5 },
        { "bad string length", Splice(At[1] + 5, 1, 0xFF, 0xFF, 0xFF, 0xFF, 0x7F), "the length of a library name is not a valid 7-bit encoded length", At[1] + 5 },
        { "null run too long", Patch(At[5] + Length[5] - 1, 3), "a run of 3 nulls overruns the 2 slots left in its array", At[5] + Length[5] - 2 },
        { "huge null run", Splice(At[5] + Length[5] - 2, 2, 0x0E, 0xFF, 0xFF, 0xFF, 0x7F), "a run of 2147483647 nulls overruns the 2 slots left", At[5] + Length[5] - 2 },
        { "dangling reference", Patch(At[2] + Length[2] - 4, 99), "a reference points at object 99, which the message never defines", At[2] + Length[2] - 5 },
        { "id defined twice", Patch(At[4] + 1, 4), $"object id 4 is defined twice (first at offset {At[3]})", At[4] },
        { "id not positive", Patch(At[4] + 1, 0xFB, 0xFF, 0xFF, 0xFF), "an object id -5 is not positive", At[4] + 1 },
        { "list holding itself", Patch(At[3] + Length[3] - 12, 4), "member \"_items\" of object 4 (System.Collections.Generic.List`1[[LevelDatum", At[3] + Length[3] - 13 },
        { "array holding itself", Patch(At[5] + 31, 6), "entry 0 of object 6 (an array) is object 6 (an array), not a LevelDatum", At[5] + 30 },
        { "level pointing back at the root", Patch(At[10] + 34, 1), "entry 0 of object 13 (an array) is object 1 (PlayerData), not a SubLevelDatum", At[10] + 33 },
        { "entry missing from a list", Splice(At[5] + 35, 5, 0x0A), "entry 1 of object 6 (an array) is null, not a LevelDatum", At[5] },
        { "more entries than the array holds", Patch(At[3] + Length[3] - 8, 9), "counts 9 entries in an array of 4", At[3] },
        { "member of the wrong type", Patch(At[12] + 107, 2), "member \"<isUnlocked>k__BackingField\" of object 15 (SubLevelDatum) is a Byte value where a Boolean belongs", At[12] },
        { "untyped members", Patch(At[4], 3), "record kind ClassWithMembers carries no member types", At[4] },
        { "null outside an object", Splice(At[4], 0, 0x0A), "record kind ObjectNull cannot stand outside an object", At[4] },
        { "remote call record", Splice(At[4], 0, 21), "record kind MethodCall cannot stand outside an object", At[4] },
        { "unknown record kind", Patch(At[4], 19), "byte 19 is not a record kind", At[4] },
        { "end inside a value", Patch(At[2] + Length[2] - 5, 11), "record kind MessageEnd cannot stand where a value belongs", At[2] + Length[2] - 5 },
        { "metadata of nothing", Patch(At[7] + 5, 99), "refers to the class of object 99, which no earlier class record defines", At[7] + 5 },
        { "undefined library", Patch(At[2] + Length[2] - 29, 9), "library id 9 is not defined by an earlier library record", At[2] + Length[2] - 29 },
        { "deep nesting", Nested(65), "objects nest more than 64 deep", 17 + 65 * 9 },
        { "too many array slots", TwoHalfArrays(), "the message holds more than 1048576 values and array slots", 31 },
        { "too many objects", ManyStrings(SaveFileLimits.MaxObjects + 1), "the message defines more than 65536 objects", 17 + SaveFileLimits.MaxObjects * 6L },
        { "one item array for many lists", ListsSharingTheirItems(200, out long secondList), "object 9 (an array) is the item array of object 1001 (System.Collections.Generic.List`1[[SubLevelDatum", secondList + 9 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void DamagedFile_IsRefusedWithWhatAndWhere(string name, byte[] bytes, string problem, long offset)
    {
        var error = Assert.Throws<SaveFileException>(() => ReadWithinAllocationBound(new MemoryStream(bytes)));

        Assert.True(error.Message.Contains(problem, StringComparison.Ordinal), $"{name}: {error.Message}");
        Assert.Equal(offset, error.Offset);
        Assert.EndsWith($" at offset {offset}", error.Message);
    }

    [Fact]
    public void TruncatedFile_IsRefusedAtThePointWhereItEnds()
    {
        // Cuts the file at each possible length, from nothing to one byte short, so no record or
        // value can be the one whose end goes unchecked.
        for (int length = 0; length < Fixture.Length; length++)
        {
            var error = Assert.Throws<SaveFileException>(() => PlayerDataReader.Read(new MemoryStream(Fixture[..length])));
            Assert.StartsWith("the file ends inside", error.Message);
            Assert.Equal(length, error.Offset);
        }
    }

    [Fact]
    public void EndlessStream_StopsAtTheMessageLimit()
    {
        // A header, then an int64 array declaring a million slots, then zeros that never end.
        var start = new MessageBytes().Header(1).Byte(15).Int(1, 1 << 20).Byte(9).ToArray();

        var error = Assert.Throws<SaveFileException>(() => ReadWithinAllocationBound(new EndlessZeros(start)));

        Assert.StartsWith($"the message does not end within {SaveFileLimits.MaxMessageBytes} bytes", error.Message);
    }

    [Fact]
    public void HugeStringLength_IsRefusedBeforeAnythingIsAllocated()
    {
        // The four length bytes hold 7 bits each, lowest first: 0x02 in the fourth group is 2 <<
        // 21 = 4194304. No text follows, so the refusal must come from the length alone.
        var bytes = new MessageBytes().Header(1).Byte(6).Int(1).Byte(0x80, 0x80, 0x80, 0x02).ToArray();

        var error = Assert.Throws<SaveFileException>(() => ReadWithinAllocationBound(new MemoryStream(bytes)));

        Assert.Contains("a string of 4194304 bytes runs past the message limit", error.Message);
    }

    [Fact]
    public void RandomDamage_GivesAnErrorOrAResult_NeverAnotherException()
    {
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(4242);
        for (int round = 0; round < 3000; round++)
        {
            byte[] bytes = Fixture.ToArray();
            // The upper bound is exclusive, so 1 to 3 bytes are overwritten. About one round in
            // four also cuts the file short.
            int changes = random.Next(1, 4);
            for (int i = 0; i < changes; i++)
            {
                bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
            }
            if (random.Next(4) == 0)
            {
                bytes = bytes[..random.Next(bytes.Length)];
            }

            try
            {
                ReadWithinAllocationBound(new MemoryStream(bytes));
            }
            catch (SaveFileException)
            {
            }
        }
    }

    static PlayerData? ReadWithinAllocationBound(Stream stream)
    {
        // Counts what this thread allocates in total, not what stays alive, so memory already
        // collected still counts.
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            return PlayerDataReader.Read(stream);
        }
        finally
        {
            // Standing in finally, the check also covers reads that throw, which is what most
            // callers expect. If it fails, its own exception replaces the reader's.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(allocated < AllocationBound, $"reading allocated {allocated} bytes");
        }
    }

    /// <summary>
    /// Overwrites bytes in a copy, so the length and all other offsets stay as they are and the
    /// shared fixture is not changed.
    /// </summary>
    static byte[] Patch(int offset, params byte[] bytes)
    {
        byte[] copy = Fixture.ToArray();
        bytes.CopyTo(copy, offset);
        return copy;
    }

    /// <summary>
    /// Replaces a number of bytes by others of any count. What follows moves when the counts
    /// differ, so a splice suits offsets at or before the change; removing 0 is a plain insertion.
    /// </summary>
    static byte[] Splice(int offset, int remove, params byte[] insert) =>
        [.. Fixture[..offset], .. insert, .. Fixture[(offset + remove)..]];

    /// <summary>Object arrays of one slot, each written inside the one before.</summary>
    static byte[] Nested(int depth)
    {
        var bytes = new MessageBytes().Header(1).Byte(16).Int(1, 1);
        // The root comes on top of depth, so a depth of 65 writes 66 arrays with ids 1 to 66. Each
        // has a single slot, which the next array fills; the innermost gets a null.
        for (int i = 2; i <= depth + 1; i++)
        {
            bytes.Byte(16).Int(i, 1);
        }
        return bytes.Byte(10).End().ToArray();
    }

    /// <summary>Two object arrays that together declare one slot more than a message may hold, all null.</summary>
    static byte[] TwoHalfArrays()
    {
        // With a limit of 1048576 the arrays declare 524288 and 524289 slots. Neither is too long
        // alone, so only a running total can refuse them, at the second array: 17 for the header,
        // 9 for the first array and 5 for its null run make offset 31.
        int half = SaveFileLimits.MaxValues / 2;
        return new MessageBytes().Header(1)
            .Byte(16).Int(1, half).Byte(14).Int(half)
            .Byte(16).Int(2, half + 1).Byte(14).Int(half + 1)
            .End().ToArray();
    }

    /// <summary>
    /// Countries whose level lists all point at one item array, as large as the message allows:
    /// a few kilobytes that would be read as that array once per list.
    /// </summary>
    static byte[] ListsSharingTheirItems(int countries, out long secondListAt)
    {
        // Fills the value limit exactly, so that sharing, not size, is what gets refused. A
        // country costs 7 values: its array slot, 3 members and the 3 of its level list. The other
        // 12 are 4 of PlayerData, 3 of the country list and 5 of GameDatam. With 200 countries,
        // 1048576 - 1400 - 12 leaves 1047164 slots.
        int slots = SaveFileLimits.MaxValues - 7 * countries - 12;
        var bytes = new MessageBytes().Header(1).LibraryRecord(2)
            .Class(1, "PlayerData", 2, StringMember("userid"), StringMember("version"), ListMember("levelData", "LevelDatum"), ClassMember("gameData", "GameDatam", 2))
            .String(3, "").Reference(3).Reference(4).Reference(5)
            .List(4, "LevelDatum", 2).Reference(6).Int(countries, countries)
            .Class(5, "GameDatam", 2, IntMember("coins"), IntMember("diamonds"), IntMember("searchHint"), IntMember("shakeHint"), BoolMember("isAdsRemoved"))
            .Int(0, 0, 0, 0).Byte(0)
            .Byte(7).Int(6).Byte(0).Int(1, countries).Byte(4).Text("LevelDatum").Int(2);
        for (int i = 0; i < countries; i++)
        {
            // Countries take ids from 100 and their level lists from 1000, so the two ranges stay
            // apart only up to 900 countries.
            bytes.Reference(100 + i);
        }
        bytes.Class(100, "LevelDatum", 2, StringMember("countryName"), BoolMember("isUnlocked"), ListMember("subLevelData", "SubLevelDatum"))
            .String(7, "Italy").Byte(0).Reference(1000);
        for (int i = 1; i < countries; i++)
        {
            bytes.Byte(1).Int(100 + i, 100).Reference(7).Byte(0).Reference(1000 + i);
        }
        bytes.List(1000, "SubLevelDatum", 2).Reference(9).Int(0, 0);
        // Taken before the second list is written, so it is that record's offset. Its kind, id and
        // metadata id take 9 bytes, which puts the reference to the shared array at secondListAt +
        // 9.
        secondListAt = bytes.ToArray().Length;
        for (int i = 1; i < countries; i++)
        {
            bytes.Byte(1).Int(1000 + i, 1000).Reference(9).Int(0, 0);
        }
        return bytes.Byte(7).Int(9).Byte(0).Int(1, slots).Byte(4).Text("SubLevelDatum").Int(2).Byte(14).Int(slots).End().ToArray();
    }

    static byte[] ManyStrings(int count)
    {
        var bytes = new MessageBytes().Header(1);
        for (int i = 1; i <= count; i++)
        {
            // An empty string record takes 6 bytes: kind, id and a zero length. The first one over
            // the limit thus starts at 17 + MaxObjects * 6.
            bytes.String(i, "");
        }
        return bytes.End().ToArray();
    }

    /// <summary>A stream that gives its start, then zeros for ever.</summary>
    sealed class EndlessZeros(byte[] start) : Stream
    {
        long position;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        /// <summary>
        /// Fills the whole buffer and so never reports an end by returning 0 for a buffer with
        /// room; the reader has to stop by its own limit.
        /// </summary>
        public override int Read(Span<byte> buffer)
        {
            for (int i = 0; i < buffer.Length; i++)
            {
                buffer[i] = position < start.Length ? start[position] : (byte)0;
                position++;
            }
            return buffer.Length;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
