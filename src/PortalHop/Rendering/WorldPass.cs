using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace PortalHop.Rendering;

/// <summary>
/// Draws the level through the main camera: sprites, text labels and particles in one list by
/// sorting order (hierarchy order among equals), then the 2D lights added on top. The list's
/// leading sprites that stand still come from a layer drawn once (<see cref="StillLayer"/>).
/// </summary>
sealed class WorldPass(Draw2D draw, Fonts fonts) : IDisposable
{
    readonly record struct Item(Behaviour Part, int Order, int Sequence);

    readonly RaylibCanvas canvas = new(draw);
    readonly List<Item> items = [];
    readonly List<Light2D> lights = [];
    readonly StillLayer still = new(draw.Look);
    SpriteRenderer[] stillRun = new SpriteRenderer[64];
    readonly Comparison<Item> byOrder = (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    public int SpriteCount { get; private set; }
    public int ParticleCount { get; private set; }
    public int LightCount => lights.Count;
    /// <summary>The layer of what stands still, for the debug overlay and the tests.</summary>
    public StillLayer Still => still;

    /// <summary>The first post-processing volume with a profile that <see cref="Collect"/> found, in hierarchy order.</summary>
    public PostProcessVolume? Volume { get; private set; }

    int keep;
    readonly Rectangle[] wholeWindow = new Rectangle[1];

    /// <summary>
    /// Settles the layer of still sprites and, when it must, draws it anew; call it after
    /// <see cref="Collect"/> and before what lies behind the world, which need not be drawn where
    /// the layer covers the window (<see cref="Open"/>).
    /// </summary>
    public void Prepare(in WorldView view, float time, bool withoutBloom)
    {
        keep = draw.Look.IsAvailable ? still.Settle(StillRun()) : 0;
        if (keep == 0) return;
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (still.NeedsRedraw(keep, view, width, height, withoutBloom))
        {
            var layer = still.BeginRedraw(keep, view, width, height, withoutBloom);
            canvas.TargetSize = still.Size;
            for (int i = 0; i < keep; i++) DrawSprite((SpriteRenderer)items[i].Part, layer, time);
            canvas.TargetSize = null;
            still.EndRedraw();
        }
        still.Place(view, width, height);
    }

    /// <summary>The rectangles of the window this frame's world does not wholly cover with what stands still.</summary>
    public ReadOnlySpan<Rectangle> Open
    {
        get
        {
            if (keep > 0) return still.Open;
            wholeWindow[0] = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            return wholeWindow;
        }
    }

    /// <summary>Draws the world <see cref="Collect"/> found, after <see cref="Prepare"/>.</summary>
    public void Draw(in WorldView view, float time)
    {
        SpriteCount = 0;
        ParticleCount = 0;
        if (keep > 0) still.Draw(view);
        for (int i = keep; i < items.Count; i++)
        {
            var item = items[i];
            switch (item.Part)
            {
                case SpriteRenderer s: DrawSprite(s, view, time); break;
                case TextLabel t: DrawLabel(t, view); break;
                case ParticleEffect p: DrawParticles(p, view, time); break;
            }
        }
        DrawLights(view);
        draw.Transform = Matrix3x2.Identity;
    }

    /// <summary>The leading sprites of this frame's list whose shapes are still.</summary>
    ReadOnlySpan<SpriteRenderer> StillRun()
    {
        int n = 0;
        while (n < items.Count && items[n].Part is SpriteRenderer s && ShapeRegistry.IsStill(s.Sprite))
        {
            if (n == stillRun.Length) Array.Resize(ref stillRun, n * 2);
            stillRun[n++] = s;
        }
        return stillRun.AsSpan(0, n);
    }

    public void Dispose() => still.Dispose();

    /// <summary>The parts to draw this frame, skipping inactive objects and disabled parts; call it before <see cref="Draw"/>.</summary>
    public void Collect(Scene? scene)
    {
        items.Clear();
        lights.Clear();
        keep = 0;
        Volume = null;
        if (scene == null) return;
        int sequence = 0;
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i], ref sequence);
        items.Sort(byOrder);
    }

    void Walk(Entity e, ref int sequence)
    {
        if (!e.ActiveSelf || e.IsRemoved) return;
        foreach (var b in e.Behaviours)
        {
            if (!b.IsActiveAndEnabled) continue;
            switch (b)
            {
                case SpriteRenderer s: items.Add(new Item(s, s.SortingOrder, sequence++)); break;
                case TextLabel t: items.Add(new Item(t, t.SortingOrder, sequence++)); break;
                case ParticleEffect p when p.ParticleCount > 0: items.Add(new Item(p, p.SortingOrder, sequence++)); break;
                case Light2D l when l.Intensity > 0 && l.Radius > 0: lights.Add(l); break;
                case PostProcessVolume v when v.Profile != null: Volume ??= v; break;
            }
        }
        foreach (var c in e.Children) Walk(c, ref sequence);
    }

    void DrawSprite(SpriteRenderer s, in WorldView view, float time)
    {
        if (s.Color.A <= 0.002f) return;
        var e = s.Entity;
        var scale = e.LossyScale;
        var half = new Vector2(MathF.Abs(s.Size.X * scale.X), MathF.Abs(s.Size.Y * scale.Y)) / 2;
        if (half.X <= 0 || half.Y <= 0) return;
        var position = e.Position;
        // Halos, glows and shadows reach past the sprite's own box.
        if (!view.MayShow(position, half.Length() * 1.6f + 3)) return;

        var flip = new Vector2(
            (s.FlipX ? -1 : 1) * (scale.X < 0 ? -1 : 1),
            (s.FlipY ? -1 : 1) * (scale.Y < 0 ? -1 : 1));
        draw.Transform = view.Place(position, e.Rotation, flip);
        ShapeRegistry.Draw(canvas, s.Sprite, new ShapeArgs(half, Rgba.From(s.Color), Rgba.From(s.SecondaryColor, s.Color.A), s.Look, time));
        SpriteCount++;
    }

    void DrawLabel(TextLabel t, in WorldView view)
    {
        if (string.IsNullOrEmpty(t.Text) || t.Color.A <= 0.002f) return;
        var e = t.Entity;
        float size = t.FontSize * MathF.Abs(e.LossyScale.Y) * view.PixelsPerUnit;
        if (size < 2) return;
        var position = e.Position;
        if (!view.MayShow(position, t.FontSize * t.Text.Length)) return;
        var measure = fonts.Measure(t.Text, size, t.Bold);
        float ox = t.Alignment switch
        {
            TextAlignment.Left => 0,
            TextAlignment.Right => measure.X,
            _ => measure.X / 2,
        };
        var origin = new Vector2(ox, measure.Y / 2);
        var at = view.ToWindow(position);
        float rotation = -e.Rotation;
        if (t.Backing.Length > 0)
        {
            // The backing's box is the line's, in world units, centred on the line whatever its alignment.
            var box = measure / view.PixelsPerUnit;
            var centre = new Vector2(box.X / 2 - ox / view.PixelsPerUnit, 0);
            draw.Transform = Matrix3x2.CreateTranslation(centre) * view.Place(position, e.Rotation, Vector2.One);
            ShapeRegistry.Draw(canvas, t.Backing, new ShapeArgs(box / 2, Rgba.From(t.BackingColor, t.Color.A), default, default, 0));
        }
        var color = Draw2D.ToRaylib(t.Color);
        if (t.Shadow)
        {
            var shadow = new RColor(4, 6, 24, (int)(color.A * 0.55f));
            fonts.Draw(t.Text, at + new Vector2(0, size * 0.06f), origin, rotation, size, shadow, t.Bold);
        }
        fonts.Draw(t.Text, at, origin, rotation, size, color, t.Bold);
    }

    void DrawParticles(ParticleEffect fx, in WorldView view, float time)
    {
        if (fx.Additive) draw.Look.BeginAdditive();
        foreach (ref readonly var p in fx.Particles)
        {
            float size = fx.SizeOf(p);
            if (size <= 0) continue;
            var position = fx.WorldPositionOf(p);
            if (!view.MayShow(position, size)) continue;
            var color = fx.ColorOf(p);
            if (color.A <= 0.002f) continue;
            draw.Transform = view.Place(position, p.Rotation, Vector2.One);
            var c = Rgba.From(color);
            ShapeRegistry.Draw(canvas, fx.Shape, new ShapeArgs(new Vector2(size / 2), c, c, Vector2.Zero, time));
            ParticleCount++;
        }
        if (fx.Additive) draw.Look.EndAdditive();
    }

    /// <summary>Lights add their colour: brightest at the centre, gone at the radius.</summary>
    void DrawLights(in WorldView view)
    {
        if (lights.Count == 0) return;
        draw.Look.BeginAdditive();
        foreach (var l in lights)
        {
            var e = l.Entity;
            var scale = e.LossyScale;
            float radius = l.Radius * (MathF.Abs(scale.X) + MathF.Abs(scale.Y)) / 2;
            var position = e.Position;
            if (radius <= 0 || !view.MayShow(position, radius)) continue;
            float strength = 1 - MathF.Exp(-0.5f * l.Intensity);
            draw.Transform = view.Place(position, 0, Vector2.One);
            draw.Glow(Vector2.Zero, new Vector2(radius), Draw2D.ToRaylib(l.Color, strength), draw.SegmentsFor(radius));
        }
        draw.Look.EndAdditive();
    }
}
