/*
 * Checks the components that pass physics contacts and button presses on to others: the trigger
 * and collision relays with their event lists, and the particle utility. A test builds its scene
 * inside Load, adds listeners that note what they hear in a local list or counter, steps the world
 * and compares the notes. The sliding boxes come from Slider, in separate lanes, so what is heard
 * depends on the relay's filter and not on the boxes meeting each other.
 */
using System.Numerics;
using PortalHop.Game.Level;
using PortalHop.Game.Tests.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Tests.Level;

/// <summary>Two weightless boxes slide right through a zone (or into a wall) at the origin.</summary>
public class RelayTests
{
    /// <summary>
    /// Starts at x = -5 and moves right at 10 units/s. Callers use y = 1 and y = -1, which leaves a
    /// gap of 1 between the unit boxes while both fit the 6-high zone or wall. Frozen rotation
    /// keeps a box from tipping on contact.
    /// </summary>
    static Entity Slider(Scene s, string name, float y, bool trigger = false)
    {
        var e = s.Create(name, position: new Vector2(-5, y));
        e.Add(new RigidBody { GravityScale = 0, Velocity = new Vector2(10, 0), Constraints = BodyConstraints.RotationFrozen });
        e.Add(new BoxCollider { Size = Vector2.One, IsTrigger = trigger });
        return e;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_trigger_relay_hears_only_its_chosen_object(bool chosen)
    {
        using var w = new TestWorld();
        var heard = new List<string>();
        int stays = 0;
        w.Load(s =>
        {
            var zone = s.Create("Zone");
            zone.Add(new BoxCollider { Size = new Vector2(2, 6), IsTrigger = true });
            var relay = zone.Add<Trriger2DEvents>();
            var hero = Slider(s, "Hero", 1);
            Slider(s, "Stranger", -1);
            // With no object chosen, the relay is expected to stay silent, not to hear everything.
            if (chosen) relay.onCollideWith = hero;
            relay.onTrrigerEnter!.AddListener(() => heard.Add("enter"));
            relay.onTrrigerStay!.AddListener(() => stays++);
            relay.onTrrigerExit!.AddListener(() => heard.Add("exit"));
        });
        // The box's front reaches the zone's edge at -1 after 0.35 s and its back leaves at 1
        // after 0.65 s, so 1.5 s covers enter, stay and exit.
        w.StepSeconds(1.5);

        Assert.Equal(chosen ? ["enter", "exit"] : [], heard);
        // 3 units of overlap at 10 units/s: about 15 physics steps of stay, for the hero alone.
        if (chosen) Assert.InRange(stays, 12, 17);
        else Assert.Equal(0, stays);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_collision_relay_feeds_the_object_lists_for_anything_or_the_plain_lists_for_its_object(bool any)
    {
        using var w = new TestWorld();
        var heard = new List<string>();
        w.Load(s =>
        {
            var wall = s.Create("Wall");
            wall.Add(new BoxCollider { Size = new Vector2(2, 6) });
            var relay = wall.Add<Collision2DEvents>().With("onCollideWithAny", any);
            // The chosen object is set in both cases; with onCollideWithAny on, the Stranger must
            // be heard all the same.
            relay.onCollideWith = Slider(s, "Hero", 1);
            Slider(s, "Stranger", -1);
            relay.onCollideEnter!.AddListener(() => heard.Add("enter"));
            relay.onCollideStay!.AddListener(() => heard.Add("stay"));
            relay.onCollideEnterAny!.AddListener(e => heard.Add("enter " + e.Name));
            relay.onCollideStayAny!.AddListener(e => heard.Add("stay " + e.Name));
        });
        w.StepSeconds(1);

        // Stay repeats for as long as the contact lasts, so the kinds are compared without
        // duplicates and only the enters are counted, one per box heard.
        var kinds = heard.Distinct().Order().ToArray();
        Assert.Equal(any ? ["enter Hero", "enter Stranger", "stay Hero", "stay Stranger"] : ["enter", "stay"], kinds);
        Assert.Equal(any ? 2 : 1, heard.Count(h => h.StartsWith("enter", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_collision_relay_passes_the_end_of_a_contact_on()
    {
        using var w = new TestWorld();
        var heard = new List<string>();
        Entity hero = null!;
        w.Load(s =>
        {
            var wall = s.Create("Wall");
            wall.Add(new BoxCollider { Size = new Vector2(2, 6) });
            var relay = wall.Add<Collision2DEvents>();
            relay.onCollideWith = hero = Slider(s, "Hero", 1);
            relay.onCollideExit!.AddListener(() => heard.Add("exit"));
            var anyRelay = wall.Add<Collision2DEvents>().With("onCollideWithAny", true);
            anyRelay.onCollideExitAny!.AddListener(e => heard.Add("exit " + e.Name));
        });
        w.StepSeconds(1);
        // Switching the collider off ends the contact while the box still rests against the wall,
        // and one step is enough for both relays to report it.
        hero.Get<BoxCollider>()!.Enabled = false;
        w.Step();

        Assert.Equal(["exit", "exit Hero"], heard);
    }

    [Fact]
    public void A_particle_utility_starts_its_effect_and_says_so_when_it_has_none()
    {
        using var w = new TestWorld();
        ParticleEffect fx = null!;
        ParticleUtility bound = null!, empty = null!;
        w.Load(s =>
        {
            fx = s.Create("Sparks").Add<ParticleEffect>();
            bound = s.Create("Button").Add<ParticleUtility>().With("particle", fx);
            empty = s.Create("Lonely").Add<ParticleUtility>();
        });
        w.Step();
        bound.Play();
        // A utility with no effect must not throw; it logs a line that names its entity.
        empty.Play();

        Assert.True(fx.IsPlaying);
        Assert.Contains(w.LogLines.Messages, m => m == "ParticleUtility on 'Lonely' has no particle effect to play.");
    }
}
