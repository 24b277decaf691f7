using System.Numerics;
using PortalHop.Game.Level;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Core;

namespace PortalHop.Game.Scenes.Templates;

/// <summary>A teal slab that is solid on one beat of the glow and a ghost on the other, lit while
/// the glow fades (<see cref="OnAndOffPlatform"/>). The level wires it to its glow.</summary>
public static class BlinkingPlatformTemplate
{
    public const string Type = "OnAndOffPlatform";
    static readonly Vector2 DefaultSize = new(15, 3);

    public static ObjectTemplate Template { get; } = new(Type, placed => Build(placed.Size));

    public static Entity Build(Vector2 size)
    {
        if (size.X <= 0 || size.Y <= 0) size = DefaultSize;
        // Unlit until the glow fades it in.
        var (e, light) = PlatformSlab.Build(Type, size, body: null, glowReach: 0.75f, glowIntensity: 0);
        var blink = e.Add<OnAndOffPlatform>();
        blink.light = light;
        return e;
    }

    /// <summary>Points every blinking platform of the scene at the level's glow.</summary>
    public static void FollowGlow(Scene scene, GlowWithMusic glow)
    {
        foreach (var blink in scene.FindAll<OnAndOffPlatform>(includeInactive: true))
            blink.glowWithMusic = glow;
    }
}
