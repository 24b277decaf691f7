namespace PortalHop.Game.Progress.SaveData;

/// <summary>The player's currency counters.</summary>
public sealed class GameDatam
{
    public int coins { get; set; }

    public int diamonds { get; set; }

    public int searchHint { get; set; }

    public int shakeHint { get; set; }

    /// <summary>Never set by the game; kept as the save file holds it.</summary>
    public bool isAdsRemoved { get; internal init; }
}
