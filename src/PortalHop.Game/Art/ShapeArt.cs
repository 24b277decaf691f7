/*
 * Turns each shape key into layered fills, strokes and glows on a canvas. Register gives the
 * ShapeRegistry one static lambda per key, and that lambda unpacks ShapeArgs and calls a private
 * drawing method here. The drawing methods mostly write an outline into a stack buffer through
 * Outline, which returns the point count, then pass that slice to the canvas; the buffer is often
 * refilled for the next layer. Later layers cover earlier ones, so the order of calls inside a
 * method is part of the picture. No state is kept between draws: animated shapes work out their
 * pose from the time they are given, and the registry has these shapes only once Register has run.
 */
using System.Numerics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Art;

/// <summary>
/// The procedural art behind each of the game's <see cref="SpriteShapes"/>. Every shape is drawn
/// centred on the canvas's origin within half-extents <c>h</c> in its own units (the renderer's
/// transform turns and places it) and takes its main colour from the sprite, deriving highlights
/// and shades from it.
/// </summary>
static class ShapeArt
{
    /// <summary>
    /// The lambdas are static and capture nothing, so all that varies between sprites has to arrive
    /// through ShapeArgs. Time is passed on to Portal, Flag, Jumper and the four Face styles alone;
    /// the rest look the same at any moment. A new shape needs both a drawing method and an entry
    /// here.
    /// </summary>
    public static void Register()
    {
        ShapeRegistry.Register(SpriteShapes.Square, static (ICanvas canvas, in ShapeArgs a) => Square(canvas, a.Half, a.Color));
        ShapeRegistry.Register(SpriteShapes.RoundedSquare, static (ICanvas canvas, in ShapeArgs a) => RoundedSquare(canvas, a.Half, a.Color));
        ShapeRegistry.Register(SpriteShapes.Circle, static (ICanvas canvas, in ShapeArgs a) => Circle(canvas, a.Half, a.Color));
        ShapeRegistry.Register(SpriteShapes.Ring, static (ICanvas canvas, in ShapeArgs a) => Ring(canvas, a.Half, a.Color));
        ShapeRegistry.Register(SpriteShapes.Triangle, static (ICanvas canvas, in ShapeArgs a) => Triangle(canvas, a.Half, a.Color));
        ShapeRegistry.Register(SpriteShapes.Diamond, static (ICanvas canvas, in ShapeArgs a) => Diamond(canvas, a.Half, a.Color));
        ShapeRegistry.Register(SpriteShapes.Capsule, static (ICanvas canvas, in ShapeArgs a) => Capsule(canvas, a.Half, a.Color));
        ShapeRegistry.Register(SpriteShapes.Bolt, static (ICanvas canvas, in ShapeArgs a) => Bolt(canvas, a.Half, a.Color));
        ShapeRegistry.Register(SpriteShapes.Spike, static (ICanvas canvas, in ShapeArgs a) => Spikes(canvas, a.Half, a.Color));
        ShapeRegistry.Register(SpriteShapes.Wheel, static (ICanvas canvas, in ShapeArgs a) => Wheel(canvas, a.Half, a.Color));
        // Here the sprite's main colour paints the eyes and teeth, and the second colour is the
        // dark ink of pupils, brows and mouth.
        ShapeRegistry.Register(SpriteShapes.FaceAngry, static (ICanvas canvas, in ShapeArgs a) => AngryFace(canvas, a.Half, a.Color, a.Second, a.Look));
        ShapeRegistry.Register(SpriteShapes.Turret, static (ICanvas canvas, in ShapeArgs a) => Turret(canvas, a.Half, a.Color));
        ShapeRegistry.Register(SpriteShapes.Bullet, static (ICanvas canvas, in ShapeArgs a) => Bullet(canvas, a.Half, a.Color));
        ShapeRegistry.Register(SpriteShapes.Star, static (ICanvas canvas, in ShapeArgs a) => Star(canvas, a.Half, a.Color));
        ShapeRegistry.Register(SpriteShapes.Portal, static (ICanvas canvas, in ShapeArgs a) => Portal(canvas, a.Half, a.Color, a.Time));
        ShapeRegistry.Register(SpriteShapes.Glow, static (ICanvas canvas, in ShapeArgs a) =>
            canvas.Glow(Vector2.Zero, a.Half, a.Color, canvas.SegmentsFor(MathF.Max(a.Half.X, a.Half.Y))));
        ShapeRegistry.Register(SpriteShapes.Gradient, static (ICanvas canvas, in ShapeArgs a) => Gradient(canvas, a.Half, a.Color, a.Second));
        ShapeRegistry.Register(SpriteShapes.Ground, static (ICanvas canvas, in ShapeArgs a) => Ground(canvas, a.Half, a.Color));
        ShapeRegistry.Register(SpriteShapes.SignPlate, static (ICanvas canvas, in ShapeArgs a) => SignPlate(canvas, a.Half, a.Color));
        ShapeRegistry.Register(SpriteShapes.Flag, static (ICanvas canvas, in ShapeArgs a) => Flag(canvas, a.Half, a.Color, a.Time));
        ShapeRegistry.Register(SpriteShapes.Jumper, static (ICanvas canvas, in ShapeArgs a) => Jumper(canvas, a.Half, a.Color, a.Time));
        ShapeRegistry.Register(SpriteShapes.Barrel, static (ICanvas canvas, in ShapeArgs a) => Barrel(canvas, a.Half, a.Color));
        ShapeRegistry.Register(SpriteShapes.Padlock, static (ICanvas canvas, in ShapeArgs a) => Padlock(canvas, a.Half, a.Color));
        // The four face keys share one method, which receives the key again as its style and
        // switches on it; a key registered with the wrong style would draw another face.
        ShapeRegistry.Register(SpriteShapes.Face, static (ICanvas canvas, in ShapeArgs a) => Face(canvas, SpriteShapes.Face, a.Half, a.Color, a.Second, a.Look, a.Time));
        ShapeRegistry.Register(SpriteShapes.FaceSmile, static (ICanvas canvas, in ShapeArgs a) => Face(canvas, SpriteShapes.FaceSmile, a.Half, a.Color, a.Second, a.Look, a.Time));
        ShapeRegistry.Register(SpriteShapes.FaceVisor, static (ICanvas canvas, in ShapeArgs a) => Face(canvas, SpriteShapes.FaceVisor, a.Half, a.Color, a.Second, a.Look, a.Time));
        ShapeRegistry.Register(SpriteShapes.FaceSleepy, static (ICanvas canvas, in ShapeArgs a) => Face(canvas, SpriteShapes.FaceSleepy, a.Half, a.Color, a.Second, a.Look, a.Time));
    }

    /// <summary>
    /// The smaller half-extent serves as the radius or unit for details that must stay round and
    /// fit inside a stretched sprite: h = (4, 1) gives 1.
    /// </summary>
    static float Min(Vector2 h) => MathF.Min(h.X, h.Y);

    static void Square(ICanvas canvas, Vector2 h, Rgba c)
    {
        // A rectangle needs exactly four points, so the whole buffer is the outline and the
        // returned count can be ignored.
        Span<Vector2> p = stackalloc Vector2[4];
        Outline.Rect(p, -h, h);
        canvas.Fill(p, c);
    }

    /// <summary>A soft rounded block, lit from above: the character's body and most props.</summary>
    static void RoundedSquare(ICanvas canvas, Vector2 h, Rgba c)
    {
        // The buffer is an upper bound. RoundedRect returns how many points it wrote, and p[..n]
        // must be used from then on, because the remaining slots are not part of the outline.
        Span<Vector2> p = stackalloc Vector2[64];
        float r = Min(h) * 0.42f;
        int n = Outline.RoundedRect(p, -h, h, r, 6);
        canvas.FillVertical(p[..n], Rgba.Lighter(c, 0.18f), Rgba.Darker(c, 0.16f));
        // A soft sheen along the top edge.
        var inset = new Vector2(r * 0.5f, r * 0.22f);
        // The body has already been filled, so its buffer can be overwritten. For h = (10, 5), r
        // is 2.1 and the sheen runs from y = 2.69 to 4.54 and x = -8.95 to 8.95, which keeps it
        // just inside the body's top edge.
        n = Outline.RoundedRect(p, new Vector2(-h.X + inset.X, h.Y - r * 1.1f), new Vector2(h.X - inset.X, h.Y - inset.Y), r * 0.45f, 4);
        // The alpha is a share of the sprite's own, so the sheen fades out with a fading sprite:
        // c.A = 200 gives 40.
        var sheen = new Rgba(255, 255, 255, (int)(c.A * 0.2f));
        canvas.FillVertical(p[..n], sheen, Rgba.Fade(sheen, 0));
    }

    static void Circle(ICanvas canvas, Vector2 h, Rgba c)
    {
        Span<Vector2> p = stackalloc Vector2[80];
        // The segment count follows the longer half-extent, so a stretched ellipse gets enough
        // points for its long axis. It has to fit the 80 points of the buffer.
        int n = Outline.Ellipse(p, Vector2.Zero, h, canvas.SegmentsFor(MathF.Max(h.X, h.Y)));
        canvas.FillVertical(p[..n], Rgba.Lighter(c, 0.15f), Rgba.Darker(c, 0.12f));
    }

    static void Ring(ICanvas canvas, Vector2 h, Rgba c)
    {
        int seg = canvas.SegmentsFor(MathF.Max(h.X, h.Y));
        float t = Min(h) * 0.22f;
        // The hole rules out a single filled outline, so the band is built from quads between the
        // outer ellipse and one inset by t on both axes. For h = (10, 5), t is 1.1 and the inner
        // ellipse is 8.9 by 3.9. One quad's a1 is the next one's a0, and the last ends at a full
        // turn, so the band closes.
        for (int i = 0; i < seg; i++)
        {
            float a0 = i * MathF.Tau / seg, a1 = (i + 1) * MathF.Tau / seg;
            var o0 = new Vector2(MathF.Cos(a0) * h.X, MathF.Sin(a0) * h.Y);
            var o1 = new Vector2(MathF.Cos(a1) * h.X, MathF.Sin(a1) * h.Y);
            var i0 = new Vector2(MathF.Cos(a0) * (h.X - t), MathF.Sin(a0) * (h.Y - t));
            var i1 = new Vector2(MathF.Cos(a1) * (h.X - t), MathF.Sin(a1) * (h.Y - t));
            canvas.Quad(i0, o0, o1, i1, c, c, c, c);
        }
    }

    static void Triangle(ICanvas canvas, Vector2 h, Rgba c)
    {
        // Y grows upward here, so the base lies at -h.Y and the apex at h.Y; FillVertical takes
        // the upper colour first.
        ReadOnlySpan<Vector2> p = [new(-h.X, -h.Y), new(h.X, -h.Y), new(0, h.Y)];
        canvas.FillVertical(p, Rgba.Lighter(c, 0.2f), Rgba.Darker(c, 0.1f));
    }

    static void Diamond(ICanvas canvas, Vector2 h, Rgba c)
    {
        ReadOnlySpan<Vector2> p = [new(0, -h.Y), new(h.X, 0), new(0, h.Y), new(-h.X, 0)];
        canvas.FillVertical(p, Rgba.Lighter(c, 0.25f), Rgba.Darker(c, 0.1f));
    }

    static void Capsule(ICanvas canvas, Vector2 h, Rgba c)
    {
        Span<Vector2> p = stackalloc Vector2[64];
        // A corner radius equal to the shorter half-extent turns the short ends into half circles,
        // and a square h into a full circle.
        int n = Outline.RoundedRect(p, -h, h, Min(h), 10);
        canvas.FillVertical(p[..n], Rgba.Lighter(c, 0.18f), Rgba.Darker(c, 0.14f));
    }

    /// <summary>A capsule in a halo of its colour, with a white-hot core along its length.</summary>
    static void Bolt(ICanvas canvas, Vector2 h, Rgba c)
    {
        // The halo goes down first and takes the full half-extents, while the solid parts shrink
        // inside it: h = (10, 4) gives a body of (5.5, 3.2) and a core of (2.475, 2.4).
        canvas.Glow(Vector2.Zero, h, Rgba.Fade(c, 0.5f), canvas.SegmentsFor(MathF.Max(h.X, h.Y)));
        var body = h * new Vector2(0.55f, 0.8f);
        Span<Vector2> p = stackalloc Vector2[64];
        int n = Outline.RoundedRect(p, -body, body, Min(body), 10);
        canvas.Fill(p[..n], c);
        var core = body * new Vector2(0.45f, 0.75f);
        n = Outline.RoundedRect(p, -core, core, Min(core), 10);
        // The core is white but keeps the sprite's alpha, so the whole bolt fades together.
        canvas.Fill(p[..n], new Rgba(255, 255, 255, (int)c.A));
    }

    /// <summary>A row of teeth, one per width equal to the height: red bodies with white tips.</summary>
    static void Spikes(ICanvas canvas, Vector2 h, Rgba c)
    {
        // The ratio of half-extents equals the ratio of full sizes, so it counts teeth about as
        // wide as they are tall. The floor on h.Y avoids a division by zero, and the clamp keeps
        // at least one tooth and at most 200. MathF.Round takes halves to the even number: h = (5,
        // 2) gives 2.5 and so 2 teeth.
        int teeth = Math.Clamp((int)MathF.Round(h.X / MathF.Max(h.Y, 1e-4f)), 1, 200);
        // The width is worked out again from the rounded count so that the row fills the sprite
        // exactly: two teeth across a width of 10 are 5 wide, though the height is 4.
        float w = 2 * h.X / teeth;
        var tip = Rgba.Mix(c, new Rgba(255, 243, 243, (int)c.A), 0.9f);
        var dark = Rgba.Darker(c, 0.25f);
        for (int i = 0; i < teeth; i++)
        {
            float x0 = -h.X + i * w;
            ReadOnlySpan<Vector2> body = [new(x0, -h.Y), new(x0 + w, -h.Y), new(x0 + w / 2, h.Y)];
            // Colours pair with the points of body by index, so the two lists must keep the same
            // length and order: both base corners are dark and the apex is the tip colour. The
            // last argument of Fill colours the middle.
            ReadOnlySpan<Rgba> colors = [dark, dark, tip];
            canvas.Fill(body, colors, Rgba.Mix(c, tip, 0.2f));
        }
    }

    /// <summary>A spike wheel: a red disc with white-tipped teeth and a dark hub.</summary>
    static void Wheel(ICanvas canvas, Vector2 h, Rgba c)
    {
        // Using one radius for both axes keeps the wheel circular even when the sprite is not
        // square.
        float r = Min(h);
        var tip = Rgba.Mix(c, new Rgba(255, 243, 243, (int)c.A), 0.9f);
        const int teeth = 10;
        for (int i = 0; i < teeth; i++)
        {
            float a = i * MathF.Tau / teeth;
            // Ten teeth get 36 degrees each. Half a tooth is 18 * 0.75 = 13.5 degrees, so a base
            // spans 27 degrees and leaves a 9 degree gap before the next.
            float half = MathF.PI / teeth * 0.75f;
            ReadOnlySpan<Vector2> tooth =
            [
                new(MathF.Cos(a - half) * r * 0.6f, MathF.Sin(a - half) * r * 0.6f),
                new(MathF.Cos(a) * r, MathF.Sin(a) * r),
                new(MathF.Cos(a + half) * r * 0.6f, MathF.Sin(a + half) * r * 0.6f),
            ];
            ReadOnlySpan<Rgba> colors = [c, tip, c];
            canvas.Fill(tooth, colors, c);
        }
        Span<Vector2> p = stackalloc Vector2[80];
        // The disc must follow the teeth: their base corners sit at 0.6 r, inside its radius of
        // 0.68 r, so it hides the roots and leaves the points showing.
        int n = Outline.Ellipse(p, Vector2.Zero, new Vector2(r * 0.68f), canvas.SegmentsFor(r));
        canvas.FillVertical(p[..n], Rgba.Lighter(c, 0.12f), Rgba.Darker(c, 0.2f));
        n = Outline.Ellipse(p, Vector2.Zero, new Vector2(r * 0.28f), canvas.SegmentsFor(r * 0.3f));
        canvas.Fill(p[..n], Rgba.Darker(c, 0.55f));
        n = Outline.Ellipse(p, Vector2.Zero, new Vector2(r * 0.12f), 12);
        canvas.Fill(p[..n], tip);
    }

    /// <summary>An enemy's face: glaring eyes under brows slanted down to the middle, and a zigzag grin of teeth.</summary>
    static void AngryFace(ICanvas canvas, Vector2 h, Rgba eye, Rgba ink, Vector2 look)
    {
        // Clamping each axis bounds the lean and the pupil shift whatever length of vector comes
        // in; without it a far target would push the features off the face.
        look = new Vector2(Math.Clamp(look.X, -1, 1), Math.Clamp(look.Y, -1, 1));
        float m = Min(h);
        var lean = new Vector2(look.X * h.X * 0.14f, 0);
        Span<Vector2> p = stackalloc Vector2[32];
        // side takes the values -1 and 1, and multiplying x offsets by it mirrors one set of
        // numbers for both eyes.
        for (int side = -1; side <= 1; side += 2)
        {
            var at = new Vector2(side * h.X * 0.3f, h.Y * 0.08f) + lean;
            int n = Outline.Ellipse(p, at, new Vector2(m * 0.2f, m * 0.18f), 20);
            canvas.Fill(p[..n], eye);
            // The side term moves each pupil towards the nose, which gives the glare; the look
            // term then moves both pupils the same way.
            n = Outline.Ellipse(p, at + new Vector2(look.X * m * 0.08f - side * m * 0.03f, -m * 0.03f), new Vector2(m * 0.1f), 14);
            canvas.Fill(p[..n], ink);
            // The brow slopes down towards the nose.
            ReadOnlySpan<Vector2> brow = [at + new Vector2(side * m * 0.26f, m * 0.3f), at + new Vector2(-side * m * 0.2f, m * 0.14f)];
            canvas.Stroke(brow, m * 0.11f, ink);
        }
        // A grin of white teeth between dark zigzags.
        float y = -h.Y * 0.38f, w = h.X * 0.42f, t = m * 0.1f;
        var mouth = new Vector2(0, y) + lean;
        int k = Outline.RoundedRect(p, mouth - new Vector2(w, t * 1.4f), mouth + new Vector2(w, t * 1.4f), t, 4);
        canvas.Fill(p[..k], ink);
        Span<Vector2> teeth = stackalloc Vector2[7];
        for (int i = 0; i < teeth.Length; i++)
            teeth[i] = mouth + new Vector2(-w * 0.85f + i * w * 1.7f / (teeth.Length - 1), (i % 2 == 0 ? 1 : -1) * t * 0.7f);
        canvas.Stroke(teeth, t * 0.7f, eye);
    }

    /// <summary>A turret: a dark base with white hazard stripes, a red armoured dome with a white slit, and a steel barrel along +x with a hot muzzle ring.</summary>
    static void Turret(ICanvas canvas, Vector2 h, Rgba c)
    {
        Span<Vector2> p = stackalloc Vector2[64];
        // Steel and white both carry the sprite's alpha, so the fixed colours fade along with the
        // red parts.
        var steel = Rgba.Mix(c, new Rgba(40, 30, 70, (int)c.A), 0.7f);
        var white = new Rgba(255, 243, 243, (int)c.A);
        // The barrel first, so the dome sits over its root.
        int n = Outline.RoundedRect(p, new Vector2(0, -h.Y * 0.2f), new Vector2(h.X, h.Y * 0.2f), h.Y * 0.08f, 3);
        canvas.FillVertical(p[..n], Rgba.Lighter(steel, 0.45f), Rgba.Darker(steel, 0.1f));
        n = Outline.RoundedRect(p, new Vector2(h.X * 0.76f, -h.Y * 0.28f), new Vector2(h.X, h.Y * 0.28f), h.Y * 0.07f, 3);
        canvas.FillVertical(p[..n], white, c);
        // The dome: the upper half of an ellipse standing on the base.
        float baseTop = -h.Y * 0.5f;
        // The full ellipse is centred on the base's top edge, and its crown reaches -0.5 + 1.35 =
        // 0.85 of h.Y, which stays inside the sprite.
        n = Outline.Ellipse(p, new Vector2(-h.X * 0.2f, baseTop), new Vector2(h.X * 0.68f, h.Y * 1.35f), 40);
        int dome = 0;
        for (int i = 0; i < n; i++)
            if (p[i].Y >= baseTop) p[dome++] = p[i];
        canvas.FillVertical(p[..dome], Rgba.Lighter(c, 0.2f), Rgba.Darker(c, 0.2f));
        n = Outline.RoundedRect(p, new Vector2(-h.X * 0.5f, h.Y * 0.18f), new Vector2(h.X * 0.2f, h.Y * 0.36f), h.Y * 0.09f, 3);
        canvas.Fill(p[..n], white);
        // The base is drawn after the dome, and its top edge meets the dome's flat side at
        // baseTop.
        n = Outline.RoundedRect(p, new Vector2(-h.X * 0.98f, -h.Y), new Vector2(h.X * 0.58f, baseTop), h.Y * 0.12f, 4);
        canvas.FillVertical(p[..n], Rgba.Lighter(steel, 0.15f), Rgba.Darker(steel, 0.35f));
        var stripe = Rgba.Fade(white, 0.85f);
        for (int i = 0; i < 4; i++)
        {
            // The stripes start 0.38 h.X apart and lean right by 0.13 h.X. The last starts at
            // -0.85 + 3 * 0.38 = 0.29, so its upper right corner is at 0.55 h.X, just short of the
            // base's right edge at 0.58. Changing the count or the step has to respect that
            // margin.
            float x = -h.X * 0.85f + i * h.X * 0.38f;
            canvas.Quad(new(x, -h.Y * 0.95f), new(x + h.X * 0.13f, -h.Y * 0.95f), new(x + h.X * 0.26f, baseTop - h.Y * 0.04f), new(x + h.X * 0.13f, baseTop - h.Y * 0.04f),
                stripe, stripe, stripe, stripe);
        }
    }

    /// <summary>An enemy bullet: a soft red halo, a red shell and a white-hot core.</summary>
    static void Bullet(ICanvas canvas, Vector2 h, Rgba c)
    {
        float r = Min(h);
        // The halo reaches 1.6 r, so the bullet paints beyond its own half-extents.
        canvas.Glow(Vector2.Zero, new Vector2(r * 1.6f), Rgba.Fade(c, 0.5f), 24);
        Span<Vector2> p = stackalloc Vector2[48];
        int n = Outline.Ellipse(p, Vector2.Zero, new Vector2(r), canvas.SegmentsFor(r));
        canvas.FillVertical(p[..n], Rgba.Lighter(c, 0.2f), Rgba.Darker(c, 0.2f));
        // The core is nudged up and to the right for a lit look; at half the shell's radius it
        // still lies well within it.
        n = Outline.Ellipse(p, new Vector2(r * 0.1f, r * 0.1f), new Vector2(r * 0.5f), 20);
        canvas.Fill(p[..n], new Rgba(255, 243, 243, (int)c.A));
    }

    /// <summary>A gold star with a halo, a light heart and a darker rim.</summary>
    static void Star(ICanvas canvas, Vector2 h, Rgba c)
    {
        float r = Min(h);
        canvas.Glow(Vector2.Zero, new Vector2(r * 1.55f), Rgba.Fade(Rgba.Lighter(c, 0.3f), 0.45f), 32);
        // Ten points make five tips at r alternating with five notches at 0.48 r. The colour span
        // needs the same length, as it gives one colour per point.
        Span<Vector2> p = stackalloc Vector2[10];
        Outline.Star(p, Vector2.Zero, r, r * 0.48f);
        Span<Rgba> colors = stackalloc Rgba[10];
        colors.Fill(Rgba.Darker(c, 0.08f));
        canvas.Fill(p, colors, Rgba.Lighter(c, 0.6f));
        // The second star refills the same points at about half the size, and its faded edge lets
        // the first show through, so the light heart has no hard border.
        Outline.Star(p, new Vector2(0, r * 0.02f), r * 0.55f, r * 0.27f);
        colors.Fill(Rgba.Fade(Rgba.Lighter(c, 0.55f), 0.6f));
        canvas.Fill(p, colors, Rgba.Lighter(c, 0.75f));
    }

    /// <summary>The end portal: a violet halo, a dark core and light arms that swirl inward.</summary>
    static void Portal(ICanvas canvas, Vector2 h, Rgba c, float time)
    {
        canvas.Glow(Vector2.Zero, h * 1.4f, Rgba.Fade(c, 0.45f), 40);
        Span<Vector2> p = stackalloc Vector2[80];
        // One segment count serves both the rim and the mouth, so their outlines have matching
        // corners and the rim keeps an even look.
        int seg = canvas.SegmentsFor(MathF.Max(h.X, h.Y));
        int n = Outline.Ellipse(p, Vector2.Zero, h, seg);
        canvas.FillVertical(p[..n], Rgba.Lighter(c, 0.3f), c);

        // The mouth of the portal: dark at the centre, violet towards the rim.
        n = Outline.Ellipse(p, Vector2.Zero, h * 0.8f, seg);
        // The span is sized by the returned n rather than by seg, so there is exactly one rim
        // colour for each outline point.
        Span<Rgba> rim = stackalloc Rgba[n];
        rim.Fill(Rgba.Darker(c, 0.25f));
        // Palette colours have no link to the sprite's alpha, so it is passed in as a 0 to 1
        // fraction; otherwise the core would stay solid while the portal faded.
        canvas.Fill(p[..n], rim, Rgba.From(Palette.PortalCore, c.A / 255f));

        var light = Rgba.Mix(c, Rgba.From(Palette.PortalLight, c.A / 255f), 0.75f);
        // Three arms that taper and fade as they wind into the centre, each one unbroken strip.
        const int arms = 3, steps = 18;
        Span<Vector2> spine = stackalloc Vector2[steps + 1];
        for (int a = 0; a < arms; a++)
        {
            for (int d = 0; d <= steps; d++)
            {
                float t = d / (float)steps;
                // The minus sign makes the arms turn clockwise as time grows, one full turn in
                // about 2.6 seconds. The second term sets the three arms 120 degrees apart, and
                // the last winds an arm through 3.4 radians, about 195 degrees, from its outer end
                // to its inner one.
                float angle = -time * 2.4f + a * MathF.Tau / arms + t * 3.4f;
                // The radius shrinks from 0.74 to 0.14 of h, so the arms start inside the 0.8
                // mouth and stop short of the centre.
                float radius = 0.74f - t * 0.6f;
                spine[d] = new Vector2(MathF.Cos(angle) * h.X * radius, MathF.Sin(angle) * h.Y * radius);
            }
            Vector2 prevLeft = default, prevRight = default;
            Rgba prevColor = default;
            for (int d = 0; d <= steps; d++)
            {
                float t = d / (float)steps;
                // The direction at a point comes from its two neighbours, which smooths the bends.
                // Clamping the indexes makes the ends use a single neighbour: d = 0 takes points 0
                // and 1, d = 18 takes 17 and 18. This is why the whole spine is computed before
                // any quad.
                var along = spine[Math.Min(d + 1, steps)] - spine[Math.Max(d - 1, 0)];
                // Turning the direction by 90 degrees gives the sideways offset. The half-width
                // tapers from 0.08 to 0.02 of the smaller half-extent.
                var side = Vector2.Normalize(new Vector2(-along.Y, along.X)) * (Min(h) * (0.08f - t * 0.06f));
                var left = spine[d] + side;
                var right = spine[d] - side;
                var color = Rgba.Fade(light, 0.9f - t * 0.7f);
                // The first point just sets the previous edge, so 19 points give 18 quads. Reusing
                // that edge and its colour makes neighbouring quads meet without gaps or steps in
                // shade.
                if (d > 0) canvas.Quad(prevLeft, left, right, prevRight, prevColor, color, color, prevColor);
                (prevLeft, prevRight, prevColor) = (left, right, color);
            }
        }
        // Drawn last, this glow spreads to 0.3 h and softens the inner ends of the arms at 0.14 h.
        canvas.Glow(Vector2.Zero, h * 0.3f, Rgba.Fade(light, 0.6f), 24);
    }

    static void Gradient(ICanvas canvas, Vector2 h, Rgba top, Rgba bottom) =>
        canvas.Quad(new(-h.X, -h.Y), new(h.X, -h.Y), new(h.X, h.Y), new(-h.X, h.Y), bottom, bottom, top, top);

    /// <summary>Level geometry: a soft shadow below, a body that darkens downward, a bright top edge.</summary>
    static void Ground(ICanvas canvas, Vector2 h, Rgba c)
    {
        Span<Vector2> p = stackalloc Vector2[64];
        // The cap of 0.8 units gives large blocks the same corners whatever their size, while
        // small ones scale down: a smaller half-extent of 5 gives 0.8, and 1 gives 0.3.
        float round = MathF.Min(0.8f, Min(h) * 0.3f);

        // The soft shadow: a few growing, fading copies offset down and to the right.
        var shadow = Rgba.From(Palette.Shadow, c.A / 255f);
        // The widest and faintest copy comes first, with strengths 0.14, 0.21 and 0.42. The copies
        // overlap, so the shadow grows denser towards the block.
        for (int i = 3; i >= 1; i--)
        {
            float grow = i * 0.45f;
            var off = new Vector2(0.5f, -0.9f);
            // The upper corner is pulled down by a further 0.9, so even the widest copy, with grow
            // = 1.35, ends 1.53 below the block's top and no shadow shows above it.
            int m = Outline.RoundedRect(p, -h + off - new Vector2(grow), h + off + new Vector2(grow, grow * 0.2f - 0.9f), round + grow, 4);
            canvas.Fill(p[..m], Rgba.Fade(shadow, 0.42f / i));
        }

        int n = Outline.RoundedRect(p, -h, h, round, 4);
        canvas.FillVertical(p[..n], c, Rgba.Darker(c, 0.36f));

        // The bright band takes at most 1.8 units, and on low blocks a quarter of the full height:
        // h.Y = 2 gives a band of 1 and a top line of 0.3.
        float band = MathF.Min(1.8f, h.Y * 0.5f);
        var lip = Rgba.Mix(c, new Rgba(190, 255, 240, (int)c.A), 0.6f);
        n = Outline.RoundedRect(p, new Vector2(-h.X, h.Y - band), h, round, 4);
        canvas.FillVertical(p[..n], lip, Rgba.Lighter(c, 0.08f));
        float line = MathF.Min(0.45f, band * 0.3f);
        // The line stops short by the corner radius at both ends, because a straight quad would
        // stick out past the rounded corners.
        canvas.Quad(new(-h.X + round, h.Y - line), new(h.X - round, h.Y - line), new(h.X - round, h.Y), new(-h.X + round, h.Y),
            Rgba.Fade(lip, 0.2f), Rgba.Fade(lip, 0.2f), Rgba.Lighter(lip, 0.5f), Rgba.Lighter(lip, 0.5f));
    }

    /// <summary>
    /// The plate behind a sign's words (<paramref name="h"/> is the line's box): a dark pill a little
    /// wider than the line whose edge fades out over a few soft rings, so it sits lightly on anything.
    /// </summary>
    static void SignPlate(ICanvas canvas, Vector2 h, Rgba c)
    {
        // The padding depends on the line's height, not its length, so short and long signs get
        // the same margin: h = (10, 2) becomes (11, 2.12).
        var half = h + new Vector2(h.Y * 0.5f, h.Y * 0.06f);
        Span<Vector2> p = stackalloc Vector2[64];
        for (int i = 3; i >= 1; i--)
        {
            var grow = new Vector2(i * h.Y * 0.1f);
            // Taking the radius from the grown size keeps the ends of each ring fully round, so
            // the rings follow the pill's shape.
            int m = Outline.RoundedRect(p, -half - grow, half + grow, Min(half + grow), 8);
            canvas.Fill(p[..m], Rgba.Fade(c, 0.3f / i));
        }
        int n = Outline.RoundedRect(p, -half, half, Min(half), 8);
        canvas.Fill(p[..n], c);
    }

    /// <summary>A checkpoint: a pole and a pennant that waves.</summary>
    static void Flag(ICanvas canvas, Vector2 h, Rgba c, float time)
    {
        // This is half the pole's width; the floor of 0.05 keeps the pole from vanishing on a very
        // narrow sprite.
        float pole = MathF.Max(h.X * 0.09f, 0.05f);
        float x = -h.X * 0.7f;
        var poleColor = new Rgba(236, 240, 255, (int)c.A);
        Span<Vector2> p = stackalloc Vector2[64];
        int n = Outline.RoundedRect(p, new Vector2(x - pole, -h.Y), new Vector2(x + pole, h.Y), pole, 3);
        canvas.Fill(p[..n], poleColor);
        n = Outline.Ellipse(p, new Vector2(x, h.Y), new Vector2(pole * 1.8f), 12);
        canvas.Fill(p[..n], poleColor);
        n = Outline.RoundedRect(p, new Vector2(x - h.X * 0.3f, -h.Y), new Vector2(x + h.X * 0.3f, -h.Y + h.Y * 0.1f), h.Y * 0.04f, 3);
        canvas.Fill(p[..n], Rgba.Darker(poleColor, 0.25f));

        // The pennant as a strip of quads that ripple along its length.
        const int strips = 8;
        // The pennant starts at the pole, -0.7 h.X, so a length of 1.6 h.X puts its tip at 0.9
        // h.X.
        float top = h.Y * 0.92f, depth = h.Y * 0.55f, length = h.X * 1.6f;
        for (int i = 0; i < strips; i++)
        {
            float u0 = i / (float)strips, u1 = (i + 1) / (float)strips;
            // The factor u0 outside the sine makes the swing zero at the pole, so the cloth stays
            // attached, and largest at the tip. Subtracting u0 inside it delays the wave along the
            // length, so ripples run outward from the pole.
            float w0 = MathF.Sin(time * 5 - u0 * 5) * h.Y * 0.06f * u0;
            float w1 = MathF.Sin(time * 5 - u1 * 5) * h.Y * 0.06f * u1;
            // Only the lower edge rises with the taper, down to 45 percent of the depth at the
            // tip. Each strip's u1 is the next one's u0, so shape and colour carry on across the
            // joins.
            float d0 = depth * (1 - u0 * 0.55f), d1 = depth * (1 - u1 * 0.55f);
            var col0 = Rgba.Mix(c, Rgba.Darker(c, 0.25f), u0);
            var col1 = Rgba.Mix(c, Rgba.Darker(c, 0.25f), u1);
            canvas.Quad(
                new(x + u0 * length, top - d0 + w0), new(x + u1 * length, top - d1 + w1),
                new(x + u1 * length, top + w1), new(x + u0 * length, top + w0),
                col0, col1, Rgba.Lighter(col1, 0.2f), Rgba.Lighter(col0, 0.2f));
        }
    }

    /// <summary>A launch pad with two chevrons that bob upward.</summary>
    static void Jumper(ICanvas canvas, Vector2 h, Rgba c, float time)
    {
        Span<Vector2> p = stackalloc Vector2[64];
        float padTop = -h.Y + h.Y * 0.7f;
        int n = Outline.RoundedRect(p, -h, new Vector2(h.X, padTop), h.Y * 0.25f, 4);
        canvas.FillVertical(p[..n], Rgba.Lighter(c, 0.2f), Rgba.Darker(c, 0.25f));
        var light = Rgba.Mix(c, Rgba.From(Palette.HelpLight, c.A / 255f), 0.7f);
        // The sine is moved into the range 0 to 1 before scaling, so the chevrons rise by up to
        // 0.15 h.Y and never dip below their rest position towards the pad.
        float bob = (MathF.Sin(time * 6) * 0.5f + 0.5f) * h.Y * 0.15f;
        for (int i = 0; i < 2; i++)
        {
            // padTop is -0.3 h.Y, so at rest the chevrons' feet lie at 0 and 0.55 h.Y; the upper
            // one is drawn at 65 percent strength.
            float y = padTop + h.Y * (0.3f + i * 0.55f) + bob;
            float w = h.X * 0.5f, t = h.Y * 0.2f;
            ReadOnlySpan<Vector2> chevron = [new(-w, y), new(0, y + h.Y * 0.35f), new(w, y)];
            canvas.Stroke(chevron, t, Rgba.Fade(light, 1 - i * 0.35f));
        }
    }

    /// <summary>A fire-cracker barrel: bulging staves, two dark hoops, a lid and a lit fuse.</summary>
    static void Barrel(ICanvas canvas, Vector2 h, Rgba c)
    {
        Span<Vector2> p = stackalloc Vector2[64];
        // The body ends at 0.62 h.Y to leave room inside the sprite for the lid and fuse.
        float bodyTop = h.Y * 0.62f;
        int n = Outline.RoundedRect(p, new Vector2(-h.X * 0.82f, -h.Y), new Vector2(h.X * 0.82f, bodyTop), h.X * 0.3f, 6);
        canvas.FillVertical(p[..n], Rgba.Lighter(c, 0.15f), Rgba.Darker(c, 0.3f));
        // Staves: thin dark lines down the body.
        var seam = Rgba.Fade(Rgba.Darker(c, 0.45f), 0.8f);
        for (int i = -1; i <= 1; i++)
        {
            float x = i * h.X * 0.36f;
            // The middle point is pushed out by 12 percent of x, so the outer seams bow with the
            // barrel, while the centre one has x = 0 and stays straight.
            ReadOnlySpan<Vector2> line = [new(x, -h.Y * 0.92f), new(x * 1.12f, -h.Y * 0.2f), new(x, bodyTop * 0.92f)];
            canvas.Stroke(line, h.X * 0.05f, seam);
        }
        var hoop = Rgba.Darker(c, 0.55f);
        foreach (float y in (ReadOnlySpan<float>)[-h.Y * 0.62f, h.Y * 0.22f])
        {
            // Hoops reach 0.86 h.X against the body's 0.82, so they stand out a little at the
            // sides. The buffer is larger than a rectangle needs, so the count matters here.
            n = Outline.Rect(p, new Vector2(-h.X * 0.86f, y - h.Y * 0.07f), new Vector2(h.X * 0.86f, y + h.Y * 0.07f));
            canvas.Fill(p[..n], hoop);
        }
        n = Outline.RoundedRect(p, new Vector2(-h.X * 0.7f, bodyTop - h.Y * 0.06f), new Vector2(h.X * 0.7f, bodyTop + h.Y * 0.08f), h.Y * 0.06f, 3);
        canvas.Fill(p[..n], Rgba.Lighter(c, 0.3f));
        // The fuse and its spark.
        ReadOnlySpan<Vector2> fuse = [new(0, bodyTop + h.Y * 0.06f), new(h.X * 0.12f, bodyTop + h.Y * 0.2f), new(h.X * 0.02f, h.Y * 0.88f)];
        canvas.Stroke(fuse, h.X * 0.06f, new Rgba(60, 40, 30, (int)c.A));
        var spark = Rgba.From(Palette.Star, c.A / 255f);
        canvas.Glow(new Vector2(h.X * 0.02f, h.Y * 0.9f), new Vector2(h.X * 0.28f), Rgba.Fade(spark, 0.9f), 16);
    }

    /// <summary>A padlock for locked levels: a body with a keyhole under a shackle.</summary>
    static void Padlock(ICanvas canvas, Vector2 h, Rgba c)
    {
        Span<Vector2> p = stackalloc Vector2[64];
        float bodyTop = h.Y * 0.15f;
        // The shackle: a thick arch.
        int seg = 16;
        // The arc takes seg + 1 = 17 points because both ends are included, and a foot on each
        // side makes up the other two.
        Span<Vector2> arch = stackalloc Vector2[seg + 3];
        float ax = h.X * 0.55f, ay = h.Y * 0.72f - bodyTop;
        arch[0] = new Vector2(ax, bodyTop);
        for (int i = 0; i <= seg; i++)
        {
            float a = i * MathF.PI / seg;
            // The angle runs from 0 to half a turn, so the arch goes from the right foot over the
            // crown at 0.72 h.Y to the left foot.
            arch[i + 1] = new Vector2(MathF.Cos(a) * ax, bodyTop + MathF.Sin(a) * ay);
        }
        arch[seg + 2] = new Vector2(-ax, bodyTop);
        canvas.Stroke(arch, h.X * 0.22f, Rgba.Darker(c, 0.2f));
        // The body goes over the shackle and reaches 0.12 h.Y above its feet, which hides the cut
        // ends of the stroke.
        int n = Outline.RoundedRect(p, new Vector2(-h.X, -h.Y), new Vector2(h.X, bodyTop + h.Y * 0.12f), h.X * 0.22f, 5);
        canvas.FillVertical(p[..n], Rgba.Lighter(c, 0.2f), Rgba.Darker(c, 0.2f));
        var hole = Rgba.Darker(c, 0.65f);
        n = Outline.Ellipse(p, new Vector2(0, -h.Y * 0.28f), new Vector2(h.X * 0.16f), 14);
        canvas.Fill(p[..n], hole);
        // The slot's top lies inside the round hole and shares its colour, so the two read as one
        // keyhole that widens downward.
        ReadOnlySpan<Vector2> slot = [new(-h.X * 0.07f, -h.Y * 0.3f), new(h.X * 0.07f, -h.Y * 0.3f), new(h.X * 0.1f, -h.Y * 0.68f), new(-h.X * 0.1f, -h.Y * 0.68f)];
        canvas.Fill(slot, hole);
    }

    /// <summary>
    /// The character's faces, drawn over its body: eyes that look along <paramref name="look"/>
    /// (the whole face leans that way a little), with a smile, a visor or sleepy lids.
    /// </summary>
    static void Face(ICanvas canvas, string style, Vector2 h, Rgba eye, Rgba pupil, Vector2 look, float time)
    {
        // With each axis held to -1 to 1, the face leans by at most 12 percent of h.X and 8
        // percent of h.Y.
        look = new Vector2(Math.Clamp(look.X, -1, 1), Math.Clamp(look.Y, -1, 1));
        float m = Min(h);
        var lean = new Vector2(look.X * h.X * 0.12f, look.Y * h.Y * 0.08f);
        var left = new Vector2(-h.X * 0.34f, h.Y * 0.1f) + lean;
        var right = new Vector2(h.X * 0.34f, h.Y * 0.1f) + lean;
        ReadOnlySpan<Vector2> eyes = [left, right];
        Span<Vector2> p = stackalloc Vector2[64];

        // A blink every few seconds keeps the character alive.
        float blink = (time % 3.7f) < 0.12f ? 0.15f : 1f;

        // Face and FaceSmile both take the default branch, as would an unknown style; the sleepy
        // branch ignores the blink because its eyes are already closed.
        switch (style)
        {
            case SpriteShapes.FaceVisor:
            {
                int n = Outline.RoundedRect(p, new Vector2(-h.X * 0.85f, h.Y * -0.12f) + lean, new Vector2(h.X * 0.85f, h.Y * 0.42f) + lean, h.Y * 0.17f, 5);
                // In this style the pupil colour paints the visor itself, and the eye colour
                // merely tints the glowing slits.
                canvas.FillVertical(p[..n], Rgba.Lighter(pupil, 0.25f), pupil);
                var glow = Rgba.Mix(eye, new Rgba(120, 240, 255, (int)eye.A), 0.8f);
                foreach (var at in eyes)
                {
                    n = Outline.RoundedRect(p, at + new Vector2(-m * 0.16f, -m * 0.06f * blink) + look * m * 0.05f, at + new Vector2(m * 0.16f, m * 0.07f * blink) + look * m * 0.05f, m * 0.05f, 3);
                    canvas.Fill(p[..n], glow);
                }
                break;
            }
            case SpriteShapes.FaceSleepy:
            {
                foreach (var at in eyes)
                {
                    // The middle point hangs below the ends, which draws a closed, drooping lid
                    // instead of an eye.
                    ReadOnlySpan<Vector2> lid = [at + new Vector2(-m * 0.18f, 0), at + new Vector2(0, -m * 0.1f), at + new Vector2(m * 0.18f, 0)];
                    canvas.Stroke(lid, m * 0.09f, pupil);
                }
                var blush = new Rgba(255, 120, 150, (int)(eye.A * 0.55f));
                Blush(canvas, p, left + new Vector2(-m * 0.12f, -m * 0.3f), m * 0.13f, blush);
                Blush(canvas, p, right + new Vector2(m * 0.12f, -m * 0.3f), m * 0.13f, blush);
                ReadOnlySpan<Vector2> mouth = [lean + new Vector2(-m * 0.1f, -h.Y * 0.32f), lean + new Vector2(0, -h.Y * 0.38f), lean + new Vector2(m * 0.1f, -h.Y * 0.32f)];
                canvas.Stroke(mouth, m * 0.07f, pupil);
                break;
            }
            default:
            {
                foreach (var at in eyes)
                {
                    int n = Outline.Ellipse(p, at, new Vector2(m * 0.27f, m * 0.32f * blink), 24);
                    canvas.Fill(p[..n], eye);
                    // During a blink the white is only 0.048 m high, so a pupil of 0.17 m would
                    // spill out over the face; the pupil and its glint are skipped.
                    if (blink < 1) continue;
                    // A look along x moves the pupil by at most 0.11 m; with its half-width of
                    // 0.15 m it reaches 0.26 m, just inside the white's 0.27 m.
                    var pupilAt = at + new Vector2(look.X * m * 0.11f, look.Y * m * 0.11f - m * 0.02f);
                    n = Outline.Ellipse(p, pupilAt, new Vector2(m * 0.15f, m * 0.17f), 20);
                    canvas.Fill(p[..n], pupil);
                    n = Outline.Ellipse(p, pupilAt + new Vector2(m * 0.05f, m * 0.06f), new Vector2(m * 0.045f), 10);
                    canvas.Fill(p[..n], Rgba.Fade(eye, 0.9f));
                }
                if (style == SpriteShapes.FaceSmile)
                {
                    Span<Vector2> smile = stackalloc Vector2[9];
                    for (int i = 0; i < 9; i++)
                    {
                        // Angles run from 1.2 to 1.8 times pi, the lower part of an ellipse, where
                        // the sine is negative. At i = 4 the angle is 1.5 pi, the lowest point, so
                        // the corners of the mouth turn up.
                        float a = MathF.PI * (1.2f + i * 0.6f / 8);
                        smile[i] = lean + new Vector2(0, -h.Y * 0.12f) + new Vector2(MathF.Cos(a) * m * 0.3f, MathF.Sin(a) * m * 0.22f);
                    }
                    canvas.Stroke(smile, m * 0.08f, pupil);
                }
                break;
            }
        }

        // A static local function cannot capture, so the canvas and the scratch buffer are handed
        // in; whatever outline p held before is overwritten.
        static void Blush(ICanvas canvas, Span<Vector2> p, Vector2 at, float r, Rgba c)
        {
            int n = Outline.Ellipse(p, at, new Vector2(r, r * 0.7f), 14);
            canvas.Fill(p[..n], c);
        }
    }
}
