using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Platform.Tests.Physics;

/// <summary>
/// A trigger that code turns at every frame (a swaying pickup) keeps its old place in the physics
/// library while nothing is near it; these hold that it is still met, and found, where it stands.
/// </summary>
public class TurningTriggerTests
{
    sealed class Turn : Behaviour
    {
        public float DegreesPerSecond;
        protected internal override void OnFrame() => Entity.LocalRotation += DegreesPerSecond * Time.DeltaTime;
    }

    /// <summary>Notes the bar's rotation when something first enters it.</summary>
    sealed class EnterAngle : ContactBehaviour
    {
        public float? Degrees;
        protected internal override void OnTriggerEnter(Collider other) => Degrees ??= Entity.Rotation;
    }

    /// <summary>A bar 6 units long and <paramref name="thickness"/> thick, turning about its centre at the origin.</summary>
    static Entity Bar(Scene s, float thickness, float degreesPerSecond)
    {
        var bar = Make.Box(s, "Bar", Vector2.Zero, new Vector2(6, thickness), trigger: true);
        bar.Add(new Turn { DegreesPerSecond = degreesPerSecond });
        return bar;
    }

    [Fact]
    public void A_turning_trigger_meets_a_body_at_the_step_its_end_reaches_it()
    {
        using var w = new TestWorld();
        EnterAngle enter = null!;
        w.Load(s =>
        {
            enter = Bar(s, 0.2f, 2).Add(new EnterAngle());
            // A weightless ball 2.5 from the centre at 60°: the bar's edge reaches it at 60° − asin(0.3 / 2.5).
            // The bar turns slowly, so that its place in the library could stay behind for many steps.
            var ball = s.Create("Ball", null, 2.5f * new Vector2(MathF.Cos(MathF.PI / 3), MathF.Sin(MathF.PI / 3)));
            ball.Add(new RigidBody { GravityScale = 0 });
            ball.Add(new CircleCollider { Radius = 0.2f });
        });
        w.StepSeconds(30);

        float reach = 60 - MathF.Asin(0.3f / 2.5f) * 180 / MathF.PI;
        Assert.NotNull(enter.Degrees);
        // The library's shapes carry a skin of 0.01 (a quarter of a degree out here); beyond that,
        // within a step of the turn, not the degrees a trigger would lag if it stayed behind.
        Assert.InRange(enter.Degrees!.Value, reach - 0.3f, reach + 0.1f);
    }

    [Fact]
    public void A_point_query_finds_a_turning_trigger_where_it_stands()
    {
        using var w = new TestWorld();
        Entity bar = null!;
        w.Load(s => bar = Bar(s, 0.04f, 10));
        var physics = PhysicsWorld.Of(w.Engine);
        for (int frame = 0; frame < 120; frame++)
        {
            w.Step();
            float radians = bar.Rotation * MathF.PI / 180;
            var tip = 2.9f * new Vector2(MathF.Cos(radians), MathF.Sin(radians));
            Assert.Same(bar.Get<BoxCollider>(), physics.OverlapPoint(tip));
        }
    }
}
