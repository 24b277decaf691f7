using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Scenes;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Tests.Art;

/// <summary>The rock round a level's map: where the level places it, and what drawing it costs.</summary>
public class SceneryTests
{
    const float PixelsPerUnit = 7.2f;

    static TiledMap Map(int columns, int rows) => new()
    {
        File = "rock.tmx",
        Width = columns,
        Height = rows,
        TileWidth = 32,
        TileHeight = 32,
        TileLayers = [],
        ObjectLayers = [],
        Properties = [],
    };

    static List<SpriteRenderer> Placed(TestWorld w, TiledMap map)
    {
        GameArt.Register();
        var rock = w.Load(scene => LevelScene.Scenery(scene, map)).FindAll<SpriteRenderer>().ToList();
        Assert.NotEmpty(rock);
        return rock;
    }

    static (Vector2 Min, Vector2 Max) Box(SpriteRenderer s) => (s.Entity.Position - s.Size / 2, s.Entity.Position + s.Size / 2);

    /// <summary>
    /// Draws a placed piece as the renderer does, onto a canvas of <paramref name="pixels"/> centred
    /// on <paramref name="look"/> (a world point) at the game's usual zoom.
    /// </summary>
    static RecordingCanvas Draw(SpriteRenderer s, Vector2 look, Vector2 pixels, RecordingCanvas? canvas = null)
    {
        canvas ??= new RecordingCanvas();
        canvas.PixelSize = pixels;
        var worldToPixels = Matrix3x2.CreateTranslation(-look) * Matrix3x2.CreateScale(PixelsPerUnit, -PixelsPerUnit) * Matrix3x2.CreateTranslation(pixels / 2);
        canvas.Transform = Matrix3x2.CreateScale(s.FlipX ? -1 : 1, 1) * Matrix3x2.CreateTranslation(s.Entity.Position) * worldToPixels;
        if (!ShapeRegistry.TryGet(s.Sprite, out var draw)) throw new InvalidOperationException(s.Sprite + " has no drawing");
        draw(canvas, new ShapeArgs(s.Size / 2, Rgba.From(s.Color), Rgba.From(s.SecondaryColor), default, 0));
        return canvas;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(112, 24)]
    [InlineData(30, 200)]
    [InlineData(2000, 16)]
    public void The_rock_surrounds_a_map_of_any_size_with_no_gap_at_its_edges_and_leaves_the_map_open(int columns, int rows)
    {
        using var w = new TestWorld();
        var size = new Vector2(columns, rows) * LevelLoader.TileUnits;
        var boxes = Placed(w, Map(columns, rows)).Select(Box).ToList();
        bool Covered(Vector2 p) => boxes.Any(b => p.X >= b.Min.X && p.X <= b.Max.X && p.Y >= b.Min.Y && p.Y <= b.Max.Y);

        // Just outside every edge, then the whole band beside and below the map out to where the rock has faded away.
        const float hair = 0.01f;
        for (float y = 0; y <= size.Y; y += 0.5f)
        {
            Assert.True(Covered(new Vector2(-hair, y)), $"sky shows left of the map at y {y}");
            Assert.True(Covered(new Vector2(size.X + hair, y)), $"sky shows right of the map at y {y}");
        }
        for (float x = -hair; x <= size.X + hair; x += 0.5f)
            Assert.True(Covered(new Vector2(x, -hair)), $"sky shows below the map at x {x}");
        for (float x = -Scenery.Reach; x <= size.X + Scenery.Reach; x += 2.5f)
            for (float y = -Scenery.Depth; y <= size.Y + Scenery.Rise; y += 2.5f)
            {
                var p = new Vector2(x, y);
                // Inside the map and above it is the level's own sky.
                bool sky = x > 0 && x < size.X && y > 0;
                if (!sky) Assert.True(Covered(p), $"no rock at {p} outside a {size} map");
            }

        // No piece reaches into the map further than it tucks under the edge tiles.
        foreach (var (min, max) in boxes)
            Assert.False(min.X < size.X - Scenery.Tuck && max.X > Scenery.Tuck && min.Y < size.Y - Scenery.Tuck && max.Y > Scenery.Tuck,
                $"rock ({min})–({max}) covers the inside of a {size} map");
    }

    [Fact]
    public void Each_cliff_is_whole_against_the_wall_and_fades_into_the_sky_further_out()
    {
        using var w = new TestWorld();
        var size = new Vector2(40, 24) * LevelLoader.TileUnits;
        var cliffs = Placed(w, Map(40, 24)).Where(s => s.Sprite == SpriteShapes.Cliff).ToList();
        Assert.Equal(2, cliffs.Count);
        foreach (var cliff in cliffs)
        {
            var (min, max) = Box(cliff);
            // Which way is out: away from the map's middle.
            float outward = (min.X + max.X) / 2 < size.X / 2 ? -1 : 1;
            float wall = outward < 0 ? 0 : size.X;
            float midHeight = size.Y / 2;
            // A view a few pixels across: the last block it fills is the block under that point.
            byte Alpha(float away) => Draw(cliff, new Vector2(wall + outward * away, midHeight), new Vector2(4, 4)).LastColor.A;
            Assert.True(Alpha(4) >= 250, $"the cliff {(outward < 0 ? "left" : "right")} of the map is see-through against the wall");
            Assert.True(Alpha(Scenery.Reach - 6) < 40, $"the cliff {(outward < 0 ? "left" : "right")} of the map has not faded far out");
        }
    }

    [Fact]
    public void Drawing_the_rock_costs_what_the_view_shows_whatever_the_size_of_the_map_and_allocates_nothing()
    {
        using var w = new TestWorld();
        var view = new Vector2(1280, 720);
        int Calls(int columns, Vector2 look)
        {
            var canvas = new RecordingCanvas();
            foreach (var piece in Placed(w, Map(columns, 24))) Draw(piece, look, view, canvas);
            return canvas.Calls;
        }

        // The start of a level: the left wall, the rock beside it and the rock below.
        var start = new Vector2(60, 30);
        int small = Calls(100, start);
        Assert.True(small > 300, $"only {small} calls: the rock lacks its texture");
        Assert.Equal(small, Calls(4000, start));
        // Far from the map, beyond where the rock has faded, nothing is drawn at all.
        Assert.Equal(0, Calls(100, new Vector2(-Scenery.Reach - 200, 30)));

        var pieces = Placed(w, Map(4000, 24));
        var reused = new RecordingCanvas();
        foreach (var piece in pieces) Draw(piece, start, view, reused);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            foreach (var piece in pieces) Draw(piece, start + new Vector2(i * 3, -i), view, reused);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
