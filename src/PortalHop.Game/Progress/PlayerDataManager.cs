using System.Globalization;
using PortalHop.Game.Progress.SaveFile;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Progress;

/// <summary>
/// Owns the player's save-file progress: countries with numbered levels that unlock and hold 0–3
/// stars, and four currency counters. When created it reads the save file, or builds fresh data from
/// its country table with "Italy" unlocked first. Every currency change and country unlock is saved
/// at once; invalid requests are only logged and answer false or 0.
/// </summary>
public sealed class PlayerDataManager : Behaviour
{
    private const string FirstCountry = "Italy";

    private static PlayerDataManager? _instance;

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

    private PlayerData? playerData;
    private SaveManager? _saveManager;

    /// <summary>
    /// Set when an existing save file cannot be opened, or cannot be moved aside after it failed to
    /// decode: this manager then never writes or deletes it, so the player's bytes stay as they are.
    /// Also set when the data is more than a save file may hold, so that is said once, not at every
    /// change.
    /// </summary>
    private bool keepOffSaveFile;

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
        if (_saveManager.SaveFileExist())
        {
            getSavedData();
        }
        else
        {
            setupInitialData();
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

    public void savePlayerData()
    {
        if (keepOffSaveFile)
        {
            return;
        }
        try
        {
            Saves.savePlayerData(Data);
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
        if (FindCountry(countryName) is { } country)
        {
            return country.isUnlocked;
        }
        Log.Warning($"Invalid Country Name bool requested : {countryName}");
        return false;
    }

    public void unlockCoutry(string countryName)
    {
        Settings.SetString(SettingsKeys.LastCountryUnlock, countryName);
        if (FindCountry(countryName) is not { } country)
        {
            Log.Warning($"Invalid Country Name bool set : {countryName}");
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
        savePlayerData();
    }

    public bool isLevelUnlocked(string countryName, int levelNo)
    {
        if (FindLevel(countryName, levelNo) is { } level)
        {
            return level.isUnlocked;
        }
        Log.Warning($"Invalid Level bool requested, Country - {countryName} Level No - {levelNo}");
        return false;
    }

    /// <summary>Changes only the data in memory; the next save writes it.</summary>
    public void unlockLevel(string countryName, int levelNo)
    {
        if (FindLevel(countryName, levelNo) is { } level)
        {
            level.isUnlocked = true;
            return;
        }
        Log.Warning($"Invalid Level Bool set, Country - {countryName} Level No - {levelNo}");
    }

    public int getLevelStars(string countryName, int levelNo)
    {
        if (FindLevel(countryName, levelNo) is { } level)
        {
            return level.levelStar;
        }
        Log.Warning($"Invalid Level star  requested, Country - {countryName} Level No - {levelNo}");
        return 0;
    }

    /// <summary>Changes only the data in memory; the next save writes it.</summary>
    public void setLevelStars(string countryName, int levelNo, int stars)
    {
        if (stars < 0 || stars > 3)
        {
            Log.Warning($"Invalid Level star set, Stars - {stars}");
            return;
        }
        if (FindLevel(countryName, levelNo) is { } level)
        {
            level.levelStar = stars;
            return;
        }
        Log.Warning($"Invalid Level star set, Country - {countryName} Level No - {levelNo}");
    }

    public void DeleteLastCountryClick(string CountryName__) => Settings.DeleteKey(SettingsKeys.CountryClicked(CountryName__));

    /// <summary>Deletes the save file and builds fresh data from the country table.</summary>
    public void ResetPlayerData()
    {
        if (!keepOffSaveFile)
        {
            try
            {
                Saves.DeletePlayerData();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Player Data could not be deleted from '{Saves.dataFilePath}': {e.Message}");
            }
        }
        playerData = new PlayerData();
        setupInitialData();
    }

    // ---------------------------------------------------------------- currencies

    public int getUserCoins() => Data.gameData.coins;

    public void addUserCoins(int coins) => ChangeCoins(Data.gameData.coins + coins);

    public void addCoins(int coins) => ChangeCoins(Data.gameData.coins + coins);

    public void deductUserCoins(int coins) => ChangeCoins(Data.gameData.coins - coins);

    public void setUserCoins(int coins) => ChangeCoins(coins);

    public int getUserDiamonds() => Data.gameData.diamonds;

    public void addUserDiamonds(int diamonds) => ChangeDiamonds(Data.gameData.diamonds + diamonds);

    public void deductUserDiamonds(int diamonds) => ChangeDiamonds(Data.gameData.diamonds - diamonds);

    public void setUserDiamonds(int diamonds) => ChangeDiamonds(diamonds);

    public int getUserSearchHint() => Data.gameData.searchHint;

    public void addUserSearchHint(int searchHint) => ChangeSearchHint(Data.gameData.searchHint + searchHint);

    public void deductUserSearchHint(int searchHint) => ChangeSearchHint(Data.gameData.searchHint - searchHint);

    public void setUserSearchHint(int searchHint) => ChangeSearchHint(searchHint);

    public int getUserShakeHint() => Data.gameData.shakeHint;

    public void addUserShakeHint(int shakeHint) => ChangeShakeHint(Data.gameData.shakeHint + shakeHint);

    public void deductUserShakeHint(int shakeHint) => ChangeShakeHint(Data.gameData.shakeHint - shakeHint);

    public void setUserShakeHint(int shakeHint) => ChangeShakeHint(shakeHint);

    /// <summary>Writes the coin count into its label; currency changes leave the label as it is.</summary>
    public void UpdateCoinText() => coinsTotalTxt?.Text = Data.gameData.coins.ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes the diamond count into its label; currency changes leave the label as it is.</summary>
    public void UpdateDimondText() => diamondsTotalTxt?.Text = Data.gameData.diamonds.ToString(CultureInfo.InvariantCulture);

    // ---------------------------------------------------------------- inside

    private PlayerData Data => playerData ?? throw new InvalidOperationException("The player data manager has not been created in a scene yet.");

    private SaveManager Saves => _saveManager ?? throw new InvalidOperationException("The player data manager has not been created in a scene yet.");

    private void ChangeCoins(int coins)
    {
        Data.gameData.coins = coins;
        savePlayerData();
    }

    private void ChangeDiamonds(int diamonds)
    {
        Data.gameData.diamonds = diamonds;
        savePlayerData();
    }

    private void ChangeSearchHint(int searchHint)
    {
        Data.gameData.searchHint = searchHint;
        savePlayerData();
    }

    private void ChangeShakeHint(int shakeHint)
    {
        Data.gameData.shakeHint = shakeHint;
        savePlayerData();
    }

    private LevelDatum? FindCountry(string countryName)
    {
        foreach (var country in Data.levelData)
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
    private SubLevelDatum? FindLevel(string countryName, int levelNo)
    {
        foreach (var country in Data.levelData)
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

    /// <summary>
    /// Reads the save file. A file that cannot be decoded, or whose root is not the player's data,
    /// is renamed aside before anything is written, so the next save cannot destroy the player's
    /// bytes; a file that cannot be opened at all is left alone and never written this time.
    /// </summary>
    private void getSavedData()
    {
        string problem;
        try
        {
            if (Saves.loadPlayerData() is { } loaded)
            {
                playerData = loaded;
                return;
            }
            problem = "its root object is not the player's data";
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

        try
        {
            string kept = Saves.KeepUnreadableFile(DateTime.UtcNow);
            Log.Warning($"The save file '{Saves.dataFilePath}' cannot be read ({problem}); it was kept as '{kept}' and the game starts from fresh data.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keepOffSaveFile = true;
            Log.Error($"The save file '{Saves.dataFilePath}' cannot be read ({problem}) nor moved aside ({e.Message}); the game starts from fresh data and will not write over it.");
        }
        playerData = new PlayerData();
        setupInitialData();
    }

    private void setupInitialData()
    {
        setupPlayerData();
        setupGameData();
        savePlayerData();
        unlockCoutry(FirstCountry);
        Log.Info("Save Game Not Found, Fresh Data Initialised");
    }

    private void setupPlayerData()
    {
        var game = Data.gameData;
        game.coins = startCoins;
        game.diamonds = startDiamonds;
        game.searchHint = startSearchHint;
        game.shakeHint = startShakeHint;
    }

    private void setupGameData()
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
