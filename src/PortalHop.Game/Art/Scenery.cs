using System.Numerics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Art;

/// <summary>
/// The rock round a level's map, so the view never shows the map's edge hanging in the sky: below
/// the map, strata of the ground's teal that darken with depth, with pebbles, crystals, fossils and
/// the roots of the ground above under a lit lip, fading into the night far down; beside it, a cliff
/// of jointed blocks that continues the map's wall and fades into the sky further out and above.
/// <para>
/// Each piece is one sprite as large as its side of the map. Its drawing is patterned by place in
/// its own units, measured from the edge it shares with the map (the same rock wherever the view
/// is, and nothing random from frame to frame), and paints only the part of itself the canvas shows,
/// so a large map costs no more to draw than a small one.
/// </para>
/// </summary>
public static class Scenery
{
    /// <summary>How far out beside the map the rock reaches; it has faded into the sky by then.</summary>
    public const float Reach = 110;

    /// <summary>How far down below the map the rock goes; it has faded into the night by then.</summary>
    public const float Depth = 120;

    /// <summary>How far above the map's top the cliffs rise while they fade out.</summary>
    public const float Rise = 30;

    /// <summary>How far the rock tucks under the map's edge tiles, so no hairline of sky shows between them.</summary>
    public const float Tuck = 0.5f;

    /// <summary>The sorting order of the rock: behind the ground and everything in the level.</summary>
    public const int SortingOrder = -1;

    /// <summary>
    /// One piece of rock: its name, its shape, the box it fills in map units and whether it is
    /// mirrored (the cliff on the map's right, whose wall side is then on its left).
    /// </summary>
    public readonly record struct Piece(string Name, string Shape, Vector2 Min, Vector2 Max, bool FlipX);

    /// <summary>The rock round a map of <paramref name="size"/> units whose bottom-left corner is the origin.</summary>
    public static Piece[] Around(Vector2 size) =>
    [
        new("Below", SpriteShapes.Bedrock, new Vector2(-Reach, -Depth), new Vector2(size.X + Reach, Tuck), false),
        new("Left", SpriteShapes.Cliff, new Vector2(-Reach, 0), new Vector2(Tuck, size.Y + Rise), false),
        new("Right", SpriteShapes.Cliff, new Vector2(size.X - Tuck, 0), new Vector2(size.X + Reach, size.Y + Rise), true),
    ];

    // Beside the map the cliffs stay whole this far out, then fade to nothing at their far edge; the
    // rock below stays whole further, over the hazards a map hides in it beyond its edges.
    const float CliffSolid = 20, BedrockSolid = 60;
    // Below the map: strata this thick, the rock's darkest this deep, gone over the bottom this far.
    const float Stratum = 7, DarkDepth = 85, BottomFade = 45;
    // The strata are drawn in columns this wide; pebbles and the like sit one to a cell this big.
    const float Column = 6, Cell = 6;
    // Cliff blocks, and the joints between them.
    const float BlockWidth = 9, BlockHeight = 6.5f, Joint = 0.32f;

    internal static void Register()
    {
        ShapeRegistry.Register(SpriteShapes.Bedrock, static (ICanvas canvas, in ShapeArgs a) => Bedrock(canvas, a.Half, a.Color, a.Second));
        ShapeRegistry.Register(SpriteShapes.Cliff, static (ICanvas canvas, in ShapeArgs a) => Cliff(canvas, a.Half, a.Color, a.Second));
    }

    /// <summary>What of the box <paramref name="h"/> the canvas shows, in the shape's units; false when none of it.</summary>
    static bool Shown(ICanvas canvas, Vector2 h, out Vector2 min, out Vector2 max)
    {
        var (vmin, vmax) = canvas.Visible();
        min = Vector2.Max(vmin, -h);
        max = Vector2.Min(vmax, h);
        return min.X < max.X && min.Y < max.Y;
    }

    static float SmoothStep(float from, float to, float x)
    {
        float t = Math.Clamp((x - from) / (to - from), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>A number from 0 to 1 for a place on a grid: the same place always gives the same number.</summary>
    static float Hash(int a, int b, int salt)
    {
        unchecked
        {
            uint h = (uint)a * 0x8DA6B343u ^ (uint)b * 0xD8163841u ^ (uint)salt * 0xCB1AB31Fu;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>How much of the rock is left <paramref name="out"/> units away from the map's side.</summary>
    static float Beside(float @out, float solid, float reach) => 1 - SmoothStep(MathF.Min(solid, reach / 2), reach, @out);

    static Rgba Shade(Rgba c, float tone) => tone >= 0 ? Rgba.Lighter(c, tone) : Rgba.Darker(c, -tone);

    // ---- Below the map -------------------------------------------------------------------------

    /// <summary>
    /// The rock below the map, its top edge against the map's bottom. <paramref name="rock"/> is the
    /// rock near the surface, <paramref name="night"/> what it darkens into far down.
    /// </summary>
    static void Bedrock(ICanvas canvas, Vector2 h, Rgba rock, Rgba night)
    {
        if (!Shown(canvas, h, out var min, out var max)) return;
        var below = new Below(h, rock, night);
        float u0 = min.X + h.X, u1 = max.X + h.X;
        float d0 = h.Y - max.Y, d1 = h.Y - min.Y;

        int c0 = (int)MathF.Floor(u0 / Column), c1 = (int)MathF.Ceiling(u1 / Column);
        int k0 = Math.Max(0, (int)MathF.Floor(d0 / Stratum) - 1), k1 = (int)MathF.Ceiling(d1 / Stratum) + 1;
        for (int k = k0; k <= k1; k++)
            for (int c = c0; c < c1; c++)
                below.Band(canvas, k, MathF.Max(c * Column, u0), MathF.Min((c + 1) * Column, u1));

        if (d0 < 4) below.Lip(canvas, u0, u1);

        int i0 = (int)MathF.Floor(u0 / Cell), i1 = (int)MathF.Ceiling(u1 / Cell);
        int j0 = Math.Max(0, (int)MathF.Floor(d0 / Cell) - 2), j1 = (int)MathF.Ceiling(d1 / Cell);
        Span<Vector2> p = stackalloc Vector2[32];
        for (int j = j0; j < j1; j++)
            for (int i = i0; i < i1; i++)
                below.Find(canvas, p, i, j);
    }

    /// <summary>The rock below the map as one drawing sees it: depths measured down from its top, places from its left end.</summary>
    readonly struct Below(Vector2 h, Rgba rock, Rgba night)
    {
        float Width => 2 * h.X;
        float Height => 2 * h.Y;

        Vector2 At(float u, float d) => new(u - h.X, h.Y - d);

        /// <summary>How much of the rock shows at a place: it fades beside the map and over the bottom.</summary>
        float Alpha(float u, float d)
        {
            float reach = MathF.Min(Scenery.Reach, h.X);
            float side = Beside(reach - MathF.Min(u, Width - u), BedrockSolid, reach);
            return side * (1 - SmoothStep(Height - MathF.Min(BottomFade, h.Y), Height, d));
        }

        /// <summary>The depth of the top of stratum <paramref name="k"/> at <paramref name="u"/>: gently wavy lines that never cross.</summary>
        static float Seam(int k, float u)
        {
            if (k <= 0) return 0;
            return k * Stratum + (Hash(k, 0, 3) - 0.5f) * 2f
                   + 1.1f * MathF.Sin(u * 0.045f + k * 1.7f) + 0.55f * MathF.Sin(u * 0.13f + k * 3.1f);
        }

        /// <summary>The rock of stratum <paramref name="k"/> at depth <paramref name="d"/>: a tone of its own, darker and nearer the night the deeper it lies.</summary>
        Rgba Stone(int k, float d, float u)
        {
            float deep = Math.Clamp(d / DarkDepth, 0, 1);
            var c = Rgba.Mix(Rgba.Darker(rock, deep * 0.35f), night, MathF.Pow(deep, 1.3f) * 0.8f);
            return Rgba.Fade(Shade(c, (Hash(k, 1, 5) - 0.5f) * 0.18f), Alpha(u, d));
        }

        public void Band(ICanvas canvas, int k, float ua, float ub)
        {
            if (ub <= ua) return;
            float ta = Math.Clamp(Seam(k, ua), 0, Height), tb = Math.Clamp(Seam(k, ub), 0, Height);
            float ba = Math.Clamp(Seam(k + 1, ua), 0, Height), bb = Math.Clamp(Seam(k + 1, ub), 0, Height);
            if (ba <= ta && bb <= tb) return;
            // Each stratum is a little lighter at its top, like sediment settled in layers.
            canvas.Quad(At(ua, ba), At(ub, bb), At(ub, tb), At(ua, ta),
                Rgba.Darker(Stone(k, ba, ua), 0.08f), Rgba.Darker(Stone(k, bb, ub), 0.08f),
                Rgba.Lighter(Stone(k, tb, ub), 0.06f), Rgba.Lighter(Stone(k, ta, ua), 0.06f));
            if (k == 0) return;
            // A thin dark seam along the top of the stratum.
            const float seam = 0.35f;
            var sa = Rgba.Darker(Stone(k, ta, ua), 0.3f);
            var sb = Rgba.Darker(Stone(k, tb, ub), 0.3f);
            canvas.Quad(At(ua, ta + seam), At(ub, tb + seam), At(ub, tb), At(ua, ta), sa, sb, sb, sa);
        }

        /// <summary>The rock's top edge, lit like the ground's, with a soft shade under it.</summary>
        public void Lip(ICanvas canvas, float u0, float u1)
        {
            var lip = Rgba.Mix(rock, Rgba.From(Palette.GroundTop, rock.A / 255f), 0.4f);
            var shade = Rgba.Fade(Rgba.From(Palette.Shadow, rock.A / 255f), 0.8f);
            const float step = Column * 4;
            var clear = Rgba.Fade(shade, 0);
            for (float u = MathF.Floor(u0 / step) * step; u < u1; u += step)
            {
                float ua = MathF.Max(u, u0), ub = MathF.Min(u + step, u1);
                float aa = Alpha(ua, 0), ab = Alpha(ub, 0);
                canvas.Quad(At(ua, 0.6f), At(ub, 0.6f), At(ub, 0), At(ua, 0), Rgba.Fade(rock, aa), Rgba.Fade(rock, ab), Rgba.Fade(lip, ab), Rgba.Fade(lip, aa));
                canvas.Quad(At(ua, 3), At(ub, 3), At(ub, 0.6f), At(ua, 0.6f), clear, clear, Rgba.Fade(shade, ab), Rgba.Fade(shade, aa));
            }
        }

        /// <summary>What lies in cell (<paramref name="i"/>, <paramref name="j"/>), if anything: roots near the top, pebbles, and deeper down crystals and fossils.</summary>
        public void Find(ICanvas canvas, Span<Vector2> p, int i, int j)
        {
            float roll = Hash(i, j, 11);
            float u = (i + 0.25f + Hash(i, j, 12) * 0.5f) * Cell;
            float d = (j + 0.25f + Hash(i, j, 13) * 0.5f) * Cell;
            if (u > Width || d > Height) return;
            float alpha = Alpha(u, d);
            if (alpha < 0.03f) return;
            var stone = Stone((int)(d / Stratum), d, u);
            float size = Hash(i, j, 14);
            if (j == 0)
            {
                if (roll < 0.22f) Root(canvas, p, u, size, alpha);
            }
            else if (roll < 0.17f) Pebble(canvas, p, At(u, d), 0.45f + size * size * 1.1f, stone);
            else if (roll < 0.19f && j >= 2) Crystals(canvas, p, At(u, d), 0.8f + size * 0.6f, Hash(i, j, 15), alpha);
            else if (roll < 0.21f && j >= 3) Fossil(canvas, p, At(u, d), 1.1f + size * 0.7f, Hash(i, j, 16), alpha);
        }

        /// <summary>A root of the ground above, hanging from the lip and branching once.</summary>
        void Root(ICanvas canvas, Span<Vector2> p, float u, float size, float alpha)
        {
            var color = Rgba.Fade(Rgba.Mix(rock, Rgba.From(Palette.Ink), 0.35f), alpha * 0.6f);
            float length = 5 + size * 7;
            const int steps = 8;
            for (int s = 0; s <= steps; s++)
            {
                float t = s / (float)steps;
                p[s] = At(u + MathF.Sin(t * 4 + size * 9) * 1.2f * t, 0.4f + t * length);
            }
            // Thick where it leaves the ground, thinning towards its tip, with one side root.
            canvas.Stroke(p[..(steps / 2 + 1)], 0.26f, color);
            canvas.Stroke(p[(steps / 2)..(steps + 1)], 0.14f, color);
            var fork = p[steps / 3];
            float side = size < 0.5f ? -1 : 1;
            p[0] = fork;
            p[1] = fork + new Vector2(side * length * 0.16f, -length * 0.12f);
            p[2] = fork + new Vector2(side * length * 0.3f, -length * 0.3f);
            canvas.Stroke(p[..3], 0.12f, color);
        }

        /// <summary>A pebble of lighter stone, lit from above.</summary>
        static void Pebble(ICanvas canvas, Span<Vector2> p, Vector2 at, float r, Rgba stone)
        {
            var c = Rgba.Lighter(stone, 0.1f);
            int n = Outline.Ellipse(p, at, new Vector2(r * 1.3f, r), 12);
            canvas.FillVertical(p[..n], Rgba.Lighter(c, 0.12f), Rgba.Darker(c, 0.2f));
            n = Outline.Ellipse(p, at + new Vector2(-r * 0.35f, r * 0.4f), new Vector2(r * 0.45f, r * 0.22f), 8);
            canvas.Fill(p[..n], Rgba.Fade(Rgba.Lighter(c, 0.35f), 0.6f));
        }

        /// <summary>A little cluster of glowing crystals fanning up from a point.</summary>
        static void Crystals(ICanvas canvas, Span<Vector2> p, Vector2 at, float size, float lean, float alpha)
        {
            var crystal = Rgba.From(Palette.Crystal, alpha);
            canvas.Glow(at + new Vector2(0, size), new Vector2(size * 3.2f), Rgba.Fade(crystal, 0.3f), 20);
            for (int s = -1; s <= 1; s++)
            {
                float angle = s * 0.45f + (lean - 0.5f) * 0.4f;
                var up = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
                var across = new Vector2(up.Y, -up.X) * size * 0.32f;
                float length = size * (s == 0 ? 2.4f : 1.6f);
                p[0] = at - across;
                p[1] = at + up * length * 0.8f - across;
                p[2] = at + up * length;
                p[3] = at + up * length * 0.8f + across;
                p[4] = at + across;
                canvas.FillVertical(p[..5], Rgba.Lighter(crystal, 0.4f), Rgba.Darker(crystal, 0.35f));
            }
        }

        /// <summary>A fossil shell: a spiral with ribs, in pale bone.</summary>
        static void Fossil(ICanvas canvas, Span<Vector2> p, Vector2 at, float r, float turn, float alpha)
        {
            var bone = Rgba.From(Palette.Fossil, alpha * 0.55f);
            const int steps = 18;
            for (int s = 0; s <= steps; s++)
            {
                float t = s / (float)steps;
                float a = turn * MathF.Tau + t * MathF.Tau * 1.6f;
                p[s] = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * (0.15f + 0.85f * t);
            }
            canvas.Stroke(p[..(steps + 1)], 0.3f, bone);
            for (int s = 8; s <= steps; s += 3)
            {
                var rib = p[s] - at;
                ReadOnlySpan<Vector2> line = [p[s], at + rib * 0.72f];
                canvas.Stroke(line, 0.16f, Rgba.Fade(bone, 0.7f));
            }
        }
    }

    // ---- Beside the map ------------------------------------------------------------------------

    /// <summary>
    /// A cliff beside the map, its right edge against the map's wall (mirror it for the map's right
    /// side): jointed blocks of <paramref name="rock"/> with lit ledges and a few cracks, shaded near
    /// the wall, receding into <paramref name="night"/> and fading away from it, and over its top.
    /// </summary>
    static void Cliff(ICanvas canvas, Vector2 h, Rgba rock, Rgba night)
    {
        if (!Shown(canvas, h, out var min, out var max)) return;
        var face = new Face(h, rock, night);
        float w0 = h.X - max.X, w1 = h.X - min.X;
        float v0 = min.Y + h.Y, v1 = max.Y + h.Y;

        int j0 = Math.Max(0, (int)MathF.Floor(v0 / BlockHeight) - 1), j1 = (int)MathF.Ceiling(v1 / BlockHeight) + 1;
        int k0 = (int)MathF.Floor(w0 / BlockWidth) - 2, k1 = (int)MathF.Ceiling(w1 / BlockWidth) + 1;
        Span<Vector2> p = stackalloc Vector2[4];
        Span<Rgba> colors = stackalloc Rgba[4];
        for (int j = j0; j < j1; j++)
            for (int k = k0; k < k1; k++)
                face.Block(canvas, p, colors, j, k);

        if (w0 < 5) face.WallShade(canvas, v0, v1);
    }

    /// <summary>A cliff face as one drawing sees it: places measured out from the wall and up from its foot.</summary>
    readonly struct Face(Vector2 h, Rgba rock, Rgba night)
    {
        float Width => 2 * h.X;
        float Height => 2 * h.Y;

        Vector2 At(float w, float v) => new(h.X - w, v - h.Y);

        /// <summary>How much of the cliff shows: it fades away from the wall and over its top.</summary>
        float Alpha(float w, float v) =>
            Beside(w, CliffSolid, Width) * SmoothStep(0, MathF.Min(Rise, h.Y), Height - v);

        /// <summary>The height of the joint under row <paramref name="j"/> at <paramref name="w"/>: gently wavy, never crossing the next.</summary>
        float Course(int j, float w)
        {
            if (j <= 0) return 0;
            // Each course sits a little higher or lower than the even spacing, so rows differ in height.
            float even = j * BlockHeight + (Hash(j, 0, 26) - 0.5f) * BlockHeight * 0.45f;
            return MathF.Min(Height, even + 0.8f * MathF.Sin(w * 0.17f + j * 2.3f) + 0.45f * MathF.Sin(w * 0.47f + j * 0.7f));
        }

        /// <summary>The upright joint on the wall side of block <paramref name="k"/> in row <paramref name="j"/>, where it meets the joint below and above: rows are laid half a block apart, each joint leaning a little.</summary>
        (float Low, float High) Upright(int j, int k)
        {
            float at = (k + Hash(j, 0, 27) + (Hash(j, k, 21) - 0.5f) * 0.7f) * BlockWidth;
            float lean = (Hash(j, k, 22) - 0.5f) * 3.4f;
            return (Math.Clamp(at - lean / 2, 0, Width), Math.Clamp(at + lean / 2, 0, Width));
        }

        public void Block(ICanvas canvas, Span<Vector2> p, Span<Rgba> colors, int j, int k)
        {
            var (lowNear, highNear) = Upright(j, k);
            var (lowFar, highFar) = Upright(j, k + 1);
            if (lowFar <= lowNear && highFar <= highNear) return;
            if (Course(j, 0) >= Height) return;
            // Corners: near-bottom, far-bottom, far-top, near-top. The blocks tile the face; dark joints are drawn over their seams.
            Span<float> w = [lowNear, lowFar, highFar, highNear];
            Span<float> v = [Course(j, lowNear), Course(j, lowFar), Course(j + 1, highFar), Course(j + 1, highNear)];
            float cw = (w[0] + w[1] + w[2] + w[3]) / 4, cv = (v[0] + v[1] + v[2] + v[3]) / 4;
            float tone = (Hash(j, k, 23) - 0.5f) * 0.26f;
            // Blocks further from the wall sink into the night, so the face recedes before it fades.
            var body = Shade(Rgba.Mix(rock, night, SmoothStep(0, Width, cw) * 0.5f), tone);
            for (int i = 0; i < 4; i++)
            {
                // Lit from above: lighter along the top of the block.
                colors[i] = Rgba.Fade(i < 2 ? Rgba.Darker(body, 0.12f) : Rgba.Lighter(body, 0.08f), Alpha(w[i], v[i]));
                p[i] = At(w[i], v[i]);
            }
            float alpha = Alpha(cw, cv);
            canvas.Fill(p, colors, Rgba.Fade(body, alpha));
            if (alpha < 0.03f) return;

            // The joints under the block and on its wall side.
            var joint = Rgba.Fade(Rgba.Darker(rock, 0.38f), alpha * 0.85f);
            ReadOnlySpan<Vector2> seams = [p[3], p[0], p[1]];
            canvas.Stroke(seams, Joint * 2, joint);

            // The ledge along the block's top catches the light.
            var ledge = Rgba.Fade(Rgba.Lighter(body, 0.25f), alpha * 0.45f);
            ReadOnlySpan<Vector2> edge = [Vector2.Lerp(p[3], p[0], 0.06f), Vector2.Lerp(p[2], p[1], 0.06f)];
            canvas.Stroke(edge, 0.28f, ledge);

            float roll = Hash(j, k, 24);
            if (roll < 0.1f)
            {
                // A crack running down from the ledge.
                float along = 0.3f + Hash(j, k, 25) * 0.4f;
                var start = Vector2.Lerp(p[3], p[2], along);
                var end = Vector2.Lerp(Vector2.Lerp(p[0], p[1], along), start, 0.35f);
                ReadOnlySpan<Vector2> crack = [start, Vector2.Lerp(start, end, 0.5f) + new Vector2((roll - 0.1f) * 6, 0), end];
                canvas.Stroke(crack, 0.16f, Rgba.Fade(Rgba.Darker(body, 0.3f), alpha * 0.8f));
            }
        }

        /// <summary>The shade the map's wall throws on the rock beside it.</summary>
        public void WallShade(ICanvas canvas, float v0, float v1)
        {
            var shade = Rgba.From(Palette.Shadow, rock.A / 255f);
            var clear = Rgba.Fade(shade, 0);
            const float step = 10, reach = 5;
            for (float v = MathF.Floor(v0 / step) * step; v < v1; v += step)
            {
                float va = MathF.Max(v, v0), vb = MathF.Min(v + step, v1);
                float aa = Alpha(0, va), ab = Alpha(0, vb);
                canvas.Quad(At(0, va), At(reach, va), At(reach, vb), At(0, vb), Rgba.Fade(shade, aa), clear, clear, Rgba.Fade(shade, ab));
            }
        }
    }
}
