using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PortalHop.Rendering;

/// <summary>
/// The bloom post-process, at a fraction of the window's size and in few passes, so that it costs
/// little on a machine that draws in software (where every change of target is dear): what the
/// window shows so far is copied straight down to quarter size, its bright parts are picked out
/// and blurred in one pass into another quarter-size picture (a tight glow) and blurred again into
/// an eighth-size one (a wide glow), and both are added over the window in one pass, scaled by the bloom's intensity
/// and coloured by its tint. Drawn in software, that last pass covers only the tiles of the window
/// where there is any glow: the two small pictures are read back (a few hundred kilobytes) to find
/// them, so a dark sky costs nothing to glow over (a GPU adds the glow everywhere, unstalled).
/// </summary>
sealed unsafe class BloomPass : IDisposable
{
    /// <summary>raylib's vertex stage, for the post-process and look shaders.</summary>
    internal const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The tight glow, from the quarter-size copy: what is brighter than the threshold is kept, with a
    // soft knee so the glow fades in smoothly, at each of a 3×3 Gaussian of bilinear taps (each
    // between two texels, so about five texels across) before they are summed.
    const string TightShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float threshold;
        uniform vec2 texel;
        out vec4 finalColor;
        vec3 keep(vec3 c)
        {
            float b = dot(c, vec3(0.2126, 0.7152, 0.0722)) * 0.6 + max(c.r, max(c.g, c.b)) * 0.4;
            float knee = 0.25;
            float soft = clamp(b - threshold + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee + 0.0001);
            return c * (max(soft, b - threshold) / max(b, 0.0001));
        }
        void main()
        {
            vec3 sum = vec3(0.0);
            for (int j = -1; j <= 1; j++)
                for (int i = -1; i <= 1; i++)
                {
                    float w = (i == 0 ? 0.5 : 0.25) * (j == 0 ? 0.5 : 0.25);
                    sum += keep(texture(texture0, fragTexCoord + vec2(i, j) * 1.2 * texel).rgb) * w;
                }
            finalColor = vec4(sum, 1.0);
        }
        """;

    // The wide glow, from the tight one: a 4×4 binomial of bilinear taps, a dozen texels across.
    const string WideShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            float at[4] = float[](-4.5, -1.5, 1.5, 4.5);
            float weight[4] = float[](0.125, 0.375, 0.375, 0.125);
            vec3 sum = vec3(0.0);
            for (int j = 0; j < 4; j++)
                for (int i = 0; i < 4; i++)
                    sum += texture(texture0, fragTexCoord + vec2(at[i], at[j]) * texel).rgb * weight[i] * weight[j];
            finalColor = vec4(sum, 1.0);
        }
        """;

    // Both glows over the window, tinted and scaled.
    const string CompositeShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D wide;
        uniform vec3 tint;
        uniform float intensity;
        uniform vec2 shares;
        out vec4 finalColor;
        void main()
        {
            vec3 glow = texture(texture0, fragTexCoord).rgb * shares.x + texture(wide, fragTexCoord).rgb * shares.y;
            finalColor = vec4(glow * tint * intensity, 1.0);
        }
        """;

    // The tight and the wide glow's shares of the sum.
    const float TightShare = 1.0f, WideShare = 1.0f;
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000, Linear = 0x2601;

    /// <summary>The side of a tile of the window that glows or not, in window pixels.</summary>
    internal const int Tile = 64;

    readonly Shader tight, wide, composite;
    readonly int thresholdLoc, tightTexelLoc, wideTexelLoc, wideLoc, tintLoc, intensityLoc, sharesLoc;
    // glBlitFramebuffer as raylib's GL loader found it; null where the library does not export its loader's pointers.
    readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
    RenderTexture2D quarter, tight4, wide8;
    int width, height;
    // The glows read back, and which tiles of the window they reach (row by row, from the top).
    uint[] tightPixels = [], widePixels = [];
    bool[] lit = [];
    int tilesAcross, tilesDown;

    /// <summary>How many tiles the last glow was added over, of how many the window has.</summary>
    public (int Lit, int Of) LitTiles { get; private set; }

    public BloomPass()
    {
        tight = Raylib.LoadShaderFromMemory(VertexShader, TightShader);
        wide = Raylib.LoadShaderFromMemory(VertexShader, WideShader);
        composite = Raylib.LoadShaderFromMemory(VertexShader, CompositeShader);
        IsAvailable = Raylib.IsShaderValid(tight) && Raylib.IsShaderValid(wide) && Raylib.IsShaderValid(composite);
        thresholdLoc = Raylib.GetShaderLocation(tight, "threshold");
        tightTexelLoc = Raylib.GetShaderLocation(tight, "texel");
        wideTexelLoc = Raylib.GetShaderLocation(wide, "texel");
        wideLoc = Raylib.GetShaderLocation(composite, "wide");
        tintLoc = Raylib.GetShaderLocation(composite, "tint");
        intensityLoc = Raylib.GetShaderLocation(composite, "intensity");
        sharesLoc = Raylib.GetShaderLocation(composite, "shares");
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib) &&
            NativeLibrary.TryGetExport(raylib, "glad_glBlitFramebuffer", out var slot))
            blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)*(nint*)slot;
    }

    /// <summary>False when the driver refused the shaders: the game then draws without bloom.</summary>
    public bool IsAvailable { get; }

    /// <summary>
    /// Adds the glow of what the window shows so far over it. Call between BeginDrawing and
    /// EndDrawing, with the window (not a render texture) as the target.
    /// </summary>
    public void Apply(int windowWidth, int windowHeight, float threshold, float intensity, PortalHop.Platform.Core.Color tint)
    {
        Resize(windowWidth, windowHeight);
        GrabWindow();

        Raylib.SetShaderValue(tight, thresholdLoc, threshold, ShaderUniformDataType.Float);
        Pass(tight4, tight, quarter.Texture, tightTexelLoc);
        Pass(wide8, wide, tight4.Texture, wideTexelLoc);

        // Over the window, where it glows. The glows are read back first: reading draws what raylib
        // holds, which lets go of the wide glow's texture unit set for the next draw.
        bool tiles = FindLitTiles();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.BeginShaderMode(composite);
        Raylib.SetShaderValueTexture(composite, wideLoc, wide8.Texture);
        Raylib.SetShaderValue(composite, sharesLoc, new Vector2(TightShare, WideShare), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(composite, tintLoc, new Vector3(tint.R, tint.G, tint.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(composite, intensityLoc, intensity, ShaderUniformDataType.Float);
        if (tiles) BlitLitTiles();
        else Blit(tight4.Texture, windowWidth, windowHeight);
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
    }

    /// <summary>
    /// Reads both glows back and marks the tiles of the window that any of their texels reaches
    /// (bilinear sampling spreads each a texel further); false where they cannot be read back.
    /// </summary>
    bool FindLitTiles()
    {
        if (!ReadBack.IsAvailable || !ReadBack.DrawsInSoftware) return false;
        Array.Clear(lit);
        Mark(tight4, tightPixels);
        Mark(wide8, widePixels);
        int count = 0;
        foreach (bool l in lit) if (l) count++;
        LitTiles = (count, lit.Length);
        return true;
    }

    void Mark(RenderTexture2D target, uint[] pixels)
    {
        int w = target.Texture.Width, h = target.Texture.Height;
        ReadBack.Read(target, pixels);
        float sx = (float)width / w, sy = (float)height / h;
        for (int j = 0; j < h; j++)
        {
            // Rows are read from the bottom of the picture up.
            float top = (h - j - 2) * sy, bottom = (h - j + 1) * sy;
            int rowFrom = Math.Max(0, (int)(top / Tile)), rowTo = Math.Min(tilesDown - 1, (int)(bottom / Tile));
            var row = pixels.AsSpan(j * w, w);
            for (int i = NextLit(row, 0); i >= 0; i = NextLit(row, i + 1))
            {
                int colFrom = Math.Max(0, (int)((i - 1) * sx / Tile)), colTo = Math.Min(tilesAcross - 1, (int)((i + 2) * sx / Tile));
                for (int ty = rowFrom; ty <= rowTo; ty++)
                    for (int tx = colFrom; tx <= colTo; tx++) lit[ty * tilesAcross + tx] = true;
            }
        }
    }

    /// <summary>The next texel from <paramref name="from"/> on with any colour (the glows' alpha is always full), or −1.</summary>
    static int NextLit(ReadOnlySpan<uint> row, int from)
    {
        for (int i = from; i < row.Length; i++)
        {
            int k = row[i..].IndexOfAnyExcept(Black);
            if (k < 0) return -1;
            if ((row[i + k] & 0x00FFFFFF) != 0) return i + k;
            i += k;
        }
        return -1;
    }

    // Black with full alpha, as the bytes red, green, blue, alpha read as one number.
    const uint Black = 0xFF000000;

    /// <summary>The composite over each run of lit tiles in a row of the window, at the same texture coordinates as over the whole.</summary>
    void BlitLitTiles()
    {
        var t = tight4.Texture;
        for (int ty = 0; ty < tilesDown; ty++)
        {
            float y0 = ty * Tile, y1 = Math.Min(height, y0 + Tile);
            for (int tx = 0; tx < tilesAcross; tx++)
            {
                if (!lit[ty * tilesAcross + tx]) continue;
                int end = tx;
                while (end + 1 < tilesAcross && lit[ty * tilesAcross + end + 1]) end++;
                float x0 = tx * Tile, x1 = Math.Min(width, (end + 1) * Tile);
                // Render textures are stored upside down: window row y is texture row (height − y).
                var source = new Rectangle(x0 / width * t.Width, (1 - y1 / height) * t.Height, (x1 - x0) / width * t.Width, -(y1 - y0) / height * t.Height);
                Raylib.DrawTexturePro(t, source, new Rectangle(x0, y0, x1 - x0, y1 - y0), Vector2.Zero, 0, Raylib_cs.Color.White);
                tx = end;
            }
        }
    }

    /// <summary>Draws <paramref name="source"/> over <paramref name="target"/> through <paramref name="shader"/>, told the source's texel size.</summary>
    static void Pass(RenderTexture2D target, Shader shader, Texture2D source, int texelLoc)
    {
        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, texelLoc, new Vector2(1f / source.Width, 1f / source.Height), ShaderUniformDataType.Vec2);
        Blit(source, target.Texture.Width, target.Texture.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// The window so far, copied down to quarter size in one blit: each pixel of the copy is the
    /// middle four of the sixteen under it, averaged (the blur after it spreads what this skips).
    /// </summary>
    void GrabWindow()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, quarter.Id);
        if (blitFramebuffer != null) blitFramebuffer(0, 0, width, height, 0, 0, quarter.Texture.Width, quarter.Texture.Height, ColorBufferBit, Linear);
        else BlitNearest(0, 0, width, height, 0, 0, quarter.Texture.Width, quarter.Texture.Height, (int)ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    // raylib's own blit, which samples the nearest pixel: the fallback where its loader's pointer is not exported.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    static extern void BlitNearest(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    /// <summary>Draws a render texture over a target of the given size (render textures are stored upside down).</summary>
    public static void Blit(Texture2D texture, int width, int height) =>
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);

    void Resize(int w, int h)
    {
        if (w == width && h == height) return;
        Unload();
        width = w;
        height = h;
        quarter = Target(w / 4, h / 4);
        tight4 = Target(w / 4, h / 4);
        wide8 = Target(w / 8, h / 8);
        tightPixels = new uint[tight4.Texture.Width * tight4.Texture.Height];
        widePixels = new uint[wide8.Texture.Width * wide8.Texture.Height];
        tilesAcross = (w + Tile - 1) / Tile;
        tilesDown = (h + Tile - 1) / Tile;
        lit = new bool[tilesAcross * tilesDown];
    }

    static RenderTexture2D Target(int w, int h)
    {
        // A picture narrower or lower than 8 pixels would give a size of 0, which is raised to 1.
        var t = Raylib.LoadRenderTexture(Math.Max(1, w), Math.Max(1, h));
        // The blur shader samples between texels and counts on this filter to mix neighbours.
        // Clamping keeps light at one edge from wrapping round to the opposite one.
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        return t;
    }

    void Unload()
    {
        if (width == 0) return;
        Raylib.UnloadRenderTexture(quarter);
        Raylib.UnloadRenderTexture(tight4);
        Raylib.UnloadRenderTexture(wide8);
        width = height = 0;
    }

    public void Dispose()
    {
        Unload();
        Raylib.UnloadShader(tight);
        Raylib.UnloadShader(wide);
        Raylib.UnloadShader(composite);
    }
}
