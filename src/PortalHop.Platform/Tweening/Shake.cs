using System.Numerics;
using PortalHop.Platform.Core;

namespace PortalHop.Platform.Tweening;

/// <summary>
/// The path of a shake: from no offset out to a series of kicks and back to no offset, in legs of
/// equal time. The kicks are drawn from the engine's random numbers when the shake is made, so a
/// run with the same seed shakes the same way.
/// </summary>
sealed class Shake
{
    readonly Vector2[] points;
    readonly bool snapping;

    /// <param name="vibrato">Kicks per second (at least one kick in all).</param>
    /// <param name="randomness">How many degrees each kick may turn away from straight back along the last one (0–180).</param>
    /// <param name="fadeOut">Each kick smaller than the one before, the last one a share of the first.</param>
    public Shake(GameRandom random, float duration, float strength, int vibrato, float randomness, bool snapping, bool fadeOut)
    {
        this.snapping = snapping;
        int kicks = Math.Max(1, (int)MathF.Round(vibrato * duration));
        float spread = Math.Clamp(randomness, 0, 180);
        points = new Vector2[kicks + 2];
        float angle = random.Range(0f, 360f);
        for (int k = 1; k <= kicks; k++)
        {
            if (k > 1) angle += 180 + random.Range(-spread, spread);
            float size = fadeOut ? strength * (kicks - k + 1) / kicks : strength;
            float radians = angle * MathF.PI / 180;
            points[k] = size * new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        }
    }

    /// <summary>The offset at progress <paramref name="p"/> from 0 to 1; no offset at both ends.</summary>
    public Vector2 At(float p)
    {
        float x = Math.Clamp(p, 0, 1) * (points.Length - 1);
        int leg = Math.Min((int)x, points.Length - 2);
        var offset = Vector2.Lerp(points[leg], points[leg + 1], x - leg);
        return snapping ? new Vector2(MathF.Round(offset.X), MathF.Round(offset.Y)) : offset;
    }
}
