/*
 * Builds the message in memory and returns it as one array. A walk writes the header, then takes
 * objects off a queue; writing one emits its class or array record, puts strings in place and
 * turns other objects into references, which are queued when first met. Ids, class records and the
 * library record are shared across the walk, so the order of the calls decides the bytes. Totals
 * of objects, values and length are checked along the way, and passing a limit throws before an
 * array is returned.
 */
using System.Text;
using PortalHop.Game.Progress.SaveData;

namespace PortalHop.Game.Progress.SaveFile;

/// <summary>
/// Writes a player's data as one MS-NRBF message. The graph is walked breadth-first from the root;
/// ids come from a counter that every identity lookup advances, except a lookup of the same object
/// as the one just before, and every object gets the counter's value at its first lookup. A graph
/// that would pass any of the <see cref="SaveFileLimits"/> is refused before its message is done.
/// </summary>
static class PlayerDataWriter
{
    /// <exception cref="SaveFileTooLargeException">The graph needs more than a save file may hold.</exception>
    public static byte[] Encode(PlayerData root)
    {
        ArgumentNullException.ThrowIfNull(root);
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it into the buffer, so the copy is taken after this block;
        // leaveOpen keeps the buffer from being closed along with it.
        using (var output = new BinaryWriter(buffer, new UTF8Encoding(false), leaveOpen: true))
        {
            new Walk(output).Write(root);
        }
        return buffer.ToArray();
    }

    sealed class Walk(BinaryWriter output)
    {
        /// <summary>
        /// Takes the library's place in the id table, so that the library draws its id from the
        /// same counter and counts toward the object limit.
        /// </summary>
        static readonly object Library = new();

        /// <summary>
        /// Keyed by instance, not by value: two equal strings in different instances get two ids
        /// and two records, while one shared instance is written once.
        /// </summary>
        readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);
        readonly Dictionary<string, int> classRecords = new();
        readonly Queue<object> queue = new();
        int counter = 1;
        object? previous;
        int previousId;
        /// <summary>
        /// Zero means the library record is not written yet; ids start at 1, so no real id is
        /// mistaken for it.
        /// </summary>
        int libraryId;
        int objects;
        /// <summary>
        /// A long, because adding one array's length ahead of the check could overflow an int.
        /// </summary>
        long values;

        public void Write(PlayerData root)
        {
            int rootId = Lookup(root, out _);
            output.Write((byte)RecordType.SerializedStreamHeader);
            output.Write(rootId);
            output.Write(-1);
            output.Write(1);
            output.Write(0);

            // The root is queued by hand because Lookup assigns an id without queueing. The loop
            // reads the id from the dictionary, since another Lookup could advance the counter and
            // shift later ids.
            queue.Enqueue(root);
            while (queue.TryDequeue(out var next))
            {
                WriteObject(next, ids[next]);
                CheckLength();
            }
            output.Write((byte)RecordType.MessageEnd);
            CheckLength();
        }

        /// <summary>Checked after every object, so a refused graph costs no more than one object past the limit.</summary>
        void CheckLength()
        {
            if (output.BaseStream.Length > SaveFileLimits.MaxMessageBytes)
            {
                throw TooLarge($"{SaveFileLimits.MaxMessageBytes} bytes");
            }
        }

        /// <summary>
        /// Called before a record is written, so an oversized array is refused before its slots are
        /// walked. Unused slots count too: a list with 3 entries in 8 slots adds 3 for its members
        /// and 8 for its array.
        /// </summary>
        void CountValues(int count)
        {
            values += count;
            if (values > SaveFileLimits.MaxValues)
            {
                throw TooLarge($"{SaveFileLimits.MaxValues} values and array slots");
            }
        }

        static SaveFileTooLargeException TooLarge(string what) =>
            new($"the player's data needs more than {what}, the most a save file may hold");

        /// <summary>
        /// Looking up A, A, B, A, C in a new walk gives 1, 1, 2, 1, 4. The second A repeats the
        /// lookup just before it and leaves the counter alone, while the third moves it from 3 to
        /// 4. Adding, dropping or reordering a lookup therefore changes later ids.
        /// </summary>
        int Lookup(object target, out bool isNew)
        {
            if (ReferenceEquals(target, previous))
            {
                isNew = false;
                return previousId;
            }
            isNew = !ids.TryGetValue(target, out int id);
            if (isNew)
            {
                if (++objects > SaveFileLimits.MaxObjects)
                {
                    throw TooLarge($"{SaveFileLimits.MaxObjects} objects");
                }
                id = counter;
                ids.Add(target, id);
            }
            counter++;
            previous = target;
            previousId = id;
            return id;
        }

        /// <summary>
        /// Must run before a class or array record's first byte, or the library record would land
        /// among that record's header fields. The root's class record triggers it, so the library
        /// gets id 2 and later calls return at once.
        /// </summary>
        void EnsureLibrary()
        {
            if (libraryId != 0)
            {
                return;
            }
            libraryId = Lookup(Library, out _);
            output.Write((byte)RecordType.BinaryLibrary);
            output.Write(libraryId);
            output.Write(SaveNames.LibraryName);
        }

        /// <summary>
        /// Class values are written without names, in the order of the declared member list. The
        /// member list, the writes below it and the number given to CountValues must therefore
        /// change together.
        /// </summary>
        void WriteObject(object target, int id)
        {
            switch (target)
            {
                case PlayerData data:
                    CountValues(4);
                    // The member list is a delegate so that it runs for the first record of the
                    // class alone, and after EnsureLibrary has set the library id that Members
                    // writes.
                    ClassRecord(id, SaveNames.PlayerData, () => Members(
                        (SaveNames.Field(nameof(PlayerData.userid)), MemberType.String),
                        (SaveNames.Field(nameof(PlayerData.version)), MemberType.String),
                        (SaveNames.Field(nameof(PlayerData.levelData)), MemberType.SystemClass(SaveNames.LevelList)),
                        (SaveNames.Field(nameof(PlayerData.gameData)), MemberType.Class(SaveNames.GameDatam))));
                    WriteString(data.userid);
                    WriteString(data.version);
                    WriteReference(data.levelData);
                    WriteReference(data.gameData);
                    break;
                case GameDatam game:
                    CountValues(5);
                    ClassRecord(id, SaveNames.GameDatam, () => Members(
                        (SaveNames.Field(nameof(GameDatam.coins)), MemberType.Int32),
                        (SaveNames.Field(nameof(GameDatam.diamonds)), MemberType.Int32),
                        (SaveNames.Field(nameof(GameDatam.searchHint)), MemberType.Int32),
                        (SaveNames.Field(nameof(GameDatam.shakeHint)), MemberType.Int32),
                        (SaveNames.Field(nameof(GameDatam.isAdsRemoved)), MemberType.Boolean)));
                    // Plain values carry no record type. The property's type picks the overload
                    // and so the width, 4 bytes for an int and 1 for a bool, which must agree with
                    // the declared member type.
                    output.Write(game.coins);
                    output.Write(game.diamonds);
                    output.Write(game.searchHint);
                    output.Write(game.shakeHint);
                    output.Write(game.isAdsRemoved);
                    break;
                case LevelDatum country:
                    CountValues(3);
                    ClassRecord(id, SaveNames.LevelDatum, () => Members(
                        (SaveNames.Field(nameof(LevelDatum.countryName)), MemberType.String),
                        (SaveNames.Field(nameof(LevelDatum.isUnlocked)), MemberType.Boolean),
                        (SaveNames.Field(nameof(LevelDatum.subLevelData)), MemberType.SystemClass(SaveNames.SubLevelList))));
                    WriteString(country.countryName);
                    output.Write(country.isUnlocked);
                    WriteReference(country.subLevelData);
                    break;
                case SubLevelDatum level:
                    CountValues(3);
                    ClassRecord(id, SaveNames.SubLevelDatum, () => Members(
                        (SaveNames.Field(nameof(SubLevelDatum.levelNo)), MemberType.Int32),
                        (SaveNames.Field(nameof(SubLevelDatum.isUnlocked)), MemberType.Boolean),
                        (SaveNames.Field(nameof(SubLevelDatum.levelStar)), MemberType.Int32)));
                    output.Write(level.levelNo);
                    output.Write(level.isUnlocked);
                    output.Write(level.levelStar);
                    break;
                case RecordList<LevelDatum> countries:
                    WriteList(id, SaveNames.LevelList, SaveNames.LevelDatum, countries.Items, countries.Count, countries.Version);
                    break;
                case RecordList<SubLevelDatum> levels:
                    WriteList(id, SaveNames.SubLevelList, SaveNames.SubLevelDatum, levels.Items, levels.Count, levels.Version);
                    break;
                case LevelDatum?[] countrySlots:
                    WriteArray(id, SaveNames.LevelDatum, countrySlots);
                    break;
                case SubLevelDatum?[] levelSlots:
                    WriteArray(id, SaveNames.SubLevelDatum, levelSlots);
                    break;
                // A class newly added to the graph ends here until it has a case; strings do not
                // pass this way, as they are written where they occur.
                default:
                    throw new InvalidOperationException($"{target.GetType()} is not part of a save file");
            }
        }

        /// <summary>
        /// The first object of a class carries the member list; later ones point at that record.
        /// </summary>
        void ClassRecord(int id, string className, Action writeMembers, bool isSystemClass = false)
        {
            // A later object gives the id of the first object of its class in place of the member
            // list, so that first record has to stand earlier in the stream.
            if (classRecords.TryGetValue(className, out int metadataId))
            {
                output.Write((byte)RecordType.ClassWithId);
                output.Write(id);
                output.Write(metadataId);
                return;
            }
            EnsureLibrary();
            classRecords.Add(className, id);
            output.Write((byte)(isSystemClass ? RecordType.SystemClassWithMembersAndTypes : RecordType.ClassWithMembersAndTypes));
            output.Write(id);
            output.Write(className);
            writeMembers();
            if (!isSystemClass)
            {
                output.Write(libraryId);
            }
        }

        /// <summary>
        /// Writes the list in columns: the count, the names, the kind bytes, then the type details.
        /// For PlayerData the details are a class name for levelData, and a class name with the
        /// library id for gameData; its two strings have none, so the switch passes over them.
        /// </summary>
        void Members(params (string Name, MemberType Type)[] members)
        {
            output.Write(members.Length);
            foreach (var (name, _) in members)
            {
                output.Write(name);
            }
            foreach (var (_, type) in members)
            {
                output.Write((byte)type.Kind);
            }
            foreach (var (_, type) in members)
            {
                switch (type.Kind)
                {
                    case BinaryType.Primitive:
                        output.Write((byte)type.Primitive);
                        break;
                    case BinaryType.SystemClass:
                        output.Write(type.ClassName!);
                        break;
                    case BinaryType.Class:
                        output.Write(type.ClassName!);
                        output.Write(libraryId);
                        break;
                }
            }
        }

        void WriteList(int id, string listClass, string elementClass, object items, int size, int version)
        {
            CountValues(3);
            ClassRecord(id, listClass, () => Members(
                (SaveNames.Items, MemberType.Class(elementClass + "[]")),
                (SaveNames.Size, MemberType.Int32),
                (SaveNames.Version, MemberType.Int32)), isSystemClass: true);
            WriteReference(items);
            output.Write(size);
            output.Write(version);
        }

        void WriteArray(int id, string elementClass, object?[] slots)
        {
            CountValues(slots.Length);
            EnsureLibrary();
            output.Write((byte)RecordType.BinaryArray);
            output.Write(id);
            output.Write((byte)0);
            output.Write(1);
            output.Write(slots.Length);
            output.Write((byte)BinaryType.Class);
            output.Write(elementClass);
            output.Write(libraryId);

            // Nulls are gathered into runs: slots a, null, null, b, null become a reference, a run
            // of 2, a reference and a single null. The call after the loop writes a run that
            // reaches the end.
            int nulls = 0;
            foreach (var slot in slots)
            {
                if (slot is null)
                {
                    nulls++;
                    continue;
                }
                WriteNulls(nulls);
                nulls = 0;
                WriteReference(slot);
            }
            WriteNulls(nulls);
        }

        /// <summary>
        /// Picks the shortest record: 1 byte for one null, 2 bytes for 2 to 255, 5 bytes from 256
        /// on. Zero writes nothing, which WriteArray relies on between neighbouring filled slots.
        /// </summary>
        void WriteNulls(int count)
        {
            if (count == 1)
            {
                output.Write((byte)RecordType.ObjectNull);
            }
            else if (count is > 1 and < 256)
            {
                output.Write((byte)RecordType.ObjectNullMultiple256);
                output.Write((byte)count);
            }
            else if (count >= 256)
            {
                output.Write((byte)RecordType.ObjectNullMultiple);
                output.Write(count);
            }
        }

        /// <summary>
        /// The first use of a string instance carries the text in place, and later uses refer to
        /// its id. The value must not be null, as the id dictionary throws on a null key.
        /// </summary>
        void WriteString(string value)
        {
            int id = Lookup(value, out bool isNew);
            if (isNew)
            {
                output.Write((byte)RecordType.BinaryObjectString);
                output.Write(id);
                output.Write(value);
            }
            else
            {
                output.Write((byte)RecordType.MemberReference);
                output.Write(id);
            }
        }

        /// <summary>
        /// Queueing at the first lookup gives a shared object a single record. The reference goes
        /// out at once, and the object's own record follows later in the stream.
        /// </summary>
        void WriteReference(object target)
        {
            int id = Lookup(target, out bool isNew);
            if (isNew)
            {
                queue.Enqueue(target);
            }
            output.Write((byte)RecordType.MemberReference);
            output.Write(id);
        }
    }

    /// <summary>
    /// Primitive matters for the Primitive kind alone. ClassName must be set for SystemClass and
    /// Class, because Members writes it for both without a null check.
    /// </summary>
    readonly record struct MemberType(BinaryType Kind, PrimitiveType Primitive = 0, string? ClassName = null)
    {
        public static readonly MemberType String = new(BinaryType.String);
        public static readonly MemberType Int32 = new(BinaryType.Primitive, PrimitiveType.Int32);
        public static readonly MemberType Boolean = new(BinaryType.Primitive, PrimitiveType.Boolean);

        public static MemberType SystemClass(string name) => new(BinaryType.SystemClass, ClassName: name);

        public static MemberType Class(string name) => new(BinaryType.Class, ClassName: name);
    }
}
