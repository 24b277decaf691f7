using System.Numerics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Art;

/// <summary>
/// The ice-hockey rink's art: the rink itself (boards all round, pale ice with its sheen and skate
/// scratches, the red centre line, blue lines and face-off circles; no goals, since the match keeps
/// no score: the puck comes off the end boards as off the sides), the rubber puck and the players'
/// strikers. Drawn centred within half-extents <c>h</c>,
/// like every shape of the game.
/// </summary>
static class RinkArt
{
    static readonly Rgba IceTop = Rgba.From(Palette.Ice), IceBottom = Rgba.From(Palette.IceShade);
    static readonly Rgba Rail = Rgba.From(Palette.BoardRail), BoardFace = Rgba.From(Palette.Board), KickPlate = Rgba.From(Palette.KickPlate);
    static readonly Rgba Red = Rgba.From(Palette.RinkRed), Blue = Rgba.From(Palette.RinkBlue);
    // Everything laid on the ice is opaque, mixed into the ice's own colour: the world is drawn on a
    // layer of its own, where a see-through colour would let the night sky show through the ice.
    static readonly Rgba Scratch = Rgba.Mix(IceBottom, new Rgba(120, 160, 200, 255), 0.3f), Gleam = new(255, 255, 255, 255);
    static readonly Rgba ShadowColor = Rgba.From(Palette.Shadow);

    public static void Register()
    {
        ShapeRegistry.Register(SpriteShapes.Rink, static (ICanvas canvas, in ShapeArgs a) => Rink(canvas, a.Half));
        ShapeRegistry.Register(SpriteShapes.Puck, static (ICanvas canvas, in ShapeArgs a) => Puck(canvas, a.Half, a.Color));
        ShapeRegistry.Register(SpriteShapes.Paddle, static (ICanvas canvas, in ShapeArgs a) => Paddle(canvas, a.Half, a.Color));
    }

    static void RoundedRect(ICanvas canvas, Vector2 min, Vector2 max, float radius, Rgba top, Rgba bottom)
    {
        Span<Vector2> p = stackalloc Vector2[64];
        int n = Outline.RoundedRect(p, min, max, radius, 14);
        canvas.FillVertical(p[..n], top, bottom);
    }

    /// <summary>The rink, boards included: <paramref name="h"/> is the outside of the boards.</summary>
    static void Rink(ICanvas canvas, Vector2 h)
    {
        float board = RinkShape.BoardShare * h.Y, corner = RinkShape.CornerShare * h.Y;
        var ice = h - new Vector2(board);

        // The boards: a soft shadow, the blue rail, the white face and the yellow kick plate at the ice.
        var drop = new Vector2(0, -board * 0.45f);
        RoundedRect(canvas, -h + drop, h + drop, corner + board, ShadowColor, ShadowColor);
        RoundedRect(canvas, -h, h, corner + board, Rgba.Lighter(Rail, 0.15f), Rgba.Darker(Rail, 0.2f));
        var face = h - new Vector2(board * 0.35f);
        RoundedRect(canvas, -face, face, corner + board * 0.65f, BoardFace, Rgba.Darker(BoardFace, 0.12f));
        var plate = ice + new Vector2(board * 0.2f);
        RoundedRect(canvas, -plate, plate, corner + board * 0.2f, KickPlate, Rgba.Darker(KickPlate, 0.15f));
        RoundedRect(canvas, -ice, ice, corner, IceTop, IceBottom);

        // Light gleaming across the surface in slanted bands, under the paint and the skate marks.
        Band(canvas, ice, -0.55f, 0.07f);
        Band(canvas, ice, -0.42f, 0.025f);
        Band(canvas, ice, 0.3f, 0.1f);
        Band(canvas, ice, 0.45f, 0.03f);
        Markings(canvas, ice);
        Scratches(canvas, ice, corner);
    }

    /// <summary>A slanted band of light across the ice at <paramref name="at"/> (a share of its half width), soft on both sides.</summary>
    static void Band(ICanvas canvas, Vector2 ice, float at, float width)
    {
        float x = at * ice.X, w = width * ice.X, lean = ice.Y * 0.35f, reach = ice.Y * 0.92f;
        var bottom = new Vector2(x - lean, -reach);
        var top = new Vector2(x + lean, reach);
        var half = new Vector2(w / 2, 0);
        // The ice's own colour at the band's ends, and a brighter one along its middle.
        var low = Rgba.Mix(IceBottom, IceTop, 0.04f);
        var high = Rgba.Mix(IceBottom, IceTop, 0.96f);
        var lowLit = Rgba.Lighter(low, 0.55f);
        var highLit = Rgba.Lighter(high, 0.55f);
        canvas.Quad(bottom - half, bottom, top, top - half, low, lowLit, highLit, high);
        canvas.Quad(bottom, bottom + half, top + half, top, lowLit, low, high, highLit);
    }

    /// <summary>How far the ice reaches up and down at <paramref name="x"/>, given its rounded corners.</summary>
    static float ReachAt(Vector2 ice, float corner, float x)
    {
        float into = MathF.Abs(x) - (ice.X - corner);
        if (into <= 0) return ice.Y;
        return ice.Y - corner + MathF.Sqrt(MathF.Max(0, corner * corner - into * into));
    }

    static void Line(ICanvas canvas, float x, float halfWidth, float reach, Rgba c) =>
        canvas.Quad(new(x - halfWidth, -reach), new(x + halfWidth, -reach), new(x + halfWidth, reach), new(x - halfWidth, reach), c, c, c, c);

    /// <summary>A painted circle of <paramref name="width"/>: a band of quads between two radii, with no seams.</summary>
    static void Circle(ICanvas canvas, Vector2 centre, float radius, float width, Rgba c)
    {
        int seg = Math.Max(24, canvas.SegmentsFor(radius));
        float inner = radius - width / 2, outer = radius + width / 2;
        for (int i = 0; i < seg; i++)
        {
            float a0 = i * MathF.Tau / seg, a1 = (i + 1) * MathF.Tau / seg;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            canvas.Quad(centre + d0 * inner, centre + d0 * outer, centre + d1 * outer, centre + d1 * inner, c, c, c, c);
        }
    }

    static void Dot(ICanvas canvas, Vector2 centre, float radius, Rgba c)
    {
        Span<Vector2> p = stackalloc Vector2[40];
        int n = Outline.Ellipse(p, centre, new Vector2(radius), canvas.SegmentsFor(radius));
        canvas.Fill(p[..n], c);
    }

    static void Markings(ICanvas canvas, Vector2 ice)
    {
        float unit = ice.Y, line = unit * 0.02f;
        // The centre line, with a white stripe down its middle, and the two blue lines.
        Line(canvas, 0, line * 1.4f, ice.Y, Red);
        Line(canvas, 0, line * 0.3f, ice.Y, Rgba.Lighter(Red, 0.6f));
        for (int side = -1; side <= 1; side += 2)
            Line(canvas, side * ice.X * 0.3f, line * 1.6f, ice.Y, Blue);

        Circle(canvas, Vector2.Zero, unit * 0.32f, line, Blue);
        Dot(canvas, Vector2.Zero, line * 2.4f, Blue);

        for (int side = -1; side <= 1; side += 2)
        {
            // Face-off spots in the neutral zone, and circles in each end zone.
            for (int row = -1; row <= 1; row += 2)
            {
                Dot(canvas, new Vector2(side * ice.X * 0.2f, row * unit * 0.45f), line * 2.2f, Red);
                var spot = new Vector2(side * ice.X * 0.6f, row * unit * 0.45f);
                Circle(canvas, spot, unit * 0.25f, line, Red);
                Dot(canvas, spot, line * 2.2f, Red);
            }
        }
    }

    /// <summary>
    /// Skate marks: short bent scrapes at fixed places, a shade darker or lighter than the ice. They
    /// are hard-edged quads: a soft edge would let the sky show through the ice along every mark.
    /// </summary>
    static void Scratches(ICanvas canvas, Vector2 ice, float corner)
    {
        float width = ice.Y * 0.005f;
        for (int i = 0; i < 70; i++)
        {
            float x = (Hash(i, 1) * 2 - 1) * (ice.X - corner * 0.4f);
            float y = (Hash(i, 2) * 2 - 1) * ReachAt(ice, corner, x) * 0.88f;
            float angle = Hash(i, 3) * MathF.PI;
            float length = ice.Y * (0.08f + Hash(i, 4) * 0.22f);
            var along = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * length / 2;
            var bend = new Vector2(-along.Y, along.X) * 0.18f;
            var c = i % 4 == 0 ? Gleam : Scratch;
            float w = width * (i % 3 == 0 ? 1.5f : 1f);
            var centre = new Vector2(x, y);
            Scrape(canvas, centre - along, centre + bend, w, c);
            Scrape(canvas, centre + bend, centre + along, w, c);
        }
    }

    static void Scrape(ICanvas canvas, Vector2 from, Vector2 to, float width, Rgba c)
    {
        var d = to - from;
        var side = new Vector2(-d.Y, d.X) / MathF.Max(d.Length(), 1e-5f) * (width / 2);
        canvas.Quad(from - side, from + side, to + side, to - side, c, c, c, c);
    }

    /// <summary>A fixed number in [0, 1) for each scratch and property, the same every frame.</summary>
    static float Hash(int i, int k)
    {
        float v = MathF.Sin(i * 12.9898f + k * 78.233f) * 43758.547f;
        return v - MathF.Floor(v);
    }

    /// <summary>A dark rubber disc from above: its shadow, a rim, a face and a gleam of light.</summary>
    static void Puck(ICanvas canvas, Vector2 h, Rgba c)
    {
        float r = MathF.Min(h.X, h.Y);
        int seg = canvas.SegmentsFor(r);
        Span<Vector2> p = stackalloc Vector2[80];
        int n = Outline.Ellipse(p, new Vector2(r * 0.1f, -r * 0.16f), new Vector2(r * 0.98f), seg);
        canvas.Fill(p[..n], Rgba.Fade(ShadowColor, 0.8f));
        n = Outline.Ellipse(p, Vector2.Zero, new Vector2(r * 0.94f), seg);
        canvas.FillVertical(p[..n], Rgba.Lighter(c, 0.12f), Rgba.Darker(c, 0.3f));
        canvas.Stroke(p[..n], r * 0.1f, Rgba.Lighter(c, 0.2f), closed: true);
        n = Outline.Ellipse(p, Vector2.Zero, new Vector2(r * 0.6f), seg);
        canvas.FillVertical(p[..n], Rgba.Lighter(c, 0.06f), Rgba.Darker(c, 0.1f));
        n = Outline.Ellipse(p, new Vector2(-r * 0.3f, r * 0.42f), new Vector2(r * 0.34f, r * 0.16f), 20);
        canvas.Fill(p[..n], new Rgba(255, 255, 255, (int)(c.A * 0.45f)));
    }

    /// <summary>A striker from above: a coloured disc with a dark rim, a dished face and a raised knob to hold.</summary>
    static void Paddle(ICanvas canvas, Vector2 h, Rgba c)
    {
        float r = MathF.Min(h.X, h.Y);
        int seg = canvas.SegmentsFor(r);
        Span<Vector2> p = stackalloc Vector2[80];
        int n = Outline.Ellipse(p, new Vector2(r * 0.08f, -r * 0.14f), new Vector2(r * 0.98f), seg);
        canvas.Fill(p[..n], Rgba.Fade(ShadowColor, 0.8f));
        n = Outline.Ellipse(p, Vector2.Zero, new Vector2(r * 0.94f), seg);
        canvas.FillVertical(p[..n], Rgba.Lighter(c, 0.15f), Rgba.Darker(c, 0.2f));
        canvas.Stroke(p[..n], r * 0.09f, Rgba.Darker(c, 0.35f), closed: true);
        n = Outline.Ellipse(p, Vector2.Zero, new Vector2(r * 0.68f), seg);
        canvas.FillVertical(p[..n], Rgba.Darker(c, 0.18f), Rgba.Lighter(c, 0.05f));
        n = Outline.Ellipse(p, Vector2.Zero, new Vector2(r * 0.38f), seg);
        canvas.FillVertical(p[..n], Rgba.Lighter(c, 0.3f), Rgba.Darker(c, 0.05f));
        n = Outline.Ellipse(p, new Vector2(-r * 0.12f, r * 0.16f), new Vector2(r * 0.16f, r * 0.09f), 16);
        canvas.Fill(p[..n], new Rgba(255, 255, 255, (int)(c.A * 0.6f)));
    }
}

/// <summary>The rink's proportions, shared by its drawing and the boards' colliders, as shares of the rink's outside half height.</summary>
public static class RinkShape
{
    /// <summary>How thick the boards are.</summary>
    public const float BoardShare = 0.11f;
    /// <summary>The radius of the ice's corners.</summary>
    public const float CornerShare = 0.48f;
}
