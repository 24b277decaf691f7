/*
 * Encodes random player data, reads it back and encodes it again, to show that PlayerDataReader
 * and PlayerDataWriter lose nothing between them. RandomGraph builds each graph with the help of
 * List and Name, all drawing from one seeded Random. The order of the draws therefore decides the
 * data: adding or moving a draw changes the graphs that follow.
 */
using PortalHop.Game.Progress.SaveData;
using PortalHop.Game.Progress.SaveFile;

namespace PortalHop.Game.Tests.Progress;

public class SaveRoundTripTests
{
    /// <summary>
    /// Covers empty text, letters of several bytes, a flag made of surrogate pairs and a name of
    /// 200 characters.
    /// </summary>
    static readonly string[] Names = ["Italy", "France", "", "Ελλάδα", "日本", "Côte d'Ivoire", "🇮🇹 flag", new string('x', 200)];

    [Fact]
    public void RandomGraphs_ReadBackWithoutLoss_AndRewriteToTheSameBytes()
    {
        // The fixed seed makes a failing round fail again on the next run.
        var random = new Random(20240601);
        for (int round = 0; round < 300; round++)
        {
            var graph = RandomGraph(random);
            byte[] written = PlayerDataWriter.Encode(graph);

            var read = PlayerDataReader.Read(new MemoryStream(written));

            Assert.NotNull(read);
            Assert.Equal(SaveGraphs.Describe(graph), SaveGraphs.Describe(read));
            // Describe does not show whether two countries share a level list or a record.
            // Comparing bytes can: a reader that split a shared object would make the writer store
            // it twice.
            Assert.Equal(written, PlayerDataWriter.Encode(read));
        }
    }

    /// <summary>
    /// Any number of countries and levels, any values, lists of any spare capacity and version,
    /// names shared between countries, a level list shared by two countries, and level records
    /// that appear in two places.
    /// </summary>
    static PlayerData RandomGraph(Random random)
    {
        string userid = random.Next(3) == 0 ? Name(random) : "";
        // Half the graphs use one string object for both fields, which Describe reports as
        // sameString.
        string version = random.Next(2) == 0 ? userid : Name(random);
        var game = new GameDatam
        {
            coins = random.Next(int.MinValue, int.MaxValue),
            diamonds = random.Next(-5, 5),
            searchHint = random.Next(),
            shakeHint = random.Next(-1000, 1000),
            isAdsRemoved = random.Next(2) == 0,
        };

        var countries = new List<LevelDatum>();
        // One graph in four may have up to 39 countries, the others at most 5.
        int countryCount = random.Next(4) == 0 ? random.Next(0, 40) : random.Next(0, 6);
        for (int c = 0; c < countryCount; c++)
        {
            // Reuses the string object itself, not just equal text, so the writer meets a shared
            // reference.
            string name = countries.Count > 0 && random.Next(5) == 0 ? countries[random.Next(countries.Count)].countryName : Name(random);
            var country = new LevelDatum(name) { isUnlocked = random.Next(2) == 0 };
            if (countries.Count > 0 && random.Next(10) == 0)
            {
                country.subLevelData = countries[random.Next(countries.Count)].subLevelData;
            }
            else
            {
                var levels = new List<SubLevelDatum>();
                int levelCount = random.Next(3) == 0 ? random.Next(0, 70) : random.Next(0, 5);
                for (int n = 0; n < levelCount; n++)
                {
                    levels.Add(levels.Count > 0 && random.Next(20) == 0
                        ? levels[random.Next(levels.Count)]
                        : new SubLevelDatum(random.Next(-3, 100)) { isUnlocked = random.Next(2) == 0, levelStar = random.Next(-10, 10) });
                }
                country.subLevelData = List(random, levels);
            }
            countries.Add(country);
        }
        return new PlayerData(userid, version, List(random, countries), game);
    }

    /// <summary>Either built by additions, or a list with spare room and its own modification count.</summary>
    static RecordList<T> List<T>(Random random, List<T> entries) where T : class
    {
        if (random.Next(2) == 0)
        {
            var built = new RecordList<T>();
            entries.ForEach(built.Add);
            return built;
        }
        // Entries fill the front and the spare slots stay null: 3 entries with 50 spare slots give
        // count 3 and capacity 53.
        var items = new T?[entries.Count + random.Next(0, 300)];
        entries.CopyTo(items!);
        return new RecordList<T>(items, entries.Count, random.Next());
    }

    /// <summary>
    /// Copying the text makes equal non-empty names separate objects, so sharing comes only from
    /// the reuse in RandomGraph.
    /// </summary>
    static string Name(Random random) => random.Next(4) == 0
        ? new string((char)random.Next('A', 'Z' + 1), random.Next(1, 12))
        : new string(Names[random.Next(Names.Length)]);
}
