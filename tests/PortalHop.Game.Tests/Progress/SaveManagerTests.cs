using PortalHop.Game.Progress;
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
        saves.savePlayerData(SaveGraphs.Countries(("Italy", 12), ("France", 12), ("Spain", 12)));
        byte[] before = File.ReadAllBytes(saves.dataFilePath);

        saves.savePlayerData(SaveGraphs.FreshItalyFrance());

        byte[] after = File.ReadAllBytes(saves.dataFilePath);
        byte[] image = PlayerDataWriter.Encode(SaveGraphs.FreshItalyFrance());
        Assert.Equal(before.Length, after.Length);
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
        Assert.False(File.Exists(saves.dataFilePath + ".tmp"));
    }

    [Fact]
    public void DeletedFile_IsGone_LoadsAsNothing_AndDeletesAgainWithoutError()
    {
        using var dir = new TempDataDir();
        var saves = new SaveManager(dir.Path);
        saves.savePlayerData(new PlayerData());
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

        Assert.Null(new SaveManager(dir.Path).loadPlayerData());
        Assert.Equal(["Save Game Loaded"], dir.LogLines.Messages);
    }

    [Fact]
    public void UndecodableFile_ReportsTheError_AndLeavesTheFileFreeForTheNextSave()
    {
        using var dir = new TempDataDir();
        File.WriteAllBytes(dir.SaveFile, [0, 1, 0]);
        var saves = new SaveManager(dir.Path);

        var error = Assert.Throws<SaveFileException>(() => saves.loadPlayerData());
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
        Assert.Throws<IOException>(() => saves.KeepUnreadableFile(when));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(kept));
        Assert.Equal([4], File.ReadAllBytes(dir.SaveFile));
    }
}
