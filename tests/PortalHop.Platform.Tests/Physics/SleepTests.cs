/*
 * Checks that a body the physics has put to sleep still responds to whatever should wake it or be
 * reported to it. A test loads a scene, steps until IsSleeping holds, makes one change, steps a
 * few frames more, and then reads either the body's position or a Journal, where ContactLog writes
 * lines of the form "label:hook:other". Waiting for sleep has to come before the change, or the
 * test would only show what an awake body does. Steps are counted in frames of 1/60 s while
 * physics advances by 0.02 s, so a single frame may hold no physics step.
 */
using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Tweening;

namespace PortalHop.Platform.Tests.Physics;

/// <summary>
/// Bodies at rest fall asleep; each test lets a scene settle until the body it is about is asleep,
/// then does one thing to it or near it, and the body moves or hears its hook as an awake one would.
/// </summary>
public class SleepTests
{
    /// <summary>
    /// Bodies resting in every way the game leaves them: on the ground, on a shelf with no body, on a
    /// body that goes away, under a plain object, on a kinematic lift, and floating with no gravity,
    /// frozen, or kinematic. Positions under a parent are local.
    /// </summary>
    sealed class Yard
    {
        public Entity Box = null!, Holder = null!, Carried = null!, Shelf = null!, Shelved = null!, Base = null!, Top = null!;
        public Entity Lift = null!, Rider = null!, Floater = null!, Frozen = null!, Kinematic = null!;

        /// <summary>
        /// Bodies start touching what holds them up, so they settle quickly. The ground's top is at
        /// 0.5, which puts a resting unit box at y = 1.
        /// </summary>
        public Yard(Scene s)
        {
            Make.Box(s, "Ground", Vector2.Zero, new Vector2(80, 1));
            Box = Make.Box(s, "Box", new Vector2(0, 1), Vector2.One, BodyType.Dynamic);
            // An object with no body or collider: the carried box really rests on the ground at
            // (−10, 1), and the holder only moves it as its parent.
            Holder = s.Create("Holder", position: new Vector2(-10, 0));
            Carried = Make.Box(s, "Carried", new Vector2(0, 1), Vector2.One, BodyType.Dynamic, parent: Holder);
            // The shelf's top is at 3 + 0.25 = 3.25, and so is the underside of the shelved box.
            // It is well above the ground, so a box that loses the shelf has room to fall.
            Shelf = Make.Box(s, "Shelf", new Vector2(-20, 3), new Vector2(2, 0.5f));
            Shelved = Make.Box(s, "Shelved", new Vector2(-20, 3.75f), Vector2.One, BodyType.Dynamic);
            Base = Make.Box(s, "Base", new Vector2(-30, 1), Vector2.One, BodyType.Dynamic);
            Top = Make.Box(s, "Top", new Vector2(-30, 2), Vector2.One, BodyType.Dynamic);
            Lift = Make.Box(s, "Lift", new Vector2(20, 3), new Vector2(4, 0.5f), BodyType.Kinematic);
            // Local to the lift: 3 + 0.75 puts the rider at y = 3.75, on the lift's top at 3.25.
            Rider = Make.Box(s, "Rider", new Vector2(0, 0.75f), Vector2.One, BodyType.Dynamic, parent: Lift);
            Floater = Make.Box(s, "Floater", new Vector2(10, 5), Vector2.One, BodyType.Dynamic);
            Floater.Get<RigidBody>()!.GravityScale = 0;
            Frozen = Make.Box(s, "Frozen", new Vector2(13, 5), Vector2.One, BodyType.Dynamic);
            Frozen.Get<RigidBody>()!.Constraints = BodyConstraints.AllFrozen;
            Kinematic = Make.Box(s, "Kinematic", new Vector2(16, 5), Vector2.One, BodyType.Kinematic);
        }

        /// <summary>
        /// The bodies that Settled waits for. Holder and Shelf have no RigidBody to ask, and the
        /// lift, though kinematic, is left out, so nothing here says whether it sleeps.
        /// </summary>
        public IEnumerable<RigidBody> Bodies =>
            new[] { Box, Carried, Shelved, Base, Top, Rider, Floater, Frozen, Kinematic }.Select(e => e.Get<RigidBody>()!);
    }

    /// <summary>
    /// Loads a yard and returns it with its listed bodies asleep at the same moment, the state from
    /// which the tests using it start.
    /// </summary>
    static Yard Settled(TestWorld w)
    {
        Yard yard = null!;
        w.Load(s => yard = new Yard(s));
        w.StepUntil(() => yard.Bodies.All(b => b.IsSleeping));
        return yard;
    }

    /// <summary>
    /// Each name must have an arm in the switch of the test below; one without throws there instead
    /// of passing unnoticed.
    /// </summary>
    public static TheoryData<string> Moves =>
    [
        "object moved", "body moved", "parent moved", "carrier tweened", "velocity", "impulse", "force",
        "gravity scale", "constraints", "body type", "ground disabled", "ground deactivated", "ground moved",
        "ground turned trigger", "body below removed",
    ];

    /// <summary>
    /// Each case pairs the change with the body expected to move, which is often not the object
    /// changed: lowering the shelf must wake the box on it, and removing the base must wake the one
    /// above.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void A_sleeping_body_moves_again_when(string change)
    {
        using var w = new TestWorld();
        var y = Settled(w);
        (Entity subject, Action act) = change switch
        {
            "object moved" => (y.Box, (Action)(() => y.Box.Position = new Vector2(0, 5))),
            "body moved" => (y.Box, () => y.Box.Get<RigidBody>()!.Position = new Vector2(0, 5)),
            "parent moved" => (y.Carried, () => y.Holder.Position += new Vector2(0, 5)),
            "carrier tweened" => (y.Rider, () => y.Lift.TweenPositionX(23, 0.3f).SetEase(Ease.Linear)),
            "velocity" => (y.Box, () => y.Box.Get<RigidBody>()!.Velocity = new Vector2(4, 0)),
            "impulse" => (y.Box, () => y.Box.Get<RigidBody>()!.AddForce(new Vector2(0, 5), ForceMode.Impulse)),
            "force" => (y.Box, () => y.Box.Get<RigidBody>()!.AddForce(new Vector2(0, 500))),
            "gravity scale" => (y.Floater, () => y.Floater.Get<RigidBody>()!.GravityScale = 1),
            "constraints" => (y.Frozen, () => y.Frozen.Get<RigidBody>()!.Constraints = BodyConstraints.Free),
            "body type" => (y.Kinematic, () => y.Kinematic.Get<RigidBody>()!.BodyType = BodyType.Dynamic),
            "ground disabled" => (y.Shelved, () => y.Shelf.Get<BoxCollider>()!.Enabled = false),
            "ground deactivated" => (y.Shelved, () => y.Shelf.SetActive(false)),
            "ground moved" => (y.Shelved, () => y.Shelf.Position += new Vector2(0, -2)),
            "ground turned trigger" => (y.Shelved, () => y.Shelf.Get<BoxCollider>()!.IsTrigger = true),
            "body below removed" => (y.Top, () => w.Engine.Remove(y.Base)),
            _ => throw new ArgumentOutOfRangeException(nameof(change)),
        };
        // The change has only been chosen so far. It runs on the next line, with the subject still
        // asleep.
        var rb = subject.Get<RigidBody>()!;
        act();
        // From where the first physics step after the change leaves it (two frames hold one at least):
        // a body moved by code is placed there.
        w.Step(2);
        // Taking the start after the jump keeps the jump itself out of the measure: a box placed
        // at y = 5 must go on to fall from there.
        var from = rb.Position;
        float moved = 0;
        for (int i = 0; i < 30; i++)
        {
            w.Step();
            // The farthest distance counts rather than the last, so a body that comes back towards
            // its start still passes.
            moved = MathF.Max(moved, Vector2.Distance(rb.Position, from));
        }
        // Half a second of free fall covers about 1.2 units, so 0.3 is well clear of the small
        // shifts of a settling contact.
        Assert.True(moved > 0.3f, $"{subject.Name} moved {moved} after: {change}");
        // The object shows where its body is.
        Assert.Equal(rb.Position.X, subject.Position.X, 3);
        Assert.Equal(rb.Position.Y, subject.Position.Y, 3);
    }

    public static TheoryData<string> Triggers => ["zone enabled over it", "zone moved onto it", "zone grown over it", "trigger added to it"];

    /// <summary>
    /// The box is asleep before the trigger reaches it, so the enter can only come from a contact
    /// begun while it slept.
    /// </summary>
    [Theory]
    [MemberData(nameof(Triggers))]
    public void A_sleeping_body_hears_a_trigger_that_comes_to_it(string change)
    {
        using var w = new TestWorld();
        var j = new Journal();
        Entity box = null!, zone = null!;
        w.Load(s =>
        {
            Make.Box(s, "Ground", Vector2.Zero, new Vector2(20, 1));
            box = Make.Box(s, "Box", new Vector2(0, 1), Vector2.One, BodyType.Dynamic);
            box.Add(new ContactLog { Label = "Box", Journal = j });
            // Spans y 7…9, far above the box, whose top is at 1.5.
            zone = Make.Box(s, "Zone", new Vector2(0, 8), new Vector2(2, 2), trigger: true);
        });
        var rb = box.Get<RigidBody>()!;
        w.StepUntil(() => rb.IsSleeping);
        switch (change)
        {
            case "zone enabled over it":
                // Switched off before it moves, with a step after each change, so that enabling it
                // is what brings it to the box, not the move.
                zone.Get<BoxCollider>()!.Enabled = false;
                w.Step();
                zone.Position = new Vector2(0, 1);
                w.Step();
                zone.Get<BoxCollider>()!.Enabled = true;
                break;
            case "zone moved onto it": zone.Position = new Vector2(0, 1); break;
            // Grows about its centre at y = 8 to span 0…16, which takes in the box.
            case "zone grown over it": zone.Get<BoxCollider>()!.Size = new Vector2(2, 16); break;
            // Twice the box's height, so it spans y 0…2 and dips into the ground, whose top is at
            // 0.5. The zone is still far off, so the ground is the other party here.
            case "trigger added to it": box.Add(new BoxCollider { Size = new Vector2(1, 2), IsTrigger = true }); break;
        }
        w.Step(3);
        string other = change == "trigger added to it" ? "Ground" : "Zone";
        Assert.Contains($"Box:triggerEnter:{other}", j);
    }

    [Fact]
    public void A_sleeping_body_hears_a_trigger_switched_on_again_where_it_was()
    {
        using var w = new TestWorld();
        var j = new Journal();
        Entity box = null!, zone = null!;
        w.Load(s =>
        {
            Make.Box(s, "Ground", Vector2.Zero, new Vector2(20, 1));
            box = Make.Box(s, "Box", new Vector2(0, 1), Vector2.One, BodyType.Dynamic);
            box.Add(new ContactLog { Label = "Box", Journal = j });
            zone = Make.Box(s, "Zone", new Vector2(0, 1), new Vector2(2, 2), trigger: true);
        });
        var rb = box.Get<RigidBody>()!;
        // The first enter must be in the journal before the zone goes off, or there would be no
        // exit to follow it.
        w.StepUntil(() => j.Contains("Box:triggerEnter:Zone"));
        // The zone goes off while the box sleeps in it, then comes back unmoved.
        zone.Get<BoxCollider>()!.Enabled = false;
        w.StepUntil(() => rb.IsSleeping);
        // Nothing has moved since the exit, so the overlap has to be found from the enabling
        // alone.
        zone.Get<BoxCollider>()!.Enabled = true;
        w.Step(3);
        // The ground's contacts are filtered out, and the order matters: the second enter counts
        // only after an exit.
        Assert.Equal(["Box:triggerEnter:Zone", "Box:triggerExit:Zone", "Box:triggerEnter:Zone"], j.Where(line => line.Contains("Zone")));
    }

    /// <summary>
    /// Names for the switch below, which has no default arm: a name missing there would change
    /// nothing, and the test would fail for want of an exit.
    /// </summary>
    public static TheoryData<string> Leaves => ["zone moved off it", "zone shrunk off it", "zone disabled", "zone deactivated"];

    [Theory]
    [MemberData(nameof(Leaves))]
    public void A_sleeping_body_in_a_trigger_hears_the_exit_when_the_trigger_leaves_it(string change)
    {
        using var w = new TestWorld();
        var j = new Journal();
        Entity box = null!, zone = null!;
        w.Load(s =>
        {
            Make.Box(s, "Ground", Vector2.Zero, new Vector2(20, 1));
            // Spans y 0.5…3.5, so the box at 0.5…1.5 is wholly inside it.
            zone = Make.Box(s, "Zone", new Vector2(0, 2), new Vector2(3, 3), trigger: true);
            box = Make.Box(s, "Box", new Vector2(0, 1), Vector2.One, BodyType.Dynamic);
            box.Add(new ContactLog { Label = "Box", Journal = j });
        });
        var rb = box.Get<RigidBody>()!;
        w.StepUntil(() => rb.IsSleeping);
        // One enter and no exit: falling asleep must not itself count as leaving the trigger.
        Assert.Equal(["Box:triggerEnter:Zone"], j.Where(l => l.Contains("Zone")));
        switch (change)
        {
            case "zone moved off it": zone.Position = new Vector2(0, 8); break;
            // Shrinks about y = 2 to span 1.75…2.25, which clears the box's top at 1.5.
            case "zone shrunk off it": zone.Get<BoxCollider>()!.Size = new Vector2(3, 0.5f); break;
            case "zone disabled": zone.Get<BoxCollider>()!.Enabled = false; break;
            case "zone deactivated": zone.SetActive(false); break;
        }
        w.Step(3);
        Assert.Equal(["Box:triggerEnter:Zone", "Box:triggerExit:Zone"], j.Where(l => l.Contains("Zone")));
    }

    [Fact]
    public void A_body_asleep_in_a_trigger_goes_on_hearing_its_stays_and_hears_the_exit_when_the_trigger_goes()
    {
        using var w = new TestWorld();
        var j = new Journal();
        Entity box = null!, zone = null!;
        w.Load(s =>
        {
            Make.Box(s, "Ground", Vector2.Zero, new Vector2(20, 1));
            zone = Make.Box(s, "Zone", new Vector2(0, 1.5f), new Vector2(3, 2), trigger: true);
            // Starts with its underside level with the zone's top at 2.5 and drops in, so the
            // enter comes from a moving body.
            box = Make.Box(s, "Box", new Vector2(0, 3), Vector2.One, BodyType.Dynamic);
            box.Add(new ContactLog { Label = "Box", Journal = j, RecordStays = true });
        });
        var rb = box.Get<RigidBody>()!;
        w.StepUntil(() => rb.IsSleeping);
        Assert.Equal("Box:triggerEnter:Zone", j.First(l => l.Contains("Zone")));

        // Stays recorded on the way to sleep are dropped, so the count below covers only the
        // second spent asleep.
        j.Clear();
        w.StepSeconds(1);
        Assert.True(rb.IsSleeping);
        // One stay for each physics step: 1 s / 0.02 s = 50.
        Assert.Equal(50, j.Count(l => l == "Box:triggerStay:Zone"));

        j.Clear();
        zone.SetActive(false);
        // No step runs after the zone is switched off, so the exit must be reported within
        // SetActive itself.
        Assert.Equal(["Box:triggerExit:Zone"], j.Where(l => l.Contains("Zone")));
    }

    [Fact]
    public void A_listener_added_to_a_body_asleep_in_a_trigger_hears_its_stays()
    {
        using var w = new TestWorld();
        Entity box = null!;
        w.Load(s =>
        {
            Make.Box(s, "Ground", Vector2.Zero, new Vector2(20, 1));
            Make.Box(s, "Zone", new Vector2(0, 1.5f), new Vector2(3, 2), trigger: true);
            box = Make.Box(s, "Box", new Vector2(0, 1), Vector2.One, BodyType.Dynamic);
        });
        var rb = box.Get<RigidBody>()!;
        w.StepUntil(() => rb.IsSleeping);
        // The contacts have been going on for a while with nobody listening, so the new listener
        // cannot rely on having heard an enter.
        w.StepSeconds(0.5);

        var j = new Journal();
        box.Add(new ContactLog { Label = "Box", Journal = j, RecordStays = true });
        w.Step(3);
        // Adding a listener must not wake the body; otherwise the stays below would prove nothing
        // about sleeping ones.
        Assert.True(rb.IsSleeping);
        Assert.Contains("Box:triggerStay:Zone", j);
        Assert.Contains("Box:collisionStay:Ground", j);
    }

    [Fact]
    public void A_scene_at_rest_sleeps_and_its_objects_stand_still()
    {
        using var w = new TestWorld();
        var y = Settled(w);
        // Shown between steps too: a sleeping body has no last motion to blend.
        foreach (var b in y.Bodies) b.Interpolation = BodyInterpolation.Interpolate;
        // Turned into a list at once, because a lazy query would read the poses only after the two
        // seconds had passed.
        var poses = y.Bodies.Select(b => (b, b.Entity.Position, b.Entity.Rotation)).ToList();
        w.StepSeconds(2);
        Assert.All(poses, p =>
        {
            Assert.True(p.b.IsSleeping, p.b.Entity.Name);
            // Compared without a tolerance: the shown pose may not drift at all, even with
            // interpolation on.
            Assert.Equal(p.Position, p.b.Entity.Position);
            Assert.Equal(p.Rotation, p.b.Entity.Rotation);
        });
    }
}
