/*
 * Keeps a list of calls that behaviours asked for by method name and makes each one once game time
 * reaches its due time. Schedule checks the name by reflection and queues an entry, and
 * Engine.Step calls RunDue once per unheld frame, after the frame hooks and due routines. The
 * engine cancels entries when their behaviour, object or scene goes.
 */
using System.Reflection;

namespace PortalHop.Platform.Core;

/// <summary>Calls a behaviour's method by name after a delay in game time.</summary>
sealed class DelayedCalls(Engine engine)
{
    sealed class Pending(Behaviour target, string method, double due, long seq)
    {
        public readonly Behaviour Target = target;
        public readonly string Method = method;
        public readonly double Due = due;
        public readonly long Seq = seq;
        public bool Cancelled;
    }

    readonly List<Pending> pending = [];
    /// <summary>The calls of the current pass, in the order they run; kept from pass to pass.</summary>
    readonly List<Pending> due = [];
    static readonly Comparison<Pending> ByDueThenOrder = (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq);
    long seq;
    /// <summary>
    /// Shared by all engines, hence the lock in Find. A null value records that the type has no
    /// such method.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo?> methods = [];
    static readonly Lock gate = new();

    public void Schedule(Behaviour target, string methodName, float delaySeconds)
    {
        if (Find(target.GetType(), methodName) == null)
        {
            Log.Error($"{target.GetType().Name} has no method '{methodName}' to call later.");
            return;
        }
        // A call scheduled for no time still waits for the next delayed-call pass.
        pending.Add(new Pending(target, methodName, engine.Time.GameTime + Math.Max(0, delaySeconds), seq++));
    }

    /// <summary>
    /// A null name cancels every queued call of the target, as the engine does on removal.
    /// </summary>
    public void Cancel(Behaviour target, string? methodName)
    {
        foreach (var p in pending)
            if (p.Target == target && (methodName == null || p.Method == methodName)) p.Cancelled = true;
        pending.RemoveAll(p => p.Cancelled);
    }

    public bool IsPending(Behaviour target, string methodName)
    {
        foreach (var p in pending)
            if (p.Target == target && p.Method == methodName && !p.Cancelled) return true;
        return false;
    }

    public void CancelScene(Scene scene)
    {
        foreach (var p in pending)
            if (p.Target.Entity.Scene == scene) p.Cancelled = true;
        pending.RemoveAll(p => p.Cancelled);
    }

    public void RunDue()
    {
        if (pending.Count == 0) return;
        // The small margin absorbs rounding in summed time: a call due at 0.5 runs when the clock
        // reads 0.4999999995.
        double now = engine.Time.GameTime + 1e-9;
        foreach (var p in pending)
            if (p.Due <= now) due.Add(p);
        if (due.Count == 0) return;
        // List.Sort is not stable, so Seq settles ties: of two calls due at 2.0, the one scheduled
        // first runs first.
        due.Sort(ByDueThenOrder);
        // Taken out before any call runs, so a method that schedules itself again, even with no
        // delay, adds a fresh entry for the next pass.
        foreach (var p in due) pending.Remove(p);
        foreach (var p in due)
        {
            if (p.Cancelled) continue;
            var t = p.Target;
            // A call to a removed object never happens; a disabled behaviour still gets its call.
            if (t.Removed || t.Entity.IsRemoved || t.Entity.Scene == null) continue;
            try
            {
                Find(t.GetType(), p.Method)!.Invoke(t, null);
            }
            catch (TargetInvocationException e)
            {
                Log.Error($"{t.GetType().Name}.{p.Method} failed: {e.InnerException}");
            }
        }
        due.Clear();
    }

    static MethodInfo? Find(Type type, string name)
    {
        lock (gate)
        {
            if (methods.TryGetValue((type, name), out var m)) return m;
            // Climbs one class at a time because reflection does not return a base class's private
            // methods through a derived type. The most derived parameterless match wins.
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            methods[(type, name)] = m;
            return m;
        }
    }
}
