using System.Text;
using PortalHop.Game.Progress.SaveData;

namespace PortalHop.Game.Tests.Progress;

/// <summary>Player data graphs for the save file tests, and a text form that shows every stored value.</summary>
static class SaveGraphs
{
    /// <summary>Countries with their level counts, built the way a fresh set-up adds them, one entry at a time.</summary>
    public static PlayerData Countries(params (string Name, int Levels)[] countries)
    {
        var data = new PlayerData();
        foreach (var (name, levels) in countries)
        {
            var country = new LevelDatum(name);
            for (int n = 1; n <= levels; n++)
            {
                country.subLevelData.Add(new SubLevelDatum(n));
            }
            data.levelData.Add(country);
        }
        return data;
    }

    /// <summary>Italy (3 levels) and France (2 levels) with Italy and its level 1 unlocked.</summary>
    public static PlayerData FreshItalyFrance()
    {
        var data = Countries(("Italy", 3), ("France", 2));
        data.levelData[0].isUnlocked = true;
        data.levelData[0].subLevelData[0].isUnlocked = true;
        return data;
    }

    public static string Describe(PlayerData data)
    {
        var text = new StringBuilder();
        var game = data.gameData;
        text.Append($"userid={Quote(data.userid)} version={Quote(data.version)} sameString={ReferenceEquals(data.userid, data.version)}\n");
        text.Append($"game coins={game.coins} diamonds={game.diamonds} search={game.searchHint} shake={game.shakeHint} adsRemoved={game.isAdsRemoved}\n");
        text.Append($"countries {Shape(data.levelData)}\n");
        foreach (var country in data.levelData)
        {
            text.Append($"  {Quote(country.countryName)} unlocked={country.isUnlocked} levels {Shape(country.subLevelData)}\n");
            foreach (var level in country.subLevelData)
            {
                text.Append($"    {level.levelNo} unlocked={level.isUnlocked} stars={level.levelStar}\n");
            }
        }
        return text.ToString();
    }

    static string Shape<T>(RecordList<T> list) where T : class =>
        $"count={list.Count} capacity={list.Capacity} version={list.Version}";

    static string Quote(string text) => "\"" + text + "\"";
}
