using System.Numerics;
using PortalHop.Game.Level;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Scenes.Templates;

/// <summary>A teal slab that slides out and back and carries the character (<see cref="MovablePlatform"/>).
/// Its map rectangle gives its size; its properties its direction, distance and leg time.</summary>
public static class MovingPlatformTemplate
{
    public const string Type = "MovablePlatform";
    static readonly Vector2 DefaultSize = new(20, 3);

    public static ObjectTemplate Template { get; } = new(Type, placed => Build(placed.Size));

    public static Entity Build(Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) size = DefaultSize;
        // Kinematic: the tween moves it and it pushes what it meets, never the other way round.
        var (e, _) = PlatformSlab.Build(Type, size, new RigidBody { BodyType = BodyType.Kinematic }, glowReach: 0.6f, glowIntensity: 0.35f);
        e.Add<MovablePlatform>();
        return e;
    }
}
