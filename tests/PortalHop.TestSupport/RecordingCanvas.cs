using System.Numerics;
using PortalHop.Platform.Rendering;

namespace PortalHop.TestSupport;

/// <summary>
/// A canvas that paints nothing and keeps count: how many calls it took and the points and colours
/// of the last fill, in canvas pixels (through its transform). It allocates nothing while drawing.
/// </summary>
public sealed class RecordingCanvas : ICanvas
{
    readonly Vector2[] lastFill = new Vector2[256];

    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;
    public int Calls { get; private set; }
    public Rgba LastColor { get; private set; }
    public int LastFillCount { get; private set; }
    public ReadOnlySpan<Vector2> LastFill => lastFill.AsSpan(0, LastFillCount);

    /// <summary>The painted area, a 1920×1080 screen unless a test says otherwise.</summary>
    public Vector2 PixelSize { get; set; } = new(1920, 1080);

    public int SegmentsFor(float radius) => 16;

    public void Fill(ReadOnlySpan<Vector2> outline, Rgba color)
    {
        Record(outline);
        LastColor = color;
    }

    public void Fill(ReadOnlySpan<Vector2> outline, ReadOnlySpan<Rgba> colors, Rgba centre)
    {
        Record(outline);
        LastColor = centre;
    }

    public void FillVertical(ReadOnlySpan<Vector2> outline, Rgba top, Rgba bottom)
    {
        Record(outline);
        LastColor = top;
    }

    public void Glow(Vector2 centre, Vector2 radius, Rgba inner, int segments = 40) => Calls++;

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Rgba ca, Rgba cb, Rgba cc, Rgba cd) => Calls++;

    public void Stroke(ReadOnlySpan<Vector2> points, float width, Rgba color, bool closed = false) => Calls++;

    void Record(ReadOnlySpan<Vector2> outline)
    {
        Calls++;
        LastFillCount = Math.Min(outline.Length, lastFill.Length);
        for (int i = 0; i < LastFillCount; i++) lastFill[i] = Vector2.Transform(outline[i], Transform);
    }
}
