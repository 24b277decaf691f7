/*
 * Feeds PlayerDataReader.Read whole serialized messages from memory and checks the object graph
 * that comes out, or that null does. The hand-derived fixture is converted from hex text once and
 * shared, so a test that alters it works on a copy; one further message is assembled record by
 * record with MessageBytes. Graphs are compared through the text of SaveGraphs.Describe, which
 * also shows list capacities and versions, and shared references are asserted separately.
 */
using PortalHop.Game.Progress.SaveFile;
using PortalHop.Game.Tests.Progress.Fixtures;
using static PortalHop.Game.Tests.Progress.MessageBytes;

namespace PortalHop.Game.Tests.Progress;

public class PlayerDataReaderTests
{
    static readonly byte[] Fixture = HexFixture.Bytes(ItalyFranceFixture.Text);

    [Fact]
    public void HandDerivedFile_ReadsBackAsTheFreshItalyAndFrance_WhateverFollowsItsEnd()
    {
        string expected = SaveGraphs.Describe(SaveGraphs.FreshItalyFrance());
        // The tails are nothing, one zero byte, the start of a second message and 1000 bytes of
        // 0xFF, so neither plausible nor senseless data after the end record may change the
        // result.
        byte[][] tails = [[], [0x00], Fixture[..40], Enumerable.Repeat((byte)0xFF, 1000).ToArray()];

        foreach (var tail in tails)
        {
            var stream = new MemoryStream([.. Fixture, .. tail]);
            var data = PlayerDataReader.Read(stream);

            Assert.NotNull(data);
            Assert.Equal(expected, SaveGraphs.Describe(data));
            Assert.Equal("", data.userid);
            // The position must be just past the end record, so reading ahead into the tail would
            // fail here.
            Assert.Equal(Fixture.Length, stream.Position);
        }
    }

    [Fact]
    public void UnusualButWellFormedMessage_IsRead()
    {
        // Large ids, references to objects defined later, members in another order, objects and a
        // library written in place of member values, an int-counted null run, an object array, a
        // typed primitive in an untyped member, another version of the game's library, a shared string.
        var bytes = new MessageBytes()
            .Header(1_000_000)
            .LibraryRecord(7, "PortalHop.Game, Version=1.2.3.4, Culture=neutral, PublicKeyToken=null")
            .Class(1_000_000, "PlayerData", 7,
                ClassMember("gameData", "GameDatam", 7), StringMember("userid"), StringMember("version"), ListMember("levelData", "LevelDatum"))
                .LibraryRecord(9, "PortalHop.Game")
                .Class(50, "GameDatam", 9,
                    IntMember("coins"), IntMember("diamonds"), IntMember("searchHint"), IntMember("shakeHint"), BoolMember("isAdsRemoved"))
                    .Int(10, -20, 30, 40).Byte(1)
                .String(2_000_000_000, "u")
                .Reference(60)
                .Reference(70)
            .String(60, "v")
            .List(70, "LevelDatum", 7).Reference(80).Int(1, 5)
            .Byte(7).Int(80).Byte(0).Int(1, 3).Byte(4).Text("LevelDatum").Int(7)
                .Reference(90).Byte(14).Int(2)
            .Class(90, "LevelDatum", 7, StringMember("countryName"), BoolMember("isUnlocked"), ListMember("subLevelData", "SubLevelDatum"))
                .Reference(60).Byte(1).Reference(100)
            .List(100, "SubLevelDatum", 7).Reference(110).Int(1, 1)
            .Byte(16).Int(110, 1)
                .Class(120, "SubLevelDatum", 7, IntMember("levelNo"), BoolMember("isUnlocked"), (Field("levelStar"), 2, null))
                    .Int(4).Byte(0).Byte(8, 8).Int(-2)
            .End()
            .ToArray();

        // Array 80 has length 3, filled by one reference and a null run of 2, hence count=1
        // capacity=3; version=5 comes from the list's own Int(1, 5). The stars arrive as record
        // type 8, primitive type 8 (Int32), then -2.
        var data = PlayerDataReader.Read(new MemoryStream(bytes));

        Assert.NotNull(data);
        Assert.Equal("""
            userid="u" version="v" sameString=False
            game coins=10 diamonds=-20 search=30 shake=40 adsRemoved=True
            countries count=1 capacity=3 version=5
              "v" unlocked=True levels count=1 capacity=1 version=1
                4 unlocked=False stars=-2

            """.ReplaceLineEndings("\n"), SaveGraphs.Describe(data));
        // Both members refer to string 60, so one instance must serve both; equal text alone would
        // not pass.
        Assert.Same(data.version, data.levelData[0].countryName);
    }

    [Theory]
    [InlineData(3)] // the empty string
    [InlineData(4)] // the list of countries
    [InlineData(5)] // the currencies
    [InlineData(6)] // an array
    public void RootThatIsNotPlayerData_GivesNothing(int rootId)
    {
        byte[] bytes = Fixture.ToArray();
        // The root id is the four bytes after the header's record type byte, so this points the
        // message at another object it really contains.
        BitConverter.GetBytes(rootId).CopyTo(bytes, 1);

        Assert.Null(PlayerDataReader.Read(new MemoryStream(bytes)));
    }

    [Fact]
    public void PlayerDataOfAnotherLibrary_GivesNothing()
    {
        byte[] bytes = Fixture.ToArray();
        // The second record is the library: one byte of record type, four of id and one of name
        // length precede the name, hence + 6.
        int name = HexFixture.Offsets(ItalyFranceFixture.Text)[1] + 6;
        // Replaces the 'e' of PortalHop.Game, index 13 of the name; the length prefix stays
        // correct, so only the name differs.
        bytes[name + "PortalHop.Gam".Length] = (byte)'X';

        Assert.Null(PlayerDataReader.Read(new MemoryStream(bytes)));
    }
}
