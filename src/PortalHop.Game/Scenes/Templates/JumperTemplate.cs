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
    /// <summary>A launch that clears about seven tiles.</summary>
    public const float DefaultImpulse = 40;

    public static ObjectTemplate Template { get; } = new(Type, _ => Build(reverse: false));
    public static ObjectTemplate ReverseTemplate { get; } = new(ReverseType, _ => Build(reverse: true));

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
        var burst = SceneKit.ParticlesOn(e, "LaunchBurst", pad.LocalPosition, fx =>
        {
            fx.Looping = false;
            fx.Rate = 0;
            fx.Burst = 14;
            fx.Duration = 0.3f;
            fx.Lifetime = 0.5f;
            fx.LifetimeVariation = 0.2f;
            fx.Speed = 12;
            fx.SpeedVariation = 0.5f;
            fx.Direction = reverse ? -90 : 90;
            fx.Spread = 70;
            fx.Drag = 2;
            fx.StartColor = Palette.HelpLight;
            fx.StartColorAlt = Palette.Help;
            fx.EndColor = Palette.Help.WithAlpha(0);
            fx.StartSize = 0.9f;
            fx.WorldSpace = true;
            fx.Additive = true;
            fx.SortingOrder = 7;
        });
        var jumper = e.Add<Jumper>();
        jumper.particle = burst;
        jumper.sr = sr;
        jumper.isReverceJump = reverse;
        jumper.JumpFource = DefaultImpulse;
        return e;
    }
}
