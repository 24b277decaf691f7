using System.Numerics;
using System.Runtime.InteropServices;
using PortalHop.Platform.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace PortalHop.Rendering;

/// <summary>The engine's drawing canvas over raylib: what <see cref="Draw2D"/> draws, in the engine's colours.</summary>
sealed class RaylibCanvas(Draw2D draw) : ICanvas
{
    public Matrix3x2 Transform
    {
        get => draw.Transform;
        set => draw.Transform = value;
    }

    /// <summary>The size of the render texture being painted, or null for the window.</summary>
    public Vector2? TargetSize { get; set; }

    public Vector2 PixelSize => TargetSize ?? new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public int SegmentsFor(float radius) => draw.SegmentsFor(radius);

    public void Fill(ReadOnlySpan<Vector2> outline, Rgba color) => draw.Fill(outline, ToRaylib(color));

    // Both colours are four bytes, red to alpha, so the corners pass through as they are.
    public void Fill(ReadOnlySpan<Vector2> outline, ReadOnlySpan<Rgba> colors, Rgba centre) =>
        draw.Fill(outline, MemoryMarshal.Cast<Rgba, RColor>(colors), ToRaylib(centre));

    public void FillVertical(ReadOnlySpan<Vector2> outline, Rgba top, Rgba bottom) =>
        draw.FillVertical(outline, ToRaylib(top), ToRaylib(bottom));

    public void Disc(Vector2 centre, Vector2 radius, Rgba color) => draw.Disc(centre, radius, ToRaylib(color));

    public void Glow(Vector2 centre, Vector2 radius, Rgba inner, int segments = 40) =>
        draw.Glow(centre, radius, ToRaylib(inner), segments);

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Rgba ca, Rgba cb, Rgba cc, Rgba cd) =>
        draw.Quad(a, b, c, d, ToRaylib(ca), ToRaylib(cb), ToRaylib(cc), ToRaylib(cd));

    public void Stroke(ReadOnlySpan<Vector2> points, float width, Rgba color, bool closed = false) =>
        draw.Stroke(points, width, ToRaylib(color), closed);

    public static RColor ToRaylib(Rgba c) => new(c.R, c.G, c.B, c.A);
}
