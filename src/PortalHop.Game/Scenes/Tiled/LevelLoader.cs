using System.Globalization;
using System.Numerics;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Scenes.Tiled;

/// <summary>
/// Builds a scene from a Tiled map: tile layers become ground with merged colliders, and each map
/// object becomes a copy of the template its type names, its custom properties setting the
/// template's scene-set fields. A property "field" sets the first behaviour of the template that
/// has such a field; "Class.field" names the behaviour; object properties refer to other map
/// objects by id. Any name that matches nothing fails the load with the file, object and property.
/// </summary>
public static class LevelLoader
{
    /// <summary>World units per map tile.</summary>
    public const float TileUnits = 5f;

    public sealed record Result(IReadOnlyDictionary<int, Entity> Objects, IReadOnlyList<Entity> TileLayers);

    public static Result Build(Scene scene, TiledMap map, ObjectCatalog catalog, Func<TiledTileLayer, Vector2, Entity> buildTileLayer)
    {
        if (map.TileWidth <= 0 || map.TileHeight <= 0) throw new LevelFormatException($"{map.File}: the tile size must be positive.");
        var toWorld = new Placement(map);

        var layers = new List<Entity>();
        foreach (var layer in map.TileLayers)
            layers.Add(scene.Add(buildTileLayer(layer, new Vector2(TileUnits, TileUnits))));

        // Make every object first, so properties can refer to objects placed later in the file.
        var made = new Dictionary<int, (TiledObject Source, Entity Entity)>();
        foreach (var o in map.AllObjects)
        {
            if (!catalog.Has(o.Type))
                throw new LevelFormatException($"{map.File}: object {Describe(o)} has the type '{Log.Clip(o.Type)}', which is not a level element (known: {string.Join(", ", catalog.Types)}).");
            if (made.ContainsKey(o.Id)) throw new LevelFormatException($"{map.File}: two objects have the id {o.Id}.");
            var placed = new PlacedObject(o, toWorld.Centre(o), toWorld.Size(o));
            var entity = catalog.Build(o.Type, placed);
            if (o.Name.Length > 0) entity.Name = o.Name;
            entity.Position = placed.Position;
            if (o.Rotation != 0) entity.Rotation = -o.Rotation; // Tiled turns clockwise
            if (!o.Visible) entity.SetActive(false);
            made[o.Id] = (o, entity);
        }

        foreach (var (source, entity) in made.Values)
            foreach (var p in source.Properties)
                Apply(map, catalog, made, source, entity, p);

        foreach (var (_, entity) in made.Values.OrderBy(m => m.Source.Id)) scene.Add(entity);
        return new Result(made.ToDictionary(m => m.Key, m => m.Value.Entity), layers);
    }

    static void Apply(TiledMap map, ObjectCatalog catalog, Dictionary<int, (TiledObject Source, Entity Entity)> made, TiledObject source, Entity entity, TiledProperty p)
    {
        string where = $"{map.File}: object {Describe(source)}, property '{Log.Clip(p.Name)}'";
        string field = FieldOf(p.Name);
        var target = Target(entity, p.Name);
        if (target == null)
        {
            string? className = ClassOf(p.Name);
            var offered = MakerFields.Of(catalog[source.Type], entity).Select(f => f.Name).ToList();
            throw new LevelFormatException((className == null
                ? $"{where}: no part of a '{source.Type}' has a field '{Log.Clip(field)}'."
                : $"{where}: a '{source.Type}' has no {Log.Clip(className)} with a field '{Log.Clip(field)}'.")
                + (offered.Count > 0 ? $" A '{source.Type}' takes {string.Join(", ", offered)}." : ""));
        }

        try
        {
            SceneFields.Set(target, field, Value(made, where, p, field, SceneFields.TypeOf(target, field)));
        }
        catch (ArgumentException e)
        {
            throw new LevelFormatException($"{where}: {e.Message}");
        }
    }

    static object? Value(Dictionary<int, (TiledObject Source, Entity Entity)> made, string where, TiledProperty p, string field, Type fieldType)
    {
        if (p.Type == "class")
            throw new LevelFormatException($"{where}: a class property cannot set a field; give each value as a property of its own.");
        if (p.Type != "object")
        {
            var value = SceneFields.Parse(p.Type == "color" ? TiledColour(p.Value) : p.Value, fieldType, field);
            return IsFinite(value) ? value : throw new LevelFormatException($"{where}: '{Log.Clip(p.Value)}' is not a finite number.");
        }
        if (!int.TryParse(p.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) || id == 0)
            return null;
        if (!made.TryGetValue(id, out var other))
            throw new LevelFormatException($"{where}: refers to object {id}, which is not in the map.");
        if (fieldType == typeof(Entity)) return other.Entity;
        if (typeof(Behaviour).IsAssignableFrom(fieldType))
        {
            var part = other.Entity.SelfAndDescendants().SelectMany(e => e.Behaviours).FirstOrDefault(fieldType.IsInstanceOfType);
            return part ?? throw new LevelFormatException($"{where}: object {Describe(other.Source)} has no {fieldType.Name}.");
        }
        throw new LevelFormatException($"{where}: the field is a {fieldType.Name}, which cannot refer to an object.");
    }

    /// <summary>The part of <paramref name="element"/> that a property sets: "field" names the first part
    /// with that field, "Class.field" the first part of that class with it; null when none has it.</summary>
    public static Behaviour? Target(Entity element, string property)
    {
        string field = FieldOf(property);
        string? className = ClassOf(property);
        return element.SelfAndDescendants()
            .SelectMany(e => e.Behaviours)
            .FirstOrDefault(b => (className == null || b.GetType().Name == className) && SceneFields.Has(b, field));
    }

    /// <summary>The field a property names: all of "field", the part after the class of "Class.field".</summary>
    public static string FieldOf(string property)
    {
        int dot = property.IndexOf('.');
        return dot > 0 ? property[(dot + 1)..] : property;
    }

    /// <summary>The class a property names, "Class" of "Class.field"; null for a plain "field".</summary>
    static string? ClassOf(string property)
    {
        int dot = property.IndexOf('.');
        return dot > 0 ? property[..dot] : null;
    }

    /// <summary>Tiled writes a colour property as #AARRGGBB; the game reads #RRGGBBAA.</summary>
    static string TiledColour(string text) => text.Length == 9 && text[0] == '#' ? $"#{text[3..]}{text[1..3]}" : text;

    /// <summary>NaN and infinity parse as numbers, but no position, size or speed can be one.</summary>
    static bool IsFinite(object value) => value switch
    {
        float f => float.IsFinite(f),
        double d => double.IsFinite(d),
        Vector2 v => float.IsFinite(v.X) && float.IsFinite(v.Y),
        Vector3 v => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z),
        _ => true,
    };

    static string Describe(TiledObject o) => o.Name.Length > 0 ? $"{o.Id} '{Log.Clip(o.Name)}' (line {o.Line})" : $"{o.Id} (line {o.Line})";

    /// <summary>Map pixels (y down) to world units (y up), a tile being <see cref="TileUnits"/> wide.</summary>
    public readonly struct Placement(TiledMap map)
    {
        readonly float perPixelX = TileUnits / map.TileWidth;
        readonly float perPixelY = TileUnits / map.TileHeight;
        readonly float heightPixels = map.Height * map.TileHeight;

        public Vector2 Point(float x, float y) => new(x * perPixelX, (heightPixels - y) * perPixelY);

        /// <summary>A shape's centre; a point object is its own centre.</summary>
        public Vector2 Centre(TiledObject o) => Point(o.X + o.Width / 2, o.Y + o.Height / 2);

        public Vector2 Size(TiledObject o) => new(o.Width * perPixelX, o.Height * perPixelY);
    }
}
