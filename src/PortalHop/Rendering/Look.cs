using Raylib_cs;

namespace PortalHop.Rendering;

/// <summary>
/// How a colour with some transparency lands on what is under it. The game's look was made with
/// every frame painted into an off-screen picture whose own transparency then darkened it where it
/// showed the window: each partly clear stroke, fringe, shadow and glow darkens what it covers by
/// 1 − a + a² (a quarter at half cover), twice over in a scene without bloom, whose picture passed
/// through two such pictures. <see cref="Begin"/> paints that look straight into the window instead,
/// so that no full-window picture has to be filled and copied every frame: each colour leaves
/// behind what it adds and how much of what lies under it shows through (premultiplied), which is
/// also what a layer drawn once into a texture keeps, so such a layer lands on the window exactly
/// as its drawings would have. One belongs to each renderer: its shader and settings end with the
/// window they were made for.
/// </summary>
sealed class Look
{
    // Texture coordinates far beyond the texture's mark a box that the shader fills itself: they
    // run from −1 to 1 across it, about GlowOffset for a glow (Draw2D.Glow), whose falloff is worked
    // out here for each pixel, from the colour at its centre through a softer middle ring to clear
    // at its edge; about DiscOffset for a disc (Draw2D.Disc), solid up to its fringe, which fades
    // out over the last 1.1 pixels.
    const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float twice;
        uniform float plain;
        out vec4 finalColor;
        float darken(float a) { return 1.0 - a + a * a; }
        float falloff(float d)
        {
            if (d < 0.3) return mix(1.0, 0.55, d / 0.3);
            if (d < 0.62) return mix(0.55, 0.18, (d - 0.3) / 0.32);
            return mix(0.18, 0.0, clamp((d - 0.62) / 0.38, 0.0, 1.0));
        }
        void main()
        {
            vec4 c = colDiffuse * fragColor;
            if (fragTexCoord.x > 12.0)
            {
                float d = length(fragTexCoord - vec2(16.0));
                float pixel = length(vec2(dFdx(d), dFdy(d)));
                c.a *= clamp((1.0 - d) / max(1.1 * pixel, 1e-5), 0.0, 1.0);
            }
            else if (fragTexCoord.x > 4.0) c.a *= falloff(length(fragTexCoord - vec2(8.0)));
            else c *= texture(texture0, fragTexCoord);
            if (plain > 0.5) { finalColor = c; return; }
            float k = darken(c.a);
            if (twice > 0.5) k *= darken(k);
            finalColor = vec4(c.rgb * c.a * k, 1.0 - (1.0 - c.a) * k);
        }
        """;

    /// <summary>Texture coordinates of a glow's centre; its box runs one either side of it.</summary>
    public const float GlowOffset = 8;

    /// <summary>Texture coordinates of a disc's centre; its box runs one either side of it.</summary>
    public const float DiscOffset = 16;

    Shader shader;

    /// <summary>False when the driver refused the shader: colours then land as raylib blends them, and nothing is kept in layers.</summary>
    public bool IsAvailable { get; private set; }

    int twiceLoc, plainLoc;
    bool loaded;

    /// <summary>Loads the shader; call once the window is open.</summary>
    public void Load()
    {
        if (loaded) return;
        shader = Raylib.LoadShaderFromMemory(BloomPass.VertexShader, FragmentShader);
        twiceLoc = Raylib.GetShaderLocation(shader, "twice");
        plainLoc = Raylib.GetShaderLocation(shader, "plain");
        IsAvailable = Raylib.IsShaderValid(shader);
        loaded = true;
    }

    public void Unload()
    {
        if (!loaded) return;
        Raylib.UnloadShader(shader);
        loaded = false;
        Shading = false;
    }

    float twice;

    /// <summary>Whether what is drawn now goes through the look's shader (so glows may be drawn as boxes, see <see cref="GlowOffset"/>).</summary>
    public bool Shading { get; private set; }

    /// <summary>
    /// Paints in the game's look from here on; <paramref name="withoutBloom"/> for a frame that has
    /// no bloom (its transparent parts darken twice over).
    /// </summary>
    public void Begin(bool withoutBloom)
    {
        // What is waiting to be drawn was painted under the old setting.
        Rlgl.DrawRenderBatchActive();
        twice = withoutBloom ? 1 : 0;
        Resume();
    }

    /// <summary>Back to the game's look after a pass of another shader or blend.</summary>
    public void Resume()
    {
        if (!IsAvailable) return;
        Use(plain: 0);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    /// <summary>Light that adds its colour (particles, lights): as it always did, with no darkening.</summary>
    public void BeginAdditive()
    {
        if (IsAvailable) Use(plain: 1);
        else Raylib.EndShaderMode();
        Raylib.BeginBlendMode(BlendMode.Additive);
    }

    public void EndAdditive()
    {
        Raylib.EndBlendMode();
        Resume();
    }

    /// <summary>A layer drawn once into a texture (premultiplied), laid over the window as its drawings would have landed.</summary>
    public void BeginLayers()
    {
        Raylib.EndShaderMode();
        Shading = false;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    /// <summary>raylib's own shader and blend again.</summary>
    public void End()
    {
        Raylib.EndBlendMode();
        Raylib.EndShaderMode();
        Shading = false;
    }

    // The shader's settings apply to whatever is waiting to be drawn, so that is drawn first.
    void Use(float plain)
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(shader);
        Raylib.SetShaderValue(shader, twiceLoc, twice, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, plainLoc, plain, ShaderUniformDataType.Float);
        Shading = true;
    }
}
