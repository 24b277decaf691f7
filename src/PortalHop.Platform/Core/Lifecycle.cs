namespace PortalHop.Platform.Core;

/// <summary>
/// Runs the life-cycle hooks: "when created" at first activation, "when enabled"/"when disabled"
/// as active-in-hierarchy and enabled change, "at start" once before the first frame, and the
/// removal hooks. Keeps the list of live behaviours the frame loop walks.
/// </summary>
internal sealed class Lifecycle(Engine engine)
{
    readonly List<Behaviour> live = [];
    Behaviour[] snapshot = [];
    bool dirty;
    readonly List<Behaviour> pendingStart = [];

    /// <summary>The live behaviours as of the last change; safe to walk while hooks add and remove.</summary>
    public Behaviour[] Live
    {
        get
        {
            if (dirty) { snapshot = [.. live]; dirty = false; }
            return snapshot;
        }
    }

    /// <summary>The object became active in the hierarchy: wake its behaviours, then its active children.</summary>
    public void Activate(Entity entity)
    {
        if (entity.IsRemoved || !entity.ActiveInHierarchy) return;
        foreach (var b in entity.Behaviours.ToArray())
        {
            if (!entity.ActiveInHierarchy || entity.IsRemoved) return;
            Wake(b);
        }
        foreach (var child in entity.Children.ToArray())
            if (child.ActiveSelf) Activate(child);
    }

    public void Wake(Behaviour b)
    {
        if (b.Removed) return;
        if (!b.Created)
        {
            b.Created = true;
            b.OnCreated();
        }
        if (b.Enabled && b.Entity.ActiveInHierarchy && !b.Entity.IsRemoved) Enable(b);
    }

    public void Enable(Behaviour b)
    {
        if (b.Live || b.Removed) return;
        b.Live = true;
        live.Add(b);
        dirty = true;
        if (!b.Started && !pendingStart.Contains(b)) pendingStart.Add(b);
        b.OnEnabled();
    }

    public void Deactivate(Entity entity)
    {
        foreach (var child in entity.Children.ToArray())
            if (child.ActiveSelf) Deactivate(child);
        foreach (var b in entity.Behaviours.ToArray()) Disable(b);
    }

    public void Disable(Behaviour b)
    {
        if (!b.Live) return;
        b.Live = false;
        live.Remove(b);
        dirty = true;
        engine.Routines.StopAll(b);
        b.OnDisabled();
    }

    /// <summary>Runs the pending "at start" hooks, including those of behaviours enabled by other starts.</summary>
    public void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            var batch = pendingStart.ToArray();
            pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.Started || !b.Live || b.Removed) continue;
                b.Started = true;
                b.OnStart();
            }
        }
    }

    /// <summary>Final removal: "when disabled" then "when destroyed", children first.</summary>
    public void Destroy(Entity entity)
    {
        foreach (var child in entity.Children.ToArray()) Destroy(child);
        foreach (var b in entity.Behaviours.ToArray()) DestroyBehaviour(b);
        entity.Scene = null;
    }

    public void DestroyBehaviour(Behaviour b)
    {
        if (b.Removed) return;
        Disable(b);
        b.Removed = true;
        pendingStart.Remove(b);
        if (b.Created) b.OnDestroyed();
    }

    public void Forget(Behaviour b)
    {
        if (live.Remove(b)) dirty = true;
        pendingStart.Remove(b);
    }
}
