using System.Numerics;
using PortalHop.Platform.Input;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Art;

/// <summary>
/// The night sky behind every scene: a deep navy to indigo gradient, a glowing moon, twinkling
/// stars, soft shapes drifting in the haze and two ranges of hills. Each layer slides with the
/// camera at its own slow rate, which gives the level depth.
/// </summary>
sealed class Backdrop : IBackdrop
{
    /// <summary>
    /// At is in reference pixels from the top left. Phase is in radians and Speed in radians per
    /// unit of time, both feeding the twinkle's sine.
    /// </summary>
    readonly record struct SkyStar(Vector2 At, float Size, float Phase, float Speed);
    /// <summary>
    /// Size is the full width and Spin is in degrees per unit of time. Phase sets both the bobbing
    /// and the starting angle, so the shapes do not move in step.
    /// </summary>
    readonly record struct Floater(Vector2 At, float Size, float Spin, float Phase, bool Diamond);

    // Parallax: the share of the camera's movement each layer follows.
    const float StarDepth = 0.015f, FloaterDepth = 0.05f, FarHillDepth = 0.12f, NearHillDepth = 0.25f;

    readonly SkyStar[] stars;
    readonly Floater[] floaters;

    static readonly Rgba SkyTop = Rgba.From(Palette.SkyTop);
    static readonly Rgba SkyBottom = Rgba.From(Palette.SkyBottom);
    static readonly Rgba FarHills = Rgba.From(Palette.SkyHillsFar);
    static readonly Rgba NearHills = Rgba.From(Palette.SkyHillsNear);
    static readonly Rgba StarColor = Rgba.From(Palette.SkyStar);
    static readonly Rgba MoonColor = Rgba.From(Palette.Moon);
    static readonly Rgba Haze = new(90, 70, 190, 255);

    public Backdrop()
    {
        // A fixed seed: the same sky every run, whatever the game's own random numbers do.
        var rng = new Random(7311);
        stars = new SkyStar[150];
        for (int i = 0; i < stars.Length; i++)
        {
            // The power crowds stars towards the top: a draw of 0.5 gives 0.38, about 30% of the
            // way down, and no star starts below 80%. The order of the draws matters too, since an
            // added or moved one changes the whole sky.
            float y = MathF.Pow((float)rng.NextDouble(), 1.4f) * InputState.ReferenceHeight * 0.8f;
            stars[i] = new SkyStar(new Vector2((float)rng.NextDouble() * InputState.ReferenceWidth, y),
                0.8f + MathF.Pow((float)rng.NextDouble(), 3) * 2.6f, (float)rng.NextDouble() * MathF.Tau, 0.6f + (float)rng.NextDouble() * 2.2f);
        }
        floaters = new Floater[9];
        for (int i = 0; i < floaters.Length; i++)
        {
            // Each shape gets its own ninth of the width and strays over at most 60% of it, so the
            // shapes start spread out, not in clumps. Shapes 1, 4 and 7 are diamonds.
            floaters[i] = new Floater(
                new Vector2((i + (float)rng.NextDouble() * 0.6f) * InputState.ReferenceWidth / floaters.Length, 140 + (float)rng.NextDouble() * 520),
                40 + (float)rng.NextDouble() * 90, (rng.NextDouble() < 0.5 ? -1 : 1) * (4 + (float)rng.NextDouble() * 10),
                (float)rng.NextDouble() * MathF.Tau, i % 3 == 1);
        }
    }

    // The layers, back to front. The sky and the hills stand still (the hills slide by whole pixels
    // with the camera), so a renderer can keep them drawn; the drifting shapes, the moon and the
    // twinkling stars change from frame to frame.
    const int Sky = 0, Floaters = 1, Moon = 2, Stars = 3, FarHillLayer = 4, NearHillLayer = 5;

    public int LayerCount => 6;

    public BackdropLayer Layer(int layer, in BackdropView view) => layer switch
    {
        // The near hills are solid down from their lowest dip: nothing behind them shows there.
        Sky => new BackdropLayer(true, default, default, Opaque: true, Bottom: NearHillsCover(view), Soft: true),
        FarHillLayer => Hills(view, FarHillDepth, FarHillLevel, FarHillHeight) with { Bottom = NearHillsCover(view) },
        NearHillLayer => Hills(view, NearHillDepth, NearHillLevel, NearHillHeight),
        _ => BackdropLayer.Moving,
    };

    /// <summary>Draws one layer of the sky, in window pixels through the canvas's transform.</summary>
    public void Draw(ICanvas canvas, in BackdropView view, int layer)
    {
        var (fit, time) = (view.Fit, view.Time);
        var shift = view.Camera * view.PixelsPerUnit;
        var origin = canvas.Transform;
        switch (layer)
        {
            case Sky:
                DrawSky(canvas, fit);
                break;
            case Floaters:
                DrawFloaters(canvas, origin, fit, shift * FloaterDepth, time);
                break;
            case Moon:
                DrawMoon(canvas, fit, shift * 0.004f);
                break;
            case Stars:
                DrawStars(canvas, fit, shift * StarDepth, time);
                break;
            case FarHillLayer:
                DrawHills(canvas, fit, HillShift(view, FarHillDepth), FarHillLevel, FarHillHeight, 0.0021f, FarHills, 11);
                break;
            case NearHillLayer:
                DrawHills(canvas, fit, HillShift(view, NearHillDepth), NearHillLevel, NearHillHeight, 0.0033f, NearHills, 29);
                break;
        }
        canvas.Transform = origin;
    }

    static void DrawSky(ICanvas canvas, ScreenFit fit)
    {
        int w = fit.WindowWidth, h = fit.WindowHeight;
        // The gradient runs down the window; past its top and bottom (a renderer may keep the sky in a
        // larger texture) it keeps its end colours.
        var (min, max) = canvas.Visible();
        float left = MathF.Min(min.X, 0), right = MathF.Max(max.X, w);
        canvas.Quad(new(left, 0), new(left, h), new(right, h), new(right, 0), SkyTop, SkyBottom, SkyBottom, SkyTop);
        if (min.Y < 0) canvas.Quad(new(left, min.Y), new(left, 0), new(right, 0), new(right, min.Y), SkyTop, SkyTop, SkyTop, SkyTop);
        if (max.Y > h) canvas.Quad(new(left, h), new(left, max.Y), new(right, max.Y), new(right, h), SkyBottom, SkyBottom, SkyBottom, SkyBottom);
        // A violet haze low in the sky.
        var horizon = fit.ToWindow(new Vector2(InputState.ReferenceWidth / 2, InputState.ReferenceHeight * 0.95f));
        canvas.Glow(horizon, new Vector2(w * 0.75f, h * 0.55f), Rgba.Fade(Haze, 0.35f), 48);
    }

    // Where each range's base lies (a share of the reference height) and how far its waves reach above and below it.
    const float FarHillLevel = 0.66f, FarHillHeight = 70, NearHillLevel = 0.8f, NearHillHeight = 95;

    static BackdropLayer Hills(in BackdropView view, float depth, float level, float amplitude)
    {
        var shift = HillShift(view, depth);
        var fit = view.Fit;
        float top = fit.Offset.Y + (level * InputState.ReferenceHeight - amplitude) * fit.Scale + shift.Y - 2;
        return new BackdropLayer(true, default, shift, Top: top);
    }

    /// <summary>The window row below which the near hills cover everything (their waves dip at most their height below their base).</summary>
    static float NearHillsCover(in BackdropView view)
    {
        var fit = view.Fit;
        return fit.Offset.Y + (NearHillLevel * InputState.ReferenceHeight + NearHillHeight) * fit.Scale + HillShift(view, NearHillDepth).Y + 2;
    }

    /// <summary>How far a range of hills at <paramref name="depth"/> has slid in the window, in whole pixels: left as the camera goes right, down as it rises (within bounds).</summary>
    static Vector2 HillShift(in BackdropView view, float depth)
    {
        var shift = view.Camera * view.PixelsPerUnit * depth;
        int h = view.Fit.WindowHeight;
        return new Vector2(-MathF.Round(shift.X), MathF.Round(Math.Clamp(shift.Y, -h * 0.3f, h * 0.4f)));
    }

    static void DrawMoon(ICanvas canvas, ScreenFit fit, Vector2 shift)
    {
        var at = fit.ToWindow(new Vector2(1530, 210)) + new Vector2(-shift.X, shift.Y);
        float r = 62 * fit.Scale;
        canvas.Glow(at, new Vector2(r * 4.5f), Rgba.Fade(MoonColor, 0.16f), 48);
        canvas.Disc(at, new Vector2(r), MoonColor);
        var crater = Rgba.Fade(Rgba.Darker(MoonColor, 0.2f), 0.8f);
        ReadOnlySpan<Vector3> craters = [new(-0.3f, -0.2f, 0.22f), new(0.28f, 0.25f, 0.15f), new(0.12f, -0.45f, 0.1f), new(-0.05f, 0.4f, 0.08f)];
        foreach (var c in craters) canvas.Disc(at + new Vector2(c.X, c.Y) * r, new Vector2(c.Z * r), crater);
    }

    void DrawStars(ICanvas canvas, ScreenFit fit, Vector2 shift, float time)
    {
        float s = fit.Scale, tile = InputState.ReferenceWidth * s;
        var (min, _) = fit.WindowInReference;
        foreach (var star in stars)
        {
            float twinkle = 0.55f + 0.45f * MathF.Sin(time * star.Speed + star.Phase);
            var c = Rgba.Fade(StarColor, 0.35f + 0.65f * twinkle);
            float y = fit.Offset.Y + star.At.Y * s + shift.Y;
            float x = Wrap(fit.Offset.X + star.At.X * s - shift.X - min.X * s, tile) + min.X * s;
            for (; x < fit.WindowWidth + 4; x += tile)
            {
                float r = star.Size * s * (0.8f + 0.2f * twinkle);
                canvas.Disc(new Vector2(x, y), new Vector2(r), c);
                if (star.Size > 2.2f)
                {
                    // The brightest stars glint.
                    canvas.Glow(new Vector2(x, y), new Vector2(r * 5), Rgba.Fade(c, 0.35f), 16);
                    ReadOnlySpan<Vector2> beam = [new(x - r * 4, y), new(x + r * 4, y)];
                    canvas.Stroke(beam, r * 0.5f, Rgba.Fade(c, 0.5f * twinkle));
                    ReadOnlySpan<Vector2> beam2 = [new(x, y - r * 4), new(x, y + r * 4)];
                    canvas.Stroke(beam2, r * 0.5f, Rgba.Fade(c, 0.5f * twinkle));
                }
            }
        }
    }

    void DrawFloaters(ICanvas canvas, Matrix3x2 origin, ScreenFit fit, Vector2 shift, float time)
    {
        float s = fit.Scale, tile = InputState.ReferenceWidth * s;
        var (min, _) = fit.WindowInReference;
        var fill = Rgba.Fade(Haze, 0.09f);
        var edge = Rgba.Fade(Rgba.Lighter(Haze, 0.3f), 0.22f);
        Span<Vector2> p = stackalloc Vector2[64];
        foreach (var f in floaters)
        {
            float bob = MathF.Sin(time * 0.35f + f.Phase) * 18 * s;
            float y = fit.Offset.Y + f.At.Y * s + shift.Y * 0.6f + bob;
            float x = Wrap(fit.Offset.X + (f.At.X + time * 6) * s - shift.X - min.X * s, tile) + min.X * s;
            for (; x < fit.WindowWidth + f.Size * s; x += tile)
            {
                canvas.Transform = Matrix3x2.CreateRotation((f.Spin * time + f.Phase * 40) * MathF.PI / 180) * Matrix3x2.CreateTranslation(x, y) * origin;
                float r = f.Size * s / 2;
                int n = f.Diamond ? Diamond(p, r) : Outline.RoundedRect(p, new Vector2(-r), new Vector2(r), r * 0.35f, 5);
                canvas.Fill(p[..n], fill);
                canvas.Stroke(p[..n], 2.2f * s, edge, closed: true);
            }
        }
    }

    /// <summary>
    /// Writes the corners from the top, with r as half the diagonal, and returns the point count as
    /// the Outline methods do. The span needs room for four points.
    /// </summary>
    static int Diamond(Span<Vector2> p, float r)
    {
        p[0] = new Vector2(0, -r); p[1] = new Vector2(r, 0); p[2] = new Vector2(0, r); p[3] = new Vector2(-r, 0);
        return 4;
    }

    /// <summary>
    /// A range of rolling hills from a sum of waves, its top at <paramref name="level"/> of the
    /// reference height, slid by <paramref name="shift"/> window pixels. It is drawn in strips whose
    /// joins sit at fixed places on the hills, so the range looks the same wherever it has slid to.
    /// </summary>
    static void DrawHills(ICanvas canvas, ScreenFit fit, Vector2 shift, float level, float amplitude, float frequency, Rgba color, int seed)
    {
        float s = fit.Scale;
        var (min, max) = canvas.Visible();
        float baseY = fit.Offset.Y + level * InputState.ReferenceHeight * s + shift.Y;
        // The strips shade from the rim down to where the window's bottom is when the range has not
        // slid, and slide with it; below that the hills are their own colour.
        float bottom = fit.WindowHeight + shift.Y;
        var rim = Rgba.Lighter(color, 0.12f);
        const int step = 8;
        float Height(float px)
        {
            float u = (px - fit.Offset.X - shift.X) / s;
            return amplitude * s * (MathF.Sin(u * frequency + seed) * 0.6f + MathF.Sin(u * frequency * 2.3f + seed * 1.7f) * 0.3f + MathF.Sin(u * frequency * 5.1f + seed * 0.3f) * 0.1f);
        }
        // Strip joins at whole steps of the hills' own x.
        float phase = Wrap(shift.X, step);
        for (float x = MathF.Floor((min.X - phase) / step) * step + phase; x < max.X; x += step)
        {
            float y0 = baseY - Height(x), y1 = baseY - Height(x + step);
            canvas.Quad(new(x, y0), new(x + step, y1), new(x + step, bottom), new(x, bottom), rim, rim, color, color);
        }
        if (max.Y > bottom) canvas.Quad(new(min.X, bottom), new(min.X, max.Y), new(max.X, max.Y), new(max.X, bottom), color, color, color, color);
    }

    /// <summary>
    /// The remainder in C# keeps the sign of the value, so one % is not enough: with period 100,
    /// -30 stays -30, then becomes 70 after adding the period. The second % brings positive inputs
    /// back into range, as 230 goes to 30, 130 and 30.
    /// </summary>
    static float Wrap(float value, float period) => ((value % period) + period) % period;
}
