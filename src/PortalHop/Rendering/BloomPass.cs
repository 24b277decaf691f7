using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PortalHop.Rendering;

/// <summary>
/// The bloom post-process, at a fraction of the window's size so that it costs little on a machine
/// that draws in software: what the window shows so far is copied down to half size, its bright
/// parts are picked out into a quarter-size picture, blurred there (a tight glow) and again at an
/// eighth (a wide one), the two are added up at quarter size, and the sum is added back over the
/// window in one pass, scaled by the bloom's intensity and coloured by its tint.
/// </summary>
internal sealed unsafe class BloomPass : IDisposable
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

    // One direction of a 9-tap Gaussian, in five bilinear samples.
    const string BlurShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 step;
        out vec4 finalColor;
        void main()
        {
            vec3 sum = texture(texture0, fragTexCoord).rgb * 0.2270270270;
            sum += texture(texture0, fragTexCoord + step * 1.3846153846).rgb * 0.3162162162;
            sum += texture(texture0, fragTexCoord - step * 1.3846153846).rgb * 0.3162162162;
            sum += texture(texture0, fragTexCoord + step * 3.2307692308).rgb * 0.0702702703;
            sum += texture(texture0, fragTexCoord - step * 3.2307692308).rgb * 0.0702702703;
            finalColor = vec4(sum, 1.0);
        }
        """;

    const string CompositeShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec3 tint;
        uniform float intensity;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb * tint * intensity, 1.0);
        }
        """;

    // The tight and the wide glow's shares of the sum.
    const float TightShare = 1.0f, WideShare = 0.75f;
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, ColorBufferBit = 0x4000, Linear = 0x2601;

    readonly Shader bright, blur, composite;
    readonly int thresholdLoc, texelLoc, stepLoc, tintLoc, intensityLoc;
    // glBlitFramebuffer as raylib's GL loader found it; null where the library does not export its loader's pointers.
    readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> blitFramebuffer;
    RenderTexture2D half, quarterA, quarterB, eighthA, eighthB;
    int width, height;

    public BloomPass()
    {
        bright = Raylib.LoadShaderFromMemory(VertexShader, BrightShader);
        blur = Raylib.LoadShaderFromMemory(VertexShader, BlurShader);
        composite = Raylib.LoadShaderFromMemory(VertexShader, CompositeShader);
        IsAvailable = Raylib.IsShaderValid(bright) && Raylib.IsShaderValid(blur) && Raylib.IsShaderValid(composite);
        thresholdLoc = Raylib.GetShaderLocation(bright, "threshold");
        texelLoc = Raylib.GetShaderLocation(bright, "texel");
        stepLoc = Raylib.GetShaderLocation(blur, "step");
        tintLoc = Raylib.GetShaderLocation(composite, "tint");
        intensityLoc = Raylib.GetShaderLocation(composite, "intensity");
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

        Raylib.BeginTextureMode(quarterA);
        Raylib.BeginShaderMode(bright);
        Raylib.SetShaderValue(bright, thresholdLoc, threshold, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(bright, texelLoc, new Vector2(1f / half.Texture.Width, 1f / half.Texture.Height), ShaderUniformDataType.Vec2);
        Blit(half.Texture, quarterA.Texture.Width, quarterA.Texture.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        Blur(quarterA, quarterB);
        Copy(quarterA, eighthA);
        Blur(eighthA, eighthB);
        Blur(eighthA, eighthB);

        // The tight and the wide glow added up at quarter size.
        Raylib.BeginTextureMode(quarterB);
        Raylib.BeginShaderMode(composite);
        Raylib.SetShaderValue(composite, tintLoc, Vector3.One, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(composite, intensityLoc, TightShare, ShaderUniformDataType.Float);
        Blit(quarterA.Texture, quarterB.Texture.Width, quarterB.Texture.Height);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.SetShaderValue(composite, intensityLoc, WideShare, ShaderUniformDataType.Float);
        Blit(eighthA.Texture, quarterB.Texture.Width, quarterB.Texture.Height);
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        // Over the window.
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.BeginShaderMode(composite);
        Raylib.SetShaderValue(composite, tintLoc, new Vector3(tint.R, tint.G, tint.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(composite, intensityLoc, intensity, ShaderUniformDataType.Float);
        Blit(quarterB.Texture, windowWidth, windowHeight);
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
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

    /// <summary>A horizontal then a vertical pass; the result ends in <paramref name="target"/>.</summary>
    void Blur(RenderTexture2D target, RenderTexture2D spare)
    {
        int w = target.Texture.Width, h = target.Texture.Height;
        Raylib.BeginTextureMode(spare);
        Raylib.BeginShaderMode(blur);
        Raylib.SetShaderValue(blur, stepLoc, new Vector2(1f / w, 0), ShaderUniformDataType.Vec2);
        Blit(target.Texture, w, h);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(blur);
        Raylib.SetShaderValue(blur, stepLoc, new Vector2(0, 1f / h), ShaderUniformDataType.Vec2);
        Blit(spare.Texture, w, h);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    static void Copy(RenderTexture2D from, RenderTexture2D to)
    {
        Raylib.BeginTextureMode(to);
        Blit(from.Texture, to.Texture.Width, to.Texture.Height);
        Raylib.EndTextureMode();
    }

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
        quarterA = Target(w / 4, h / 4);
        quarterB = Target(w / 4, h / 4);
        eighthA = Target(w / 8, h / 8);
        eighthB = Target(w / 8, h / 8);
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
        Raylib.UnloadRenderTexture(quarterA);
        Raylib.UnloadRenderTexture(quarterB);
        Raylib.UnloadRenderTexture(eighthA);
        Raylib.UnloadRenderTexture(eighthB);
        width = height = 0;
    }

    public void Dispose()
    {
        Unload();
        Raylib.UnloadShader(bright);
        Raylib.UnloadShader(blur);
        Raylib.UnloadShader(composite);
    }
}
