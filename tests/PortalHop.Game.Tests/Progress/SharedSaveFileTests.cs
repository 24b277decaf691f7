/*
 * Starts one or two games on the data folder of a ManagerWorld and checks what the save file holds
 * after they save in turn, fail to save or find the file damaged. Load or LoadItalyFrance starts
 * the first game, OtherGame the second, and SavedData reads the file back. Each game keeps its own
 * data in memory, which goes stale when the other saves, so the order of the calls decides what a
 * save has to merge.
 */
using PortalHop.Platform.Core;

namespace PortalHop.Game.Tests.Progress;

/// <summary>Games that share a data folder share one save file, and none loses what another saved.</summary>
public class SharedSaveFileTests
{
    [Fact]
    public void TwoGamesSavingInTurn_KeepEveryUnlockStarAndCoinEitherEarned()
    {
        using var world = new ManagerWorld();
        var one = world.Load(m => (m.countries, m.startCoins) = (ManagerWorld.Table(("Italy", 3), ("France", 2)), 100));
        var two = world.OtherGame();

        one.addUserCoins(10);
        one.unlockCoutry("France");
        two.addUserCoins(5);
        two.unlockLevel("Italy", 3);
        two.setLevelStars("Italy", 2, 2);
        // One read the stars as 0 and raises them to 1: two's 2 were earned meanwhile, and stay.
        one.setLevelStars("Italy", 2, 1);
        two.deductUserDiamonds(1);

        var saved = world.SavedData();
        // Coins add up across the games: 100 at the start, 10 from one and 5 from two. Diamonds go
        // from 0 to -1, so the balance is not held at zero.
        Assert.Equal((115, -1), (saved.gameData.coins, saved.gameData.diamonds));
        Assert.True(saved.levelData[1].isUnlocked);
        // Unlocking a country also unlocks its first level.
        Assert.True(saved.levelData[1].subLevelData[0].isUnlocked);
        Assert.True(saved.levelData[0].subLevelData[2].isUnlocked);
        Assert.Equal(2, saved.levelData[0].subLevelData[1].levelStar);
        // Each game holds what the file holds after its last save.
        Assert.Equal(SaveGraphs.Describe(saved), SaveGraphs.Describe(two.getPlayerData()));
        // One saved after two's coins came in, so it has all 115, but not since two spent the
        // diamond, so it still shows 0.
        Assert.Equal((115, 0), (one.getUserCoins(), one.getUserDiamonds()));
        Assert.Single(saved.levelData, c => c.countryName == "France");
    }

    [Fact]
    public void TwoGamesStartingOnAnEmptyFolder_MakeOneFreshSave_AndTheSecondReadsIt()
    {
        using var world = new ManagerWorld();
        var one = world.LoadItalyFrance();
        one.addUserCoins(7);
        // Removes the first game's own start message, so that the log shows only how the second
        // one starts.
        world.Dir.LogLines.Clear();

        var two = world.OtherGame();

        Assert.Equal(7, two.getUserCoins());
        Assert.Contains("Save Game Loaded", world.Log);
        Assert.DoesNotContain("Save Game Not Found, Fresh Data Initialised", world.Log);
    }

    [Fact]
    public void AFileOpenInAnotherReader_IsStillLoadedAndSaved()
    {
        using var world = new ManagerWorld();
        world.LoadItalyFrance().addUserCoins(3);

        // This reader shares the file for reading only. Where the system enforces that, a game
        // that opened the save itself for writing would fail here.
        using (new FileStream(world.Dir.SaveFile, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            var two = world.OtherGame();
            two.addUserCoins(4);
        }

        Assert.Equal(7, world.SavedData().gameData.coins);
        Assert.DoesNotContain(world.Dir.LogLines.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ASaveFailedForNow_IsMadeAgainByTheNextSave()
    {
        using var world = new ManagerWorld();
        var one = world.LoadItalyFrance();
        var two = world.OtherGame();
        // While the folder will not take the file, one's change stays with it.
        File.Delete(world.Dir.SaveFile);
        // A folder under the save's name makes writing fail. Deleting it later works only while it
        // is empty, so the failed save must leave nothing inside.
        Directory.CreateDirectory(world.Dir.SaveFile);
        one.unlockCoutry("France");
        Directory.Delete(world.Dir.SaveFile);
        // This save makes the file anew without France, which only one knows to be unlocked.
        two.addUserCoins(3);

        // One's next save carries the waiting unlock along and adds its 4 coins to the 3 in the
        // file.
        one.addUserCoins(4);

        var saved = world.SavedData();
        Assert.True(saved.levelData[1].isUnlocked);
        Assert.Equal(7, saved.gameData.coins);
    }

    [Fact]
    public void AFileDamagedWhileAGameRuns_IsKeptAside_AndTheGamesDataWrittenInItsPlace()
    {
        using var world = new ManagerWorld();
        var one = world.LoadItalyFrance();
        one.addUserCoins(12);
        File.WriteAllBytes(world.Dir.SaveFile, [0, 1, 0]);

        // The file can no longer be merged, so the 12 coins must come from the game's memory.
        one.unlockCoutry("France");

        string kept = Assert.Single(Directory.GetFiles(world.Dir.Path, "playerData.dat.bad-*"));
        Assert.Equal([0, 1, 0], File.ReadAllBytes(kept));
        var saved = world.SavedData();
        Assert.Equal(12, saved.gameData.coins);
        Assert.True(saved.levelData[1].isUnlocked);
        var warning = Assert.Single(world.Dir.LogLines.Lines, l => l.Level == LogLevel.Warning);
        Assert.EndsWith($"it was kept as '{kept}' and this game's data is written in its place.", warning.Message);
    }

    [Fact]
    public void TemporaryFilesOfGamesKilledWhileSaving_AreRemovedAtTheNextStart()
    {
        using var world = new ManagerWorld();
        // Only a name with 32 hexadecimal digits before .tmp counts as a leftover; the backup file
        // shows that the ending alone is not enough. Both must exist before the game loads, as the
        // clean-up runs at its start.
        string left = world.Dir.SaveFile + ".0123456789abcdef0123456789abcdef.tmp";
        string notOurs = world.Dir.SaveFile + ".backup.tmp";
        File.WriteAllBytes(left, [1, 2]);
        File.WriteAllBytes(notOurs, [3]);

        world.LoadItalyFrance();

        Assert.False(File.Exists(left));
        Assert.True(File.Exists(notOurs));
    }
}
