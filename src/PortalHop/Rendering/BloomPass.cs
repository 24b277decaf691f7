using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PortalHop.Rendering;

/// <summary>
/// The bloom post-process, at a fraction of the window's size and in few passes, so that it costs
/// little on a machine that draws in software (where every change of target is dear): what the
/// window shows so far is copied down to half size, its bright parts are picked out into a
/// quarter-size picture, blurred there in one pass (a tight glow) and again into an eighth-size one
/// (a wide glow), and both are added over the window in one pass, scaled by the bloom's intensity
/// and coloured by its tint.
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

    // Keeps what is brighter than the threshold, with a soft knee so the glow fades in smoothly; each
    // of the four half-size pixels under a quarter-size one is judged on its own, then they are averaged.
    const string BrightShader = """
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
            vec3 sum = keep(texture(texture0, fragTexCoord + texel * vec2(-0.5, -0.5)).rgb);
            sum += keep(texture(texture0, fragTexCoord + texel * vec2(0.5, -0.5)).rgb);
            sum += keep(texture(texture0, fragTexCoord + texel * vec2(-0.5, 0.5)).rgb);
            sum += keep(texture(texture0, fragTexCoord + texel * vec2(0.5, 0.5)).rgb);
            finalColor = vec4(sum * 0.25, 1.0);
        }
        """;

    // The tight glow: a 3×3 Gaussian of bilinear taps, each between two texels, so about five texels across.
    const string TightShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        void main()
        {
            vec3 sum = vec3(0.0);
            for (int j = -1; j <= 1; j++)
                for (int i = -1; i <= 1; i++)
                {
                    float w = (i == 0 ? 0.5 : 0.25) * (j == 0 ? 0.5 : 0.25);
                    sum += texture(texture0, fragTexCoord + vec2(i, j) * 1.2 * texel).rgb * w;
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

    readonly Shader bright, tight, wide, composite;
    readonly int thresholdLoc, brightTexelLoc, tightTexelLoc, wideTexelLoc, wideLoc, tintLoc, intensityLoc, sharesLoc;
    // glBlitFramebuffer as raylib's GL loader found it; null where the library does not export its loader's pointers.
    readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
    RenderTexture2D half, bright4, tight4, wide8;
    int width, height;

    public BloomPass()
    {
        bright = Raylib.LoadShaderFromMemory(VertexShader, BrightShader);
        tight = Raylib.LoadShaderFromMemory(VertexShader, TightShader);
        wide = Raylib.LoadShaderFromMemory(VertexShader, WideShader);
        composite = Raylib.LoadShaderFromMemory(VertexShader, CompositeShader);
        IsAvailable = Raylib.IsShaderValid(bright) && Raylib.IsShaderValid(tight) && Raylib.IsShaderValid(wide) && Raylib.IsShaderValid(composite);
        thresholdLoc = Raylib.GetShaderLocation(bright, "threshold");
        brightTexelLoc = Raylib.GetShaderLocation(bright, "texel");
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

        Raylib.SetShaderValue(bright, thresholdLoc, threshold, ShaderUniformDataType.Float);
        Pass(bright4, bright, half.Texture, brightTexelLoc);
        Pass(tight4, tight, bright4.Texture, tightTexelLoc);
        Pass(wide8, wide, tight4.Texture, wideTexelLoc);

        // Over the window.
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.BeginShaderMode(composite);
        Raylib.SetShaderValueTexture(composite, wideLoc, wide8.Texture);
        Raylib.SetShaderValue(composite, sharesLoc, new Vector2(TightShare, WideShare), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(composite, tintLoc, new Vector3(tint.R, tint.G, tint.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(composite, intensityLoc, intensity, ShaderUniformDataType.Float);
        Blit(tight4.Texture, windowWidth, windowHeight);
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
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

    /// <summary>The window so far, copied down to half size (four pixels averaged into one).</summary>
    void GrabWindow()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, half.Id);
        if (blitFramebuffer != null) blitFramebuffer(0, 0, width, height, 0, 0, half.Texture.Width, half.Texture.Height, ColorBufferBit, Linear);
        else BlitNearest(0, 0, width, height, 0, 0, half.Texture.Width, half.Texture.Height, (int)ColorBufferBit);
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
        half = Target(w / 2, h / 2);
        bright4 = Target(w / 4, h / 4);
        tight4 = Target(w / 4, h / 4);
        wide8 = Target(w / 8, h / 8);
    }

    static RenderTexture2D Target(int w, int h)
    {
        var t = Raylib.LoadRenderTexture(Math.Max(1, w), Math.Max(1, h));
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        return t;
    }

    void Unload()
    {
        if (width == 0) return;
        Raylib.UnloadRenderTexture(half);
        Raylib.UnloadRenderTexture(bright4);
        Raylib.UnloadRenderTexture(tight4);
        Raylib.UnloadRenderTexture(wide8);
        width = height = 0;
    }

    public void Dispose()
    {
        Unload();
        Raylib.UnloadShader(bright);
        Raylib.UnloadShader(tight);
        Raylib.UnloadShader(wide);
        Raylib.UnloadShader(composite);
    }
}
