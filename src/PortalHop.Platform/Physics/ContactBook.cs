using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace PortalHop.Platform.Physics;

/// <summary>
/// The contacts between colliders, one per pair of colliders (however many fixtures touch), and
/// the hooks they run. After each step, contacts that ended run their exit hooks, then new ones
/// their enter hooks, then continuing ones their stay hooks, each in a fixed order of the colliders'
/// ids. Both sides hear every contact: each collider's own object, with the other collider.
/// </summary>
internal sealed class ContactBook
{
    enum Phase { Enter, Stay, Exit }

    sealed class Contact(ColliderLink a, ColliderLink b)
    {
        public ColliderLink A { get; } = a;
        public ColliderLink B { get; } = b;
        public bool Trigger;
        /// <summary>Points with normals pointing away from B, towards A.</summary>
        public readonly List<ContactPoint> Points = [];
    }

    static readonly ContactPoint[] NoPoints = [];

    readonly Dictionary<long, Contact> current = [];

    /// <summary>The collision points touching now, with normals as the lower-id collider sees them.</summary>
    public IEnumerable<ContactPoint> Points => current.Values.Where(c => !c.Trigger).SelectMany(c => c.Points);

    static long Key(ColliderLink a, ColliderLink b) => ((long)a.Id << 32) | (uint)b.Id;

    public void Update(AWorld physics)
    {
        var found = new Dictionary<long, Contact>();
        foreach (var c in physics.ContactList)
        {
            if (!c.IsTouching) continue;
            var la = (ColliderLink)c.FixtureA.Tag;
            var lb = (ColliderLink)c.FixtureB.Tag;
            bool flip = la.Id > lb.Id;
            var (first, second) = flip ? (lb, la) : (la, lb);
            long key = Key(first, second);
            if (!found.TryGetValue(key, out var contact)) found[key] = contact = new Contact(first, second);
            bool sensor = c.FixtureA.IsSensor || c.FixtureB.IsSensor;
            contact.Trigger |= sensor;
            if (sensor) continue;
            c.GetWorldManifold(out AVector2 normal, out FixedArray2<AVector2> points);
            // The library's normal points from its fixture A to B; ours points away from B.
            var away = flip ? normal.ToNumerics() : -normal.ToNumerics();
            for (int i = 0; i < c.Manifold.PointCount; i++)
                contact.Points.Add(new ContactPoint(points[i].ToNumerics(), away));
        }

        // A pair that turned from trigger to collision (or back) ends as one kind and begins as the other.
        var ended = current
            .Where(kv => !found.TryGetValue(kv.Key, out var now) || now.Trigger != kv.Value.Trigger)
            .Select(kv => kv.Key).Order().ToList();
        foreach (var key in ended)
            if (current.Remove(key, out var old)) Dispatch(old, Phase.Exit);

        foreach (var key in found.Keys.Order().ToList())
        {
            var contact = found[key];
            // A hook earlier in this pass may have taken a collider out of the world.
            if (contact.A.Collider.Link != contact.A || contact.B.Collider.Link != contact.B) continue;
            bool continuing = current.ContainsKey(key);
            current[key] = contact;
            Dispatch(contact, continuing ? Phase.Stay : Phase.Enter);
        }
    }

    /// <summary>Ends every contact of a collider leaving the world, running the exit hooks now.</summary>
    public void EndAll(ColliderLink link)
    {
        var keys = current.Where(kv => kv.Value.A == link || kv.Value.B == link).Select(kv => kv.Key).Order().ToList();
        foreach (var key in keys)
            if (current.Remove(key, out var contact)) Dispatch(contact, Phase.Exit);
    }

    void Dispatch(Contact c, Phase phase)
    {
        IReadOnlyList<ContactPoint> forA = phase == Phase.Exit ? NoPoints : c.Points;
        IReadOnlyList<ContactPoint> forB = phase == Phase.Exit ? NoPoints : c.Points.Select(p => p with { Normal = -p.Normal }).ToArray();
        Send(c.A.Collider, c.B.Collider, c.Trigger, phase, forA);
        Send(c.B.Collider, c.A.Collider, c.Trigger, phase, forB);
    }

    /// <summary>
    /// Runs the hook on every behaviour of the collider's object that has been created and is not
    /// being removed, enabled or not: an object switched off hears the end of its contacts.
    /// </summary>
    static void Send(Collider self, Collider other, bool trigger, Phase phase, IReadOnlyList<ContactPoint> points)
    {
        var entity = self.Entity;
        if (entity.IsRemoved) return;
        var collision = trigger ? null : new Collision(self, other, points);
        foreach (var b in entity.Behaviours.ToArray())
        {
            if (b is not ContactBehaviour h || !b.Created || b.Removed || b.Doomed || entity.IsRemoved) continue;
            switch (phase, collision)
            {
                case (Phase.Enter, null): h.OnTriggerEnter(other); break;
                case (Phase.Stay, null): h.OnTriggerStay(other); break;
                case (Phase.Exit, null): h.OnTriggerExit(other); break;
                case (Phase.Enter, { } col): h.OnCollisionEnter(col); break;
                case (Phase.Stay, { } col): h.OnCollisionStay(col); break;
                case (Phase.Exit, { } col): h.OnCollisionExit(col); break;
            }
        }
    }
}
