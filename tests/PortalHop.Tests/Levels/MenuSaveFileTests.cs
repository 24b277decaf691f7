/*
 * Checks the save file from both sides: through whole runs of the game on the menu scene, and
 * through an engine in process whose labels can be read. Both work on the fixture's data folder,
 * where SaveManager writes and reads the same file as the game. Within a test the folder persists,
 * so a second start finds what the first one left.
 */
using PortalHop.Game.Progress;
using PortalHop.Game.Progress.SaveData;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;
using PortalHop.Tests.Runner;

namespace PortalHop.Tests.Levels;

/// <summary>The menu holds the player data manager: the save file is written on a first start, read on later ones, and its counts show on the map.</summary>
public sealed class MenuSaveFileTests : IDisposable
{
    readonly RunFixture run = new();

    public void Dispose() => run.Dispose();

    string SaveFile => Path.Combine(run.DataDir, "playerData.dat");

    string[] RunMenu(string log)
    {
        // Each start gets its own log, so a message from the first cannot be mistaken for one from
        // the second.
        string logFile = Path.Combine(run.Dir, log);
        var result = run.RunGame("--headless", "--scene", "Menu", "--frames", "3", "--data-dir", run.DataDir, "--log", logFile, "--log-level", "info");
        Assert.True(result.Code == 0, result.Stderr);
        return File.ReadAllLines(logFile);
    }

    [Fact]
    public void A_first_start_writes_the_save_file_and_a_later_start_reads_it()
    {
        var first = RunMenu("first.log");

        Assert.Contains("I Save Game Not Found, Fresh Data Initialised", first);
        var fresh = SaveManager.ReadFile(SaveFile)!;
        Assert.Equal(["Italy", "France", "Spain"], fresh.levelData.Select(c => c.countryName));
        Assert.Equal([true, false, false], fresh.levelData.Select(c => c.isUnlocked));
        Assert.Equal((100, 5), (fresh.gameData.coins, fresh.gameData.diamonds));

        // Coins earned between the two starts stay earned.
        fresh.gameData.coins = 4321;
        // Saves into the folder the next start uses, with a value that differs from the fresh 100,
        // so a reset would show.
        new SaveManager(run.DataDir).savePlayerData(fresh);
        var second = RunMenu("second.log");

        Assert.Contains("I Save Game Loaded", second);
        Assert.DoesNotContain("I Save Game Not Found, Fresh Data Initialised", second);
        // Read after the second run, this shows that starting again did not write fresh data over
        // the file.
        Assert.Equal(4321, SaveManager.ReadFile(SaveFile)!.gameData.coins);
    }

    [Fact]
    public void The_map_shows_the_saved_coins_and_diamonds()
    {
        var saved = new PlayerData();
        (saved.gameData.coins, saved.gameData.diamonds) = (1234, -7);
        // The save must exist before the menu loads, or the labels would show fresh data.
        new SaveManager(run.DataDir).savePlayerData(saved);
        var engine = new Engine(new EngineOptions { DataDir = run.DataDir, Seed = 1 });
        GameScenes.RegisterAll(engine.Scenes);

        engine.LoadNow("Menu");
        engine.Step();

        var coins = engine.Scene!.Find("coinsTotalTxt")!.Get<UiText>()!;
        var diamonds = engine.Scene!.Find("diamondsTotalTxt")!.Get<UiText>()!;
        // The labels show the plain number: no thousands separator in 1234, and a negative count
        // is neither hidden nor raised to zero.
        Assert.Equal(("1234", "-7"), (coins.Text, diamonds.Text));
    }
}
