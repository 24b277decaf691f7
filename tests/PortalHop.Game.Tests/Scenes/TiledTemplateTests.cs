/*
 * Follows template values from the parsed object into a built level, using one fixture map, and
 * checks the refusals with small maps, most of them written to a temporary folder. Map supplies
 * the text of those small maps, whose one object has an id, a name, a position and a template
 * reference. Each test case has its own folder path, and Dispose removes the folder when the case
 * ends.
 */
using System.Numerics;
using PortalHop.Game.Level;
using PortalHop.Game.Scenes;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Tests.Scenes;

/// <summary>Objects placed from Tiled object templates (.tx), found next to the map as Tiled writes them.</summary>
public sealed class TiledTemplateTests : IDisposable
{
    static readonly string Maps = Path.Combine(AppContext.BaseDirectory, "Scenes", "Maps");
    /// <summary>
    /// xUnit makes a new instance for each test case, so the folder names do not collide. This only
    /// names the folder; the refusal test creates it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "portalhop-templates-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void An_object_takes_its_templates_values_under_its_own_and_the_level_builds_it()
    {
        var map = TiledMap.Load(Path.Combine(Maps, "templated.tmx"));
        var objects = map.AllObjects.ToDictionary(o => o.Id);

        // All from the template: a tile object, so its point is its bottom edge.
        Assert.Equal(("Star", "Star", 160f, 96f, 32f, 32f), (objects[2].Type, objects[2].Name, objects[2].X, objects[2].Y, objects[2].Width, objects[2].Height));
        Assert.Equal([new TiledProperty("moveY", "float", "2")], objects[2].Properties);
        // The object's own name, width and property in the template's place; the template's height.
        Assert.Equal(("Star", "HighStar", 64f, 16f, 32f), (objects[3].Type, objects[3].Name, objects[3].Y, objects[3].Width, objects[3].Height));
        // One property, not two: the object's moveY of 7 replaces the template's 2 instead of
        // joining it in the list.
        Assert.Equal([new TiledProperty("moveY", "float", "7")], objects[3].Properties);
        Assert.Equal(("Hint", "Greeting", 0f, "Hello"), (objects[4].Type, objects[4].Name, objects[4].Rotation, objects[4].Properties.Single().Value));
        Assert.Equal(("Hint", "Sign", 10f, "Read me"), (objects[5].Type, objects[5].Name, objects[5].Rotation, objects[5].Properties.Single().Value));

        using var world = new TestWorld();
        world.Engine.Scenes.Register("Menu", _ => { });
        world.Load(s => LevelScene.Build(s, map), "Level_9");
        // The property text must have become a number in the built component. Sorting makes the
        // order in which the scene returns its stars irrelevant.
        Assert.Equal([2f, 7f], world.Scene.FindAll<Star>().Select(s => (float)SceneFields.Get(s, "moveY")!).Order());
        Assert.Equal(["Hello", "Read me"], new[] { "Greeting", "Sign" }.Select(n => world.Scene.Find(n)!.Get<TextLabel>()!.Text));
        // A tile object's point is its bottom left corner, so the centre lies at x 160 + 16 and y
        // 96 - 16 in map pixels; the expected position is that centre in scene units.
        Assert.Equal(new Vector2(27.5f, 12.5f), world.Scene.Find("Star")!.Position);
    }

    [Theory]
    [InlineData("missing.tx", null, "which cannot be read")]
    [InlineData("sub/star.tx", "<map version=\"1.10\"/>", "which cannot be used: ")]
    [InlineData("sub/star.tx", "<template><object class=\"Star\" width=\"wide\"/></template>", "which cannot be used: star.tx: line 1: 'width' is 'wide', not a number.")]
    [InlineData("sub/star.tx", "<template><object template=\"other.tx\"/></template>", "which cannot be used: star.tx: line 1: a template's object cannot itself be placed from a template.")]
    [InlineData("sub/star.tx", "<template><object", "which cannot be used: star.tx: line 1: ")]
    public void A_template_that_cannot_be_read_or_used_stops_the_map_naming_the_map_the_object_and_the_file(string reference, string? content, string why)
    {
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        // A null content leaves the template unwritten, which makes the missing file case.
        if (content != null) File.WriteAllText(Path.Combine(dir, reference), content);
        var path = Path.Combine(dir, "Level_9.tmx");
        File.WriteAllText(path, Map(reference));

        var e = Assert.Throws<LevelFormatException>(() => TiledMap.Load(path));
        Assert.StartsWith($"Level_9.tmx: line 3: object 2 'Gold' is placed from the template '{reference}', {why}", e.Message);
        // The full path shows that the reference was looked up from the map's own folder.
        if (content == null) Assert.Contains(Path.Combine(dir, reference), e.Message);
    }

    [Fact]
    public void A_map_read_from_text_alone_has_no_folder_to_find_its_templates_in()
    {
        var e = Assert.Throws<LevelFormatException>(() => TiledMap.Parse(Map("star.tx"), "Level_9.tmx"));
        Assert.Equal("Level_9.tmx: line 3: object 2 'Gold' is placed from the template 'star.tx', but the map was not read from a folder to look for it in.", e.Message);
    }

    /// <summary>
    /// The object must stay on the third line, as the expected messages name it there.
    /// </summary>
    static string Map(string template) => $"""
        <map orientation="orthogonal" width="2" height="1" tilewidth="32" tileheight="32">
         <objectgroup>
          <object id="2" name="Gold" template="{template}" x="0" y="0"/>
         </objectgroup>
        </map>
        """;

    public void Dispose()
    {
        // A test that never created the folder ends here too: the delete then throws
        // DirectoryNotFoundException, which is an IOException, so it does not fail the test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
