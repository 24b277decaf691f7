using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Platform.Tests.Physics;

/// <summary>Writes the contact and mouse hooks its object hears into a shared journal, as "label:hook:other".</summary>
public sealed class ContactLog : ContactBehaviour
{
    public string Label = "";
    public Journal Journal = [];
    /// <summary>Stays are written only when asked: they come every step.</summary>
    public bool RecordStays;
    /// <summary>What each collision enter carried, copied: the record itself is refilled by later hooks.</summary>
    public List<(Collider Collider, Collider Other, ContactPoint[] Contacts)> Collisions = [];

    /// <summary>
    /// The first part is the recorder's own label, the last the other entity's name, as in
    /// "Zone:triggerEnter:Mover".
    /// </summary>
    void Note(string hook, Collider other) => Journal.Add($"{Label}:{hook}:{other.Entity.Name}");

    protected internal override void OnTriggerEnter(Collider other) => Note("triggerEnter", other);
    protected internal override void OnTriggerStay(Collider other) { if (RecordStays) Note("triggerStay", other); }
    protected internal override void OnTriggerExit(Collider other) => Note("triggerExit", other);
    protected internal override void OnCollisionEnter(Collision c) { Collisions.Add((c.Collider, c.Other, [.. c.Contacts])); Note("collisionEnter", c.Other); }
    protected internal override void OnCollisionStay(Collision c) { if (RecordStays) Note("collisionStay", c.Other); }
    protected internal override void OnCollisionExit(Collision c) => Note("collisionExit", c.Other);
    protected internal override void OnMouseDown() => Journal.Add($"{Label}:mouseDown");
    protected internal override void OnMouseUp() => Journal.Add($"{Label}:mouseUp");
}

/// <summary>Counts physics steps, so tests can hold results against the step formulas.</summary>
public sealed class StepCounter : Behaviour
{
    public int Steps;
    protected internal override void OnPhysicsStep() => Steps++;
}

static class Make
{
    /// <summary>
    /// A null body adds no RigidBody. With a parent, the position is relative to it and the
    /// collider can belong to the parent's body.
    /// </summary>
    public static Entity Box(Scene s, string name, Vector2 at, Vector2 size, BodyType? body = null, bool trigger = false, Entity? parent = null)
    {
        var e = s.Create(name, parent, at);
        if (body is { } type) e.Add(new RigidBody { BodyType = type });
        e.Add(new BoxCollider { Size = size, IsTrigger = trigger });
        return e;
    }
}
