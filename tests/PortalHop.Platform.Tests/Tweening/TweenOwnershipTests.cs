/*
 * Pins down when a tween ends because of its owner and not because its time is up. Each test
 * starts tweens on objects or their components, steps the world, then removes the owner, changes
 * the scene or kills the tweens, and steps on past the point where they would have finished.
 * Values that stay frozen and callbacks that stay silent show that a tween has ended. Step(n) runs
 * n frames at 60 to the second, so a one-second tween needs 60.
 */
using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;
using static PortalHop.Platform.Tests.TweenFixture;

namespace PortalHop.Platform.Tests;

public class TweenOwnershipTests
{
    [Fact]
    public void Removing_an_object_ends_its_tweens_its_childrens_and_its_components_without_callbacks()
    {
        var w = new TestWorld();
        using var _ = w;
        Entity parent = null!, child = null!, other = null!;
        w.Load(s =>
        {
            parent = s.Create("Parent");
            child = s.Create("Child", parent);
            child.Add<Paint>();
            other = s.Create("Other");
        });
        var calls = new List<string>();
        parent.TweenScale(2, 1).OnComplete(() => calls.Add("parent"));
        child.TweenPositionX(5, 1).OnComplete(() => calls.Add("child"));
        child.Get<Paint>()!.TweenAlpha(0, 1).OnComplete(() => calls.Add("paint"));
        // The control case: it belongs to an unrelated object, so it must outlive the removal and
        // complete.
        var survivor = other.TweenScale(2, 1).OnComplete(() => calls.Add("other"));
        w.Step(10);
        var (scale, x, alpha) = (parent.LocalScale, child.Position.X, child.Get<Paint>()!.Color.A);

        // The removal is delayed by 0.5 s, which is 30 frames. Until then the parent is still in
        // the scene and its tweens go on, which is why its scale has changed when it is compared
        // below.
        w.Engine.Remove(parent, 0.5f);
        w.Step(30);
        Assert.True(child.IsRemoved);
        // Three tweens have ended with the parent: its own, the child's and the one on the child's
        // component.
        Assert.Equal(1, TweenManager.Of(w.Engine).ActiveCount);
        Assert.True(survivor.IsActive);
        Assert.NotEqual(scale, parent.LocalScale);
        (scale, x, alpha) = (parent.LocalScale, child.Position.X, child.Get<Paint>()!.Color.A);
        // By now 100 frames have run, well past the 60 that each tween needed, so an ended tween
        // that still moved or called back would show.
        w.Step(60);
        Assert.Equal((scale, x, alpha), (parent.LocalScale, child.Position.X, child.Get<Paint>()!.Color.A));
        Assert.Equal(["other"], calls);
    }

    [Fact]
    public void A_tween_whose_callback_removes_its_object_calls_nothing_more()
    {
        var (w, a) = World();
        using var _ = w;
        var journal = new List<string>();
        // The third update removes the owner in the middle of the tween's own callback. The tween
        // would last 30 frames, so without the removal the 60 frames below would also bring a loop
        // and a complete entry.
        a.TweenScale(2, 0.5f)
            .OnUpdate(() => { journal.Add("update"); if (journal.Count == 3) w.Engine.Remove(a); })
            .OnLoopComplete(() => journal.Add("loop")).OnComplete(() => journal.Add("complete"));
        w.Step(60);
        Assert.Equal(["update", "update", "update"], journal);
    }

    [Fact]
    public void A_removed_component_stops_its_own_tween_and_a_removed_object_starts_none()
    {
        var (w, a) = World();
        using var _ = w;
        var paint = a.Add<Paint>();
        var fade = paint.TweenAlpha(0, 1);
        var grow = a.TweenScale(2, 1);
        w.Step(10);
        // Removing the component ends the tween that drives it, while the scale tween on the same
        // object runs on to its end.
        w.Engine.RemoveBehaviour(paint);
        float alpha = paint.Color.A;
        w.Step(61);
        Assert.Equal(alpha, paint.Color.A);
        Assert.False(fade.IsActive);
        Assert.Equal(new Vector2(2), a.LocalScale);
        Assert.False(grow.IsActive);

        w.Engine.Remove(a);
        bool called = false;
        // A zero-length tween on a live object writes its end value at once. On a removed object
        // it must neither write 5 nor become active nor call back.
        var late = a.TweenScale(5, 0).OnComplete(() => called = true);
        w.Step();
        Assert.False(late.IsActive);
        Assert.Equal(new Vector2(2), a.LocalScale);
        Assert.False(called);
    }

    [Fact]
    public void A_scene_change_ends_the_old_scenes_tweens_but_not_those_of_objects_kept_across_loads()
    {
        var w = new TestWorld();
        using var _ = w;
        Entity gone = null!, kept = null!;
        w.Load(s =>
        {
            gone = s.Create("Gone");
            kept = s.Create("Kept");
        });
        w.Engine.Scenes.KeepAcrossLoads(kept);
        w.Engine.Scenes.Register("Next", _ => { });
        bool goneDone = false, keptDone = false;
        gone.TweenScale(2, 1).OnComplete(() => goneDone = true);
        kept.TweenScale(2, 1).OnComplete(() => keptDone = true);
        w.Step(10);
        // The new scene is in place after the next step, so the scale is sampled after that step
        // and not before it.
        w.Engine.Scenes.Load("Next");
        w.Step();
        var scale = gone.LocalScale;
        // The kept object's tween has had 71 frames in all, enough for its 60, so it completes
        // across the scene change.
        w.Step(60);
        Assert.Equal(scale, gone.LocalScale);
        Assert.False(goneDone);
        Assert.True(keptDone);
        Assert.Equal(new Vector2(2), kept.LocalScale);
    }

    [Fact]
    public void Killing_an_objects_tweens_ends_its_own_not_its_childrens_and_may_complete_them()
    {
        var w = new TestWorld();
        using var _ = w;
        Entity a = null!, child = null!;
        w.Load(s =>
        {
            a = s.Create("A");
            a.Add<Paint>();
            child = s.Create("Child", a);
        });
        var calls = new List<string>();
        a.TweenScale(3, 1).OnComplete(() => calls.Add("scale"));
        a.Get<Paint>()!.TweenColor(Color.Black, 1).OnComplete(() => calls.Add("colour"));
        var childTween = child.TweenScale(3, 1);
        w.Step(10);

        // The count covers the object's own tween and the one on its component, but not the
        // child's. With completion asked for, the end values are written and the callbacks run
        // before the call returns, in the order the tweens were started.
        Assert.Equal(2, a.KillTweens(complete: true));
        Assert.Equal(new Vector2(3), a.LocalScale);
        Assert.Equal(Color.Black, a.Get<Paint>()!.Color);
        Assert.Equal(["scale", "colour"], calls);
        Assert.True(childTween.IsActive);

        bool called = false;
        var quiet = a.TweenScale(1, 1).OnComplete(() => called = true);
        w.Step(10);
        var scale = a.LocalScale;
        // Without completion the tween stops where it is: the scale keeps its value from frame 10
        // and the callback stays silent.
        Assert.Equal(1, a.KillTweens());
        w.Step(60);
        Assert.False(quiet.IsActive);
        Assert.False(called);
        Assert.Equal(scale, a.LocalScale);
    }
}
