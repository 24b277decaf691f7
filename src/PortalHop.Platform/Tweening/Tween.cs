using PortalHop.Platform.Core;
namespace PortalHop.Platform.Tweening;

/// <summary>
/// A value driven from where it was when the tween was made to a target over a duration of game
/// time. Every tween belongs to an object: it ends, silently, when that object is removed or its
/// scene is unloaded. Settings chain: <c>entity.TweenScale(Vector2.Zero, 0.5f).SetEase(Ease.OutBounce).OnComplete(...)</c>.
/// </summary>
/// <remarks>
/// In each tween update the value is written first, then the update callbacks run, then one loop
/// callback for every loop finished in that update (the last one included), then, when the last
/// loop is done, the completion callbacks. Callbacks added twice run twice, in the order added. A
/// callback that kills the tween or removes its object stops the callbacks after it.
/// </remarks>
public sealed class Tween
{
    const double Tolerance = 1e-6;

    readonly Action<float> apply;
    readonly Behaviour? component;
    double elapsed;
    Action? onUpdate, onLoop, onComplete;

    internal Tween(Entity owner, Behaviour? component, float duration, Ease ease, Action<float> apply)
    {
        Owner = owner;
        this.component = component;
        Duration = Length(duration);
        Ease = ease;
        this.apply = apply;
        IsActive = !Gone;
    }

    /// <summary>The object the tween belongs to (for a component's value, the component's object).</summary>
    public Entity Owner { get; }
    /// <summary>Seconds of game time per loop; 0 for a tween that jumps to its end at once.</summary>
    public float Duration { get; private set; }
    public Ease Ease { get; private set; }
    /// <summary>How many times the tween plays; −1 for endlessly.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public int CompletedLoops { get; private set; }
    /// <summary>False once the tween has completed or was killed.</summary>
    public bool IsActive { get; private set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (−1: endlessly). A zero-length tween plays once whatever its loops.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    /// <summary>Runs after the value is written, in every tween update while the tween plays.</summary>
    public Tween OnUpdate(Action callback)
    {
        onUpdate += callback;
        return this;
    }

    /// <summary>Runs each time a loop finishes, the last one included.</summary>
    public Tween OnLoopComplete(Action callback)
    {
        onLoop += callback;
        return this;
    }

    /// <summary>Runs once when the last loop has finished (never for endless loops, unless completed by a kill).</summary>
    public Tween OnComplete(Action callback)
    {
        onComplete += callback;
        return this;
    }

    static float Length(float duration) => float.IsFinite(duration) && duration > 0 ? duration : 0;

    /// <summary>The manager that runs it, and whether its list holds it just now.</summary>
    internal TweenManager? Manager;
    internal bool Listed;

    /// <summary>
    /// Plays the tween again from its start, between the same values and with the same callbacks, over
    /// <paramref name="duration"/> seconds if one is given: a tween that a behaviour runs again and
    /// again (a strike, a timer of changing length) is made once. A tween restarted during the tween
    /// pass (from one of its callbacks) moves from the next frame on, as a new one would. A tween of a
    /// removed object stays stopped.
    /// </summary>
    public Tween Restart(float? duration = null)
    {
        if (duration is { } d) Duration = Length(d);
        elapsed = 0;
        CompletedLoops = 0;
        IsActive = !Gone;
        if (!IsActive) return this;
        if (!Listed) Manager?.Add(this);
        if (Duration == 0) JumpToEnd();
        return this;
    }

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> the value jumps to where the tween would
    /// have ended (an endless tween: the end of its current loop) and the completion callbacks run.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        IsActive = false;
        if (!complete || Gone) return;
        int lastLoop = PlannedLoops > 0 ? PlannedLoops - 1 : CompletedLoops;
        if (Run(apply, ProgressAt(lastLoop, 1))) Run(onComplete);
    }

    /// <summary>The object, or the component whose value this is, has been removed or is being removed.</summary>
    bool Gone => Owner.IsRemoved || component is { Removed: true } or { Doomed: true };

    /// <summary>A zero-length tween has nothing to loop over.</summary>
    int PlannedLoops => Duration > 0 ? Loops : 1;

    /// <summary>Writes the end value of a zero-length tween as it is made.</summary>
    internal void JumpToEnd()
    {
        if (!Run(apply, 1)) IsActive = false;
    }

    internal void Advance(float deltaTime)
    {
        if (!IsActive) return;
        if (Gone) { IsActive = false; return; }

        int loops = PlannedLoops;
        int done;
        float progress;
        if (Duration > 0)
        {
            // Game time that stands still moves nothing and calls nothing.
            if (deltaTime <= 0) return;
            elapsed += deltaTime;
            double passed = Math.Floor((elapsed + Tolerance) / Duration);
            done = (int)Math.Min(passed, loops > 0 ? loops : int.MaxValue);
            progress = loops > 0 && done >= loops
                ? ProgressAt(loops - 1, 1)
                : ProgressAt(done, (float)Math.Clamp((elapsed - done * (double)Duration) / Duration, 0, 1));
        }
        else
        {
            done = 1;
            progress = 1;
        }

        int finishedNow = done - CompletedLoops;
        CompletedLoops = done;
        bool last = loops > 0 && done >= loops;

        if (!Run(apply, progress) || !Run(onUpdate)) return;
        for (int i = 0; i < finishedNow; i++)
            if (!Run(onLoop)) return;
        if (!last) return;
        IsActive = false;
        Run(onComplete);
    }

    float ProgressAt(int loop, float t)
    {
        bool backwards = LoopType == LoopType.Yoyo && loop % 2 == 1;
        return Eases.Evaluate(Ease, backwards ? 1 - t : t);
    }

    /// <summary>Runs a callback; true when the tween may go on. A failure is logged and ends the tween.</summary>
    bool Run(Action? callback)
    {
        if (callback == null) return IsActive;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
        return IsActive && !Gone;
    }

    bool Run(Action<float> write, float progress)
    {
        try
        {
            write(progress);
        }
        catch (Exception e)
        {
            Fail(e);
            return false;
        }
        return true;
    }

    void Fail(Exception e)
    {
        IsActive = false;
        Log.Error($"A tween of '{Owner.Name}' failed: {e}");
    }
}
