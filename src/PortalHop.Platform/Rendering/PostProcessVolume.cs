using PortalHop.Platform.Core;
namespace PortalHop.Platform.Rendering;

/// <summary>
/// A setting of a post-processing effect that a profile either overrides or leaves at its default.
/// The renderer uses <see cref="Value"/> only while <see cref="Overridden"/> is set.
/// </summary>
public sealed class VolumeParameter<T>(T defaultValue)
{
    public T Default { get; } = defaultValue;
    public T Value { get; set; } = defaultValue;
    public bool Overridden { get; set; }

    /// <summary>What the renderer uses: the value when overridden, the default otherwise.</summary>
    public T Effective => Overridden ? Value : Default;

    /// <summary>Sets the value and marks it overridden.</summary>
    public void Override(T value)
    {
        Value = value;
        Overridden = true;
    }
}

/// <summary>An effect held by a <see cref="PostProcessProfile"/>.</summary>
public abstract class PostProcessEffect
{
    /// <summary>An inactive effect is kept in its profile but not drawn.</summary>
    public bool Active { get; set; } = true;
}

/// <summary>
/// Makes bright parts of the picture bleed light around them. With its intensity left at the
/// default (0) nothing shows; the tint colours the glow.
/// </summary>
public sealed class Bloom : PostProcessEffect
{
    public VolumeParameter<float> Intensity { get; } = new(0);
    public VolumeParameter<Color> Tint { get; } = new(Color.White);
    /// <summary>Brightness (0–1) above which a pixel starts to glow.</summary>
    public VolumeParameter<float> Threshold { get; } = new(0.7f);
}

/// <summary>The effects of a volume, at most one of each kind.</summary>
public sealed class PostProcessProfile
{
    readonly List<PostProcessEffect> effects = [];

    /// <summary>Adds an effect of a kind the profile does not hold yet, or returns the one it holds.</summary>
    public T Add<T>() where T : PostProcessEffect, new()
    {
        if (TryGet<T>(out var existing)) return existing;
        var effect = new T();
        effects.Add(effect);
        return effect;
    }

    public bool TryGet<T>(out T effect) where T : PostProcessEffect
    {
        foreach (var e in effects)
            if (e is T t) { effect = t; return true; }
        effect = null!;
        return false;
    }
}

/// <summary>
/// Applies its profile's effects to the picture of the level (not to the interface) while it is
/// enabled on an active object. The first such volume of the scene is the one shown.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    [SceneField] public PostProcessProfile? Profile;

    /// <summary>The bloom the renderer shows this frame: the first active volume's active bloom, or null.</summary>
    public static Bloom? ActiveBloom(Scene? scene)
    {
        if (scene == null) return null;
        foreach (var v in scene.FindAll<PostProcessVolume>())
        {
            if (!v.Enabled || v.Profile == null) continue;
            return v.Bloom;
        }
        return null;
    }

    /// <summary>The bloom of this volume's profile, or null when it has none or it is switched off.</summary>
    public Bloom? Bloom => Profile != null && Profile.TryGet<Bloom>(out var bloom) && bloom.Active ? bloom : null;
}
