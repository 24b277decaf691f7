/*
 * Holds one known good save file as readable text, which HexFixture turns into bytes and record
 * offsets for the tests. HostileSaveFileTests damages copies of those bytes at places counted from
 * the start or end of a record, and picks records by position from 0, so the record headed "## 6"
 * is its index 5. Adding, removing or reordering records, or changing the length of one, therefore
 * moves what those tests hit. Line breaks, spacing and "#" comments add no bytes and can be
 * changed freely.
 */
namespace PortalHop.Game.Tests.Progress.Fixtures;

/// <summary>
/// The save file of a fresh player with Italy (3 levels) and France (2 levels), worked out by hand
/// from the record layout, one record per "##" line. Hex groups are bytes in file order (int32
/// values little-endian), quoted text stands for its UTF-8 bytes, "#" starts a comment. A string is
/// its byte length (one 7-bit group here, as every string is shorter than 128 bytes), then the text.
/// </summary>
static class ItalyFranceFixture
{
    /// <summary>
    /// Objects point at one another by id, as 09 and an int32, often before the target is written:
    /// the country list, id 4, names its array, id 6, two records ahead. A changed id must change
    /// in its references too, and a changed name needs a new length byte; the library name has 69
    /// characters, hence 45. Arrays have 4 slots while the lists count only those in use, so
    /// Italy's 3 levels are followed by one null (0A) and France's 2 by a run of two (0D 02). Later
    /// objects of a class name an earlier one as metadata and carry only values.
    /// </summary>
    public const string Text = """
        ## 1 header: root 1, header -1, version 1.0
        00 01000000 FFFFFFFF 01000000 00000000

        ## 2 BinaryLibrary id 2
        0C 02000000 45 "PortalHop.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null"

        ## 3 ClassWithMembersAndTypes PlayerData id 1
        05 01000000 0A "PlayerData" 04000000
        17 "<userid>k__BackingField"
        18 "<version>k__BackingField"
        1A "<levelData>k__BackingField"
        19 "<gameData>k__BackingField"
        01 01 03 04                       # string, string, system class, class
        76 "System.Collections.Generic.List`1[[LevelDatum, PortalHop.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null]]"
        09 "GameDatam" 02000000           # class GameDatam in library 2
        02000000                          # library id
        06 03000000 00                    # BinaryObjectString id 3 ""
        09 03000000                       # the same string again
        09 04000000                       # levelData
        09 05000000                       # gameData

        ## 4 SystemClassWithMembersAndTypes list of countries id 4
        04 04000000 76 "System.Collections.Generic.List`1[[LevelDatum, PortalHop.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null]]"
        03000000 06 "_items" 05 "_size" 08 "_version"
        04 00 00                          # class, primitive, primitive
        0C "LevelDatum[]" 02000000 08 08  # class in library 2, int32, int32
        09 06000000 02000000 02000000     # _items -> 6, _size 2, _version 2

        ## 5 ClassWithMembersAndTypes GameDatam id 5
        05 05000000 09 "GameDatam" 05000000
        16 "<coins>k__BackingField"
        19 "<diamonds>k__BackingField"
        1B "<searchHint>k__BackingField"
        1A "<shakeHint>k__BackingField"
        1D "<isAdsRemoved>k__BackingField"
        00 00 00 00 00 08 08 08 08 01 02000000
        00000000 00000000 00000000 00000000 00

        ## 6 BinaryArray of LevelDatum id 6, length 4
        07 06000000 00 01000000 04000000 04 0A "LevelDatum" 02000000
        09 07000000 09 08000000 0D 02     # Italy, France, two nulls

        ## 7 ClassWithMembersAndTypes LevelDatum id 7
        05 07000000 0A "LevelDatum" 03000000
        1C "<countryName>k__BackingField"
        1B "<isUnlocked>k__BackingField"
        1D "<subLevelData>k__BackingField"
        01 00 03 01                       # string, primitive (boolean), system class
        79 "System.Collections.Generic.List`1[[SubLevelDatum, PortalHop.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null]]"
        02000000
        06 09000000 05 "Italy" 01 09 0A000000

        ## 8 ClassWithId id 8, metadata 7
        01 08000000 07000000
        06 0B000000 06 "France" 00 09 0C000000

        ## 9 SystemClassWithMembersAndTypes list of levels id 10
        04 0A000000 79 "System.Collections.Generic.List`1[[SubLevelDatum, PortalHop.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null]]"
        03000000 06 "_items" 05 "_size" 08 "_version"
        04 00 00 0F "SubLevelDatum[]" 02000000 08 08
        09 0D000000 03000000 03000000

        ## 10 ClassWithId id 12, metadata 10
        01 0C000000 0A000000
        09 0E000000 02000000 02000000

        ## 11 BinaryArray of SubLevelDatum id 13, length 4
        07 0D000000 00 01000000 04000000 04 0D "SubLevelDatum" 02000000
        09 0F000000 09 10000000 09 11000000 0A

        ## 12 BinaryArray of SubLevelDatum id 14, length 4
        07 0E000000 00 01000000 04000000 04 0D "SubLevelDatum" 02000000
        09 12000000 09 13000000 0D 02

        ## 13 ClassWithMembersAndTypes SubLevelDatum id 15
        05 0F000000 0D "SubLevelDatum" 03000000
        18 "<levelNo>k__BackingField"
        1B "<isUnlocked>k__BackingField"
        1A "<levelStar>k__BackingField"
        00 00 00 08 01 08 02000000
        01000000 01 00000000

        ## 14 ClassWithId id 16, metadata 15
        01 10000000 0F000000 02000000 00 00000000
        ## 15 ClassWithId id 17, metadata 15
        01 11000000 0F000000 03000000 00 00000000
        ## 16 ClassWithId id 18, metadata 15
        01 12000000 0F000000 01000000 00 00000000
        ## 17 ClassWithId id 19, metadata 15
        01 13000000 0F000000 02000000 00 00000000

        ## 18 MessageEnd
        0B
        """;
}
