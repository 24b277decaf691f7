using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Level;

/// <summary>
/// The music-driven glow: the bloom fades while <see cref="isBloom"/> is set and swells while it is
/// clear, and the flag flips at the end of every period of <see cref="Duretion"/> seconds. Blinking
/// platforms follow the flag; the boss gate tints the glow.
/// </summary>
public class GlowWithMusic : Behaviour
{
    const float Low = 0.5f, High = 1.5f, StepPerFrame = 0.005f;

    [SceneField] public PostProcessVolume? volume;
    public bool isBloom = true;
    float intens = High;
    [SceneField] public float Duretion = 2;

    Bloom? bloom;
    Action? onUpdate, onLoop;

    protected override void OnStart() => ToggleBloom();

    /// <summary>Starts one period of the glow; a volume without a bloom leaves it still.</summary>
    public void ToggleBloom()
    {
        if (!TryGetBloom(out var b)) return;
        bloom = b;
        b.Intensity.Overridden = true;
        onUpdate ??= Pulse;
        onLoop ??= EndPeriod;
        // The object's own scale, tweened to what it is, serves as the periods' clock: one endless
        // clock whose every loop is a period, so a playing level makes no garbage for its glow.
        Entity.TweenScale(1f, Duretion).SetLoops(-1).OnUpdate(onUpdate).OnLoopComplete(onLoop);
    }

    /// <summary>Tints the glow, when there is a bloom to tint.</summary>
    public void ChangeGlowColor(Color color)
    {
        if (TryGetBloom(out var b)) b.Tint.Override(color);
    }

    void Pulse()
    {
        if (isBloom && intens > Low) intens -= StepPerFrame;
        if (!isBloom && intens < High) intens += StepPerFrame;
        if (bloom != null) bloom.Intensity.Value = intens;
    }

    void EndPeriod() => isBloom = !isBloom;

    bool TryGetBloom(out Bloom b)
    {
        b = null!;
        return volume?.Profile != null && volume.Profile.TryGet(out b);
    }
}
