/*
 * Names the byte codes and strings that make up a save file in the binary object-graph format.
 * NrbfParser casts the bytes it reads to RecordType, BinaryType and PrimitiveType, so their
 * numbers belong to the format and cannot be reassigned. SaveNames holds class, list and field
 * names, the longer ones built from the shorter so that they stay in step.
 */
namespace PortalHop.Game.Progress.SaveFile;

/// <summary>Record kinds of the binary object-graph format (MS-NRBF) the save file uses.</summary>
enum RecordType : byte
{
    SerializedStreamHeader = 0,
    ClassWithId = 1,
    SystemClassWithMembers = 2,
    ClassWithMembers = 3,
    SystemClassWithMembersAndTypes = 4,
    ClassWithMembersAndTypes = 5,
    BinaryObjectString = 6,
    BinaryArray = 7,
    MemberPrimitiveTyped = 8,
    MemberReference = 9,
    ObjectNull = 10,
    MessageEnd = 11,
    BinaryLibrary = 12,
    ObjectNullMultiple256 = 13,
    ObjectNullMultiple = 14,
    ArraySinglePrimitive = 15,
    ArraySingleObject = 16,
    ArraySingleString = 17,
    MethodCall = 21,
    MethodReturn = 22,
}

/// <summary>How a member or array element is typed.</summary>
enum BinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}

/// <summary>
/// Code 4 has no entry. The parser's ReadPrimitiveType accepts 1 to 16 without 4, so Null and
/// String are refused there.
/// </summary>
enum PrimitiveType : byte
{
    Boolean = 1,
    Byte = 2,
    Char = 3,
    Decimal = 5,
    Double = 6,
    Int16 = 7,
    Int32 = 8,
    Int64 = 9,
    SByte = 10,
    Single = 11,
    TimeSpan = 12,
    DateTime = 13,
    UInt16 = 14,
    UInt32 = 15,
    UInt64 = 16,
    Null = 17,
    String = 18,
}

/// <summary>The names the save file carries for the game's records.</summary>
static class SaveNames
{
    public const string LibraryName = "PortalHop.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>The assembly part of <see cref="LibraryName"/> that a reader compares.</summary>
    public const string LibrarySimpleName = "PortalHop.Game";

    public const string PlayerData = "PlayerData";
    public const string LevelDatum = "LevelDatum";
    public const string SubLevelDatum = "SubLevelDatum";
    public const string GameDatam = "GameDatam";

    public const string ListPrefix = "System.Collections.Generic.List`1[[";
    public const string ListSuffix = "]]";
    /// <summary>
    /// The element class and its library stand between the double brackets, so a change to
    /// LibraryName changes both list names as well.
    /// </summary>
    public const string LevelList = ListPrefix + LevelDatum + ", " + LibraryName + ListSuffix;
    public const string SubLevelList = ListPrefix + SubLevelDatum + ", " + LibraryName + ListSuffix;

    public const string Items = "_items";
    public const string Size = "_size";
    public const string Version = "_version";

    /// <summary>
    /// Field("coins") gives "&lt;coins&gt;k__BackingField", so the argument must match the
    /// property's exact spelling and case.
    /// </summary>
    public static string Field(string property) => "<" + property + ">k__BackingField";
}
