using System.Numerics;

namespace PortalHop.Platform.Core;

/// <summary>
/// A loaded scene: its root objects and the finders behaviours use. Objects added while the scene is
/// being built wake up together once it is complete, so their scene-set fields are all in place
/// before any "when created" hook runs.
/// </summary>
public sealed class Scene
{
    readonly List<Entity> roots = [];

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
    }

    public Engine Engine { get; }
    public string Name { get; }
    public IReadOnlyList<Entity> Roots => roots;

    /// <summary>False while the scene's builder runs; hooks start once it is live.</summary>
    public bool IsLive { get; private set; }

    // ---------------------------------------------------------------- building

    /// <summary>Creates an object in this scene, under <paramref name="parent"/> if given.</summary>
    public Entity Create(string name, Entity? parent = null, Vector2? position = null)
    {
        var e = new Entity(name);
        if (position is { } p) e.LocalPosition = p;
        if (parent != null) e.SetParent(parent, keepWorld: false);
        Add(e, parent);
        return e;
    }

    /// <summary>Places an object that is in no scene yet (a root, or a child of <paramref name="parent"/>).</summary>
    public Entity Add(Entity entity, Entity? parent = null)
    {
        if (parent != null)
        {
            if (entity.Parent != parent) entity.SetParent(parent, keepWorld: false);
            if (entity.Scene == null) AttachSubtree(entity);
        }
        else if (entity.Scene == null)
        {
            roots.Add(entity);
            AttachSubtree(entity);
        }
        return entity;
    }

    /// <summary>Clones a template (or any object) with its behaviours and scene-set values into this scene.</summary>
    public Entity Instantiate(Entity template, Vector2? position = null)
    {
        var copy = Templates.Clone(template);
        if (position is { } p) copy.Position = p;
        roots.Add(copy);
        AttachSubtree(copy);
        return copy;
    }

    internal void MakeLive()
    {
        IsLive = true;
        foreach (var root in roots.ToArray())
            if (root.ActiveSelf && !root.IsRemoved) Engine.Lifecycle.Activate(root);
    }

    internal void AttachSubtree(Entity entity)
    {
        foreach (var e in entity.SelfAndDescendants()) e.Scene = this;
        if (IsLive && entity.ActiveInHierarchy) Engine.Lifecycle.Activate(entity);
    }

    /// <summary>Takes a subtree out of this scene's bookkeeping (moving to another scene).</summary>
    internal void Detach(Entity entity)
    {
        roots.Remove(entity);
        foreach (var e in entity.SelfAndDescendants()) e.Scene = null;
    }

    internal void AddRoot(Entity e) { if (!roots.Contains(e)) roots.Add(e); }
    internal void RemoveRoot(Entity e) => roots.Remove(e);

    internal void OnActivityChanged(Entity entity, bool nowActive)
    {
        if (!IsLive || entity.IsRemoved) return;
        if (nowActive) Engine.Lifecycle.Activate(entity);
        else Engine.Lifecycle.Deactivate(entity);
    }

    internal void OnBehaviourAdded(Behaviour b)
    {
        if (IsLive && b.Entity.ActiveInHierarchy && !b.Entity.IsRemoved) Engine.Lifecycle.Wake(b);
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (!IsLive || !b.Entity.ActiveInHierarchy || b.Entity.IsRemoved || !b.Created) return;
        if (b.Enabled) Engine.Lifecycle.Enable(b);
        else Engine.Lifecycle.Disable(b);
    }

    // ---------------------------------------------------------------- finding

    /// <summary>Every object of the scene, depth first in hierarchy order.</summary>
    public IEnumerable<Entity> AllEntities()
    {
        foreach (var r in roots.ToArray())
            foreach (var e in r.SelfAndDescendants())
                yield return e;
    }

    /// <summary>The first behaviour of a class on an active object, or null.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var e in AllEntities())
        {
            if (e.IsRemoved || (!includeInactive && !e.ActiveInHierarchy)) continue;
            foreach (var b in e.Behaviours)
                if (b is T t) return t;
        }
        return null;
    }

    public IEnumerable<T> FindAll<T>(bool includeInactive = false) where T : class =>
        AllEntities().Where(e => !e.IsRemoved && (includeInactive || e.ActiveInHierarchy)).SelectMany(e => e.GetAll<T>());

    /// <summary>The first active object with this name, or null.</summary>
    public Entity? Find(string name) =>
        AllEntities().FirstOrDefault(e => !e.IsRemoved && e.ActiveInHierarchy && e.Name == name);

    public IEnumerable<Entity> FindAllWithTag(string tag) =>
        AllEntities().Where(e => !e.IsRemoved && e.ActiveInHierarchy && e.Tag == tag);

    public override string ToString() => Name;
}
