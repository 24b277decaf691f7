using System.Numerics;
using PortalHop.Platform.Core;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using AFixture = nkast.Aether.Physics2D.Dynamics.Fixture;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;

namespace PortalHop.Platform.Physics;

/// <summary>
/// A shape that takes part in contacts. A trigger reports overlaps but does not push. A collider
/// belongs to the nearest rigid body on its own object or an ancestor (several colliders on one body
/// make a compound body); with none it is static. Sizes and offsets are in the object's own units,
/// so they follow its scale. Contact hooks go to the behaviours on the collider's own object.
/// </summary>
public abstract class Collider : Behaviour
{
    [SceneField] public bool IsTrigger;

    /// <summary>Surface friction and bounciness; <see cref="PhysicsMaterial.Default"/> when empty.</summary>
    [field: SceneField]
    public PhysicsMaterial? Material
    {
        get;
        set { field = value; ShapeDirty = true; }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider (known once it is simulated).</summary>
    public RigidBody? AttachedBody => Link?.Owner;

    /// <summary>Adds the collider's shapes, in its object's local units, through <paramref name="toBody"/>
    /// (object-local to body-local, scale included). A shape of no area adds nothing.</summary>
    internal abstract void BuildShapes(Matrix3x2 toBody, List<AShape> shapes);

    /// <summary>Puts the collider's one built shape where <paramref name="toBody"/> puts it now, in place;
    /// false when it cannot, and the shapes are built again.</summary>
    internal virtual bool Refit(Matrix3x2 toBody, AShape shape) => false;

    /// <summary>Set when a property that changes the shape is set; the world rebuilds it before the next step.</summary>
    internal bool ShapeDirty;

    /// <summary>The collider's place in the physics world while it is simulated.</summary>
    internal ColliderLink? Link;

    protected internal override void OnEnabled() => PhysicsWorld.Of(Entity.Scene!.Engine).Add(this);

    protected internal override void OnDisabled() => Link?.World.Park(this);

    protected internal override void ResetAfterClone()
    {
        Link = null;
        ShapeDirty = false;
    }
}

/// <summary>What the world keeps for one simulated collider.</summary>
sealed class ColliderLink(PhysicsWorld world, Collider collider, int id)
{
    public PhysicsWorld World { get; } = world;
    public Collider Collider { get; } = collider;
    /// <summary>Fixed for the collider's time in the world; orders contacts and picks deterministically.</summary>
    public int Id { get; } = id;
    public RigidBody? Owner;
    /// <summary>The physics body holding the fixtures: the owner's, or the collider's own static one.</summary>
    public ABody? Host;
    public ABody? OwnStatic;
    public readonly List<AFixture> Fixtures = [];
    /// <summary>The fixtures' shapes for the distance routines, made when a sweep first needs them.</summary>
    public readonly List<nkast.Aether.Physics2D.Collision.DistanceProxy> Proxies = [];
    /// <summary>Code moved the object (or a parent, or changed its parent) since the last sync. A body
    /// that physics moved carries its colliders along unchanged, so that move does not count.</summary>
    public bool Dirty;
    /// <summary><see cref="Entity.HierarchyChanges"/> when the owner was last looked up.</summary>
    public int OwnerFoundAt = -1;
    /// <summary>A body appeared or went away above it: find its owner again.</summary>
    public bool NeedsOwner = true;
    /// <summary>The fixtures match the collider as last built (a shape of no area builds none).</summary>
    public bool Built;
    /// <summary>Switched off, with its own static body kept and switched off in the library (see <see cref="PhysicsWorld.Park(Collider)"/>).</summary>
    public bool Parked;

    // What the fixtures were built from.
    public Matrix3x2 BuiltToBody;
    public bool BuiltTrigger;
    public int BuiltLayer;
    public int BuiltFilterVersion = -1;

    // Where the library last placed the collider's own body, how far its shapes reach from the
    // body's origin, and how far they may drift before leaving their broadphase boxes.
    public bool PosePending;
    public Vector2 PlacedPosition;
    public float PlacedAngle;
    public float Reach;
    public float Slack;

    public void OnTransformChanged(bool byPhysics) => Dirty |= !byPhysics;

    int listenersSeenAt = -1;
    int listeners;

    /// <summary>Which contact hooks the behaviours on the collider's object override, of those in
    /// <paramref name="mask"/>; worked out again only when its behaviours change.</summary>
    public int ListenerMask(int mask)
    {
        var e = Collider.Entity;
        if (listenersSeenAt != e.BehaviourChanges)
        {
            listenersSeenAt = e.BehaviourChanges;
            listeners = 0;
            foreach (var b in e.Behaviours)
                if (b is ContactBehaviour cb) listeners |= cb.ContactMask;
        }
        return listeners & mask;
    }
}
