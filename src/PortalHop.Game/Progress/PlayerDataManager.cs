using System.Globalization;
using PortalHop.Game.Progress.Keys;
using PortalHop.Game.Progress.SaveData;
using PortalHop.Game.Progress.SaveFile;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Progress;

/// <summary>
/// Owns the player's save-file progress: countries with numbered levels that unlock and hold 0–3
/// stars, and four currency counters. When created it reads the save file, or builds fresh data from
/// its country table with "Italy" unlocked first. Every change (a currency, an unlock, stars) is
/// saved at once; invalid requests are only logged and answer false or 0.
///
/// Games sharing a data folder share the file. A change is made here and remembered until it is
/// saved; a save, under the file's lock, reads what the file holds now, makes the remembered changes
/// on it, writes that and keeps it, so what other games saved meanwhile comes in too and nothing
/// either earned is lost. Counters merge by what each game added or took away; stars that two games
/// changed at once keep the higher count.
/// </summary>
public sealed class PlayerDataManager : Behaviour
{
    const string FirstCountry = "Italy";

    static PlayerDataManager? _instance;

    [SceneField] public int startCoins;
    [SceneField] public int startDiamonds;
    [SceneField] public int startSearchHint;
    [SceneField] public int startShakeHint;

    /// <summary>Shows the coin count.</summary>
    [SceneField] public UiText? coinsTotalTxt;

    /// <summary>Shows the diamond count.</summary>
    [SceneField] public UiText? diamondsTotalTxt;

    /// <summary>The country table: name and number of levels, in display order.</summary>
    [SceneField] public Country[] countries = [];

    PlayerData? playerData;
    SaveManager? _saveManager;

    /// <summary>Changes made since the last save, to make again on what the file holds when it is saved.</summary>
    readonly List<Action<PlayerData>> unsaved = new();

    /// <summary>
    /// Set when an existing save file cannot be opened, or cannot be moved aside after it failed to
    /// decode: this manager then never writes or deletes it, so the player's bytes stay as they are.
    /// Also set when the data is more than a save file may hold, so that is said once, not at every
    /// change.
    /// </summary>
    bool keepOffSaveFile;

    /// <summary>The current manager: the one created last, while its object lives.</summary>
    public static PlayerDataManager? Instance
    {
        get
        {
            if (_instance == null)
            {
                Log.Warning("Player Data Manager Not Found");
            }
            return _instance;
        }
    }

    protected override void OnCreated()
    {
        _instance = this;
        playerData ??= new PlayerData();
        if (_saveManager == null)
        {
            _saveManager = new SaveManager(Engine.DataDir);
            Log.Info("Save Manager Created");
        }
        if (Saves.DanglingLinkTarget() is { } target)
        {
            SetUpBehindDanglingLink(target);
            return;
        }
        // Held across the look and the fresh set-up, so two games starting together make one save.
        using (TryHold())
        {
            if (keepOffSaveFile)
            {
                setupInitialData();
            }
            else
            {
                Saves.RemoveLeftTemporaries();
                if (Saves.SaveFileExist())
                {
                    getSavedData();
                }
                else
                {
                    setupInitialData();
                }
            }
        }
    }

    protected override void OnStart()
    {
        Log.Info("set coid to text");
        UpdateCoinText();
        UpdateDimondText();
    }

    protected override void OnDestroyed()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    public PlayerData getPlayerData() => Data;

    /// <summary>
    /// Saves the changes not yet saved: under the file's lock they are made again on what the file
    /// holds now, and the result is written and kept here. A save that fails keeps them for the next.
    /// </summary>
    public void savePlayerData()
    {
        if (keepOffSaveFile)
        {
            return;
        }
        try
        {
            using (Saves.Hold())
            {
                if (MergedWithFile() is not { } merged)
                {
                    return;
                }
                Saves.savePlayerData(merged);
                playerData = merged;
                unsaved.Clear();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Player Data could not be saved to '{Saves.dataFilePath}': {e.Message}");
        }
        catch (SaveFileTooLargeException e)
        {
            keepOffSaveFile = true;
            Log.Error($"Player Data could not be saved to '{Saves.dataFilePath}': {e.Message}; the game goes on without saving.");
        }
    }

    // ---------------------------------------------------------------- countries and levels

    public int GetNoOfLevelsFor(string country)
    {
        foreach (var datum in Data.levelData)
        {
            Log.Info($"Level Name : {datum.countryName}");
            if (datum.countryName == country)
            {
                return datum.subLevelData.Count;
            }
        }
        return 0;
    }

    public bool isCountryUnlocked(string countryName)
    {
        if (FindCountry(Data, countryName) is { } country)
        {
            return country.isUnlocked;
        }
        Log.Warning($"Invalid Country Name bool requested : {countryName}");
        return false;
    }

    public void unlockCoutry(string countryName)
    {
        Settings.SetString(SettingsKeys.LastCountryUnlock, countryName);
        if (FindCountry(Data, countryName) is null)
        {
            Log.Warning($"Invalid Country Name bool set : {countryName}");
            return;
        }
        Change(data =>
        {
            if (FindCountry(data, countryName) is not { } country)
            {
                return;
            }
            country.isUnlocked = true;
            foreach (var level in country.subLevelData)
            {
                if (level.levelNo == 1)
                {
                    level.isUnlocked = true;
                }
            }
        });
    }

    public bool isLevelUnlocked(string countryName, int levelNo)
    {
        if (FindLevel(Data, countryName, levelNo) is { } level)
        {
            return level.isUnlocked;
        }
        Log.Warning($"Invalid Level bool requested, Country - {countryName} Level No - {levelNo}");
        return false;
    }

    /// <summary>Saved at once, as every unlock is: a game closed a moment later keeps it.</summary>
    public void unlockLevel(string countryName, int levelNo)
    {
        if (FindLevel(Data, countryName, levelNo) is not null)
        {
            Change(data => FindLevel(data, countryName, levelNo)?.isUnlocked = true);
            return;
        }
        Log.Warning($"Invalid Level Bool set, Country - {countryName} Level No - {levelNo}");
    }

    public int getLevelStars(string countryName, int levelNo)
    {
        if (FindLevel(Data, countryName, levelNo) is { } level)
        {
            return level.levelStar;
        }
        Log.Warning($"Invalid Level star  requested, Country - {countryName} Level No - {levelNo}");
        return 0;
    }

    /// <summary>
    /// Saved at once. Where another game changed the same level's stars since this one last read the
    /// file, the higher count stays: both were earned.
    /// </summary>
    public void setLevelStars(string countryName, int levelNo, int stars)
    {
        if (stars < 0 || stars > SaveDataCheck.MaxStars)
        {
            Log.Warning($"Invalid Level star set, Stars - {stars}");
            return;
        }
        if (FindLevel(Data, countryName, levelNo) is { } found)
        {
            int before = found.levelStar;
            Change(data =>
            {
                if (FindLevel(data, countryName, levelNo) is { } level)
                {
                    level.levelStar = level.levelStar == before ? stars : Math.Max(level.levelStar, stars);
                }
            });
            return;
        }
        Log.Warning($"Invalid Level star set, Country - {countryName} Level No - {levelNo}");
    }

    public void DeleteLastCountryClick(string CountryName__) => Settings.DeleteKey(SettingsKeys.CountryClicked(CountryName__));

    /// <summary>Deletes the save file and builds fresh data from the country table.</summary>
    public void ResetPlayerData()
    {
        // Held from the delete to the fresh save, so no other game's save comes between them.
        IDisposable? hold = null;
        if (!keepOffSaveFile)
        {
            try
            {
                hold = Saves.Hold();
                Saves.DeletePlayerData();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Player Data could not be deleted from '{Saves.dataFilePath}': {e.Message}");
            }
        }
        using (hold)
        {
            playerData = new PlayerData();
            unsaved.Clear();
            setupInitialData();
        }
    }

    // ---------------------------------------------------------------- currencies

    public int getUserCoins() => Data.gameData.coins;

    public void addUserCoins(int coins) => ChangeCoins((long)Data.gameData.coins + coins);

    public void addCoins(int coins) => ChangeCoins((long)Data.gameData.coins + coins);

    public void deductUserCoins(int coins) => ChangeCoins((long)Data.gameData.coins - coins);

    public void setUserCoins(int coins) => ChangeCoins(coins);

    public int getUserDiamonds() => Data.gameData.diamonds;

    public void addUserDiamonds(int diamonds) => ChangeDiamonds((long)Data.gameData.diamonds + diamonds);

    public void deductUserDiamonds(int diamonds) => ChangeDiamonds((long)Data.gameData.diamonds - diamonds);

    public void setUserDiamonds(int diamonds) => ChangeDiamonds(diamonds);

    public int getUserSearchHint() => Data.gameData.searchHint;

    public void addUserSearchHint(int searchHint) => ChangeSearchHint((long)Data.gameData.searchHint + searchHint);

    public void deductUserSearchHint(int searchHint) => ChangeSearchHint((long)Data.gameData.searchHint - searchHint);

    public void setUserSearchHint(int searchHint) => ChangeSearchHint(searchHint);

    public int getUserShakeHint() => Data.gameData.shakeHint;

    public void addUserShakeHint(int shakeHint) => ChangeShakeHint((long)Data.gameData.shakeHint + shakeHint);

    public void deductUserShakeHint(int shakeHint) => ChangeShakeHint((long)Data.gameData.shakeHint - shakeHint);

    public void setUserShakeHint(int shakeHint) => ChangeShakeHint(shakeHint);

    /// <summary>Writes the coin count into its label; currency changes leave the label as it is.</summary>
    public void UpdateCoinText() => coinsTotalTxt?.Text = Data.gameData.coins.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes the diamond count into its label; currency changes leave the label as it is.</summary>
    public void UpdateDimondText() => diamondsTotalTxt?.Text = Data.gameData.diamonds.ToString(CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- inside

    PlayerData Data => playerData ?? throw new InvalidOperationException("The player data manager has not been created in a scene yet.");

    SaveManager Saves => _saveManager ?? throw new InvalidOperationException("The player data manager has not been created in a scene yet.");

    void ChangeCoins(long coins) => ChangeCounter(nameof(GameDatam.coins), coins, static g => g.coins, static (g, v) => g.coins = v);

    void ChangeDiamonds(long diamonds) => ChangeCounter(nameof(GameDatam.diamonds), diamonds, static g => g.diamonds, static (g, v) => g.diamonds = v);

    void ChangeSearchHint(long searchHint) => ChangeCounter(nameof(GameDatam.searchHint), searchHint, static g => g.searchHint, static (g, v) => g.searchHint = v);

    void ChangeShakeHint(long shakeHint) => ChangeCounter(nameof(GameDatam.shakeHint), shakeHint, static g => g.shakeHint, static (g, v) => g.shakeHint = v);

    /// <summary>
    /// Sets a counter, within the bounds a save file holds, and saves it. What the file gets is the
    /// difference this change made, so coins another game earned meanwhile stay.
    /// </summary>
    void ChangeCounter(string name, long wanted, Func<GameDatam, int> get, Action<GameDatam, int> set)
    {
        int value = SaveDataCheck.Bounded(wanted);
        if (value != wanted)
        {
            Log.Warning($"The {name} count would be {wanted}, beyond the {SaveDataCheck.MinCount} to {SaveDataCheck.MaxCount} a save file holds; it stops at {value}.");
        }
        int difference = value - get(Data.gameData);
        Change(data => set(data.gameData, SaveDataCheck.Bounded((long)get(data.gameData) + difference)));
    }

    /// <summary>Makes a change here, remembers it for the file, and saves.</summary>
    void Change(Action<PlayerData> change)
    {
        change(Data);
        if (!keepOffSaveFile)
        {
            unsaved.Add(change);
            savePlayerData();
        }
    }

    /// <summary>
    /// What the save should write: the file as it is now with the unsaved changes made on it, or this
    /// game's data when there is no file. A file that cannot be read is moved aside first, as at
    /// load; null when it cannot be moved, and this game then never writes over it.
    /// </summary>
    PlayerData? MergedWithFile()
    {
        if (!Saves.SaveFileExist())
        {
            return Data;
        }
        string problem;
        try
        {
            if (Saves.ReadSaved() is { } onDisk)
            {
                if (SaveDataCheck.Problem(onDisk, countries) is not { } impossible)
                {
                    foreach (var change in unsaved)
                    {
                        change(onDisk);
                    }
                    return onDisk;
                }
                problem = impossible;
            }
            else
            {
                problem = NotPlayerData;
            }
        }
        catch (FileNotFoundException)
        {
            // A link whose file went away: the save makes it again.
            return Data;
        }
        catch (SaveFileException e)
        {
            problem = e.Message;
        }
        return KeepAside(problem, "this game's data is written in its place") ? Data : null;
    }

    /// <summary>
    /// Moves an unreadable save file aside, with a warning that ends in <paramref name="then"/>; when
    /// it cannot be moved, this game never writes or deletes it, and says so.
    /// </summary>
    bool KeepAside(string problem, string then)
    {
        try
        {
            string kept = Saves.KeepUnreadableFile(DateTime.UtcNow);
            Log.Warning($"The save file '{Saves.dataFilePath}' cannot be read ({problem}); it was kept as '{kept}' and {then}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keepOffSaveFile = true;
            Log.Error($"The save file '{Saves.dataFilePath}' cannot be read ({problem}) nor moved aside ({e.Message}); the game starts from fresh data and will not write over it.");
            return false;
        }
    }

    /// <summary>The save file's lock, or null when it cannot be had: the game then keeps off the file.</summary>
    IDisposable? TryHold()
    {
        try
        {
            return Saves.Hold();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keepOffSaveFile = true;
            Log.Error($"The save file '{Saves.dataFilePath}' cannot be locked ({e.Message}); the game starts from fresh data and will not write it.");
            return null;
        }
    }

    /// <summary>
    /// A save file that links to nothing: the link says where the player keeps the save, so a fresh
    /// one is made there when that folder exists. When it does not (a drive not mounted, say), nothing
    /// is made anywhere and the game says that this run's progress is not saved.
    /// </summary>
    void SetUpBehindDanglingLink(string target)
    {
        if (Directory.Exists(Path.GetDirectoryName(target)))
        {
            Log.Warning($"The save file '{Saves.dataFilePath}' links to '{target}', where there is no file; a fresh save is made there.");
            using (TryHold())
            {
                setupInitialData();
            }
            return;
        }
        keepOffSaveFile = true;
        Log.Warning($"The save file '{Saves.dataFilePath}' links to '{target}', in a folder that does not exist; the game starts from fresh data and this run's progress is not saved.");
        setupInitialData();
    }

    static LevelDatum? FindCountry(PlayerData data, string countryName)
    {
        foreach (var country in data.levelData)
        {
            if (country.countryName == countryName)
            {
                return country;
            }
        }
        return null;
    }

    /// <summary>
    /// The first level of that number in the first country of that name that has it: a country
    /// lacking the level does not end the search.
    /// </summary>
    static SubLevelDatum? FindLevel(PlayerData data, string countryName, int levelNo)
    {
        foreach (var country in data.levelData)
        {
            if (country.countryName != countryName)
            {
                continue;
            }
            foreach (var level in country.subLevelData)
            {
                if (level.levelNo == levelNo)
                {
                    return level;
                }
            }
        }
        return null;
    }

    const string NotPlayerData = "its root object is not the player's data";

    /// <summary>
    /// Reads the save file. A file that cannot be decoded, whose root is not the player's data, or
    /// that holds values no game could have saved, is renamed aside before anything is written, so
    /// the next save cannot destroy the player's bytes; a file that cannot be opened at all is left
    /// alone and never written this time.
    /// </summary>
    void getSavedData()
    {
        string problem;
        try
        {
            if (Saves.loadPlayerData() is { } loaded)
            {
                if (SaveDataCheck.Problem(loaded, countries) is not { } impossible)
                {
                    playerData = loaded;
                    return;
                }
                problem = impossible;
            }
            else
            {
                problem = NotPlayerData;
            }
        }
        catch (SaveFileException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keepOffSaveFile = true;
            Log.Error($"The save file '{Saves.dataFilePath}' cannot be opened ({e.Message}); the game starts from fresh data and will not write over it.");
            setupInitialData();
            return;
        }

        KeepAside(problem, "the game starts from fresh data");
        playerData = new PlayerData();
        setupInitialData();
    }

    void setupInitialData()
    {
        setupPlayerData();
        setupGameData();
        savePlayerData();
        unlockCoutry(FirstCountry);
        Log.Info("Save Game Not Found, Fresh Data Initialised");
    }

    void setupPlayerData()
    {
        var game = Data.gameData;
        game.coins = StartValue(nameof(startCoins), startCoins);
        game.diamonds = StartValue(nameof(startDiamonds), startDiamonds);
        game.searchHint = StartValue(nameof(startSearchHint), startSearchHint);
        game.shakeHint = StartValue(nameof(startShakeHint), startShakeHint);
    }

    /// <summary>A start value within the bounds a save file holds; one beyond them is said and cut.</summary>
    static int StartValue(string name, int value)
    {
        int bounded = SaveDataCheck.Bounded(value);
        if (bounded != value)
        {
            Log.Warning($"{name} is {value}, beyond the {SaveDataCheck.MinCount} to {SaveDataCheck.MaxCount} a save file holds; the fresh data starts at {bounded}.");
        }
        return bounded;
    }

    void setupGameData()
    {
        // Every level is an object of the save file: a table that asks for more than a save file
        // may hold is refused before anything is built for it.
        long objects = 0;
        foreach (var row in countries)
        {
            objects += 1L + Math.Max(row.levels, 0);
        }
        if (objects > SaveFileLimits.MaxObjects)
        {
            keepOffSaveFile = true;
            Log.Error($"The country table asks for {objects} countries and levels, more than the {SaveFileLimits.MaxObjects} objects a save file may hold; no country was set up and the game goes on without saving.");
            return;
        }
        foreach (var row in countries)
        {
            var country = new LevelDatum(row.name);
            for (int levelNo = 1; levelNo <= row.levels; levelNo++)
            {
                country.subLevelData.Add(new SubLevelDatum(levelNo));
            }
            Data.levelData.Add(country);
        }
    }
}
