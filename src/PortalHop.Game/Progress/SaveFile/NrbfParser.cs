/*
 * Turns the bytes of a save file into an NrbfMessage in one forward pass. Run checks the header,
 * hands each top-level record to ReadLibrary or ReadObject until the end record, then checks that
 * the collected references and the root id name defined objects. ReadObject and ReadValue call
 * each other for objects written inside others. All bytes come through ReadExactly, which alone
 * advances the offset that limits and error messages rely on. Libraries and class shapes must be
 * defined before they are used, while object references may point forward.
 */
using System.Text;
using PortalHop.Game.Progress.SaveData;

namespace PortalHop.Game.Progress.SaveFile;

/// <summary>
/// Decodes one MS-NRBF message from a stream, stopping at its end record. Every size the file
/// declares is checked against the <see cref="SaveFileLimits"/> before anything is allocated for
/// it, so a damaged or hostile file costs bounded memory and time and ends in a
/// <see cref="SaveFileException"/> that names the problem and its offset.
/// </summary>
static class NrbfParser
{
    const int MaxMessageBytes = SaveFileLimits.MaxMessageBytes;
    const int MaxObjects = SaveFileLimits.MaxObjects;
    const int MaxValues = SaveFileLimits.MaxValues;

    /// <summary>
    /// Bounds the three arrays that ReadClassShape allocates from a declared member count, before
    /// any member has been read.
    /// </summary>
    public const int MaxMembers = 4096;
    public const int MaxRank = 32;

    /// <summary>Objects written inside other objects' values may nest this deep.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Each call needs a new Parser, because its tables and counters are never reset. The stream is
    /// left open, just after the end record's byte, since nothing is read ahead.
    /// </summary>
    public static NrbfMessage Parse(Stream stream) => new Parser(stream).Run();

    static SaveFileException Problem(string problem, long offset) => new(problem, offset);

    /// <summary>
    /// The last two kinds carry no member types and cannot be decoded. They are listed so that they
    /// reach ReadObject's default branch, whose message gives that reason, and not the message
    /// about a misplaced record.
    /// </summary>
    static bool IsObjectRecord(RecordType type) => type is RecordType.ClassWithId
        or RecordType.SystemClassWithMembersAndTypes or RecordType.ClassWithMembersAndTypes
        or RecordType.BinaryObjectString or RecordType.BinaryArray or RecordType.ArraySinglePrimitive
        or RecordType.ArraySingleObject or RecordType.ArraySingleString
        or RecordType.SystemClassWithMembers or RecordType.ClassWithMembers;

    /// <summary>
    /// NullRun 0 means Content fills one slot. NullRun of 1 or more means Content is null and that
    /// many slots in a row are null. Offset is where the value's record starts.
    /// </summary>
    readonly record struct Value(object? Content, int NullRun, long Offset);

    sealed class Parser(Stream stream)
    {
        /// <summary>
        /// Boxed once and shared, so a long boolean array does not allocate an object for each
        /// element.
        /// </summary>
        static readonly object True = true;
        static readonly object False = false;

        readonly Dictionary<int, NrbfObject> objects = new();
        readonly Dictionary<int, string> libraries = new();
        /// <summary>
        /// Keyed by the id of the object whose record spelled the class out. A ClassWithId record
        /// adds no entry, so a metadata id must name that first object and not a later instance.
        /// </summary>
        readonly Dictionary<int, NrbfClassShape> shapes = new();
        readonly List<NrbfRecord> records = new();
        /// <summary>
        /// Kept until the end of the message because a reference may come before the object it
        /// points at.
        /// </summary>
        readonly List<NrbfReference> references = new();
        /// <summary>
        /// Bytes consumed since this parser started. It is counted here and not taken from the
        /// stream, so it starts at 0 wherever the stream stood.
        /// </summary>
        long offset;
        /// <summary>
        /// Member values and array slots reserved so far over the whole message, not per object.
        /// </summary>
        long values;
        int depth;

        public NrbfMessage Run()
        {
            var first = ReadRecordType("the header");
            if (first != RecordType.SerializedStreamHeader)
            {
                throw Problem($"the message starts with record kind {first} instead of the header", 0);
            }
            records.Add(new NrbfRecord(first));
            long rootOffset = offset;
            int rootId = ReadInt32("the header");
            // The header id is read only to move past it. The version then starts at offset 9: one
            // byte for the record kind and four for each of the two ids.
            ReadInt32("the header");
            long versionOffset = offset;
            int major = ReadInt32("the header");
            int minor = ReadInt32("the header");
            if (major != 1 || minor != 0)
            {
                throw Problem($"format version {major}.{minor} is not 1.0", versionOffset);
            }

            while (true)
            {
                // Taken before the kind byte is read, so errors and NrbfObject.Offset point at the
                // start of the record and not into its body.
                long at = offset;
                var type = ReadRecordType("a record");
                if (type == RecordType.MessageEnd)
                {
                    records.Add(new NrbfRecord(type));
                    break;
                }
                if (type == RecordType.BinaryLibrary)
                {
                    ReadLibrary(at);
                }
                else if (IsObjectRecord(type))
                {
                    ReadObject(type, at);
                }
                else
                {
                    throw Problem($"record kind {type} cannot stand outside an object", at);
                }
            }

            // Only now are all objects known, so a reference to a missing id can be told from one
            // that pointed forward.
            foreach (var reference in references)
            {
                if (!objects.ContainsKey(reference.Id))
                {
                    throw Problem($"a reference points at object {reference.Id}, which the message never defines", reference.Offset);
                }
            }
            // Object ids are positive, so a root id of zero or less also ends here.
            if (!objects.ContainsKey(rootId))
            {
                throw Problem($"the header names root object {rootId}, which the message never defines", rootOffset);
            }
            return new NrbfMessage(rootId, objects, records);
        }

        /// <summary>
        /// Reads the rest of a record whose kind byte, at offset at, is already consumed, and
        /// returns the new object's id. Containers are registered before their contents are read,
        /// so the record list keeps file order and a repeated id is caught before the contents are
        /// decoded.
        /// </summary>
        int ReadObject(RecordType type, long at)
        {
            switch (type)
            {
                case RecordType.ClassWithId:
                {
                    int id = ReadId("an object id");
                    long metadataAt = offset;
                    int metadataId = ReadInt32("a class's metadata id");
                    if (!shapes.TryGetValue(metadataId, out var shape))
                    {
                        throw Problem($"a ClassWithId record refers to the class of object {metadataId}, which no earlier class record defines", metadataAt);
                    }
                    // ReserveValues is evaluated before the values are read, so the budget is
                    // charged for every instance: 1000 instances of a class with 5 members use
                    // 5000 values, though they share one shape.
                    ReadClassValues(new NrbfClass(id, at, shape, ReserveValues(shape.MemberNames.Length, at)), type, metadataId);
                    return id;
                }
                case RecordType.SystemClassWithMembersAndTypes:
                case RecordType.ClassWithMembersAndTypes:
                {
                    int id = ReadId("an object id");
                    var shape = ReadClassShape(type == RecordType.ClassWithMembersAndTypes);
                    // Stored before the values are read, so that an object nested in them can
                    // already refer to this class by id. If the id is a duplicate, Register throws
                    // just afterwards.
                    shapes[id] = shape;
                    ReadClassValues(new NrbfClass(id, at, shape, ReserveValues(shape.MemberNames.Length, at)), type, 0);
                    return id;
                }
                case RecordType.BinaryObjectString:
                {
                    int id = ReadId("an object id");
                    Register(new NrbfString(id, at, ReadString("a string")), type);
                    return id;
                }
                case RecordType.BinaryArray:
                    return ReadBinaryArray(at);
                case RecordType.ArraySinglePrimitive:
                {
                    int id = ReadId("an object id");
                    int length = ReadCount("an array length", MaxValues);
                    var elementType = new NrbfMemberType(BinaryType.Primitive, ReadPrimitiveType(), null);
                    var array = new NrbfArray(id, at, [length], true, elementType, ReserveValues(length, at));
                    Register(array, type);
                    for (int i = 0; i < length; i++)
                    {
                        // Elements of a primitive array follow one another as bare values, with no
                        // record kind in front, so ReadSlots cannot be used here.
                        array.Slots[i] = ReadPrimitive(elementType.Primitive);
                    }
                    return id;
                }
                case RecordType.ArraySingleObject:
                case RecordType.ArraySingleString:
                {
                    int id = ReadId("an object id");
                    int length = ReadCount("an array length", MaxValues);
                    var elementType = new NrbfMemberType(type == RecordType.ArraySingleString ? BinaryType.String : BinaryType.Object, 0, null);
                    var array = new NrbfArray(id, at, [length], true, elementType, ReserveValues(length, at));
                    Register(array, type);
                    ReadSlots(array.Slots);
                    return id;
                }
                default:
                    throw Problem($"record kind {type} carries no member types, so its values cannot be read", at);
            }
        }

        /// <summary>
        /// The file stores a class by columns: all names, then all type bytes, then the extra data
        /// of just those types that have some. Hence three loops that cannot be merged. For an
        /// Int32 and a system class member, the bytes are 0 and 3, then 8 for Int32, then the class
        /// name. The library id comes last.
        /// </summary>
        NrbfClassShape ReadClassShape(bool hasLibrary)
        {
            string name = ReadString("a class name");
            int count = ReadCount("a member count", MaxMembers);
            var names = new string[count];
            for (int i = 0; i < count; i++)
            {
                names[i] = ReadString("a member name");
            }
            var kinds = new BinaryType[count];
            for (int i = 0; i < count; i++)
            {
                kinds[i] = ReadBinaryType();
            }
            var types = new NrbfMemberType[count];
            for (int i = 0; i < count; i++)
            {
                types[i] = ReadTypeInfo(kinds[i]);
            }
            string? library = hasLibrary ? ReadLibraryId() : null;
            return new NrbfClassShape(name, library, names, types);
        }

        void ReadClassValues(NrbfClass target, RecordType type, int metadataId)
        {
            Register(target, type, metadataId);
            var types = target.Shape.MemberTypes;
            for (int i = 0; i < types.Length; i++)
            {
                // A primitive member is a bare value, while any other member starts with a record
                // kind. Null runs are refused here because each member needs a value record of its
                // own.
                target.Values[i] = types[i].Kind == BinaryType.Primitive
                    ? ReadPrimitive(types[i].Primitive)
                    : ReadValue(inArray: false).Content;
            }
        }

        int ReadBinaryArray(long at)
        {
            int id = ReadId("an object id");
            long kindAt = offset;
            byte kind = ReadByte("an array kind");
            if (kind > 5)
            {
                throw Problem($"array kind {kind} is unknown", kindAt);
            }
            long rankAt = offset;
            int rank = ReadInt32("an array rank");
            if (rank < 1 || rank > MaxRank)
            {
                throw Problem($"array rank {rank} is outside 1..{MaxRank}", rankAt);
            }
            var lengths = new int[rank];
            long slots = 1;
            for (int i = 0; i < rank; i++)
            {
                long lengthAt = offset;
                lengths[i] = ReadCount("an array length", MaxValues);
                // Checked after each dimension, so the product cannot overflow: both factors are
                // at most MaxValues, an int, and the product is a long. Lengths 3 and 4 give 12
                // flattened slots.
                slots *= lengths[i];
                if (slots > MaxValues)
                {
                    throw Problem($"an array of {slots} or more slots exceeds the limit of {MaxValues}", lengthAt);
                }
            }
            bool zeroBased = true;
            // Array kinds 3 to 5 carry one lower bound per dimension before the element type. For
            // the lower kinds no such bytes exist, and reading them would shift everything after.
            if (kind >= 3)
            {
                for (int i = 0; i < rank; i++)
                {
                    // The compound &= reads a bound in each round, even once zeroBased is false. A
                    // short-circuiting && would leave the remaining bounds unread in the stream.
                    zeroBased &= ReadInt32("an array lower bound") == 0;
                }
            }
            var elementType = ReadTypeInfo(ReadBinaryType());
            var array = new NrbfArray(id, at, lengths, zeroBased, elementType, ReserveValues(slots, at));
            Register(array, RecordType.BinaryArray);
            if (elementType.Kind == BinaryType.Primitive)
            {
                for (int i = 0; i < array.Slots.Length; i++)
                {
                    array.Slots[i] = ReadPrimitive(elementType.Primitive);
                }
            }
            else
            {
                ReadSlots(array.Slots);
            }
            return id;
        }

        /// <summary>
        /// Fills the slots in order, where one record may cover several. With 4 slots, a reference
        /// followed by a run of 3 nulls moves next from 0 to 1 to 4. An empty array reads nothing.
        /// </summary>
        void ReadSlots(object?[] slots)
        {
            int next = 0;
            while (next < slots.Length)
            {
                var value = ReadValue(inArray: true);
                if (value.NullRun == 0)
                {
                    slots[next++] = value.Content;
                    continue;
                }
                // Compared by subtraction because a run can be as large as an int holds, and next
                // plus the run could overflow.
                if (value.NullRun > slots.Length - next)
                {
                    throw Problem($"a run of {value.NullRun} nulls overruns the {slots.Length - next} slots left in its array", value.Offset);
                }
                // The skipped slots need no write, since a new array already holds nulls.
                next += value.NullRun;
            }
        }

        /// <summary>One member value or array slot: a reference, a null or run of nulls, a typed primitive, or an object written in place.</summary>
        Value ReadValue(bool inArray)
        {
            while (true)
            {
                long at = offset;
                var type = ReadRecordType("a value");
                switch (type)
                {
                    case RecordType.BinaryLibrary:
                        ReadLibrary(at);
                        // A library record may stand before a value but is not one itself, so the
                        // loop goes on to the next record.
                        continue;
                    case RecordType.MemberReference:
                    {
                        var reference = new NrbfReference(ReadId("a referenced id"), at);
                        references.Add(reference);
                        records.Add(new NrbfRecord(type, reference.Id));
                        return new Value(reference, 0, at);
                    }
                    case RecordType.ObjectNull:
                        records.Add(new NrbfRecord(type, NullCount: 1));
                        return new Value(null, 1, at);
                    // Outside an array the guard fails and the record falls to the default branch,
                    // which rejects it.
                    case RecordType.ObjectNullMultiple256 when inArray:
                        return NullRun(type, at, ReadByte("a null count"));
                    case RecordType.ObjectNullMultiple when inArray:
                        return NullRun(type, at, ReadInt32("a null count"));
                    case RecordType.MemberPrimitiveTyped:
                    {
                        var content = ReadPrimitive(ReadPrimitiveType());
                        records.Add(new NrbfRecord(type));
                        return new Value(content, 0, at);
                    }
                    default:
                        if (!IsObjectRecord(type))
                        {
                            throw Problem($"record kind {type} cannot stand where a value belongs", at);
                        }
                        // Nested objects recurse through ReadObject on the call stack, so the
                        // depth is bounded. A top-level object does not count: 64 levels inside it
                        // are accepted and the 65th is refused. The count is restored only on
                        // success, as a failure ends the parse.
                        if (++depth > MaxDepth)
                        {
                            throw Problem($"objects nest more than {MaxDepth} deep", at);
                        }
                        int id = ReadObject(type, at);
                        depth--;
                        // An object written in place is returned as a reference to its id, so
                        // consumers see the same shape as for a MemberReference. It is not added
                        // to references because ReadObject has just registered it.
                        return new Value(new NrbfReference(id, at), 0, at);
                }
            }
        }

        Value NullRun(RecordType type, long at, int count)
        {
            // A count of 0 would look to ReadSlots like an ordinary value, and a negative one
            // would move it backwards.
            if (count < 1)
            {
                throw Problem($"a null record counts {count} slots", at);
            }
            records.Add(new NrbfRecord(type, NullCount: count));
            return new Value(null, count, at);
        }

        void ReadLibrary(long at)
        {
            int id = ReadId("a library id");
            string name = ReadString("a library name");
            // Libraries share the object limit but have a table of their own, so a library id is
            // compared only with other library ids.
            CountObject(at);
            if (!libraries.TryAdd(id, name))
            {
                throw Problem($"library id {id} is defined twice", at);
            }
            records.Add(new NrbfRecord(RecordType.BinaryLibrary, id));
        }

        /// <summary>
        /// Resolves the id at once, so a library must be defined before the class that names it.
        /// The shape keeps the library's name, not its id.
        /// </summary>
        string ReadLibraryId()
        {
            long at = offset;
            int id = ReadInt32("a library id");
            return libraries.TryGetValue(id, out var name)
                ? name
                : throw Problem($"library id {id} is not defined by an earlier library record", at);
        }

        void Register(NrbfObject target, RecordType type, int metadataId = 0)
        {
            // The limit is tested before the insertion, so exactly MaxObjects objects and
            // libraries together are accepted and the next one is refused.
            CountObject(target.Offset);
            if (!objects.TryAdd(target.Id, target))
            {
                throw Problem($"object id {target.Id} is defined twice (first at offset {objects[target.Id].Offset})", target.Offset);
            }
            records.Add(new NrbfRecord(type, target.Id, metadataId));
        }

        void CountObject(long at)
        {
            if (objects.Count + libraries.Count >= MaxObjects)
            {
                throw Problem($"the message defines more than {MaxObjects} objects", at);
            }
        }

        /// <summary>
        /// Must run before the values it pays for are read. It checks the remaining budget first
        /// and allocates second, so a large declared count fails without an allocation.
        /// </summary>
        object?[] ReserveValues(long count, long at)
        {
            if (count > MaxValues - values)
            {
                throw Problem($"the message holds more than {MaxValues} values and array slots", at);
            }
            values += count;
            return new object?[count];
        }

        BinaryType ReadBinaryType()
        {
            long at = offset;
            byte value = ReadByte("a member type");
            return value <= (byte)BinaryType.PrimitiveArray
                ? (BinaryType)value
                : throw Problem($"byte {value} is not a member type", at);
        }

        /// <summary>
        /// Only these kinds have data after their type byte, and it must be consumed here to reach
        /// the next field. String, Object and the object and string arrays have none. A Primitive
        /// of 0 means that none applies.
        /// </summary>
        NrbfMemberType ReadTypeInfo(BinaryType kind) => kind switch
        {
            BinaryType.Primitive or BinaryType.PrimitiveArray => new NrbfMemberType(kind, ReadPrimitiveType(), null),
            BinaryType.SystemClass => new NrbfMemberType(kind, 0, ReadString("a class name")),
            BinaryType.Class => ClassTypeInfo(),
            _ => new NrbfMemberType(kind, 0, null),
        };

        NrbfMemberType ClassTypeInfo()
        {
            string name = ReadString("a class name");
            // Read to move past the id and to check that the library is defined; the name it
            // returns is not kept.
            ReadLibraryId();
            return new NrbfMemberType(BinaryType.Class, 0, name);
        }

        PrimitiveType ReadPrimitiveType()
        {
            long at = offset;
            byte value = ReadByte("a primitive type");
            // Codes 17 and 18 are named in the enum but refused here. Let through, they would
            // reach the last arm of ReadPrimitive and be read as eight-byte integers.
            return value is >= 1 and <= 16 and not 4
                ? (PrimitiveType)value
                : throw Problem($"byte {value} is not a primitive type", at);
        }

        object ReadPrimitive(PrimitiveType type)
        {
            const string what = "a primitive value";
            // The boolean arm is typed object, which makes the whole switch object, so each arm is
            // boxed as its own type. An Int16 stays a boxed short, and a consumer must unbox it as
            // exactly that. A decimal is kept as the text the file holds.
            return type switch
            {
                PrimitiveType.Boolean => ReadByte(what) != 0 ? True : False,
                PrimitiveType.Byte => ReadByte(what),
                PrimitiveType.SByte => (sbyte)ReadByte(what),
                PrimitiveType.Char => ReadChar(),
                PrimitiveType.Decimal => ReadString("a decimal"),
                PrimitiveType.Int16 => (short)ReadUInt16(what),
                PrimitiveType.UInt16 => ReadUInt16(what),
                PrimitiveType.Int32 => ReadInt32(what),
                PrimitiveType.UInt32 => (uint)ReadInt32(what),
                PrimitiveType.Single => BitConverter.Int32BitsToSingle(ReadInt32(what)),
                PrimitiveType.Double => BitConverter.Int64BitsToDouble(ReadInt64(what)),
                PrimitiveType.UInt64 => (ulong)ReadInt64(what),
                // Int64, TimeSpan and DateTime are all eight bytes; only their meaning differs.
                _ => ReadInt64(what),
            };
        }

        char ReadChar()
        {
            long at = offset;
            byte lead = ReadByte("a char");
            // The lead byte tells the length of the sequence: 0x41 gives 1, 0xC3 gives 2, 0xE2
            // gives 3 and 0xF0 gives 4. Bytes 0x80 to 0xBF only continue a sequence, so they give
            // 0 and are refused.
            int length = lead < 0x80 ? 1 : lead >= 0xF0 ? 4 : lead >= 0xE0 ? 3 : lead >= 0xC0 ? 2 : 0;
            if (length == 0)
            {
                throw Problem($"byte {lead} cannot start a UTF-8 char", at);
            }
            Span<byte> bytes = stackalloc byte[4];
            bytes[0] = lead;
            ReadExactly(bytes[1..length], "a char");
            // One UTF-16 unit is returned. A four-byte sequence decodes to a surrogate pair, of
            // which this is the first half.
            return Encoding.UTF8.GetString(bytes[..length])[0];
        }

        int ReadId(string what)
        {
            long at = offset;
            int id = ReadInt32(what);
            return id > 0 ? id : throw Problem($"{what} {id} is not positive", at);
        }

        /// <summary>
        /// Both ends are allowed, so a count of 0 or of exactly max passes. Callers allocate from
        /// the result only after this check.
        /// </summary>
        int ReadCount(string what, int max)
        {
            long at = offset;
            int count = ReadInt32(what);
            return count >= 0 && count <= max ? count : throw Problem($"{what} {count} is outside 0..{max}", at);
        }

        RecordType ReadRecordType(string what)
        {
            long at = offset;
            byte value = ReadByte(what);
            // The codes have gaps, such as 18 to 20, so a range test would not do. A defined kind
            // may still be wrong in its place, as MethodCall is; the callers decide that.
            return Enum.IsDefined((RecordType)value) ? (RecordType)value : throw Problem($"byte {value} is not a record kind", at);
        }

        string ReadString(string what)
        {
            long at = offset;
            int length = 0;
            // The length comes in groups of 7 bits, lowest first, and a set high bit announces
            // another byte. Bytes 0xAC 0x02 give 44 + 2 * 128 = 300.
            for (int shift = 0; ; shift += 7)
            {
                byte part = ReadByte(what);
                // The fifth byte may add only bits 28 to 30. A value above 7 would set the sign
                // bit, overflow or announce a sixth byte, so this keeps length non-negative and
                // ends the loop.
                if (shift == 28 && part > 0x07)
                {
                    throw Problem($"the length of {what} is not a valid 7-bit encoded length", at);
                }
                length |= (part & 0x7F) << shift;
                if ((part & 0x80) == 0)
                {
                    break;
                }
            }
            // Tested before the buffer is allocated, so a declared length beyond the message limit
            // costs no memory.
            if (length > MaxMessageBytes - offset)
            {
                throw Problem($"{what} of {length} bytes runs past the message limit of {MaxMessageBytes} bytes", at);
            }
            var bytes = new byte[length];
            ReadExactly(bytes, what);
            // Malformed UTF-8 does not throw here; the decoder puts replacement characters in its
            // place.
            return Encoding.UTF8.GetString(bytes);
        }

        byte ReadByte(string what)
        {
            Span<byte> value = stackalloc byte[1];
            ReadExactly(value, what);
            return value[0];
        }

        ushort ReadUInt16(string what)
        {
            Span<byte> value = stackalloc byte[2];
            ReadExactly(value, what);
            return BitConverter.ToUInt16(value);
        }

        /// <summary>
        /// BitConverter takes the bytes in the machine's own order, which on little-endian hardware
        /// is the order the format stores: 2C 01 00 00 becomes 300.
        /// </summary>
        int ReadInt32(string what)
        {
            Span<byte> value = stackalloc byte[4];
            ReadExactly(value, what);
            return BitConverter.ToInt32(value);
        }

        long ReadInt64(string what)
        {
            Span<byte> value = stackalloc byte[8];
            ReadExactly(value, what);
            return BitConverter.ToInt64(value);
        }

        /// <summary>
        /// Fills target completely or throws. The limit is tested before the stream is touched, so
        /// offset never passes MaxMessageBytes, which ReadString's subtraction relies on. An empty
        /// target reads nothing.
        /// </summary>
        void ReadExactly(Span<byte> target, string what)
        {
            if (offset + target.Length > MaxMessageBytes)
            {
                throw Problem($"the message does not end within {MaxMessageBytes} bytes", offset);
            }
            int done = 0;
            while (done < target.Length)
            {
                // A stream may return fewer bytes than asked, so reading repeats until target is
                // full; only 0 means the end. If a four-byte value starts at offset 10 and two
                // bytes remain, the error names offset 12.
                int read = stream.Read(target[done..]);
                if (read == 0)
                {
                    throw Problem($"the file ends inside {what}", offset + done);
                }
                done += read;
            }
            // Advanced once, after all bytes have arrived, so that offset + done above gives the
            // true end of the file.
            offset += target.Length;
        }
    }
}
