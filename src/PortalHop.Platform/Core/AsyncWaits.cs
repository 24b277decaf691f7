using System.Runtime.CompilerServices;

namespace PortalHop.Platform.Core;

/// <summary>
/// Awaitable real-time delay for asynchronous routines. The continuation runs on the main thread in
/// the frame's "due continuations" phase. If the owner's object is removed first, the continuation
/// is dropped and the routine ends silently.
/// </summary>
public readonly struct RealTimeDelay : INotifyCompletion
{
    readonly AsyncWaits? waits;
    readonly Behaviour? owner;
    readonly double due;

    internal RealTimeDelay(AsyncWaits waits, Behaviour owner, double due)
    {
        this.waits = waits;
        this.owner = owner;
        this.due = due;
    }

    public RealTimeDelay GetAwaiter() => this;

    /// <summary>Never complete synchronously: even a 0 ms delay resumes in a later phase, on the main thread.</summary>
    public bool IsCompleted => false;

    public void GetResult() { }

    public void OnCompleted(Action continuation) => waits?.Add(owner!, due, continuation);
}

sealed class AsyncWaits(Engine engine)
{
    readonly record struct Pending(Behaviour Owner, double Due, long Seq, Action Continuation);

    readonly List<Pending> pending = [];
    /// <summary>The continuations of the current pass, in the order they run; kept from pass to pass.</summary>
    readonly List<Pending> due = [];
    static readonly Comparison<Pending> ByDueThenOrder = (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);
    readonly Queue<Action> posted = new();
    readonly Lock gate = new();
    long seq;

    public RealTimeDelay Delay(Behaviour owner, int milliseconds) =>
        new(this, owner, engine.Time.RealTime + Math.Max(0, milliseconds) / 1000.0);

    public void Add(Behaviour owner, double due, Action continuation) =>
        pending.Add(new Pending(owner, due, seq++, continuation));

    /// <summary>Work handed to the main thread from elsewhere (network callbacks, loaders).</summary>
    public void Post(Action action)
    {
        lock (gate) posted.Enqueue(action);
    }

    public void DropScene(Scene scene) =>
        pending.RemoveAll(p => p.Owner.Entity.Scene == scene);

    public void RunDue()
    {
        while (true)
        {
            Action? next;
            lock (gate) next = posted.Count > 0 ? posted.Dequeue() : null;
            if (next == null) break;
            Run(next);
        }
        if (pending.Count == 0) return;
        double now = engine.Time.RealTime + 1e-9;
        foreach (var p in pending)
            if (p.Due <= now) due.Add(p);
        if (due.Count == 0) return;
        due.Sort(ByDueThenOrder);
        foreach (var p in due) pending.Remove(p);
        foreach (var p in due)
        {
            if (p.Owner.Removed || p.Owner.Entity.IsRemoved || p.Owner.Entity.Scene == null) continue;
            Run(p.Continuation);
        }
        due.Clear();
    }

    static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"An asynchronous routine failed: {e}"); }
    }
}
