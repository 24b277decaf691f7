using System.Diagnostics;
using System.Numerics;
using PortalHop.Platform.Core;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using ACircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using APolygon = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace PortalHop.Platform.Physics;

/// <summary>
/// The 2D physics of one engine, over Aether.Physics2D: 1 world unit is 1 physics metre. It installs
/// itself when the first body or collider wakes. Each physics step (0.02 s) it places bodies that
/// code moved, applies each body's gravity, steps the world, writes moving bodies back to their
/// objects and then runs the contact hooks. Bodies at rest fall asleep; Sleeping.cs says what wakes
/// them. Layers 0–31 and a collision matrix decide who meets whom; every pair meets unless told
/// otherwise. Speeds are capped at 100 units per second (2 units a step) by the physics library.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    /// <summary>A layer mask that takes every layer.</summary>
    public const int AllLayers = ~0;
    public const int LayerCount = 32;

    readonly AWorld world = new(AVector2.Zero);
    readonly List<BodyLink> bodies = [];
    readonly List<ColliderLink> colliders = [];
    readonly uint[] layerMasks = Enumerable.Repeat(uint.MaxValue, LayerCount).ToArray();
    readonly ContactBook contacts = new();
    /// <summary>The shapes of the collider being built, kept from build to build.</summary>
    readonly List<AShape> builtShapes = [];
    /// <summary>The bodies whose colliders were rebuilt in a sync, to weigh once each; kept from sync to sync.</summary>
    readonly List<BodyLink> reweigh = [];
    int filterVersion;
    int nextColliderId;
    /// <summary><see cref="Engine.Removals"/> when removed objects' parts were last taken out.</summary>
    int removalsSeen;
    /// <summary>Mirrors the engine's physics accumulator, to know the last step of a frame and the interpolation share.</summary>
    double accumulator;

    PhysicsWorld()
    {
        world.ContactManager.ContactFilter = LayersMeet;
    }

    /// <summary>The physics world of <paramref name="engine"/>, installed on first use.</summary>
    public static PhysicsWorld Of(Engine engine)
    {
        if (engine.GetSystem<PhysicsWorld>() is { } installed) return installed;
        var world = engine.AddSystem(new PhysicsWorld());
        engine.Pointer.World = world;
        return world;
    }

    /// <summary>Gravity before each body's scale; (0, −9.81) unless set.</summary>
    public Vector2 Gravity { get; set; } = new(0, -9.81f);

    // ---------------------------------------------------------------- layers

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> meet (both ways).</summary>
    public void SetLayerCollision(int a, int b, bool collide)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (collide)
        {
            layerMasks[a] |= 1u << b;
            layerMasks[b] |= 1u << a;
        }
        else
        {
            layerMasks[a] &= ~(1u << b);
            layerMasks[b] &= ~(1u << a);
        }
        filterVersion++;
    }

    static void CheckLayer(int layer, string name)
    {
        if ((uint)layer >= LayerCount) throw new ArgumentOutOfRangeException(name, $"Layers run from 0 to {LayerCount - 1}, not {layer}.");
    }

    /// <summary>An object's layer as physics sees it: layers outside 0–31 count as layer 0 (with a warning when built).</summary>
    internal static int PhysicsLayer(Entity e) => (uint)e.Layer < LayerCount ? e.Layer : 0;

    internal static bool InMask(Entity e, int layerMask) => (layerMask & (1 << PhysicsLayer(e))) != 0;

    bool LayersMeet(AFixture a, AFixture b)
    {
        if (a.Tag is not ColliderLink ca || b.Tag is not ColliderLink cb) return false;
        int la = PhysicsLayer(ca.Collider.Entity), lb = PhysicsLayer(cb.Collider.Entity);
        return (layerMasks[la] & (1u << lb)) != 0;
    }

    // ---------------------------------------------------------------- bodies and colliders coming and going

    internal void Add(RigidBody rb)
    {
        if (rb.Link is { Parked: true } parked)
        {
            Unpark(parked);
            return;
        }
        if (rb.Link != null) return;
        var e = rb.Entity;
        var native = world.CreateBody(e.Position.ToAether(), e.Rotation * AetherMath.DegToRad, RigidBody.ToAether(rb.BodyType));
        native.LinearDamping = rb.Drag;
        native.AngularDamping = rb.AngularDrag;
        var link = new BodyLink(this, rb, native);
        native.Tag = link;
        rb.Link = link;
        link.ApplyConstraints();
        var (velocity, angular, force) = rb.TakeStoredMotion();
        if (native.BodyType != ABodyType.Static)
        {
            native.LinearVelocity = velocity.ToAether();
            native.AngularVelocity = angular * AetherMath.DegToRad;
        }
        if (force != Vector2.Zero) rb.AddForce(force);
        link.RememberPose(resetHistory: true);
        bodies.Add(link);
        e.TransformChanged += link.OnTransformChanged;
        FindOwnersAgainBelow(e);
    }

    /// <summary>
    /// A body switched off. One whose object went inactive (a pooled bullet put away) keeps its body
    /// and its colliders' fixtures in the library, switched off there, so that switching the object
    /// on again builds nothing; a body switched off on its own object is taken out, and the colliders
    /// below find another owner.
    /// </summary>
    internal void Park(RigidBody rb)
    {
        var link = rb.Link;
        if (link == null || link.Parked) return;
        if (rb.Entity.ActiveInHierarchy || rb.Entity.IsRemoved)
        {
            Remove(rb);
            return;
        }
        if (link.ShowingInterpolated) ShowTruePose(link);
        link.Parked = true;
        link.Native.Enabled = false;
    }

    /// <summary>A parked body back where its object now is, at rest from the moment it was parked
    /// as it left it; colliders parked on it that do not come back with it leave it now.</summary>
    void Unpark(BodyLink link)
    {
        link.Parked = false;
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            var c = colliders[i];
            if (c.Parked && c.Host == link.Native && !(c.Collider.Enabled && c.Collider.Entity.ActiveInHierarchy)) Remove(c.Collider);
        }
        link.Native.Enabled = true;
        var e = link.Body.Entity;
        Place(link, e.Position, e.Rotation);
        link.Dirty = false;
        link.Stepped = false;
        link.RememberPose(resetHistory: true);
    }

    internal void Remove(RigidBody rb)
    {
        var link = rb.Link;
        if (link == null) return;
        rb.Link = null;
        bodies.Remove(link);
        var e = rb.Entity;
        e.TransformChanged -= link.OnTransformChanged;
        if (link.ShowingInterpolated) ShowTruePose(link);
        rb.StoreMotion(link.Native.LinearVelocity.ToNumerics(), link.Native.AngularVelocity * AetherMath.RadToDeg);
        foreach (var c in colliders)
        {
            if (c.Host != link.Native) continue;
            c.Fixtures.Clear();
            c.Proxies.Clear();
            c.Host = null;
            c.Owner = null;
            c.Built = false;
            c.NeedsOwner = true;
        }
        world.Remove(link.Native);
        FindOwnersAgainBelow(e);
    }

    internal void Add(Collider c)
    {
        if (c.Link is { Parked: true } parked)
        {
            Unpark(parked);
            return;
        }
        if (c.Link != null) return;
        var link = new ColliderLink(this, c, nextColliderId++);
        c.Link = link;
        colliders.Add(link);
        c.Entity.TransformChanged += link.OnTransformChanged;
    }

    /// <summary>
    /// A collider switched off: its contacts end now, as when it is taken out. A static collider on a
    /// body of its own (a platform that blinks with the music, at every beat) keeps its body and
    /// fixtures, switched off in the library, so switching it on again builds nothing; any other is
    /// taken out.
    /// </summary>
    internal void Park(Collider c)
    {
        var link = c.Link;
        if (link == null || link.Parked) return;
        bool ownStatic = link.Owner == null && link.OwnStatic != null && link.Host == link.OwnStatic;
        // On a body whose object goes inactive too, the fixtures stay on it and go off with it.
        bool goesWithOwner = link.Owner is { Link: { } owner } body && link.Host == owner.Native && !body.Entity.ActiveInHierarchy;
        if (!link.Built || !(ownStatic || goesWithOwner))
        {
            Remove(c);
            return;
        }
        link.Parked = true;
        if (ownStatic) link.OwnStatic!.Enabled = false;
        contacts.EndAll(link);
    }

    /// <summary>A parked collider switched on again where its object is now; a body that appeared
    /// above it meanwhile takes it over at the next sync, as it would any collider.</summary>
    void Unpark(ColliderLink link)
    {
        link.Parked = false;
        // One on a body comes back with the body; one whose body was taken out meanwhile is built anew.
        if (link.Host != null && link.Host == link.OwnStatic) link.OwnStatic.Enabled = true;
        link.Dirty = true;
    }

    /// <summary>Takes a collider out at once: its contacts end now and both sides hear the exit.</summary>
    internal void Remove(Collider c)
    {
        var link = c.Link;
        if (link == null) return;
        c.Link = null;
        colliders.Remove(link);
        c.Entity.TransformChanged -= link.OnTransformChanged;
        var owner = link.Owner;
        DropFixtures(link);
        owner?.Link?.ApplyMass();
        contacts.EndAll(link);
    }

    void FindOwnersAgainBelow(Entity e)
    {
        foreach (var d in e.SelfAndDescendants())
            foreach (var b in d.Behaviours)
                if (b is Collider { Link: { } l }) l.NeedsOwner = true;
    }

    // ---------------------------------------------------------------- the step

    protected internal override void AfterInput()
    {
        accumulator += Engine.Time.DeltaTime;
        if (accumulator < Time.PhysicsStep - 1e-7) ShowInterpolated();
    }

    protected internal override void PhysicsStep(float step)
    {
        long started = Stopwatch.GetTimestamp();
        ShowTruePoses();
        Sync(step);
        PrepareBodies();
        StepLibraryWorld(step);
        FinishBodies();
        Engine.Lifecycle.RunStarts();
        contacts.Update(world);
        stepTicks += Stopwatch.GetTimestamp() - started;
        StepCount++;
        accumulator -= step;
        if (accumulator < Time.PhysicsStep - 1e-7) ShowInterpolated();
    }

    /// <summary>
    /// Brings the world up to date with the objects: parts of removed objects leave, new bodies and
    /// colliders come in, moved objects are placed, changed shapes are rebuilt. With a step, a
    /// kinematic body that code moved travels to its new pose during that step instead of jumping.
    /// </summary>
    internal void Sync(float? step)
    {
        if (removalsSeen != Engine.Removals)
        {
            removalsSeen = Engine.Removals;
            // From the end, as each removal takes its link out of the list; no list of the removed is made.
            for (int i = colliders.Count - 1; i >= 0; i--)
                if (i < colliders.Count && colliders[i].Collider.Entity.IsRemoved) Remove(colliders[i].Collider);
            for (int i = bodies.Count - 1; i >= 0; i--)
                if (i < bodies.Count && bodies[i].Body.Entity.IsRemoved) Remove(bodies[i].Body);
        }

        // Kinematic bodies first: the bodies they carry are placed relative to them.
        foreach (var b in bodies)
            if (b.Dirty && b.IsKinematic && !b.Parked) SyncKinematic(b, step);
        foreach (var b in bodies)
            if (b.Dirty && !b.IsKinematic && !b.Parked) SyncOther(b, step);

        foreach (var c in colliders)
        {
            if (c.Parked || IsUpToDate(c) || OnlyMoved(c, exact: step == null) || !SyncCollider(c, exact: step == null, out var owners)) continue;
            if (owners.Old?.Link is { } before && !reweigh.Contains(before)) reweigh.Add(before);
            if (owners.New?.Link is { } after && !reweigh.Contains(after)) reweigh.Add(after);
        }
        foreach (var b in reweigh) b.ApplyMass();
        reweigh.Clear();
    }

    void SyncKinematic(BodyLink b, float? step)
    {
        var e = b.Body.Entity;
        if (!b.Stepped)
        {
            Place(b, e.Position, e.Rotation);
            b.Dirty = false;
            return;
        }
        if (step is not { } dt) return; // a query between steps: the body travels at the next step
        b.Dirty = false;
        var target = e.Position;
        float targetAngle = e.Rotation * AetherMath.DegToRad;
        var old = b.Native.Position.ToNumerics();
        float oldAngle = b.Native.Rotation;
        if (target == old && targetAngle == oldAngle) return;
        b.Sweeping = true;
        b.SweepTarget = target;
        b.SweepTargetAngle = targetAngle;
        b.SweepOldPosition = old;
        b.SweepOldAngle = oldAngle;
        b.KeptVelocity = b.Native.LinearVelocity.ToNumerics();
        b.KeptAngularVelocity = b.Native.AngularVelocity;
        b.Native.LinearVelocity = ((target - old) / dt).ToAether();
        b.Native.AngularVelocity = (targetAngle - oldAngle) / dt;
    }

    void SyncOther(BodyLink b, float? step)
    {
        var e = b.Body.Entity;
        var carrier = CarrierOf(e);
        if (step == null && carrier is { IsKinematic: true, Dirty: true }) return; // placed with its carrier at the step
        b.Dirty = false;
        if (step is { } dt && carrier is { Sweeping: true } k && b.IsDynamic)
        {
            // Start from where the object sits relative to its carrier's old pose, and ride along with the
            // carrier's velocity for the step; the ride is taken off the body's velocity afterwards.
            var local = Rotate(e.Position - k.SweepTarget, -k.SweepTargetAngle);
            var start = k.SweepOldPosition + Rotate(local, k.SweepOldAngle);
            // The ride's velocity wakes a rider that slept on a carrier at rest.
            b.Native.SetTransform(start.ToAether(), e.Rotation * AetherMath.DegToRad);
            b.Carry = (e.Position - start) / dt;
            b.Native.LinearVelocity += b.Carry.ToAether();
            b.RememberPose(resetHistory: true);
            return;
        }
        Place(b, e.Position, e.Rotation);
    }

    static Vector2 Rotate(Vector2 v, float radians)
    {
        float c = MathF.Cos(radians), s = MathF.Sin(radians);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Puts the body where code put its object, waking it if that is somewhere else: a body left
    /// asleep in mid-air would hang there.</summary>
    static void Place(BodyLink b, Vector2 position, float degrees)
    {
        float radians = degrees * AetherMath.DegToRad;
        if (b.Native.Position.ToNumerics() != position || b.Native.Rotation != radians) b.Native.Awake = true;
        b.Native.SetTransform(position.ToAether(), radians);
        b.ShowingInterpolated = false;
        b.RememberPose(resetHistory: true);
    }

    /// <summary>The nearest simulated body above an object (not on it).</summary>
    static BodyLink? CarrierOf(Entity e)
    {
        for (var p = e.Parent; p != null; p = p.Parent)
            foreach (var b in p.Behaviours)
                if (b is RigidBody { Link: { } l }) return l;
        return null;
    }

    /// <summary>The nearest simulated body on the collider's object or above it.</summary>
    static RigidBody? OwnerOf(Collider c)
    {
        for (var e = c.Entity; e != null; e = e.Parent)
            foreach (var b in e.Behaviours)
                if (b is RigidBody { Link: not null } rb) return rb;
        return null;
    }

    /// <summary>Collider space to body space: the local transforms between them and the body object's scale.</summary>
    static Matrix3x2 ToBody(Collider c, RigidBody? owner)
    {
        var top = owner?.Entity ?? c.Entity;
        if (top == c.Entity) return Matrix3x2.CreateScale(top.LossyScale);
        var m = Matrix3x2.Identity;
        for (var e = c.Entity; e != top && e != null; e = e.Parent) m *= AetherMath.LocalMatrix(e);
        return m * Matrix3x2.CreateScale(top.LossyScale);
    }

    /// <summary>Nothing about the collider changed since its fixtures were built: most colliders at most steps.</summary>
    bool IsUpToDate(ColliderLink link)
    {
        var c = link.Collider;
        return !link.Dirty && !link.NeedsOwner && !link.PosePending && link.Built && link.Host != null &&
               !c.ShapeDirty && c.IsTrigger == link.BuiltTrigger && c.Entity.Layer == link.BuiltLayer && link.BuiltFilterVersion == filterVersion;
    }

    /// <summary>
    /// A collider on its own body that code moved and nothing else (a swaying star, at every step):
    /// placed without the rest of the sync.
    /// </summary>
    bool OnlyMoved(ColliderLink link, bool exact)
    {
        var c = link.Collider;
        var e = c.Entity;
        if (!link.Dirty || link.NeedsOwner || link.Owner != null || link.OwnStatic == null || !link.Built ||
            link.OwnerFoundAt != Entity.HierarchyChanges || c.ShapeDirty || c.IsTrigger != link.BuiltTrigger ||
            e.Layer != link.BuiltLayer || link.BuiltFilterVersion != filterVersion)
            return false;
        var scale = e.LossyScale;
        var built = link.BuiltToBody;
        if (built.M11 != scale.X || built.M22 != scale.Y || built.M12 != 0 || built.M21 != 0) return false;
        link.Dirty = false;
        PlaceOwnStatic(link, e.Position, e.Rotation * AetherMath.DegToRad, exact);
        return true;
    }

    /// <summary>Returns true when the collider's fixtures were rebuilt; the old and new owners need their mass spread again.</summary>
    bool SyncCollider(ColliderLink link, bool exact, out (RigidBody? Old, RigidBody? New) owners)
    {
        var c = link.Collider;
        owners = default;
        var oldOwner = link.Owner;
        if (link.NeedsOwner || (link.Dirty && link.OwnerFoundAt != Entity.HierarchyChanges))
        {
            link.OwnerFoundAt = Entity.HierarchyChanges;
            var owner = OwnerOf(c);
            if (owner != link.Owner || link.Host == null)
            {
                DropFixtures(link);
                link.Owner = owner;
            }
            link.NeedsOwner = false;
        }
        if (link.Owner == null)
        {
            var e = c.Entity;
            if (link.OwnStatic == null)
            {
                link.OwnStatic = world.CreateBody(e.Position.ToAether(), e.Rotation * AetherMath.DegToRad, ABodyType.Static);
                link.PlacedPosition = e.Position;
                link.PlacedAngle = e.Rotation * AetherMath.DegToRad;
                link.Built = false;
            }
            else if (link.Dirty || link.PosePending) PlaceOwnStatic(link, e.Position, e.Rotation * AetherMath.DegToRad, exact);
            link.Host = link.OwnStatic;
        }
        else link.Host = link.Owner.Link!.Native;

        bool wasDirty = link.Dirty;
        link.Dirty = false;
        var toBody = wasDirty || !link.Built ? ToBody(c, link.Owner) : link.BuiltToBody;
        if (link.Built && !c.ShapeDirty && toBody == link.BuiltToBody && c.IsTrigger == link.BuiltTrigger &&
            c.Entity.Layer == link.BuiltLayer && link.BuiltFilterVersion == filterVersion)
            return false;
        if (link.PosePending) PlaceOwnStatic(link, c.Entity.Position, c.Entity.Rotation * AetherMath.DegToRad, exact: true);
        Build(link, toBody);
        owners = (oldOwner, link.Owner);
        return true;
    }

    /// <summary>
    /// Moves a collider's own static body. Placing a body costs the library a pass over its
    /// fixtures and broadphase, which a swaying star would pay at every step; so a trigger that
    /// touches nothing, and whose shapes stay inside the boxes the broadphase already holds for them,
    /// keeps its old place in the library until something comes near or a query asks. What the
    /// library finds is the same either way: it never tests a trigger that is near nothing.
    /// </summary>
    void PlaceOwnStatic(ColliderLink link, Vector2 position, float radians, bool exact)
    {
        var body = link.OwnStatic!;
        if (!exact && link.Collider.IsTrigger && link.BuiltTrigger && body.ContactList == null)
        {
            float drift = Vector2.Distance(position, link.PlacedPosition) + link.Reach * MathF.Abs(radians - link.PlacedAngle);
            if (drift <= link.Slack)
            {
                link.PosePending = true;
                return;
            }
        }
        body.SetTransform(position.ToAether(), radians);
        WakeTouching(body);
        link.PosePending = false;
        link.PlacedPosition = position;
        link.PlacedAngle = radians;
        link.Slack = SlackOf(body);
    }

    /// <summary>How far the body's fixtures may move before one leaves the box the broadphase holds for it.</summary>
    float SlackOf(ABody body)
    {
        var broadPhase = world.ContactManager.BroadPhase;
        body.GetTransform(out var pose);
        float slack = float.MaxValue;
        foreach (var f in body.FixtureList)
        {
            for (int i = 0; i < f.ProxyCount; i++)
            {
                var proxy = f.Proxies[i];
                broadPhase.GetFatAABB(proxy.ProxyId, out var fat);
                f.Shape.ComputeAABB(out var tight, ref pose, proxy.ChildIndex);
                slack = MathF.Min(slack, MathF.Min(
                    MathF.Min(tight.LowerBound.X - fat.LowerBound.X, tight.LowerBound.Y - fat.LowerBound.Y),
                    MathF.Min(fat.UpperBound.X - tight.UpperBound.X, fat.UpperBound.Y - tight.UpperBound.Y)));
            }
        }
        return slack == float.MaxValue ? 0 : MathF.Max(0, slack);
    }

    /// <summary>How far a shape reaches from its body's origin.</summary>
    static float ReachOf(AShape shape) => shape switch
    {
        APolygon p => MaxLength(p.Vertices),
        ACircle c => c.Position.Length() + c.Radius,
        _ => float.PositiveInfinity,
    };

    static float MaxLength(List<AVector2> points)
    {
        float max = 0;
        foreach (var p in points) max = MathF.Max(max, p.Length());
        return max;
    }

    void Build(ColliderLink link, Matrix3x2 toBody)
    {
        var c = link.Collider;
        var host = link.Host!;
        // What the old shapes touched may not be touched by the new ones: it must wake to find out.
        if (host == link.OwnStatic) WakeTouching(host);
        if (Refit(link, toBody)) return;
        foreach (var f in link.Fixtures) host.Remove(f);
        link.Fixtures.Clear();
        link.Proxies.Clear();
        var shapes = builtShapes;
        shapes.Clear();
        c.BuildShapes(toBody, shapes);
        var material = c.Material ?? PhysicsMaterial.Default;
        link.Reach = 0;
        link.Slack = 0;
        foreach (var shape in shapes)
        {
            link.Reach = MathF.Max(link.Reach, ReachOf(shape));
            var f = host.CreateFixture(shape);
            f.Tag = link;
            f.IsSensor = c.IsTrigger;
            f.Friction = material.Friction;
            f.Restitution = material.Bounciness;
            f.Shape.Density = 1;
            link.Fixtures.Add(f);
        }
        host.ResetMassData();
        // A fixture wakes its own body; a collider with none wakes the bodies near it.
        if (host == link.OwnStatic) WakeWithin(link);
        if ((uint)c.Entity.Layer >= LayerCount && link.BuiltLayer != c.Entity.Layer)
            Log.Warning($"'{c.Entity.Name}' is on layer {c.Entity.Layer}; physics layers run from 0 to {LayerCount - 1}, so its colliders count as layer 0.");
        link.BuiltToBody = toBody;
        link.BuiltTrigger = c.IsTrigger;
        link.BuiltLayer = c.Entity.Layer;
        link.BuiltFilterVersion = filterVersion;
        link.Built = true;
        c.ShapeDirty = false;
    }

    /// <summary>
    /// A collider built as one fixture whose shape only changed its size or place on the body (an
    /// object whose scale is tweened) keeps the fixture: its shape is moved in place and the body
    /// weighed again, instead of a new fixture at every step.
    /// </summary>
    bool Refit(ColliderLink link, Matrix3x2 toBody)
    {
        var c = link.Collider;
        if (!link.Built || link.Fixtures.Count != 1 || c.IsTrigger != link.BuiltTrigger || c.Entity.Layer != link.BuiltLayer
            || link.BuiltFilterVersion != filterVersion) return false;
        var fixture = link.Fixtures[0];
        var material = c.Material ?? PhysicsMaterial.Default;
        if (fixture.Body != link.Host || fixture.Friction != material.Friction || fixture.Restitution != material.Bounciness
            || !c.Refit(toBody, fixture.Shape)) return false;
        var host = link.Host!;
        host.ResetMassData();
        // A static body's fixtures keep their broadphase boxes until the body is placed; others' are
        // brought up to date by the step.
        if (host.BodyType == ABodyType.Static) host.SetTransform(host.Position, host.Rotation);
        link.Reach = ReachOf(fixture.Shape);
        link.Slack = 0;
        // A bigger shape may reach a body asleep beside it, as a new one would.
        if (host == link.OwnStatic) WakeWithin(link);
        link.BuiltToBody = toBody;
        c.ShapeDirty = false;
        return true;
    }

    void DropFixtures(ColliderLink link)
    {
        // The collider's own body goes as a whole; taking its fixtures off one by one first would
        // weigh the body again at each.
        if (link.Host != null && link.Host != link.OwnStatic)
            foreach (var f in link.Fixtures) link.Host.Remove(f);
        link.Fixtures.Clear();
        link.Proxies.Clear();
        if (link.OwnStatic != null) world.Remove(link.OwnStatic);
        link.OwnStatic = null;
        link.PosePending = false;
        link.Host = null;
        link.Owner = null;
        link.Built = false;
    }

    void PrepareBodies()
    {
        foreach (var b in bodies)
        {
            var n = b.Native;
            b.AwakeBefore = n.Awake;
            // A sleeping body has no motion to hold back (a frozen one sleeps where it was frozen, as
            // whatever moves it wakes it), and the library's forces wake what they push. A parked one
            // is out of the world.
            if (!b.AwakeBefore || b.Parked) continue;
            var rb = b.Body;
            if (rb.BodyType == BodyType.Static) continue;
            if (rb.Constraints == BodyConstraints.AllFrozen)
            {
                b.FrozenPosition = n.Position.ToNumerics();
                b.FrozenAngle = n.Rotation;
                n.LinearVelocity = AVector2.Zero;
                n.AngularVelocity = 0;
                continue;
            }
            if (rb.Constraints == BodyConstraints.RotationFrozen) n.AngularVelocity = 0;
            if (b.IsDynamic && rb.GravityScale != 0)
                n.ApplyForce((Gravity * (rb.GravityScale * rb.Mass)).ToAether());
        }
    }

    void FinishBodies()
    {
        foreach (var b in bodies)
        {
            var n = b.Native;
            if (b.Parked) continue;
            b.Stepped = true;
            // Asleep through the whole step: nothing moved. One that fell asleep in it moved first.
            if (!b.AwakeBefore && !n.Awake) continue;
            var rb = b.Body;
            if (b.Sweeping)
            {
                // Land exactly where code put the object; the object is already there.
                b.Sweeping = false;
                n.SetTransform(b.SweepTarget.ToAether(), b.SweepTargetAngle);
                n.LinearVelocity = b.KeptVelocity.ToAether();
                n.AngularVelocity = b.KeptAngularVelocity;
                b.RememberPose(resetHistory: false);
                continue;
            }
            if (rb.BodyType == BodyType.Static) continue;
            if (rb.Constraints == BodyConstraints.AllFrozen)
            {
                n.SetTransform(b.FrozenPosition.ToAether(), b.FrozenAngle);
                n.LinearVelocity = AVector2.Zero;
                n.AngularVelocity = 0;
                b.Carry = Vector2.Zero;
                b.RememberPose(resetHistory: true);
                continue;
            }
            if (b.Carry != Vector2.Zero)
            {
                n.LinearVelocity -= b.Carry.ToAether();
                b.Carry = Vector2.Zero;
            }
            if (b.IsKinematic && n.LinearVelocity == AVector2.Zero && n.AngularVelocity == 0) continue;
            rb.Entity.SetPoseFromPhysics(n.Position.ToNumerics(), n.Rotation * AetherMath.RadToDeg);
            b.RememberPose(resetHistory: false);
        }
    }

    // ---------------------------------------------------------------- interpolation

    /// <summary>
    /// Between steps, interpolating dynamic bodies show a blend of their last two physics poses. The
    /// blend is taken in the parent's frame, so that a body riding a platform is shown on it rather
    /// than trailing it by the platform's last step.
    /// </summary>
    void ShowInterpolated()
    {
        float share = Math.Clamp((float)(accumulator / Time.PhysicsStep), 0f, 1f);
        foreach (var b in bodies)
        {
            // A sleeping body stands at its last pose: there is nothing to blend.
            if (b.Body.Interpolation != BodyInterpolation.Interpolate || !b.IsDynamic || b.Dirty || b.Parked ||
                b.Body.Constraints == BodyConstraints.AllFrozen || !b.Native.Awake) continue;
            var e = b.Body.Entity;
            var local = Vector2.Lerp(b.PreviousLocalPosition, b.CurrentLocalPosition, share);
            float localAngle = b.PreviousLocalRotation + (b.CurrentLocalRotation - b.PreviousLocalRotation) * share;
            if (e.Parent is { } parent) e.SetPoseFromPhysics(Vector2.Transform(local, parent.WorldMatrix), localAngle + parent.Rotation);
            else e.SetPoseFromPhysics(local, localAngle);
            b.ShownLocalPosition = e.LocalPosition;
            b.ShownLocalRotation = e.LocalRotation;
            b.ShowingInterpolated = true;
        }
    }

    /// <summary>Before a step, objects showing a blend go back to their physics pose (unless code has moved them since).</summary>
    void ShowTruePoses()
    {
        foreach (var b in bodies)
        {
            if (!b.ShowingInterpolated) continue;
            b.ShowingInterpolated = false;
            ShowTruePose(b);
        }
    }

    /// <summary>
    /// An object left alone goes back to its physics pose. One whose parents moved (a platform
    /// carrying it) gets back the place under its parent that its physics pose had, so that it rides
    /// along from there exactly as it would without the blend. One that code moved itself stays.
    /// </summary>
    static void ShowTruePose(BodyLink b)
    {
        var e = b.Body.Entity;
        if (!b.Dirty) e.SetPoseFromPhysics(b.CurrentPosition, b.CurrentAngle);
        else if (e.LocalPosition == b.ShownLocalPosition && e.LocalRotation == b.ShownLocalRotation)
        {
            e.LocalPosition = b.CurrentLocalPosition;
            e.LocalRotation = b.CurrentLocalRotation;
        }
    }
}
