using System.Xml.Linq;

namespace PortalHop.Game.Scenes.Tiled;

/// <summary>
/// Object templates (.tx), as Tiled resolves them. A map object with a <c>template</c> attribute is a
/// copy of the template's one object: its class (type), name, size, rotation, gid, visibility and
/// properties come from the template, and whatever the map object sets itself takes their place (a
/// property by its name). The position and id are always the map object's own. The template file
/// is found relative to the map's folder, as Tiled writes the reference; the tile set a tile
/// template names lies relative to the template, and like the map's own tile sets it holds nothing
/// the level uses. Templates are the level maker's own files, so a reference may lead anywhere a
/// relative or absolute path can; one that cannot be read, or is not a template, stops the map with
/// the map, the object and the file named.
/// </summary>
public sealed partial class TiledMap
{
    /// <summary>The largest template file read: one object and its properties.</summary>
    public const long MaxTemplateBytes = 1L << 20;

    /// <summary>A template's object, with the reader that names the template file in its messages.</summary>
    sealed record TemplateObject(XElement Object, Reader Reader, List<TiledProperty> Properties);

    /// <summary>The templates one map places objects from, each read once.</summary>
    sealed class Templates(Reader map, string? folder, ICollection<string>? files)
    {
        readonly Dictionary<string, TemplateObject> loaded = new(StringComparer.Ordinal);

        /// <summary>The template of <paramref name="placed"/>, or null for an object placed without one.</summary>
        public TemplateObject? Of(XElement placed)
        {
            var reference = (string?)placed.Attribute("template");
            if (reference == null) return null;
            string Fault(string why) =>
                $"object {(string?)placed.Attribute("id") ?? "?"}{Named(placed)} is placed from the template '{Shorten(reference)}', {why}";
            if (folder == null) throw map.Error(placed, Fault("but the map was not read from a folder to look for it in."));
            string path;
            try
            {
                path = Path.GetFullPath(Path.Combine(folder, reference));
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                throw map.Error(placed, Fault($"which is not a path: {e.Message}"));
            }
            if (loaded.TryGetValue(path, out var known)) return known;
            files?.Add(path);
            string xml;
            try
            {
                long size = new FileInfo(path).Length;
                if (size > MaxTemplateBytes) throw map.Error(placed, Fault($"which holds {size} bytes; a template is at most {MaxTemplateBytes}."));
                xml = System.IO.File.ReadAllText(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw map.Error(placed, Fault($"which cannot be read ({path}): {e.Message}"));
            }
            try
            {
                return loaded[path] = Check(xml, path, files);
            }
            catch (LevelFormatException e)
            {
                throw map.Error(placed, Fault($"which cannot be used: {e.Message}"));
            }
        }

        /// <summary>The template's object, with every value an object may take from it read once, so a
        /// fault in the template is told with the map and the object that use it.</summary>
        static TemplateObject Check(string xml, string path, ICollection<string>? files)
        {
            var reader = new Reader(Path.GetFileName(path));
            var root = ReadDocument(() => new StringReader(xml), reader.File).Root;
            var obj = root?.Name == "template" ? root.Element("object") : null;
            if (obj == null) throw new LevelFormatException($"{path} is not a Tiled object template (no <template> holding an <object>).");
            NoteTileSets(root!, Path.GetDirectoryName(path), files);
            if (obj.Attribute("template") != null) throw reader.Error(obj, "a template's object cannot itself be placed from a template.");
            foreach (var attr in new[] { "width", "height", "rotation" }) reader.Float(obj, attr, 0);
            return new TemplateObject(obj, reader, ReadProperties(reader, obj));
        }

        static string Named(XElement placed) => (string?)placed.Attribute("name") is { Length: > 0 } name ? $" '{Shorten(name)}'" : "";
    }

    /// <summary>An object of an object layer, its template's values under its own.</summary>
    static TiledObject ReadObject(Reader ctx, XElement o, TemplateObject? template)
    {
        // Where an attribute comes from: the map object if it sets it, else its template.
        (XElement, Reader) From(string attr) => o.Attribute(attr) != null || template == null ? (o, ctx) : (template.Object, template.Reader);
        string? Text(string attr) => (string?)o.Attribute(attr) ?? (string?)template?.Object.Attribute(attr);
        float Float(string attr, float? fallback = null)
        {
            var (el, reader) = From(attr);
            return reader.Float(el, attr, fallback);
        }

        float y = ctx.Float(o, "y"), height = Float("height", 0);
        // A tile object stands on its point: Tiled gives its bottom edge.
        if (Text("gid") != null) y -= height;
        var properties = template == null ? ReadProperties(ctx, o) : Merge(template.Properties, ReadProperties(ctx, o));
        return new TiledObject(
            ctx.Int(o, "id"),
            Text("name") ?? "",
            (string?)o.Attribute("type") ?? (string?)o.Attribute("class")
                ?? (string?)template?.Object.Attribute("type") ?? (string?)template?.Object.Attribute("class") ?? "",
            ctx.Float(o, "x"), y,
            Float("width", 0), height,
            Float("rotation", 0),
            Text("visible") != "0",
            properties,
            Reader.LineOf(o));
    }

    /// <summary>The template's properties in their order, each the object sets in its place, then the object's others.</summary>
    static List<TiledProperty> Merge(List<TiledProperty> fromTemplate, List<TiledProperty> own)
    {
        var result = new List<TiledProperty>(fromTemplate.Count + own.Count);
        foreach (var p in fromTemplate) result.Add(own.Find(q => q.Name == p.Name) ?? p);
        foreach (var p in own)
            if (!fromTemplate.Exists(q => q.Name == p.Name)) result.Add(p);
        return result;
    }
}
