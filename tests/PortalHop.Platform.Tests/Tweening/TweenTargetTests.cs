/*
 * Checks what each tween operation writes to, and what it leaves alone. A table of cases runs the
 * operations through one shared test, halfway and at the end, and further tests cover getters and
 * setters, values changed by other code during a tween, and targets without an owner. The shake
 * tests share ShakeOffsets, which turns a shake into a list of offsets per frame. Step(n) runs n
 * frames at 60 to the second, so 30 steps are half of a one-second tween.
 */
using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;
using static PortalHop.Platform.Tests.TweenFixture;

namespace PortalHop.Platform.Tests;

public class TweenTargetTests
{
    /// <summary>
    /// Start begins a one-second tween and Read fetches the driven value, widened to four
    /// components so that floats, vectors and colours can share one comparison. Half and End are
    /// the values expected after 30 and 60 linear frames.
    /// </summary>
    sealed record Case(string Name, Func<Entity, Tween> Start, Func<Entity, Vector4> Read, Vector4 Half, Vector4 End);

    /// <summary>
    /// Components that a value does not use stay 0 on both sides, so they add nothing to the
    /// distance that is compared.
    /// </summary>
    static Vector4 V(float x, float y = 0, float z = 0, float w = 0) => new(x, y, z, w);
    static Vector4 V(Vector2 v) => new(v.X, v.Y, 0, 0);
    static Vector4 V(Color c) => new(c.R, c.G, c.B, c.A);

    // Each object starts at local position (2, 4), scale 1, rotation 0, under a parent at (10, 0) scaled 2.
    static readonly Case[] Cases =
    [
        new("scale", e => e.TweenScale(new Vector2(3, 5), 1), e => V(e.LocalScale), V(2, 3), V(3, 5)),
        new("uniform scale", e => e.TweenScale(0, 1), e => V(e.LocalScale), V(0.5f, 0.5f), V(0, 0)),
        new("y scale", e => e.TweenScaleY(3, 1), e => V(e.LocalScale), V(1, 2), V(1, 3)),
        new("local position", e => e.TweenLocalPosition(new Vector2(4, 0), 1), e => V(e.LocalPosition), V(3, 2), V(4, 0)),
        new("world position", e => e.TweenPosition(new Vector2(30, 0), 1), e => V(e.Position), V(22, 4), V(30, 0)),
        new("world x", e => e.TweenPositionX(30, 1), e => V(e.Position), V(22, 8), V(30, 8)),
        new("world y", e => e.TweenPositionY(0, 1), e => V(e.Position), V(14, 4), V(14, 0)),
        new("local rotation", e => e.TweenLocalRotation(-90, 1), e => V(e.LocalRotation), V(-45), V(-90)),
        new("local rotation by", e => e.TweenLocalRotationBy(450, 1), e => V(e.LocalRotation), V(225), V(450)),
        new("colour", e => e.Get<Paint>()!.TweenColor(new Color(0, 0.5f, 1, 0), 1), e => V(e.Get<Paint>()!.Color), V(0.5f, 0.75f, 1, 0.5f), V(0, 0.5f, 1, 0)),
        new("colour alpha", e => e.Get<Paint>()!.TweenAlpha(0, 1), e => V(e.Get<Paint>()!.Color), V(1, 1, 1, 0.5f), V(1, 1, 1, 0)),
        new("group alpha", e => e.Get<Group>()!.TweenAlpha(0, 1), e => V(e.Get<Group>()!.Alpha), V(0.5f), V(0)),
        new("slider value", e => e.Get<Slide>()!.TweenValue(1, 1), e => V(e.Get<Slide>()!.Value), V(0.5f), V(1)),
        new("anchored position", e => e.Get<Rect>()!.TweenAnchoredPosition(new Vector2(0, -20), 1), e => V(e.Get<Rect>()!.AnchoredPosition), V(0, -10), V(0, -20)),
        new("camera size", e => e.Get<Lens>()!.TweenOrthographicSize(80, 1), e => V(e.Get<Lens>()!.OrthographicSize), V(65), V(80)),
    ];

    [Fact]
    public void Every_operation_drives_its_value_from_where_it_is_to_its_target()
    {
        foreach (var c in Cases)
        {
            var w = new TestWorld();
            // Disposed at the end of each pass, so the cases do not share a world.
            using var _ = w;
            Entity e = null!;
            w.Load(s =>
            {
                // The parent makes world and local values differ: the object's world position is
                // (10, 0) + 2 × (2, 4) = (14, 8). A world tween to (30, 0) is therefore at (22, 4)
                // halfway, and one on x alone is at (22, 8).
                var parent = s.Create("Parent", position: new Vector2(10, 0));
                parent.LocalScale = new Vector2(2);
                e = s.Create("A", parent, new Vector2(2, 4));
                e.Add<Paint>();
                e.Add<Group>();
                e.Add<Slide>();
                e.Add<Rect>();
                e.Add<Lens>();
            });
            // Linear has to be set, since the default ease would already be three quarters of the
            // way at half time.
            var tween = c.Start(e).SetEase(Ease.Linear);
            // The owner is the entity even when the tween was started from one of its components.
            Assert.Same(e, tween.Owner);
            w.Step(30);
            Assert.True(Vector4.Distance(c.Half, c.Read(e)) < 1e-4f, $"{c.Name} halfway: {c.Read(e)}");
            w.Step(30);
            Assert.True(Vector4.Distance(c.End, c.Read(e)) < 1e-4f, $"{c.Name} at the end: {c.Read(e)}");
            Assert.False(tween.IsActive, c.Name);
        }
    }

    [Fact]
    public void Any_value_tweens_through_a_getter_and_a_setter()
    {
        var (w, a) = World();
        using var _ = w;
        float f = 1;
        var v = Vector2.Zero;
        var c = Color.Black;
        // The values are local variables, reached through the two lambdas alone. The object only
        // serves as the owner that the tween runs under.
        a.Tween(() => f, x => f = x, 3, 1).SetEase(Ease.Linear);
        a.Tween(() => v, x => v = x, new Vector2(2, -2), 1).SetEase(Ease.Linear);
        a.Tween(() => c, x => c = x, Color.White, 1).SetEase(Ease.Linear);
        w.Step(30);
        // Halfway from 1 to 3.
        Near(2, f);
        Near(new Vector2(1, -1), v);
        Near(0.5f, c.G);
        w.Step(30);
        Assert.Equal((3f, new Vector2(2, -2), Color.White), (f, v, c));
    }

    [Fact]
    public void Single_axis_alpha_and_added_turns_leave_the_rest_to_other_code()
    {
        var (w, a) = World();
        using var _ = w;
        var paint = a.Add<Paint>();
        a.TweenPositionX(10, 1);
        paint.TweenAlpha(0, 1);
        // Turns to 90 degrees during the first 60 frames and back again during the next 60.
        a.TweenLocalRotationBy(90, 1).SetLoops(2, LoopType.Yoyo);
        w.Step(20);
        // At frame 20 other code changes y, the colour channels and the rotation. The tweens must
        // carry on without overwriting any of it with values remembered from their start.
        a.Position = a.Position with { Y = 7 };
        paint.Color = Color.Red.WithAlpha(paint.Color.A);
        a.LocalRotation += 5;
        w.Step(40);
        Assert.Equal(new Vector2(10, 7), a.Position);
        Assert.Equal(Color.Red.WithAlpha(0), paint.Color);
        // Frame 120: the turn has added 90 and taken it away again, so what is left is the 5 added
        // by hand.
        w.Step(60);
        Near(5, a.LocalRotation);
    }

    [Fact]
    public void A_value_that_no_object_owns_cannot_be_tweened()
    {
        var (w, _) = World();
        using var __ = w;
        // This object is no component at all, and the one below is a component that was never
        // added to an entity, so neither leads to an owner.
        Assert.Throws<ArgumentException>(() => new Loose().TweenColor(Color.Red, 1));
        Assert.Throws<ArgumentException>(() => new Paint().TweenAlpha(0, 1));
    }

    sealed class Loose : IColored { public Color Color { get; set; } }

    // ---------------------------------------------------------------- shakes

    static List<Vector2> ShakeOffsets(int seed, Func<Entity, Tween> shake, Func<Entity, Vector2> read, int frames)
    {
        // The seed goes into the world, which makes a run repeatable. The number of frames must
        // cover the whole shake, because the tween has to be over after the loop.
        var (w, a) = World(seed);
        using var _ = w;
        // A start off the whole numbers shows that snapping rounds the offset and not the
        // resulting position.
        a.LocalPosition = new Vector2(3.25f, 4.5f);
        var start = read(a);
        var tween = shake(a);
        var offsets = new List<Vector2>();
        for (int i = 0; i < frames; i++)
        {
            w.Step();
            offsets.Add(read(a) - start);
        }
        Assert.False(tween.IsActive);
        return offsets;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_position_shake_kicks_within_its_strength_shrinks_when_fading_and_ends_where_it_started(bool fadeOut)
    {
        var offsets = ShakeOffsets(1, a => a.ShakePosition(0.5f, 2, vibrato: 10, randomness: 90, fadeOut: fadeOut), a => a.LocalPosition, 30);
        Assert.Equal(Vector2.Zero, offsets[^1]);
        Assert.All(offsets, o => Assert.True(o.Length() <= 2 + 1e-4f));
        // Compares the strongest kick in the first ten frames with the strongest in the last ten.
        // The early one reaches the full strength of 2 with or without fading.
        float early = offsets[..10].Max(o => o.Length()), late = offsets[^10..].Max(o => o.Length());
        Near(2, early);
        if (fadeOut) Assert.True(late < 0.85f, $"late kicks {late}");
        else Near(2, late);
    }

    [Fact]
    public void A_scale_shake_ends_at_its_starting_scale()
    {
        // 18 frames are exactly 0.3 s, so the last offset is the one at the end of the shake.
        var offsets = ShakeOffsets(1, a => a.ShakeScale(0.3f, 0.5f, vibrato: 10, randomness: 90), a => a.LocalScale, 18);
        // Makes sure that the scale moved at all, since a shake that did nothing would also end
        // where it began.
        Assert.Contains(offsets, o => o.Length() > 0.2f);
        Assert.Equal(Vector2.Zero, offsets[^1]);
    }

    [Fact]
    public void Shakes_follow_the_seed_snap_when_asked_and_keep_to_one_line_without_randomness()
    {
        static List<Vector2> Run(int seed, float randomness = 90, bool snapping = false) =>
            ShakeOffsets(seed, a => a.ShakePosition(0.5f, 3, 10, randomness, snapping, fadeOut: false), a => a.LocalPosition, 30);

        // The lists are compared element by element, so equal seeds must give the same offset in
        // each frame.
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));

        Assert.All(Run(7, snapping: true), o => Assert.Equal(new Vector2(MathF.Round(o.X), MathF.Round(o.Y)), o));

        var line = Run(7, randomness: 0);
        var first = line.First(o => o != Vector2.Zero);
        // The cross product of two parallel vectors is 0, so each offset lies on the line through
        // the first kick. The tolerance is wider because the product of two offsets of length 3
        // also multiplies their rounding errors.
        Assert.All(line, o => Near(0, first.X * o.Y - first.Y * o.X, 1e-3f));
        // A negative dot product means a kick to the opposite side, so the shake swings both ways
        // along its line.
        Assert.Contains(line, o => Vector2.Dot(first, o) < 0);
    }
}
