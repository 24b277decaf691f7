using System.Numerics;

namespace PortalHop.Platform.Core;

/// <summary>
/// An object of a scene: name, tag, layer, active flag, a transform (local position, rotation in
/// degrees, scale; parent and children) and the behaviours placed on it.
/// </summary>
public sealed class Entity
{
    readonly List<Entity> children = [];
    readonly List<Behaviour> behaviours = [];
    Entity? parent;
    Vector2 localPosition;
    float localRotation;
    Vector2 localScale = Vector2.One;
    float depth;
    bool activeSelf = true;

    public Entity(string name = "Object") => Name = name;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }

    /// <summary>The scene this object lives in; null for a template or an object not yet placed.</summary>
    public Scene? Scene { get; internal set; }
    public Engine? Engine => Scene?.Engine;

    /// <summary>Set when the object is removed; a removed object gets no further hooks.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>Raised whenever the local or an ancestor's transform changes (physics bodies follow it);
    /// the flag tells a pose that physics wrote back to an ancestor's body from one that code set.</summary>
    internal event Action<bool>? TransformChanged
    {
        add
        {
            transformChanged += value;
            CountListeners(this, 1);
        }
        remove
        {
            var before = transformChanged;
            transformChanged -= value;
            if (!ReferenceEquals(before, transformChanged)) CountListeners(this, -1);
        }
    }

    Action<bool>? transformChanged;
    /// <summary>Listeners to <see cref="TransformChanged"/> on this object and below: a move of a branch with none tells nobody.</summary>
    int listenersBelow;

    static void CountListeners(Entity? from, int change)
    {
        if (change == 0) return;
        for (var e = from; e != null; e = e.parent) e.listenersBelow += change;
    }

    static int hierarchyChanges;

    /// <summary>Counts changes of parent anywhere, so that whoever looks things up the hierarchy knows when to look again.</summary>
    internal static int HierarchyChanges => Volatile.Read(ref hierarchyChanges);

    public ListView<Entity> Children => new(children);
    public ListView<Behaviour> Behaviours => new(behaviours);
    public Entity? Parent => parent;

    // ---------------------------------------------------------------- activity

    public bool ActiveSelf => activeSelf;

    /// <summary>Active and all ancestors active.</summary>
    public bool ActiveInHierarchy => activeSelf && (parent == null || parent.ActiveInHierarchy);

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        bool before = ActiveInHierarchy;
        activeSelf = value;
        if (before != ActiveInHierarchy) Scene?.OnActivityChanged(this, ActiveInHierarchy);
    }

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Parents this object under <paramref name="newParent"/> (null: a root of its scene).
    /// With <paramref name="keepWorld"/> the world pose stays as it was.</summary>
    public void SetParent(Entity? newParent, bool keepWorld = true)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot be parented under its own child '{newParent!.Name}'.");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        bool wasActive = ActiveInHierarchy;
        Interlocked.Increment(ref hierarchyChanges);

        if (parent != null)
        {
            parent.children.Remove(this);
            CountListeners(parent, -listenersBelow);
        }
        else Scene?.RemoveRoot(this);
        parent = newParent;
        if (parent != null)
        {
            parent.children.Add(this);
            CountListeners(parent, listenersBelow);
            if (Scene != parent.Scene)
            {
                if (Scene != null) Scene.Detach(this);
                parent.Scene?.AttachSubtree(this);
            }
        }
        else Scene?.AddRoot(this);

        if (keepWorld)
        {
            float parentRot = parent?.Rotation ?? 0f;
            var parentScale = parent?.LossyScale ?? Vector2.One;
            localRotation = worldRot - parentRot;
            localScale = new Vector2(SafeDiv(worldScale.X, parentScale.X), SafeDiv(worldScale.Y, parentScale.Y));
            Position = worldPos;
        }
        else NotifyTransform();

        if (wasActive != ActiveInHierarchy) Scene?.OnActivityChanged(this, ActiveInHierarchy);
    }

    static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    public void AddChild(Entity child) => child.SetParent(this, keepWorld: false);

    public Entity? FindChild(string name)
    {
        foreach (var c in children) if (c.Name == name) return c;
        return null;
    }

    public IEnumerable<Entity> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    // ---------------------------------------------------------------- transform

    public Vector2 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; NotifyTransform(); }
    }

    /// <summary>Rotation about the view axis in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set { localRotation = value; NotifyTransform(); }
    }

    public Vector2 LocalScale
    {
        get => localScale;
        set { localScale = value; NotifyTransform(); }
    }

    /// <summary>Distance from the view; kept for objects that care (the camera sits at -10).</summary>
    public float Depth
    {
        get => depth;
        set => depth = value;
    }

    /// <summary>Local-to-world matrix.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var local = Matrix3x2.CreateScale(localScale) *
                        Matrix3x2.CreateRotation(localRotation * MathF.PI / 180f) *
                        Matrix3x2.CreateTranslation(localPosition);
            return parent == null ? local : local * parent.WorldMatrix;
        }
    }

    public Vector2 Position
    {
        get => parent == null ? localPosition : Vector2.Transform(localPosition, parent.WorldMatrix);
        set
        {
            if (parent == null) localPosition = value;
            else if (Matrix3x2.Invert(parent.WorldMatrix, out var inv)) localPosition = Vector2.Transform(value, inv);
            NotifyTransform();
        }
    }

    public float Rotation
    {
        get => parent == null ? localRotation : localRotation + parent.Rotation;
        set { localRotation = parent == null ? value : value - parent.Rotation; NotifyTransform(); }
    }

    public Vector2 LossyScale => parent == null ? localScale : localScale * parent.LossyScale;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    internal void NotifyTransform(bool byPhysics = false)
    {
        if (listenersBelow == 0) return;
        transformChanged?.Invoke(byPhysics);
        foreach (var c in children) c.NotifyTransform(byPhysics);
    }

    /// <summary>Sets the local position without telling physics (used when physics writes a pose back).</summary>
    internal void SetPoseFromPhysics(Vector2 worldPosition, float worldRotation)
    {
        if (parent == null) { localPosition = worldPosition; localRotation = worldRotation; }
        else
        {
            if (Matrix3x2.Invert(parent.WorldMatrix, out var inv)) localPosition = Vector2.Transform(worldPosition, inv);
            localRotation = worldRotation - parent.Rotation;
        }
        foreach (var c in children) c.NotifyTransform(byPhysics: true);
    }

    // ---------------------------------------------------------------- behaviours

    /// <summary>Adds a behaviour. On a live object its "when created" and "when enabled" hooks run at once.</summary>
    public T Add<T>(T behaviour) where T : Behaviour
    {
        if (behaviour.Entity != null) throw new InvalidOperationException($"{behaviour.GetType().Name} is already on '{behaviour.Entity.Name}'.");
        behaviour.Entity = this;
        behaviours.Add(behaviour);
        BehaviourChanges++;
        Scene?.OnBehaviourAdded(behaviour);
        return behaviour;
    }

    public T Add<T>() where T : Behaviour, new() => Add(new T());

    public T? Get<T>() where T : class
    {
        foreach (var b in behaviours) if (b is T t) return t;
        return null;
    }

    public BehavioursOf<T> GetAll<T>() where T : class => new(behaviours);

    public T? GetInChildren<T>() where T : class
    {
        foreach (var e in SelfAndDescendants())
        {
            if (!e.ActiveInHierarchy) continue;
            var t = e.Get<T>();
            if (t != null) return t;
        }
        return null;
    }

    /// <summary>The behaviours of this object and all its descendants, inactive ones included.</summary>
    public IEnumerable<T> GetAllInChildren<T>() where T : class =>
        SelfAndDescendants().SelectMany(e => e.GetAll<T>());

    public T? GetInParent<T>() where T : class
    {
        for (var e = this; e != null; e = e.parent)
        {
            var t = e.Get<T>();
            if (t != null) return t;
        }
        return null;
    }

    internal void RemoveBehaviourInternal(Behaviour b)
    {
        behaviours.Remove(b);
        BehaviourChanges++;
    }

    /// <summary>Counts behaviours added to and removed from this object, so that what is worked out from
    /// its behaviours can be kept until they change.</summary>
    internal int BehaviourChanges { get; private set; }

    internal void DetachFromParentForRemoval()
    {
        if (parent != null)
        {
            parent.children.Remove(this);
            CountListeners(parent, -listenersBelow);
            parent = null;
        }
    }

    public override string ToString() => Name;
}
