using System.Numerics;
using PortalHop.Game.Level;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Scenes.Templates;

/// <summary>A camera zone: an invisible trigger the size of its map rectangle (<see cref="CameraLimit"/>).</summary>
public static class CameraLimitTemplate
{
    public const string Type = "CameraLimit";

    public static ObjectTemplate Template { get; } = new(Type, p => Build(p.Size));

    public static Entity Build(Vector2 size)
    {
        var e = new Entity("CameraLimit");
        e.Add(new BoxCollider { IsTrigger = true, Size = new Vector2(MathF.Max(size.X, 1), MathF.Max(size.Y, 1)) });
        e.Add<CameraLimit>();
        return e;
    }
}
