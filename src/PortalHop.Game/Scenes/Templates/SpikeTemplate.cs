using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes.Templates;

/// <summary>
/// Spikes: a row of red, white-tipped teeth filling the map rectangle, with a kill trigger a little
/// smaller than the teeth so that a near miss is a miss (<see cref="Spike"/>). A long
/// one below a level's lowest ground catches whatever falls out of it.
/// </summary>
public static class SpikeTemplate
{
    public const string Type = "Spike";

    /// <summary>The size of a spike placed as a point: a tile wide, half a tile tall.</summary>
    public static readonly Vector2 DefaultSize = new(LevelLoader.TileUnits, LevelLoader.TileUnits / 2);

    /// <summary>A map may set its <c>SortingOrder</c>, as the long spike below a level sets it to lie behind the rock.</summary>
    public static ObjectTemplate Template { get; } = new(Type, p => Build(p.Size)) { EngineFields = ["SortingOrder"] };

    public static Entity Build(Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) size = DefaultSize;
        var e = new Entity("Spike");
        var sprite = e.Add(new SpriteRenderer { Sprite = SpriteShapes.Spike, Size = size, SortingOrder = 5 });
        sprite.Color = Palette.Hazard;
        float inset = MathF.Min(0.6f, size.X * 0.1f);
        e.Add(new BoxCollider { IsTrigger = true, Size = new Vector2(size.X - 2 * inset, size.Y * 0.7f), Offset = new Vector2(0, -size.Y * 0.15f) });
        e.Add<Spike>();
        return e;
    }
}
