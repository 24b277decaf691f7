using System.Numerics;
using PortalHop.Platform.Rendering;
using Raylib_cs;

namespace PortalHop.Rendering;

/// <summary>
/// Draws the backdrop's layers back to front. A layer that stands still (<see cref="BackdropLayer.Still"/>)
/// is drawn once into a texture a quarter of the window larger on every side (at a quarter of the
/// window's resolution for a <see cref="BackdropLayer.Soft"/> one, smoothed as it is laid) and laid over the
/// window, moved by its shift, and only over the parts of the window the world in front leaves open;
/// it is drawn anew when its key, the window or the look changes, or when it has slid further than
/// the margin. The others are drawn every frame.
/// </summary>
sealed class BackdropPass(Draw2D draw) : IDisposable
{
    sealed class Kept
    {
        public RenderTexture2D Texture;
        public bool HasTexture, Drawn, Twice, Soft;
        public Vector2 Key, Shift, Margin;
        public int Width, Height;
    }

    /// <summary>The share of the window's resolution a soft layer is kept at.</summary>
    const float SoftScale = 0.25f;

    readonly RaylibCanvas canvas = new(draw);
    Kept[] kept = [];

    /// <summary>How many times a kept layer was drawn.</summary>
    public int Redraws { get; private set; }

    /// <summary>Draws the backdrop's layers; the kept ones only within the rectangles of the window in <paramref name="open"/>.</summary>
    public void Draw(IBackdrop backdrop, in BackdropView view, bool withoutBloom, ReadOnlySpan<Rectangle> open)
    {
        if (kept.Length != backdrop.LayerCount)
        {
            Dispose();
            kept = new Kept[backdrop.LayerCount];
            for (int i = 0; i < kept.Length; i++) kept[i] = new Kept();
        }
        for (int i = 0; i < kept.Length; i++)
        {
            var layer = backdrop.Layer(i, view);
            canvas.Transform = Matrix3x2.Identity;
            if (!layer.Still || !draw.Look.IsAvailable)
            {
                backdrop.Draw(canvas, view, i);
                continue;
            }
            var k = kept[i];
            if (NeedsRedraw(k, layer, view.Fit, withoutBloom)) Redraw(k, backdrop, view, i, layer, withoutBloom);
            Lay(k, layer, open);
        }
    }

    /// <summary>Whether the backdrop's first layer covers the whole window in <paramref name="view"/>.</summary>
    public static bool Covers(IBackdrop backdrop, in BackdropView view) => backdrop.LayerCount > 0 && backdrop.Layer(0, view).Opaque;

    static bool NeedsRedraw(Kept k, BackdropLayer layer, ScreenFit fit, bool twice)
    {
        var moved = Vector2.Abs(layer.Shift - k.Shift);
        return !k.Drawn || k.Key != layer.Key || k.Twice != twice || k.Soft != layer.Soft || k.Width != fit.WindowWidth || k.Height != fit.WindowHeight
            || moved.X > k.Margin.X || moved.Y > k.Margin.Y;
    }

    void Redraw(Kept k, IBackdrop backdrop, in BackdropView view, int index, BackdropLayer layer, bool twice)
    {
        int w = view.Fit.WindowWidth, h = view.Fit.WindowHeight;
        var margin = new Vector2(MathF.Ceiling(w / 4f), MathF.Ceiling(h / 4f));
        float scale = layer.Soft ? SoftScale : 1;
        int tw = (int)MathF.Ceiling((w + 2 * margin.X) * scale), th = (int)MathF.Ceiling((h + 2 * margin.Y) * scale);
        if (!k.HasTexture || k.Texture.Texture.Width != tw || k.Texture.Texture.Height != th)
        {
            if (k.HasTexture) Raylib.UnloadRenderTexture(k.Texture);
            k.Texture = Raylib.LoadRenderTexture(tw, th);
            k.HasTexture = true;
        }
        Raylib.SetTextureFilter(k.Texture.Texture, layer.Soft ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(k.Texture.Texture, TextureWrap.Clamp);
        (k.Key, k.Shift, k.Margin, k.Width, k.Height, k.Twice, k.Soft, k.Drawn) = (layer.Key, layer.Shift, margin, w, h, twice, layer.Soft, true);
        Redraws++;

        Raylib.BeginTextureMode(k.Texture);
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        canvas.TargetSize = new Vector2(tw, th);
        canvas.Transform = Matrix3x2.CreateTranslation(margin) * Matrix3x2.CreateScale(scale);
        backdrop.Draw(canvas, view, index);
        canvas.TargetSize = null;
        Raylib.EndTextureMode();
    }

    void Lay(Kept k, BackdropLayer layer, ReadOnlySpan<Rectangle> open)
    {
        var at = layer.Shift - k.Shift - k.Margin;
        var t = k.Texture.Texture;
        // Texture pixels per window pixel, and the texture's size in window pixels.
        float scale = k.Soft ? SoftScale : 1;
        float height = t.Height / scale;
        // Only the rows of the texture between the layer's top and bottom.
        float top = MathF.Max(MathF.Floor(layer.Top), at.Y), bottom = MathF.Min(MathF.Ceiling(layer.Bottom), at.Y + height);
        draw.Look.BeginLayers();
        // What covers the window wholly needs no blending with what was there.
        if (layer.Opaque)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
        }
        foreach (var r in open)
        {
            float y0 = MathF.Max(r.Y, top), y1 = MathF.Min(r.Y + r.Height, bottom);
            if (y1 <= y0) continue;
            // Render textures are stored upside down: row y of the picture is row (height − y) of the data.
            var source = new Rectangle((r.X - at.X) * scale, (height - (y0 - at.Y) - (y1 - y0)) * scale, r.Width * scale, -(y1 - y0) * scale);
            Raylib.DrawTexturePro(t, source, new Rectangle(r.X, y0, r.Width, y1 - y0), Vector2.Zero, 0, Color.White);
        }
        if (layer.Opaque)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        draw.Look.Resume();
    }

    public void Dispose()
    {
        foreach (var k in kept)
        {
            if (k.HasTexture) Raylib.UnloadRenderTexture(k.Texture);
            k.HasTexture = false;
            k.Drawn = false;
        }
    }
}
