/*
 * Encodes player data with PlayerDataWriter and checks the message at the level of bytes, records
 * and object ids. One test compares the output with the hand-worked fixture; the others pass it
 * through Parse and look at the record sequence or at the objects by id. Together they pin the
 * numbering of objects, the null runs that pad arrays to list capacity, and the sharing of empty
 * arrays.
 */
using PortalHop.Game.Progress.SaveData;
using PortalHop.Game.Progress.SaveFile;
using PortalHop.Game.Tests.Progress.Fixtures;

namespace PortalHop.Game.Tests.Progress;

public class PlayerDataWriterTests
{
    [Fact]
    public void FreshItalyAndFrance_AreWrittenRecordByRecordAsWorkedOutByHand()
    {
        byte[] written = PlayerDataWriter.Encode(SaveGraphs.FreshItalyFrance());

        int offset = 0;
        // Comparing one record at a time lets a failure name the record and offset where the
        // output first departs from the fixture.
        foreach (var record in HexFixture.Records(ItalyFranceFixture.Text))
        {
            // Skip and Take return fewer bytes when the output is too short, so that shows up as a
            // mismatch in the message below and not as an exception.
            byte[] actual = written.Skip(offset).Take(record.Bytes.Length).ToArray();
            Assert.True(record.Bytes.SequenceEqual(actual),
                $"record {record.Label} at offset {offset}:\nexpected {Convert.ToHexString(record.Bytes)}\nwritten  {Convert.ToHexString(actual)}");
            offset += record.Bytes.Length;
        }
        // Catches extra bytes written after the last expected record.
        Assert.Equal(offset, written.Length);
    }

    [Fact]
    public void FreshItalyAndFrance_HaveTheRecordsOfTheWorkedExample()
    {
        // Ids and metadata ids appear only when positive and null counts only above 1, so a single
        // null reads as plain "ObjectNull".
        var records = Parse(PlayerDataWriter.Encode(SaveGraphs.FreshItalyFrance())).Records
            .Where(r => r.Type != RecordType.MemberReference)
            .Select(r => r.Type + (r.Id > 0 ? $" {r.Id}" : "") + (r.MetadataId > 0 ? $" of {r.MetadataId}" : "") + (r.NullCount > 1 ? $" x{r.NullCount}" : ""));

        // Ids are not in file order: a string is written inside its owner, while other objects
        // wait their turn, so name 9 precedes country 8. Array 13 holds three levels and one null,
        // array 14 two levels and two nulls, which accounts for levels 15 to 19.
        Assert.Equal(
        [
            "SerializedStreamHeader", "BinaryLibrary 2",
            "ClassWithMembersAndTypes 1", "BinaryObjectString 3",
            "SystemClassWithMembersAndTypes 4",
            "ClassWithMembersAndTypes 5",
            "BinaryArray 6", "ObjectNullMultiple256 x2",
            "ClassWithMembersAndTypes 7", "BinaryObjectString 9",
            "ClassWithId 8 of 7", "BinaryObjectString 11",
            "SystemClassWithMembersAndTypes 10",
            "ClassWithId 12 of 10",
            "BinaryArray 13", "ObjectNull",
            "BinaryArray 14", "ObjectNullMultiple256 x2",
            "ClassWithMembersAndTypes 15",
            "ClassWithId 16 of 15", "ClassWithId 17 of 15", "ClassWithId 18 of 15", "ClassWithId 19 of 15",
            "MessageEnd",
        ], records);
    }

    /// <summary>
    /// Capacity starts at 4 and doubles until the levels fit. One spare slot takes ObjectNull, and
    /// a run takes the form with a one-byte count while it fits: 600 levels leave 1024 - 600 = 424
    /// slots, beyond 255, so the int-counted record is needed.
    /// </summary>
    [Theory]
    [InlineData(1, 4, "ObjectNullMultiple256", 3)]
    [InlineData(3, 4, "ObjectNull", 1)]
    [InlineData(4, 4, null, 0)]
    [InlineData(5, 8, "ObjectNullMultiple256", 3)]
    [InlineData(8, 8, null, 0)]
    [InlineData(9, 16, "ObjectNullMultiple256", 7)]
    [InlineData(16, 16, null, 0)]
    [InlineData(600, 1024, "ObjectNullMultiple", 424)]
    public void LevelArray_HasTheListsCapacity_AndOneNullRecordForTheUnusedSlots(int levels, int capacity, string? nullRecord, int nullCount)
    {
        var message = Parse(PlayerDataWriter.Encode(SaveGraphs.Countries(("Italy", levels))));

        var array = message.Objects.Values.OfType<NrbfArray>().Single(a => a.ElementType.ClassName == "SubLevelDatum");
        Assert.Equal([capacity], array.Lengths);
        var records = message.Records.ToList();
        int start = records.FindIndex(r => r.Type == RecordType.BinaryArray && r.Id == array.Id);
        // The used slots are references because the levels themselves are written after the array.
        Assert.All(records.Skip(start + 1).Take(levels), r => Assert.Equal(RecordType.MemberReference, r.Type));
        var after = records[start + 1 + levels];
        if (nullRecord is null)
        {
            // In a full array the next record must already be an object with its own id, not a
            // null record.
            Assert.NotEqual(0, after.Id);
        }
        else
        {
            Assert.Equal((Enum.Parse<RecordType>(nullRecord), nullCount), (after.Type, after.NullCount));
        }
    }

    [Fact]
    public void CountriesWithoutLevels_ShareOneEmptyArray_AndAnOlderRepeatAdvancesTheIdCounter()
    {
        // ids: root 1, library 2, "" 3, countries 4, currencies 5, country array 6, A..D 7..10,
        // their names and level lists 11..18. A's list meets the empty array first (19); B's list
        // repeats the lookup just before it (no advance); C's array takes 20; D's lookup of the
        // empty array is a repeat of an older one, which spends 21, so C's levels get 22 and 23.
        var message = Parse(PlayerDataWriter.Encode(SaveGraphs.Countries(("A", 0), ("B", 0), ("C", 2), ("D", 0))));

        // The opening brackets tie the match to the list's element type, and sorting by id puts
        // the lists in country order A to D.
        var levelLists = message.Objects.Values.OfType<NrbfClass>()
            .Where(c => c.Shape.Name.Contains("[[SubLevelDatum", StringComparison.Ordinal))
            .OrderBy(c => c.Id)
            .ToList();
        Assert.Equal([12, 14, 16, 18], levelLists.Select(l => l.Id));
        // The list's first member is its backing array, so A, B and D all point at 19.
        Assert.Equal([19, 19, 20, 19], levelLists.Select(l => ((NrbfReference)l.Values[0]!).Id));

        var emptyArray = Assert.Single(message.Objects.Values.OfType<NrbfArray>(), a => a.Lengths[0] == 0);
        Assert.Equal(19, emptyArray.Id);
        Assert.Equal([22, 23], message.Objects.Values.OfType<NrbfClass>().Where(c => c.Shape.Name == "SubLevelDatum").Select(c => c.Id).Order());
        // The spent id leaves a gap: no object may carry it.
        Assert.False(message.Objects.ContainsKey(21));
    }

    [Fact]
    public void NoCountries_WritesTheSharedEmptyCountryArray()
    {
        var message = Parse(PlayerDataWriter.Encode(new PlayerData()));

        // Single also proves that no level array is written when there are no countries.
        var array = Assert.Single(message.Objects.Values.OfType<NrbfArray>());
        Assert.Equal(("LevelDatum", 0), (array.ElementType.ClassName, array.Lengths[0]));
    }

    /// <summary>
    /// Keeps the records in written order and the objects by id, details that the graph returned by
    /// PlayerDataReader would not show.
    /// </summary>
    static NrbfMessage Parse(byte[] bytes) => NrbfParser.Parse(new MemoryStream(bytes));
}
