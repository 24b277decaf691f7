/*
 * Draws the interface's panel, buttons and icons as vector shapes, once registered by name with
 * the shape registry. Each registered callback gets the canvas and the shape's arguments at draw
 * time; the panel and buttons use the real half-size and corner radius, while the icons go through
 * a Box that maps unit coordinates to canvas units. No state is kept between draws, so a shape
 * depends only on its arguments and the canvas's current transform. The registration has to run
 * before these names can be drawn through the registry.
 */
using System.Numerics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Art;

/// <summary>
/// The interface's own sprites: the panel, the button faces and the icons, each drawn in the
/// image's tint centred on the canvas's origin. Icons are laid out in a box from −1 to 1 on both
/// axes (y up), scaled to nine tenths of the image's shorter half-side.
/// </summary>
static class UiIcons
{
    /// <summary>
    /// The lambdas are static, so they capture nothing and take everything from their arguments.
    /// Icons build a new Box on each draw, which lets one registration serve every image size.
    /// </summary>
    public static void Register()
    {
        ShapeRegistry.Register(UiSprites.Panel, static (ICanvas canvas, in ShapeArgs a) => Panel(canvas, a.Half, a.CornerRadius, a.Color));
        ShapeRegistry.Register(UiSprites.Button, static (ICanvas canvas, in ShapeArgs a) => ButtonFace(canvas, a.Half, a.CornerRadius, a.Color));
        ShapeRegistry.Register(UiSprites.ButtonLocked, static (ICanvas canvas, in ShapeArgs a) => LockedButton(canvas, a));
        ShapeRegistry.Register(UiSprites.Heart, static (ICanvas canvas, in ShapeArgs a) => Heart(Box.For(canvas, a), a.Color));
        ShapeRegistry.Register(UiSprites.ArrowRight, static (ICanvas canvas, in ShapeArgs a) => Arrow(Box.For(canvas, a), a.Color, new Vector2(1, 0)));
        ShapeRegistry.Register(UiSprites.ArrowLeft, static (ICanvas canvas, in ShapeArgs a) => Arrow(Box.For(canvas, a), a.Color, new Vector2(-1, 0)));
        ShapeRegistry.Register(UiSprites.ArrowUp, static (ICanvas canvas, in ShapeArgs a) => Arrow(Box.For(canvas, a), a.Color, new Vector2(0, 1)));
        ShapeRegistry.Register(UiSprites.Play, static (ICanvas canvas, in ShapeArgs a) =>
            Box.For(canvas, a).Fill([new(-0.55f, 0.8f), new(-0.55f, -0.8f), new(0.85f, 0)], a.Color));
        ShapeRegistry.Register(UiSprites.Pause, static (ICanvas canvas, in ShapeArgs a) => Pause(Box.For(canvas, a), a.Color));
        ShapeRegistry.Register(UiSprites.Gear, static (ICanvas canvas, in ShapeArgs a) => Gear(Box.For(canvas, a), a.Color));
        ShapeRegistry.Register(UiSprites.Home, static (ICanvas canvas, in ShapeArgs a) => Home(Box.For(canvas, a), a.Color));
        ShapeRegistry.Register(UiSprites.Restart, static (ICanvas canvas, in ShapeArgs a) => Restart(Box.For(canvas, a), a.Color));
        ShapeRegistry.Register(UiSprites.SoundOn, static (ICanvas canvas, in ShapeArgs a) => Speaker(Box.For(canvas, a), a.Color, on: true));
        ShapeRegistry.Register(UiSprites.SoundOff, static (ICanvas canvas, in ShapeArgs a) => Speaker(Box.For(canvas, a), a.Color, on: false));
        ShapeRegistry.Register(UiSprites.Keys, static (ICanvas canvas, in ShapeArgs a) => Keyboard(Box.For(canvas, a), a.Color));
        ShapeRegistry.Register(UiSprites.Close, static (ICanvas canvas, in ShapeArgs a) =>
        {
            var box = Box.For(canvas, a);
            box.Stroke([new(-0.65f, -0.65f), new(0.65f, 0.65f)], 0.3f, a.Color);
            box.Stroke([new(-0.65f, 0.65f), new(0.65f, -0.65f)], 0.3f, a.Color);
        });
        ShapeRegistry.Register(UiSprites.Check, static (ICanvas canvas, in ShapeArgs a) =>
            Box.For(canvas, a).Stroke([new(-0.75f, 0.02f), new(-0.22f, -0.55f), new(0.78f, 0.6f)], 0.3f, a.Color));
    }

    /// <summary>A flat rounded panel.</summary>
    static void Panel(ICanvas canvas, Vector2 h, float radius, Rgba c)
    {
        Span<Vector2> p = stackalloc Vector2[64];
        // RoundedRect writes into the stack buffer and returns the number of points used; only
        // that slice is filled, as the rest of the buffer is not part of the outline.
        canvas.Fill(p[..Outline.RoundedRect(p, -h, h, radius, 7)], c);
    }

    /// <summary>A button's face, lit from above.</summary>
    static void ButtonFace(ICanvas canvas, Vector2 h, float radius, Rgba c)
    {
        Span<Vector2> p = stackalloc Vector2[64];
        int n = Outline.RoundedRect(p, -h, h, radius, 7);
        canvas.FillVertical(p[..n], Rgba.Lighter(c, 0.18f), Rgba.Darker(c, 0.12f));
    }

    /// <summary>
    /// A button face with a padlock badge on its upper right rim, as locked levels show on the map,
    /// leaving the middle to the level's number; the badge keeps its own colours whatever the tint.
    /// </summary>
    static void LockedButton(ICanvas canvas, in ShapeArgs a)
    {
        ButtonFace(canvas, a.Half, a.CornerRadius, a.Color);
        // The badge is sized from the shorter half-side, so a wide button doesn't stretch it. Its
        // opacity comes from the secondary colour's alpha, brought from 0–255 to 0–1, and not from
        // the tint.
        float r = MathF.Min(a.Half.X, a.Half.Y), alpha = a.Second.A / 255f;
        var saved = canvas.Transform;
        // The translation is multiplied in before the saved transform, so the offset is in the
        // button's own units. With r = 50 the badge centre is at (32, 32) and its radius is 18, so
        // it just reaches 50 on both axes.
        canvas.Transform = Matrix3x2.CreateTranslation(new Vector2(r * 0.64f)) * saved;
        Span<Vector2> p = stackalloc Vector2[40];
        canvas.Fill(p[..Outline.Ellipse(p, Vector2.Zero, new Vector2(r * 0.36f), canvas.SegmentsFor(r * 0.36f))], Rgba.From(Palette.Ink, alpha));
        float lockHalf = r * 0.2f;
        // Copying the arguments keeps the other settings and replaces just size and colour. The
        // lock is drawn around the origin, which the transform has moved to the badge's centre.
        var padlock = a with { Half = new Vector2(lockHalf * 0.8f, lockHalf), Color = Rgba.From(Palette.TextMuted, alpha) };
        ShapeRegistry.Draw(canvas, SpriteShapes.Padlock, padlock);
        // Puts the caller's transform back; otherwise whatever is drawn next on this canvas would
        // be shifted too.
        canvas.Transform = saved;
    }

    /// <summary>The icon's unit box on the canvas.</summary>
    readonly struct Box(ICanvas canvas, float half)
    {
        /// <summary>
        /// Using the shorter half-side keeps icons undistorted in oblong images: halves of 60 by 40
        /// give 36, so unit point (1, 0) lands at x = 36.
        /// </summary>
        public static Box For(ICanvas canvas, in ShapeArgs a) => new(canvas, MathF.Min(a.Half.X, a.Half.Y) * 0.9f);

        public Vector2 At(Vector2 unit) => unit * half;

        public void Fill(ReadOnlySpan<Vector2> unit, Rgba c)
        {
            Span<Vector2> p = stackalloc Vector2[unit.Length];
            for (int i = 0; i < unit.Length; i++) p[i] = At(unit[i]);
            canvas.Fill(p, c);
        }

        /// <summary>
        /// The width is in unit coordinates like the points, so lines thicken with the icon: 0.3 at
        /// a half of 36 is 10.8. The path stays open unless the caller repeats its first point.
        /// </summary>
        public void Stroke(ReadOnlySpan<Vector2> unit, float width, Rgba c)
        {
            Span<Vector2> p = stackalloc Vector2[unit.Length];
            for (int i = 0; i < unit.Length; i++) p[i] = At(unit[i]);
            canvas.Stroke(p, width * half, c);
        }

        public void RoundedRect(Vector2 min, Vector2 max, float radius, Rgba c)
        {
            Span<Vector2> p = stackalloc Vector2[64];
            int n = Outline.RoundedRect(p, At(min), At(max), radius * half, 5);
            canvas.Fill(p[..n], c);
        }

        /// <summary>
        /// Angles are in radians, growing anticlockwise with y up. The points stay in unit
        /// coordinates because Stroke does the scaling; scaling here as well would apply it twice.
        /// </summary>
        public void Arc(Vector2 unitCentre, float radius, float from, float to, float width, Rgba c)
        {
            const int Segments = 18;
            Span<Vector2> p = stackalloc Vector2[Segments + 1];
            // The inclusive bound gives 19 points for 18 segments, so the arc reaches its end
            // angle, and a full turn comes back to its start.
            for (int i = 0; i <= Segments; i++)
            {
                float a = from + (to - from) * i / Segments;
                p[i] = unitCentre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
            Stroke(p, width, c);
        }
    }

    static void Heart(Box box, Rgba c)
    {
        const int N = 48;
        Span<Vector2> p = stackalloc Vector2[N];
        for (int i = 0; i < N; i++)
        {
            float t = i * MathF.Tau / N;
            float s = MathF.Sin(t);
            float x = 16 * s * s * s;
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The raw curve runs from y = −17 at the lower tip to about 12 at the lobes. Adding 2
            // roughly centres it, and dividing by 17.5 fits it in the unit box: the tip lands at
            // about −0.86 and the sides at ±0.91.
            p[i] = new Vector2(x, y + 2) / 17.5f;
        }
        box.Fill(p, c);
    }

    static void Arrow(Box box, Rgba c, Vector2 dir)
    {
        // A quarter turn anticlockwise from dir, so one set of offsets serves each direction; dir
        // must have length 1 to keep the proportions.
        var side = new Vector2(-dir.Y, dir.X);
        box.Fill([dir * 0.95f, dir * 0.02f + side * 0.78f, dir * 0.02f - side * 0.78f], c);
        // The shaft runs to 0.12, past the head's base at 0.02, so no seam shows between them.
        box.Fill([dir * 0.12f + side * 0.28f, dir * -0.85f + side * 0.28f, dir * -0.85f - side * 0.28f, dir * 0.12f - side * 0.28f], c);
    }

    static void Pause(Box box, Rgba c)
    {
        box.RoundedRect(new Vector2(-0.65f, -0.8f), new Vector2(-0.15f, 0.8f), 0.12f, c);
        box.RoundedRect(new Vector2(0.15f, -0.8f), new Vector2(0.65f, 0.8f), 0.12f, c);
    }

    /// <summary>A cog: a thick ring with eight square teeth, its middle left open.</summary>
    static void Gear(Box box, Rgba c)
    {
        const int Teeth = 8;
        // The stroke is centred on radius 0.5, so the ring covers 0.32 to 0.68; the teeth start at
        // 0.6, inside it, and so stay attached.
        box.Arc(Vector2.Zero, 0.5f, 0, MathF.Tau, 0.36f, c);
        for (int i = 0; i < Teeth; i++)
        {
            float a = i * MathF.Tau / Teeth;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X) * 0.17f;
            box.Fill([dir * 0.6f - side, dir * 0.95f - side * 0.8f, dir * 0.95f + side * 0.8f, dir * 0.6f + side], c);
        }
    }

    static void Home(Box box, Rgba c)
    {
        box.Fill([new(0, 0.92f), new(-0.95f, 0.02f), new(0.95f, 0.02f)], c);
        box.RoundedRect(new Vector2(-0.62f, -0.85f), new Vector2(0.62f, 0.12f), 0.08f, c);
        // The door is painted over the wall, so it must come last.
        box.Fill([new(-0.18f, -0.85f), new(0.18f, -0.85f), new(0.18f, -0.3f), new(-0.18f, -0.3f)], Rgba.Darker(c, 0.45f));
    }

    static void Restart(Box box, Rgba c)
    {
        // The arc sweeps about 297 degrees, leaving a gap of some 63 degrees on the right for the
        // arrowhead.
        float from = 0.75f, to = MathF.Tau - 0.35f;
        box.Arc(Vector2.Zero, 0.62f, from, to, 0.24f, c);
        // The arrowhead at the arc's start, pointing back along it.
        var tip = new Vector2(MathF.Cos(from), MathF.Sin(from)) * 0.62f;
        // The tangent towards smaller angles, which leads from the arc's start into the gap;
        // across is the radial direction.
        var along = new Vector2(MathF.Sin(from), -MathF.Cos(from));
        var across = new Vector2(MathF.Cos(from), MathF.Sin(from));
        box.Fill([tip + along * 0.42f, tip - along * 0.05f + across * 0.3f, tip - along * 0.05f - across * 0.3f], c);
    }

    /// <summary>A keyboard: an outlined slab holding two rows of keys and a space bar.</summary>
    static void Keyboard(Box box, Rgba c)
    {
        // The first corner is repeated at the end to close the outline.
        box.Stroke([new(-0.92f, -0.6f), new(0.92f, -0.6f), new(0.92f, 0.6f), new(-0.92f, 0.6f), new(-0.92f, -0.6f)], 0.14f, c);
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 5; col++)
            {
                // The key's lower left corner. Columns step by 0.31 for keys 0.22 wide, leaving
                // gaps of 0.09; the last key ends at 0.72, inside the frame.
                var min = new Vector2(-0.74f + col * 0.31f, 0.14f - row * 0.3f);
                box.RoundedRect(min, min + new Vector2(0.22f, 0.2f), 0.04f, c);
            }
        box.RoundedRect(new Vector2(-0.44f, -0.42f), new Vector2(0.44f, -0.24f), 0.04f, c);
    }

    static void Speaker(Box box, Rgba c, bool on)
    {
        box.Fill([new(-0.88f, -0.28f), new(-0.45f, -0.28f), new(-0.45f, 0.28f), new(-0.88f, 0.28f)], c);
        // The cone starts at −0.52, overlapping the box that ends at −0.45, so the two read as one
        // body.
        box.Fill([new(-0.52f, 0.28f), new(-0.52f, -0.28f), new(0.02f, -0.75f), new(0.02f, 0.75f)], c);
        if (on)
        {
            // Both waves are centred on the cone's mouth and span 0.9 radians either side of
            // straight ahead.
            box.Arc(new Vector2(0.02f, 0), 0.36f, -0.9f, 0.9f, 0.14f, c);
            box.Arc(new Vector2(0.02f, 0), 0.68f, -0.9f, 0.9f, 0.14f, c);
        }
        else
        {
            box.Stroke([new(0.3f, -0.35f), new(0.86f, 0.35f)], 0.18f, c);
            box.Stroke([new(0.3f, 0.35f), new(0.86f, -0.35f)], 0.18f, c);
        }
    }
}
