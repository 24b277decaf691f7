using System.Numerics;

namespace PortalHop.Platform.Physics;

/// <summary>A point where two colliders touch, with the normal pointing away from the other collider.</summary>
public readonly record struct ContactPoint(Vector2 Point, Vector2 Normal);

/// <summary>What a collision hook receives: the other collider and the contact points (none on exit,
/// since the colliders no longer touch). Each side of a contact has one record, refilled at every
/// hook of that contact and passed on to a later contact once this one has ended, so a busy scene
/// makes no garbage: copy what should outlive the hook.</summary>
public sealed class Collision
{
    readonly List<ContactPoint> contacts = [];

    internal Collision(Collider collider, Collider other) => Between(collider, other);

    /// <summary>The collider of the object receiving the hook.</summary>
    public Collider Collider { get; private set; } = null!;
    /// <summary>The collider it touched.</summary>
    public Collider Other { get; private set; } = null!;
    public IReadOnlyList<ContactPoint> Contacts => contacts;

    internal Collision Between(Collider collider, Collider other)
    {
        Collider = collider;
        Other = other;
        contacts.Clear();
        return this;
    }

    /// <summary>Takes the points as the lower-id collider sees them, turned round when this side is the other one.</summary>
    internal Collision Fill(List<ContactPoint> points, bool otherSide)
    {
        contacts.Clear();
        foreach (var p in points) contacts.Add(otherSide ? p with { Normal = -p.Normal } : p);
        return this;
    }
}
