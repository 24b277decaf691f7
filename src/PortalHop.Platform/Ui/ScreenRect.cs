using System.Numerics;

namespace PortalHop.Platform.Ui;

/// <summary>An axis-aligned rectangle in reference-screen pixels (1920×1080, y down).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Centre => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public ScreenRect Intersect(ScreenRect other)
    {
        float x = MathF.Max(X, other.X), y = MathF.Max(Y, other.Y);
        float r = MathF.Min(Right, other.Right), b = MathF.Min(Bottom, other.Bottom);
        return new ScreenRect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }

    /// <summary>The smallest rectangle holding every point.</summary>
    public static ScreenRect Around(ReadOnlySpan<Vector2> points)
    {
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
