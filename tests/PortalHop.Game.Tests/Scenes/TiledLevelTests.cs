/*
 * Builds whole levels from a fixture map and checks the resulting entities, from the player and
 * star to labels, camera limits and lives. Each test hands a TiledMap to LevelScene.Build in a
 * TestWorld, then reads the scene or expects a LevelFormatException with its exact text. Variants
 * are made by replacing text in the one fixture, so an edit to that file can affect every test
 * here.
 */
using System.Numerics;
using PortalHop.Game.Level;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Tests.Scenes;

/// <summary>Maps built into the game's own level scene, with its real elements.</summary>
public class TiledLevelTests
{
    static readonly string Maps = Path.Combine(AppContext.BaseDirectory, "Scenes", "Maps");

    [Fact]
    public void A_map_saved_by_a_recent_Tiled_with_its_defaults_plays_without_edits()
    {
        using var world = new TestWorld();
        world.Engine.Scenes.Register("Menu", _ => { });
        var map = TiledMap.Load(Path.Combine(Maps, "tiled-1.11-defaults.tmx"));
        world.Load(s => LevelScene.Build(s, map), "Level_9");

        // The ground inside the group layer, a flipped tile counted solid.
        var ground = Assert.Single(map.TileLayers);
        Assert.Equal(2, ground.At(10, 5));
        Assert.NotNull(world.Scene.Find("Ground"));
        // A point object stands where it is; a tile object is given by its bottom edge.
        Assert.Equal(new Vector2(10, 10), world.Scene.Find("Player")!.Position);
        var star = world.Scene.Find("Star")!;
        Assert.Equal(new Vector2(27.5f, 12.5f), star.Position);
        Assert.NotNull(star.Get<Star>());
        // An enum-typed text property, and a camera zone's numbers.
        Assert.Equal("Hello", world.Scene.Find("Greeting")!.Get<TextLabel>()!.Text);
        Assert.Equal("Mind the gap", world.Scene.Find("Note")!.Get<TextLabel>()!.Text);
        Assert.Equal(55.5f, SceneFields.Get(world.Scene.Find("CameraLimit")!.Get<CameraLimit>()!, "minZoom"));

        // Running the real elements for thirty frames shows that the level neither throws nor
        // switches scene.
        world.Step(30);
        Assert.Equal("Level_9", world.ActiveScene);
    }

    [Fact]
    public void A_map_with_two_players_is_refused_naming_both()
    {
        // Turns object 6 into a second player beside object 1. The expected message holds both
        // objects' lines, so lines added above them in the fixture change it.
        var xml = File.ReadAllText(Path.Combine(Maps, "tiled-1.11-defaults.tmx"))
            .Replace("<object id=\"6\" type=\"CheckPoint\"", "<object id=\"6\" type=\"Player\"");
        using var world = new TestWorld();
        // Parsing stays outside Assert.Throws: two players are valid to the parser, and building
        // the scene refuses them.
        var map = TiledMap.Parse(xml, "Level_9.tmx");

        var e = Assert.Throws<LevelFormatException>(() => world.Load(s => LevelScene.Build(s, map), "Level_9"));
        Assert.Equal("Level_9.tmx: object 6 (line 53) is a second 'Player'; a level has one, and object 1 (line 37) already is.", e.Message);
    }

    /// <summary>
    /// Null leaves the fixture without the property, to test the default. The value is text so that
    /// a non-number can be passed too.
    /// </summary>
    static TiledMap WithLives(string? value)
    {
        var xml = File.ReadAllText(Path.Combine(Maps, "tiled-1.11-defaults.tmx"));
        if (value != null) xml = xml.Replace("<property name=\"music\"", $"<property name=\"lifesAvailable\" type=\"int\" value=\"{value}\"/>\n  <property name=\"music\"");
        return TiledMap.Parse(xml, "Level_9.tmx");
    }

    /// <summary>
    /// The row has at least three hearts: one life gives three icons with one active, five lives
    /// give five active ones.
    /// </summary>
    [Theory]
    [InlineData(null, 3, 3)]
    [InlineData("1", 1, 3)]
    [InlineData("5", 5, 5)]
    public void A_level_starts_with_the_lives_its_map_sets_else_three_and_shows_a_heart_for_each(string? value, int lives, int hearts)
    {
        using var world = new TestWorld();
        world.Engine.Scenes.Register("Menu", _ => { });
        world.Load(s => LevelScene.Build(s, WithLives(value)), "Level_9");
        var lifes = world.Scene.FindFirst<Lifes>()!;
        Assert.Equal(lives, lifes.lifesAvailable);
        var icons = lifes.lifeList;
        Assert.Equal(hearts, icons.Count);
        Assert.Equal(lives, icons.Count(c => c.Entity.ActiveSelf));
        Assert.False(world.Scene.AllEntities().Single(e => e.Name == "RevivePanel").ActiveSelf);
        Assert.NotNull(world.Scene.FindFirst<Run>());
    }

    /// <summary>
    /// 0 and 11 lie just outside the accepted range of 1 to 10.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("11")]
    [InlineData("three")]
    public void A_map_asking_for_lives_the_row_cannot_show_is_refused(string value)
    {
        using var world = new TestWorld();
        // WithLives runs inside the build callback, so a refusal by either the parser or the scene
        // builder reaches this assertion.
        var e = Assert.Throws<LevelFormatException>(() => world.Load(s => LevelScene.Build(s, WithLives(value)), "Level_9"));
        Assert.Equal($"Level_9.tmx: the map property 'lifesAvailable' is '{value}'; a level starts with a whole number of lives from 1 to 10.", e.Message);
    }
}
