using System.Numerics;
using PortalHop.Platform.Rendering;
using Raylib_cs;
using Color = PortalHop.Platform.Core.Color;

namespace PortalHop.Rendering;

/// <summary>
/// What of the level stands still, drawn once into a texture and laid over the window every frame.
/// <para>
/// The world draws in one list by sorting order. Its first sprites are mostly rock, ground and
/// spikes: shapes marked still (<see cref="ShapeRegistry.IsStill"/>), whose drawing depends on
/// nothing but their sprite. The layer keeps the leading run of those that have stayed exactly as
/// they were (place, turn, scale, size, colours, flips) for <see cref="SettleFrames"/> frames; the
/// rest of the list draws over it as before, so the order of the picture is kept. The texture is a
/// quarter of the window larger on every side than the window, and follows the camera by whole
/// pixels (the camera stands on whole pixels, <see cref="WorldView.CameraPixel"/>).
/// </para>
/// <para>
/// It is drawn anew when a kept sprite changes or the run that has settled grows, when the camera
/// has moved further than the margin, when the zoom or the window changes, and when the frame's look
/// changes (<see cref="Look"/>). Everything is painted premultiplied, so the texture lands exactly
/// as its sprites would have.
/// </para>
/// </summary>
sealed class StillLayer : IDisposable
{
    /// <summary>Frames a sprite must stay as it is before it is kept: what moves now and then is redrawn rarely, what moves all the time never.</summary>
    public const int SettleFrames = 10;

    readonly record struct Snapshot(SpriteRenderer Sprite, string Shape, Vector2 Position, float Rotation, Vector2 Scale, Vector2 Size, Color Color, Color Second, bool FlipX, bool FlipY)
    {
        public static Snapshot Of(SpriteRenderer s)
        {
            var e = s.Entity;
            return new Snapshot(s, s.Sprite, e.Position, e.Rotation, e.LossyScale, s.Size, s.Color, s.SecondaryColor, s.FlipX, s.FlipY);
        }
    }

    Snapshot[] seen = new Snapshot[64];
    int[] settled = new int[64];
    int seenCount;

    RenderTexture2D texture;
    bool hasTexture;
    int kept;
    Vector2 keptCamera, keptCentre, margin;
    float keptScale;
    bool keptTwice;

    /// <summary>How many times the texture was drawn.</summary>
    public int Redraws { get; private set; }

    /// <summary>Window pixels per world unit the texture was drawn at; 0 before it was.</summary>
    public float KeptScale => keptScale;

    /// <summary>How many sprites the texture holds for this frame.</summary>
    public int Kept => kept;

    /// <summary>
    /// Notes this frame's leading still sprites and answers how many of them have settled: the
    /// sprites the layer may show.
    /// </summary>
    public int Settle(ReadOnlySpan<SpriteRenderer> run)
    {
        if (run.Length > seen.Length)
        {
            Array.Resize(ref seen, Math.Max(run.Length, seen.Length * 2));
            Array.Resize(ref settled, seen.Length);
        }
        int ready = 0;
        bool leading = true;
        for (int i = 0; i < run.Length; i++)
        {
            var now = Snapshot.Of(run[i]);
            if (i < seenCount && seen[i] == now) settled[i] = Math.Min(settled[i] + 1, SettleFrames);
            else
            {
                seen[i] = now;
                settled[i] = 0;
            }
            leading &= settled[i] >= SettleFrames;
            if (leading) ready++;
        }
        seenCount = run.Length;
        return ready;
    }

    /// <summary>Whether the texture must be drawn anew to show the first <paramref name="count"/> sprites in <paramref name="view"/>.</summary>
    public bool NeedsRedraw(int count, in WorldView view, int windowWidth, int windowHeight, bool twice)
    {
        var wanted = new Vector2(MathF.Ceiling(windowWidth / 4f), MathF.Ceiling(windowHeight / 4f));
        var moved = Vector2.Abs(view.CameraPixel - keptCamera);
        return !hasTexture || count != kept || wanted != margin || twice != keptTwice
            || texture.Texture.Width != windowWidth + 2 * (int)wanted.X || texture.Texture.Height != windowHeight + 2 * (int)wanted.Y
            || view.PixelsPerUnit != keptScale || view.Centre != keptCentre || moved.X > margin.X || moved.Y > margin.Y;
    }

    /// <summary>
    /// Starts drawing the texture anew for the first <paramref name="count"/> sprites; draw them
    /// through the view returned, onto a canvas of <see cref="Size"/>, then call <see cref="EndRedraw"/>.
    /// </summary>
    public WorldView BeginRedraw(int count, in WorldView view, int windowWidth, int windowHeight, bool twice)
    {
        margin = new Vector2(MathF.Ceiling(windowWidth / 4f), MathF.Ceiling(windowHeight / 4f));
        int w = windowWidth + 2 * (int)margin.X, h = windowHeight + 2 * (int)margin.Y;
        if (!hasTexture || texture.Texture.Width != w || texture.Texture.Height != h)
        {
            if (hasTexture) Raylib.UnloadRenderTexture(texture);
            texture = Raylib.LoadRenderTexture(w, h);
            hasTexture = true;
        }
        kept = count;
        keptCamera = view.CameraPixel;
        keptCentre = view.Centre;
        keptScale = view.PixelsPerUnit;
        keptTwice = twice;
        Redraws++;
        Raylib.BeginTextureMode(texture);
        Rlgl.DisableBackfaceCulling();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        return view.Widened(margin);
    }

    /// <summary>The texture's size in pixels.</summary>
    public Vector2 Size => new(texture.Texture.Width, texture.Texture.Height);

    public static void EndRedraw() => Raylib.EndTextureMode();

    /// <summary>Lays the texture over the window where <paramref name="view"/> puts it.</summary>
    public void Draw(in WorldView view)
    {
        var at = keptCamera - view.CameraPixel - margin;
        var t = texture.Texture;
        Look.BeginLayers();
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(at.X, at.Y, t.Width, t.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        Look.Resume();
    }

    public void Dispose()
    {
        if (hasTexture) Raylib.UnloadRenderTexture(texture);
        hasTexture = false;
    }
}
