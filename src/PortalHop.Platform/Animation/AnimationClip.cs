using System.Numerics;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Animation;

/// <summary>What an animation track moves.</summary>
public enum AnimatedProperty { LocalPosition, LocalRotation, LocalScale }

/// <summary>How a track moves between two keys.</summary>
public enum Interpolation
{
    Linear,
    /// <summary>Eases out of each key and into the next (smoothstep).</summary>
    Smooth,
}

/// <summary>A value at a moment of a clip. Rotation keys carry their degrees in X.</summary>
public readonly record struct Keyframe(float Time, Vector2 Value);

/// <summary>
/// The keys of one property of one object: the player's own object (empty <see cref="Target"/>) or
/// a descendant named by a path of child names, "Arm/Hand". Before the first key the track holds
/// the first value, after the last key the last.
/// </summary>
public sealed class AnimationTrack
{
    readonly Keyframe[] keys;

    public AnimationTrack(AnimatedProperty property, IEnumerable<Keyframe> keys, string target = "", Interpolation interpolation = Interpolation.Linear)
    {
        this.keys = [.. keys.OrderBy(k => k.Time)];
        if (this.keys.Length == 0) throw new ArgumentException("An animation track needs at least one key.", nameof(keys));
        if (this.keys.Any(k => !float.IsFinite(k.Time) || !float.IsFinite(k.Value.X) || !float.IsFinite(k.Value.Y)))
            throw new ArgumentException("Animation keys must be finite numbers.", nameof(keys));
        Property = property;
        Target = target;
        Interpolation = interpolation;
    }

    public static AnimationTrack Position(string target, Interpolation interpolation, params (float Time, Vector2 Value)[] keys) =>
        new(AnimatedProperty.LocalPosition, keys.Select(k => new Keyframe(k.Time, k.Value)), target, interpolation);

    public static AnimationTrack Scale(string target, Interpolation interpolation, params (float Time, Vector2 Value)[] keys) =>
        new(AnimatedProperty.LocalScale, keys.Select(k => new Keyframe(k.Time, k.Value)), target, interpolation);

    /// <summary>Rotation keys in degrees, counter-clockwise.</summary>
    public static AnimationTrack Rotation(string target, Interpolation interpolation, params (float Time, float Degrees)[] keys) =>
        new(AnimatedProperty.LocalRotation, keys.Select(k => new Keyframe(k.Time, new Vector2(k.Degrees, 0))), target, interpolation);

    public AnimatedProperty Property { get; }
    public string Target { get; }
    public Interpolation Interpolation { get; }

    /// <summary>The track's value at <paramref name="time"/> seconds into the clip.</summary>
    public Vector2 Sample(float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int next = 1;
        while (keys[next].Time < time) next++;
        var (a, b) = (keys[next - 1], keys[next]);
        float f = (time - a.Time) / (b.Time - a.Time);
        if (Interpolation == Interpolation.Smooth) f = f * f * (3 - 2 * f);
        return Vector2.Lerp(a.Value, b.Value, f);
    }

    /// <summary>Sets the sampled value on <paramref name="entity"/>.</summary>
    internal void Apply(Entity entity, float time)
    {
        var value = Sample(time);
        switch (Property)
        {
            case AnimatedProperty.LocalPosition: entity.LocalPosition = value; break;
            case AnimatedProperty.LocalRotation: entity.LocalRotation = value.X; break;
            default: entity.LocalScale = value; break;
        }
    }
}

/// <summary>A named animation: tracks over a length in seconds, played once or looping. Clips are
/// shared by the players (and clones) that hold them, so they do not change once made.</summary>
public sealed class AnimationClip
{
    readonly AnimationTrack[] tracks;

    public AnimationClip(string name, float length, bool loop, params AnimationTrack[] tracks)
    {
        if (!float.IsFinite(length) || length <= 0) throw new ArgumentOutOfRangeException(nameof(length), $"Animation '{name}' needs a length above 0 seconds.");
        Name = name;
        Length = length;
        Loop = loop;
        this.tracks = [.. tracks];
    }

    public string Name { get; }
    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<AnimationTrack> Tracks => tracks;
}
