using System.Diagnostics;
using System.Text;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Tests.Scenes;

public class BigMapTests
{
    /// <summary>A square map with ground scattered in single tiles (the most merged boxes a grid can
    /// have, about one cell in five), a floor along the bottom and the character just above it.</summary>
    static string ScatteredMap(int size)
    {
        var xml = new StringBuilder();
        xml.Append($"""
            <?xml version="1.0" encoding="UTF-8"?>
            <map version="1.10" orientation="orthogonal" renderorder="right-down" width="{size}" height="{size}" tilewidth="32" tileheight="32" infinite="0">
             <layer id="1" name="Ground" width="{size}" height="{size}">
              <data encoding="csv">

            """);
        for (int r = 0; r < size; r++)
        {
            for (int c = 0; c < size; c++)
            {
                xml.Append((r * 7 + c * 13) % 5 == 0 || r == size - 1 ? '1' : '0');
                if (r < size - 1 || c < size - 1) xml.Append(',');
            }
            xml.Append('\n');
        }
        xml.Append($"""
            </data>
             </layer>
             <objectgroup id="2" name="Elements">
              <object id="1" name="Player" type="Player" x="96" y="{(size - 3) * 32}" width="32" height="32"/>
             </objectgroup>
            </map>
            """);
        return xml.ToString();
    }

    [Fact]
    public void A_map_of_a_million_tiles_loads_plays_and_unloads_in_seconds()
    {
        var map = TiledMap.Parse(ScatteredMap(1000), "Big.tmx");
        using var w = new TestWorld();
        w.Settings.SetInt("isControlSelected", 1);
        w.Settings.SetInt("isMobileKeyControlEnable", 0);
        w.Engine.Scenes.Register("Big", scene => LevelScene.Build(scene, map));
        w.Engine.Scenes.Register("Empty", _ => { });

        // Loading used to grow with the square of the map (minutes at this size); it grows in
        // proportion now, so a bound far above the real time still tells the two apart.
        var clock = Stopwatch.StartNew();
        w.Engine.LoadNow("Big");
        w.Step(3);
        var ground = w.Scene.FindFirst<TileMapCollider>()!;
        Assert.True(ground.Boxes.Count > 190_000, $"{ground.Boxes.Count} boxes");
        Assert.NotNull(w.Scene.FindFirst<PlayerController>());
        w.Engine.Scenes.Load("Empty");
        w.Step();
        Assert.Equal("Empty", w.ActiveScene);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"took {clock.Elapsed.TotalSeconds:0.0} s");
    }
}
