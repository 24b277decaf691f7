/*
 * Checks TiledMap by loading fixture maps, repacking shipped levels and breaking a small valid
 * map, then comparing the grid, the objects or the error message. The fixture tests read files
 * from the test output folder, while the refusal tests edit the constant Map, each row of Hostile
 * naming a piece of its text and what replaces it. The helpers at the end build the longer
 * replacements, and some cut the text to search for out of Map itself. Many expected messages
 * carry line numbers or cell indexes counted in Map, so a change to its lines has to be followed
 * through those rows.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using PortalHop.Game.Scenes;
using PortalHop.Game.Scenes.Tiled;

namespace PortalHop.Game.Tests.Scenes;

/// <summary>Maps as the Tiled editor saves them, in every tile layer format, and hostile ones.</summary>
public class TiledMapTests
{
    /// <summary>
    /// The fixtures are read from beside the built test assembly, so a new map must reach the
    /// output folder before a test can load it.
    /// </summary>
    static readonly string Maps = Path.Combine(AppContext.BaseDirectory, "Scenes", "Maps");

    /// <summary>The grid every encoding fixture holds, flip flags gone.</summary>
    static readonly int[] FixtureCells = [0, 0, 0, 0, 0, 3, 0, 0, 1, 1, 1, 2];

    const string Map = """
        <?xml version="1.0" encoding="UTF-8"?>
        <map version="1.10" orientation="orthogonal" width="4" height="3" tilewidth="32" tileheight="32" infinite="0">
         <layer id="1" name="Ground" width="4" height="3">
          <data encoding="csv">
        0,0,0,0,
        0,0,0,0,
        1,1,1,1
        </data>
         </layer>
         <layer id="2" name="Back" width="4" height="3">
          <data encoding="csv">0,0,0,0,0,0,0,0,0,0,0,0</data>
         </layer>
        </map>
        """;

    /// <summary>
    /// The size is asserted as well as the cells, because the same twelve numbers could also be a
    /// 6×2 grid. Flip flags sit in the top bits of a tile id, so one left in place would turn a
    /// cell such as the 3 into a very different number.
    /// </summary>
    [Theory]
    [InlineData("csv.tmx")]
    [InlineData("base64.tmx")]
    [InlineData("base64-zlib.tmx")]
    [InlineData("base64-gzip.tmx")]
    [InlineData("xml.tmx")]
    public void Every_tile_layer_format_loads_the_same_cells_without_flip_flags(string file)
    {
        var map = TiledMap.Load(Path.Combine(Maps, file));

        var ground = Assert.Single(map.TileLayers);
        Assert.Equal((4, 3), (ground.Width, ground.Height));
        Assert.Equal(FixtureCells, ground.Cells);
    }

    public static TheoryData<string> ShippedLevels() => [.. LevelScene.Shipped()];

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void A_shipped_level_saved_as_compressed_base64_loads_as_its_csv_does(string level)
    {
        var xml = File.ReadAllText(LevelScene.MapPath(level));
        var csv = TiledMap.Parse(xml, level);
        var ground = csv.TileLayers[0];
        // Tiled's base64 data is four little-endian bytes a tile, row after row, so cell i starts
        // at byte i * 4.
        var bytes = new byte[ground.Cells.Length * 4];
        for (int i = 0; i < ground.Cells.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), (uint)ground.Cells[i]);
        // The first data element must belong to the first tile layer and carry exactly this tag;
        // with no match start is -1 and the second search throws. The text from end onward begins
        // with the closing data tag, so the replacement does not write one.
        int start = xml.IndexOf("<data encoding=\"csv\">", StringComparison.Ordinal), end = xml.IndexOf("</data>", start, StringComparison.Ordinal);
        var packed = xml[..start] + $"<data encoding=\"base64\" compression=\"zlib\">\n   {Zlib(bytes)}\n  " + xml[end..];

        var map = TiledMap.Parse(packed, level);

        Assert.Equal(ground.Cells, map.TileLayers[0].Cells);
        Assert.Equal(csv.AllObjects.Select(o => (o.Id, o.X, o.Y)), map.AllObjects.Select(o => (o.Id, o.X, o.Y)));
    }

    [Fact]
    public void An_infinite_map_puts_its_chunks_into_one_grid_and_its_objects_move_with_it()
    {
        var map = TiledMap.Load(Path.Combine(Maps, "infinite.tmx"));

        // The chunks span x -2..3 and y 0..3: the grid starts at the top-left chunk.
        Assert.Equal((6, 4), (map.Width, map.Height));
        // Both layers share one origin: column -2 of the chunks is column 0 of each grid, and
        // column 3 is column 5.
        Assert.Equal(
            [0, 1, 0, 0, 0, 0,
             1, 1, 0, 0, 0, 0,
             0, 0, 0, 0, 2, 0,
             0, 0, 0, 0, 2, 2], map.TileLayers[0].Cells);
        Assert.Equal(
            [0, 0, 0, 1, 0, 0,
             0, 0, 1, 1, 0, 0,
             0, 0, 0, 0, 0, 0,
             0, 0, 0, 0, 0, 0], map.TileLayers[1].Cells);
        // The marker stood on the first chunk's solid cell, at (-2, 1) tiles; it still does.
        var marker = Assert.Single(map.AllObjects);
        Assert.Equal((0f, 32f), (marker.X, marker.Y));
        // Cell (0, 1) is the seventh number of the first list above, and the marker's 32 pixels
        // down are one tile, so the two still agree.
        Assert.Equal(1, map.TileLayers[0].At(0, 1));
    }

    public static TheoryData<string, string, string, string> Hostile() => new()
    {
        { "negative layer width", "name=\"Ground\" width=\"4\"", "name=\"Ground\" width=\"-4\"", "test.tmx: line 3: tile layer 'Ground' has the width -4; it must be 1 to 4096." },
        { "cell count past int", "width=\"4\" height=\"3\" tilewidth", "width=\"65536\" height=\"65536\" tilewidth", "test.tmx: line 2: the map has the width 65536; it must be 1 to 4096." },
        { "layer wider than the map", "name=\"Back\" width=\"4\"", "name=\"Back\" width=\"5\"", "test.tmx: line 10: tile layer 'Back' is 5×3 tiles, but the map is 4×3" },
        { "larger than any level", "height=\"3\" tilewidth", "height=\"5000\" tilewidth", "test.tmx: line 2: the map has the height 5000; it must be 1 to 4096." },
        { "empty map", "width=\"4\" height=\"3\" tilewidth", "width=\"0\" height=\"3\" tilewidth", "the map has the width 0; it must be 1 to 4096." },
        { "no tile size", "tilewidth=\"32\"", "tilewidth=\"0\"", "the map has the tilewidth 0; it must be 1 to 4096." },
        { "size not a number", "name=\"Ground\" width=\"4\"", "name=\"Ground\" width=\"4e2\"", "test.tmx: line 3: 'width' is '4e2', not a whole number." },
        { "cells missing", "1,1,1,1\n", "1,1,1\n", "test.tmx: line 4: tile layer 'Ground' has 11 cells, not 4×3." },
        { "negative tile", "1,1,1,1\n", "1,1,-1,1\n", "tile layer 'Ground' cell 10 is '-1', not a tile id." },
        { "tile id past 32 bits", "1,1,1,1\n", "1,1,4294967296,1\n", "tile layer 'Ground' cell 10 is '4294967296', not a tile id." },
        { "unknown format", "<data encoding=\"csv\">0", "<data encoding=\"hex\">0", "test.tmx: line 11: tile layer 'Back' is stored as 'hex', which the game cannot read; in Tiled set Map → Map Properties → Tile Layer Format to CSV" },
        { "compressed CSV", "<data encoding=\"csv\">0", "<data encoding=\"csv\" compression=\"zlib\">0", "tile layer 'Back' is stored as 'csv' with 'zlib' compression, which the game cannot read" },
        { "zstd", "<data encoding=\"csv\">0", "<data encoding=\"base64\" compression=\"zstd\">0", "tile layer 'Back' is compressed with zstd, which the game cannot read; in Tiled set Map → Map Properties → Tile Layer Format to CSV or Base64 (zlib compressed)" },
        { "not base64", "<data encoding=\"csv\">0,0,0,0,0,0,0,0,0,0,0,0", "<data encoding=\"base64\">A*A", "test.tmx: line 11: tile layer 'Back' is not valid base64." },
        { "base64 too short", "<data encoding=\"csv\">0,0,0,0,0,0,0,0,0,0,0,0", "<data encoding=\"base64\">AAAAAA==", "tile layer 'Back' holds 4 bytes of tile ids; 4×3 tiles take 48." },
        { "damaged zlib", "<data encoding=\"csv\">0,0,0,0,0,0,0,0,0,0,0,0", "<data encoding=\"base64\" compression=\"zlib\">AAAAAAAAAAAA", "tile layer 'Back' holds damaged zlib data." },
        { "zlib bomb", "<data encoding=\"csv\">0,0,0,0,0,0,0,0,0,0,0,0", $"<data encoding=\"base64\" compression=\"zlib\">{Zlib(new byte[16 << 20])}", "tile layer 'Back' unpacks to more than the 4×3 tiles of its size." },
        { "chunks far apart", Layers, Infinite(("Ground", -100_000, 0), ("Ground", 100_000, 0)), "test.tmx: the tiles of the infinite map span 200001×1 tiles; at most 4096×4096 make a level." },
        { "infinite layers past the cell budget", Layers, Infinite(("A", 0, 0), ("A", 2047, 2047), ("B", 0, 0)), "test.tmx: 2 tile layers of 2048×2048 tiles hold more than 4194304 cells" },
        { "a layer past the cell budget", "width=\"4\" height=\"3\"", "width=\"4096\" height=\"1025\"", "test.tmx: line 4: tile layer 'Ground' brings the map's tile cells past 4194304, more than any level needs" },
        { "more tile layers than a level has", "</layer>\n</map>", $"</layer>\n{Repeat("<layer name=\"L\" width=\"4\" height=\"3\"><data encoding=\"csv\">0,0,0,0,0,0,0,0,0,0,0,0</data></layer>\n", 63)}</map>", "test.tmx: line 75: the map has more than 64 tile layers, more than any level needs." },
        { "more objects than a level places", "</layer>\n</map>", $"</layer>\n<objectgroup>{Repeat("<object id=\"1\" x=\"0\" y=\"0\"/>", 1001)}</objectgroup>\n</map>", "test.tmx: line 13: the map places more than 1000 objects, more than any level needs." },
        { "more elements than any map", "</layer>\n</map>", $"</layer>\n<group>\n{Repeat("<group/>", 1_000_000)}</group>\n</map>", "test.tmx: line 14: the file holds more than 1000000 elements, more than any level needs" },
        { "deep nesting", "</layer>\n</map>", $"</layer>\n{Nested(100_000)}</map>", "test.tmx: line 13: elements nest more than 64 deep, which no Tiled map does." },
        { "outside entity", UpToGround, WithEntity("<!ENTITY e SYSTEM \"file:///etc/passwd\">", "e"), "test.tmx: line 8: Reference to undeclared entity 'e'." },
        { "entities growing", UpToGround, WithEntity("<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\"><!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\">", "c"), "test.tmx: line 8: Reference to undeclared entity 'c'." },
        { "isometric", "orthogonal", "isometric", "only orthogonal maps are supported" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_map_is_refused_quickly_with_the_file_and_the_layer(string name, string from, string to, string message)
    {
        // Without this check, a search text that no longer occurs in Map would leave the map
        // valid, and the failure would seem to lie in the parser.
        Assert.Contains(from, Map);
        // The rows' strings are built before the clock starts, so the five seconds cover only the
        // substitution, the parse and the message check.
        var clock = Stopwatch.StartNew();
        var e = Assert.Throws<LevelFormatException>(() => TiledMap.Parse(Map.Replace(from, to), "test.tmx"));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{name}: {e.Message}");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{name} took {clock.Elapsed}");
    }

    [Fact]
    public void A_level_file_that_cannot_be_read_is_a_level_error_naming_it()
    {
        // Only the start of the message is compared, which leaves the wording of the reason after
        // the colon open.
        var e = Assert.Throws<LevelFormatException>(() => TiledMap.Load(Path.Combine(Maps, "Level_404.tmx")));
        Assert.StartsWith("Level_404.tmx: the level cannot be read: ", e.Message);
    }

    static string Zlib(byte[] bytes)
    {
        using var packed = new MemoryStream();
        // The inner using closes the compressor before the bytes are taken, because the end of the
        // zlib data is written only on closing. That closes packed too, but ToArray still works on
        // a closed MemoryStream.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize)) z.Write(bytes);
        return Convert.ToBase64String(packed.ToArray());
    }

    /// <summary>The map from its start to the ground's last row, for <see cref="WithEntity"/> to replace.</summary>
    static string UpToGround => Map[Map.IndexOf("<map")..(Map.IndexOf("1,1,1,1\n") + 8)];

    /// <summary>A document type defining entities before the map, and one of them used in a cell.</summary>
    static string WithEntity(string entities, string used) =>
        $"<!DOCTYPE map [{entities}]>\n" + UpToGround.Replace("1,1,1,1\n", $"1,1,1,&{used};\n");

    /// <summary>The map's flag and layers, for <see cref="Infinite"/> to replace.</summary>
    static string Layers => Map[Map.IndexOf("infinite=\"0\"")..Map.IndexOf("</map>")];

    /// <summary>An infinite map's layers of one-tile chunks at the given places (layers named alike are one layer).</summary>
    static string Infinite(params (string Layer, int X, int Y)[] chunks)
    {
        // Starts with the rest of the map tag, because the text it replaces begins inside that tag
        // and stops before the closing one.
        var text = new StringBuilder("infinite=\"1\">\n");
        // Two chunks of A at (0, 0) and (2047, 2047) and one of B make two layers in a 2048×2048
        // span, so together they need 8388608 cells, twice the limit.
        foreach (var layer in chunks.GroupBy(c => c.Layer))
        {
            text.Append($"<layer name=\"{layer.Key}\" width=\"4\" height=\"3\"><data encoding=\"csv\">");
            // A chunk covers just its own column and row, so chunks at x -100000 and 100000 span
            // 200001 columns.
            foreach (var c in layer) text.Append($"<chunk x=\"{c.X}\" y=\"{c.Y}\" width=\"1\" height=\"1\">1</chunk>");
            text.Append("</data></layer>\n");
        }
        return text.ToString();
    }

    /// <summary>
    /// Puts nothing between the copies, so text that should fill several lines brings its own line
    /// break, as the 63 added layers do; the 1001 objects stay on one line.
    /// </summary>
    static string Repeat(string text, int times) => string.Concat(Enumerable.Repeat(text, times));

    static string Nested(int depth) =>
        $"<objectgroup><object id=\"1\" x=\"0\" y=\"0\"><properties><property name=\"a\">{string.Concat(Enumerable.Repeat("<a>", depth))}{string.Concat(Enumerable.Repeat("</a>", depth))}</property></properties></object></objectgroup>\n";
}
