/*
 * Checks everything that acts after a delay or survives a scene change: actions scheduled on Run,
 * the timers that destroy their own object, and DontDestroy. Delays are counted in game time, so
 * the tests step the engine and look just before and just after the moment something is due. The
 * Run tests get their world from a shared helper, while the others build a scene directly.
 */
using System.Text.RegularExpressions;
using PortalHop.Game.Level;
using PortalHop.Game.Tests.Ui;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Tests.Level;

public partial class DelayedActionTests
{
    /// <summary>
    /// The flag is set while the scene is built, and one frame is run so that Run is in place
    /// before anything is scheduled. The caller owns the returned world and must dispose it.
    /// </summary>
    static (TestWorld World, Run Run) World(bool skipping = false)
    {
        var w = new TestWorld();
        Run run = null!;
        w.Load(s => run = s.Create("Run").Add<Run>().With("inSkiping", skipping));
        w.Step();
        return (w, run);
    }

    /// <summary>
    /// Five groups of lowercase hex digits, 8-4-4-4-12, the default text form of a Guid. The class
    /// is partial because the regex source generator supplies this method's body.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex IdForm();

    [Fact]
    public void An_action_runs_once_after_its_game_time_delay_and_never_inside_the_call()
    {
        var (w, run) = World();
        using var _ = w;
        int zero = 0, later = 0;
        run.RunAfter(0, () => zero++);
        run.RunAfter(0.5f, () => later++);
        Assert.Equal(0, zero);

        w.Step();
        Assert.Equal(1, zero);
        // One frame plus 0.45 s is about 0.47 s, short of the 0.5 s delay. The next 0.1 s carries
        // it past.
        w.StepSeconds(0.45);
        Assert.Equal(0, later);
        w.StepSeconds(0.1);
        Assert.Equal(1, later);
        w.StepSeconds(1);
        Assert.Equal((1, 1), (zero, later));
    }

    [Fact]
    public void Skipping_cuts_every_delay_and_is_read_when_the_action_is_scheduled()
    {
        var (w, run) = World(skipping: true);
        using var _ = w;
        int skipped = 0, waited = 0;
        run.RunAfter(10, () => skipped++);
        run.inSkiping = false;
        run.RunAfter(10, () => waited++);
        // Switched back on before any frame runs: if the flag were read when actions fall due, the
        // second one would be cut short too.
        run.inSkiping = true;

        w.Step(2);
        Assert.Equal((1, 0), (skipped, waited));
        w.StepSeconds(10);
        Assert.Equal(1, waited);
    }

    [Fact]
    public void Ids_are_distinct_and_cancel_only_actions_still_waiting()
    {
        var (w, run) = World();
        using var _ = w;
        int ran = 0, cancelled = 0;
        void Count() => ran++;
        // The same delegate is scheduled twice, so the ids must tell the calls apart and not the
        // actions.
        string first = run.RunAfter(0.1f, Count), second = run.RunAfter(0.1f, Count);
        string gone = run.RunAfter(0.1f, () => cancelled++);
        Assert.Matches(IdForm(), first);
        Assert.NotEqual(first, second);

        run.Unsubscribe(gone);
        // An id that was never issued, or whose action has already run as below, is ignored
        // without an error.
        run.Unsubscribe("never-issued");
        w.StepSeconds(0.2);
        run.Unsubscribe(first);
        w.StepSeconds(0.2);

        Assert.Equal(2, ran);
        Assert.Equal(0, cancelled);
    }

    [Theory]
    [InlineData("paused")]
    [InlineData("disabled")]
    [InlineData("destroyed")]
    public void Nothing_runs_while_time_stands_still_or_after_the_service_went(string how)
    {
        var (w, run) = World();
        using var _ = w;
        int ran = 0;
        run.RunAfter(0.2f, () => ran++);
        switch (how)
        {
            case "paused": w.Engine.Time.TimeScale = 0; break;
            case "disabled": run.Entity.SetActive(false); break;
            default: run.Destroy(run.Entity); break;
        }
        w.StepSeconds(1);
        Assert.Equal(0, ran);
        // Only a pause can be resumed: the action kept its place and runs once time moves again.
        if (how != "paused") return;
        w.Engine.Time.TimeScale = 1;
        w.StepSeconds(0.3);
        Assert.Equal(1, ran);
    }

    [Theory]
    [InlineData(null, 0.5)]
    [InlineData(1.5f, 1.5)]
    public void A_destroy_timer_removes_its_object_after_its_time_from_its_own_start(float? time, double seconds)
    {
        using var w = new TestWorld();
        w.Load(_ => { });
        // The engine's clock is moved on before the timers are added, so a timer counting from the
        // engine's start would fire too early and fail.
        w.Step(10);
        var bullet = w.Scene.Create("Bullet");
        var timer = bullet.Add<DestroyTimer>();
        // Set in the same step as the add: the timer's start comes later and reads it.
        if (time is { } t) timer._time = t;
        // DestroyTimer falls back to its own 0.5 s when no time is set, whereas DestroyDelay is
        // given its time in both cases.
        var delayed = w.Scene.Create("Burst").Add<DestroyDelay>().With("timerToDestroy", (float)seconds);

        w.StepSeconds(seconds - 0.05);
        Assert.False(bullet.IsRemoved);
        Assert.False(delayed.Entity.IsRemoved);
        w.StepSeconds(0.1);
        Assert.True(bullet.IsRemoved);
        Assert.True(delayed.Entity.IsRemoved);
    }

    [Fact]
    public void No_timer_destroys_while_the_time_scale_is_zero()
    {
        using var w = new TestWorld();
        w.Load(s => s.Create("Bullet").Add<DestroyTimer>());
        w.Engine.Time.TimeScale = 0;
        w.StepSeconds(2);
        Assert.NotNull(w.Scene.Find("Bullet"));
        w.Engine.Time.TimeScale = 1;
        // Just over the default 0.5 s. The two seconds spent at scale zero have not counted.
        w.StepSeconds(0.6);
        Assert.Null(w.Scene.Find("Bullet"));
    }

    [Fact]
    public void A_kept_object_and_its_children_outlive_scene_loads_until_code_removes_them()
    {
        using var w = new TestWorld();
        Entity kept = null!;
        w.Engine.Scenes.Register("Next", s => s.Create("Fresh"));
        w.Load(s =>
        {
            kept = s.Create("Music");
            kept.Add<DontDestroy>();
            s.Create("Speaker", kept);
            s.Create("Level stuff");
        });
        w.Engine.Scenes.Load("Next");
        // The new scene is checked only after a frame has run. Loading twice shows that the object
        // is carried over more than once.
        w.Step();
        w.Engine.Scenes.Load("Next");
        w.Step();

        Assert.Same(kept, w.Scene.Find("Music"));
        Assert.NotNull(w.Scene.Find("Speaker"));
        Assert.NotNull(w.Scene.Find("Fresh"));
        Assert.Null(w.Scene.Find("Level stuff"));
        w.Engine.Remove(kept);
        w.Engine.Scenes.Load("Next");
        w.Step();
        Assert.Null(w.Scene.Find("Music"));
    }
}
