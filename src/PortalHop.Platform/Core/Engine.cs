using PortalHop.Platform.Input;
namespace PortalHop.Platform.Core;

/// <summary>What a run of the engine is set up with.</summary>
public sealed record EngineOptions
{
    /// <summary>The persistent data folder (stored settings, save file).</summary>
    public string DataDir { get; init; } = DefaultDataDir();
    public int Seed { get; init; }
    /// <summary>The platform the game believes it runs on.</summary>
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "PortalHop");
}

public enum RuntimePlatform { Desktop, Android }

/// <summary>
/// A facility that plugs into the frame (pointer presses, physics, interface, tweens, audio, camera
/// rig). Each method runs at its place in <see cref="Engine.Step"/>.
/// </summary>
public abstract class EngineSystem
{
    protected internal Engine Engine { get; internal set; } = null!;
    /// <summary>After input is read, before continuations and starts (pointer events, mouse-down hooks).</summary>
    protected internal virtual void AfterInput() { }
    /// <summary>One physics step: the world step and contact hooks, after the behaviours' step hooks.</summary>
    protected internal virtual void PhysicsStep(float step) { }
    /// <summary>After the frame hooks and the due routines and delayed calls, before the late-frame hooks (tweens).</summary>
    protected internal virtual void BeforeLateFrame() { }
    /// <summary>After the late-frame hooks, before drawing (the camera rig, audio).</summary>
    protected internal virtual void AfterLateFrame() { }
    /// <summary>An object and everything under it were just marked removed: work tied to them ends now.</summary>
    protected internal virtual void ObjectRemoved(Entity entity) { }
    /// <summary>A scene is going: its objects are marked removed, their "when destroyed" hooks have not run yet.</summary>
    protected internal virtual void SceneUnloading(Scene scene) { }
    protected internal virtual void SceneUnloaded(Scene scene) { }
    protected internal virtual void SceneBuilt(Scene scene) { }
}

/// <summary>
/// The engine: scenes, objects, time, input, stored settings and the frame loop. Everything the game
/// keeps belongs to one engine (its systems: <c>X.Of(engine)</c>); <see cref="Current"/> serves only
/// the few static entry points the game's design names (a static helper called from a hook).
/// </summary>
public sealed class Engine
{
    // Replaced, never changed in place, so a facility added during a frame (physics installs itself
    // when the first body or collider wakes) cannot disturb a loop over the systems.
    List<EngineSystem> systems = [];
    readonly List<Entity> removals = [];
    readonly List<Behaviour> behaviourRemovals = [];
    readonly List<(Entity Entity, double Due)> timedRemovals = [];
    readonly MainThreadContext context;
    double physicsAccumulator;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Time = new Time();
        Input = new InputState { MouseFollowsTouch = Options.Platform == RuntimePlatform.Android };
        Random = new GameRandom(Options.Seed);
        Settings = new StoredSettings(Path.Combine(Options.DataDir, StoredSettings.FileName));
        Scenes = new SceneManager(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCalls(this);
        AsyncWaits = new AsyncWaits(this);
        context = new MainThreadContext(AsyncWaits);
        Pointer = AddSystem(new PointerSystem());
        Current = this;
    }

    /// <summary>The engine whose frame is running, else the one most recently created. Behaviours
    /// reach their own engine through their object's scene and never fall back on this.</summary>
    public static Engine? Current { get; private set; }

    public EngineOptions Options { get; }
    public string DataDir => Options.DataDir;
    public RuntimePlatform Platform => Options.Platform;
    public Time Time { get; }
    public InputState Input { get; }
    public GameRandom Random { get; }
    public StoredSettings Settings { get; }
    public SceneManager Scenes { get; }
    public Scene? Scene => Scenes.Active;

    internal Lifecycle Lifecycle { get; }

    /// <summary>Counts the times objects were marked removed, so that facilities look for removed parts only after one.</summary>
    internal int Removals { get; private set; }
    internal RoutineRunner Routines { get; }
    internal DelayedCalls DelayedCalls { get; }
    internal AsyncWaits AsyncWaits { get; }
    /// <summary>Routes presses to the interface or the world; the first system of every frame.</summary>
    internal PointerSystem Pointer { get; }

    /// <summary>Draws the frame; set by the window. Headless runs leave it empty.</summary>
    public Action<Engine>? Draw { get; set; }

    /// <summary>
    /// The object that holds the game while it covers the whole screen (a full-screen ad): only its
    /// own behaviours get their frame hooks, while game time, physics, the scene's frame hooks,
    /// routines, delayed calls and tweens stand still. Input, the interface's presses, asynchronous
    /// continuations and real time go on, as under a phone's full-screen ad. Null while the game runs.
    /// </summary>
    public Entity? Holder { get; private set; }

    public void Hold(Entity holder) => Holder = holder;

    /// <summary>Lets the game run again, if <paramref name="holder"/> is the object holding it.</summary>
    public void Release(Entity holder)
    {
        if (Holder == holder) Holder = null;
    }

    /// <summary>Set when the game asked to quit.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Engine = this;
        systems = [.. systems, system];
        return system;
    }

    /// <summary>The first system that is a <typeparamref name="T"/> (a class or an interface it offers), or null.</summary>
    public T? GetSystem<T>() where T : class
    {
        foreach (var s in systems)
            if (s is T found) return found;
        return null;
    }

    /// <summary>
    /// One frame: input → due continuations → starts → physics steps (step hooks, world step,
    /// contacts) → frame hooks → due routines and delayed calls → tweens → late-frame hooks →
    /// draw → end-of-frame routines → scene load and removals.
    /// </summary>
    public void Step(float realSeconds = Time.FixedStep)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            Current = this;
            Input.Latch();
            if (Holder is { IsRemoved: true }) Holder = null;
            Time.Advance(realSeconds, frozen: Holder != null);
            foreach (var s in systems) s.AfterInput();

            AsyncWaits.RunDue();
            if (Holder is { } holder)
            {
                HeldFrame(holder);
                return;
            }
            Lifecycle.RunStarts();

            physicsAccumulator += Time.DeltaTime;
            while (physicsAccumulator >= Time.PhysicsStep - 1e-7)
            {
                physicsAccumulator -= Time.PhysicsStep;
                foreach (var b in Lifecycle.Live)
                    if ((b.HookMask & HookMasks.PhysicsStep) != 0 && Runs(b)) b.OnPhysicsStep();
                foreach (var s in systems) s.PhysicsStep(Time.PhysicsStep);
                Lifecycle.RunStarts();
            }

            foreach (var b in Lifecycle.Live)
                if ((b.HookMask & HookMasks.Frame) != 0 && Runs(b)) b.OnFrame();

            RunTimedRemovals();
            Routines.RunDue();
            DelayedCalls.RunDue();
            foreach (var s in systems) s.BeforeLateFrame();

            foreach (var b in Lifecycle.Live)
                if ((b.HookMask & HookMasks.LateFrame) != 0 && Runs(b)) b.OnLateFrame();
            foreach (var s in systems) s.AfterLateFrame();

            Draw?.Invoke(this);

            Routines.RunEndOfFrame();
            Scenes.ApplyPendingLoad();
            ApplyRemovals();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    /// <summary>The rest of a frame while <paramref name="holder"/> holds the game: its own frame
    /// hooks, the systems that follow the frame (with no game time passing), drawing, and removals.</summary>
    void HeldFrame(Entity holder)
    {
        foreach (var b in Lifecycle.Live)
            if ((b.HookMask & HookMasks.Frame) != 0 && Runs(b) && IsWithin(b.Entity, holder)) b.OnFrame();
        foreach (var s in systems) s.AfterLateFrame();
        Draw?.Invoke(this);
        Scenes.ApplyPendingLoad();
        ApplyRemovals();
    }

    static bool IsWithin(Entity entity, Entity root)
    {
        for (var e = entity; e != null; e = e.Parent)
            if (e == root) return true;
        return false;
    }

    /// <summary>A behaviour enabled this frame waits for its start; a removed one gets nothing more.</summary>
    static bool Runs(Behaviour b) => b.Live && b.Started && !b.Doomed && !b.Entity.IsRemoved;

    /// <summary>Loads the first scene now (before the first frame), or queues a load.</summary>
    public void LoadNow(string sceneName)
    {
        if (Scenes.Load(sceneName)) Scenes.ApplyPendingLoad();
    }

    // ---------------------------------------------------------------- removal

    /// <summary>Removes an object at the end of the frame, or after a delay in game time.</summary>
    public void Remove(Entity entity, float delaySeconds = 0)
    {
        if (entity.IsRemoved) return;
        if (delaySeconds > 0)
        {
            timedRemovals.Add((entity, Time.GameTime + delaySeconds));
            return;
        }
        Removals++;
        foreach (var e in entity.SelfAndDescendants())
        {
            e.IsRemoved = true;
            foreach (var b in e.Behaviours) CancelWork(b);
        }
        foreach (var s in systems) s.ObjectRemoved(entity);
        removals.Add(entity);
    }

    public void RemoveBehaviour(Behaviour behaviour)
    {
        if (behaviour.Removed || behaviourRemovals.Contains(behaviour)) return;
        behaviour.Doomed = true;
        CancelWork(behaviour);
        behaviourRemovals.Add(behaviour);
    }

    void CancelWork(Behaviour b)
    {
        Routines.StopAll(b);
        DelayedCalls.Cancel(b, null);
    }

    void RunTimedRemovals()
    {
        if (timedRemovals.Count == 0) return;
        double now = Time.GameTime + 1e-9;
        foreach (var (e, due) in timedRemovals.ToArray())
        {
            if (due > now) continue;
            timedRemovals.Remove((e, due));
            Remove(e);
        }
    }

    void ApplyRemovals()
    {
        while (behaviourRemovals.Count > 0 || removals.Count > 0)
        {
            foreach (var b in behaviourRemovals.ToArray())
            {
                behaviourRemovals.Remove(b);
                if (b.Removed) continue;
                Lifecycle.DestroyBehaviour(b);
                b.Entity.RemoveBehaviourInternal(b);
            }
            foreach (var e in removals.ToArray())
            {
                removals.Remove(e);
                var scene = e.Scene;
                e.DetachFromParentForRemoval();
                scene?.RemoveRoot(e);
                Lifecycle.Destroy(e);
            }
        }
        timedRemovals.RemoveAll(t => t.Entity.IsRemoved);
    }

    internal void UnloadScene(Scene old)
    {
        Removals++;
        foreach (var root in old.Roots.ToArray())
            foreach (var e in root.SelfAndDescendants())
                e.IsRemoved = true;
        Routines.StopScene(old);
        DelayedCalls.CancelScene(old);
        AsyncWaits.DropScene(old);
        foreach (var s in systems) s.SceneUnloading(old);
        foreach (var root in old.Roots.ToArray())
        {
            old.RemoveRoot(root);
            Lifecycle.Destroy(root);
        }
        foreach (var s in systems) s.SceneUnloaded(old);
    }

    internal void SceneBuilt(Scene scene)
    {
        foreach (var s in systems) s.SceneBuilt(scene);
    }

    /// <summary>Continuations of awaits inside the game (other than our delays) come back to the main thread.</summary>
    sealed class MainThreadContext(AsyncWaits waits) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) => waits.Post(() => d(state));
        public override void Send(SendOrPostCallback d, object? state) => d(state);
        public override SynchronizationContext CreateCopy() => this;
    }
}
