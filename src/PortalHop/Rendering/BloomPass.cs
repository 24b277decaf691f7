/*
 * Draws a glow around the bright parts of a picture with three shaders and three pairs of
 * shrinking render targets. Prepare fills the targets from the picture, and Composite then adds
 * them over whatever target is current, so Prepare has to run first. The two share the targets and
 * the stored picture size, which Resize renews when the picture's size changes. The shaders live
 * as long as the object, and Dispose frees both.
 */
using System.Numerics;
using Raylib_cs;

namespace PortalHop.Rendering;

/// <summary>
/// The bloom post-process: the bright parts of the level's picture are picked out, blurred at half,
/// quarter and eighth size (from a tight to a wide glow) and added back over the picture, scaled by
/// the bloom's intensity and coloured by its tint.
/// </summary>
internal sealed class BloomPass : IDisposable
{
    /// <summary>
    /// Shared by all three programs. The attribute names, mvp and texture0 are the ones raylib
    /// binds by itself, so renaming them would break the link. No fragment shader here reads
    /// fragColor, so the colour passed to a draw has no effect while one of them is active.
    /// </summary>
    const string VertexShader = """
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

    // Keeps what is brighter than the threshold, with a soft knee so the glow fades in smoothly.
    const string BrightShader = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float threshold;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float b = dot(c, vec3(0.2126, 0.7152, 0.0722)) * 0.6 + max(c.r, max(c.g, c.b)) * 0.4;
            float knee = 0.25;
            float soft = clamp(b - threshold + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee + 0.0001);
            float keep = max(soft, b - threshold) / max(b, 0.0001);
            finalColor = vec4(c * keep, 1.0);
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

    /// <summary>
    /// The alpha of 1 matters: additive blending multiplies the colour by it, so the glow is added
    /// in full.
    /// </summary>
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

    readonly Shader bright, blur, composite;
    readonly int thresholdLoc, stepLoc, tintLoc, intensityLoc;
    /// <summary>
    /// In each pair A holds the picture and B is scratch space for Blur; Composite reads only the A
    /// targets.
    /// </summary>
    RenderTexture2D halfA, halfB, quarterA, quarterB, eighthA, eighthB;
    /// <summary>
    /// Size of the picture the targets were made for, not of the targets themselves. A width of 0
    /// means that none are loaded.
    /// </summary>
    int width, height;

    public BloomPass()
    {
        bright = Raylib.LoadShaderFromMemory(VertexShader, BrightShader);
        blur = Raylib.LoadShaderFromMemory(VertexShader, BlurShader);
        composite = Raylib.LoadShaderFromMemory(VertexShader, CompositeShader);
        // All three programs are needed. Prepare and Composite do not test this flag, so the
        // caller has to.
        IsAvailable = Raylib.IsShaderValid(bright) && Raylib.IsShaderValid(blur) && Raylib.IsShaderValid(composite);
        thresholdLoc = Raylib.GetShaderLocation(bright, "threshold");
        stepLoc = Raylib.GetShaderLocation(blur, "step");
        tintLoc = Raylib.GetShaderLocation(composite, "tint");
        intensityLoc = Raylib.GetShaderLocation(composite, "intensity");
    }

    /// <summary>False when the driver refused the shaders: the game then draws without bloom.</summary>
    public bool IsAvailable { get; }

    /// <summary>Blurs the bright parts of <paramref name="picture"/>; call outside any texture mode.</summary>
    public void Prepare(RenderTexture2D picture, float threshold)
    {
        // Must come first: it creates the targets on the first call and replaces them after a
        // change of size.
        Resize(picture.Texture.Width, picture.Texture.Height);

        // The targets are not cleared. The pass covers the whole target and writes an alpha of 1,
        // so under normal blending it replaces the last frame's picture.
        Raylib.BeginTextureMode(halfA);
        Raylib.BeginShaderMode(bright);
        // With a threshold of 1 and the shader's knee of 0.25, a brightness of 0.75 or less gives
        // black. At 1.0, soft is 0.25² / 1.0001, so about 6 % of the colour is kept; from 1.25 up
        // the plain excess takes over, there 0.25 / 1.25 = 20 %.
        Raylib.SetShaderValue(bright, thresholdLoc, threshold, ShaderUniformDataType.Float);
        Blit(picture.Texture, halfA.Texture.Width, halfA.Texture.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        // Each size is blurred before it is copied down, so the smaller ones start from an already
        // soft picture and the glow widens at each step.
        Blur(halfA, halfB);
        Copy(halfA, quarterA);
        Blur(quarterA, quarterB);
        Copy(quarterA, eighthA);
        Blur(eighthA, eighthB);
        // The second blur of the smallest size widens the broadest glow further, at the cost of
        // few pixels.
        Blur(eighthA, eighthB);
    }

    /// <summary>Adds the glow over the current target, which has the picture's size.</summary>
    public void Composite(float intensity, PortalHop.Platform.Core.Color tint)
    {
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.BeginShaderMode(composite);
        Raylib.SetShaderValue(composite, tintLoc, new Vector3(tint.R, tint.G, tint.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(composite, intensityLoc, intensity * 0.3f, ShaderUniformDataType.Float);
        // The small targets are stretched to the full picture size, and their bilinear filter
        // smooths the enlargement.
        Blit(halfA.Texture, width, height);
        Raylib.SetShaderValue(composite, intensityLoc, intensity * 0.5f, ShaderUniformDataType.Float);
        Blit(quarterA.Texture, width, height);
        Raylib.SetShaderValue(composite, intensityLoc, intensity * 0.75f, ShaderUniformDataType.Float);
        Blit(eighthA.Texture, width, height);
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
    }

    /// <summary>A horizontal then a vertical pass; the result ends in <paramref name="target"/>.</summary>
    void Blur(RenderTexture2D target, RenderTexture2D spare)
    {
        // Both targets must have the same size, since one size serves both passes. The spare's old
        // content is lost.
        int w = target.Texture.Width, h = target.Texture.Height;
        Raylib.BeginTextureMode(spare);
        Raylib.BeginShaderMode(blur);
        // The step is one texel, 1/960 for a width of 960, and the shader multiplies it by its
        // sample offsets. Its weights add up to 0.2270 + 2 × 0.3162 + 2 × 0.0703 ≈ 1, so a blur
        // spreads the light without making the picture brighter or darker.
        Raylib.SetShaderValue(blur, stepLoc, new Vector2(1f / w, 0), ShaderUniformDataType.Vec2);
        Blit(target.Texture, w, h);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        // The second pass reads the spare and writes back to the target, because a texture cannot
        // reliably be read while it is being drawn to.
        Raylib.BeginTextureMode(target);
        Raylib.BeginShaderMode(blur);
        Raylib.SetShaderValue(blur, stepLoc, new Vector2(0, 1f / h), ShaderUniformDataType.Vec2);
        Blit(spare.Texture, w, h);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Shrinks by drawing without a shader of this class. At exactly half size each new pixel falls
    /// between four old ones, and the bilinear filter averages them.
    /// </summary>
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
        // Keeps the targets from frame to frame; reallocating them on every call would be costly.
        if (w == width && h == height) return;
        // Has to run before the new size is stored, because Unload uses width to tell whether
        // targets exist and then sets both sizes to 0.
        Unload();
        width = w;
        height = h;
        // Integer division rounds down: a width of 1366 gives 683, 341 and 170.
        halfA = Target(w / 2, h / 2);
        halfB = Target(w / 2, h / 2);
        quarterA = Target(w / 4, h / 4);
        quarterB = Target(w / 4, h / 4);
        eighthA = Target(w / 8, h / 8);
        eighthB = Target(w / 8, h / 8);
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
        // Lets the first Resize, or a Dispose without any Prepare, pass without freeing targets
        // that were never loaded.
        if (width == 0) return;
        Raylib.UnloadRenderTexture(halfA);
        Raylib.UnloadRenderTexture(halfB);
        Raylib.UnloadRenderTexture(quarterA);
        Raylib.UnloadRenderTexture(quarterB);
        Raylib.UnloadRenderTexture(eighthA);
        Raylib.UnloadRenderTexture(eighthB);
        width = height = 0;
    }

    /// <summary>
    /// Call it while raylib's window is still open, since the unload calls need its graphics
    /// context.
    /// </summary>
    public void Dispose()
    {
        Unload();
        Raylib.UnloadShader(bright);
        Raylib.UnloadShader(blur);
        Raylib.UnloadShader(composite);
    }
}
