using System.Diagnostics;
using PortalHop.Game.Level;
using PortalHop.Game.Player;
using PortalHop.Game.Scenes;
using PortalHop.Platform.Core;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Scenes;

/// <summary>A watched level in a folder of its own: its map, tile set and a template, saved as a maker saves them.</summary>
public sealed class LevelWatchTests : IDisposable
{
    const string Level = "Level_9";
    readonly string dir = Path.Combine(Path.GetTempPath(), "portalhop-watch-" + Guid.NewGuid().ToString("N"));
    readonly TestWorld world = new();
    readonly LevelWatch watch;

    public LevelWatchTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        File.WriteAllText(Path.Combine(dir, "ground.tsx"), """<tileset name="ground" tilewidth="32" tileheight="32" tilecount="2" columns="2"/>""");
        File.WriteAllText(Path.Combine(dir, "templates", "Star.tx"), Template(moveY: 5));
        File.WriteAllText(MapFile, Map(stars: 1));
        world.Engine.Scenes.Register("Menu", _ => { });
        world.Engine.Scenes.Register(Level, _ => throw new InvalidOperationException("the watched level is read from the watched folder"));
        // No settling: each test saves once and waits for that save.
        watch = LevelWatch.Start(world.Engine, Level, dir, settle: TimeSpan.Zero);
        world.Engine.LoadNow(Level);
    }

    string MapFile => Path.Combine(dir, Level + ".tmx");

    [Fact]
    public void A_save_reloads_the_level_from_its_start_and_a_broken_one_shows_its_message_until_a_good_save_brings_it_back()
    {
        var start = Player().Entity.Position;
        Player().Entity.Position += new System.Numerics.Vector2(30, 0);

        Save(MapFile, Map(stars: 2));
        Assert.Equal(2, world.Scene.FindAll<Star>().Count());
        AssertAtStart(start);

        // A property no part of a star has: the loader's message, with the file, object and property, on the screen.
        Save(MapFile, Map(stars: 2).Replace("""name="moveY" type="float" value="3" """, """name="colour" value="3" """));
        Assert.Equal(Level, world.ActiveScene);
        Assert.Null(world.Scene.FindFirst<PlayerController>(includeInactive: true));
        string message = Message();
        Assert.Matches(@"^Level_9\.tmx: object 3 \(line \d+\), property 'colour': no part of a 'Star' has a field 'colour'\. A 'Star' takes ", message);
        Assert.Contains((LogLevel.Warning, $"{Level} could not be loaded: {message}"), world.LogLines.Lines);
        world.Step(10);

        // Half a save, as an editor writing in steps leaves it for a moment: still the message, no crash.
        var good = Map(stars: 1);
        Save(MapFile, good[..(good.Length / 2)]);
        Assert.StartsWith("Level_9.tmx: line ", Message());

        Save(MapFile, good, byRename: true);
        Assert.Single(world.Scene.FindAll<Star>());
        AssertAtStart(start);
        Assert.Null(world.Scene.Find("LoadErrorCanvas"));
    }

    [Fact]
    public void The_map_its_tile_set_and_its_templates_are_watched_and_stay_watched_while_the_map_is_broken()
    {
        string template = Path.Combine(dir, "templates", "Star.tx");
        Assert.Equal(new[] { MapFile, Path.Combine(dir, "ground.tsx"), template }.Order(), watch.Files.Order());

        // Saved as Tiled saves: a new file renamed over the old one.
        Save(template, Template(moveY: 9), byRename: true);
        Assert.Equal(9f, SceneFields.Get(world.Scene.FindFirst<Star>()!, "moveY"));

        Save(template, "<template>");
        Assert.Contains("is placed from the template 'templates/Star.tx', which cannot be used", Message());
        Save(Path.Combine(dir, "ground.tsx"), """<tileset name="rock" tilewidth="32" tileheight="32" tilecount="2" columns="2"/>""");
        Assert.Contains("cannot be used", Message());

        // A map cut short names no template, yet the ones it used are still watched.
        var good = Map(stars: 1);
        Save(MapFile, good[..(good.Length / 2)]);
        Save(template, Template(moveY: 4));
        Assert.StartsWith("Level_9.tmx: line ", Message());
        Save(MapFile, good);
        Assert.Equal(4f, SceneFields.Get(world.Scene.FindFirst<Star>()!, "moveY"));
    }

    [Fact]
    public void The_levels_are_watched_where_they_are_edited_the_source_trees_folder_that_the_build_copies()
    {
        var source = LevelScene.SourceFolder;
        Assert.NotNull(source);
        Assert.NotEqual(Path.GetFullPath(LevelScene.LevelsFolder), source);
        Assert.True(File.Exists(Path.Combine(source, "..", "..", "PortalHop.Game.csproj")), $"{source} is not the game project's levels folder");
        Assert.Equal(File.ReadAllText(LevelScene.MapPath("Level_1")), File.ReadAllText(Path.Combine(source, "Level_1.tmx")));
    }

    /// <summary>Writes a file, then steps frames until the level has loaded again (the system reports the
    /// write on a thread of its own, a moment later), with a ten-second limit.</summary>
    void Save(string path, string text, bool byRename = false)
    {
        var before = world.Scene;
        if (byRename)
        {
            File.WriteAllText(path + ".new", text);
            File.Move(path + ".new", path, overwrite: true);
        }
        else File.WriteAllText(path, text);
        var clock = Stopwatch.StartNew();
        while (world.Scene == before)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"no reload within 10 s of saving {Path.GetFileName(path)}");
            world.Step();
            Thread.Sleep(1);
        }
        world.Step();
    }

    /// <summary>Back where the map starts it, give or take the frame it has fallen since.</summary>
    void AssertAtStart(System.Numerics.Vector2 start) =>
        Assert.True(System.Numerics.Vector2.Distance(start, Player().Entity.Position) < 0.1f, $"the character is at {Player().Entity.Position}, not at its start {start}");

    PlayerController Player() => world.Scene.FindFirst<PlayerController>()!;

    string Message() => world.Scene.Find("LoadErrorCanvas")!.SelfAndDescendants().Single(e => e.Name == "Message").Get<UiText>()!.Text;

    static string Template(float moveY) => $"""
        <template>
         <object type="Star" width="32" height="32">
          <properties><property name="moveY" type="float" value="{moveY}"/></properties>
         </object>
        </template>
        """;

    /// <summary>A short level: a start, <paramref name="stars"/> stars from the template (the second with its own
    /// moveY), and the portal.</summary>
    static string Map(int stars) => $"""
        <?xml version="1.0" encoding="UTF-8"?>
        <map version="1.10" orientation="orthogonal" width="12" height="6" tilewidth="32" tileheight="32" infinite="0">
         <tileset firstgid="1" source="ground.tsx"/>
         <layer id="1" name="Ground" width="12" height="6">
          <data encoding="csv">
        1,0,0,0,0,0,0,0,0,0,0,1,
        1,0,0,0,0,0,0,0,0,0,0,1,
        1,0,0,0,0,0,0,0,0,0,0,1,
        1,0,0,0,0,0,0,0,0,0,0,1,
        1,0,0,0,0,0,0,0,0,0,0,1,
        2,2,2,2,2,2,2,2,2,2,2,2
        </data>
         </layer>
         <objectgroup id="2" name="Elements">
          <object id="1" name="Player" type="Player" x="48" y="128" width="32" height="32"/>
          <object id="2" template="templates/Star.tx" x="160" y="96"/>
          {(stars > 1 ? """
          <object id="3" template="templates/Star.tx" x="224" y="96">
           <properties>
            <property name="moveY" type="float" value="3" />
           </properties>
          </object>
          """ : "")}
          <object id="4" name="EndPortal" type="EndPortal" x="320" y="96" width="64" height="64"/>
         </objectgroup>
        </map>
        """;

    public void Dispose()
    {
        watch.Dispose();
        world.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
