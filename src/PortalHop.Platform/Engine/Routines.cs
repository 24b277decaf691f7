/*
 * A routine is an iterator together with the conditions for its next step. RoutineRunner.Start
 * runs the first step at once; after that RunDue and RunEndOfFrame resume whatever is ready, and
 * Advance turns each yielded value into new conditions. Stopping only sets IsDone, and the entry
 * leaves the waiting list at the end of the next run.
 */
namespace PortalHop.Platform;

/// <summary>What a timed routine can wait for; yield one of these (or null for one frame).</summary>
public abstract class Wait
{
    /// <summary>Waits for seconds of game time: stands still while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    /// <summary>
    /// Measured against Time.RealTime, so it also runs out while the time scale is 0.
    /// </summary>
    public static Wait RealSeconds(float seconds) => new WaitRealSeconds(seconds);
    /// <summary>Waits until every behaviour has drawn this frame.</summary>
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
    /// <summary>Waits for the next frame (the same as yielding null).</summary>
    public static readonly Wait Frame = new WaitFrame();
    public static Wait Until(Func<bool> condition) => new WaitUntil(condition);
}

internal sealed class WaitSeconds(float seconds) : Wait { public readonly float Duration = seconds; }
internal sealed class WaitRealSeconds(float seconds) : Wait { public readonly float Duration = seconds; }
internal sealed class WaitEndOfFrame : Wait;
internal sealed class WaitFrame : Wait;
internal sealed class WaitUntil(Func<bool> condition) : Wait { public readonly Func<bool> Condition = condition; }

/// <summary>A running timed routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<object?> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    internal Behaviour Owner { get; }
    internal IEnumerator<object?> Steps { get; }
    /// <summary>
    /// The wake values apply together: RunDue resumes a routine only when all of them are met. Zero
    /// or null means no such condition.
    /// </summary>
    internal double WakeGameTime;
    internal double WakeRealTime;
    internal bool AtEndOfFrame;
    internal long WakeFrame;
    internal Routine? AwaitedRoutine;
    internal Func<bool>? AwaitedCondition;

    public bool IsDone { get; internal set; }

    public void Stop() => IsDone = true;
}

/// <summary>Steps timed routines at their place in the frame.</summary>
internal sealed class RoutineRunner(Engine engine)
{
    readonly List<Routine> waiting = [];

    public int Count => waiting.Count;

    public Routine Start(Behaviour owner, IEnumerator<object?> steps)
    {
        var r = new Routine(owner, steps);
        // The refused routine is returned as done, so another routine that yields it is not held
        // up.
        if (!owner.Live || owner.Entity.IsRemoved)
        {
            Log.Warning($"A routine was not started because {owner.GetType().Name} on '{owner.Entity.Name}' is not active.");
            r.IsDone = true;
            return r;
        }
        // Listed before its first step, so a StopAll made within that step reaches it too.
        waiting.Add(r);
        Advance(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in waiting) if (r.Owner == owner) r.IsDone = true;
    }

    public void StopScene(Scene scene)
    {
        foreach (var r in waiting) if (r.Owner.Entity.Scene == scene) r.IsDone = true;
    }

    /// <summary>Resumes the routines whose wait is over (not those waiting for the end of the frame).</summary>
    public void RunDue() => Run(endOfFrame: false);

    public void RunEndOfFrame() => Run(endOfFrame: true);

    void Run(bool endOfFrame)
    {
        var time = engine.Time;
        // Works on a snapshot because a step may start routines, which adds to the list. Those
        // have already had their first step in Start and are next looked at in a later run.
        foreach (var r in waiting.ToArray())
        {
            if (r.IsDone) continue;
            // An owner that is no longer live ends its routines for good; they do not resume when
            // it becomes live again.
            if (r.Owner.Removed || r.Owner.Entity.IsRemoved || !r.Owner.Live) { r.IsDone = true; continue; }
            if (r.AtEndOfFrame != endOfFrame) continue;
            if (!endOfFrame)
            {
                if (time.FrameCount < r.WakeFrame) continue;
                if (time.GameTime < r.WakeGameTime || time.RealTime < r.WakeRealTime) continue;
                // If the awaited routine stands earlier in the list, its waiter resumes in the
                // same run that ends it; otherwise in the next.
                if (r.AwaitedRoutine is { IsDone: false }) continue;
                if (r.AwaitedCondition != null && !r.AwaitedCondition()) continue;
            }
            Advance(r);
        }
        waiting.RemoveAll(r => r.IsDone);
    }

    void Advance(Routine r)
    {
        bool more;
        try
        {
            more = r.Steps.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"A routine of {r.Owner.GetType().Name} on '{r.Owner.Entity.Name}' failed: {e}");
            r.IsDone = true;
            return;
        }
        // IsDone can be set here when the step stopped its own routine; what it yielded is then
        // ignored.
        if (!more || r.IsDone) { r.IsDone = true; return; }

        var time = engine.Time;
        r.AtEndOfFrame = false;
        r.AwaitedRoutine = null;
        r.AwaitedCondition = null;
        r.WakeGameTime = 0;
        r.WakeRealTime = 0;
        // The default is the next frame: a yield at frame 10 wakes at 11. Null, Wait.Frame and
        // unrecognised values rely on this, and a wait of 0 seconds still takes one frame.
        r.WakeFrame = time.FrameCount + 1;
        switch (r.Steps.Current)
        {
            // The small allowance keeps rounding in the summed clock from costing an extra frame.
            case WaitSeconds s: r.WakeGameTime = time.GameTime + s.Duration - 1e-9; break;
            case WaitRealSeconds s: r.WakeRealTime = time.RealTime + s.Duration - 1e-9; break;
            case WaitEndOfFrame: r.AtEndOfFrame = true; break;
            // WakeFrame 0 drops the one-frame minimum, so only the awaited routine or condition
            // decides.
            case Routine other: r.AwaitedRoutine = other; r.WakeFrame = 0; break;
            case WaitUntil u: r.AwaitedCondition = u.Condition; r.WakeFrame = 0; break;
        }
    }
}
