namespace PortalHop.Platform.Core;

/// <summary>What a timed routine can wait for; yield one of these, or null for one frame.</summary>
public abstract class Wait
{
    /// <summary>Waits for seconds of game time: stands still while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds);
    /// <summary>Waits until every behaviour has drawn this frame.</summary>
    public static readonly Wait EndOfFrame = new WaitEndOfFrame();
}

sealed class WaitSeconds(float seconds) : Wait { public readonly float Duration = seconds; }
sealed class WaitEndOfFrame : Wait;

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<object?> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    internal Behaviour Owner { get; }
    internal IEnumerator<object?> Steps { get; }
    internal double WakeGameTime;
    internal bool AtEndOfFrame;
    internal long WakeFrame;

    public bool IsDone { get; internal set; }
}

/// <summary>Steps timed routines at their place in the frame.</summary>
sealed class RoutineRunner(Engine engine)
{
    readonly List<Routine> waiting = [];

    public Routine Start(Behaviour owner, IEnumerator<object?> steps)
    {
        var r = new Routine(owner, steps);
        if (!owner.Live || owner.Entity.IsRemoved)
        {
            Log.Warning($"A routine was not started because {owner.GetType().Name} on '{owner.Entity.Name}' is not active.");
            r.IsDone = true;
            return r;
        }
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
        // Routines started by these steps join the list behind them and wait for the next pass.
        int count = waiting.Count;
        for (int i = 0; i < count; i++)
        {
            var r = waiting[i];
            if (r.IsDone) continue;
            if (r.Owner.Removed || r.Owner.Entity.IsRemoved || !r.Owner.Live) { r.IsDone = true; continue; }
            if (r.AtEndOfFrame != endOfFrame) continue;
            if (!endOfFrame)
            {
                if (time.FrameCount < r.WakeFrame || time.GameTime < r.WakeGameTime) continue;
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
        if (!more || r.IsDone) { r.IsDone = true; return; }

        var time = engine.Time;
        r.AtEndOfFrame = r.Steps.Current is WaitEndOfFrame;
        r.WakeGameTime = r.Steps.Current is WaitSeconds s ? time.GameTime + s.Duration - 1e-9 : 0;
        r.WakeFrame = time.FrameCount + 1;
    }
}
