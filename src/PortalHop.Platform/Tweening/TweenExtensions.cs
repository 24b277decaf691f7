using System.Numerics;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Tweening;

/// <summary>
/// The tweens game code starts: on an object's transform, on the values of its components, and on
/// any value through a getter and a setter. Each tween starts from the value as it is now, belongs
/// to the object (a component's tween to the component's object) and uses the default ease until
/// told otherwise. A duration of 0 writes the end value at once and completes on the next tween
/// update. A tween on an object that was already removed does nothing and calls nothing.
/// </summary>
public static class TweenExtensions
{
    // ---------------------------------------------------------------- transform

    public static Tween TweenScale(this Entity entity, Vector2 to, float duration)
    {
        var from = entity.LocalScale;
        return Start(entity, duration, p => entity.LocalScale = Vector2.Lerp(from, to, p));
    }

    /// <summary>Scales uniformly to <paramref name="to"/> on both axes.</summary>
    public static Tween TweenScale(this Entity entity, float to, float duration) => entity.TweenScale(new Vector2(to), duration);

    /// <summary>Tweens the local y scale only; the x scale stays free for others.</summary>
    public static Tween TweenScaleY(this Entity entity, float to, float duration)
    {
        float from = entity.LocalScale.Y;
        return Start(entity, duration, p => entity.LocalScale = entity.LocalScale with { Y = Lerp(from, to, p) });
    }

    public static Tween TweenLocalPosition(this Entity entity, Vector2 to, float duration)
    {
        var from = entity.LocalPosition;
        return Start(entity, duration, p => entity.LocalPosition = Vector2.Lerp(from, to, p));
    }

    /// <summary>Moves to a world position.</summary>
    public static Tween TweenPosition(this Entity entity, Vector2 to, float duration)
    {
        var from = entity.Position;
        return Start(entity, duration, p => entity.Position = Vector2.Lerp(from, to, p));
    }

    /// <summary>Moves the world x only; the world y stays free (gravity, other tweens).</summary>
    public static Tween TweenPositionX(this Entity entity, float to, float duration)
    {
        float from = entity.Position.X;
        return Start(entity, duration, p => entity.Position = entity.Position with { X = Lerp(from, to, p) });
    }

    public static Tween TweenPositionY(this Entity entity, float to, float duration)
    {
        float from = entity.Position.Y;
        return Start(entity, duration, p => entity.Position = entity.Position with { Y = Lerp(from, to, p) });
    }

    /// <summary>Turns to a local rotation in degrees, counter-clockwise, the plain way: from 0 to 450 is a turn and a quarter.</summary>
    public static Tween TweenLocalRotation(this Entity entity, float to, float duration)
    {
        float from = entity.LocalRotation;
        return Start(entity, duration, p => entity.LocalRotation = Lerp(from, to, p));
    }

    /// <summary>
    /// Turns by <paramref name="degrees"/> about the object's own axis, adding each update's share to
    /// the rotation as it is then, so it adds up with other turns. Played backwards (yoyo) it takes
    /// the turn back; a restarted loop takes it back at once and turns again.
    /// </summary>
    public static Tween TweenLocalRotationBy(this Entity entity, float degrees, float duration)
    {
        float added = 0;
        return Start(entity, duration, p =>
        {
            float share = degrees * p;
            entity.LocalRotation += share - added;
            added = share;
        });
    }

    // ---------------------------------------------------------------- shakes

    /// <summary>
    /// Shakes the local position around where it is now and brings it back there at the end.
    /// </summary>
    /// <param name="strength">Size of a kick in world units.</param>
    /// <param name="vibrato">Kicks per second.</param>
    /// <param name="randomness">Degrees a kick may turn away from straight back (0: to and fro on one line; 180: anywhere).</param>
    /// <param name="snapping">Offsets in whole units.</param>
    /// <param name="fadeOut">Kicks shrink towards the end.</param>
    public static Tween ShakePosition(this Entity entity, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true)
    {
        if (entity.IsRemoved) return Start(entity, duration, _ => { });
        var from = entity.LocalPosition;
        var shake = new Shake(EngineOf(entity).Random, duration, strength, vibrato, randomness, snapping, fadeOut);
        return Start(entity, duration, Ease.Linear, p => entity.LocalPosition = from + shake.At(p));
    }

    /// <summary>Shakes the local scale around what it is now and brings it back there at the end; see <see cref="ShakePosition"/>.</summary>
    public static Tween ShakeScale(this Entity entity, float duration, float strength = 1, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true)
    {
        if (entity.IsRemoved) return Start(entity, duration, _ => { });
        var from = entity.LocalScale;
        var shake = new Shake(EngineOf(entity).Random, duration, strength, vibrato, randomness, snapping, fadeOut);
        return Start(entity, duration, Ease.Linear, p => entity.LocalScale = from + shake.At(p));
    }

    // ---------------------------------------------------------------- any value

    public static Tween Tween(this Entity owner, Func<float> get, Action<float> set, float to, float duration)
    {
        float from = get();
        return Start(owner, duration, p => set(Lerp(from, to, p)));
    }

    public static Tween Tween(this Entity owner, Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration)
    {
        var from = get();
        return Start(owner, duration, p => set(Vector2.Lerp(from, to, p)));
    }

    public static Tween Tween(this Entity owner, Func<Color> get, Action<Color> set, Color to, float duration)
    {
        var from = get();
        return Start(owner, duration, p => set(Color.Lerp(from, to, p)));
    }

    /// <summary>Kills the tweens of this object and of its components (not of its children); returns how many.</summary>
    public static int KillTweens(this Entity entity, bool complete = false) => TweenManager.Of(EngineOf(entity)).Kill(entity, complete);

    // ---------------------------------------------------------------- components

    /// <summary>Tweens a sprite's, image's or label's colour, alpha included.</summary>
    public static Tween TweenColor(this IColored target, Color to, float duration)
    {
        var (owner, component) = OwnerOf(target);
        var from = target.Color;
        return Start(owner, component, duration, p => target.Color = Color.Lerp(from, to, p));
    }

    /// <summary>Tweens only the alpha of a colour; its red, green and blue stay free for others.</summary>
    public static Tween TweenAlpha(this IColored target, float to, float duration)
    {
        var (owner, component) = OwnerOf(target);
        float from = target.Color.A;
        return Start(owner, component, duration, p => target.Color = target.Color.WithAlpha(Lerp(from, to, p)));
    }

    /// <summary>Tweens a canvas group's alpha.</summary>
    public static Tween TweenAlpha(this IFadable target, float to, float duration)
    {
        var (owner, component) = OwnerOf(target);
        float from = target.Alpha;
        return Start(owner, component, duration, p => target.Alpha = Lerp(from, to, p));
    }

    /// <summary>Tweens a slider's value.</summary>
    public static Tween TweenValue(this IValued target, float to, float duration)
    {
        var (owner, component) = OwnerOf(target);
        float from = target.Value;
        return Start(owner, component, duration, p => target.Value = Lerp(from, to, p));
    }

    /// <summary>Tweens an interface rectangle's anchored position.</summary>
    public static Tween TweenAnchoredPosition(this IAnchored target, Vector2 to, float duration)
    {
        var (owner, component) = OwnerOf(target);
        var from = target.AnchoredPosition;
        return Start(owner, component, duration, p => target.AnchoredPosition = Vector2.Lerp(from, to, p));
    }

    /// <summary>Tweens a camera's orthographic size.</summary>
    public static Tween TweenOrthographicSize(this ISized target, float to, float duration)
    {
        var (owner, component) = OwnerOf(target);
        float from = target.OrthographicSize;
        return Start(owner, component, duration, p => target.OrthographicSize = Lerp(from, to, p));
    }

    // ---------------------------------------------------------------- plumbing

    static float Lerp(float a, float b, float p) => a + (b - a) * p;

    static Tween Start(Entity owner, float duration, Action<float> apply) => Start(owner, null, duration, apply);

    static Tween Start(Entity owner, Behaviour? component, float duration, Action<float> apply)
    {
        var tweens = TweenManager.Of(EngineOf(owner));
        return tweens.Start(owner, component, duration, tweens.DefaultEase, apply);
    }

    static Tween Start(Entity owner, float duration, Ease ease, Action<float> apply) =>
        TweenManager.Of(EngineOf(owner)).Start(owner, null, duration, ease, apply);

    static Engine EngineOf(Entity owner) =>
        owner.Engine ?? throw new InvalidOperationException($"'{owner.Name}' is in no scene: only an object of a running scene can be tweened.");

    static (Entity Owner, Behaviour Component) OwnerOf(object target) =>
        target is Behaviour { Entity: { } entity } component
            ? (entity, component)
            : throw new ArgumentException($"The {target.GetType().Name} is not a component placed on an object, so no object can own its tween.", nameof(target));
}
