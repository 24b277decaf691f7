/*
 * Checks which contact hooks run, on which object, in what order and at what moment, when
 * colliders meet, part, are switched off, change kind or are removed. Tests place boxes with
 * Make.Box, attach ContactLog behaviours that write to one shared journal, step the world and
 * compare the journal with the expected lines. Because both sides write to the same journal, its
 * order also shows which side heard first. SensorOnBlock gives several tests a contact that is
 * already under way and a cleared journal, so what they read afterwards comes from their own
 * actions.
 */
using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Platform.Tests.Physics;

public class ContactTests
{
    /// <summary>A weightless body that slides right at 10 units/s from x = −5 through whatever sits at the origin.</summary>
    static Entity Mover(Scene s, Journal j, bool trigger, string name = "Mover")
    {
        // Against a 2 by 2 box at the origin, this 1 by 1 box first touches with its centre at x =
        // -1.5, after 0.35 s, and leaves at x = 1.5, after 0.65 s. A run must last longer than
        // that to see the exit.
        var e = Make.Box(s, name, new Vector2(-5, 0), Vector2.One, BodyType.Dynamic, trigger);
        var rb = e.Get<RigidBody>()!;
        rb.GravityScale = 0;
        rb.Velocity = new Vector2(10, 0);
        e.Add(new ContactLog { Label = name, Journal = j });
        return e;
    }

    [Theory]
    [InlineData(false, true)]  // a solid body passes through a trigger zone
    [InlineData(true, true)]   // a trigger passes through a trigger zone
    [InlineData(true, false)]  // a trigger passes through a solid block
    public void Trigger_contacts_enter_stay_and_exit_on_both_sides(bool moverIsTrigger, bool zoneIsTrigger)
    {
        using var w = new TestWorld();
        var j = new Journal();
        ContactLog zoneLog = null!;
        w.Load(s =>
        {
            var zone = Make.Box(s, "Zone", Vector2.Zero, new Vector2(2, 2), trigger: zoneIsTrigger);
            zoneLog = zone.Add(new ContactLog { Label = "Zone", Journal = j, RecordStays = true });
            // Set before the first step, so that no stay is missed from the count below.
            Mover(s, j, moverIsTrigger).Get<ContactLog>()!.RecordStays = true;
        });
        w.StepSeconds(1.5);

        // Both sides hear the same contact, each with the other collider, enter first and exit last.
        foreach (var (self, other) in new[] { ("Zone", "Mover"), ("Mover", "Zone") })
        {
            var mine = j.Where(l => l.StartsWith(self + ":")).ToList();
            Assert.Equal($"{self}:triggerEnter:{other}", mine[0]);
            Assert.Equal($"{self}:triggerExit:{other}", mine[^1]);
            Assert.All(mine[1..^1], l => Assert.Equal($"{self}:triggerStay:{other}", l));
            // 3 units of overlap at 10 units/s is about 0.3 s: about 15 steps of stay.
            Assert.InRange(mine.Count - 2, 12, 17);
        }
        // In each of the three cases at least one side is a trigger, so the pair must not be
        // reported as a collision as well.
        Assert.DoesNotContain(j, l => l.Contains("collision"));
    }

    [Fact]
    public void A_compound_body_reports_a_child_collider_on_the_child()
    {
        using var w = new TestWorld();
        var j = new Journal();
        Entity body = null!, foot = null!;
        w.Load(s =>
        {
            body = s.Create("Body", null, new Vector2(0, 3));
            body.Add(new RigidBody());
            body.Add(new BoxCollider { Size = new Vector2(1, 1) });
            body.Add(new ContactLog { Label = "Body", Journal = j });
            // The foot's lower edge is 0.75 below the body's centre and the body's own is 0.5
            // below. The foot therefore meets the ground's top, at 0.5, when the body is at y
            // 1.25, and the body lands at y 1. That fixes the order of the two journal lines.
            foot = s.Create("Foot", body, new Vector2(0, -0.6f));
            foot.Add(new BoxCollider { Size = new Vector2(0.8f, 0.3f), IsTrigger = true });
            foot.Add(new ContactLog { Label = "Foot", Journal = j });
            Make.Box(s, "Ground", Vector2.Zero, new Vector2(10, 1));
        });
        w.StepSeconds(1.5);

        Assert.Same(body.Get<RigidBody>(), foot.Get<BoxCollider>()!.AttachedBody);
        // The foot rides with the body (it falls from y 2.4), and its trigger meets the ground.
        Assert.Equal(["Foot:triggerEnter:Ground", "Body:collisionEnter:Ground"], j);
        // At rest the centre is half the ground's height plus half the body's above zero, 0.5 +
        // 0.5 = 1. The range allows for a slight gap or overlap left by the solver.
        Assert.InRange(body.Position.Y, 0.99f, 1.02f);
        Assert.Equal(body.Position.Y - 0.6f, foot.Position.Y, 4);
    }

    /// <summary>A trigger sensor on a resting body, overlapping a solid block. Each contact is heard
    /// first by the collider that came into the world first (here the block).</summary>
    static (Entity Sensor, Journal Journal) SensorOnBlock(TestWorld w)
    {
        var j = new Journal();
        Entity sensor = null!;
        w.Load(s =>
        {
            var block = Make.Box(s, "Block", Vector2.Zero, new Vector2(2, 2));
            block.Add(new ContactLog { Label = "Block", Journal = j });
            var holder = s.Create("Holder", null, new Vector2(0, 0.5f));
            holder.Add(new RigidBody { GravityScale = 0 });
            // Placed at its parent's origin, the sensor covers y 0 to 1, inside the block's -1 to
            // 1. It has no body of its own and moves with the holder's.
            sensor = Make.Box(s, "Sensor", Vector2.Zero, Vector2.One, trigger: true, parent: holder);
            sensor.Add(new ContactLog { Label = "Sensor", Journal = j });
        });
        w.Step(3);
        Assert.Equal(["Block:triggerEnter:Sensor", "Sensor:triggerEnter:Block"], j);
        // The enters are checked and then cleared, so callers start with an empty journal while
        // the contact is still going on.
        j.Clear();
        return (sensor, j);
    }

    [Fact]
    public void Deactivating_a_sensor_ends_its_contacts_at_once_and_reactivating_starts_one_on_the_next_step()
    {
        using var w = new TestWorld();
        var (sensor, j) = SensorOnBlock(w);

        sensor.SetActive(false);
        // The exit hooks ran inside SetActive, before any further step, on both sides.
        Assert.Equal(["Block:triggerExit:Sensor", "Sensor:triggerExit:Block"], j);
        w.Step(3);
        // The count is still the two exits, so the steps taken while the sensor is off add neither
        // a repeated exit nor a new enter.
        Assert.Equal(2, j.Count);

        j.Clear();
        sensor.SetActive(true);
        // Unlike the exits, the enters do not run inside SetActive; they wait for a physics step.
        Assert.Empty(j);
        w.Step(2); // the first of these frames has a physics step
        Assert.Equal(["Block:triggerEnter:Sensor", "Sensor:triggerEnter:Block"], j);
    }

    [Fact]
    public void Disabling_a_collider_ends_its_contacts_at_once()
    {
        using var w = new TestWorld();
        var (sensor, j) = SensorOnBlock(w);

        sensor.Get<BoxCollider>()!.Enabled = false;
        Assert.Equal(["Block:triggerExit:Sensor", "Sensor:triggerExit:Block"], j);
        sensor.Get<BoxCollider>()!.Enabled = true;
        w.Step(2);
        // The journal is not cleared after the exits, so this compares the whole sequence and
        // would show a repeated exit or an early enter.
        Assert.Equal(["Block:triggerExit:Sensor", "Sensor:triggerExit:Block", "Block:triggerEnter:Sensor", "Sensor:triggerEnter:Block"], j);
    }

    /// <summary>Counts the trigger contacts its object hears, writing nothing.</summary>
    sealed class TriggerCount : ContactBehaviour
    {
        /// <summary>
        /// Plain counters are used because ContactLog builds a string for each line, which would
        /// show up in the allocation measurement.
        /// </summary>
        public int Enters, Exits;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void A_static_collider_switched_off_and_on_again_and_again_meets_from_where_it_is_and_makes_no_garbage()
    {
        using var w = new TestWorld();
        Entity block = null!;
        TriggerCount count = null!;
        w.Load(s =>
        {
            block = Make.Box(s, "Block", Vector2.Zero, new Vector2(2, 2));
            var holder = s.Create("Holder", null, new Vector2(0, 0.5f));
            holder.Add(new RigidBody { GravityScale = 0 });
            count = Make.Box(s, "Sensor", Vector2.Zero, Vector2.One, trigger: true, parent: holder).Add(new TriggerCount());
        });
        w.Step(3);
        var box = block.Get<BoxCollider>()!;
        var physics = PhysicsWorld.Of(w.Engine);

        long outside = 0;
        for (int round = 0; round < 20; round++)
        {
            long library = physics.LibraryStepBytes, before = GC.GetAllocatedBytesForCurrentThread();
            box.Enabled = false;
            w.Step(2);
            box.Enabled = true;
            w.Step(2);
            // The first two rounds are warm-up and are not counted. For the remaining 18, bytes
            // allocated in the library's own steps are subtracted, so the sum covers the switching
            // and the hooks around them.
            if (round > 1) outside += GC.GetAllocatedBytesForCurrentThread() - before - (physics.LibraryStepBytes - library);
        }
        Assert.Equal(0, outside);
        // One enter comes from the steps before the loop and one from each of the 20 rounds,
        // giving 21. Each round also ends one contact, giving 20 exits.
        Assert.Equal((21, 20), (count.Enters, count.Exits));

        // Moved while off, it is back where its object now is.
        box.Enabled = false;
        // Moved while its collider is off, the block comes back far from the sensor. Switching it
        // off added the 21st exit, and the enters stay at 21 because nothing overlaps any more.
        block.Position = new Vector2(10, 0);
        box.Enabled = true;
        w.Step(3);
        Assert.Equal((21, 21), (count.Enters, count.Exits));
        Assert.Same(box, physics.OverlapPoint(new Vector2(10.9f, 0)));
        // This point lay inside the block's old place but outside the sensor, which covers y 0 to
        // 1. A hit here would mean that the old shape had been left behind.
        Assert.Null(physics.OverlapPoint(new Vector2(0, -0.9f)));
    }

    /// <summary>The wall sensors' case: the behaviour on the switched-off object is disabled first, and still hears the exit.</summary>
    [Fact]
    public void A_behaviour_placed_before_the_collider_hears_the_exit_when_its_object_is_switched_off()
    {
        using var w = new TestWorld();
        var j = new Journal();
        Entity sensor = null!;
        w.Load(s =>
        {
            Make.Box(s, "Wall", Vector2.Zero, new Vector2(2, 2));
            var holder = s.Create("Holder", null, new Vector2(0.5f, 0));
            holder.Add(new RigidBody { GravityScale = 0 });
            sensor = s.Create("Sensor", holder);
            // Added before the collider on purpose, as the order of the two components is what
            // this test depends on. Swapping these lines would leave the case untested.
            sensor.Add(new ContactLog { Label = "Sensor", Journal = j });
            sensor.Add(new BoxCollider { IsTrigger = true });
        });
        w.Step(3);
        sensor.SetActive(false);
        Assert.Equal(["Sensor:triggerEnter:Wall", "Sensor:triggerExit:Wall"], j);
    }

    [Fact]
    public void A_removed_object_hears_nothing_more_and_the_other_side_hears_the_end()
    {
        using var w = new TestWorld();
        var (sensor, j) = SensorOnBlock(w);
        var holder = sensor.Parent!;
        holder.Get<RigidBody>()!.Velocity = new Vector2(0, 100); // would leave the block during the next steps

        // Removing the holder takes its child, the sensor, with it.
        w.Engine.Remove(holder);
        Assert.Empty(j); // removal takes effect at the end of the frame
        w.Step(3);
        // The single line shows two things: the block hears the end once, and the removed sensor
        // does not hear its own exit.
        Assert.Equal(["Block:triggerExit:Sensor"], j);
    }

    [Fact]
    public void A_sensor_on_a_layer_that_meets_only_ground_ignores_triggers_on_other_layers()
    {
        const int SensorLayer = 8, GroundLayer = 9, StarLayer = 10;
        using var w = new TestWorld();
        var j = new Journal();
        w.Load(s =>
        {
            var physics = PhysicsWorld.Of(s.Engine);
            // Goes through every layer, so the sensor's layer is set to meet the ground's and no
            // other, itself and the default layer included.
            for (int layer = 0; layer < PhysicsWorld.LayerCount; layer++)
                physics.SetLayerCollision(SensorLayer, layer, layer == GroundLayer);

            Make.Box(s, "Ground", Vector2.Zero, new Vector2(10, 1)).Layer = GroundLayer;
            Make.Box(s, "Star", new Vector2(0, 1), Vector2.One, trigger: true).Layer = StarLayer;
            Make.Box(s, "Coin", new Vector2(0, 1), Vector2.One, trigger: true); // the default layer 0
            var character = Make.Box(s, "Character", new Vector2(0, 1.2f), Vector2.One, BodyType.Dynamic);
            character.Get<RigidBody>()!.GravityScale = 0;
            character.Add(new ContactLog { Label = "Character", Journal = j });
            // The sensor spans y 0.5 to 0.9: its lower edge is level with the ground's top, and it
            // also lies within the star and the coin, which cover 0.5 to 1.5. Only the layer rule
            // can therefore keep those two out of its journal.
            var sensor = Make.Box(s, "Sensor", new Vector2(0, -0.5f), new Vector2(0.8f, 0.4f), trigger: true, parent: character);
            sensor.Layer = SensorLayer;
            sensor.Add(new ContactLog { Label = "Sensor", Journal = j });
        });
        w.Step(3);

        Assert.Contains("Sensor:triggerEnter:Ground", j);
        Assert.DoesNotContain(j, l => l.StartsWith("Sensor:") && !l.EndsWith(":Ground"));
        // The character's own body (layer 0) still meets the star and the coin.
        Assert.Contains("Character:triggerEnter:Star", j);
        Assert.Contains("Character:triggerEnter:Coin", j);
    }

    [Fact]
    public void Collisions_carry_contact_points_with_normals_pointing_away_from_the_other_collider()
    {
        using var w = new TestWorld();
        var j = new Journal();
        ContactLog ball = null!, ground = null!;
        w.Load(s =>
        {
            ground = Make.Box(s, "Ground", Vector2.Zero, new Vector2(10, 1)).Add(new ContactLog { Label = "Ground", Journal = j });
            var e = s.Create("Ball", null, new Vector2(2, 3));
            e.Add(new RigidBody());
            e.Add(new CircleCollider { Radius = 0.5f });
            ball = e.Add(new ContactLog { Label = "Ball", Journal = j });
        });
        // The ball falls 2 units before it touches, about 0.64 s under normal gravity, so one
        // second includes the landing.
        w.StepSeconds(1);

        var mine = Assert.Single(ball.Collisions);
        var theirs = Assert.Single(ground.Collisions);
        Assert.Same(ground.Entity.Get<BoxCollider>(), mine.Other);
        Assert.Same(mine.Other, theirs.Collider);
        var p = Assert.Single(mine.Contacts);
        Assert.Equal(0, p.Normal.X, 4);
        Assert.Equal(1, p.Normal.Y, 4);
        // The ball drops straight down at x = 2 and meets the ground's top at y 0.5, so the
        // contact point should be close to (2, 0.5).
        Assert.Equal(2, p.Point.X, 2);
        Assert.InRange(p.Point.Y, 0.45f, 0.55f);
        // The same contact seen from the ground has the opposite normal, since each record's
        // normal points away from that record's other collider.
        Assert.Equal(-1, Assert.Single(theirs.Contacts).Normal.Y, 4);
    }

    [Fact]
    public void A_pair_that_turns_from_trigger_to_solid_ends_as_one_and_begins_as_the_other()
    {
        using var w = new TestWorld();
        var (sensor, j) = SensorOnBlock(w);
        sensor.Get<BoxCollider>()!.IsTrigger = false;
        w.Step(2);
        // Both sides must hear the trigger contact end before either hears the collision begin,
        // although the two colliders never moved apart.
        Assert.Equal(["Block:triggerExit:Sensor", "Sensor:triggerExit:Block", "Block:collisionEnter:Sensor", "Sensor:collisionEnter:Block"], j);
    }
    /// <summary>Switches a collider off from inside a stay hook, once.</summary>
    sealed class SwitchOffOnStay : ContactBehaviour
    {
        public Collider? Target;

        protected internal override void OnTriggerStay(Collider other)
        {
            if (Target is not { } target) return;
            // Cleared before the collider is switched off, because that runs exit hooks at once,
            // and so that later stays find nothing to do.
            Target = null;
            target.Enabled = false;
        }
    }

    [Fact]
    public void A_stay_hook_that_switches_off_a_later_pair_ends_it_at_once_and_it_hears_no_stay_that_step()
    {
        using var w = new TestWorld();
        var j = new Journal();
        SwitchOffOnStay switcher = null!;
        Collider second = null!;
        w.Load(s =>
        {
            // Made in this order, the first zone's pair comes before the second's in every pass.
            var first = Make.Box(s, "First", Vector2.Zero, new Vector2(2, 2), trigger: true);
            switcher = first.Add(new SwitchOffOnStay());
            var zone = Make.Box(s, "Second", Vector2.Zero, new Vector2(2, 2), trigger: true);
            second = zone.Get<BoxCollider>()!;
            zone.Add(new ContactLog { Label = "Second", Journal = j, RecordStays = true });
            var holder = s.Create("Holder", null, Vector2.Zero);
            holder.Add(new RigidBody { GravityScale = 0 });
            // This sensor overlaps both zones, so it has two pairs going on at the same time, and
            // its log names the zone in each line.
            Make.Box(s, "Sensor", Vector2.Zero, Vector2.One, trigger: true, parent: holder)
                .Add(new ContactLog { Label = "Sensor", Journal = j, RecordStays = true });
        });
        w.Step(6);
        Assert.Contains("Second:triggerStay:Sensor", j);
        j.Clear();

        // Setting the target arms the hook for the next stay. By then the contacts are settled and
        // the journal is empty, so a stay from the second zone in that same step would show up.
        switcher.Target = second;
        w.Step(6);
        // The filter keeps lines that name the second zone from either side. Two exits and nothing
        // else mean that its pair got no stay before or after it was ended.
        Assert.Equal(["Second:triggerExit:Sensor", "Sensor:triggerExit:Second"], j.Where(l => l.Contains("Second")));
        // Reading from the first exit onwards, the sensor must still hear stays from the first
        // zone, so ending one pair in the middle of a pass does not stop the others.
        Assert.Contains("Sensor:triggerStay:First", j.SkipWhile(l => !l.Contains("triggerExit")));
    }
}
