/*
 * Builds small Tiled maps through the level loader and checks both what comes out and what is
 * refused. One inline map and one catalog of two object types serve the tests; a refusal case
 * swaps a piece of the map's text and expects a LevelFormatException. Load runs parsing and
 * building inside a scene's build callback, so a failure in either step surfaces from LoadNow. The
 * tile layer test calls the parser directly and needs no engine.
 */
using System.Numerics;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Tests.Scenes;

public class LevelLoaderTests
{
    /// <summary>
    /// The root part of a 'Thing', with a field for each kind of value the properties convert to:
    /// number, text, entity, component, vector and colour. Its height shares a name with the one in
    /// Mark, so a plain "height" must land here and "Mark.height" on the child.
    /// </summary>
    sealed class Thing : Behaviour
    {
        [SceneField] public float height = 1;
        /// <summary>
        /// Private on purpose of the check: the loader has to set it through the SceneField
        /// attribute, and Label lets the test read it back.
        /// </summary>
        [SceneField] string label = "";
        [SceneField] public Entity? partner = null;
        /// <summary>
        /// Typed as a component, while the map gives an object id; the loader must look up the Mark
        /// on the entity that id refers to.
        /// </summary>
        [SceneField] public Mark? mark = null;
        [SceneField] public Vector2 offset = Vector2.Zero;
        [SceneField] public Color tint = Color.White;
        public string Label => label;
    }

    sealed class Mark : Behaviour
    {
        [SceneField] public int height = 0;
        [SceneField] public Vector3 spot = Vector3.Zero;
    }

    const string Map = """
        <?xml version="1.0" encoding="UTF-8"?>
        <map version="1.10" orientation="orthogonal" renderorder="right-down" width="4" height="3" tilewidth="32" tileheight="32" infinite="0">
         <layer id="1" name="Ground" width="4" height="3">
          <data encoding="csv">
        0,0,0,0,
        0,0,0,0,
        1,1,2147483649,1
        </data>
         </layer>
         <objectgroup id="2" name="Elements">
          <object id="1" name="First" type="Thing" x="32" y="32" width="32" height="32">
           <properties>
            <property name="height" type="float" value="2.5"/>
            <property name="label" value="hi"/>
            <property name="partner" type="object" value="2"/>
            <property name="mark" type="object" value="2"/>
            <property name="Mark.height" type="int" value="7"/>
            <property name="tint" type="color" value="#80ff2000"/>
           </properties>
          </object>
          <object id="2" type="Marker" x="96" y="64"/>
         </objectgroup>
        </map>
        """;

    /// <summary>
    /// The parts made here decide the field list in the unknown-property message: Mark's height is
    /// listed as "Mark.height" because Thing already has a height, while spot has no rival and
    /// stays plain.
    /// </summary>
    static ObjectCatalog Catalog()
    {
        var c = new ObjectCatalog();
        c.Register(new ObjectTemplate("Thing", _ =>
        {
            var e = new Entity("Thing");
            e.Add<Thing>();
            var child = new Entity("Child");
            child.SetParent(e, keepWorld: false);
            child.Add<Mark>();
            // A second part of one class: no property reaches its fields, so none is offered.
            var second = new Entity("Second");
            second.SetParent(e, keepWorld: false);
            second.Add<Mark>();
            return e;
        }));
        c.Register(new ObjectTemplate("Marker", _ =>
        {
            var e = new Entity("Marker");
            e.Add<Mark>();
            return e;
        }));
        return c;
    }

    static (Engine Engine, LevelLoader.Result Result) Load(string xml)
    {
        var engine = new Engine(new EngineOptions { DataDir = Path.GetTempPath() });
        LevelLoader.Result? result = null;
        // The result is captured from inside the callback, which runs during LoadNow; it stays
        // null until then.
        engine.Scenes.Register("L", s => result = LevelLoader.Build(s, TiledMap.Parse(xml, "test.tmx"), Catalog(),
            (layer, cell) => new Entity(layer.Name)));
        engine.LoadNow("L");
        return (engine, result!);
    }

    /// <summary>
    /// Traces the first object by numbers: its centre is 32 + 16 = 48 pixels each way, and the map
    /// is 96 high, so x is 48 / 32 × 5 = 7.5 and y is (96 − 48) / 32 × 5 = 7.5.
    /// </summary>
    [Fact]
    public void Objects_are_placed_in_world_units_with_their_properties_and_references()
    {
        var (engine, result) = Load(Map);
        var first = engine.Scene!.Find("First")!;
        var thing = first.Get<Thing>()!;
        // Objects is keyed by the id in the map, not by position in it.
        var marker = result.Objects[2];

        // A tile is 5 units; map y runs down, world y up; a shape is placed at its centre.
        Assert.Equal(new Vector2(7.5f, 7.5f), first.Position);
        // Object 2 has no size, so its point is used as it stands: 96 / 32 × 5 = 15 and (96 − 64)
        // / 32 × 5 = 5.
        Assert.Equal(new Vector2(15f, 5f), marker.Position);
        Assert.Equal(2.5f, thing.height);
        Assert.Equal("hi", thing.Label);
        Assert.Same(marker, thing.partner);
        Assert.Same(marker.Get<Mark>(), thing.mark);
        Assert.Equal(7, first.FindChild("Child")!.Get<Mark>()!.height);
        // Tiled writes a colour alpha first.
        Assert.Equal(new Color(1, 0x20 / 255f, 0, 0x80 / 255f), thing.tint);
        // With no name in the map, the object is still called "Marker".
        Assert.Equal("Marker", marker.Name);
        Assert.Single(result.TileLayers);
    }

    [Fact]
    public void Tile_layers_keep_their_cells_without_flip_flags()
    {
        var map = TiledMap.Parse(Map, "test.tmx");
        var ground = map.TileLayers.Single();
        // The cell holds 2147483649, which is 2^31 + 1: the top bit is Tiled's horizontal flip
        // flag, and tile 1 remains once it is cleared.
        Assert.Equal(1, ground.At(2, 2));
        Assert.Equal(0, ground.At(0, 0));
    }

    /// <summary>
    /// Each row breaks one thing in a map that otherwise loads. 1e39 counts as not finite because
    /// it is beyond the range of a float, and one bad component is enough to refuse a whole vector.
    /// </summary>
    [Theory]
    [InlineData("type=\"Marker\"", "type=\"Dragon\"", "test.tmx: object 2 (line 21) has the type 'Dragon'")]
    [InlineData("name=\"label\" value=\"hi\"", "name=\"colour\" value=\"hi\"", "object 1 'First' (line 11), property 'colour': no part of a 'Thing' has a field 'colour'. A 'Thing' takes height, label, offset, tint, Mark.height, spot.")]
    [InlineData("name=\"Mark.height\"", "name=\"Star.height\"", "property 'Star.height': a 'Thing' has no Star with a field 'height'")]
    [InlineData("name=\"partner\" type=\"object\" value=\"2\"", "name=\"partner\" type=\"object\" value=\"9\"", "property 'partner': refers to object 9, which is not in the map")]
    [InlineData("type=\"float\" value=\"2.5\"", "type=\"float\" value=\"tall\"", "property 'height': 'height' needs a Single, and 'tall' is not one")]
    [InlineData("type=\"float\" value=\"2.5\"", "type=\"float\" value=\"NaN\"", "object 1 'First' (line 11), property 'height': 'NaN' is not a finite number.")]
    [InlineData("type=\"float\" value=\"2.5\"", "type=\"float\" value=\"-Infinity\"", "property 'height': '-Infinity' is not a finite number.")]
    [InlineData("type=\"float\" value=\"2.5\"", "value=\"1e39\"", "property 'height': '1e39' is not a finite number.")]
    [InlineData("name=\"label\" value=\"hi\"", "name=\"offset\" value=\"1,NaN\"", "property 'offset': '1,NaN' is not a finite number.")]
    [InlineData("name=\"label\" value=\"hi\"", "name=\"Mark.spot\" value=\"0,Infinity,0\"", "property 'Mark.spot': '0,Infinity,0' is not a finite number.")]
    [InlineData("name=\"label\" value=\"hi\"", "name=\"offset\" type=\"class\" propertytype=\"Point\"", "property 'offset': a class property cannot set a field")]
    [InlineData("orthogonal", "isometric", "only orthogonal maps are supported")]
    public void A_map_that_names_something_unknown_fails_with_file_object_and_property(string from, string to, string message)
    {
        // A 'from' text that no longer occurs in the map leaves it valid, and the case then fails
        // because nothing is thrown.
        var e = Assert.Throws<LevelFormatException>(() => Load(Map.Replace(from, to)));
        Assert.Contains(message, e.Message);
    }

    /// <summary>A million characters, with a mark past the point where a message cuts a value.</summary>
    static readonly string Huge = "tall" + new string('x', 999_990) + "HIDDEN";

    /// <summary>
    /// Attribute arguments must be constants, so rows carry {huge} and the test puts the long text
    /// in. The second row begins with NaN but is not a number as a whole, so it gets the "needs a
    /// Single" message.
    /// </summary>
    [Theory]
    [InlineData("type=\"float\" value=\"2.5\"", "type=\"float\" value=\"{huge}\"", "property 'height': 'height' needs a Single, and 'tallxxx")]
    [InlineData("type=\"float\" value=\"2.5\"", "type=\"float\" value=\"NaN{huge}\"", "property 'height': 'height' needs a Single, and 'NaNtall")]
    [InlineData("name=\"label\" value=\"hi\"", "name=\"{huge}\" value=\"hi\"", "object 1 'First' (line 11), property 'tallxxx")]
    [InlineData("type=\"Marker\"", "type=\"{huge}\"", "has the type 'tallxxx")]
    public void A_huge_value_is_cut_in_the_message(string from, string to, string message)
    {
        var e = Assert.Throws<LevelFormatException>(() => Load(Map.Replace(from, to.Replace("{huge}", Huge))));

        Assert.Contains(message, e.Message);
        // The cut shows as an ellipsis just before the closing quote.
        Assert.Contains("x…'", e.Message);
        Assert.DoesNotContain("HIDDEN", e.Message);
        Assert.True(e.Message.Length < 400, $"{e.Message.Length} characters");
    }
}
