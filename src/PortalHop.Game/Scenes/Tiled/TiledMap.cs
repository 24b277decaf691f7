using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Xml;
using System.Xml.Linq;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Scenes.Tiled;

/// <summary>A custom property of a map object as Tiled stores it: name, Tiled type and text value.</summary>
public sealed record TiledProperty(string Name, string Type, string Value);

/// <summary>An object of an object layer, in map pixels (y down, as Tiled draws it).</summary>
public sealed record TiledObject(
    int Id, string Name, string Type, float X, float Y, float Width, float Height, float Rotation,
    bool Visible, IReadOnlyList<TiledProperty> Properties, int Line);

/// <summary>A tile layer: one global tile id a cell, row by row from the top, 0 for empty.</summary>
public sealed record TiledTileLayer(string Name, int Width, int Height, int[] Cells, IReadOnlyList<TiledProperty> Properties)
{
    public int At(int column, int row) => Cells[row * Width + column];
}

public sealed record TiledObjectLayer(IReadOnlyList<TiledObject> Objects);

/// <summary>
/// An orthogonal Tiled map (.tmx): its tile layers and object layers, those inside group layers too.
/// Tile layers may be stored in any of the forms Tiled offers except zstd (CSV, base64 plain, zlib or
/// gzip, XML tiles), on a fixed-size map or on an infinite one, whose chunks are put together into one
/// grid. Tilesets, image layers, editor settings and anything else hold nothing the game uses and are
/// passed over. Whatever the game cannot use — another orientation, a size out of bounds, damaged
/// layer data, markup nested beyond any map — is refused with the file and line.
/// </summary>
public sealed partial class TiledMap
{
    // The limits below keep whatever a map file can ask for within a few hundred megabytes to load
    // and play, far beyond any level: a shipped level is about 150×24 tiles and 20 objects.

    /// <summary>The widest and tallest map, in tiles.</summary>
    public const int MaxSide = 4096;

    /// <summary>The most cells all tile layers of a map hold together, e.g. one 2048×2048 layer or one of 4096×1024.</summary>
    public const int MaxCells = 2048 * 2048;

    /// <summary>The most tile layers a map has.</summary>
    public const int MaxTileLayers = 64;

    /// <summary>
    /// The most blocks the ground of all tile layers merges into (each solid rectangle the merge
    /// makes is one collider and one sprite). Ground in long runs merges into few blocks whatever the
    /// map's size; scattered single tiles are a block each, so this, not the size, bounds a map's weight.
    /// </summary>
    public const int MaxGroundBlocks = 100_000;

    /// <summary>The most objects a map places.</summary>
    public const int MaxObjects = 1_000;

    /// <summary>The most markup elements a file holds: a map, its layers, objects and properties
    /// stay far below; Tiled's XML tile format spends one on every tile.</summary>
    public const int MaxElements = 1_000_000;

    /// <summary>The largest tile, in pixels.</summary>
    public const int MaxTileSize = 4096;

    /// <summary>How deep elements may nest; Tiled's own maps (groups in groups, class properties) stay far below.</summary>
    public const int MaxDepth = 64;

    /// <summary>The largest level file read: a 2048×2048 map in CSV with tile ids of several digits stays below.</summary>
    public const long MaxFileBytes = 64L << 20;

    const string Resave = "in Tiled set Map → Map Properties → Tile Layer Format to CSV or Base64 (zlib compressed) and save the map again";

    public required string File { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public int TileWidth { get; init; }
    public int TileHeight { get; init; }
    public required IReadOnlyList<TiledTileLayer> TileLayers { get; init; }
    public required IReadOnlyList<TiledObjectLayer> ObjectLayers { get; init; }
    public required IReadOnlyList<TiledProperty> Properties { get; init; }

    public IEnumerable<TiledObject> AllObjects => ObjectLayers.SelectMany(l => l.Objects);

    /// <summary>The map in the file at <paramref name="path"/>. <paramref name="files"/>, if given, gets the
    /// full path of every file the map is made of as each is come to: the map, its tile sets, its
    /// templates and theirs; a map that fails has the ones read up to the fault.</summary>
    public static TiledMap Load(string path, ICollection<string>? files = null)
    {
        string file = Path.GetFileName(path);
        files?.Add(Path.GetFullPath(path));
        try
        {
            var size = new FileInfo(path).Length;
            if (size > MaxFileBytes) throw new LevelFormatException($"{file}: the file holds {size} bytes; a level is at most {MaxFileBytes}.");
            // Read from the file as it is parsed, never held whole as text.
            return Parse(() => new StreamReader(path), file, Path.GetDirectoryName(Path.GetFullPath(path)), files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelFormatException($"{file}: the level cannot be read: {e.Message}");
        }
    }

    /// <summary>A map from its text; <paramref name="folder"/> is where its object templates are looked for.</summary>
    public static TiledMap Parse(string xml, string file, string? folder = null) => Parse(() => new StringReader(xml), file, folder, null);

    static TiledMap Parse(Func<TextReader> open, string file, string? folder, ICollection<string>? files)
    {
        var map = ReadDocument(open, file).Root;
        if (map == null || map.Name != "map") throw new LevelFormatException($"{file}: the file is not a Tiled map (no <map> element).");
        NoteTileSets(map, folder, files);
        var ctx = new Reader(file);
        string orientation = (string?)map.Attribute("orientation") ?? "orthogonal";
        if (orientation != "orthogonal") throw ctx.Error(map, $"the map is {Shorten(orientation)}; only orthogonal maps are supported.");
        bool infinite = (string?)map.Attribute("infinite") == "1";
        int width = ctx.Size(map, "width", MaxSide, "the map"), height = ctx.Size(map, "height", MaxSide, "the map");
        int tileWidth = ctx.Size(map, "tilewidth", MaxTileSize, "the map"), tileHeight = ctx.Size(map, "tileheight", MaxTileSize, "the map");

        var layers = new LayerReader(ctx, new Templates(ctx, folder, files), infinite, width, height);
        layers.ReadAll(map);
        var grid = layers.Grid();
        var tileLayers = layers.Assemble(grid);
        var objectLayers = layers.ObjectLayers;
        if (grid.Left != 0 || grid.Top != 0)
        {
            // The grid of an infinite map starts at its top-left chunk; objects move with it.
            float dx = grid.Left * (float)tileWidth, dy = grid.Top * (float)tileHeight;
            objectLayers = [.. objectLayers.Select(l => new TiledObjectLayer([.. l.Objects.Select(o => o with { X = o.X - dx, Y = o.Y - dy })]))];
        }
        return new TiledMap
        {
            File = file,
            Width = grid.Width,
            Height = grid.Height,
            TileWidth = tileWidth,
            TileHeight = tileHeight,
            TileLayers = tileLayers,
            ObjectLayers = objectLayers,
            Properties = ReadProperties(ctx, map),
        };
    }

    /// <summary>Reads the markup with document types passed over unread, so no entity is defined and
    /// no outside file is opened, refusing nesting beyond <see cref="MaxDepth"/> and more than
    /// <see cref="MaxElements"/> elements before the tree is built: the tree costs time that grows
    /// with the square of the depth, and memory with every element.</summary>
    static XDocument ReadDocument(Func<TextReader> open, string file)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        try
        {
            using (var scan = XmlReader.Create(open(), settings))
            {
                int elements = 0;
                while (scan.Read())
                {
                    if (scan.Depth > MaxDepth)
                        throw new LevelFormatException($"{file}: line {((IXmlLineInfo)scan).LineNumber}: elements nest more than {MaxDepth} deep, which no Tiled map does.");
                    if (scan.NodeType == XmlNodeType.Element && ++elements > MaxElements)
                        throw new LevelFormatException($"{file}: line {((IXmlLineInfo)scan).LineNumber}: the file holds more than {MaxElements} elements, more than any level needs; {Resave}.");
                }
            }
            using var reader = XmlReader.Create(open(), settings);
            return XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            throw new LevelFormatException($"{file}: line {e.LineNumber}: {e.Message}");
        }
    }

    /// <summary>A block of cells at a place on the map, in tiles: a whole layer, or a chunk of an infinite one.</summary>
    sealed record Chunk(long X, long Y, int Width, int Height, int[] Cells);

    sealed record RawLayer(string Name, List<Chunk> Chunks, IReadOnlyList<TiledProperty> Properties);

    /// <summary>The tile grid of the map, in tiles from the map's origin.</summary>
    readonly record struct Area(long Left, long Top, int Width, int Height);

    /// <summary>Walks the layers (into groups), reading tile layers into chunks and object layers whole.</summary>
    sealed class LayerReader(Reader ctx, Templates templates, bool infinite, int mapWidth, int mapHeight)
    {
        readonly List<RawLayer> tileLayers = [];
        long cells;
        int objects;

        public List<TiledObjectLayer> ObjectLayers { get; } = [];

        public void ReadAll(XElement parent)
        {
            foreach (var el in parent.Elements())
            {
                switch (el.Name.LocalName)
                {
                    case "layer":
                        if (tileLayers.Count == MaxTileLayers) throw ctx.Error(el, $"the map has more than {MaxTileLayers} tile layers, more than any level needs.");
                        tileLayers.Add(ReadTileLayer(el));
                        break;
                    case "objectgroup":
                        var layer = ReadObjectLayer(ctx, templates, el);
                        objects += layer.Objects.Count;
                        if (objects > MaxObjects) throw ctx.Error(el, $"the map places more than {MaxObjects} objects, more than any level needs.");
                        ObjectLayers.Add(layer);
                        break;
                    case "group": ReadAll(el); break;
                }
            }
        }

        RawLayer ReadTileLayer(XElement el)
        {
            string name = (string?)el.Attribute("name") ?? "";
            string what = $"tile layer '{Shorten(name)}'";
            if (!infinite)
            {
                int w = ctx.Size(el, "width", MaxSide, what), h = ctx.Size(el, "height", MaxSide, what);
                if (w != mapWidth || h != mapHeight)
                    throw ctx.Error(el, $"{what} is {w}×{h} tiles, but the map is {mapWidth}×{mapHeight}; every layer of a fixed-size map has the map's size.");
            }
            var data = el.Element("data") ?? throw ctx.Error(el, $"{what} has no <data>.");
            string? encoding = (string?)data.Attribute("encoding"), compression = (string?)data.Attribute("compression");
            var chunks = new List<Chunk>();
            if (!infinite) chunks.Add(new Chunk(0, 0, mapWidth, mapHeight, ReadCells(data, encoding, compression, what, mapWidth, mapHeight)));
            else
            {
                foreach (var c in data.Elements("chunk"))
                {
                    long x = ctx.Int(c, "x"), y = ctx.Int(c, "y");
                    int w = ctx.Size(c, "width", MaxSide, $"a chunk of {what}"), h = ctx.Size(c, "height", MaxSide, $"a chunk of {what}");
                    chunks.Add(new Chunk(x, y, w, h, ReadCells(c, encoding, compression, what, w, h)));
                }
            }
            return new RawLayer(name, chunks, ReadProperties(ctx, el));
        }

        /// <summary>The cells of a layer or a chunk, checked against the map's cell budget before any is held.</summary>
        int[] ReadCells(XElement holder, string? encoding, string? compression, string what, int w, int h)
        {
            int count = w * h;
            cells += count;
            if (cells > MaxCells)
                throw ctx.Error(holder, $"{what} brings the map's tile cells past {MaxCells}, more than any level needs (a 2048×2048 map holds them all).");
            return (encoding, compression) switch
            {
                ("csv", null) => Csv(holder, what, w, h),
                (null, null) => XmlTiles(holder, what, w, h),
                ("base64", null) => Gids(holder, what, w, h, Base64(holder, what)),
                ("base64", "zlib" or "gzip") => Unpack(holder, what, compression, w, h),
                ("base64", "zstd") => throw ctx.Error(holder, $"{what} is compressed with zstd, which the game cannot read; {Resave}."),
                _ => throw ctx.Error(holder, $"{what} is stored as '{Shorten(encoding ?? "xml")}'{(compression == null ? "" : $" with '{Shorten(compression)}' compression")}, which the game cannot read; {Resave}."),
            };
        }

        int[] Csv(XElement holder, string what, int w, int h)
        {
            var rest = holder.Value.AsSpan();
            int fields = rest.Count(',') + 1;
            if (fields != w * h) throw ctx.Error(holder, $"{what} has {fields} cells, not {w}×{h}.");
            var result = new int[fields];
            for (int i = 0; i < result.Length; i++)
            {
                int comma = rest.IndexOf(',');
                var field = (comma < 0 ? rest : rest[..comma]).Trim();
                rest = comma < 0 ? default : rest[(comma + 1)..];
                if (!uint.TryParse(field, NumberStyles.None, CultureInfo.InvariantCulture, out uint gid))
                    throw ctx.Error(holder, $"{what} cell {i} is '{Shorten(field)}', not a tile id.");
                result[i] = TileId(gid);
            }
            return result;
        }

        int[] XmlTiles(XElement holder, string what, int w, int h)
        {
            var tiles = holder.Elements("tile").ToList();
            if (tiles.Count != w * h) throw ctx.Error(holder, $"{what} has {tiles.Count} tiles, not {w}×{h}.");
            var result = new int[tiles.Count];
            for (int i = 0; i < result.Length; i++)
            {
                var text = (string?)tiles[i].Attribute("gid");
                if (text == null) continue; // a tile without a gid is empty
                if (!uint.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out uint gid))
                    throw ctx.Error(tiles[i], $"{what} tile {i} has the gid '{Shorten(text)}', not a tile id.");
                result[i] = TileId(gid);
            }
            return result;
        }

        byte[] Base64(XElement holder, string what)
        {
            try
            {
                return Convert.FromBase64String(holder.Value.Trim());
            }
            catch (FormatException)
            {
                throw ctx.Error(holder, $"{what} is not valid base64.");
            }
        }

        /// <summary>Little-endian 32-bit tile ids, as Tiled writes them under base64.</summary>
        int[] Gids(XElement holder, string what, int w, int h, byte[] bytes)
        {
            if (bytes.Length != w * h * 4)
                throw ctx.Error(holder, $"{what} holds {bytes.Length} bytes of tile ids; {w}×{h} tiles take {w * h * 4}.");
            var result = new int[w * h];
            for (int i = 0; i < result.Length; i++) result[i] = TileId(BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4)));
            return result;
        }

        /// <summary>Compressed tile ids, unpacked straight into the cells: never more than the layer's size is held.</summary>
        int[] Unpack(XElement holder, string what, string compression, int w, int h)
        {
            var result = new int[w * h];
            var bytes = MemoryMarshal.AsBytes(result.AsSpan());
            int filled = 0;
            try
            {
                using var input = new MemoryStream(Base64(holder, what));
                using Stream unpacking = compression == "zlib"
                    ? new ZLibStream(input, CompressionMode.Decompress)
                    : new GZipStream(input, CompressionMode.Decompress);
                int n;
                while (filled < bytes.Length && (n = unpacking.Read(bytes[filled..])) > 0) filled += n;
                Span<byte> more = stackalloc byte[1];
                if (unpacking.Read(more) > 0) throw ctx.Error(holder, $"{what} unpacks to more than the {w}×{h} tiles of its size.");
            }
            catch (InvalidDataException)
            {
                throw ctx.Error(holder, $"{what} holds damaged {compression} data.");
            }
            if (filled != bytes.Length)
                throw ctx.Error(holder, $"{what} holds {filled} bytes of tile ids; {w}×{h} tiles take {bytes.Length}.");
            for (int i = 0; i < result.Length; i++) result[i] = TileId(BinaryPrimitives.ReadUInt32LittleEndian(bytes[(i * 4)..]));
            return result;
        }

        /// <summary>Where the tiles lie: the map's own size, or the box around an infinite map's chunks.</summary>
        public Area Grid()
        {
            if (!infinite) return new Area(0, 0, mapWidth, mapHeight);
            long left = long.MaxValue, top = long.MaxValue, right = long.MinValue, bottom = long.MinValue;
            foreach (var layer in tileLayers)
            {
                foreach (var c in layer.Chunks)
                {
                    left = Math.Min(left, c.X);
                    top = Math.Min(top, c.Y);
                    right = Math.Max(right, c.X + c.Width);
                    bottom = Math.Max(bottom, c.Y + c.Height);
                }
            }
            if (left == long.MaxValue) return new Area(0, 0, mapWidth, mapHeight);
            long width = right - left, height = bottom - top;
            if (width > MaxSide || height > MaxSide)
                throw new LevelFormatException($"{ctx.File}: the tiles of the infinite map span {width}×{height} tiles; at most {MaxSide}×{MaxSide} make a level.");
            return new Area(left, top, (int)width, (int)height);
        }

        /// <summary>Each layer as one grid over the area; a fixed-size layer already is one.</summary>
        public List<TiledTileLayer> Assemble(Area area)
        {
            if ((long)area.Width * area.Height * tileLayers.Count > MaxCells)
                throw new LevelFormatException($"{ctx.File}: {tileLayers.Count} tile layers of {area.Width}×{area.Height} tiles hold more than {MaxCells} cells, more than any level needs.");
            var result = new List<TiledTileLayer>(tileLayers.Count);
            foreach (var layer in tileLayers)
            {
                int[] grid;
                if (!infinite) grid = layer.Chunks[0].Cells;
                else
                {
                    grid = new int[area.Width * area.Height];
                    foreach (var c in layer.Chunks)
                    {
                        for (int row = 0; row < c.Height; row++)
                        {
                            long at = (c.Y - area.Top + row) * area.Width + (c.X - area.Left);
                            Array.Copy(c.Cells, row * c.Width, grid, at, c.Width);
                        }
                    }
                }
                result.Add(new TiledTileLayer(layer.Name, area.Width, area.Height, grid, layer.Properties));
            }
            return result;
        }
    }

    /// <summary>Adds the tile set files that <paramref name="owner"/> (a map or a template) names, relative
    /// to its folder: they hold nothing the level uses, but a maker saving one expects to see it.</summary>
    static void NoteTileSets(XElement owner, string? folder, ICollection<string>? files)
    {
        if (files == null || folder == null) return;
        foreach (var set in owner.Elements("tileset"))
        {
            if ((string?)set.Attribute("source") is not { Length: > 0 } source) continue;
            try
            {
                files.Add(Path.GetFullPath(Path.Combine(folder, source)));
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                // Not a path: nothing to watch, and the level does not read it either.
            }
        }
    }

    /// <summary>The top four bits of a gid are Tiled's flip and rotation flags; the ground ignores them.</summary>
    static int TileId(uint gid) => (int)(gid & 0x0FFFFFFF);

    static string Shorten(ReadOnlySpan<char> text) => Log.Clip(text, 24);

    static TiledObjectLayer ReadObjectLayer(Reader ctx, Templates templates, XElement el)
    {
        var objects = new List<TiledObject>();
        foreach (var o in el.Elements("object")) objects.Add(ReadObject(ctx, o, templates.Of(o)));
        return new TiledObjectLayer(objects);
    }

    static List<TiledProperty> ReadProperties(Reader ctx, XElement el)
    {
        var result = new List<TiledProperty>();
        var props = el.Element("properties");
        if (props == null) return result;
        foreach (var p in props.Elements("property"))
        {
            var name = (string?)p.Attribute("name") ?? throw ctx.Error(p, "a property has no name.");
            var value = (string?)p.Attribute("value") ?? p.Value;
            result.Add(new TiledProperty(name, (string?)p.Attribute("type") ?? "string", value));
        }
        return result;
    }

    sealed class Reader(string file)
    {
        public string File => file;

        public static int LineOf(XElement el) => el is IXmlLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;

        public LevelFormatException Error(XElement el, string message) => new($"{file}: line {LineOf(el)}: {message}");

        public int Int(XElement el, string attr)
        {
            var text = (string?)el.Attribute(attr) ?? throw Error(el, $"<{el.Name.LocalName}> has no '{attr}'.");
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
                ? v : throw Error(el, $"'{attr}' is '{Shorten(text)}', not a whole number.");
        }

        /// <summary>A size of 1 to <paramref name="max"/>, e.g. a layer's width in tiles.</summary>
        public int Size(XElement el, string attr, int max, string what)
        {
            int v = Int(el, attr);
            return v >= 1 && v <= max ? v : throw Error(el, $"{what} has the {attr} {v}; it must be 1 to {max}.");
        }

        public float Float(XElement el, string attr, float? fallback = null)
        {
            var text = (string?)el.Attribute(attr);
            if (text == null) return fallback ?? throw Error(el, $"<{el.Name.LocalName}> has no '{attr}'.");
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
                ? v : throw Error(el, $"'{attr}' is '{Shorten(text)}', not a number.");
        }
    }
}

/// <summary>A level file that cannot be loaded; the message names the file and what is wrong.</summary>
public sealed class LevelFormatException(string message) : Exception(message);
