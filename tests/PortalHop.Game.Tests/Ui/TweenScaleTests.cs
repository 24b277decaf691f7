/*
 * Checks TweenScale, which scales an entity when its startEffect event is raised and can also
 * loop, fade, shake, start by itself, or hide or remove its object. Icon builds a world with one
 * configured effect and a list that gains an entry for each OnEffectFinished. The tests raise
 * startEffect, step the world through the 0.5 s effect and compare scale, finish count and running
 * tweens. The caller owns the world that Icon returns and must dispose it.
 */
using System.Numerics;
using PortalHop.Game.Ui;
using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;
using PortalHop.Platform.Ui;

namespace PortalHop.Game.Tests.Ui;

public class TweenScaleTests
{
    static readonly Vector2 Target = new(2, 2);

    /// <summary>An icon with a tweened scale of 0.5 s to (2, 2); <paramref name="setUp"/> sets further fields.</summary>
    static (TestWorld World, TweenScale Effect, List<string> Finished) Icon(Action<TweenScale>? setUp = null, bool withImage = true)
    {
        var world = new TestWorld();
        TweenScale effect = null!;
        world.Load(scene =>
        {
            var icon = scene.Create("Icon");
            if (withImage) icon.Add(new Image { Color = Color.White });
            effect = icon.Add(new TweenScale()).With("_time", 0.5f).With("_scale", Target);
            // Runs after the default fields are set, so a test can override them, and while the
            // scene is still being built, so the fields are in place before the effect is used.
            setUp?.Invoke(effect);
        });
        var finished = new List<string>();
        effect.OnEffectFinished.AddListener(() => finished.Add("finished"));
        return (world, effect, finished);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AOneShotEffectScalesToItsTargetThenHidesOrRemovesItsObjectAsAsked(bool disable, bool destroy)
    {
        var (world, effect, finished) = Icon(e => e.With("isDisableAfterEffect", disable).With("isDestroyAfterEffect", destroy));
        using var _ = world;
        var icon = effect.Entity;

        effect.startEffect.Invoke();
        // 0.1 s short of the end: the scale is under way and nothing has been reported yet.
        world.StepSeconds(0.4);
        Assert.Empty(finished);
        Assert.True(icon.LocalScale.X is > 1 and < 2);

        world.StepSeconds(0.1);
        Assert.Equal(["finished"], finished);
        Assert.Equal(Target, icon.LocalScale);
        // Hiding shows in the same frame as the finish, whereas removal is checked after one more
        // step.
        Assert.Equal(!disable, icon.ActiveSelf);
        world.Step();
        Assert.Equal(destroy, icon.IsRemoved);
        world.AssertQuietLog();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryEnablingSubscribesAgainSoOneRaisingPlaysOneEffectPerEnabling(int enablings)
    {
        var (world, effect, finished) = Icon();
        using var _ = world;
        world.Step();
        // Loading the scene was the first enabling, so the loop starts at 1: for three enablings
        // it switches the entity off and on twice.
        for (int i = 1; i < enablings; i++)
        {
            effect.Entity.SetActive(false);
            effect.Entity.SetActive(true);
        }

        effect.startEffect.Invoke();
        // Subscriptions are not dropped on disabling, so one raising starts one tween per
        // enabling, and they run side by side on the same entity.
        Assert.Equal(enablings, TweenManager.Of(world.Engine).ActiveCount);
        world.StepSeconds(0.5);
        Assert.Equal(enablings, finished.Count);
        Assert.Equal(0, TweenManager.Of(world.Engine).ActiveCount);
    }

    [Fact]
    public void AutoStartPlaysTheEffectOnEveryEnablingWithTheSubscriptionsAddedSoFar()
    {
        var (world, effect, finished) = Icon(e => e.With("isAutoStart", true));
        using var _ = world;
        world.StepSeconds(0.5);
        Assert.Single(finished);

        effect.Entity.SetActive(false);
        effect.Entity.SetActive(true);   // two subscriptions now: two effects
        world.StepSeconds(0.5);
        // One finish from the first enabling plus two from the second makes three.
        Assert.Equal(3, finished.Count);
    }

    [Fact]
    public void ALoopingEffectScalesToAndFroForeverAndNeverFinishes()
    {
        // Hiding and removal are both asked for, to show that a loop, which never finishes, never
        // reaches them.
        var (world, effect, finished) = Icon(e => e.With("isLoop", true).With("isDisableAfterEffect", true).With("isDestroyAfterEffect", true));
        using var _ = world;
        var icon = effect.Entity;

        effect.startEffect.Invoke();
        world.StepSeconds(0.25);
        Assert.Equal(1.5f, icon.LocalScale.X, 3);   // the loop's own ease: linear unless set
        world.StepSeconds(0.25);
        Assert.Equal(2, icon.LocalScale.X, 3);
        world.StepSeconds(0.5);
        Assert.Equal(1, icon.LocalScale.X, 3);

        // One cycle there and back takes 1 s, so this is ten more cycles; the single tween must
        // still be running.
        world.StepSeconds(10);
        Assert.Empty(finished);
        Assert.True(icon.ActiveSelf);
        Assert.False(icon.IsRemoved);
        Assert.Equal(1, TweenManager.Of(world.Engine).ActiveCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheEaseFieldShapesOnlyTheLoopTheOneShotUsesTheDefaultEase(bool loop)
    {
        var (world, effect, _) = Icon(e => e.With("isLoop", loop).With("ease", Ease.OutBounce));
        using var __ = world;

        effect.startEffect.Invoke();
        world.StepSeconds(0.25);
        var ease = loop ? Ease.OutBounce : TweenManager.Of(world.Engine).DefaultEase;
        // Half time of a scale from 1 to 2, so the expected value is 1 plus the eased share. The
        // one-shot case reads the manager's default ease, since the OutBounce set above must have
        // no effect on it.
        Assert.Equal(1 + Eases.Evaluate(ease, 0.5f), effect.Entity.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FadingTakesTheImageToClearAndWithoutAnImageTheScaleStillRuns(bool withImage)
    {
        var (world, effect, finished) = Icon(e => e.With("isFade", true), withImage);
        using var _ = world;

        effect.startEffect.Invoke();
        world.StepSeconds(0.5);
        Assert.Equal(Target, effect.Entity.LocalScale);
        Assert.Single(finished);
        // Without an image there is nothing to fade; that case rests on the scale, the finish and
        // the quiet log.
        if (withImage) Assert.Equal(0, effect.Entity.Get<Image>()!.Color.A);
        world.AssertQuietLog();
    }

    [Fact]
    public void AShakeMovesTheObjectDuringTheEffectAndLeavesItWhereItWas()
    {
        var (world, effect, finished) = Icon(e => e.With("isShake", true));
        using var _ = world;
        var icon = effect.Entity;
        // A position away from zero tells a return to the starting place from a reset to the
        // origin.
        icon.LocalPosition = new Vector2(3, 4);

        effect.startEffect.Invoke();
        world.StepSeconds(0.2);
        Assert.NotEqual(new Vector2(3, 4), icon.LocalPosition);
        world.StepSeconds(0.3);
        Assert.Single(finished);
        Assert.Equal(new Vector2(3, 4), icon.LocalPosition);
        Assert.Equal(Target, icon.LocalScale);   // the scale tween runs after the scale shake
    }
}
