/*
 * Checks which kinds of waiting work follow game time, real time or frames, and what ends them.
 * Worker offers routines, a Delay-based task and methods called by name, each leaving a mark in
 * Done or Ticks. Setup loads it into a scene and steps once; the tests then start work, advance
 * the world with Step or StepSeconds, and compare the marks. Later tests cover scene changes,
 * which take effect on a step and not in Load itself.
 */
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Tests;

public class TimeTests
{
    sealed class Worker : Behaviour
    {
        public readonly List<string> Done = [];
        public int Ticks;

        public IEnumerable<object?> WaitThenMark(float seconds, string mark)
        {
            Done.Add("begin " + mark);
            yield return Wait.Seconds(seconds);
            Done.Add(mark);
        }

        /// <summary>
        /// Counts before it yields, so Ticks is 1 as soon as the routine starts and grows by one
        /// per frame.
        /// </summary>
        public IEnumerable<object?> CountFrames()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public IEnumerable<object?> EndOfFrames(int times)
        {
            for (int i = 0; i < times; i++) yield return Wait.EndOfFrame;
            Done.Add("ends");
        }

        // A Task, not async void: the test framework waits for every async void it sees start.
        public async Task WaitReal(int ms, string mark)
        {
            await Delay(ms);
            Done.Add(mark);
        }

        /// <summary>
        /// Called by name through CallLater, so renaming it means changing the strings in the tests
        /// as well.
        /// </summary>
        void Ring() => Done.Add("ring");
        void Other() => Done.Add("other");
    }

    /// <summary>
    /// The caller takes over the world and must dispose it, which is why the tests follow with a
    /// using declaration.
    /// </summary>
    static (TestWorld World, Worker Worker) Setup()
    {
        var w = new TestWorld();
        Worker worker = null!;
        w.Load(s => worker = s.Create("W").Add<Worker>());
        w.Step();
        return (w, worker);
    }

    [Fact]
    public void A_routine_runs_its_first_step_at_once_and_resumes_after_game_time()
    {
        var (w, worker) = Setup();
        using var world = w;
        worker.StartRoutine(worker.WaitThenMark(0.5f, "half"));
        Assert.Equal(["begin half"], worker.Done);
        // 0.45 seconds falls short of the 0.5 wait; the next 0.1 brings the total to 0.55 and
        // passes it.
        w.StepSeconds(0.45);
        Assert.DoesNotContain("half", worker.Done);
        w.StepSeconds(0.1);
        Assert.Contains("half", worker.Done);
    }

    [Fact]
    public void Time_scale_zero_freezes_timed_work_but_not_asynchronous_routines()
    {
        var (w, worker) = Setup();
        using var world = w;
        worker.StartRoutine(worker.WaitThenMark(0.5f, "routine"));
        worker.CallLater("Ring", 0.5f);
        _ = worker.WaitReal(500, "async");
        w.Engine.Time.TimeScale = 0;
        // Two seconds go by with the scale at zero: the 500 ms Delay ends, while the routine and
        // the delayed call make no progress.
        w.StepSeconds(2);
        Assert.Equal(["begin routine", "async"], worker.Done);
        Assert.Equal(0, w.Engine.Time.DeltaTime);

        w.Engine.Time.TimeScale = 1;
        // The frozen seconds did not count, so both half-second waits need this further 0.55; with
        // equal due times the routine runs before the call.
        w.StepSeconds(0.55);
        Assert.Equal(["begin routine", "async", "routine", "ring"], worker.Done);
    }

    [Fact]
    public void Delayed_calls_run_once_by_name_and_can_be_cancelled()
    {
        var (w, worker) = Setup();
        using var world = w;
        worker.CallLater("Ring", 0.2f);
        worker.CallLater("Other", 0.1f);
        worker.CallLater("Ring", 0.3f);
        Assert.True(worker.IsCallPending("Ring"));
        w.StepSeconds(0.25);
        Assert.Equal(["other", "ring"], worker.Done);
        // At 0.25 seconds the 0.1 and 0.2 calls have run, and the second Ring, due at 0.3, is
        // still waiting. Cancelling by name removes it, so the extra second adds nothing.
        worker.CancelCall("Ring");
        Assert.False(worker.IsCallPending("Ring"));
        w.StepSeconds(1);
        Assert.Equal(["other", "ring"], worker.Done);

        worker.CallLater("NoSuchMethod", 0.1f);
        // No step comes between, so the unknown name is reported by CallLater itself and not when
        // the call falls due.
        Assert.Contains(w.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Removal_and_disabling_end_routines_and_calls_for_good()
    {
        var (w, worker) = Setup();
        using var world = w;
        worker.StartRoutine(worker.CountFrames());
        worker.StartRoutine(worker.WaitThenMark(0.1f, "late"));
        worker.CallLater("Ring", 0.1f);
        _ = worker.WaitReal(100, "async");
        w.Step(2);
        int ticks = worker.Ticks;
        // One tick at the start and one for each of the two frames.
        Assert.True(ticks >= 3);

        worker.Destroy(worker.Entity);
        w.StepSeconds(1);
        Assert.Equal(ticks, worker.Ticks);
        Assert.Equal(["begin late"], worker.Done);
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_routines()
    {
        var (w, worker) = Setup();
        using var world = w;
        worker.StartRoutine(worker.CountFrames());
        w.Step();
        worker.Enabled = false;
        int ticks = worker.Ticks;
        w.Step(3);
        // Enabling again must not revive the old routine, so Ticks still has the value taken right
        // after disabling.
        worker.Enabled = true;
        w.Step(3);
        Assert.Equal(ticks, worker.Ticks);
    }

    [Fact]
    public void Frame_waits_go_on_under_time_scale_zero_and_end_of_frame_waits_count_frames()
    {
        var (w, worker) = Setup();
        using var world = w;
        w.Engine.Time.TimeScale = 0;
        worker.StartRoutine(worker.CountFrames());
        worker.StartRoutine(worker.EndOfFrames(3));
        w.Step(2);
        // One tick at the start plus two frames gives 3, even though no game time passes.
        Assert.Equal(3, worker.Ticks);
        // Three end-of-frame waits need three frames, so the mark appears only after the next
        // step.
        Assert.DoesNotContain("ends", worker.Done);
        w.Step();
        Assert.Contains("ends", worker.Done);
    }

    [Fact]
    public void A_scene_change_ends_everything_pending_in_the_old_scene()
    {
        var (w, worker) = Setup();
        using var world = w;
        var journal = new Journal();
        worker.StartRoutine(worker.WaitThenMark(0.1f, "routine"));
        worker.CallLater("Ring", 0.1f);
        _ = worker.WaitReal(100, "async");
        var rec = worker.Entity.Add<Recorder>();
        rec.Label = "old";
        rec.Journal = journal;
        w.Engine.Scenes.Register("Next", s => s.Create("Fresh"));
        w.Engine.Scenes.Load("Next");
        // Load only requests the change; the old scene stays active until the next step, which
        // destroys its entities.
        Assert.Equal("Test", w.Engine.Scenes.ActiveSceneName);
        w.Step();
        Assert.Equal("Next", w.Engine.Scenes.ActiveSceneName);
        Assert.Contains("old:destroyed", journal);
        w.StepSeconds(1);
        Assert.Equal(["begin routine"], worker.Done);
        Assert.NotNull(w.Scene.Find("Fresh"));
    }

    [Fact]
    public void Objects_kept_across_loads_survive_with_their_work()
    {
        var (w, worker) = Setup();
        using var world = w;
        w.Engine.Scenes.KeepAcrossLoads(worker.Entity);
        worker.StartRoutine(worker.WaitThenMark(0.2f, "kept"));
        w.Engine.Scenes.Register("Next", _ => { });
        w.Engine.Scenes.Load("Next");
        w.StepSeconds(0.3);
        Assert.Contains("kept", worker.Done);
        // The same instance must turn up in the new scene, not a copy of it.
        Assert.Same(worker, w.Scene.FindFirst<Worker>());
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_and_keeps_the_current_one()
    {
        var (w, _) = Setup();
        using var world = w;
        Assert.False(w.Engine.Scenes.Load("Nowhere"));
        w.Step();
        Assert.Equal("Test", w.Engine.Scenes.ActiveSceneName);
        Assert.Contains(w.LogLines.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Nowhere"));
    }

    [Fact]
    public void Frame_step_is_capped_and_scaled()
    {
        using var w = new TestWorld();
        w.Load(_ => { });
        w.Engine.Time.TimeScale = 0.5f;
        // A one-second frame at half scale would give 0.5 uncapped; DeltaTime is held to 0.05,
        // while RealTime still gains the full second.
        w.Engine.Step(1.0f);
        Assert.Equal(0.05f, w.Engine.Time.DeltaTime, 5);
        Assert.Equal(1.0, w.Engine.Time.RealTime, 5);
    }
}
