using System.Numerics;

namespace PortalHop.Platform.Physics;

/// <summary>A point where two colliders touch, with the normal pointing away from the other collider.</summary>
public readonly record struct ContactPoint(Vector2 Point, Vector2 Normal);

/// <summary>What a collision hook receives: the other collider and the contact points (none on exit,
/// since the colliders no longer touch).</summary>
public sealed class Collision(Collider collider, Collider other, IReadOnlyList<ContactPoint> contacts)
{
    /// <summary>The collider of the object receiving the hook.</summary>
    public Collider Collider { get; } = collider;
    /// <summary>The collider it touched.</summary>
    public Collider Other { get; } = other;
    public IReadOnlyList<ContactPoint> Contacts { get; } = contacts;
}
