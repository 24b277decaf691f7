namespace PortalHop.Platform.Core;

/// <summary>
/// Scenes registered by name and build index. A load takes effect at the end of the frame: the old
/// scene's objects are removed (except those kept across loads) and everything pending in it ends.
/// </summary>
public sealed class SceneManager
{
    readonly Engine engine;
    readonly List<(string Name, Action<Scene> Build)> registered = [];
    readonly List<Entity> kept = [];
    (string Name, Action<Scene> Build)? pending;

    internal SceneManager(Engine engine) => this.engine = engine;

    /// <summary>The scene that is running, or null before the first load.</summary>
    public Scene? Active { get; private set; }

    public string ActiveSceneName => Active?.Name ?? "";

    /// <summary>Raised after a scene has been built and woken.</summary>
    public event Action<Scene>? Loaded;

    /// <summary>Registers a scene; its build index is the order of registration.</summary>
    public void Register(string name, Action<Scene> build)
    {
        int i = registered.FindIndex(r => r.Name == name);
        if (i >= 0) registered[i] = (name, build);
        else registered.Add((name, build));
    }

    public bool Has(string name) => registered.Exists(r => r.Name == name);
    public IEnumerable<string> Names => registered.Select(r => r.Name);
    public int IndexOf(string name) => registered.FindIndex(r => r.Name == name);

    /// <summary>Asks for a scene by name; it replaces the running scene at the end of the frame.</summary>
    public bool Load(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            return false;
        }
        pending = (name, registered[i].Build);
        return true;
    }

    public bool Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= registered.Count)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded: there are {registered.Count} scenes.");
            return false;
        }
        pending = (registered[buildIndex].Name, registered[buildIndex].Build);
        return true;
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public void KeepAcrossLoads(Entity entity)
    {
        var root = entity;
        while (root.Parent != null) root = root.Parent;
        if (!kept.Contains(root)) kept.Add(root);
    }

    /// <summary>Settings changed during a scene reach the disk when the scene ends, so a crash later on
    /// loses none of them; and the next scene sees what other games sharing the folder wrote.</summary>
    void SaveSettings() => engine.Settings.FlushOrWarn();

    /// <summary>Runs at the end of the frame.</summary>
    internal void ApplyPendingLoad()
    {
        if (pending is not { } p) return;
        pending = null;
        SaveSettings();
        var old = Active;
        var scene = new Scene(engine, p.Name);
        kept.RemoveAll(e => e.IsRemoved);
        if (old != null)
        {
            foreach (var e in kept)
            {
                if (e.Scene != old) continue;
                old.Detach(e);
                foreach (var d in e.SelfAndDescendants()) d.Scene = scene;
            }
            engine.UnloadScene(old);
        }
        Active = scene;
        engine.Time.ResetSceneTime();
        foreach (var e in kept)
            if (e.Scene == scene) scene.AddRoot(e);
        p.Build(scene);
        engine.SceneBuilt(scene);
        scene.MakeLive();
        Loaded?.Invoke(scene);
    }
}
