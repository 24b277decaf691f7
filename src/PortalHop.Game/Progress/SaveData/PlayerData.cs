namespace PortalHop.Game.Progress.SaveData;

/// <summary>The root of the save file: every country's level progress and the currency counters.</summary>
public sealed class PlayerData
{
    public PlayerData()
    {
        userid = string.Empty;
        version = userid;
        levelData = new RecordList<LevelDatum>();
        gameData = new GameDatam();
    }

    /// <summary>A player's data as read back from a save file.</summary>
    internal PlayerData(string userid, string version, RecordList<LevelDatum> levelData, GameDatam gameData)
    {
        this.userid = userid;
        this.version = version;
        this.levelData = levelData;
        this.gameData = gameData;
    }

    /// <summary>Always the empty string in files this game writes.</summary>
    public string userid { get; }

    /// <summary>Always the empty string (the same string object as <see cref="userid"/>) in files this game writes.</summary>
    public string version { get; }

    /// <summary>One entry per country, in the order of the manager's country table.</summary>
    public RecordList<LevelDatum> levelData { get; set; }

    public GameDatam gameData { get; set; }
}
