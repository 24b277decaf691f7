using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Tweening;

namespace PortalHop.Platform.Tests.Physics;

public class MotionTests
{
    const float G = 9.81f, Dt = Time.PhysicsStep;

    static (Entity Body, StepCounter Steps) Lone(TestWorld w, Vector2 at, Action<RigidBody>? setUp = null)
    {
        Entity e = null!;
        StepCounter steps = null!;
        w.Load(s =>
        {
            e = Make.Box(s, "Body", at, Vector2.One, BodyType.Dynamic);
            setUp?.Invoke(e.Get<RigidBody>()!);
            steps = e.Add(new StepCounter());
        });
        return (e, steps);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(0f)]
    public void Gravity_scale_scales_the_fall(float scale)
    {
        using var w = new TestWorld();
        var (e, steps) = Lone(w, new Vector2(0, 100), rb => rb.GravityScale = scale);
        w.StepSeconds(1);

        // One second is 50 steps of 0.02 s; each step adds g·scale·dt to the speed, then moves by the new speed.
        int n = steps.Steps;
        Assert.Equal(50, n);
        float a = -G * scale;
        Assert.Equal(a * n * Dt, e.Get<RigidBody>()!.Velocity.Y, 3);
        Assert.Equal(100 + a * Dt * Dt * n * (n + 1) / 2, e.Position.Y, 3);
        // A stepped fall runs ahead of the exact parabola by at most half a step of speed per second.
        Assert.InRange(e.Position.Y - (100 + a / 2), -Math.Abs(a) * Dt / 2 - 1e-3f, 1e-3f);
        Assert.Equal(0, e.Position.X);
    }

    [Theory]
    [InlineData(1f, ForceMode.Impulse, 3f, 4f, 3f, 4f)]
    [InlineData(2f, ForceMode.Impulse, 3f, 4f, 1.5f, 2f)]
    [InlineData(1f, ForceMode.Force, 50f, 0f, 1f, 0f)]  // a force acts over one step: 50 × 0.02
    [InlineData(4f, ForceMode.Force, 0f, 100f, 0f, 0.5f)]
    public void Impulses_and_forces_change_velocity_by_push_over_mass(float mass, ForceMode mode, float fx, float fy, float vx, float vy)
    {
        using var w = new TestWorld();
        var (e, steps) = Lone(w, Vector2.Zero, rb => { rb.GravityScale = 0; rb.Mass = mass; });
        var rb = e.Get<RigidBody>()!;

        rb.AddForce(new Vector2(fx, fy), mode);
        if (mode == ForceMode.Impulse) Assert.Equal(new Vector2(vx, vy), rb.Velocity); // at once
        w.StepSeconds(1);

        Assert.Equal(vx, rb.Velocity.X, 4);
        Assert.Equal(vy, rb.Velocity.Y, 4);
        // A force only acts on the step after it was added; an impulse's speed holds from the first step.
        int moving = steps.Steps;
        Assert.Equal(vx * moving * Dt, e.Position.X, 3);
        Assert.Equal(vy * moving * Dt, e.Position.Y, 3);
    }

    [Fact]
    public void The_characters_jump_rises_about_sixteen_units()
    {
        using var w = new TestWorld();
        var (e, _) = Lone(w, Vector2.Zero, rb => rb.GravityScale = 2.3f);
        e.Get<RigidBody>()!.AddForce(new Vector2(0, 26.6581f), ForceMode.Impulse);
        float top = 0;
        for (int i = 0; i < 120; i++)
        {
            w.Step();
            top = MathF.Max(top, e.Position.Y);
        }
        // v²/2g = 26.6581² / (2 × 9.81 × 2.3) = 15.75, less about half a step of speed in a stepped world.
        Assert.InRange(top, 15.3f, 15.8f);
    }

    [Theory]
    [InlineData(BodyConstraints.Free, 90f, true)]
    [InlineData(BodyConstraints.RotationFrozen, 0f, true)]
    [InlineData(BodyConstraints.AllFrozen, 0f, false)]
    public void Constraints_hold_rotation_and_position(BodyConstraints constraints, float rotation, bool falls)
    {
        using var w = new TestWorld();
        var (e, steps) = Lone(w, new Vector2(0, 100), rb => rb.Constraints = constraints);
        var rb = e.Get<RigidBody>()!;
        rb.AngularVelocity = 90;
        rb.AddForce(new Vector2(5, 0), ForceMode.Impulse);
        w.StepSeconds(1);

        Assert.Equal(rotation, e.Rotation, 2);
        int n = steps.Steps;
        Assert.Equal(falls ? 100 - G * Dt * Dt * n * (n + 1) / 2 : 100, e.Position.Y, 3);
        Assert.Equal(falls ? 5 : 0, e.Position.X, 3);
        if (!falls) Assert.Equal(Vector2.Zero, rb.Velocity);

        // Set free again, a frozen body starts to fall.
        rb.Constraints = BodyConstraints.Free;
        float y = e.Position.Y;
        w.Step(3);
        Assert.True(e.Position.Y < y);
    }

    [Theory]
    [InlineData(0.25f, false)] // 15 units a second, moved by code every frame
    [InlineData(0.8f, false)]  // 48 units a second: most of the box's width per step, near the library's cap of 2 units a step
    [InlineData(0.8f, true)]   // the same, moved by a tween
    public void A_kinematic_body_moved_by_code_pushes_dynamic_bodies(float perFrame, bool tween)
    {
        using var w = new TestWorld();
        Entity pusher = null!, box = null!;
        w.Load(s =>
        {
            pusher = Make.Box(s, "Pusher", Vector2.Zero, Vector2.One, BodyType.Kinematic);
            box = Make.Box(s, "Box", new Vector2(3, 0), Vector2.One, BodyType.Dynamic);
            box.Get<RigidBody>()!.GravityScale = 0;
        });
        if (tween) pusher.TweenPositionX(60 * perFrame, 1).SetEase(Ease.Linear);
        for (int i = 0; i < 60; i++)
        {
            if (!tween) pusher.Position += new Vector2(perFrame, 0);
            w.Step();
            // Never inside the pusher's body (two half-widths apart, less the solver's slop). On frames
            // without a step the pusher's object is ahead of its body, which catches up at the next step.
            float body = pusher.Get<RigidBody>()!.Position.X;
            Assert.True(box.Position.X - body > 0.95f, $"frame {i}: box at {box.Position.X}, pusher at {body}");
        }
        Assert.Equal(60 * perFrame, pusher.Position.X, 3);
        Assert.True(box.Get<RigidBody>()!.Velocity.X > perFrame * 60 * 0.9f);
    }

    /// <summary>Moves its object on every physics step, as a behaviour driving a platform there would.</summary>
    sealed class StepMover : Behaviour
    {
        public Vector2 By;
        protected internal override void OnPhysicsStep() => Entity.Position += By;
    }

    /// <summary>
    /// A kinematic platform carries a box into a wall the platform passes under, then back. The ride
    /// stops at the wall (in no frame is the box inside it), and on the way back the box leaves the wall
    /// with the platform rather than sticking to it. Moved by code between frames, by a tween, or by a
    /// behaviour on every physics step (which no frame sees before the step).
    /// </summary>
    [Theory]
    [InlineData("code")]
    [InlineData("tween")]
    [InlineData("step")]
    public void A_carried_body_stops_at_a_wall_in_its_way_and_leaves_it_with_its_carrier(string mover)
    {
        using var w = new TestWorld();
        Entity platform = null!, box = null!;
        StepMover stepper = null!;
        w.Load(s =>
        {
            platform = Make.Box(s, "Platform", Vector2.Zero, new Vector2(10, 1), BodyType.Kinematic);
            box = Make.Box(s, "Box", new Vector2(0, 1), Vector2.One, BodyType.Dynamic);
            // Its bottom a little above the platform's top: the platform slides under it.
            Make.Box(s, "Wall", new Vector2(3, 6.2f), new Vector2(1, 10));
            stepper = platform.Add(new StepMover());
        });
        w.Step(10);
        box.SetParent(platform);
        const float Speed = 30, WallLeft = 2.5f;
        if (mover == "tween") platform.TweenPositionX(3, 0.1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        float deepest = float.MinValue;
        for (int frame = 0; frame < 12; frame++)
        {
            float sign = frame < 6 ? 1 : -1;
            if (mover == "code") platform.Position += new Vector2(sign * Speed / 60, 0);
            stepper.By = mover == "step" ? new Vector2(sign * Speed * Dt, 0) : Vector2.Zero;
            w.Step();
            deepest = Math.Max(deepest, box.Position.X + 0.5f - WallLeft);
        }
        Assert.True(deepest < 0.02f, $"{mover}: the box went {deepest} into the wall");
        Assert.True(box.Position.X + 0.5f < WallLeft - 1, $"{mover}: the box stayed at {box.Position.X}, the platform went back to {platform.Position.X}");
    }

    [Theory]
    [InlineData(true, false)]  // the platform is a kinematic body moved by code
    [InlineData(true, true)]   // ... moved by a tween
    [InlineData(false, true)]  // the platform is a plain collider moved by a tween
    public void A_body_parented_under_a_moving_platform_is_carried_and_keeps_its_world_position_when_let_go(bool kinematicPlatform, bool tween)
    {
        using var w = new TestWorld();
        Entity platform = null!, box = null!;
        w.Load(s =>
        {
            platform = Make.Box(s, "Platform", Vector2.Zero, new Vector2(10, 1), kinematicPlatform ? BodyType.Kinematic : null);
            box = Make.Box(s, "Box", new Vector2(0, 1), Vector2.One, BodyType.Dynamic);
        });
        w.Step(10);
        box.SetParent(platform);
        var start = box.Position;
        if (tween) platform.TweenPositionX(6, 1).SetEase(Ease.Linear);
        for (int i = 0; i < 60; i++)
        {
            if (!tween) platform.Position += new Vector2(0.1f, 0);
            w.Step();
        }
        Assert.Equal(6, platform.Position.X, 3);
        Assert.Equal(start.X + 6, box.Position.X, 1);
        Assert.Equal(start.Y, box.Position.Y, 1);

        var before = box.Position;
        box.SetParent(null);
        Assert.Null(box.Parent);
        Assert.Equal(before, box.Position);
        w.Step();
        Assert.True(Vector2.Distance(before, box.Position) < 0.05f, $"jumped from {before} to {box.Position}");
    }

    [Theory]
    [InlineData(false, 0f)]  // the platform moved by code every frame
    [InlineData(true, 0f)]   // ... by a tween
    [InlineData(false, 0.1f)] // ... by code, turning as it goes
    public void A_carried_body_takes_the_same_path_with_interpolation_as_without(bool tween, float turnPerFrame)
    {
        var plain = Carried(BodyInterpolation.None, tween, turnPerFrame, out var place, out _);
        var smooth = Carried(BodyInterpolation.Interpolate, tween, turnPerFrame, out _, out var shownOff);

        Assert.Equal(plain, smooth); // bit for bit, every frame
        // And it stayed in its place on the platform all the way (resting a contact skin above it)...
        Assert.True(Vector2.Distance(place, new Vector2(1, 1)) < 0.03f, $"ended at {place} on the platform");
        // ... where the blend shows it too, rather than trailing the platform's last step.
        Assert.True(shownOff < 0.03f, $"shown up to {shownOff} off its place on the platform");
    }

    /// <summary>The physics pose of a box riding a kinematic platform that travels 15 units in 2.5 s, frame
    /// by frame; where the box ends up in the platform's frame (it starts at (1, 1)); and how far from
    /// there its object is shown at most.</summary>
    static List<Vector2> Carried(BodyInterpolation interpolation, bool tween, float turnPerFrame, out Vector2 place, out float shownOff)
    {
        using var w = new TestWorld();
        Entity platform = null!, box = null!;
        w.Load(s =>
        {
            platform = Make.Box(s, "Platform", Vector2.Zero, new Vector2(10, 1), BodyType.Kinematic);
            box = Make.Box(s, "Box", new Vector2(1, 1), Vector2.One, BodyType.Dynamic, parent: platform);
            box.Get<RigidBody>()!.Interpolation = interpolation;
        });
        if (tween) platform.TweenPositionX(15, 2.5f).SetEase(Ease.Linear);
        var body = box.Get<RigidBody>()!;
        var path = new List<Vector2>();
        shownOff = 0;
        for (int i = 0; i < 150; i++)
        {
            if (!tween) platform.Position += new Vector2(0.1f, 0);
            platform.Rotation += turnPerFrame;
            w.Step();
            path.Add(body.Position);
            shownOff = MathF.Max(shownOff, Vector2.Distance(box.LocalPosition, new Vector2(1, 1)));
        }
        var carrier = platform.Get<RigidBody>()!;
        place = Vector2.Transform(body.Position - carrier.Position, Matrix3x2.CreateRotation(-carrier.Rotation * MathF.PI / 180));
        return path;
    }

    [Fact]
    public void Moving_a_dynamic_body_by_code_places_it_and_keeps_its_velocity()
    {
        using var w = new TestWorld();
        var (e, steps) = Lone(w, Vector2.Zero, rb => rb.GravityScale = 0);
        var rb = e.Get<RigidBody>()!;
        rb.Velocity = new Vector2(5, 0);
        w.Step(6);
        e.Position = new Vector2(-20, 7);
        int before = steps.Steps;
        w.Step(2);
        Assert.Equal(-20 + 5 * Dt * (steps.Steps - before), e.Position.X, 3);
        Assert.Equal(7, e.Position.Y, 3);
        Assert.Equal(new Vector2(5, 0), rb.Velocity);
    }

    [Fact]
    public void Interpolation_only_changes_what_is_shown_between_steps()
    {
        var plain = Run(BodyInterpolation.None, out var plainShown);
        var smooth = Run(BodyInterpolation.Interpolate, out var smoothShown);

        // The physics is the same, bit for bit.
        Assert.Equal(plain, smooth);
        // Without interpolation the object shows the physics pose; with it, a blend behind it on frames between steps.
        Assert.Equal(plain, plainShown);
        Assert.All(smoothShown.Zip(smooth), p => Assert.True(p.First >= p.Second)); // falling: the blend lags above
        Assert.Contains(smoothShown.Zip(smooth), p => p.First > p.Second);
    }

    /// <summary>The body's physics height and the object's shown height on each of 30 frames of a fall.</summary>
    static List<float> Run(BodyInterpolation interpolation, out List<float> shown)
    {
        using var w = new TestWorld();
        var (e, _) = Lone(w, new Vector2(0, 10), rb => rb.Interpolation = interpolation);
        var physics = new List<float>();
        shown = [];
        for (int i = 0; i < 30; i++)
        {
            w.Step();
            physics.Add(e.Get<RigidBody>()!.Position.Y);
            shown.Add(e.Position.Y);
        }
        return physics;
    }
}
