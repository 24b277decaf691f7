using PortalHop.Game.Level;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Progress;

/// <summary>
/// The stars earned in each level, under its button on the map, as the save file holds them (0–3).
/// The save's countries hold the levels in turn: level 1 is the first country's level 1, and the
/// level after a country's last is the next country's level 1. Back from a finished level, its
/// stars go into the save first when they beat the ones kept there.
/// </summary>
public class MapStars : Behaviour
{
    public const int PerLevel = 3;

    [SceneField] internal PlayerDataManager? data;

    /// <summary>Three images a level, in level order.</summary>
    [SceneField] internal List<Image> stars = [];

    [SceneField] internal Color earnedColor = Color.White;
    [SceneField] internal Color missedColor = Color.Gray;

    protected override void OnStart()
    {
        if (data == null) return;
        if (LevelStars.Of(Engine).TakeFinished(out int level, out int earned) && SaveSlot(level) is var (country, number)
            && earned > data.getLevelStars(country, number))
        {
            data.setLevelStars(country, number, earned); // saved at once
        }
        for (int n = 1; n * PerLevel <= stars.Count; n++)
        {
            int got = SaveSlot(n) is var (c, i) ? data.getLevelStars(c, i) : 0;
            for (int k = 0; k < PerLevel; k++) stars[(n - 1) * PerLevel + k].Color = k < got ? earnedColor : missedColor;
        }
    }

    /// <summary>Where level <paramref name="level"/> lives in the save: its country and number there; null past the last country.</summary>
    (string Country, int Number)? SaveSlot(int level)
    {
        foreach (var country in data!.countries)
        {
            if (level <= country.levels) return (country.name, level);
            level -= country.levels;
        }
        return null;
    }
}
