using System.Globalization;
using PortalHop.Game.Progress.SaveData;
using PortalHop.Game.Progress.SaveFile;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Progress;

/// <summary>
/// The values a save file can hold. Its format is fixed and has no checksum, so a file damaged on
/// disk may still decode; the values it holds tell: a level with more than three stars, a counter in
/// the millions, a country that is not in the game's table. Such a file is treated as unreadable.
/// </summary>
public static class SaveDataCheck
{
    /// <summary>The most stars a level holds.</summary>
    public const int MaxStars = 3;

    /// <summary>The largest a counter (coins, diamonds, hints) may grow; a change beyond it stops there.</summary>
    public const int MaxCount = 1_000_000;

    /// <summary>Deductions may take a counter below zero, as far as this.</summary>
    public const int MinCount = -MaxCount;

    /// <summary>Names longer than this are cut in messages.</summary>
    const int ShownNameLength = 40;

    /// <summary>What makes <paramref name="data"/> impossible for a game with the country table <paramref name="table"/>; null when nothing does.</summary>
    public static string? Problem(PlayerData data, IReadOnlyList<Country> table)
    {
        var game = data.gameData;
        if ((CounterProblem(nameof(GameDatam.coins), game.coins) ?? CounterProblem(nameof(GameDatam.diamonds), game.diamonds)
            ?? CounterProblem(nameof(GameDatam.searchHint), game.searchHint) ?? CounterProblem(nameof(GameDatam.shakeHint), game.shakeHint)) is { } counter)
        {
            return counter;
        }
        foreach (var country in data.levelData)
        {
            if (!InTable(country.countryName, table))
            {
                return $"it holds the country \"{Shown(country.countryName)}\", which is not in the game's country table";
            }
            foreach (var level in country.subLevelData)
            {
                if (level.levelNo < 1 || level.levelNo > SaveFileLimits.MaxObjects)
                {
                    return $"\"{Shown(country.countryName)}\" holds a level numbered {level.levelNo.ToString(CultureInfo.InvariantCulture)}, not 1 to {SaveFileLimits.MaxObjects.ToString(CultureInfo.InvariantCulture)}";
                }
                if (level.levelStar < 0 || level.levelStar > MaxStars)
                {
                    return $"level {level.levelNo.ToString(CultureInfo.InvariantCulture)} of \"{Shown(country.countryName)}\" holds {level.levelStar.ToString(CultureInfo.InvariantCulture)} stars, not 0 to {MaxStars}";
                }
            }
        }
        return null;
    }

    /// <summary><paramref name="value"/> brought within the counters' bounds.</summary>
    public static int Bounded(long value) => (int)Math.Clamp(value, MinCount, MaxCount);

    static string? CounterProblem(string name, int value) =>
        value is >= MinCount and <= MaxCount
            ? null
            : $"its {name} count is {value.ToString(CultureInfo.InvariantCulture)}, not {MinCount.ToString(CultureInfo.InvariantCulture)} to {MaxCount.ToString(CultureInfo.InvariantCulture)}";

    static bool InTable(string name, IReadOnlyList<Country> table)
    {
        foreach (var row in table)
        {
            if (row.name == name)
            {
                return true;
            }
        }
        return false;
    }

    static string Shown(string name) =>
        Log.Escape(name.Length <= ShownNameLength ? name : name[..ShownNameLength] + "…");
}
