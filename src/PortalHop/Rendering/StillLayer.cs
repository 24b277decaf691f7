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
/// <para>
/// Once drawn, the texture is looked over in cells of <see cref="Cell"/> pixels (a small shader
/// pass, read back): the layer is laid only over its cells that hold anything, and what lies behind
/// it (the sky and the hills) need not be drawn where its cells are wholly covered
/// (<see cref="Open"/>). So a pixel of rock costs one texture read, and one of empty sky none.
/// </para>
/// </summary>
sealed class StillLayer(Look look) : IDisposable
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

    /// <summary>The side of a cell of the texture, in pixels.</summary>
    public const int Cell = 16;

    // Finds, for each cell of the texture, the most and the least cover of its pixels.
    const string CellShader = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            ivec2 size = textureSize(texture0, 0);
            ivec2 corner = ivec2(gl_FragCoord.xy) * 16;
            float most = 0.0, least = 1.0;
            for (int j = 0; j < 16; j++)
                for (int i = 0; i < 16; i++)
                {
                    ivec2 p = corner + ivec2(i, j);
                    if (p.x >= size.x || p.y >= size.y) continue;
                    float a = texelFetch(texture0, p, 0).a;
                    most = max(most, a);
                    least = min(least, a);
                }
            finalColor = vec4(most, least, 0.0, 1.0);
        }
        """;

    Shader cellShader;
    bool cellShaderLoaded;
    RenderTexture2D cellTexture;
    bool hasCellTexture, cellsKnown;
    // Per cell, from the texture's bottom row of cells up: the most cover in the low byte, the least in the next.
    uint[] cells = [];
    int cellsAcross, cellsDown;
    // This frame's rectangles of the window: where the layer holds anything, and where it does not cover everything.
    Rectangle[] filled = new Rectangle[64], open = new Rectangle[64];
    int filledCount, openCount;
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

    /// <summary>Ends the drawing <see cref="BeginRedraw"/> started, and looks the texture over cell by cell.</summary>
    public void EndRedraw()
    {
        Raylib.EndTextureMode();
        FindCells();
    }

    void FindCells()
    {
        if (!cellShaderLoaded)
        {
            cellShader = Raylib.LoadShaderFromMemory(BloomPass.VertexShader, CellShader);
            cellShaderLoaded = true;
        }
        cellsKnown = false;
        if (!ReadBack.IsAvailable || !Raylib.IsShaderValid(cellShader)) return;
        var t = texture.Texture;
        int across = (t.Width + Cell - 1) / Cell, down = (t.Height + Cell - 1) / Cell;
        if (!hasCellTexture || across != cellsAcross || down != cellsDown)
        {
            if (hasCellTexture) Raylib.UnloadRenderTexture(cellTexture);
            cellTexture = Raylib.LoadRenderTexture(across, down);
            hasCellTexture = true;
            (cellsAcross, cellsDown) = (across, down);
            cells = new uint[across * down];
        }
        Raylib.BeginTextureMode(cellTexture);
        Raylib.BeginShaderMode(cellShader);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(0, 0, across, down), Vector2.Zero, 0, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        ReadBack.Read(cellTexture, cells);
        look.Resume();
        cellsKnown = true;
    }

    /// <summary>
    /// Works out this frame's rectangles of the window (<see cref="Open"/> and those <see cref="Draw"/>
    /// lays) for the texture where <paramref name="view"/> puts it; call it once the texture is drawn.
    /// </summary>
    public void Place(in WorldView view, int windowWidth, int windowHeight)
    {
        var at = keptCamera - view.CameraPixel - margin;
        var t = texture.Texture;
        filledCount = openCount = 0;
        bool coversWindow = at.X <= 0 && at.Y <= 0 && at.X + t.Width >= windowWidth && at.Y + t.Height >= windowHeight;
        if (!cellsKnown || !coversWindow)
        {
            Add(ref filled, ref filledCount, Clip(at.X, at.Y, at.X + t.Width, at.Y + t.Height, windowWidth, windowHeight));
            Add(ref open, ref openCount, new Rectangle(0, 0, windowWidth, windowHeight));
            return;
        }
        for (int row = 0; row < cellsDown; row++)
        {
            // Rows of cells count from the texture's bottom; the window's from its top.
            float y1 = at.Y + t.Height - row * Cell, y0 = MathF.Max(at.Y, y1 - Cell);
            if (y1 <= 0 || y0 >= windowHeight) continue;
            var line = cells.AsSpan(row * cellsAcross, cellsAcross);
            Runs(line, at.X, y0, y1, windowWidth, windowHeight, holds: true);
            Runs(line, at.X, y0, y1, windowWidth, windowHeight, holds: false);
        }
    }

    /// <summary>Adds the runs of cells in a row that hold anything (or, <paramref name="holds"/> false, that do not cover everything).</summary>
    void Runs(ReadOnlySpan<uint> line, float x, float y0, float y1, int windowWidth, int windowHeight, bool holds)
    {
        for (int c = 0; c < line.Length; c++)
        {
            if (!Wanted(line[c], holds)) continue;
            int end = c;
            while (end + 1 < line.Length && Wanted(line[end + 1], holds)) end++;
            var r = Clip(x + c * Cell, y0, x + (end + 1) * Cell, y1, windowWidth, windowHeight);
            if (r.Width > 0 && r.Height > 0)
            {
                if (holds) Add(ref filled, ref filledCount, r);
                else Add(ref open, ref openCount, r);
            }
            c = end;
        }
    }

    static bool Wanted(uint cell, bool holds) => holds ? (cell & 0xFF) != 0 : ((cell >> 8) & 0xFF) != 0xFF;

    static Rectangle Clip(float x0, float y0, float x1, float y1, int windowWidth, int windowHeight)
    {
        x0 = MathF.Max(x0, 0);
        y0 = MathF.Max(y0, 0);
        x1 = MathF.Min(x1, windowWidth);
        y1 = MathF.Min(y1, windowHeight);
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    static void Add(ref Rectangle[] list, ref int count, Rectangle r)
    {
        if (count == list.Length) Array.Resize(ref list, count * 2);
        list[count++] = r;
    }

    /// <summary>The rectangles of the window that this frame's layer does not wholly cover, as <see cref="Place"/> found them.</summary>
    public ReadOnlySpan<Rectangle> Open => open.AsSpan(0, openCount);

    /// <summary>How many of the window's rectangles the layer was laid over this frame (for the tests).</summary>
    public int FilledRectangles => filledCount;

    /// <summary>Lays the texture over the window where <see cref="Place"/> put it, only where it holds anything.</summary>
    public void Draw(in WorldView view)
    {
        var at = keptCamera - view.CameraPixel - margin;
        var t = texture.Texture;
        look.BeginLayers();
        foreach (var r in filled.AsSpan(0, filledCount))
        {
            // Render textures are stored upside down: row y of the picture is row (height − y) of the data.
            var source = new Rectangle(r.X - at.X, t.Height - (r.Y - at.Y) - r.Height, r.Width, -r.Height);
            Raylib.DrawTexturePro(t, source, r, Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        look.Resume();
    }

    public void Dispose()
    {
        if (hasTexture) Raylib.UnloadRenderTexture(texture);
        if (hasCellTexture) Raylib.UnloadRenderTexture(cellTexture);
        if (cellShaderLoaded) Raylib.UnloadShader(cellShader);
        hasTexture = hasCellTexture = cellShaderLoaded = cellsKnown = false;
    }
}
