using System.Globalization;
using System.Xml;
using System.Xml.Linq;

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
/// An orthogonal Tiled map (.tmx) with CSV tile layers and object layers. Anything else Tiled can
/// write (other orientations, compressed layers, infinite maps) is refused with the file and line.
/// </summary>
public sealed class TiledMap
{
    public required string File { get; init; }
    public int Width { get; init; }
    public int Height { get; init; }
    public int TileWidth { get; init; }
    public int TileHeight { get; init; }
    public required IReadOnlyList<TiledTileLayer> TileLayers { get; init; }
    public required IReadOnlyList<TiledObjectLayer> ObjectLayers { get; init; }
    public required IReadOnlyList<TiledProperty> Properties { get; init; }

    public IEnumerable<TiledObject> AllObjects => ObjectLayers.SelectMany(l => l.Objects);

    public static TiledMap Load(string path) => Parse(System.IO.File.ReadAllText(path), Path.GetFileName(path));

    public static TiledMap Parse(string xml, string file)
    {
        XDocument doc;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            doc = XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            throw new LevelFormatException($"{file}: line {e.LineNumber}: {e.Message}");
        }
        var map = doc.Root;
        if (map == null || map.Name != "map") throw new LevelFormatException($"{file}: the file is not a Tiled map (no <map> element).");
        var ctx = new Reader(file);
        string orientation = (string?)map.Attribute("orientation") ?? "orthogonal";
        if (orientation != "orthogonal") throw ctx.Error(map, $"the map is {orientation}; only orthogonal maps are supported.");
        if ((string?)map.Attribute("infinite") == "1") throw ctx.Error(map, "infinite maps are not supported; save the map with a fixed size.");

        var tileLayers = new List<TiledTileLayer>();
        var objectLayers = new List<TiledObjectLayer>();
        int width = ctx.Int(map, "width"), height = ctx.Int(map, "height");
        foreach (var el in map.Elements())
        {
            switch (el.Name.LocalName)
            {
                case "layer": tileLayers.Add(ReadTileLayer(ctx, el)); break;
                case "objectgroup": objectLayers.Add(ReadObjectLayer(ctx, el)); break;
                case "group": throw ctx.Error(el, "layer groups are not supported; keep layers at the top level.");
            }
        }
        return new TiledMap
        {
            File = file,
            Width = width,
            Height = height,
            TileWidth = ctx.Int(map, "tilewidth"),
            TileHeight = ctx.Int(map, "tileheight"),
            TileLayers = tileLayers,
            ObjectLayers = objectLayers,
            Properties = ReadProperties(ctx, map),
        };
    }

    static TiledTileLayer ReadTileLayer(Reader ctx, XElement el)
    {
        string name = (string?)el.Attribute("name") ?? "";
        int w = ctx.Int(el, "width"), h = ctx.Int(el, "height");
        var data = el.Element("data") ?? throw ctx.Error(el, $"tile layer '{name}' has no <data>.");
        if ((string?)data.Attribute("encoding") != "csv" || data.Attribute("compression") != null)
            throw ctx.Error(data, $"tile layer '{name}' must be stored as CSV (Map Properties → Tile Layer Format → CSV).");
        var parts = data.Value.Split(',', StringSplitOptions.TrimEntries);
        if (parts.Length != w * h) throw ctx.Error(data, $"tile layer '{name}' has {parts.Length} cells, not {w}×{h}.");
        var cells = new int[w * h];
        for (int i = 0; i < cells.Length; i++)
        {
            if (!uint.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out uint gid))
                throw ctx.Error(data, $"tile layer '{name}' cell {i} is '{parts[i]}', not a tile id.");
            cells[i] = (int)(gid & 0x0FFFFFFF); // the top bits are Tiled's flip flags
        }
        return new TiledTileLayer(name, w, h, cells, ReadProperties(ctx, el));
    }

    static TiledObjectLayer ReadObjectLayer(Reader ctx, XElement el)
    {
        var objects = new List<TiledObject>();
        foreach (var o in el.Elements("object"))
        {
            objects.Add(new TiledObject(
                ctx.Int(o, "id"),
                (string?)o.Attribute("name") ?? "",
                (string?)o.Attribute("type") ?? (string?)o.Attribute("class") ?? "",
                ctx.Float(o, "x"), ctx.Float(o, "y"),
                ctx.Float(o, "width", 0), ctx.Float(o, "height", 0),
                ctx.Float(o, "rotation", 0),
                (string?)o.Attribute("visible") != "0",
                ReadProperties(ctx, o),
                Reader.LineOf(o)));
        }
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
        public static int LineOf(XElement el) => el is IXmlLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;

        public LevelFormatException Error(XElement el, string message) => new($"{file}: line {LineOf(el)}: {message}");

        public int Int(XElement el, string attr)
        {
            var text = (string?)el.Attribute(attr) ?? throw Error(el, $"<{el.Name.LocalName}> has no '{attr}'.");
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)
                ? v : throw Error(el, $"'{attr}' is '{text}', not a whole number.");
        }

        public float Float(XElement el, string attr, float? fallback = null)
        {
            var text = (string?)el.Attribute(attr);
            if (text == null) return fallback ?? throw Error(el, $"<{el.Name.LocalName}> has no '{attr}'.");
            return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
                ? v : throw Error(el, $"'{attr}' is '{text}', not a number.");
        }
    }
}

/// <summary>A level file that cannot be loaded; the message names the file and what is wrong.</summary>
public sealed class LevelFormatException(string message) : Exception(message);
