namespace PortalHop.Platform.Core;

interface IEventList
{
    /// <summary>A copy whose entries aimed at cloned objects aim at their clones.</summary>
    object CloneFor(Func<object, object> remap);
}

/// <summary>
/// A list of callbacks filled with the scene, to which code can add listeners at run time. Invoking
/// it calls every listener in the order of adding. Scene entries name a target and a method, so
/// they survive cloning; run-time listeners are delegates and stay with their list.
/// </summary>
public sealed class EventList : IEventList
{
    readonly List<(object? Target, Action Call)> entries = [];

    public int Count => entries.Count;

    /// <summary>A scene entry: calls <paramref name="method"/> on <paramref name="target"/>.</summary>
    public void AddPersistent<T>(T target, Action<T> method) where T : class =>
        entries.Add((target, () => method(target)));

    public void AddListener(Action listener) => entries.Add((null, listener));

    public void Invoke()
    {
        foreach (var (_, call) in entries.ToArray()) call();
    }

    object IEventList.CloneFor(Func<object, object> remap)
    {
        var copy = new EventList();
        foreach (var (target, call) in entries)
        {
            if (target == null) continue;
            var mapped = remap(target);
            copy.entries.Add(ReferenceEquals(mapped, target) ? (target, call) : (mapped, Rebind(call, target, mapped)));
        }
        return copy;
    }

    /// <summary>Re-aims a persistent entry's closure at the cloned target.</summary>
    static Action Rebind(Action call, object from, object to)
    {
        var closure = call.Target;
        if (closure == null) return call;
        var clone = CloneClosure(closure, from, to);
        return (Action)Delegate.CreateDelegate(typeof(Action), clone, call.Method);
    }

    internal static object CloneClosure(object closure, object from, object to)
    {
        var copy = closure.GetType().GetMethod("MemberwiseClone", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(closure, null)!;
        foreach (var f in closure.GetType().GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            if (ReferenceEquals(f.GetValue(copy), from)) f.SetValue(copy, to);
        return copy;
    }
}

/// <summary>An event list whose listeners receive one object.</summary>
public sealed class EventList<T> : IEventList
{
    readonly List<(object? Target, Action<T> Call)> entries = [];

    public void AddPersistent<TTarget>(TTarget target, Action<TTarget, T> method) where TTarget : class =>
        entries.Add((target, arg => method(target, arg)));

    public void AddListener(Action<T> listener) => entries.Add((null, listener));

    public void Invoke(T arg)
    {
        foreach (var (_, call) in entries.ToArray()) call(arg);
    }

    object IEventList.CloneFor(Func<object, object> remap)
    {
        var copy = new EventList<T>();
        foreach (var (target, call) in entries)
        {
            if (target == null) continue;
            var mapped = remap(target);
            if (ReferenceEquals(mapped, target) || call.Target == null) { copy.entries.Add((target, call)); continue; }
            var closure = EventList.CloneClosure(call.Target, target, mapped);
            copy.entries.Add((mapped, (Action<T>)Delegate.CreateDelegate(typeof(Action<T>), closure, call.Method)));
        }
        return copy;
    }
}

/// <summary>
/// A static notification: subscribers add and remove their own callbacks. A removal takes out the
/// last equal callback (same receiver, same method); raising an empty one does nothing; callbacks
/// run in the order of subscription. A game may name its notifications by deriving a class of its own.
/// </summary>
public class Notification
{
    readonly List<Action> callbacks = [];

    public void Subscribe(Action callback) => callbacks.Add(callback);

    public void Unsubscribe(Action callback)
    {
        int i = callbacks.FindLastIndex(c => c == callback);
        if (i >= 0) callbacks.RemoveAt(i);
    }

    public void Raise()
    {
        foreach (var c in callbacks.ToArray()) c();
    }
}

/// <summary>A static notification that passes one value.</summary>
public sealed class Notification<T>
{
    readonly List<Action<T>> callbacks = [];

    public int Count => callbacks.Count;

    public void Subscribe(Action<T> callback) => callbacks.Add(callback);

    public void Unsubscribe(Action<T> callback)
    {
        int i = callbacks.FindLastIndex(c => c == callback);
        if (i >= 0) callbacks.RemoveAt(i);
    }

    public void Raise(T value)
    {
        foreach (var c in callbacks.ToArray()) c(value);
    }
}
