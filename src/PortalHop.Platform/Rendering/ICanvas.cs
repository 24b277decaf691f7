using System.Numerics;

namespace PortalHop.Platform.Rendering;

/// <summary>
/// Where drawings paint: filled outlines with a colour per corner, vertical gradients, soft glows,
/// quads and strokes, all through <see cref="Transform"/>, so a drawing is described once in its
/// own units and lands turned, scaled and flipped where the renderer puts it. Filled outlines get a
/// soft one-pixel edge.
/// </summary>
public interface ICanvas
{
    /// <summary>From the drawing's local units to the canvas's pixels.</summary>
    Matrix3x2 Transform { get; set; }

    /// <summary>Width and height of what the canvas paints on, in pixels.</summary>
    Vector2 PixelSize { get; }

    /// <summary>
    /// The box of the drawing's own units that lands on the canvas under the current
    /// <see cref="Transform"/>: a drawing far larger than the view (rock round a whole level) paints
    /// only what falls inside it. Empty (min above max) when the transform flattens everything.
    /// </summary>
    (Vector2 Min, Vector2 Max) Visible()
    {
        if (!Matrix3x2.Invert(Transform, out var toLocal)) return (Vector2.One, Vector2.Zero);
        var size = PixelSize;
        var a = Vector2.Transform(Vector2.Zero, toLocal);
        var b = Vector2.Transform(new Vector2(size.X, 0), toLocal);
        var c = Vector2.Transform(size, toLocal);
        var d = Vector2.Transform(new Vector2(0, size.Y), toLocal);
        return (Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Segments for a round shape of <paramref name="radius"/> local units at the current transform: enough to look round, no more.</summary>
    int SegmentsFor(float radius);

    /// <summary>A convex outline (or one that is star-shaped about its centre) in one colour.</summary>
    void Fill(ReadOnlySpan<Vector2> outline, Rgba color);

    /// <summary>An outline with a colour per corner and one at its centre.</summary>
    void Fill(ReadOnlySpan<Vector2> outline, ReadOnlySpan<Rgba> colors, Rgba centre);

    /// <summary>A convex outline whose colour runs from <paramref name="bottom"/> to <paramref name="top"/> over its height.</summary>
    void FillVertical(ReadOnlySpan<Vector2> outline, Rgba top, Rgba bottom);

    /// <summary>A filled ellipse with a soft one-pixel edge, round however large it is drawn.</summary>
    void Disc(Vector2 centre, Vector2 radius, Rgba color)
    {
        Span<Vector2> outline = stackalloc Vector2[72];
        int n = Outline.Ellipse(outline, centre, radius, SegmentsFor(MathF.Max(radius.X, radius.Y)));
        Fill(outline[..n], color);
    }

    /// <summary>A glow: <paramref name="inner"/> at the centre fading to clear at <paramref name="radius"/>.</summary>
    void Glow(Vector2 centre, Vector2 radius, Rgba inner, int segments = 40);

    /// <summary>A four-cornered patch with a colour per corner and no soft edge (backdrops, bands, strips).</summary>
    void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Rgba ca, Rgba cb, Rgba cc, Rgba cd);

    /// <summary>A line of <paramref name="width"/> local units through the points, with soft sides.</summary>
    void Stroke(ReadOnlySpan<Vector2> points, float width, Rgba color, bool closed = false);
}
