/*
 * Checks what becomes of a rigid body when its object is copied, changes body type, is disabled or
 * is switched off and on. Each test builds its own world, fills a scene through Load, advances it
 * with Step or StepSeconds, and then reads positions, attached bodies or point queries. Spawner
 * and NeedsStart serve the first test alone: one makes a copy in the middle of a physics step, the
 * other asserts in its contact hook that its start hook has already run.
 */
using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Platform.Tests.Physics;

public class BodyLifeTests
{
    /// <summary>Takes the body it needs at start, as the game's behaviours do, and fails loudly if a contact comes first.</summary>
    sealed class NeedsStart : ContactBehaviour
    {
        /// <summary>
        /// Stays null until OnStart has run, so the assertion in the contact hook uses it as proof
        /// that start came first.
        /// </summary>
        RigidBody? rb;
        public int Contacts;
        protected internal override void OnStart() => rb = Entity.Get<RigidBody>();
        protected internal override void OnTriggerEnter(Collider other)
        {
            Assert.NotNull(rb);
            Contacts++;
        }
    }

    /// <summary>Spawns a copy of a template during a physics step, inside a trigger zone.</summary>
    sealed class Spawner : Behaviour
    {
        public Entity Template = null!;
        public Entity? Spawned;
        /// <summary>
        /// The null-coalescing assignment spawns on the first physics step only. Later steps keep
        /// the same copy, so the test can expect exactly one contact.
        /// </summary>
        protected internal override void OnPhysicsStep() => Spawned ??= Scene.Instantiate(Template, Vector2.Zero);
    }

    [Fact]
    public void A_copy_spawned_during_a_physics_step_starts_before_its_first_contact()
    {
        using var w = new TestWorld();
        Spawner spawner = null!;
        w.Load(s =>
        {
            // Centred on the origin, the zone spans -2 to 2 on both axes, so the copy is inside it
            // from the moment it appears and has no travel time in which to start.
            Make.Box(s, "Zone", Vector2.Zero, new Vector2(4, 4), trigger: true);
            var template = new Entity("Bullet");
            template.Add(new RigidBody { GravityScale = 0 });
            template.Add(new CircleCollider());
            template.Add(new NeedsStart());
            spawner = s.Create("Spawner").Add(new Spawner { Template = template });
        });
        w.Step(3);
        Assert.Equal(1, spawner.Spawned!.Get<NeedsStart>()!.Contacts);
    }

    [Fact]
    public void Copies_of_a_template_simulate_on_their_own()
    {
        using var w = new TestWorld();
        var template = new Entity("Ball");
        template.Add(new RigidBody { GravityScale = 0 });
        template.Add(new CircleCollider());
        Entity a = null!, b = null!;
        w.Load(s =>
        {
            a = s.Instantiate(template, new Vector2(0, 0));
            b = s.Instantiate(template, new Vector2(0, 10));
        });
        // Moving one copy shows whether they share state: a must travel 5 units in one second
        // while b stays exactly where it was placed.
        a.Get<RigidBody>()!.Velocity = new Vector2(5, 0);
        w.StepSeconds(1);
        Assert.Equal(5, a.Position.X, 3);
        Assert.Equal(new Vector2(0, 10), b.Position);
        Assert.False(template.Get<RigidBody>()!.IsSimulated);
        Assert.NotSame(a.Get<CircleCollider>()!.AttachedBody, b.Get<CircleCollider>()!.AttachedBody);
    }

    [Fact]
    public void A_kinematic_body_turned_dynamic_starts_to_fall_and_spin()
    {
        using var w = new TestWorld();
        Entity e = null!;
        w.Load(s => e = Make.Box(s, "Wheel", new Vector2(0, 50), Vector2.One, BodyType.Kinematic));
        var rb = e.Get<RigidBody>()!;
        rb.Velocity = new Vector2(2, 0); // a kinematic body moves at its velocity, with no gravity
        w.StepSeconds(1);
        Assert.Equal(2, e.Position.X, 4);
        Assert.Equal(50, e.Position.Y);

        rb.BodyType = BodyType.Dynamic;
        rb.GravityScale = 10;
        rb.AngularVelocity = 200;
        w.StepSeconds(0.5);
        // Free fall at ten times gravity for 0.5 s covers 0.5 * 98.1 * 0.25, about 12.3 units. The
        // factor 0.9 leaves slack for stepped integration, so the body must be below about 38.96.
        Assert.True(e.Position.Y < 50 - 0.5f * 98.1f * 0.25f * 0.9f, $"at {e.Position.Y}");
        Assert.Equal(200 * 0.5f, e.Rotation, 0);
        Assert.Equal(1, rb.Mass);
    }

    [Fact]
    public void Disabling_a_body_leaves_its_colliders_static_and_enabling_it_again_resumes_its_motion()
    {
        using var w = new TestWorld();
        Entity e = null!;
        w.Load(s => e = Make.Box(s, "Box", new Vector2(0, 10), Vector2.One, BodyType.Dynamic));
        var rb = e.Get<RigidBody>()!;
        var collider = e.Get<BoxCollider>()!;
        // Without gravity the velocity stays at -3, so it can be compared exactly after the body
        // is enabled again.
        rb.GravityScale = 0;
        rb.Velocity = new Vector2(0, -3);
        w.Step(6);
        Assert.Same(rb, collider.AttachedBody);

        rb.Enabled = false;
        float y = e.Position.Y;
        w.Step(12);
        Assert.Equal(y, e.Position.Y);
        Assert.Null(collider.AttachedBody);
        // The point query must still find the collider, which shows that disabling the body
        // detaches it without taking it out of the world.
        Assert.Same(collider, PhysicsWorld.Of(w.Engine).OverlapPoint(e.Position));

        rb.Enabled = true;
        w.Step(6);
        Assert.True(e.Position.Y < y);
        Assert.Equal(new Vector2(0, -3), rb.Velocity);
        Assert.Same(rb, collider.AttachedBody);
    }

    [Fact]
    public void An_object_switched_off_and_on_again_takes_its_body_where_it_now_is_and_makes_no_garbage()
    {
        using var w = new TestWorld();
        Entity shot = null!;
        w.Load(s =>
        {
            Make.Box(s, "Wall", new Vector2(10, 0), new Vector2(1, 10));
            shot = Make.Box(s, "Shot", Vector2.Zero, new Vector2(0.5f, 0.5f), BodyType.Dynamic);
        });
        var rb = shot.Get<RigidBody>()!;
        rb.GravityScale = 0;
        var physics = PhysicsWorld.Of(w.Engine);

        // Sent off, put away, sent off again from the start: as a pooled bullet is.
        long outside = 0;
        // Allocated before the measured rounds, so that the test's own array does not count as
        // garbage.
        var stoppedAt = new float[12];
        for (int round = 0; round < 12; round++)
        {
            long library = physics.LibraryStepBytes, before = GC.GetAllocatedBytesForCurrentThread();
            // From the second round on, the object is still switched off here, so activation has
            // to pick up the new position rather than the one where the shot stopped.
            shot.Position = Vector2.Zero;
            shot.SetActive(true);
            rb.Velocity = new Vector2(20, 0);
            w.Step(30);
            // The wall's near face is at 9.5 and the shot is 0.25 deep from its centre, so it
            // should stop near 9.25. At 20 units/s that takes about 0.46 s, which the 30 steps
            // must cover.
            stoppedAt[round] = shot.Position.X;
            shot.SetActive(false);
            w.Step(3);
            // Rounds 0 and 1 are left out as warm-up. For the other ten, the growth of
            // LibraryStepBytes is taken off the thread's total, leaving what was allocated outside
            // the library's steps.
            if (round > 1) outside += GC.GetAllocatedBytesForCurrentThread() - before - (physics.LibraryStepBytes - library);
        }
        Assert.Equal(0, outside);
        // Each time from the start, stopped by the wall.
        Assert.All(stoppedAt, x => Assert.InRange(x, 8.9f, 9.6f));
        Assert.Null(physics.OverlapPoint(shot.Position));
        shot.Position = new Vector2(-5, 3);
        shot.SetActive(true);
        // No step runs between activation and this query, so the collider must be back in the
        // world as soon as SetActive returns.
        Assert.Same(shot.Get<BoxCollider>(), physics.OverlapPoint(new Vector2(-5, 3)));
    }
}
