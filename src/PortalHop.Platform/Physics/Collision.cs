using System.Numerics;

namespace PortalHop.Platform.Physics;

/// <summary>A point where two colliders touch, with the normal pointing away from the other collider.</summary>
public readonly record struct ContactPoint(Vector2 Point, Vector2 Normal);

/// <summary>What a collision hook receives: the other collider and the contact points (none on exit,
/// since the colliders no longer touch). The one a stay hook receives is refilled at every step
/// while the contact lasts: copy what should outlive the hook.</summary>
public sealed class Collision
{
    readonly List<ContactPoint> contacts = [];

    internal Collision(Collider collider, Collider other)
    {
        Collider = collider;
        Other = other;
    }

    /// <summary>The collider of the object receiving the hook.</summary>
    public Collider Collider { get; }
    /// <summary>The collider it touched.</summary>
    public Collider Other { get; }
    public IReadOnlyList<ContactPoint> Contacts => contacts;

    /// <summary>Takes the points as the lower-id collider sees them, turned round when this side is the other one.</summary>
    internal Collision Fill(List<ContactPoint> points, bool otherSide)
    {
        contacts.Clear();
        foreach (var p in points) contacts.Add(otherSide ? p with { Normal = -p.Normal } : p);
        return this;
    }
}
