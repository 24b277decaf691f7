namespace PortalHop.Platform.Tweening;

/// <summary>
/// How a tween moves from its start to its end over time. A field of this type left unset is
/// <see cref="Linear"/>; a tween given no ease uses <see cref="TweenManager.DefaultEase"/>.
/// </summary>
public enum Ease
{
    Linear,
    /// <summary>Fast at first, slowing to a stop.</summary>
    OutQuad,
    /// <summary>Slow start and end with a quick middle.</summary>
    InOutQuint,
    /// <summary>Reaches the end and bounces on it like a dropped ball.</summary>
    OutBounce,
    /// <summary>Overshoots the end and springs back and forth around it.</summary>
    OutElastic,
}

/// <summary>What a looping tween does at the end of each loop.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start and plays again.</summary>
    Restart,
    /// <summary>Plays backwards to the start, then forwards again.</summary>
    Yoyo,
}

public static class Eases
{
    /// <summary>The eased progress for time <paramref name="t"/> from 0 to 1; exactly 0 at 0 and 1 at 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0) return 0;
        if (t >= 1) return 1;
        return ease switch
        {
            Ease.OutQuad => t * (2 - t),
            Ease.InOutQuint => t < 0.5f ? 16 * t * t * t * t * t : 1 - MathF.Pow(2 - 2 * t, 5) / 2,
            Ease.OutBounce => OutBounce(t),
            Ease.OutElastic => MathF.Pow(2, -10 * t) * MathF.Sin((10 * t - 0.75f) * (2 * MathF.PI / 3)) + 1,
            _ => t,
        };
    }

    // Four arcs of a ball falling onto the end value, each lower than the last.
    static float OutBounce(float t)
    {
        const float k = 7.5625f, d = 2.75f;
        if (t < 1 / d) return k * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return k * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return k * t * t + 0.9375f; }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
