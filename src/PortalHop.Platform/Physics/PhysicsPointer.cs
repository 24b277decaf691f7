using System.Numerics;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Physics;

public sealed partial class PhysicsWorld : IWorldPick
{
    /// <summary>
    /// The object a press at a world point reaches: where colliders overlap, the one nearest the view
    /// (least depth), and among equals the one that came into the world last.
    /// </summary>
    Entity? IWorldPick.PickAt(Vector2 worldPoint)
    {
        Collider? best = null;
        foreach (var c in OverlapPointAll(worldPoint))
            if (best == null || c.Entity.Depth <= best.Entity.Depth) best = c;
        return best?.Entity;
    }
}
