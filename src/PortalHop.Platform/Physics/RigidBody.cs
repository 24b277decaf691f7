using System.Numerics;
using PortalHop.Platform.Core;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace PortalHop.Platform.Physics;

/// <summary>Dynamic bodies fall and are pushed; kinematic bodies move only as told and push others; static bodies stay.</summary>
public enum BodyType { Dynamic, Kinematic, Static }

/// <summary>Which motions a body is kept from.</summary>
public enum BodyConstraints { Free, RotationFrozen, AllFrozen }

/// <summary>Interpolate shows a dynamic body between its last two physics poses on frames between
/// steps, for smooth motion (the object lags its body by up to one step); the physics is unchanged.</summary>
public enum BodyInterpolation { None, Interpolate }

/// <summary>A force acts over the next physics step (scaled by the step); an impulse changes the velocity at once.</summary>
public enum ForceMode { Force, Impulse }

/// <summary>
/// A 2D physics body on an object. The colliders on its object and below (down to the next rigid
/// body) move with it. Gravity is the world's times <see cref="GravityScale"/>. Moving the object by
/// code places the body there before the next step (a kinematic body travels there during the step,
/// pushing what is in its way); after each step a moving body writes its pose back to the object.
/// </summary>
public sealed class RigidBody : Behaviour
{
    Vector2 velocity;
    float angularVelocity;
    Vector2 pendingForce;

    [field: SceneField]
    public BodyType BodyType
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            Link?.ApplyType();
        }
    } = BodyType.Dynamic;

    /// <summary>Mass in physics units (1 for the character); it does not follow the colliders' sizes.</summary>
    [field: SceneField]
    public float Mass
    {
        get;
        set
        {
            if (!(float.IsFinite(value) && value > 0)) throw new ArgumentOutOfRangeException(nameof(value), $"A body's mass must be a positive number, not {value}.");
            field = value;
            Link?.ApplyMass();
        }
    } = 1;

    /// <summary>Multiplies the world's gravity for this body (0: no gravity). A change wakes the body.</summary>
    [field: SceneField]
    public float GravityScale
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            Link?.Native.Awake = true;
        }
    } = 1;

    [field: SceneField]
    public BodyConstraints Constraints
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            Link?.ApplyConstraints();
        }
    }

    [field: SceneField]
    public BodyInterpolation Interpolation { get; set; }

    /// <summary>Linear damping: the share of velocity lost per second, roughly.</summary>
    [field: SceneField]
    public float Drag
    {
        get;
        set
        {
            field = value;
            Link?.Native.LinearDamping = value;
        }
    }

    [field: SceneField]
    public float AngularDrag
    {
        get;
        set
        {
            field = value;
            Link?.Native.AngularDamping = value;
        }
    }

    /// <summary>World units per second. A static body has none.</summary>
    public Vector2 Velocity
    {
        get => Link != null ? Link.Native.LinearVelocity.ToNumerics() : BodyType == BodyType.Static ? Vector2.Zero : velocity;
        set
        {
            if (BodyType == BodyType.Static) return;
            if (Link != null) Link.Native.LinearVelocity = value.ToAether();
            else velocity = value;
        }
    }

    /// <summary>Degrees per second, counter-clockwise. A body whose rotation is frozen does not turn.</summary>
    public float AngularVelocity
    {
        get => Link != null ? Link.Native.AngularVelocity * AetherMath.RadToDeg : BodyType == BodyType.Static ? 0 : angularVelocity;
        set
        {
            if (BodyType == BodyType.Static) return;
            if (Link != null) Link.Native.AngularVelocity = value * AetherMath.DegToRad;
            else angularVelocity = value;
        }
    }

    /// <summary>The body's world position. Setting it moves body and object at once, without travelling.</summary>
    public Vector2 Position
    {
        get => Link != null ? Link.Native.Position.ToNumerics() : Entity.Position;
        set
        {
            if (Link == null) Entity.Position = value;
            else Link.Teleport(value, Entity.Rotation);
        }
    }

    /// <summary>The body's world rotation in degrees. Setting it turns body and object at once.</summary>
    public float Rotation
    {
        get => Link != null ? Link.Native.Rotation * AetherMath.RadToDeg : Entity.Rotation;
        set
        {
            if (Link == null) Entity.Rotation = value;
            else Link.Teleport(Link.Native.Position.ToNumerics(), value);
        }
    }

    /// <summary>True while the body is in the physics world (enabled on an active object).</summary>
    public bool IsSimulated => Link != null;

    /// <summary>True while the simulated body sleeps: it has rested a while and stays put, at no cost,
    /// until something moves or pushes it (see <see cref="PhysicsWorld"/>'s wakes).</summary>
    public bool IsSleeping => Link is { } link && !link.Native.Awake;

    /// <summary>
    /// Pushes a dynamic body through its centre of mass: a force over the next physics step, an
    /// impulse at once (velocity change = impulse / mass). Kinematic, static and fully frozen bodies
    /// take no forces.
    /// </summary>
    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
        if (BodyType != BodyType.Dynamic || Constraints == BodyConstraints.AllFrozen) return;
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y))
            throw new ArgumentException($"A force must be finite, not {force}.", nameof(force));
        if (Link == null)
        {
            if (mode == ForceMode.Impulse) velocity += force / Mass;
            else pendingForce += force;
        }
        else if (mode == ForceMode.Impulse) Link.Native.ApplyLinearImpulse(force.ToAether());
        else Link.Native.ApplyForce(force.ToAether());
    }

    /// <summary>The body's place in the physics world while it is simulated.</summary>
    internal BodyLink? Link;

    /// <summary>The motion kept while the body is out of the world, handed over when it is created.</summary>
    internal (Vector2 Velocity, float AngularVelocity, Vector2 Force) TakeStoredMotion()
    {
        var stored = (velocity, angularVelocity, pendingForce);
        pendingForce = Vector2.Zero;
        return stored;
    }

    internal void StoreMotion(Vector2 v, float degreesPerSecond)
    {
        velocity = v;
        angularVelocity = degreesPerSecond;
    }

    internal static ABodyType ToAether(BodyType type) => type switch
    {
        BodyType.Kinematic => ABodyType.Kinematic,
        BodyType.Static => ABodyType.Static,
        _ => ABodyType.Dynamic,
    };

    protected internal override void OnEnabled() => PhysicsWorld.Of(Entity.Scene!.Engine).Add(this);

    protected internal override void OnDisabled() => Link?.World.Park(this);

    protected internal override void ResetAfterClone() => Link = null;
}

/// <summary>What the world keeps for one simulated body.</summary>
sealed class BodyLink(PhysicsWorld world, RigidBody body, ABody native)
{
    public PhysicsWorld World { get; } = world;
    public RigidBody Body { get; } = body;
    public ABody Native { get; } = native;

    /// <summary>The object moved by code (or through a parent) since the last sync.</summary>
    public bool Dirty;
    /// <summary>Its object is inactive: the library body is kept, switched off (see <see cref="PhysicsWorld.Park(RigidBody)"/>).</summary>
    public bool Parked;
    /// <summary>Has been through a physics step; until then a move places the body instead of sweeping it.</summary>
    public bool Stepped;

    // A kinematic body moved by code travels to its new pose during the step.
    public bool Sweeping;
    public Vector2 SweepTarget;
    public float SweepTargetAngle;
    public Vector2 SweepOldPosition;
    public float SweepOldAngle;
    public Vector2 KeptVelocity;
    public float KeptAngularVelocity;

    /// <summary>The velocity of the kinematic parent carrying this body during the step, taken off again after it.</summary>
    public Vector2 Carry;

    /// <summary>The body was awake when its step began.</summary>
    public bool AwakeBefore;

    public Vector2 FrozenPosition;
    public float FrozenAngle;

    /// <summary>Where the body rides from between steps, and the place under its parent that a ride
    /// alone leaves it at (its last pose's, or where a wall stopped the ride).</summary>
    public Vector2 RideFrom, RideLocal;

    /// <summary>The last physics pose, in the world.</summary>
    public Vector2 CurrentPosition;
    public float CurrentAngle;
    // The object's place under its parent at the last two physics poses, for interpolation.
    public Vector2 PreviousLocalPosition, CurrentLocalPosition;
    public float PreviousLocalRotation, CurrentLocalRotation;
    /// <summary>A blend is shown; the object's place under its parent at that blend.</summary>
    public bool ShowingInterpolated;
    public Vector2 ShownLocalPosition;
    public float ShownLocalRotation;

    public bool IsDynamic => Body.BodyType == BodyType.Dynamic;
    public bool IsKinematic => Body.BodyType == BodyType.Kinematic;

    public void OnTransformChanged(bool byPhysics) => Dirty = true;

    public void ApplyType()
    {
        Native.BodyType = RigidBody.ToAether(Body.BodyType);
        ApplyConstraints();
    }

    /// <summary>Also wakes the body: one let go in mid-air must fall.</summary>
    public void ApplyConstraints()
    {
        Native.FixedRotation = Body.Constraints != BodyConstraints.Free;
        Native.Awake = true;
        ApplyMass();
    }

    /// <summary>
    /// The body's mass is set, not derived: the solid fixtures share it by area (so rotation feels
    /// right for the shape) and triggers weigh nothing.
    /// </summary>
    public void ApplyMass()
    {
        if (!IsDynamic) return;
        bool anySolid = false;
        foreach (var f in Native.FixtureList)
        {
            f.Shape.Density = f.IsSensor ? 0 : 1;
            anySolid |= !f.IsSensor;
        }
        Native.ResetMassData();
        float area = Native.Mass;
        if (anySolid && area > 0 && float.IsFinite(area))
        {
            foreach (var f in Native.FixtureList)
                if (!f.IsSensor) f.Shape.Density = Body.Mass / area;
            Native.ResetMassData();
        }
        Native.Mass = Body.Mass;
    }

    /// <summary>Moves body and object at once (no sweep, no interpolation across the jump), and wakes the body.</summary>
    public void Teleport(Vector2 position, float degrees)
    {
        Native.SetTransform(position.ToAether(), degrees * AetherMath.DegToRad);
        Native.Awake = true;
        Body.Entity.SetPoseFromPhysics(position, degrees);
        ShowingInterpolated = false;
        RememberPose(resetHistory: true);
    }

    /// <summary>Notes the body's pose, and the object's place under its parent that goes with it (the object
    /// stands there, or sits where its carrier will take the body from).</summary>
    public void RememberPose(bool resetHistory)
    {
        CurrentPosition = Native.Position.ToNumerics();
        CurrentAngle = Native.Rotation * AetherMath.RadToDeg;
        var e = Body.Entity;
        PreviousLocalPosition = resetHistory ? e.LocalPosition : CurrentLocalPosition;
        PreviousLocalRotation = resetHistory ? e.LocalRotation : CurrentLocalRotation;
        CurrentLocalPosition = e.LocalPosition;
        CurrentLocalRotation = e.LocalRotation;
        RideFrom = CurrentPosition;
        RideLocal = CurrentLocalPosition;
    }
}
