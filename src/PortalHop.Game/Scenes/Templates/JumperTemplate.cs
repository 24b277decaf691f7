using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Scenes.Kit;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes.Templates;

/// <summary>A green launch pad that flashes and throws the character up (<see cref="Jumper"/>); the
/// reversed one hangs upside down and throws it down. The character's launch sound plays on each throw.</summary>
public static class JumperTemplate
{
    public const string Type = "Jumper";
    public const string ReverseType = "ReverseJumper";
    /// <summary>
    /// A launch that throws the character about seven tiles up, over half as high again as its
    /// jump. The physics library holds every body to 100 units a second, so no launch goes much
    /// higher.
    /// </summary>
    public const float DefaultImpulse = 100;

    // The type says which way a pad throws, and its look follows: a map does not turn one over.
    public static ObjectTemplate Template { get; } = new(Type, _ => Build(reverse: false)) { NotForMaps = ["isReverceJump"] };
    public static ObjectTemplate ReverseTemplate { get; } = new(ReverseType, _ => Build(reverse: true)) { NotForMaps = ["isReverceJump"] };

    public static Entity Build(bool reverse)
    {
        var e = new Entity(reverse ? "ReverseJumper" : "Jumper");
        // The pad sits on the floor of its tile (or hangs from its ceiling, reversed).
        var pad = new Entity("Pad") { LocalPosition = new Vector2(0, reverse ? 1.5f : -1.5f) };
        e.AddChild(pad);
        var sr = pad.Add(new SpriteRenderer { Sprite = SpriteShapes.Jumper, Size = new Vector2(5, 2.5f), SortingOrder = 6, FlipY = reverse });
        sr.Color = Palette.Help;
        var light = pad.Add<Light2D>();
        light.Color = Palette.Help;
        light.Radius = 7;
        light.Intensity = 0.7f;
        e.Add(new BoxCollider { IsTrigger = true, Size = new Vector2(4.5f, 3.5f), Offset = new Vector2(0, reverse ? 0.75f : -0.75f) });
        var burst = SceneKit.ParticlesOn(e, "LaunchBurst", pad.LocalPosition, fx => ParticleLooks.JumperBurst(fx, reverse));
        var jumper = e.Add<Jumper>();
        jumper.particle = burst;
        jumper.sr = sr;
        jumper.isReverceJump = reverse;
        jumper.JumpFource = DefaultImpulse;
        return e;
    }
}
