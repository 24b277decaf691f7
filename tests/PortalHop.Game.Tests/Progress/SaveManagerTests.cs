/*
 * Runs SaveManager against real files in a temporary folder and checks both the bytes on disk and
 * the graph that loads back. Each test makes its own TempDataDir and manager and saves graphs
 * built by SaveGraphs. Graphs are compared through SaveGraphs.Describe, whose text includes list
 * capacities and versions, so a load that rebuilt the lists differently would fail. Where the
 * layout of the file matters, PlayerDataWriter.Encode supplies the expected bytes.
 */
using PortalHop.Game.Progress;
using PortalHop.Game.Progress.SaveData;
using PortalHop.Game.Progress.SaveFile;
using PortalHop.Game.Tests.Progress.Fixtures;

namespace PortalHop.Game.Tests.Progress;

public class SaveManagerTests
{
    [Fact]
    public void SavedData_LoadsBack()
    {
        using var dir = new TempDataDir();
        var saves = new SaveManager(dir.Path);

        saves.savePlayerData(SaveGraphs.FreshItalyFrance());
        var loaded = saves.loadPlayerData();

        Assert.Equal(dir.Path + "/playerData.dat", saves.dataFilePath);
        Assert.NotNull(loaded);
        Assert.Equal(SaveGraphs.Describe(SaveGraphs.FreshItalyFrance()), SaveGraphs.Describe(loaded));
        Assert.Equal(["Player Data Saved", "Save Game Loaded"], dir.LogLines.Messages);
    }

    [Fact]
    public void ShorterRewrite_KeepsTheFileLength_AndTheOldTailStaysBehindTheEnd()
    {
        using var dir = new TempDataDir();
        var saves = new SaveManager(dir.Path);
        // Thirty-six levels encode to more bytes than the five of the second save, which is what
        // leaves an old tail to check.
        saves.savePlayerData(SaveGraphs.Countries(("Italy", 12), ("France", 12), ("Spain", 12)));
        byte[] before = File.ReadAllBytes(saves.dataFilePath);

        saves.savePlayerData(SaveGraphs.FreshItalyFrance());

        byte[] after = File.ReadAllBytes(saves.dataFilePath);
        byte[] image = PlayerDataWriter.Encode(SaveGraphs.FreshItalyFrance());
        Assert.Equal(before.Length, after.Length);
        // The file is now the new image followed by the old file's bytes from that offset on. The
        // load below must therefore stop at the end of the image and not at the end of the file.
        Assert.Equal(image, after[..image.Length]);
        Assert.Equal(before[image.Length..], after[image.Length..]);
        Assert.Equal(SaveGraphs.Describe(SaveGraphs.FreshItalyFrance()), SaveGraphs.Describe(saves.loadPlayerData()!));
    }

    [Fact]
    public void SaveCutShortBeforeItsRename_LeavesTheOldSaveWhole()
    {
        using var dir = new TempDataDir();
        var saves = new SaveManager(dir.Path);
        saves.savePlayerData(SaveGraphs.FreshItalyFrance());
        byte[] good = File.ReadAllBytes(saves.dataFilePath);
        // A crash while writing leaves only a torn temporary file beside the save.
        File.WriteAllBytes(saves.dataFilePath + ".tmp", good[..10]);

        Assert.Equal(good, File.ReadAllBytes(saves.dataFilePath));
        Assert.Equal(SaveGraphs.Describe(SaveGraphs.FreshItalyFrance()), SaveGraphs.Describe(saves.loadPlayerData()!));
        saves.savePlayerData(SaveGraphs.Countries(("Italy", 2)));
        Assert.Equal(SaveGraphs.Describe(SaveGraphs.Countries(("Italy", 2))), SaveGraphs.Describe(saves.loadPlayerData()!));
        // The torn file is the only temporary one left: the save neither took over its name nor
        // left a file of its own behind.
        Assert.Equal([saves.dataFilePath + ".tmp"], Directory.GetFiles(dir.Path, "*.tmp*"));
    }

    /// <summary>
    /// Each row holds a label for failure messages, the file length and the seed for Tail. The
    /// first length is 2,147,495,993 bytes, just above int.MaxValue; the L suffix keeps the shift
    /// from overflowing int.
    /// </summary>
    public static TheoryData<string, long, int> LongTails() => new()
    {
        // Beyond what one array can hold: zeros, as a sparse file holds them, so the test is quick.
        { "zeros past 2 GiB", (2L << 30) + 12345, 0 },
        { "64 MiB of data", 64L << 20, 1 },
    };

    [Theory]
    [MemberData(nameof(LongTails))]
    public void SaveOverALongFile_KeepsItsWholeTail_InOneBlockOfMemory(string name, long length, int seed)
    {
        using var dir = new TempDataDir();
        var saves = new SaveManager(dir.Path);
        saves.savePlayerData(SaveGraphs.Countries(("Italy", 12), ("France", 12)));
        byte[] oldImage = File.ReadAllBytes(saves.dataFilePath);
        using (var file = new FileStream(saves.dataFilePath, FileMode.Open))
        {
            // Growing the file fills the new part with zeros, so the row with seed 0 needs no
            // further writing.
            file.SetLength(length);
            file.Position = oldImage.Length;
            if (seed != 0)
            {
                Tail(seed, file.Length - file.Position, bytes => file.Write(bytes));
            }
        }
        var fresh = SaveGraphs.FreshItalyFrance();
        // Encoded before the measurement starts, so that the test's own copy of the image is not
        // counted.
        byte[] image = PlayerDataWriter.Encode(fresh);

        // This counter adds up what the thread allocates and does not fall when memory is
        // collected. Under a limit of 4 MiB, a save that read the 64 MiB tail into memory would
        // fail, even if it did so in small arrays.
        long before = GC.GetAllocatedBytesForCurrentThread();
        saves.savePlayerData(fresh);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated < 4 << 20, $"{name}: saving allocated {allocated} bytes");
        using (var saved = File.OpenRead(saves.dataFilePath))
        {
            Assert.Equal(length, saved.Length);
            byte[] block = new byte[1 << 20];
            saved.ReadExactly(block.AsSpan(0, oldImage.Length));
            // The span of the old image now holds the shorter new image and then what is left of
            // the old one, for example 900 new bytes and 600 old ones if the images were 900 and
            // 1,500 bytes long.
            Assert.Equal([.. image, .. oldImage[image.Length..]], block[..oldImage.Length]);
            // The rest of the old file follows, block by block.
            Tail(seed, length - oldImage.Length, expected =>
            {
                saved.ReadExactly(block.AsSpan(0, expected.Length));
                Assert.True(block.AsSpan(0, expected.Length).SequenceEqual(expected), name);
            });
        }
        Assert.Equal(SaveGraphs.Describe(fresh), SaveGraphs.Describe(saves.loadPlayerData()!));
    }

    [Fact]
    public void SymlinkedSave_IsReplacedAtItsTarget_AndStaysALink()
    {
        using var dir = new TempDataDir();
        Directory.CreateDirectory(Path.Combine(dir.Path, "cloud"));
        // The link is relative and points at nothing until the first save creates its target.
        File.CreateSymbolicLink(dir.SaveFile, Path.Combine("cloud", "portalhop.dat"));
        var saves = new SaveManager(dir.Path);

        saves.savePlayerData(SaveGraphs.Countries(("Italy", 12)));
        saves.savePlayerData(SaveGraphs.FreshItalyFrance());

        Assert.Equal(Path.Combine("cloud", "portalhop.dat"), new FileInfo(dir.SaveFile).LinkTarget);
        byte[] target = File.ReadAllBytes(Path.Combine(dir.Path, "cloud", "portalhop.dat"));
        // Only the front is compared, because the tail of the longer first save stays behind it.
        Assert.Equal(PlayerDataWriter.Encode(SaveGraphs.FreshItalyFrance()), target[..PlayerDataWriter.Encode(SaveGraphs.FreshItalyFrance()).Length]);
        Assert.Equal(SaveGraphs.Describe(SaveGraphs.FreshItalyFrance()), SaveGraphs.Describe(saves.loadPlayerData()!));
        // The search includes the cloud folder, since a temporary file could also be left beside
        // the target.
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void DeletedFile_IsGone_LoadsAsNothing_AndDeletesAgainWithoutError()
    {
        using var dir = new TempDataDir();
        var saves = new SaveManager(dir.Path);
        saves.savePlayerData(new PlayerData());
        // Drops the message of the save, so the final check sees only what deleting and loading
        // log.
        dir.LogLines.Clear();

        Assert.True(saves.DeletePlayerData());

        Assert.False(saves.SaveFileExist());
        Assert.True(saves.DeletePlayerData());
        Assert.Null(saves.loadPlayerData());
        Assert.Equal(["Save Game does not exist"], dir.LogLines.Messages);
    }

    [Fact]
    public void FileWithAnotherRoot_LoadsAsNothing()
    {
        using var dir = new TempDataDir();
        byte[] bytes = HexFixture.Bytes(ItalyFranceFixture.Text);
        bytes[1] = 5; // the currencies record as the root
        File.WriteAllBytes(dir.SaveFile, bytes);

        // A readable file whose root is not player data gives null instead of an exception, and is
        // still logged as loaded.
        Assert.Null(new SaveManager(dir.Path).loadPlayerData());
        Assert.Equal(["Save Game Loaded"], dir.LogLines.Messages);
    }

    [Fact]
    public void UndecodableFile_ReportsTheError_AndLeavesTheFileFreeForTheNextSave()
    {
        using var dir = new TempDataDir();
        // Three bytes end within the header, hence offset 3 in the message.
        File.WriteAllBytes(dir.SaveFile, [0, 1, 0]);
        var saves = new SaveManager(dir.Path);

        var error = Assert.Throws<SaveFileException>(() => saves.loadPlayerData());
        // Saving straight after the exception shows that the failed load does not keep the file
        // open in a way that blocks writing.
        saves.savePlayerData(new PlayerData());

        Assert.Equal("the file ends inside the header at offset 3", error.Message);
        Assert.NotNull(saves.loadPlayerData());
    }

    [Fact]
    public void UnreadableFile_IsKeptUnderTheUtcTime_AndNeverOverAnEarlierOne()
    {
        using var dir = new TempDataDir();
        var saves = new SaveManager(dir.Path);
        var when = new DateTime(2026, 3, 9, 7, 5, 4, DateTimeKind.Utc);
        File.WriteAllBytes(dir.SaveFile, [1, 2, 3]);

        string kept = saves.KeepUnreadableFile(when);

        Assert.Equal(dir.SaveFile + ".bad-20260309T070504Z", kept);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(kept));
        Assert.False(saves.SaveFileExist());

        File.WriteAllBytes(dir.SaveFile, [4]);
        // The same time gives the same name, which is taken. The call must throw and leave both
        // files as they were, or the first kept file would be lost.
        Assert.Throws<IOException>(() => saves.KeepUnreadableFile(when));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(kept));
        Assert.Equal([4], File.ReadAllBytes(dir.SaveFile));
    }

    /// <summary>The old file's tail in blocks: zeros for seed 0, else seeded random bytes.</summary>
    static void Tail(int seed, long length, Action<byte[]> block)
    {
        var random = new Random(seed);
        // One buffer serves each full block, so the callback must use the bytes before it returns.
        // A length of 2.5 MiB gives two blocks of 1 MiB and a copied slice of 0.5 MiB; a length of
        // 0 gives none.
        byte[] bytes = new byte[1 << 20];
        for (long left = length; left > 0; left -= bytes.Length)
        {
            if (seed != 0)
            {
                random.NextBytes(bytes);
            }
            block(left < bytes.Length ? bytes[..(int)left] : bytes);
        }
    }
}
