/*
 * Turns a parsed message into the game's player data. The whole stream is parsed first; then a
 * mapper starts at the root object and works down through the level list, the countries, their own
 * level lists and the game record. Class names, member names and value types are checked on the
 * way, and a misfit below the root becomes an exception with an offset into the file. Finished
 * objects are remembered by id, so a second reference gets the same instance.
 */
using PortalHop.Game.Progress.SaveData;

namespace PortalHop.Game.Progress.SaveFile;

/// <summary>
/// Reads a player's data back from one MS-NRBF message. Objects may come in any order and under any
/// positive ids; an object shared in the file is shared in memory too. Bytes after the end record
/// are never read.
/// </summary>
static class PlayerDataReader
{
    /// <summary>
    /// The player's data, or null when the message's root object is not the game's
    /// <see cref="PlayerData"/>.
    /// </summary>
    /// <exception cref="SaveFileException">The message cannot be decoded, or its records do not fit the game's classes.</exception>
    public static PlayerData? Read(Stream stream) => new Mapper(NrbfParser.Parse(stream)).Root();

    sealed class Mapper(NrbfMessage message)
    {
        /// <summary>
        /// Finished lists and records under their file ids. One dictionary can hold both, since the
        /// class name is checked before a lookup and so settles the type of the cast that follows.
        /// </summary>
        readonly Dictionary<int, object> built = new();

        /// <summary>Item arrays already given to a list.</summary>
        readonly HashSet<int> itemArrays = new();

        /// <summary>
        /// A root of a foreign class gives null, whereas a misfit below the root throws, so a
        /// caller can tell the two apart.
        /// </summary>
        public PlayerData? Root()
        {
            if (message.Objects[message.RootId] is not NrbfClass root || !IsGameClass(root, SaveNames.PlayerData))
            {
                return null;
            }
            return new PlayerData(
                String(root, nameof(PlayerData.userid)),
                String(root, nameof(PlayerData.version)),
                List(root, nameof(PlayerData.levelData), SaveNames.LevelDatum, Country),
                Record(root, nameof(PlayerData.gameData), SaveNames.GameDatam, Game));
        }

        GameDatam Game(NrbfClass source) => new()
        {
            coins = Int(source, SaveNames.Field(nameof(GameDatam.coins))),
            diamonds = Int(source, SaveNames.Field(nameof(GameDatam.diamonds))),
            searchHint = Int(source, SaveNames.Field(nameof(GameDatam.searchHint))),
            shakeHint = Int(source, SaveNames.Field(nameof(GameDatam.shakeHint))),
            isAdsRemoved = Bool(source, SaveNames.Field(nameof(GameDatam.isAdsRemoved))),
        };

        /// <summary>
        /// Called back from Build, which has already checked the class name. The nested list goes
        /// one class deeper and levels hold no references, so the recursion ends there even when
        /// references in the file form a loop.
        /// </summary>
        LevelDatum Country(NrbfClass source) => new(String(source, nameof(LevelDatum.countryName)))
        {
            isUnlocked = Bool(source, SaveNames.Field(nameof(LevelDatum.isUnlocked))),
            subLevelData = List(source, nameof(LevelDatum.subLevelData), SaveNames.SubLevelDatum, Level),
        };

        SubLevelDatum Level(NrbfClass source) => new(Int(source, SaveNames.Field(nameof(SubLevelDatum.levelNo))))
        {
            isUnlocked = Bool(source, SaveNames.Field(nameof(SubLevelDatum.isUnlocked))),
            levelStar = Int(source, SaveNames.Field(nameof(SubLevelDatum.levelStar))),
        };

        /// <summary>
        /// Follows the owner's member to a list, checks its item array and builds the entries
        /// through Build. The backing array keeps its full length: a list with 2 entries in 4 slots
        /// comes back as 2 records, 2 nulls and a count of 2.
        /// </summary>
        RecordList<T> List<T>(NrbfClass owner, string property, string elementClass, Func<NrbfClass, T> build)
            where T : class
        {
            string member = SaveNames.Field(property);
            var (target, at) = Target(owner, member);
            if (target is not NrbfClass list || !IsList(list, elementClass))
            {
                throw Mismatch(owner, member, Describe(target), $"a list of {elementClass}", at);
            }
            // A list reached a second time returns here, ahead of the item array check below,
            // which would otherwise find the list's own array already claimed and refuse it.
            if (built.TryGetValue(list.Id, out var done))
            {
                return (RecordList<T>)done;
            }

            int size = Int(list, SaveNames.Size);
            int version = Int(list, SaveNames.Version);
            var (itemsTarget, itemsAt) = Target(list, SaveNames.Items);
            if (itemsTarget is not NrbfArray items || !items.IsVector)
            {
                throw Mismatch(list, SaveNames.Items, Describe(itemsTarget), $"an array of {elementClass}", itemsAt);
            }
            // The count may equal the array length but not pass it: with 4 slots, 4 is accepted
            // while 5 and -1 are refused. The loop below needs this to stay inside both arrays.
            if (size < 0 || size > items.Slots.Length)
            {
                throw new SaveFileException($"{Describe(list)} counts {size} entries in an array of {items.Slots.Length}", list.Offset);
            }

            // A list keeps its items in an array of its own (only empty lists share theirs). Were
            // one large array allowed to serve many lists, each list's copy of it would multiply
            // a small file into a huge allocation.
            if (items.Slots.Length > 0 && !itemArrays.Add(items.Id))
            {
                throw new SaveFileException($"{Describe(items)} is the item array of {Describe(list)} and of another list before it", itemsAt);
            }

            // Slots past the entry count are unused by a list; only the entries are kept.
            var entries = new T?[items.Slots.Length];
            for (int i = 0; i < size; i++)
            {
                var slot = items.Slots[i];
                if (slot is not NrbfReference reference)
                {
                    throw new SaveFileException($"entry {i} of {Describe(items)} is {DescribeValue(slot)}, not a {elementClass}", items.Offset);
                }
                entries[i] = Build(reference, elementClass, build, $"entry {i} of {Describe(items)}");
            }
            var result = new RecordList<T>(entries, size, version);
            built.Add(list.Id, result);
            return result;
        }

        T Record<T>(NrbfClass owner, string property, string className, Func<NrbfClass, T> build)
            where T : class
        {
            string member = SaveNames.Field(property);
            // A value that is not a reference has no offset of its own, so the error points at the
            // owning object.
            return Value(owner, member) is NrbfReference reference
                ? Build(reference, className, build, $"member \"{member}\" of {Describe(owner)}")
                : throw Mismatch(owner, member, DescribeValue(Value(owner, member)), $"a {className}", owner.Offset);
        }

        /// <summary>
        /// Resolves a reference to one record of the wanted class. The class is checked before
        /// finished objects are looked up, so an object referenced as two different classes fails
        /// with a save file error, not a bad cast.
        /// </summary>
        T Build<T>(NrbfReference reference, string className, Func<NrbfClass, T> build, string place)
            where T : class
        {
            var target = message.Objects[reference.Id];
            if (target is not NrbfClass source || !IsGameClass(source, className))
            {
                throw new SaveFileException($"{place} is {Describe(target)}, not a {className}", reference.Offset);
            }
            if (built.TryGetValue(source.Id, out var done))
            {
                return (T)done;
            }
            var result = build(source);
            built.Add(source.Id, result);
            return result;
        }

        /// <summary>
        /// Takes a property name and converts it to the member name itself, unlike Int and Bool,
        /// which expect the member name. Int also reads a list's size and version, whose names come
        /// straight from SaveNames.
        /// </summary>
        string String(NrbfClass owner, string property)
        {
            string member = SaveNames.Field(property);
            var (target, at) = Target(owner, member);
            return target is NrbfString text ? text.Value : throw Mismatch(owner, member, Describe(target), "a string", at);
        }

        /// <summary>
        /// Matches a boxed Int32 exactly: an Int16 or Int64 holding the same number is refused, not
        /// converted.
        /// </summary>
        int Int(NrbfClass owner, string member) =>
            Value(owner, member) is int value ? value : throw Mismatch(owner, member, DescribeValue(Value(owner, member)), "an Int32", owner.Offset);

        bool Bool(NrbfClass owner, string member) =>
            Value(owner, member) is bool value ? value : throw Mismatch(owner, member, DescribeValue(Value(owner, member)), "a Boolean", owner.Offset);

        /// <summary>The object a member points at; nulls and primitives are refused.</summary>
        (NrbfObject Target, long Offset) Target(NrbfClass owner, string member)
        {
            var value = Value(owner, member);
            return value is NrbfReference reference
                ? (message.Objects[reference.Id], reference.Offset)
                : throw Mismatch(owner, member, DescribeValue(value), "an object", owner.Offset);
        }

        static object? Value(NrbfClass owner, string member)
        {
            // Members are found by name, so their order in the file does not matter and extra ones
            // are ignored. The index also picks the value, so names and values must run in
            // parallel.
            int index = Array.IndexOf(owner.Shape.MemberNames, member);
            return index >= 0
                ? owner.Values[index]
                : throw new SaveFileException($"{Describe(owner)} has no member \"{member}\"", owner.Offset);
        }

        static SaveFileException Mismatch(NrbfClass owner, string member, string found, string expected, long offset) =>
            new($"member \"{member}\" of {Describe(owner)} is {found} where {expected} belongs", offset);

        static bool IsGameClass(NrbfClass source, string className) =>
            source.Shape.Name == className && source.Shape.LibraryName is { } library && IsGameLibrary(library);

        static bool IsList(NrbfClass source, string elementClass)
        {
            string name = source.Shape.Name;
            string head = SaveNames.ListPrefix + elementClass + ",";
            return name.StartsWith(head, StringComparison.Ordinal)
                && name.EndsWith(SaveNames.ListSuffix, StringComparison.Ordinal)
                && IsGameLibrary(name[head.Length..^SaveNames.ListSuffix.Length]);
        }

        /// <summary>The game's library under any version or culture.</summary>
        static bool IsGameLibrary(string assemblyName) =>
            assemblyName.Split(',')[0].Trim() == SaveNames.LibrarySimpleName;

        string DescribeValue(object? value) => value switch
        {
            null => "null",
            NrbfReference reference => Describe(message.Objects[reference.Id]),
            _ => $"a {value.GetType().Name} value",
        };

        /// <summary>
        /// The last arm takes whatever is neither class nor array for a string, so a new kind of
        /// object needs its own arm above it.
        /// </summary>
        static string Describe(NrbfObject target) => target switch
        {
            NrbfClass source => $"object {source.Id} ({source.Shape.Name})",
            NrbfArray => $"object {target.Id} (an array)",
            _ => $"object {target.Id} (a string)",
        };
    }
}
