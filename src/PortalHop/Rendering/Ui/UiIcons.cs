/*
 * Turns an icon's name into filled shapes and thick lines around a point on an interface element.
 * Draw wraps the centre and half-extent in a Box and picks the shape by name; the shape methods
 * give their points in unit coordinates, and Box converts them once before passing them to Draw2D.
 * Nothing is kept between calls, but drawing goes through Draw2D.Transform as it stands, so the
 * caller must set it first.
 */
using System.Numerics;
using PortalHop.Platform.Ui;
using RColor = Raylib_cs.Color;

namespace PortalHop.Rendering.Ui;

/// <summary>
/// The interface's icons, drawn in one colour through <see cref="Draw2D.Transform"/>. Each is laid
/// out in a box from −1 to 1 on both axes (y up) and scaled to the half-extent it is given.
/// </summary>
internal static class UiIcons
{
    /// <summary>
    /// Holds the same names as the switch in Draw, which has no default case: a name added only
    /// here would be accepted and then draw nothing.
    /// </summary>
    public static bool IsIcon(string name) => name is UiSprites.Heart or UiSprites.ArrowLeft or UiSprites.ArrowRight
        or UiSprites.ArrowUp or UiSprites.Play or UiSprites.Pause or UiSprites.Home or UiSprites.Restart
        or UiSprites.SoundOn or UiSprites.SoundOff or UiSprites.Close or UiSprites.Check;

    /// <summary>Draws icon <paramref name="name"/> centred on <paramref name="centre"/> within <paramref name="half"/> (a square's half-side).</summary>
    public static void Draw(string name, Vector2 centre, float half, RColor c)
    {
        var box = new Box(centre, half);
        switch (name)
        {
            case UiSprites.Heart: Heart(box, c); break;
            case UiSprites.ArrowRight: Arrow(box, c, new Vector2(1, 0)); break;
            case UiSprites.ArrowLeft: Arrow(box, c, new Vector2(-1, 0)); break;
            case UiSprites.ArrowUp: Arrow(box, c, new Vector2(0, 1)); break;
            case UiSprites.Play: box.Fill([new(-0.55f, 0.8f), new(-0.55f, -0.8f), new(0.85f, 0)], c); break;
            case UiSprites.Pause: Pause(box, c); break;
            case UiSprites.Home: Home(box, c); break;
            case UiSprites.Restart: Restart(box, c); break;
            case UiSprites.SoundOn: Speaker(box, c, on: true); break;
            case UiSprites.SoundOff: Speaker(box, c, on: false); break;
            case UiSprites.Close:
                box.Stroke([new(-0.65f, -0.65f), new(0.65f, 0.65f)], 0.3f, c);
                box.Stroke([new(-0.65f, 0.65f), new(0.65f, -0.65f)], 0.3f, c);
                break;
            case UiSprites.Check: box.Stroke([new(-0.75f, 0.02f), new(-0.22f, -0.55f), new(0.78f, 0.6f)], 0.3f, c); break;
        }
    }

    /// <summary>The icon's unit box placed on the element.</summary>
    readonly struct Box(Vector2 centre, float half)
    {
        public Vector2 At(Vector2 unit) => centre + unit * half;

        public void Fill(ReadOnlySpan<Vector2> unit, RColor c)
        {
            Span<Vector2> p = stackalloc Vector2[unit.Length];
            for (int i = 0; i < unit.Length; i++) p[i] = At(unit[i]);
            Draw2D.Fill(p, c);
        }

        public void Stroke(ReadOnlySpan<Vector2> unit, float width, RColor c)
        {
            Span<Vector2> p = stackalloc Vector2[unit.Length];
            for (int i = 0; i < unit.Length; i++) p[i] = At(unit[i]);
            // The width is in unit-box terms like the points, so a 0.3 stroke in an icon of
            // half-extent 20 comes out 6 units thick.
            Draw2D.Stroke(p, width * half, c);
        }

        public void RoundedRect(Vector2 min, Vector2 max, float radius, RColor c)
        {
            Span<Vector2> p = stackalloc Vector2[64];
            int n = Draw2D.RoundedRect(p, At(min), At(max), radius * half, 5);
            Draw2D.Fill(p[..n], c);
        }

        public void Arc(Vector2 unitCentre, float radius, float from, float to, float width, RColor c)
        {
            const int Segments = 18;
            Span<Vector2> p = stackalloc Vector2[Segments + 1];
            for (int i = 0; i <= Segments; i++)
            {
                // Both ends are included, hence one point more than segments. The points stay in
                // unit coordinates because Stroke does the conversion; calling At here would apply
                // it twice.
                float a = from + (to - from) * i / Segments;
                p[i] = unitCentre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
            Stroke(p, width, c);
        }
    }

    static void Heart(Box box, RColor c)
    {
        const int N = 48;
        Span<Vector2> p = stackalloc Vector2[N];
        for (int i = 0; i < N; i++)
        {
            float t = i * MathF.Tau / N;
            float s = MathF.Sin(t);
            float x = 16 * s * s * s;
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The raw curve spans x from -16 to 16 and has its lowest point at y = -17. Adding 2
            // centres it better and 17.5 brings it inside the box: the bottom tip lands at -15 /
            // 17.5, about -0.86, and the notch at t = 0 lands at 7 / 17.5 = 0.4.
            p[i] = new Vector2(x, y + 2) / 17.5f;
        }
        box.Fill(p, c);
    }

    static void Arrow(Box box, RColor c, Vector2 dir)
    {
        // This is dir turned a quarter anticlockwise: for (0, 1) it is (-1, 0). Building both
        // parts from dir and side lets one layout serve each direction.
        var side = new Vector2(-dir.Y, dir.X);
        box.Fill([dir * 0.95f, dir * 0.02f + side * 0.78f, dir * 0.02f - side * 0.78f], c);
        // The shaft runs to 0.12 while the head's base is at 0.02, and this overlap leaves no seam
        // between them.
        box.Fill([dir * 0.12f + side * 0.28f, dir * -0.85f + side * 0.28f, dir * -0.85f - side * 0.28f, dir * 0.12f - side * 0.28f], c);
    }

    static void Pause(Box box, RColor c)
    {
        box.RoundedRect(new Vector2(-0.65f, -0.8f), new Vector2(-0.15f, 0.8f), 0.12f, c);
        box.RoundedRect(new Vector2(0.15f, -0.8f), new Vector2(0.65f, 0.8f), 0.12f, c);
    }

    static void Home(Box box, RColor c)
    {
        box.Fill([new(0, 0.92f), new(-0.95f, 0.02f), new(0.95f, 0.02f)], c);
        box.RoundedRect(new Vector2(-0.62f, -0.85f), new Vector2(0.62f, 0.12f), 0.08f, c);
        box.Fill([new(-0.18f, -0.85f), new(0.18f, -0.85f), new(0.18f, -0.3f), new(-0.18f, -0.3f)], Draw2D.Darker(c, 0.45f));
    }

    static void Restart(Box box, RColor c)
    {
        // Angles are in radians: the arc covers about 43 to 340 degrees, leaving a gap of 1.1
        // radians for the arrowhead.
        float from = 0.75f, to = MathF.Tau - 0.35f;
        box.Arc(Vector2.Zero, 0.62f, from, to, 0.24f, c);
        // The arrowhead at the arc's start, pointing back along it.
        var tip = new Vector2(MathF.Cos(from), MathF.Sin(from)) * 0.62f;
        // The arc runs towards larger angles, so its direction at the start is (-sin, cos); the
        // negation points into the gap.
        var along = new Vector2(MathF.Sin(from), -MathF.Cos(from));
        var across = new Vector2(MathF.Cos(from), MathF.Sin(from));
        box.Fill([tip + along * 0.42f, tip - along * 0.05f + across * 0.3f, tip - along * 0.05f - across * 0.3f], c);
    }

    static void Speaker(Box box, RColor c, bool on)
    {
        box.Fill([new(-0.88f, -0.28f), new(-0.45f, -0.28f), new(-0.45f, 0.28f), new(-0.88f, 0.28f)], c);
        box.Fill([new(-0.52f, 0.28f), new(-0.52f, -0.28f), new(0.02f, -0.75f), new(0.02f, 0.75f)], c);
        if (on)
        {
            // Two waves around the cone's mouth, each opening 0.9 radians, about 52 degrees, to
            // either side of the x axis.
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
