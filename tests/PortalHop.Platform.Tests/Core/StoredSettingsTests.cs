/*
 * Exercises StoredSettings, a keyed store of ints, floats and strings kept in one JSON file. A
 * store loads the file in its constructor, holds changes in memory, and on Flush merges them into
 * whatever the file holds by then, under a lock file and by way of a temporary file. A file it
 * cannot read is moved aside under a time-stamped name instead of being overwritten. Each test
 * creates a TestWorld first, which supplies an empty folder and catches the log lines, and then
 * opens further stores on the same path to see what really reached the disk.
 */
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Tests;

public class StoredSettingsTests
{
    [Fact]
    public void Values_survive_a_restart_and_missing_keys_read_as_defaults()
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.DataDir, "settings.json");
        var s = new StoredSettings(path);
        Assert.Equal(0, s.GetInt("Unlockedlevel1"));
        Assert.Equal(7, s.GetInt("Unlockedlevel1", 7));
        Assert.Equal("", s.GetString("playerName"));
        s.SetInt("Unlockedlevel1", 1);
        s.SetFloat("NumOfAdsShowen", 3f);
        s.SetString("playerName", "ann \"the\" ✓");
        s.SetInt("gone", 5);
        // Set and deleted between two flushes, so the key must never show up for the next store.
        s.DeleteKey("gone");
        s.Flush();

        var again = new StoredSettings(path);
        Assert.Equal(1, again.GetInt("Unlockedlevel1"));
        Assert.Equal(3f, again.GetFloat("NumOfAdsShowen"));
        Assert.Equal("ann \"the\" ✓", again.GetString("playerName"));
        Assert.False(again.HasKey("gone"));
        // Pins the section name in the file, because other tests write such files by hand.
        Assert.Contains("\"ints\"", File.ReadAllText(path));
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_file_whole_and_the_next_start_clears_its_temporary()
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.DataDir, "settings.json");
        var s = new StoredSettings(path);
        s.SetInt("isVolumeOn", 1);
        s.Flush();
        // A game killed mid-write leaves only a torn temporary file next to the good one. Temporary
        // files are made only under the lock, so the next game to hold it knows the writer is gone,
        // however fresh the file; a file of another name is not the game's and stays.
        var torn = path + ".0123456789abcdef0123456789abcdef.tmp";
        // Shares the prefix and the .tmp ending with the torn file and differs only in the middle,
        // so a clean-up that matched on the ending alone would delete it.
        var other = path + ".notes.tmp";
        File.WriteAllText(torn, "{\"ints\":{\"isVolu");
        File.WriteAllText(other, "mine");
        // The constructor alone does the clearing; no flush is needed.
        var again = new StoredSettings(path);
        Assert.Equal(1, again.GetInt("isVolumeOn"));
        Assert.False(File.Exists(torn));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public void Stores_sharing_a_file_write_only_what_they_changed_and_read_what_the_others_wrote()
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.DataDir, "settings.json");
        var setUp = new StoredSettings(path);
        setUp.SetInt("Unlockedlevel1", 1);
        setUp.SetInt("isVolumeOn", 1);
        setUp.SetInt("ItalyClicked", 1);
        setUp.SetFloat("NumOfAdsShowen", 2f);
        setUp.Flush();
        // Both stores load before either writes, so each holds a picture of the file that the
        // other is about to make stale.
        var one = new StoredSettings(path);
        var two = new StoredSettings(path);

        one.SetInt("Unlockedlevel2", 1);
        one.SetInt("isVolumeOn", 0);
        // A deletion is a change like any other: it has to be remembered until the flush, or the
        // merge would take the key back from the file.
        one.DeleteKey("ItalyClicked");
        one.Flush();
        // Two still holds the old values of the keys one changed; it writes only its own.
        two.SetInt("Unlockedlevel3", 1);
        // The file holds this key as a float. Writing it as a string must also drop the float,
        // since a key present in two sections makes the file unreadable.
        two.SetString("NumOfAdsShowen", "typed anew");
        two.Flush();

        // The flushing store's memory and a fresh read of the file must agree after the merge.
        foreach (var store in new[] { two, new StoredSettings(path) })
        {
            // Level 1 comes from the set-up store, level 2 from one and level 3 from two. The
            // volume is 0 because one changed it, although two loaded it as 1 and flushed last.
            Assert.Equal([1, 1, 1, 0], new[] { "Unlockedlevel1", "Unlockedlevel2", "Unlockedlevel3", "isVolumeOn" }.Select(k => store.GetInt(k)));
            Assert.False(store.HasKey("ItalyClicked"));
            Assert.Equal("typed anew", store.GetString("NumOfAdsShowen"));
            Assert.Equal(0f, store.GetFloat("NumOfAdsShowen"));
        }
        // A store with nothing to write still takes in what the others wrote.
        Assert.False(one.HasKey("Unlockedlevel3"));
        one.Flush();
        Assert.Equal(1, one.GetInt("Unlockedlevel3"));
    }

    [Fact]
    public void A_lock_that_cannot_be_made_still_lets_the_file_be_read_but_not_written()
    {
        using var w = new TestWorld();
        // The world's own store has made its lock already: this store keeps a file of its own.
        var path = Path.Combine(w.DataDir, "elsewhere.json");
        File.WriteAllText(path, "{\"ints\":{\"Unlockedlevel2\":1}}");
        // A directory under the lock's name keeps the lock file from being opened, whatever rights
        // the test runs with.
        Directory.CreateDirectory(path + ".lock");

        var s = new StoredSettings(path);
        Assert.Equal(1, s.GetInt("Unlockedlevel2"));
        Assert.StartsWith($"The stored settings in '{path}' are read without their lock", Assert.Single(w.LogLines.Lines, l => l.Level == LogLevel.Warning).Message);

        s.SetInt("Unlockedlevel3", 1);
        // FlushOrWarn turns the failed write into a log line instead of an exception, and the
        // change stays pending for a later attempt.
        s.FlushOrWarn();
        Assert.True(s.HasChanges);
        Assert.StartsWith($"The stored settings could not be written to '{path}'", w.LogLines.Lines[^1].Message);
        // Not a byte of the file may change without the lock.
        Assert.Equal("{\"ints\":{\"Unlockedlevel2\":1}}", File.ReadAllText(path));
    }

    [Fact]
    public void A_file_broken_while_a_store_was_open_is_kept_aside_and_everything_the_store_knows_is_written()
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.DataDir, "settings.json");
        // The fixed clock makes the name of the set-aside copy predictable.
        var s = new StoredSettings(path, noon);
        s.SetInt("Unlockedlevel2", 1);
        s.Flush();
        // Broken after the first flush, so level 2 is no longer a pending change and lives only in
        // the store's memory.
        File.WriteAllText(path, "{\"ints\":");

        s.SetInt("Unlockedlevel3", 1);
        // With nothing readable to merge into, the flush writes all the store holds. Writing just
        // the pending level 3 would lose level 2.
        s.Flush();

        Assert.Equal("{\"ints\":", File.ReadAllText(path + ".bad-20260309T120005Z"));
        var again = new StoredSettings(path);
        Assert.Equal([1, 1], new[] { "Unlockedlevel2", "Unlockedlevel3" }.Select(k => again.GetInt(k)));
        // Setting the file aside and writing the new one are reported together in a single
        // warning.
        var warning = Assert.Single(w.LogLines.Lines, l => l.Level == LogLevel.Warning);
        Assert.EndsWith("and this game's settings were written in its place.", warning.Message);
    }

    /// <summary>A clock that stands still at one second.</summary>
    sealed class StillClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    /// <summary>
    /// Twelve noon and five seconds, UTC, which gives the suffix 20260309T120005Z in the expected
    /// file names.
    /// </summary>
    static readonly StillClock noon = new(new DateTimeOffset(2026, 3, 9, 12, 0, 5, TimeSpan.Zero));

    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"ints\":{\"a\":\"text\"}}")]
    [InlineData("{\"ints\":[]}")]
    [InlineData("{\"ints\":{\"a\":1,\"a\":2}}")]
    [InlineData("{\"ints\":{\"a\":1},\"ints\":{\"b\":2}}")]
    [InlineData("{\"ints\":{\"a\":1},\"strings\":{\"a\":\"one\"}}")]
    [InlineData("{\"floats\":{\"a\":1e39}}")]
    [InlineData("{\"floats\":{\"a\":-1e39}}")]
    [InlineData("{\"ints\":{\"a\":2147483648}}")]
    [InlineData("{\"ints\":{\"a\":1.5}}")]
    [InlineData("{\"strings\":{\"a\":\"\\ud800\"}}")]
    [InlineData("{\"ints\":{\"a\":1}")]
    public void A_file_this_store_could_not_have_written_is_kept_aside_and_the_defaults_apply_with_a_warning(string garbage)
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.DataDir, "settings.json");
        File.WriteAllText(path, garbage);
        var s = new StoredSettings(path, noon);
        // Nothing from a refused file is kept, not even the entries that came before the fault,
        // such as the first "a" of a repeated pair.
        Assert.False(s.HasKey("a"));
        Assert.Equal(garbage, File.ReadAllText(path + ".bad-20260309T120005Z"));
        // The file is moved, not copied, so the path is free for the next write.
        Assert.False(File.Exists(path));
        var warning = Assert.Single(w.LogLines.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("settings.json.bad-20260309T120005Z", warning.Message);
        // The defaults it starts from can be written and read back.
        s.SetInt("a", 3);
        s.Flush();
        Assert.Equal(3, new StoredSettings(path).GetInt("a"));
    }

    [Fact]
    public void Every_unreadable_file_is_kept_with_no_earlier_copy_overwritten()
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.DataDir, "settings.json");
        for (int i = 1; i <= 3; i++)
        {
            File.WriteAllText(path, $"broken {i}");
            // Opening the store is enough to move the broken file aside, which leaves the path
            // empty for the next round.
            _ = new StoredSettings(path, noon);
        }
        // One second later the time stamp is new, so the name needs no counter. The three copies
        // made within the same second are told apart by -2 and -3.
        var later = new StillClock(new DateTimeOffset(2026, 3, 9, 12, 0, 6, TimeSpan.Zero));
        File.WriteAllText(path, "broken 4");
        _ = new StoredSettings(path, later);

        Assert.Equal("broken 1", File.ReadAllText(path + ".bad-20260309T120005Z"));
        Assert.Equal("broken 2", File.ReadAllText(path + ".bad-20260309T120005Z-2"));
        Assert.Equal("broken 3", File.ReadAllText(path + ".bad-20260309T120005Z-3"));
        Assert.Equal("broken 4", File.ReadAllText(path + ".bad-20260309T120006Z"));
    }

    /// <summary>
    /// JSON has no way to write NaN or an infinity, so letting one in would make every later flush
    /// fail.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_number_the_file_cannot_hold_is_refused_when_set_and_the_file_stays_writable(float value)
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.DataDir, "settings.json");
        var s = new StoredSettings(path);
        s.SetFloat("NumOfAdsShowen", 2f);
        // The refusal comes before the stored value is touched, so the 2 set above is what gets
        // written.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.SetFloat("NumOfAdsShowen", value));
        // Half a surrogate pair has no UTF-8 form; it is refused here for the same reason as the
        // numbers.
        Assert.Throws<ArgumentException>(() => s.SetString("playerName", "ann\ud800"));
        // The largest finite float is still allowed and must come back exactly.
        s.SetFloat("Largest", float.MaxValue);
        s.Flush();

        var again = new StoredSettings(path);
        Assert.Equal(2f, again.GetFloat("NumOfAdsShowen"));
        Assert.Equal(float.MaxValue, again.GetFloat("Largest"));
        Assert.False(again.HasKey("playerName"));
        // Only the settings and their lock remain: no temporary file and no copy set aside.
        Assert.Equal(["settings.json", "settings.json.lock"], Directory.GetFiles(w.DataDir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_write_that_fails_leaves_no_temporary_file_behind()
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.DataDir, "settings.json");
        var s = new StoredSettings(path);
        // A directory in the file's place makes the flush fail. It is created after the store has
        // loaded, so the constructor is not affected.
        Directory.CreateDirectory(path);
        s.SetInt("a", 1);
        Assert.ThrowsAny<IOException>(s.Flush);
        Assert.Equal([path, path + ".lock"], Directory.GetFileSystemEntries(w.DataDir).Order());
        // The change is still pending after the exception, so a later flush can write it.
        Assert.True(s.HasChanges);
    }

    [Fact]
    public void Stores_writing_one_file_at_once_always_leave_a_whole_file_and_lose_no_key()
    {
        using var w = new TestWorld();
        var path = Path.Combine(w.DataDir, "settings.json");
        const int writers = 3, rounds = 100;
        // The stores are all opened on the empty folder before any thread runs, so every key of
        // another writer has to arrive through a merge.
        var stores = Enumerable.Range(0, writers).Select(_ => new StoredSettings(path)).ToArray();
        // An exception that escaped a thread would end the whole test process; it is queued and
        // checked after the joins instead.
        var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = Enumerable.Range(0, writers).Select(n => new Thread(() =>
        {
            try
            {
                for (int i = 0; i < rounds; i++)
                {
                    // Every writer sets the same key to 2000 copies of its own letter. Whoever
                    // wrote last, a whole file gives length 2000.
                    stores[n].SetString("playerName", new string((char)('a' + n), 2000));
                    // Each writer has its own range of keys: writer 2 in round 5 sets
                    // Unlockedlevel205, so the three together cover 0 to 299 without overlap.
                    stores[n].SetInt($"Unlockedlevel{n * rounds + i}", 1);
                    stores[n].Flush();
                    // Whatever the other writers are doing, the file in place is always whole.
                    var seen = new StoredSettings(path);
                    // A missing or unreadable file would give the default string, whose length is
                    // not 2000, so this catches those as well as a cut value.
                    if (seen.GetString("playerName").Length != 2000) throw new InvalidDataException($"a torn file after round {i}");
                }
            }
            catch (Exception e) { errors.Enqueue(e); }
        })).ToList();
        threads.ForEach(t => t.Start());
        // The checks below read the end state, so they must wait until all the writers are done.
        threads.ForEach(t => t.Join());

        Assert.Empty(errors);
        var end = new StoredSettings(path);
        Assert.All(Enumerable.Range(0, writers * rounds), k => Assert.Equal(1, end.GetInt($"Unlockedlevel{k}")));
        Assert.Equal(["settings.json", "settings.json.lock"], Directory.GetFiles(w.DataDir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_symlinked_file_stays_a_link_and_its_target_is_replaced()
    {
        using var w = new TestWorld();
        // The target sits in another folder, so the store has to follow the link to find which
        // file to replace.
        var elsewhere = Directory.CreateDirectory(Path.Combine(w.DataDir, "elsewhere")).FullName;
        var target = Path.Combine(elsewhere, "real.json");
        var path = Path.Combine(w.DataDir, "settings.json");
        File.WriteAllText(target, "{\"ints\":{\"a\":1}}");
        File.CreateSymbolicLink(path, target);

        var s = new StoredSettings(path);
        s.SetInt("a", s.GetInt("a") + 1);
        s.Flush();

        // Renaming the new file over the path itself would have put a plain file where the link
        // was.
        Assert.Equal(target, new FileInfo(path).LinkTarget);
        // Reads the target directly, not through the link: 1 plus 1 was written there.
        Assert.Equal(2, new StoredSettings(target).GetInt("a"));
    }

    /// <summary>Loads <paramref name="bytes"/> as settings.json and checks the store came up usable: it
    /// either read the file or kept it aside, and what it holds writes and reads back the same.</summary>
    static void LoadsOrKeepsAside(TestWorld w, byte[] bytes, long allocationLimit)
    {
        var path = Path.Combine(w.DataDir, "settings.json");
        // Callers reuse one world for many rounds; a copy set aside in an earlier round would
        // upset the count below.
        foreach (var old in Directory.GetFiles(w.DataDir)) File.Delete(old);
        File.WriteAllBytes(path, bytes);

        // The counter adds up all that this thread allocates, including memory already collected,
        // so short-lived buffers count towards the limit too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var s = new StoredSettings(path);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < allocationLimit, "loading took more memory than its file warrants");
        bool keptAside = !File.Exists(path);
        // The path may be empty only if exactly one copy was set aside; a file that simply
        // vanished fails here.
        Assert.Equal(keptAside, Directory.GetFiles(w.DataDir, "settings.json.bad-*").Length == 1);

        // Whatever the load made of the bytes, the store must still accept, write and read back a
        // new key.
        s.SetInt("fuzzed", 1);
        s.Flush();
        var again = new StoredSettings(path);
        Assert.Equal(1, again.GetInt("fuzzed"));
        Assert.Empty(Directory.GetFiles(w.DataDir, "*.tmp"));
    }

    /// <summary>
    /// Pairs a label with the bytes of a file. The cases do not say whether a file is to be read or
    /// set aside; LoadsOrKeepsAside accepts both, as long as the store stays usable. The oversized
    /// case is blank space followed by a valid object, so its length is the one unusual thing about
    /// it.
    /// </summary>
    public static TheoryData<string, byte[]> HostileFiles()
    {
        static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);
        return new()
        {
            { "empty", [] },
            { "null", Text("null") },
            { "null section", Text("{\"ints\":null}") },
            { "NUL bytes", [(byte)'{', 0, 0, (byte)'}'] },
            { "invalid UTF-8", [(byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
            { "byte order mark", [0xEF, 0xBB, 0xBF, .. Text("{\"ints\":{\"a\":1}}")] },
            { "deep nesting", Text(new string('[', 200_000)) },
            { "deep nesting in a section", Text("{\"extra\":" + new string('{', 10_000)) },
            { "a 3 MB string", Text("{\"strings\":{\"a\":\"" + new string('x', 3_000_000) + "\"}}") },
            { "larger than any settings file", Text(new string(' ', StoredSettings.MaxFileBytes + 1) + "{}") },
            { "a 10,000-digit int", Text("{\"ints\":{\"a\":" + new string('9', 10_000) + "}}") },
            { "a 10,000-digit float", Text("{\"floats\":{\"a\":" + new string('9', 10_000) + "}}") },
            { "a float too small to hold", Text("{\"floats\":{\"a\":1e-400}}") },
            { "100,000 keys", Text("{\"ints\":{" + string.Join(",", Enumerable.Range(0, 100_000).Select(i => $"\"k{i}\":{i}")) + "}}") },
            { "escaped control characters in a key", Text("{\"ints\":{\"a\\u0000\\n\\u001b\":1}}") },
            { "a comment", Text("{\"ints\":{} /* note */}") },
            { "a trailing comma", Text("{\"ints\":{\"a\":1,},}") },
        };
    }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void Hostile_files_never_crash_hang_or_balloon_the_reader(string name, byte[] bytes)
    {
        // The name only labels the case in the test results.
        _ = name;
        using var w = new TestWorld();
        // The limit leaves room for the large cases, such as the 3 MB string and the 100,000 keys,
        // while still stopping runaway growth.
        LoadsOrKeepsAside(w, bytes, allocationLimit: 64L * 1024 * 1024);
    }

    [Fact]
    public void Random_mutations_of_a_real_file_never_crash_the_reader()
    {
        using var w = new TestWorld();
        var good = System.Text.Encoding.UTF8.GetBytes(
            "{\"ints\":{\"Unlockedlevel1\":1,\"isVolumeOn\":0},\"floats\":{\"NumOfAdsShowen\":3.5},\"strings\":{\"playerName\":\"ann \\u2713\"}}");
        // A fixed seed repeats the same edits on each run, so a failing round can be found again.
        var random = new Random(20261223);
        // Mostly characters that carry meaning in JSON. The u8 literal encodes the last one as two
        // bytes, 0xC3 and 0xBF; picked one at a time, they can also break the UTF-8.
        byte[] pieces = "{}[]\":,.-+eE019\\u\0 \n\xff"u8.ToArray();
        for (int round = 0; round < 600; round++)
        {
            var bytes = new List<byte>(good);
            // One to four edits, as the upper bound is exclusive. Each removes at most one byte,
            // so the list never runs empty and the draws below always have a range.
            for (int edits = random.Next(1, 5); edits > 0; edits--)
            {
                // May equal the length, which is a valid place to insert but not to remove or
                // replace. In that case the guards below fail and the edit becomes a copied
                // stretch.
                int at = random.Next(bytes.Count + 1);
                switch (random.Next(4))
                {
                    case 0 when at < bytes.Count: bytes.RemoveAt(at); break;
                    case 1 when at < bytes.Count: bytes[at] = pieces[random.Next(pieces.Length)]; break;
                    case 2: bytes.Insert(at, pieces[random.Next(pieces.Length)]); break;
                    default:
                        // A copy of a stretch of the file: repeated keys and sections.
                        int from = random.Next(bytes.Count), length = random.Next(1, Math.Min(40, bytes.Count - from) + 1);
                        bytes.InsertRange(at, bytes.GetRange(from, length));
                        break;
                }
            }
            // Four edits add at most 160 bytes to a short file, so a far tighter limit than for
            // the hostile files is enough.
            LoadsOrKeepsAside(w, [.. bytes], allocationLimit: 1024 * 1024);
        }
    }
}
