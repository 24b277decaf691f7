namespace PortalHop.Game.Progress.SaveData;

/// <summary>One country of the save file and its levels.</summary>
public sealed class LevelDatum
{
    public LevelDatum(string countryName)
    {
        this.countryName = countryName;
        subLevelData = new RecordList<SubLevelDatum>();
    }

    /// <summary>Matched exactly (case-sensitive) by the player data manager.</summary>
    public string countryName { get; set; }

    public bool isUnlocked { get; set; }

    /// <summary>One entry per level of the country.</summary>
    public RecordList<SubLevelDatum> subLevelData { get; set; }
}
