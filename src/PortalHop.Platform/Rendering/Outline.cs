using System.Numerics;

namespace PortalHop.Platform.Rendering;

/// <summary>
/// Outlines for a canvas to fill or stroke, written into a caller's buffer (a stackalloc'd span
/// will do): each returns how many points it wrote.
/// </summary>
public static class Outline
{
    public static int Rect(Span<Vector2> into, Vector2 min, Vector2 max)
    {
        into[0] = min;
        into[1] = new Vector2(max.X, min.Y);
        into[2] = max;
        into[3] = new Vector2(min.X, max.Y);
        return 4;
    }

    /// <summary>A rectangle with round corners of <paramref name="radius"/>, counter-clockwise from its lower right.</summary>
    public static int RoundedRect(Span<Vector2> into, Vector2 min, Vector2 max, float radius, int cornerSegments = 6)
    {
        radius = Math.Clamp(radius, 0, MathF.Min(max.X - min.X, max.Y - min.Y) / 2);
        if (radius <= 0) return Rect(into, min, max);
        cornerSegments = Math.Clamp(cornerSegments, 1, (into.Length / 4) - 1);
        int n = 0;
        ReadOnlySpan<Vector2> centres =
        [
            new(max.X - radius, min.Y + radius), new(max.X - radius, max.Y - radius),
            new(min.X + radius, max.Y - radius), new(min.X + radius, min.Y + radius),
        ];
        for (int corner = 0; corner < 4; corner++)
        {
            float start = -MathF.PI / 2 + corner * MathF.PI / 2;
            for (int s = 0; s <= cornerSegments; s++)
            {
                float a = start + s * (MathF.PI / 2) / cornerSegments;
                into[n++] = centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    public static int Ellipse(Span<Vector2> into, Vector2 centre, Vector2 radius, int segments)
    {
        segments = Math.Clamp(segments, 3, into.Length);
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            into[i] = centre + new Vector2(MathF.Cos(a) * radius.X, MathF.Sin(a) * radius.Y);
        }
        return segments;
    }

    /// <summary>A five-pointed star with a tip straight up (ten points).</summary>
    public static int Star(Span<Vector2> into, Vector2 centre, float outer, float inner)
    {
        const int points = 5;
        const float rotation = MathF.PI / 2;
        int n = 0;
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = rotation + i * MathF.PI / points;
            into[n++] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return n;
    }
}
