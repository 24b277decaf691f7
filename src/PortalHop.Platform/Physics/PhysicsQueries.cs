using System.Numerics;
using AABB = nkast.Aether.Physics2D.Collision.AABB;
using ACircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using ACollision = nkast.Aether.Physics2D.Collision.Collision;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace PortalHop.Platform.Physics;

/// <summary>The nearest hit of a ray: the collider, the point, the surface normal there and the distance from the ray's origin.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector2 Point, Vector2 Normal, float Distance);

public sealed partial class PhysicsWorld
{
    /// <summary>The collider at a world point, or null. Where several overlap, the one first in the world wins.</summary>
    public Collider? OverlapPoint(Vector2 point) => First(OverlapPointAll(point));

    /// <summary>Every collider at a world point, in the world's order.</summary>
    public List<Collider> OverlapPointAll(Vector2 point)
    {
        var p = point.ToAether();
        var aabb = new AABB(p, p);
        return Query(aabb, AllLayers, hitTriggers: true, f => f.TestPoint(ref p));
    }

    /// <summary>A collider overlapping the circle, or null (the one first in the world).</summary>
    public Collider? OverlapCircle(Vector2 centre, float radius, int layerMask = AllLayers, bool hitTriggers = true)
    {
        if (!(radius > 0) || !float.IsFinite(radius)) return null;
        var circle = new ACircle(radius, 0);
        var at = new ATransform(centre.ToAether(), 0);
        return First(OverlapShape(circle, at, layerMask, hitTriggers));
    }

    /// <summary>A collider overlapping the box of <paramref name="size"/> centred at <paramref name="centre"/>,
    /// turned by <paramref name="degrees"/>, or null (the one first in the world).</summary>
    public Collider? OverlapBox(Vector2 centre, Vector2 size, float degrees = 0, int layerMask = AllLayers)
    {
        var shapes = new List<AShape>();
        if (!ShapeBuilder.AddBox(-size / 2, size / 2, Matrix3x2.Identity, shapes)) return null;
        var at = new ATransform(centre.ToAether(), degrees * AetherMath.DegToRad);
        return First(OverlapShape(shapes[0], at, layerMask, hitTriggers: true));
    }

    /// <summary>The nearest collider along a ray from <paramref name="origin"/> over at most <paramref name="distance"/>
    /// units, or null. A ray that starts inside a shape does not hit that shape.</summary>
    public RaycastHit? Raycast(Vector2 origin, Vector2 direction, float distance, bool hitTriggers = true)
    {
        if (!(distance > 0) || !float.IsFinite(distance) || direction == Vector2.Zero) return null;
        Sync(null);
        var dir = Vector2.Normalize(direction);
        var end = origin + dir * distance;
        RaycastHit? best = null;
        int bestId = int.MaxValue;
        float bestFraction = float.MaxValue;
        world.RayCast((fixture, point, normal, fraction) =>
        {
            var link = (ColliderLink)fixture.Tag;
            if (!Takes(link, AllLayers, hitTriggers)) return -1; // pass through
            if (fraction < bestFraction || (fraction == bestFraction && link.Id < bestId))
            {
                bestFraction = fraction;
                bestId = link.Id;
                best = new RaycastHit(link.Collider, point.ToNumerics(), normal.ToNumerics(), fraction * distance);
            }
            return fraction;
        }, origin.ToAether(), end.ToAether());
        return best;
    }

    /// <summary>Collision points touching after the last step, for drawing them.</summary>
    public IEnumerable<ContactPoint> ContactPoints => contacts.Points;

    List<Collider> OverlapShape(AShape shape, ATransform at, int layerMask, bool hitTriggers)
    {
        shape.ComputeAABB(out var aabb, ref at, 0);
        return Query(aabb, layerMask, hitTriggers, f =>
        {
            f.Body.GetTransform(out var xf);
            return ACollision.TestOverlap(shape, 0, f.Shape, 0, ref at, ref xf);
        });
    }

    List<Collider> Query(AABB aabb, int layerMask, bool hitTriggers, Func<AFixture, bool> touches)
    {
        Sync(null);
        var hits = new List<ColliderLink>();
        world.QueryAABB(f =>
        {
            var link = (ColliderLink)f.Tag;
            if (Takes(link, layerMask, hitTriggers) && !hits.Contains(link) && touches(f)) hits.Add(link);
            return true;
        }, ref aabb);
        hits.Sort((a, b) => a.Id.CompareTo(b.Id));
        return hits.ConvertAll(l => l.Collider);
    }

    static bool Takes(ColliderLink link, int layerMask, bool hitTriggers) =>
        link.Collider.Link == link && (hitTriggers || !link.Collider.IsTrigger) && InMask(link.Collider.Entity, layerMask);

    static Collider? First(List<Collider> hits) => hits.Count > 0 ? hits[0] : null;
}
