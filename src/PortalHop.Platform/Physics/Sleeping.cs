using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using QueryReportFixtureDelegate = nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate;

namespace PortalHop.Platform.Physics;

/// <summary>
/// Sleeping bodies. A body that has rested for half a second falls asleep, with everything it rests
/// on or against, and costs next to nothing until it wakes; a scene at rest then steps at the
/// library's own pace. The library wakes a body when a velocity other than zero, a force or an
/// impulse is given to it (code's, or the ride on a carrier that moved), when its type changes, when
/// a collider is built on it, when a solid contact begins or ends on it (a collider or body under it
/// going away), and when an awake body pushes it. It does not see what the engine does around it,
/// so the engine wakes a body itself:
/// <list type="bullet">
/// <item>when code puts it somewhere else (its object, a parent, or <see cref="RigidBody.Position"/>);</item>
/// <item>when its gravity scale or constraints change;</item>
/// <item>when a collider with no body near it is built or moved: the library never looks at a pair
/// of a sleeping body and a static one again, so a trigger put over a sleeping character would not
/// see it, and ground taken from under a sleeping box would leave it hanging.</item>
/// </list>
/// A sleeping body keeps its contacts as they were, so a character at rest in a trigger goes on
/// hearing its stay hooks; gravity waits while a body sleeps, and its pose is not written back.
/// </summary>
public sealed partial class PhysicsWorld
{
    QueryReportFixtureDelegate? wakeFound;

    /// <summary>Wakes the bodies that a moved body with no motion of its own (a collider's own) meets or
    /// met: the library has just looked for new pairs, and pairs that ended are still there. Static
    /// bodies have nothing to wake.</summary>
    static void WakeTouching(ABody body)
    {
        for (var edge = body.ContactList; edge != null; edge = edge.Next)
            if (edge.Other.BodyType != ABodyType.Static) edge.Other.Awake = true;
    }

    /// <summary>Wakes the bodies within the broadphase boxes of a collider's fixtures, which were just built
    /// on its own static body; the library finds their pairs only at the next step.</summary>
    void WakeWithin(ColliderLink link)
    {
        wakeFound ??= WakeFound;
        var broadPhase = world.ContactManager.BroadPhase;
        foreach (var f in link.Fixtures)
        {
            for (int i = 0; i < f.ProxyCount; i++)
            {
                broadPhase.GetFatAABB(f.Proxies[i].ProxyId, out var box);
                world.QueryAABB(wakeFound, ref box);
            }
        }
    }

    static bool WakeFound(AFixture f)
    {
        if (f.Body.BodyType != ABodyType.Static) f.Body.Awake = true;
        return true;
    }
}
