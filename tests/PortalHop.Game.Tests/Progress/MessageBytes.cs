/*
 * Appends serialized records to one growing byte list. Byte, Int and Text write the primitives,
 * the record methods are built from them, and each returns the same instance so that calls can be
 * chained. Nothing checks the result: the caller picks the record order, keeps the ids consistent
 * and writes the member values after a class record.
 */
using System.Text;

namespace PortalHop.Game.Tests.Progress;

/// <summary>Builds MS-NRBF bytes by hand, for messages the game's writer would never produce.</summary>
sealed class MessageBytes
{
    public const string Library = "PortalHop.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    readonly List<byte> bytes = [];

    public byte[] ToArray() => bytes.ToArray();

    public MessageBytes Byte(params byte[] values)
    {
        bytes.AddRange(values);
        return this;
    }

    public MessageBytes Int(params int[] values)
    {
        foreach (int value in values)
        {
            bytes.AddRange(BitConverter.GetBytes(value));
        }
        return this;
    }

    public MessageBytes Text(string value)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(value);
        // The length counts UTF-8 bytes and goes out seven bits at a time, lowest first, with the
        // high bit set while more follow. A length of 200 becomes C8 01, and an empty text is a
        // single 0 byte.
        for (uint length = (uint)utf8.Length; ; length >>= 7)
        {
            bytes.Add((byte)(length >= 0x80 ? (length & 0x7F) | 0x80 : length));
            if (length < 0x80)
            {
                break;
            }
        }
        bytes.AddRange(utf8);
        return this;
    }

    /// <summary>
    /// Record type 0, then the root's id, the header id -1 and format version 1.0.
    /// </summary>
    public MessageBytes Header(int rootId) => Byte(0).Int(rootId, -1, 1, 0);

    public MessageBytes LibraryRecord(int id, string name = Library) => Byte(12).Int(id).Text(name);

    public MessageBytes String(int id, string value) => Byte(6).Int(id).Text(value);

    public MessageBytes Reference(int id) => Byte(9).Int(id);

    public MessageBytes End() => Byte(11);

    /// <summary>A class record with member types; members are (name, type code, extra type bytes).</summary>
    public MessageBytes Class(int id, string name, int? libraryId, params (string Name, byte Type, Action<MessageBytes>? Extra)[] members)
    {
        // Type 4 is a system class, which has no library id; type 5 is a library's class, whose id
        // closes the record.
        Byte((byte)(libraryId is null ? 4 : 5)).Int(id).Text(name).Int(members.Length);
        foreach (var member in members)
        {
            Text(member.Name);
        }
        foreach (var member in members)
        {
            Byte(member.Type);
        }
        // The format wants all names, then all type codes, then all extra type data, so one pass
        // over the members would mix them up.
        foreach (var member in members)
        {
            member.Extra?.Invoke(this);
        }
        return libraryId is null ? this : Int(libraryId.Value);
    }

    public static (string, byte, Action<MessageBytes>?) StringMember(string property) => (Field(property), 1, null);

    /// <summary>
    /// Type code 0 is a primitive, and the extra byte says which one: 8 for a 32-bit integer here,
    /// 1 for a boolean below.
    /// </summary>
    public static (string, byte, Action<MessageBytes>?) IntMember(string property) => (Field(property), 0, b => b.Byte(8));

    public static (string, byte, Action<MessageBytes>?) BoolMember(string property) => (Field(property), 0, b => b.Byte(1));

    public static (string, byte, Action<MessageBytes>?) ClassMember(string property, string className, int libraryId) =>
        (Field(property), 4, b => b.Text(className).Int(libraryId));

    /// <summary>
    /// Code 3 marks a system class, so its name stands alone; the element's library is already
    /// spelled out inside the list's name.
    /// </summary>
    public static (string, byte, Action<MessageBytes>?) ListMember(string property, string elementClass) =>
        (Field(property), 3, b => b.Text(ListName(elementClass)));

    public static string ListName(string elementClass) => $"System.Collections.Generic.List`1[[{elementClass}, {Library}]]";

    /// <summary>A list record: _items (an array of the element class), _size, _version.</summary>
    public MessageBytes List(int id, string elementClass, int libraryId) =>
        Class(id, ListName(elementClass), null,
            ("_items", 4, b => b.Text(elementClass + "[]").Int(libraryId)),
            ("_size", 0, b => b.Byte(8)),
            ("_version", 0, b => b.Byte(8)));

    public static string Field(string property) => $"<{property}>k__BackingField";
}
