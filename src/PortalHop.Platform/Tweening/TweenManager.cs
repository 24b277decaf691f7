using PortalHop.Platform.Core;
namespace PortalHop.Platform.Tweening;

/// <summary>
/// Runs the engine's tweens once a frame, in the order they were made, on the frame's game time:
/// after the due routines and delayed calls, before the late-frame hooks. It installs itself with
/// the first tween. A tween made before the tween pass of a frame moves in that pass; one made
/// during the pass (from a callback) moves from the next frame on.
/// </summary>
public sealed class TweenManager : EngineSystem
{
    readonly List<Tween> tweens = [];

    TweenManager() { }

    /// <summary>The tweens of <paramref name="engine"/>, installed on first use.</summary>
    public static TweenManager Of(Engine engine) => engine.GetSystem<TweenManager>() ?? engine.AddSystem(new TweenManager());

    /// <summary>The ease of every tween that is given none (shakes excepted: they run linearly).</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens still playing.</summary>
    public int ActiveCount => tweens.Count(t => t.IsActive);

    /// <summary>Kills every tween of <paramref name="owner"/> (its components' tweens included, not its children's); returns how many.</summary>
    public int Kill(Entity owner, bool complete = false)
    {
        var mine = tweens.Where(t => t.IsActive && t.Owner == owner).ToList();
        foreach (var t in mine) t.Kill(complete);
        return mine.Count;
    }

    internal Tween Start(Entity owner, Behaviour? component, float duration, Ease ease, Action<float> apply)
    {
        var tween = new Tween(owner, component, duration, ease, apply) { Manager = this };
        if (!tween.IsActive) return tween;
        Add(tween);
        if (tween.Duration == 0) tween.JumpToEnd();
        return tween;
    }

    /// <summary>A new or restarted tween joins the end of the list.</summary>
    internal void Add(Tween tween)
    {
        tweens.Add(tween);
        tween.Listed = true;
    }

    protected internal override void BeforeLateFrame() => Update(Engine.Time.DeltaTime);

    void Update(float deltaTime)
    {
        int count = tweens.Count;
        for (int i = 0; i < count; i++) tweens[i].Advance(deltaTime);
        tweens.RemoveAll(Done);
    }

    /// <summary>The object is being removed: its tweens and those of everything under it end without callbacks.</summary>
    protected internal override void ObjectRemoved(Entity entity)
    {
        foreach (var t in tweens)
            if (IsWithin(t.Owner, entity)) t.Kill();
    }

    /// <summary>The scene is unloaded: the tweens of its objects end without callbacks (objects kept across loads keep theirs).</summary>
    protected internal override void SceneUnloading(Scene scene)
    {
        foreach (var t in tweens)
            if (t.Owner.Scene == scene || t.Owner.IsRemoved) t.Kill();
    }

    /// <summary>Takes a tween that has stopped off the list; a restart puts it back.</summary>
    static readonly Predicate<Tween> Done = t =>
    {
        if (t.IsActive) return false;
        t.Listed = false;
        return true;
    };

    static bool IsWithin(Entity e, Entity root)
    {
        for (var p = e; p != null; p = p.Parent)
            if (p == root) return true;
        return false;
    }
}
