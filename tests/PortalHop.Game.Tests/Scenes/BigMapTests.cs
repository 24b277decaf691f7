using System.Diagnostics;
using System.Text;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Tests.Scenes;

public class BigMapTests
{
    const int Side = 2048;

    /// <summary>A map of the most cells a level may hold, each tile layer with a checkerboard of single
    /// tiles over its top rows (each single tile a block of its own, the most blocks a grid can merge
    /// into), a floor along the bottom of the first and the character just above it.</summary>
    static string CheckeredMap(params int[] checkeredRows)
    {
        // Two layers of half the height hold as many cells as one of the whole.
        int height = checkeredRows.Length == 1 ? Side : Side / 2;
        var xml = new StringBuilder();
        xml.Append($"""
            <?xml version="1.0" encoding="UTF-8"?>
            <map version="1.10" orientation="orthogonal" renderorder="right-down" width="{Side}" height="{height}" tilewidth="32" tileheight="32" infinite="0">

            """);
        for (int layer = 0; layer < checkeredRows.Length; layer++)
        {
            xml.Append($"""
                 <layer id="{layer + 1}" name="{(layer == 0 ? "Ground" : "More")}" width="{Side}" height="{height}">
                  <data encoding="csv">

                """);
            for (int r = 0; r < height; r++)
            {
                for (int c = 0; c < Side; c++)
                {
                    xml.Append((r < checkeredRows[layer] && (r + c) % 2 == 0) || (layer == 0 && r == height - 1) ? '1' : '0');
                    if (r < height - 1 || c < Side - 1) xml.Append(',');
                }
                xml.Append('\n');
            }
            xml.Append("</data>\n </layer>\n");
        }
        xml.Append($"""
             <objectgroup id="9" name="Elements">
              <object id="1" name="Player" type="Player" x="96" y="{(height - 3) * 32}" width="32" height="32"/>
             </objectgroup>
            </map>
            """);
        return xml.ToString();
    }

    static TestWorld World(TiledMap map)
    {
        var w = new TestWorld();
        w.Settings.SetInt("isControlSelected", 1);
        w.Settings.SetInt("isMobileKeyControlEnable", 0);
        w.Engine.Scenes.Register("Big", scene => LevelScene.Build(scene, map));
        w.Engine.Scenes.Register("Empty", _ => { });
        return w;
    }

    /// <summary>Rows of the checkerboard whose blocks, with the floor's one, stay within the limit.</summary>
    static readonly int RowsWithin = (TiledMap.MaxGroundBlocks - 1) / (Side / 2);

    [Fact]
    public void The_heaviest_ground_the_limits_allow_loads_in_seconds_holds_under_200_MB_and_unloads()
    {
        var map = TiledMap.Parse(CheckeredMap(RowsWithin), "Big.tmx");
        using var w = World(map);

        // Loading used to grow with the square of the map (minutes at this size); it grows in
        // proportion now, so a bound far above the real time still tells the two apart.
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var clock = Stopwatch.StartNew();
        w.Engine.LoadNow("Big");
        w.Step(3);
        // About 130 MB here: a block (its collider and sprite) weighs about 1.3 kB.
        long held = GC.GetTotalMemory(forceFullCollection: true) - before;
        Assert.True(held < 200L << 20, $"the loaded level holds {held >> 20} MB");
        var ground = w.Scene.FindFirst<TileMapCollider>()!;
        Assert.Equal(RowsWithin * Side / 2 + 1, ground.Boxes.Count);
        Assert.NotNull(w.Scene.FindFirst<PlayerController>());
        w.Engine.Scenes.Load("Empty");
        w.Step();
        Assert.Equal("Empty", w.ActiveScene);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"took {clock.Elapsed.TotalSeconds:0.0} s");
    }

    [Theory]
    [InlineData("one layer", "Ground", 1)]
    [InlineData("two layers, each within the limit", "More", 2)]
    public void Ground_that_merges_into_more_blocks_than_the_limit_is_refused_with_the_count_and_the_limit(string name, string layer, int layers)
    {
        // The same checkerboard one row past the limit, in one layer or with its last row in a second.
        int[] rows = layers == 1 ? [RowsWithin + 1] : [RowsWithin, 1];
        var map = TiledMap.Parse(CheckeredMap(rows), "Big.tmx");
        using var w = World(map);

        var e = Assert.Throws<LevelFormatException>(() => w.Engine.LoadNow("Big"));

        Assert.True($"Big.tmx: the ground of tile layer '{layer}' brings the map to {(RowsWithin + 1) * Side / 2 + 1} blocks of merged tiles; "
            + $"a level has at most {TiledMap.MaxGroundBlocks}. Scattered single tiles are a block each: join them into runs of ground." == e.Message, $"{name}: {e.Message}");
    }
}
