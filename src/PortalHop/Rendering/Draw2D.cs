using System.Numerics;
using PortalHop.Platform.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace PortalHop.Rendering;

/// <summary>
/// Filled shapes drawn as triangles with a colour at each corner, through a local-to-window
/// <see cref="Transform"/>, so a shape is described once in its own units and lands turned, scaled
/// and flipped on the screen. Fills get a one-pixel fringe that fades to clear: smooth edges
/// without multisampling. One belongs to each renderer, with its transform and the look it paints
/// in, so a second window starts from the identity.
/// </summary>
sealed class Draw2D(Look look)
{
    const int MaxPoints = 256;
    const float Fringe = 1.1f;

    /// <summary>From the shape's local units to window pixels.</summary>
    public Matrix3x2 Transform = Matrix3x2.Identity;

    readonly Vector2[] windowPoints = new Vector2[MaxPoints];
    readonly Vector2[] normals = new Vector2[MaxPoints];

    /// <summary>The look this paints in.</summary>
    public Look Look { get; } = look;

    /// <summary>Window pixels per local unit (the larger axis of the transform).</summary>
    public float PixelsPerUnit => MathF.Max(new Vector2(Transform.M11, Transform.M12).Length(), new Vector2(Transform.M21, Transform.M22).Length());

    // The colour arithmetic is the engine's (Rgba), which has raylib's byte layout.
    public static RColor ToRaylib(PortalHop.Platform.Core.Color c, float alpha = 1f) => RaylibCanvas.ToRaylib(Rgba.From(c, alpha));

    public static RColor Mix(RColor a, RColor b, float t) => RaylibCanvas.ToRaylib(Rgba.Mix(Of(a), Of(b), t));

    public static RColor Fade(RColor c, float alpha) => RaylibCanvas.ToRaylib(Rgba.Fade(Of(c), alpha));

    public static RColor Lighter(RColor c, float t) => RaylibCanvas.ToRaylib(Rgba.Lighter(Of(c), t));

    public static RColor Darker(RColor c, float t) => RaylibCanvas.ToRaylib(Rgba.Darker(Of(c), t));

    static Rgba Of(RColor c) => new(c.R, c.G, c.B, c.A);

    // ---------------------------------------------------------------- fills

    /// <summary>A convex outline (or one that is star-shaped about its centre) in one colour.</summary>
    public void Fill(ReadOnlySpan<Vector2> outline, RColor color)
    {
        Span<RColor> colors = stackalloc RColor[Math.Min(outline.Length, MaxPoints)];
        colors.Fill(color);
        Fill(outline, colors, color);
    }

    /// <summary>An outline with a colour per corner and one at its centre (gradients, glows).</summary>
    public void Fill(ReadOnlySpan<Vector2> outline, ReadOnlySpan<RColor> colors, RColor centre)
    {
        int n = Math.Min(outline.Length, MaxPoints);
        if (n < 3) return;
        var pts = windowPoints;
        var nrm = normals;
        var mid = Vector2.Zero;
        for (int i = 0; i < n; i++)
        {
            pts[i] = Vector2.Transform(outline[i], Transform);
            mid += pts[i];
        }
        mid /= n;

        Rlgl.CheckRenderBatchLimit(n * 9);
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vertex(mid, centre);
            Vertex(pts[i], colors[i]);
            Vertex(pts[j], colors[j]);
        }
        EdgeNormals(pts, nrm, n, mid);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            var oi = pts[i] + nrm[i] * Fringe;
            var oj = pts[j] + nrm[j] * Fringe;
            var ci = Fade(colors[i], 0);
            var cj = Fade(colors[j], 0);
            Vertex(pts[i], colors[i]); Vertex(pts[j], colors[j]); Vertex(oj, cj);
            Vertex(pts[i], colors[i]); Vertex(oj, cj); Vertex(oi, ci);
        }
        Rlgl.End();
    }

    /// <summary>A convex outline whose colour runs from <paramref name="bottom"/> to <paramref name="top"/> over its height.</summary>
    public void FillVertical(ReadOnlySpan<Vector2> outline, RColor top, RColor bottom)
    {
        int n = Math.Min(outline.Length, MaxPoints);
        if (n < 3) return;
        float lo = float.MaxValue, hi = float.MinValue, cy = 0;
        for (int i = 0; i < n; i++)
        {
            lo = MathF.Min(lo, outline[i].Y);
            hi = MathF.Max(hi, outline[i].Y);
            cy += outline[i].Y;
        }
        cy /= n;
        float span = MathF.Max(hi - lo, 1e-6f);
        Span<RColor> colors = stackalloc RColor[n];
        for (int i = 0; i < n; i++) colors[i] = Mix(bottom, top, (outline[i].Y - lo) / span);
        Fill(outline, colors, Mix(bottom, top, (cy - lo) / span));
    }

    // A glow's rings (shares of its radius) and how strong its colour is at each.
    static readonly float[] GlowRings = [0.3f, 0.62f, 1f];
    static readonly float[] GlowStrengths = [0.55f, 0.18f, 0f];

    /// <summary>A glow: <paramref name="inner"/> at the centre fading to clear at the outline, through a softer middle ring.</summary>
    public void Glow(Vector2 centre, Vector2 radius, RColor inner, int segments = 40)
    {
        if (Look.Shading)
        {
            GlowBox(centre, radius, inner);
            return;
        }
        segments = Math.Clamp(segments, 8, MaxPoints / 2);
        Rlgl.CheckRenderBatchLimit(segments * 9);
        Rlgl.Begin((int)DrawMode.Triangles);
        var c = Vector2.Transform(centre, Transform);
        ReadOnlySpan<float> ring = GlowRings;
        ReadOnlySpan<float> strength = GlowStrengths;
        for (int s = 0; s < segments; s++)
        {
            float a0 = s * MathF.Tau / segments, a1 = (s + 1) * MathF.Tau / segments;
            var d0 = new Vector2(MathF.Cos(a0) * radius.X, MathF.Sin(a0) * radius.Y);
            var d1 = new Vector2(MathF.Cos(a1) * radius.X, MathF.Sin(a1) * radius.Y);
            var prev0 = c; var prev1 = c; var prevColor = inner;
            for (int r = 0; r < ring.Length; r++)
            {
                var p0 = Vector2.Transform(centre + d0 * ring[r], Transform);
                var p1 = Vector2.Transform(centre + d1 * ring[r], Transform);
                var col = Fade(inner, strength[r]);
                if (r == 0)
                {
                    Vertex(c, inner); Vertex(p0, col); Vertex(p1, col);
                }
                else
                {
                    Vertex(prev0, prevColor); Vertex(p0, col); Vertex(p1, col);
                    Vertex(prev0, prevColor); Vertex(p1, col); Vertex(prev1, prevColor);
                }
                prev0 = p0; prev1 = p1; prevColor = col;
            }
        }
        Rlgl.End();
    }

    /// <summary>
    /// A filled ellipse with a one-pixel fringe: under the look's shader one box whose edge the
    /// shader works out per pixel (<see cref="Look.DiscOffset"/>), else an outline of segments.
    /// </summary>
    public void Disc(Vector2 centre, Vector2 radius, RColor color)
    {
        if (!Look.Shading)
        {
            Span<Vector2> outline = stackalloc Vector2[72];
            Fill(outline[..Outline.Ellipse(outline, centre, radius, SegmentsFor(MathF.Max(radius.X, radius.Y)))], color);
            return;
        }
        // The box reaches the fringe's outer edge, a pixel and a bit past the ellipse.
        var reach = radius + new Vector2(Fringe / MathF.Max(PixelsPerUnit, 1e-6f));
        Box(centre, reach, color, Look.DiscOffset);
    }

    /// <summary>
    /// A glow as two triangles over its box, whose texture coordinates tell the look's shader to
    /// work out its falloff for each pixel (<see cref="Look.GlowOffset"/>): a smooth ellipse for
    /// the cost of a rectangle, where rings of triangles cost hundreds.
    /// </summary>
    void GlowBox(Vector2 centre, Vector2 radius, RColor inner) => Box(centre, radius, inner, Look.GlowOffset);

    /// <summary>Two triangles over the box of <paramref name="radius"/> round <paramref name="centre"/>, its texture coordinates running from −1 to 1 about <paramref name="offset"/>.</summary>
    void Box(Vector2 centre, Vector2 radius, RColor color, float offset)
    {
        var a = Vector2.Transform(centre - radius, Transform);
        var b = Vector2.Transform(centre + new Vector2(radius.X, -radius.Y), Transform);
        var c = Vector2.Transform(centre + radius, Transform);
        var d = Vector2.Transform(centre + new Vector2(-radius.X, radius.Y), Transform);
        float lo = offset - 1, hi = offset + 1;
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Corner(a, lo, lo); Corner(b, hi, lo); Corner(c, hi, hi);
        Corner(a, lo, lo); Corner(c, hi, hi); Corner(d, lo, hi);
        Rlgl.End();
        // What follows is plain colour again.
        Rlgl.TexCoord2f(0, 0);
    }

    static void Corner(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// A rounded box whose edge fades out over a band: solid <paramref name="color"/> up to
    /// <paramref name="inside"/> local units from the box's edge (negative: within it), clear from
    /// <paramref name="outside"/> units past it, the colour running evenly across the band (soft
    /// shadows). One fan and one strip of triangles, each pixel blended once.
    /// </summary>
    public void SoftBox(Vector2 min, Vector2 max, float radius, float inside, float outside, RColor color)
    {
        const int CornerSegments = 6;
        const int N = 4 * (CornerSegments + 1);
        radius = Math.Clamp(radius, 0, MathF.Min(max.X - min.X, max.Y - min.Y) / 2);
        float inner = MathF.Max(radius + inside, 0), outer = MathF.Max(radius + outside, inner);
        Span<Vector2> core = stackalloc Vector2[N];
        Span<Vector2> rim = stackalloc Vector2[N];
        ReadOnlySpan<Vector2> centres =
        [
            new(max.X - radius, min.Y + radius), new(max.X - radius, max.Y - radius),
            new(min.X + radius, max.Y - radius), new(min.X + radius, min.Y + radius),
        ];
        var mid = Vector2.Transform((min + max) / 2, Transform);
        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            for (int s = 0; s <= CornerSegments; s++)
            {
                float a = -MathF.PI / 2 + (corner + (float)s / CornerSegments) * (MathF.PI / 2);
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                core[n] = Vector2.Transform(centres[corner] + dir * inner, Transform);
                rim[n] = Vector2.Transform(centres[corner] + dir * outer, Transform);
                n++;
            }
        }
        var clear = Fade(color, 0);
        Rlgl.CheckRenderBatchLimit(N * 9);
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 0; i < N; i++)
        {
            int j = (i + 1) % N;
            Vertex(mid, color); Vertex(core[i], color); Vertex(core[j], color);
            Vertex(core[i], color); Vertex(core[j], color); Vertex(rim[j], clear);
            Vertex(core[i], color); Vertex(rim[j], clear); Vertex(rim[i], clear);
        }
        Rlgl.End();
    }

    /// <summary>A four-cornered patch with a colour per corner (no soft edge: for backdrops and bands).</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor ca, RColor cb, RColor cc, RColor cd)
    {
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin((int)DrawMode.Triangles);
        var pa = Vector2.Transform(a, Transform);
        var pb = Vector2.Transform(b, Transform);
        var pc = Vector2.Transform(c, Transform);
        var pd = Vector2.Transform(d, Transform);
        Vertex(pa, ca); Vertex(pb, cb); Vertex(pc, cc);
        Vertex(pa, ca); Vertex(pc, cc); Vertex(pd, cd);
        Rlgl.End();
    }

    /// <summary>A line of <paramref name="width"/> local units through the points, with soft sides.</summary>
    public void Stroke(ReadOnlySpan<Vector2> points, float width, RColor color, bool closed = false)
    {
        if (closed && Ring(points, width, color)) return;
        int count = closed ? points.Length : points.Length - 1;
        Span<Vector2> quad = stackalloc Vector2[4];
        for (int i = 0; i < count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var dir = b - a;
            if (dir.LengthSquared() < 1e-12f) continue;
            var side = Vector2.Normalize(new Vector2(-dir.Y, dir.X)) * (width / 2);
            // Overlap the joints a little so bends show no gaps.
            var ext = Vector2.Normalize(dir) * (width / 2.5f);
            quad[0] = a - ext + side;
            quad[1] = b + ext + side;
            quad[2] = b + ext - side;
            quad[3] = a - ext - side;
            Fill(quad, color);
        }
    }

    /// <summary>
    /// A closed line as one band round the outline, mitred at the corners, with a soft pixel on
    /// either side: six triangles a side, where a quad per side with fringes of its own takes twelve
    /// and doubles up at every corner. False (nothing drawn) for outlines it cannot band: too few or
    /// too many points, or two that coincide.
    /// </summary>
    bool Ring(ReadOnlySpan<Vector2> points, float width, RColor color)
    {
        int n = points.Length;
        if (n < 3 || n > MaxPoints) return false;
        Span<Vector2> side = stackalloc Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var d = points[(i + 1) % n] - points[i];
            float len = d.Length();
            if (len < 1e-6f) return false;
            side[i] = new Vector2(-d.Y, d.X) / len;
        }
        float half = width / 2, fringe = Fringe / MathF.Max(PixelsPerUnit, 1e-6f);
        // Per corner, in window pixels: the band's two edges and the fringes' outer edges.
        Span<Vector2> outerFringe = stackalloc Vector2[n], outer = stackalloc Vector2[n], inner = stackalloc Vector2[n], innerFringe = stackalloc Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var a = side[(i + n - 1) % n];
            var b = side[i];
            var sum = a + b;
            float len = sum.Length();
            var m = len < 1e-4f ? b : sum / len;
            // Mitre: the band keeps its width along both sides, within reason at sharp corners.
            m /= MathF.Max(Vector2.Dot(m, b), 0.35f);
            var p = points[i];
            outerFringe[i] = Vector2.Transform(p + m * (half + fringe), Transform);
            outer[i] = Vector2.Transform(p + m * half, Transform);
            inner[i] = Vector2.Transform(p - m * half, Transform);
            innerFringe[i] = Vector2.Transform(p - m * (half + fringe), Transform);
        }
        var clear = Fade(color, 0);
        Rlgl.CheckRenderBatchLimit(n * 18);
        Rlgl.Begin((int)DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vertex(outer[i], color); Vertex(outer[j], color); Vertex(inner[j], color);
            Vertex(outer[i], color); Vertex(inner[j], color); Vertex(inner[i], color);
            Vertex(outerFringe[i], clear); Vertex(outerFringe[j], clear); Vertex(outer[j], color);
            Vertex(outerFringe[i], clear); Vertex(outer[j], color); Vertex(outer[i], color);
            Vertex(inner[i], color); Vertex(inner[j], color); Vertex(innerFringe[j], clear);
            Vertex(inner[i], color); Vertex(innerFringe[j], clear); Vertex(innerFringe[i], clear);
        }
        Rlgl.End();
        return true;
    }

    /// <summary>Segments for a round shape of <paramref name="radius"/> local units: enough to look round, no more.</summary>
    public int SegmentsFor(float radius) => Math.Clamp((int)(MathF.Sqrt(MathF.Max(radius * PixelsPerUnit, 1)) * 4), 10, 72);

    // ---------------------------------------------------------------- helpers

    static void Vertex(Vector2 p, RColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    static void EdgeNormals(Vector2[] pts, Vector2[] into, int n, Vector2 mid)
    {
        for (int i = 0; i < n; i++)
        {
            var prev = pts[(i + n - 1) % n];
            var next = pts[(i + 1) % n];
            var a = Outward(prev, pts[i], mid);
            var b = Outward(pts[i], next, mid);
            var sum = a + b;
            float len = sum.Length();
            if (len < 1e-4f) { into[i] = a; continue; }
            var m = sum / len;
            // Mitre: keep the fringe one pixel wide along both edges, within reason at sharp tips.
            float cos = MathF.Max(Vector2.Dot(m, a), 0.35f);
            into[i] = m / cos;
        }
    }

    static Vector2 Outward(Vector2 a, Vector2 b, Vector2 mid)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-5f) return Vector2.Zero;
        var n = new Vector2(d.Y, -d.X) / len;
        return Vector2.Dot(n, (a + b) / 2 - mid) < 0 ? -n : n;
    }
}
