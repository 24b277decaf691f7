/*
 * Checks for each shipped level that one active spike box lies under the lowest ground and spans
 * the map from x = 0 to its full width. The width comes from the tile map, while ground and spikes
 * are measured in the loaded scene, so both must use the same origin and scale.
 */
using PortalHop.Game.Level;
using PortalHop.Game.Scenes;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Tests.Levels;

public class FallSpikeTests
{
    public static TheoryData<string> Levels() => [.. LevelScene.Shipped()];

    /// <summary>Whatever falls out of a level, through any gap, lands on spikes instead of falling for ever.</summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_shipped_level_has_spikes_across_its_whole_width_below_its_lowest_ground(string level)
    {
        var map = TiledMap.Load(LevelScene.MapPath(level));
        float width = map.Width * LevelLoader.TileUnits;
        using var data = new TempDataDir();
        var engine = new Engine(new EngineOptions { DataDir = data.Path, Seed = 1 });
        GameScenes.RegisterAll(engine.Scenes);
        engine.LoadNow(level);
        var scene = engine.Scene!;

        float lowestGround = float.MaxValue;
        foreach (var tiles in scene.AllEntities().Select(e => e.Get<TileMapCollider>()).OfType<TileMapCollider>())
            foreach (var (min, _) in tiles.Boxes)
                lowestGround = MathF.Min(lowestGround, tiles.Entity.TransformPoint(min).Y);

        // Centre plus half the height is a spike's top edge, which may pass the ground's underside
        // by 0.01 for rounding. A box centred at 50 and 100 wide covers 0 to 100; narrower spikes
        // side by side do not count.
        var below = scene.AllEntities()
            .Where(e => e.Get<Spike>() != null && e.ActiveInHierarchy)
            .Select(e => (Centre: e.TransformPoint(e.Get<BoxCollider>()!.Offset), e.Get<BoxCollider>()!.Size))
            .Where(s => s.Centre.Y + s.Size.Y / 2 <= lowestGround + 0.01f
                        && s.Centre.X - s.Size.X / 2 <= 0 && s.Centre.X + s.Size.X / 2 >= width);
        Assert.NotEmpty(below);
    }
}
