using System.Buffers;

namespace PortalHop.Platform.Core;

/// <summary>
/// Runs the life-cycle hooks: "when created" at first activation, "when enabled"/"when disabled"
/// as active-in-hierarchy and enabled change, "at start" once before the first frame, and the
/// removal hooks. Keeps the list of live behaviours the frame loop walks.
/// </summary>
sealed class Lifecycle(Engine engine)
{
    // The live behaviours in the order they were enabled. A behaviour that stops being live leaves
    // its entry behind until the next snapshot sweeps it out, so that switching off many behaviours
    // (a large scene unloading) takes time in proportion to their number.
    readonly List<(Behaviour Behaviour, long Entry)> live = [];
    long entries;
    // The snapshot the frame loop walks, rewritten in place (and grown now and then) at a change, so
    // that switching behaviours on and off costs no garbage. Only the frame's phase loops read it,
    // one after another, each taking it once at its start; hooks during a loop never do.
    Behaviour[] snapshot = [];
    int snapshotCount;
    bool dirty;
    // Likewise a start that no longer applies is skipped when its turn comes.
    readonly List<Behaviour> pendingStart = [];

    /// <summary>The live behaviours as of the last change; safe to walk while hooks add and remove.</summary>
    public ReadOnlySpan<Behaviour> Live
    {
        get
        {
            if (dirty)
            {
                live.RemoveAll(l => !Stands(l));
                if (snapshot.Length < live.Count) snapshot = new Behaviour[Math.Max(live.Count, 2 * snapshot.Length)];
                for (int i = 0; i < live.Count; i++) snapshot[i] = live[i].Behaviour;
                // Let go of what is no longer live.
                if (snapshotCount > live.Count) Array.Clear(snapshot, live.Count, snapshotCount - live.Count);
                snapshotCount = live.Count;
                dirty = false;
            }
            return snapshot.AsSpan(0, snapshotCount);
        }
    }

    static bool Stands((Behaviour Behaviour, long Entry) l) => l.Behaviour.Live && l.Behaviour.LiveEntry == l.Entry;

    /// <summary>The object became active in the hierarchy: wake its behaviours, then its active children.</summary>
    public void Activate(Entity entity)
    {
        if (entity.IsRemoved || !entity.ActiveInHierarchy) return;
        var behaviours = Snapshot(entity.Behaviours, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (!entity.ActiveInHierarchy || entity.IsRemoved) return;
                Wake(behaviours[i]);
            }
        }
        finally
        {
            ArrayPool<Behaviour>.Shared.Return(behaviours, clearArray: true);
        }
        var children = Snapshot(entity.Children, out count);
        try
        {
            for (int i = 0; i < count; i++)
                if (children[i].ActiveSelf) Activate(children[i]);
        }
        finally
        {
            ArrayPool<Entity>.Shared.Return(children, clearArray: true);
        }
    }

    /// <summary>A copy of an object's behaviours or children to walk while hooks change them, in an
    /// array borrowed from the shared pool (give it back): objects switched on and off at every shot
    /// (pooled bullets) cost no garbage.</summary>
    static T[] Snapshot<T>(ListView<T> items, out int count)
    {
        count = items.Count;
        var copy = ArrayPool<T>.Shared.Rent(count);
        for (int i = 0; i < count; i++) copy[i] = items[i];
        return copy;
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
        b.LiveEntry = ++entries;
        live.Add((b, b.LiveEntry));
        dirty = true;
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            pendingStart.Add(b);
        }
        b.OnEnabled();
    }

    public void Deactivate(Entity entity)
    {
        var children = Snapshot(entity.Children, out int count);
        try
        {
            for (int i = 0; i < count; i++)
                if (children[i].ActiveSelf) Deactivate(children[i]);
        }
        finally
        {
            ArrayPool<Entity>.Shared.Return(children, clearArray: true);
        }
        var behaviours = Snapshot(entity.Behaviours, out count);
        try
        {
            for (int i = 0; i < count; i++) Disable(behaviours[i]);
        }
        finally
        {
            ArrayPool<Behaviour>.Shared.Return(behaviours, clearArray: true);
        }
    }

    public void Disable(Behaviour b)
    {
        if (!b.Live) return;
        b.Live = false;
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
                if (!b.StartQueued) continue;
                b.StartQueued = false;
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
        b.StartQueued = false;
        if (b.Created) b.OnDestroyed();
    }
}
