using System.Numerics;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Scenes.Tiled;

/// <summary>What a template builder knows about the map object it makes.</summary>
public sealed record PlacedObject(TiledObject Source, Vector2 Position, Vector2 Size);

/// <summary>One kind of level element: the Tiled object type that places it and the builder of its object tree.</summary>
public sealed record ObjectTemplate(string Type, Func<PlacedObject, Entity> Build)
{
    /// <summary>Fields of the element's engine parts that maps set (a sign's <c>Text</c>, a spike's
    /// <c>SortingOrder</c>), offered to level makers beside the fields of its own behaviours.</summary>
    public IReadOnlyList<string> EngineFields { get; init; } = [];

    /// <summary>Fields of its own behaviours that the game sets as it plays or wires for itself, which a
    /// map leaves alone, so they are not offered to level makers.</summary>
    public IReadOnlyList<string> NotForMaps { get; init; } = [];
}

/// <summary>
/// The object templates a level can place, by the Tiled object type. Each builder makes a fresh
/// object tree (not yet in a scene) for one map object.
/// </summary>
public sealed class ObjectCatalog
{
    readonly Dictionary<string, ObjectTemplate> templates = new(StringComparer.Ordinal);

    public ObjectCatalog() { }

    /// <summary>A catalog of <paramref name="templates"/>; two of them for one type would leave one unreachable, so that is refused.</summary>
    public ObjectCatalog(IEnumerable<ObjectTemplate> templates)
    {
        foreach (var t in templates)
            if (!this.templates.TryAdd(t.Type, t)) throw new ArgumentException($"Two level element templates are for the Tiled type '{t.Type}'.");
    }

    public void Register(ObjectTemplate template) => templates[template.Type] = template;

    public bool Has(string type) => templates.ContainsKey(type);

    public IEnumerable<string> Types => templates.Keys.Order(StringComparer.Ordinal);

    public ObjectTemplate this[string type] => templates[type];

    internal Entity Build(string type, PlacedObject placed) => templates[type].Build(placed);
}
