namespace PortalHop.Game.Progress.SaveData;

/// <summary>One level of a country.</summary>
public sealed class SubLevelDatum
{
    public SubLevelDatum(int levelNo)
    {
        this.levelNo = levelNo;
    }

    /// <summary>Level number within its country, from 1.</summary>
    public int levelNo { get; set; }

    public bool isUnlocked { get; set; }

    /// <summary>Stars earned, 0 to 3.</summary>
    public int levelStar { get; set; }
}
