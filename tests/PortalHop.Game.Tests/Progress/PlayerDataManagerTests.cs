/*
 * Runs a PlayerDataManager in small scenes and checks its answers in memory, the save file on disk
 * and the exact log messages. A test that needs an existing, damaged or linked save puts it in the
 * world's folder before loading, because the manager reads or builds its data during the load.
 * Loading also runs one frame, so the start-up messages are in the log by the time it returns, and
 * tests of later messages clear the log first. Helpers at the end read one counter back from disk,
 * build a file with the wrong root and run code in a behaviour's start.
 */
using System.Text.RegularExpressions;
using PortalHop.Game.Progress;
using PortalHop.Game.Progress.SaveData;
using PortalHop.Game.Progress.SaveFile;
using PortalHop.Game.Tests.Progress.Fixtures;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Progress;

public class PlayerDataManagerTests
{
    [Fact]
    public void FreshStart_WritesTheHandDerivedFile_AndUnlocksItaly()
    {
        using var world = new ManagerWorld();

        var manager = world.LoadItalyFrance();

        Assert.Same(manager, PlayerDataManager.Instance);
        // Compared byte for byte, so a change in the writer's layout shows here even if its own
        // reader would still accept the file.
        Assert.Equal(HexFixture.Bytes(ItalyFranceFixture.Text), File.ReadAllBytes(world.Dir.SaveFile));
        Assert.Equal("Italy", world.Engine.Settings.GetString("LastCountryUnlock"));
        // Two saves are expected: one for the newly built data and one for unlocking Italy. A
        // table without Italy gives just the first.
        Assert.Equal(
            ["Save Manager Created", "Player Data Saved", "Player Data Saved", "Save Game Not Found, Fresh Data Initialised", "set coid to text"],
            world.Log);
    }

    [Fact]
    public void FreshStart_TakesTheStartValues()
    {
        using var world = new ManagerWorld();

        world.Load(m =>
        {
            // The -1 checks that a negative start value is taken as it is, not raised to 0.
            m.countries = ManagerWorld.Table(("Italy", 3), ("France", 2));
            (m.startCoins, m.startDiamonds, m.startSearchHint, m.startShakeHint) = (100, 7, 3, -1);
        });

        var game = world.SavedData().gameData;
        Assert.Equal((100, 7, 3, -1), (game.coins, game.diamonds, game.searchHint, game.shakeHint));
    }

    [Fact]
    public void TableWithoutItaly_UnlocksNothing_AndWritesTheFileOnce()
    {
        using var world = new ManagerWorld();

        world.Load(m => m.countries = ManagerWorld.Table(("France", 2), ("Spain", 1)));

        var saved = world.SavedData();
        Assert.Equal(["France", "Spain"], saved.levelData.Select(c => c.countryName));
        Assert.DoesNotContain(saved.levelData, c => c.isUnlocked || c.subLevelData.Any(l => l.isUnlocked));
        // Unlocking Italy is still tried, but finds no such country, so it logs that and makes no
        // second save.
        Assert.Equal(
            ["Save Manager Created", "Player Data Saved", "Invalid Country Name bool set : Italy", "Save Game Not Found, Fresh Data Initialised", "set coid to text"],
            world.Log);
        // The setting takes the name even though the unlock found no country.
        Assert.Equal("Italy", world.Engine.Settings.GetString("LastCountryUnlock"));
    }

    [Fact]
    public void ExistingFile_IsLoaded_NotRebuilt()
    {
        using var world = new ManagerWorld();
        // The save knows only Japan while the table below has three countries, so added or rebuilt
        // countries would show up in the comparison.
        var progress = SaveGraphs.Countries(("Japan", 2));
        progress.gameData.coins = 42;
        new SaveManager(world.Dir.Path).savePlayerData(progress);
        byte[] before = File.ReadAllBytes(world.Dir.SaveFile);
        // Cleared so that the list checked below holds just what the load itself logs.
        world.Dir.LogLines.Clear();

        var manager = world.Load(m => m.countries = ManagerWorld.Table(("Italy", 3), ("France", 2), ("Japan", 2)));

        Assert.Equal(SaveGraphs.Describe(progress), SaveGraphs.Describe(manager.getPlayerData()));
        // Loading must not save again; the log below has no save message either.
        Assert.Equal(before, File.ReadAllBytes(world.Dir.SaveFile));
        Assert.Equal(["Save Manager Created", "Save Game Loaded", "set coid to text"], world.Log);
    }

    [Fact]
    public void CreatedBeforeAnyOtherBehavioursStart()
    {
        using var world = new ManagerWorld();
        // No start value gives -1, so it would remain if the callback did not run.
        int coinsAtStart = -1;

        // The shop is added to the scene before the manager, yet its start must already find the
        // manager with its 25 coins. The data therefore has to be ready before any start runs,
        // whatever the order of creation.
        world.Load(m => m.startCoins = 25, before: scene => scene.Create("Shop").Add(new AtStart(() => coinsAtStart = PlayerDataManager.Instance!.getUserCoins())));

        Assert.Equal(25, coinsAtStart);
    }

    [Fact]
    public void Labels_ShowTheCountsAtStart_AndOnlyWhenRefreshed()
    {
        using var world = new ManagerWorld();
        UiText coins = null!, diamonds = null!;
        // The set-up reads the two label variables when it is called, and Load runs the other
        // delegate first, so both are filled by then.
        var manager = world.Load(
            m => (m.startCoins, m.startDiamonds, m.coinsTotalTxt, m.diamondsTotalTxt) = (120, -3, coins, diamonds),
            before: scene =>
            {
                coins = scene.Create("Coins").Add<UiText>();
                diamonds = scene.Create("Diamonds").Add<UiText>();
            });
        Assert.Equal(("120", "-3"), (coins.Text, diamonds.Text));

        manager.addUserCoins(5);
        manager.addUserDiamonds(5);
        // The counts are now 120 + 5 = 125 and -3 + 5 = 2, but the labels keep their old text
        // until the two update calls.
        Assert.Equal(("120", "-3"), (coins.Text, diamonds.Text));

        manager.UpdateCoinText();
        manager.UpdateDimondText();
        Assert.Equal(("125", "2"), (coins.Text, diamonds.Text));
    }

    [Fact]
    public void NoManager_IsReportedByInstance()
    {
        using var world = new ManagerWorld();
        world.LoadItalyFrance();
        world.Engine.Scenes.Register("Empty", _ => { });
        world.Engine.LoadNow("Empty");
        // Cleared after the scene change, so the one message left comes from reading Instance.
        world.Dir.LogLines.Clear();

        Assert.Null(PlayerDataManager.Instance);
        Assert.Equal(["Player Data Manager Not Found"], world.Log);
    }

    [Fact]
    public void LevelQueries_SearchEveryCountryOfThatName_AndLogWhatTheyCannotFind()
    {
        using var world = new ManagerWorld();
        // Two rows share a name and have 1 and 3 levels, so a search that stops at the first Italy
        // would miss levels 2 and 3.
        var manager = world.Load(m => m.countries = ManagerWorld.Table(("Italy", 1), ("France", 2), ("Italy", 3)));
        world.Dir.LogLines.Clear();

        // Level 3 of "Italy" is only in the second Italy; the first Italy's level 1 was unlocked.
        Assert.True(manager.isLevelUnlocked("Italy", 1));
        // The level is found but locked, which is an ordinary answer and logs nothing; the log
        // check below has room for the two saves alone.
        Assert.False(manager.isLevelUnlocked("Italy", 3));
        manager.unlockLevel("Italy", 3);
        Assert.True(manager.isLevelUnlocked("Italy", 3));
        manager.setLevelStars("Italy", 2, 3);
        Assert.Equal(3, manager.getLevelStars("Italy", 2));
        Assert.Equal(["Player Data Saved", "Player Data Saved"], world.Log);
        world.Dir.LogLines.Clear();

        // A query that finds nothing answers 0 or false and logs it; a change that cannot be made
        // logs it and does not save. The seven messages below follow the order of these calls.
        Assert.Equal(0, manager.getLevelStars("Italy", 9));
        manager.setLevelStars("Italy", 2, 4);
        manager.setLevelStars("Italy", 2, -1);
        manager.setLevelStars("Italy", 9, 1);
        Assert.False(manager.isLevelUnlocked("Spain", 1));
        manager.unlockLevel("France", 7);
        // Names are matched with their case, so the lower-case name is not found.
        Assert.False(manager.isCountryUnlocked("italy"));
        Assert.Equal(
            [
                "Invalid Level star  requested, Country - Italy Level No - 9",
                "Invalid Level star set, Stars - 4",
                "Invalid Level star set, Stars - -1",
                "Invalid Level star set, Country - Italy Level No - 9",
                "Invalid Level bool requested, Country - Spain Level No - 1",
                "Invalid Level Bool set, Country - France Level No - 7",
                "Invalid Country Name bool requested : italy",
            ],
            world.Log);
        // The refused values 4 and -1 left the earlier 3 in place.
        Assert.Equal(3, manager.getLevelStars("Italy", 2));
    }

    [Fact]
    public void LevelChanges_AreSavedAtOnce()
    {
        using var world = new ManagerWorld();
        var manager = world.LoadItalyFrance();

        manager.unlockLevel("France", 2);
        // Read back from the file, not from the manager. Lists count from 0, so this is the second
        // country's level 2.
        Assert.True(world.SavedData().levelData[1].subLevelData[1].isUnlocked);
        manager.setLevelStars("Italy", 1, 2);
        Assert.Equal(2, world.SavedData().levelData[0].subLevelData[0].levelStar);
        // Lowering is a change like any other.
        manager.setLevelStars("Italy", 1, 1);
        Assert.Equal(1, world.SavedData().levelData[0].subLevelData[0].levelStar);
    }

    [Fact]
    public void GetNoOfLevelsFor_LogsEveryCountryItVisits()
    {
        using var world = new ManagerWorld();
        var manager = world.LoadItalyFrance();
        world.Dir.LogLines.Clear();

        Assert.Equal(2, manager.GetNoOfLevelsFor("France"));
        Assert.Equal(0, manager.GetNoOfLevelsFor("Atlantis"));

        // France is last in the table, so finding it visits both countries, just as the failed
        // search for Atlantis does: two names for each call.
        Assert.Equal(["Level Name : Italy", "Level Name : France", "Level Name : Italy", "Level Name : France"], world.Log);
    }

    [Fact]
    public void UnlockingACountry_UnlocksItsFirstLevel_Saves_AndRemembersTheName()
    {
        using var world = new ManagerWorld();
        var manager = world.LoadItalyFrance();

        manager.unlockCoutry("France");

        var france = world.SavedData().levelData[1];
        Assert.True(manager.isCountryUnlocked("France"));
        // Only the first level opens with the country; level 2 stays locked.
        Assert.Equal([true, false], france.subLevelData.Select(l => l.isUnlocked));
        Assert.True(france.isUnlocked);
        Assert.Equal("France", world.Engine.Settings.GetString("LastCountryUnlock"));

        // An unknown name still replaces the remembered one. The failure is the last line in the
        // log, so no save follows it.
        manager.unlockCoutry("Atlantis");
        Assert.Equal("Atlantis", world.Engine.Settings.GetString("LastCountryUnlock"));
        Assert.Equal("Invalid Country Name bool set : Atlantis", world.Log[^1]);
    }

    public static TheoryData<string> Counters() => ["coins", "diamonds", "searchHint", "shakeHint"];

    [Theory]
    [MemberData(nameof(Counters))]
    public void EveryCurrencyChange_IsSavedAtOnce_EvenBelowZero(string counter)
    {
        using var world = new ManagerWorld();
        var manager = world.Load(m => (m.startCoins, m.startDiamonds, m.startSearchHint, m.startShakeHint) = (10, 10, 10, 10));
        // The casts state the delegate types the tuple holds, which lets the test below run the
        // same steps on each counter.
        var (get, add, deduct, set) = counter switch
        {
            "coins" => ((Func<int>)manager.getUserCoins, (Action<int>)manager.addUserCoins, (Action<int>)manager.deductUserCoins, (Action<int>)manager.setUserCoins),
            "diamonds" => (manager.getUserDiamonds, manager.addUserDiamonds, manager.deductUserDiamonds, manager.setUserDiamonds),
            "searchHint" => (manager.getUserSearchHint, manager.addUserSearchHint, manager.deductUserSearchHint, manager.setUserSearchHint),
            _ => (manager.getUserShakeHint, manager.addUserShakeHint, manager.deductUserShakeHint, manager.setUserShakeHint),
        };

        // From 10: adding 5 gives 15, deducting 20 gives -5, which is kept, and setting 7 replaces
        // it. The file is read again after each step, so a change that waited for a later save
        // would fail.
        add(5);
        Assert.Equal(15, Saved(world, counter));
        deduct(20);
        Assert.Equal(-5, Saved(world, counter));
        set(7);
        Assert.Equal(7, Saved(world, counter));
        Assert.Equal(7, get());
    }

    [Fact]
    public void AddCoins_AddsLikeAddUserCoins()
    {
        using var world = new ManagerWorld();
        var manager = world.Load(m => m.startCoins = 1);

        manager.addCoins(2);

        Assert.Equal(3, world.SavedData().gameData.coins);
    }

    [Fact]
    public void ResetAfterProgress_RebuildsTheFreshSetUp()
    {
        using var world = new ManagerWorld();
        var manager = world.Load(m =>
        {
            // The start coins differ from 0, so the reset has to go back to the configured 50 and
            // not to an empty count or the 550 reached below.
            m.countries = ManagerWorld.Table(("Italy", 3), ("France", 2));
            m.startCoins = 50;
        });
        manager.unlockCoutry("France");
        manager.unlockLevel("Italy", 3);
        manager.setLevelStars("Italy", 1, 3);
        manager.addUserCoins(500);
        manager.addUserDiamonds(9);

        manager.ResetPlayerData();

        // Apart from the coins, the reset data must equal the plain fresh set-up, with Italy
        // unlocked again and France locked.
        var expected = SaveGraphs.FreshItalyFrance();
        expected.gameData.coins = 50;
        Assert.Equal(SaveGraphs.Describe(expected), SaveGraphs.Describe(manager.getPlayerData()));
        // The file must match as well, which shows that the reset is saved and not just held in
        // memory.
        Assert.Equal(PlayerDataWriter.Encode(expected), File.ReadAllBytes(world.Dir.SaveFile));
    }

    [Fact]
    public void DeleteLastCountryClick_DeletesOnlyThatCountrysMarker()
    {
        using var world = new ManagerWorld();
        var manager = world.LoadItalyFrance();
        // A marker's key is the country's name followed by "Clicked"; the second one shows that
        // the others are left alone.
        world.Engine.Settings.SetInt("ItalyClicked", 1);
        world.Engine.Settings.SetInt("FranceClicked", 1);

        manager.DeleteLastCountryClick("Italy");

        Assert.False(world.Engine.Settings.HasKey("ItalyClicked"));
        Assert.True(world.Engine.Settings.HasKey("FranceClicked"));
    }

    /// <summary>
    /// Two kinds of failure: a file that stops after five bytes, within its header, and a complete
    /// file whose header names another object as the root. Each text is the reason expected inside
    /// the warning.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles() => new()
    {
        { "the file ends inside the header at offset 5", [0, 1, 0, 0, 0] },
        { "its root object is not the player's data", RootedAtTheCurrencies() },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableFile_IsKeptAside_BeforeTheFreshDataIsWritten(string problem, byte[] bytes)
    {
        using var world = new ManagerWorld();
        // Written before the load, since that is when the manager reads the file.
        File.WriteAllBytes(world.Dir.SaveFile, bytes);

        var manager = world.LoadItalyFrance();

        string kept = Assert.Single(Directory.GetFiles(world.Dir.Path, "playerData.dat.bad-*"));
        // The name ends in a time stamp that differs from run to run, so its pattern is checked:
        // eight digits, T, six digits, Z.
        Assert.Matches(new Regex(@"playerData\.dat\.bad-\d{8}T\d{6}Z$"), kept);
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        // After the bad file is put aside, the normal path has the same bytes as a first start.
        Assert.Equal(HexFixture.Bytes(ItalyFranceFixture.Text), File.ReadAllBytes(world.Dir.SaveFile));
        Assert.True(manager.isCountryUnlocked("Italy"));
        var warning = Assert.Single(world.Dir.LogLines.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal($"The save file '{world.Dir.SaveFile}' cannot be read ({problem}); it was kept as '{kept}' and the game starts from fresh data.", warning.Message);
    }

    /// <summary>
    /// Each row names a damage and the reason expected in the warning. Several are a single bit
    /// away from a sound value: 1073741824 is 0 with bit 30 set, and 1049353 is 777 with bit 20 set
    /// (1048576 + 777). U+FFFD is what decoding puts in place of bytes that are not valid UTF-8.
    /// </summary>
    public static TheoryData<string, string> ImpossibleValues() => new()
    {
        { "stars 4", "level 2 of \"Italy\" holds 4 stars, not 0 to 3" },
        { "stars -1", "level 2 of \"Italy\" holds -1 stars, not 0 to 3" },
        { "stars 1073741824", "level 2 of \"Italy\" holds 1073741824 stars, not 0 to 3" },
        { "coins 1049353", "its coins count is 1049353, not -1000000 to 1000000" },
        { "shake hints -1000001", "its shakeHint count is -1000001, not -1000000 to 1000000" },
        { "country S\uFFFDain", "it holds the country \"S\uFFFDain\", which is not in the game's country table" },
        { "level 0", "\"France\" holds a level numbered 0, not 1 to 65536" },
    };

    /// <summary>The Italy–France save with one value made impossible, as a flipped bit on disk would.</summary>
    static PlayerData Damaged(string damage)
    {
        var data = SaveGraphs.FreshItalyFrance();
        // The labels must match the rows above exactly. A name without a case leaves the save
        // sound, and the test then fails because nothing is put aside.
        switch (damage)
        {
            // Index 0 is Italy and index 1 its level 2, the place the expected message names.
            case "stars 4": data.levelData[0].subLevelData[1].levelStar = 4; break;
            case "stars -1": data.levelData[0].subLevelData[1].levelStar = -1; break;
            case "stars 1073741824": data.levelData[0].subLevelData[1].levelStar = 1 << 30; break;
            case "coins 1049353": data.gameData.coins = 1049353; break;
            case "shake hints -1000001": data.gameData.shakeHint = -1_000_001; break;
            case "country S\uFFFDain": data.levelData[1].countryName = "S\uFFFDain"; break;
            case "level 0": data.levelData[1].subLevelData[0].levelNo = 0; break;
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ImpossibleValues))]
    public void FileWithImpossibleValues_IsKeptAside_LikeAnUnreadableOne(string damage, string problem)
    {
        using var world = new ManagerWorld();
        // The save manager writes these values without complaint, so the file is well formed and
        // only the check of its values can turn it down.
        new SaveManager(world.Dir.Path).savePlayerData(Damaged(damage));
        byte[] bytes = File.ReadAllBytes(world.Dir.SaveFile);
        world.Dir.LogLines.Clear();

        var manager = world.LoadItalyFrance();

        string kept = Assert.Single(Directory.GetFiles(world.Dir.Path, "playerData.dat.bad-*"));
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        Assert.Equal(HexFixture.Bytes(ItalyFranceFixture.Text), File.ReadAllBytes(world.Dir.SaveFile));
        // The fresh count, so the damaged 1049353 was not carried over.
        Assert.Equal(0, manager.getUserCoins());
        var warning = Assert.Single(world.Dir.LogLines.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal($"The save file '{world.Dir.SaveFile}' cannot be read ({problem}); it was kept as '{kept}' and the game starts from fresh data.", warning.Message);
    }

    [Fact]
    public void SymlinkedFileWithImpossibleValues_IsKeptAsideBesideItsTarget_AndTheLinkStays()
    {
        using var world = new ManagerWorld();
        string target = Path.Combine(Directory.CreateDirectory(Path.Combine(world.Dir.Path, "cloud")).FullName, "save.dat");
        new SaveManager(Path.GetDirectoryName(target)!).savePlayerData(Damaged("stars 4"));
        // The save manager writes under its fixed name, so the file is renamed to give the link's
        // target a different one. The copy put aside must then take its name from the target, not
        // from the link.
        File.Move(Path.Combine(Path.GetDirectoryName(target)!, "playerData.dat"), target);
        byte[] bytes = File.ReadAllBytes(target);
        File.CreateSymbolicLink(world.Dir.SaveFile, target);

        world.LoadItalyFrance();

        // The link must still be there and point to the same place: moving the link itself aside
        // would cut the player's save off from its folder.
        Assert.Equal(target, new FileInfo(world.Dir.SaveFile).LinkTarget);
        string kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!, "save.dat.bad-*"));
        Assert.Equal(bytes, File.ReadAllBytes(kept));
        // The fresh data goes through the link into the target's folder.
        Assert.Equal(HexFixture.Bytes(ItalyFranceFixture.Text), File.ReadAllBytes(target));
    }

    [Fact]
    public void ValuesAtTheirBounds_Load()
    {
        using var world = new ManagerWorld();
        var data = SaveGraphs.FreshItalyFrance();
        // Three stars and plus or minus 1,000,000 are the last values allowed, so a check that
        // left out its own bounds would put this file aside.
        data.levelData[0].subLevelData[2].levelStar = 3;
        (data.gameData.coins, data.gameData.diamonds) = (1_000_000, -1_000_000);
        new SaveManager(world.Dir.Path).savePlayerData(data);

        var manager = world.LoadItalyFrance();

        Assert.Equal((1_000_000, -1_000_000, 3), (manager.getUserCoins(), manager.getUserDiamonds(), manager.getLevelStars("Italy", 3)));
        Assert.Empty(Directory.GetFiles(world.Dir.Path, "playerData.dat.bad-*"));
    }

    [Fact]
    public void CountersStopAtTheirBounds_SoEverySaveLoadsBack()
    {
        using var world = new ManagerWorld();
        var manager = world.Load(m => (m.countries, m.startCoins) = (ManagerWorld.Table(("Italy", 3)), 5_000_000));
        // From 0 this would reach 2147483647 and stops at 1,000,000; the next call stops at
        // -1,000,000 in the same way. The coins start at the bound, so taking 1 gives 999,999
        // without a warning.
        manager.addUserDiamonds(int.MaxValue);
        manager.deductUserSearchHint(int.MaxValue);
        manager.addUserCoins(-1);

        Assert.Equal((999_999, 1_000_000, -1_000_000), (manager.getUserCoins(), manager.getUserDiamonds(), manager.getUserSearchHint()));
        Assert.Equal(
            [
                "startCoins is 5000000, beyond the -1000000 to 1000000 a save file holds; the fresh data starts at 1000000.",
                "The diamonds count would be 2147483647, beyond the -1000000 to 1000000 a save file holds; it stops at 1000000.",
                "The searchHint count would be -2147483647, beyond the -1000000 to 1000000 a save file holds; it stops at -1000000.",
            ],
            world.Dir.LogLines.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message));
        // This manager sets no start coins, so 999,999 can only have come from the file, which
        // must therefore have passed the check of its values.
        var again = world.Load(m => m.countries = ManagerWorld.Table(("Italy", 3)));
        Assert.Equal(999_999, again.getUserCoins());
        Assert.Empty(Directory.GetFiles(world.Dir.Path, "playerData.dat.bad-*"));
    }

    [Fact]
    public void UnreadableFileThatCannotBeMovedAside_IsNeverWrittenOver()
    {
        using var world = new ManagerWorld();
        File.WriteAllBytes(world.Dir.SaveFile, [0, 1]);
        // Every name the file could be kept under during this test is taken.
        var now = DateTime.UtcNow;
        // A folder takes each name from two seconds before now to sixty after, so moving the file
        // aside fails as long as the load happens within that time.
        for (int second = -2; second <= 60; second++)
        {
            Directory.CreateDirectory(world.Dir.SaveFile + now.AddSeconds(second).ToString(".'bad-'yyyyMMdd'T'HHmmss'Z'"));
        }

        var manager = world.LoadItalyFrance();
        manager.addUserCoins(5);
        manager.ResetPlayerData();

        // The fresh data, the added coins and the reset would each have written the file; its two
        // bytes must outlast all three.
        Assert.Equal([0, 1], File.ReadAllBytes(world.Dir.SaveFile));
        // Play goes on in memory: the reset takes the 5 coins back to 0 and unlocks Italy again.
        Assert.Equal(0, manager.getUserCoins());
        Assert.True(manager.isCountryUnlocked("Italy"));
        Assert.Contains(world.Dir.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("nor moved aside", StringComparison.Ordinal));
        Assert.DoesNotContain("Player Data Saved", world.Log);
    }

    [Fact]
    public void LinkToASaveThatIsGone_GetsAFreshSaveAtItsTarget_AndStaysALink()
    {
        using var world = new ManagerWorld();
        string target = Path.Combine(Directory.CreateDirectory(Path.Combine(world.Dir.Path, "cloud")).FullName, "save.dat");
        // The folder exists but the file does not, so the link dangles while a save can still be
        // made at its target.
        File.CreateSymbolicLink(world.Dir.SaveFile, target);

        var manager = world.LoadItalyFrance();
        manager.addUserCoins(5);

        Assert.Equal(target, new FileInfo(world.Dir.SaveFile).LinkTarget);
        Assert.Equal(5, world.SavedData().gameData.coins);
        Assert.True(world.SavedData().levelData[0].isUnlocked);
        // Counts everything above plain information, so an extra error would fail the test as well
        // as a second warning.
        var warning = Assert.Single(world.Dir.LogLines.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal($"The save file '{world.Dir.SaveFile}' links to '{target}', where there is no file; a fresh save is made there.", warning.Message);
    }

    [Fact]
    public void LinkIntoAFolderThatIsGone_IsLeftAlone_AndTheRunSaysItSavesNothing()
    {
        using var world = new ManagerWorld();
        // This folder is not created, unlike in the test before, so there is no place for a save.
        string target = Path.Combine(world.Dir.Path, "unmounted", "save.dat");
        File.CreateSymbolicLink(world.Dir.SaveFile, target);

        var manager = world.LoadItalyFrance();
        manager.addUserCoins(5);

        Assert.Equal(5, manager.getUserCoins());
        Assert.True(manager.isCountryUnlocked("Italy"));
        // The missing folder must not be made on the player's behalf, since the link may lead to a
        // drive that is not mounted.
        Assert.False(Directory.Exists(Path.GetDirectoryName(target)));
        Assert.Equal(target, new FileInfo(world.Dir.SaveFile).LinkTarget);
        // The listing shows the link itself even though its target is missing. Nothing else may
        // lie beside it, neither a copy put aside nor a save under another name.
        Assert.Equal([world.Dir.SaveFile], Directory.GetFileSystemEntries(world.Dir.Path, "playerData*"));
        var warning = Assert.Single(world.Dir.LogLines.Lines, l => l.Level != LogLevel.Info);
        Assert.Equal($"The save file '{world.Dir.SaveFile}' links to '{target}', in a folder that does not exist; the game starts from fresh data and this run's progress is not saved.", warning.Message);
        Assert.DoesNotContain("Player Data Saved", world.Log);
    }

    [Fact]
    public void SaveThatFails_IsLogged()
    {
        using var world = new ManagerWorld();
        var manager = world.LoadItalyFrance();
        // Done after a good start: a folder in the file's place makes the next save fail while the
        // data is already loaded.
        File.Delete(world.Dir.SaveFile);
        Directory.CreateDirectory(world.Dir.SaveFile);

        manager.addUserCoins(1);

        // The coin stays in memory although the save failed, and the call does not throw.
        Assert.Equal(1, manager.getUserCoins());
        Assert.StartsWith($"Player Data could not be saved to '{world.Dir.SaveFile}'", world.Log[^1]);
    }

    /// <summary>
    /// Opens the file anew on each call, so it sees what was saved and not what the manager holds.
    /// A name not listed counts as shakeHint, as in the test's own switch.
    /// </summary>
    static int Saved(ManagerWorld world, string counter)
    {
        var game = world.SavedData().gameData;
        return counter switch
        {
            "coins" => game.coins,
            "diamonds" => game.diamonds,
            "searchHint" => game.searchHint,
            _ => game.shakeHint,
        };
    }

    static byte[] RootedAtTheCurrencies()
    {
        byte[] bytes = HexFixture.Bytes(ItalyFranceFixture.Text);
        // Byte 0 is the header's record type and the root id starts at byte 1, lowest byte first.
        // Setting it to 5 makes the currencies the root and leaves the rest of the file whole.
        bytes[1] = 5;
        return bytes;
    }

    /// <summary>
    /// Lets a test run its own code at the moment a scene's behaviours start.
    /// </summary>
    sealed class AtStart(Action action) : Behaviour
    {
        protected override void OnStart() => action();
    }
}
