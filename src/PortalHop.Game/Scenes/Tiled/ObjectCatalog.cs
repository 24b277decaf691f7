using System.Numerics;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Scenes.Tiled;

/// <summary>What a template builder knows about the map object it makes.</summary>
public sealed record PlacedObject(TiledObject Source, Vector2 Position, Vector2 Size);

/// <summary>One kind of level element: the Tiled object type that places it and the builder of its object tree.</summary>
public sealed record ObjectTemplate(string Type, Func<PlacedObject, Entity> Build);

/// <summary>
/// The object templates a level can place, by the Tiled object type. Each builder makes a fresh
/// object tree (not yet in a scene) for one map object.
/// </summary>
public sealed class ObjectCatalog
{
    readonly Dictionary<string, Func<PlacedObject, Entity>> builders = new(StringComparer.Ordinal);

    public ObjectCatalog() { }

    /// <summary>A catalog of <paramref name="templates"/>; two of them for one type would leave one unreachable, so that is refused.</summary>
    public ObjectCatalog(IEnumerable<ObjectTemplate> templates)
    {
        foreach (var t in templates)
            if (!builders.TryAdd(t.Type, t.Build)) throw new ArgumentException($"Two level element templates are for the Tiled type '{t.Type}'.");
    }

    public void Register(string type, Func<PlacedObject, Entity> build) => builders[type] = build;

    public bool Has(string type) => builders.ContainsKey(type);

    public IEnumerable<string> Types => builders.Keys.Order(StringComparer.Ordinal);

    internal Entity Build(string type, PlacedObject placed) => builders[type](placed);
}
