using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Common;
using PortalHop.Platform.Core;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace PortalHop.Platform.Physics;

/// <summary>
/// The contacts between colliders, one per pair of colliders (however many fixtures touch), and
/// the hooks they run. After each step, contacts that ended run their exit hooks, then new ones
/// their enter hooks, then continuing ones their stay hooks, each in a fixed order of the colliders'
/// ids. Both sides hear every contact: each collider's own object, with the other collider.
/// The book reuses its records from step to step, so a steady scene costs no garbage. A pair of
/// bodies that slept through the step (or of a sleeping body and a static one) is left alone by the
/// library, so its record stands as it was, and it costs the book nothing unless someone listens.
/// </summary>
sealed class ContactBook
{
    enum Phase { Enter, Stay, Exit }

    sealed class Contact
    {
        public ColliderLink A = null!, B = null!;
        public bool Trigger;
        /// <summary>Points with normals pointing away from B, towards A.</summary>
        public List<ContactPoint> Points = [];
        /// <summary>What each side's hooks receive, refilled at each; kept with the record when it is spare.</summary>
        public Collision? ForA, ForB;
        /// <summary>On a contact of the book: the pass that found the pair touching again, and what it found.</summary>
        public int FoundIn;
        public Contact? Found;
        /// <summary>On a contact found in this pass: the pair's contact in the book when the pass began.</summary>
        public Contact? Before;
        /// <summary>A record of the book whose pair rested through the step, queued for its stay hooks.</summary>
        public bool Resting;
    }

    readonly Dictionary<long, Contact> current = [];
    /// <summary>Pairs found touching in this pass that were not in the book when it began.</summary>
    readonly Dictionary<long, Contact> found = [];
    int pass;
    readonly Stack<Contact> spare = [];
    readonly List<long> ended = [];
    /// <summary>The pairs touching after this step, put in key order before their hooks run.</summary>
    readonly List<(long Key, Contact Contact)> touching = [];
    static readonly Comparison<(long Key, Contact Contact)> ByKey = (a, b) => a.Key.CompareTo(b.Key);
    /// <summary>Key lists for <see cref="EndAll"/>, which an exit hook may call again while one runs.</summary>
    readonly Stack<List<long>> spareKeys = [];

    /// <summary>The collision points touching now, with normals as the lower-id collider sees them.</summary>
    public IEnumerable<ContactPoint> Points => current.Values.Where(c => !c.Trigger).SelectMany(c => c.Points);

    static long Key(ColliderLink a, ColliderLink b) => ((long)a.Id << 32) | (uint)b.Id;

    Contact Take(ColliderLink a, ColliderLink b)
    {
        var c = spare.Count > 0 ? spare.Pop() : new Contact();
        c.A = a;
        c.B = b;
        return c;
    }

    void Give(Contact c)
    {
        c.A = c.B = null!;
        c.Trigger = false;
        c.Points.Clear();
        c.Found = c.Before = null;
        c.Resting = false;
        spare.Push(c);
    }

    public void Update(AWorld physics)
    {
        // Left over only if a hook threw during the last pass.
        found.Clear();
        touching.Clear();
        pass++;
        var head = physics.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || (Resting(c.FixtureA.Body) && Resting(c.FixtureB.Body))) continue;
            var la = (ColliderLink)c.FixtureA.Tag;
            var lb = (ColliderLink)c.FixtureB.Tag;
            bool flip = la.Id > lb.Id;
            var (first, second) = flip ? (lb, la) : (la, lb);
            long key = Key(first, second);
            // Most touching pairs were touching at the last step too: their record in the book notes
            // what this pass found, so only new pairs need a map of their own.
            Contact contact;
            if (current.TryGetValue(key, out var before))
            {
                if (before.FoundIn != pass)
                {
                    before.FoundIn = pass;
                    before.Found = Take(first, second);
                    before.Found.Before = before;
                    touching.Add((key, before.Found));
                }
                contact = before.Found!;
            }
            else
            {
                ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(found, key, out bool seen);
                if (!seen)
                {
                    slot = Take(first, second);
                    touching.Add((key, slot));
                }
                contact = slot!;
            }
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
        ended.Clear();
        foreach (var (key, old) in current)
        {
            if (old.FoundIn == pass)
            {
                if (old.Found!.Trigger != old.Trigger) ended.Add(key);
            }
            else if (!Resting(old.A.Host) || !Resting(old.B.Host)) ended.Add(key);
            else if (Listened(old))
            {
                old.Resting = true;
                touching.Add((key, old));
            }
        }
        ended.Sort();
        foreach (var key in ended)
            if (current.Remove(key, out var old)) { Dispatch(old, Phase.Exit); Give(old); }

        touching.Sort(ByKey);
        foreach (var (key, contact) in touching)
        {
            if (contact.Resting)
            {
                // Still in the book unless a hook earlier in this pass ended it.
                contact.Resting = false;
                if (contact.A != null) Dispatch(contact, Phase.Stay);
                continue;
            }
            // A hook earlier in this pass may have taken a collider out of the world or switched it off.
            if (contact.A.Collider.Link != contact.A || contact.B.Collider.Link != contact.B || contact.A.Parked || contact.B.Parked)
            {
                Give(contact);
                continue;
            }
            // The book's record goes on (an exit hook may have ended it meanwhile): it takes the new points.
            if (contact.Before is { } before && before.A != null && before.Found == contact)
            {
                (before.Points, contact.Points) = (contact.Points, before.Points);
                before.Found = null;
                Give(contact);
                Dispatch(before, Phase.Stay);
                continue;
            }
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(current, key, out bool continuing);
            if (continuing) Give(slot!);
            contact.Before = null;
            slot = contact;
            Dispatch(contact, continuing ? Phase.Stay : Phase.Enter);
        }
        touching.Clear();
        found.Clear();
    }

    /// <summary>Whether a body was left alone by the step: a static one, or one that slept through it.</summary>
    static bool Resting(ABody? body) =>
        body != null && (body.BodyType == ABodyType.Static || (!body.Awake && body.Tag is BodyLink { AwakeBefore: false }));

    /// <summary>Whether a behaviour on either side may hear the contact's hooks.</summary>
    static bool Listened(Contact c) => Listens(c.A, c.Trigger) || Listens(c.B, c.Trigger);

    static bool Listens(ColliderLink link, bool trigger) =>
        link.ListenerMask(trigger ? ContactMasks.Trigger : ContactMasks.Collision) != 0;

    /// <summary>Ends every contact of a collider leaving the world, running the exit hooks now.</summary>
    public void EndAll(ColliderLink link)
    {
        var keys = spareKeys.Count > 0 ? spareKeys.Pop() : [];
        foreach (var (key, c) in current)
            if (c.A == link || c.B == link) keys.Add(key);
        keys.Sort();
        foreach (var key in keys)
            if (current.Remove(key, out var contact)) { Dispatch(contact, Phase.Exit); Give(contact); }
        keys.Clear();
        spareKeys.Push(keys);
    }

    void Dispatch(Contact c, Phase phase)
    {
        Collider a = c.A.Collider, b = c.B.Collider;
        if (c.Trigger)
        {
            SendTrigger(a, b, phase);
            SendTrigger(b, a, phase);
            return;
        }
        // One record a side, reused by every hook of the contact and by later contacts: no garbage.
        var forA = c.ForA is { } ra ? ra.Between(a, b) : c.ForA = new Collision(a, b);
        var forB = c.ForB is { } rb ? rb.Between(b, a) : c.ForB = new Collision(b, a);
        if (phase != Phase.Exit)
        {
            forA.Fill(c.Points, otherSide: false);
            forB.Fill(c.Points, otherSide: true);
        }
        SendCollision(a, phase, forA);
        SendCollision(b, phase, forB);
    }

    /// <summary>
    /// The hooks run on every behaviour of the collider's object that has been created and is not
    /// being removed, enabled or not: an object switched off hears the end of its contacts. A
    /// behaviour added by one of these hooks hears the next contact, not this one.
    /// </summary>
    static bool Hears(Entity entity, Behaviour b) => b.Created && !b.Removed && !b.Doomed && !entity.IsRemoved;

    static void SendTrigger(Collider self, Collider other, Phase phase)
    {
        var entity = self.Entity;
        if (entity.IsRemoved) return;
        var behaviours = entity.Behaviours;
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            if (behaviours[i] is not ContactBehaviour b || (b.ContactMask & ContactMasks.Trigger) == 0 || !Hears(entity, b)) continue;
            switch (phase)
            {
                case Phase.Enter: b.OnTriggerEnter(other); break;
                case Phase.Stay: b.OnTriggerStay(other); break;
                default: b.OnTriggerExit(other); break;
            }
        }
    }

    static void SendCollision(Collider self, Phase phase, Collision collision)
    {
        var entity = self.Entity;
        if (entity.IsRemoved) return;
        var behaviours = entity.Behaviours;
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            if (behaviours[i] is not ContactBehaviour b || (b.ContactMask & ContactMasks.Collision) == 0 || !Hears(entity, b)) continue;
            switch (phase)
            {
                case Phase.Enter: b.OnCollisionEnter(collision); break;
                case Phase.Stay: b.OnCollisionStay(collision); break;
                default: b.OnCollisionExit(collision); break;
            }
        }
    }
}
