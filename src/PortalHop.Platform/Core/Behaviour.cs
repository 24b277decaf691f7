using System.Reflection;
using PortalHop.Platform.Input;

namespace PortalHop.Platform.Core;

/// <summary>
/// A piece of logic placed on an object. The engine drives it through hooks, in the frame order of
/// <see cref="Engine.Step"/>. Engine components (bodies, colliders, sprites, interface elements) are
/// behaviours too, so every part of an object follows the same life cycle.
/// </summary>
public abstract class Behaviour
{
    bool enabled = true;

    /// <summary>The object this behaviour is placed on.</summary>
    public Entity Entity { get; internal set; } = null!;

    public Engine Engine => Entity.Scene?.Engine ?? throw new InvalidOperationException($"'{Entity.Name}' is in no scene, so it has no engine.");

    internal bool Created { get; set; }
    internal bool Started { get; set; }
    /// <summary>Waiting in the engine's list of starts to run.</summary>
    internal bool StartQueued { get; set; }
    /// <summary>Which entry of the engine's list of live behaviours stands for this one (a later enable makes a new one).</summary>
    internal long LiveEntry { get; set; }
    /// <summary>True between the "when enabled" hook and the matching "when disabled" hook.</summary>
    internal bool Live { get; set; }
    internal bool Removed { get; set; }
    /// <summary>Asked to be removed at the end of the frame: no more hooks until then.</summary>
    internal bool Doomed { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Entity?.Scene?.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an active object, in a running scene.</summary>
    public bool IsActiveAndEnabled => Live;

    public Time Time => Engine.Time;
    public InputState Input => Engine.Input;
    public StoredSettings Settings => Engine.Settings;
    public GameRandom Random => Engine.Random;
    public SceneManager Scenes => Engine.Scenes;
    public Scene Scene => Entity.Scene ?? throw new InvalidOperationException($"'{Entity.Name}' is not in a scene.");

    // ---------------------------------------------------------------- hooks

    /// <summary>Runs once, the first time the object is active in a scene.</summary>
    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    /// <summary>Runs once before the behaviour's first physics step or frame.</summary>
    protected internal virtual void OnStart() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }
    /// <summary>A press on this interface element.</summary>
    protected internal virtual void OnPointerDown(PointerEvent e) { }
    protected internal virtual void OnPointerUp(PointerEvent e) { }
    /// <summary>A press of the mouse or a touch on this object's collider.</summary>
    protected internal virtual void OnMouseDown() { }
    protected internal virtual void OnMouseUp() { }

    internal int HookMask => hookMask ??= HookMasks.For(GetType());
    int? hookMask;

    /// <summary>A clone starts with no runtime state of the engine's: components clear theirs here.</summary>
    protected internal virtual void ResetAfterClone() { }

    internal Behaviour CloneRaw()
    {
        var copy = (Behaviour)MemberwiseClone();
        copy.Entity = null!;
        copy.Created = copy.Started = copy.StartQueued = copy.Live = copy.Removed = copy.Doomed = false;
        copy.LiveEntry = 0;
        return copy;
    }

    // ---------------------------------------------------------------- timed routines

    /// <summary>Starts a timed routine; its first step runs at once, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator<object?> steps) => Engine.Routines.Start(this, steps);

    public Routine StartRoutine(IEnumerable<object?> steps) => StartRoutine(steps.GetEnumerator());

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    // ---------------------------------------------------------------- delayed calls

    /// <summary>Calls this behaviour's method named <paramref name="methodName"/> after a delay in game-time seconds.</summary>
    public void CallLater(string methodName, float delaySeconds) => Engine.DelayedCalls.Schedule(this, methodName, delaySeconds);

    public void CancelCall(string methodName) => Engine.DelayedCalls.Cancel(this, methodName);

    public bool IsCallPending(string methodName) => Engine.DelayedCalls.IsPending(this, methodName);

    // ---------------------------------------------------------------- asynchronous routines

    /// <summary>
    /// An awaitable that resumes on the main thread after <paramref name="milliseconds"/> of real
    /// time. If this behaviour's object is removed (or the scene changes) first, the awaiting
    /// routine simply never resumes.
    /// </summary>
    public RealTimeDelay Delay(int milliseconds) => Engine.AsyncWaits.Delay(this, milliseconds);

    // ---------------------------------------------------------------- objects

    /// <summary>Removes an object at the end of the frame.</summary>
    public void Destroy(Entity entity) => Engine.Remove(entity);

    /// <summary>Removes a single behaviour at the end of the frame; the object and its other parts stay.</summary>
    public void Destroy(Behaviour behaviour) => Engine.RemoveBehaviour(behaviour);

    public override string ToString() => $"{GetType().Name} on {Entity?.Name}";
}

/// <summary>Which per-frame hooks a behaviour class overrides, so the engine skips the rest cheaply.</summary>
static class HookMasks
{
    public const int Frame = 1, LateFrame = 2, PhysicsStep = 4;
    static readonly Dictionary<Type, int> cache = [];
    static readonly Lock gate = new();

    public static int For(Type type)
    {
        lock (gate)
        {
            if (cache.TryGetValue(type, out int mask)) return mask;
            mask = 0;
            if (Overrides(type, "OnFrame")) mask |= Frame;
            if (Overrides(type, "OnLateFrame")) mask |= LateFrame;
            if (Overrides(type, "OnPhysicsStep")) mask |= PhysicsStep;
            cache[type] = mask;
            return mask;
        }
    }

    static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
