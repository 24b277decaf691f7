/*
 * Checks when tweens move, loop, complete and call back, counted in exact frames. Most tests take
 * a world and an object at the origin from TweenFixture, start a tween and step the world at 60
 * frames a second, so a tween of one second ends on frame 60. They step to one frame before an
 * event, check that it has not happened, then step once more. Callbacks write to a journal or a
 * counter, which shows both their order and their number.
 */
using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;
using static PortalHop.Platform.Tests.TweenFixture;

namespace PortalHop.Platform.Tests;

public class TweenTimingTests
{
    /// <summary>
    /// The points can be worked out by hand: out-quad at 0.25 is 1 - 0.75² = 0.4375, and
    /// in-out-quint at 0.25 is 16 × 0.25⁵ = 0.015625. The bounce at 1 / 2.75 is where its first arc
    /// touches 1, and the elastic at 0.1 overshoots to 1.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.25f, 0.4375f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InOutQuint, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 1 / 2.75f, 1f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.OutElastic, 0.1f, 1.25f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    public void Each_ease_passes_its_known_points(Ease ease, float t, float expected) => Near(expected, Eases.Evaluate(ease, t));

    [Fact]
    public void Every_ease_starts_at_0_and_ends_at_1()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            // Exact equality, without a tolerance, because the tests below expect a finished tween
            // to stand exactly on its end value.
            Assert.Equal(0f, Eases.Evaluate(ease, 0));
            Assert.Equal(1f, Eases.Evaluate(ease, 1));
        }
    }

    [Fact]
    public void A_tween_with_no_ease_uses_out_quad_and_reaches_its_end_on_time()
    {
        var (w, a) = World();
        // A deconstructed tuple cannot be declared with using, so this second name is what
        // disposes the world when the test ends.
        using var _ = w;
        bool done = false;
        a.TweenPositionX(10, 1).OnComplete(() => done = true);
        w.Step(30);
        Near(7.5f, a.Position.X);
        w.Step(29);
        Assert.False(done);
        w.Step();
        Assert.True(done);
        Assert.Equal(10f, a.Position.X);
    }

    // Two loops of 0.5 s from 0 to 10 with out-quad, seen at 2/3 s (a third into the second loop).
    // Yoyo plays the second loop backwards in time: ease(1 - 1/3), not 1 - ease(1/3).
    [Theory]
    [InlineData(LoopType.Restart, 5.5556f, 10f)]
    [InlineData(LoopType.Yoyo, 8.8889f, 0f)]
    public void Two_loops_restart_or_play_back(LoopType type, float atTwoThirds, float atEnd)
    {
        var (w, a) = World();
        using var _ = w;
        // Frame 40 is 10 frames into the second loop of 30. Restart gives 1 - (2/3)² = 0.5556 of
        // the way, and yoyo gives 1 - (1/3)² = 0.8889. After an even number of loops a yoyo ends
        // where it began, at 0.
        var tween = a.TweenPositionX(10, 0.5f).SetEase(Ease.OutQuad).SetLoops(2, type);
        w.Step(40);
        Near(atTwoThirds, a.Position.X, 1e-3f);
        w.Step(19);
        Assert.True(tween.IsActive);
        w.Step();
        Assert.False(tween.IsActive);
        Assert.Equal(2, tween.CompletedLoops);
        Assert.Equal(atEnd, a.Position.X);
    }

    [Fact]
    public void Endless_loops_never_complete_until_killed_with_completion()
    {
        var (w, a) = World();
        using var _ = w;
        int loops = 0, completions = 0;
        var tween = a.TweenPositionX(10, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo)
            .OnLoopComplete(() => loops++).OnComplete(() => completions++);
        // 600 frames are 10 seconds, or 20 loops of half a second. The twentieth runs backwards,
        // which is why the object is back at 0.
        w.Step(600);
        Assert.Equal(20, loops);
        Assert.Equal(0, completions);
        Assert.True(tween.IsActive);
        Near(0, a.Position.X);

        // This stops half way through loop 21. Killing with completion writes that loop's end and
        // calls OnComplete once, but does not count the loop as finished, so the loop counter
        // stays at 20.
        w.Step(15);
        tween.Kill(complete: true);
        Assert.Equal(10f, a.Position.X); // the end of the loop it was in (the 21st, forwards)
        Assert.Equal(1, completions);
        w.Step(30);
        Assert.Equal(10f, a.Position.X);
        Assert.Equal(20, loops);
    }

    [Fact]
    public void Callbacks_run_update_then_loop_then_complete_after_the_value_is_written()
    {
        var (w, a) = World();
        using var _ = w;
        var journal = new List<string>();
        // The callbacks are added in a mixed order on purpose: the kind of callback decides when
        // it runs, and only callbacks of the same kind keep the order in which they were added.
        a.TweenPositionX(10, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo)
            .OnComplete(() => journal.Add("complete"))
            .OnLoopComplete(() => journal.Add($"loop {a.Position.X:0.##}"))
            .OnUpdate(() => journal.Add($"update {a.Position.X:0.##}"))
            .OnComplete(() => journal.Add("complete again"));
        a.TweenScale(2, 0.5f).OnUpdate(() => journal.Add("second tween"));

        w.Step();
        // One frame is 1/30 of the loop, so x is 10 / 30 = 0.33 and already written when the
        // callback reads it. The second tween follows because tweens run in the order they were
        // made.
        Assert.Equal(["update 0.33", "second tween"], journal);
        journal.Clear();
        w.Step(29);
        // Only the tail is compared, since the 28 frames before this one also wrote their updates
        // to the journal.
        Assert.Equal(["update 10", "loop 10", "second tween"], journal[^3..]);
        journal.Clear();
        w.Step(30);
        Assert.Equal(["update 0", "loop 0", "complete", "complete again"], journal[^4..]);
        journal.Clear();
        w.Step();
        Assert.Empty(journal);
    }

    [Fact]
    public void Loops_finished_within_one_update_each_call_back()
    {
        var (w, a) = World();
        using var _ = w;
        var journal = new List<string>();
        a.TweenScale(2, 0.01f).SetLoops(3)
            .OnUpdate(() => journal.Add("update")).OnLoopComplete(() => journal.Add("loop")).OnComplete(() => journal.Add("complete"));
        // A single update of 0.05 s covers all three loops of 0.01 s. The value is updated once,
        // yet each finished loop is reported.
        w.Engine.Step(0.05f);
        Assert.Equal(["update", "loop", "loop", "loop", "complete"], journal);
    }

    [Fact]
    public void A_callback_that_kills_its_tween_stops_the_callbacks_after_it()
    {
        var (w, a) = World();
        using var _ = w;
        var journal = new List<string>();
        Tween tween = null!;
        // At 0.01 s the tween would finish within the first frame, so the loop and complete
        // callbacks were already due when the update callback killed it.
        tween = a.TweenScale(2, 0.01f)
            .OnUpdate(() => { journal.Add("update"); tween.Kill(); })
            .OnLoopComplete(() => journal.Add("loop")).OnComplete(() => journal.Add("complete"));
        w.Step(3);
        Assert.Equal(["update"], journal);
    }

    [Fact]
    public void A_zero_length_tween_sets_its_end_at_once_and_completes_on_the_next_update_even_with_time_standing_still()
    {
        var (w, a) = World();
        using var _ = w;
        var journal = new List<string>();
        // With no length, endless loops could never use up any time, so the tween counts one loop
        // and completes despite the -1. It also keeps its end value of 2 instead of playing back.
        var tween = a.TweenScaleY(2, 0).SetLoops(-1, LoopType.Yoyo)
            .OnUpdate(() => journal.Add("update")).OnLoopComplete(() => journal.Add("loop")).OnComplete(() => journal.Add("complete"));
        Assert.Equal(2f, a.LocalScale.Y);
        Assert.Empty(journal);
        w.Engine.Time.TimeScale = 0;
        w.Step();
        Assert.Equal(["update", "loop", "complete"], journal);
        Assert.False(tween.IsActive);
        Assert.Equal(2f, a.LocalScale.Y);
    }

    [Fact]
    public void A_tween_made_in_a_callback_moves_from_the_next_frame()
    {
        var (w, a) = World();
        using var _ = w;
        a.TweenScaleY(3, 0).OnComplete(() => a.TweenPositionX(10, 1).SetEase(Ease.Linear));
        w.Step();
        Assert.Equal(0f, a.Position.X);
        // Thirty frames give exactly half of the way. Had the new tween also moved in the frame
        // that created it, x would be past 5.
        w.Step(30);
        Near(5, a.Position.X);
    }

    [Fact]
    public void Time_scale_0_holds_a_tween_and_its_callbacks_until_time_runs_again()
    {
        var (w, a) = World();
        using var _ = w;
        int updates = 0;
        bool done = false;
        a.TweenPositionX(10, 1).SetEase(Ease.Linear).OnUpdate(() => updates++).OnComplete(() => done = true);
        w.Step(30);
        w.Engine.Time.TimeScale = 0;
        // Frames with no scaled time do not call OnUpdate either, so the count stays at 30 and the
        // tween still needs 30 running frames.
        w.Step(100);
        Near(5, a.Position.X);
        Assert.Equal(30, updates);
        w.Engine.Time.TimeScale = 1;
        w.Step(29);
        Assert.False(done);
        w.Step();
        Assert.True(done);
        Assert.Equal(10f, a.Position.X);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_ends_its_tween()
    {
        var (w, a) = World();
        using var _ = w;
        int updates = 0;
        bool done = false;
        var tween = a.TweenScale(2, 1).OnUpdate(() => { updates++; throw new InvalidOperationException("boom"); }).OnComplete(() => done = true);
        // The exception does not escape from the step. It is logged with the object's name, and
        // the tween ends after its single update without calling OnComplete.
        w.Step(120);
        Assert.Equal(1, updates);
        Assert.False(done);
        Assert.False(tween.IsActive);
        Assert.Contains(w.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("A tween of 'A' failed: System.InvalidOperationException: boom"));
    }

    /// <summary>Writes down the object's x position at the frame hook, at a delayed call that starts a tween, and at the late-frame hook.</summary>
    sealed class Watcher : Behaviour
    {
        public readonly List<string> Seen = [];
        protected internal override void OnFrame() => Seen.Add($"frame {Entity.Position.X}");
        protected internal override void OnLateFrame() => Seen.Add($"late {Entity.Position.X}");
        void Go()
        {
            Seen.Add($"call {Entity.Position.X}");
            // 0.05 s is three frames, so x moves by 2 in each and the positions can be compared as
            // whole numbers in text.
            Entity.TweenPositionX(6, 0.05f).SetEase(Ease.Linear);
        }
        protected internal override void OnStart() => CallLater(nameof(Go), 0);
    }

    [Fact]
    public void Tweens_move_after_the_due_delayed_calls_and_before_the_late_frame_hooks()
    {
        var (w, a) = World();
        using var _ = w;
        var watcher = a.Add<Watcher>();
        w.Step(2);
        // The tween started by the call moves (by one frame of its 0.05 s) in the same frame, in time for the late hook.
        Assert.Equal(["frame 0", "call 0", "late 2", "frame 2", "late 4"], watcher.Seen);
    }

    [Fact]
    public void A_restarted_tween_plays_again_from_its_start_over_its_new_length_and_makes_no_garbage()
    {
        var (w, a) = World();
        using var _ = w;
        int completed = 0;
        Tween? again = null;
        // Restarted from its own completion, half as long each time, as a timer of changing length is.
        again = a.TweenPositionX(10, 1).SetEase(Ease.Linear).OnComplete(() =>
        {
            // Restarts after the first and second completion only, which gives runs of 1, 0.5 and
            // 0.25 seconds, or 60, 30 and 15 frames.
            if (++completed < 3) again!.Restart(again.Duration / 2);
        });
        w.Step(60);
        Assert.Equal(1, completed);
        // The restart has already happened inside the callback, but the old end value stands until
        // the next frame writes a new one.
        Near(10, a.Position.X);
        // From the next frame on, from its start (0) to 10 in half a second.
        w.Step(15);
        Near(5, a.Position.X, 0.2f);
        w.Step(15);
        Assert.Equal(2, completed);

        // Stopped and restarted later, it runs again, and a restart costs nothing once warm.
        w.Step(30);
        Assert.Equal(3, completed);
        Assert.False(again.IsActive);
        // Everything up to the second reading must run on this thread without allocating, the 30
        // frames as well as the restart. The difference is taken before the assert itself runs, so
        // the assert adds nothing to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        again.Restart(1);
        w.Step(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Near(5, a.Position.X, 0.2f);
        Assert.True(again.IsActive);
    }
}
