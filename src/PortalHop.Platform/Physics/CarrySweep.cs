using System.Numerics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using ADistanceProxy = nkast.Aether.Physics2D.Collision.DistanceProxy;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using ASweep = nkast.Aether.Physics2D.Common.Sweep;
using ATimeOfImpact = nkast.Aether.Physics2D.Collision.TimeOfImpact;
using ATOIInput = nkast.Aether.Physics2D.Collision.TOIInput;
using ATOIOutputState = nkast.Aether.Physics2D.Collision.TOIOutputState;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

namespace PortalHop.Platform.Physics;

/// <summary>
/// Carried bodies and walls. A dynamic body under a moving body rides along with it: during a step on
/// its carrier's velocity, where the solver keeps it out of walls, and between steps (a tween or code
/// moving the carrier) with its parent's transform, which nothing would stop: a fast carrier would
/// show its rider inside a wall, or through a thin one, until the next step. So after the frame's
/// tweens that ride is swept against the solid fixtures of static and kinematic bodies other than
/// the carrier, and the rider stands where it first touches one. A rider that code moved itself
/// stands where code put it.
/// </summary>
public sealed partial class PhysicsWorld
{
    ATOIInput toiInput = new();
    readonly List<AFixture> sweepCandidates = [];
    ABody? sweepRider, sweepCarrier;
    nkast.Aether.Physics2D.Dynamics.QueryReportFixtureDelegate? collectCandidate;

    /// <summary>
    /// Between steps, a carried body shown inside a wall after its carrier moved goes back along the
    /// ride to where it first touches the wall. Runs after the frame's tweens, before drawing.
    /// </summary>
    protected internal override void AfterLateFrame()
    {
        foreach (var b in bodies)
        {
            if (!b.IsDynamic || b.Body.Constraints == BodyConstraints.AllFrozen) continue;
            var e = b.Body.Entity;
            // Only a ride: the object's place under its parent is the one its last pose gave it.
            if (e.LocalPosition != b.RideLocal || CarrierOf(e) is not { } carrier) continue;
            var to = e.Position;
            if (to == b.RideFrom) continue;
            float t = RideFraction(b, carrier, b.RideFrom, to - b.RideFrom);
            if (t < 1)
            {
                e.Position = b.RideFrom + (to - b.RideFrom) * t;
                b.RideLocal = e.LocalPosition;
            }
            b.RideFrom = e.Position;
        }
    }

    /// <summary>How much of the ride <paramref name="by"/> from <paramref name="from"/> the body can take
    /// before it touches a wall: 1 for all of it.</summary>
    float RideFraction(BodyLink rider, BodyLink carrier, Vector2 from, Vector2 by)
    {
        if (by == Vector2.Zero) return 1;
        var native = rider.Native;
        float angle = native.Rotation;
        var start = new ATransform(from.ToAether(), angle);
        var end = new ATransform((from + by).ToAether(), angle);

        sweepRider = native;
        sweepCarrier = carrier.Native;
        sweepCandidates.Clear();
        collectCandidate ??= CollectCandidate;
        foreach (var f in native.FixtureList)
        {
            if (f.IsSensor) continue;
            f.Shape.ComputeAABB(out var a, ref start, 0);
            f.Shape.ComputeAABB(out var z, ref end, 0);
            a.Combine(ref z);
            world.QueryAABB(collectCandidate, ref a);
        }
        if (sweepCandidates.Count == 0) return 1;

        var centre = native.LocalCenter;
        var sweepA = new ASweep { LocalCenter = centre, A0 = angle, A = angle, Alpha0 = 0 };
        sweepA.C0 = ATransform.Multiply(ref centre, ref start);
        sweepA.C = ATransform.Multiply(ref centre, ref end);
        float fraction = 1;
        foreach (var other in sweepCandidates)
        {
            var body = other.Body;
            body.GetTransform(out var at);
            var otherCentre = body.LocalCenter;
            var worldCentre = ATransform.Multiply(ref otherCentre, ref at);
            var sweepB = new ASweep { LocalCenter = otherCentre, C0 = worldCentre, C = worldCentre, A0 = body.Rotation, A = body.Rotation, Alpha0 = 0 };
            var proxyB = ProxyOf(other);
            foreach (var mine in native.FixtureList)
            {
                if (mine.IsSensor) continue;
                toiInput.ProxyA = ProxyOf(mine);
                toiInput.ProxyB = proxyB;
                toiInput.SweepA = sweepA;
                toiInput.SweepB = sweepB;
                toiInput.TMax = fraction;
                ATimeOfImpact.CalculateTimeOfImpact(out var output, ref toiInput);
                if (output.State == ATOIOutputState.Touching && output.T < fraction) fraction = output.T;
            }
        }
        return fraction;
    }

    bool CollectCandidate(AFixture f)
    {
        var body = f.Body;
        if (f.IsSensor || body == sweepRider || body == sweepCarrier || body.BodyType == ABodyType.Dynamic) return true;
        if (f.Tag is not ColliderLink link || link.Collider.Link != link) return true;
        foreach (var mine in sweepRider!.FixtureList)
        {
            if (mine.IsSensor || !LayersMeet(mine, f)) continue;
            if (!sweepCandidates.Contains(f)) sweepCandidates.Add(f);
            break;
        }
        return true;
    }

    /// <summary>The fixture's shape as the distance routines take it, made once per built fixture.</summary>
    static ADistanceProxy ProxyOf(AFixture f)
    {
        var link = (ColliderLink)f.Tag;
        int i = link.Fixtures.IndexOf(f);
        while (link.Proxies.Count < link.Fixtures.Count) link.Proxies.Add(new ADistanceProxy(link.Fixtures[link.Proxies.Count].Shape, 0));
        return link.Proxies[i];
    }
}
