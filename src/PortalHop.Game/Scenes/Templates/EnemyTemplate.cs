using System.Numerics;
using PortalHop.Game.Art;
using PortalHop.Game.Level;
using PortalHop.Game.Scenes.Tiled;
using PortalHop.Game.Scenes.Visuals;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes.Templates;

/// <summary>
/// A patrolling enemy: a magenta spiked roller a tile across with a scowling face that stays upright
/// and glares the way it rolls (<see cref="Enemy1"/>). It patrols from where it is placed, first to
/// the right; <c>xVelocity</c>, <c>angularVel</c> and <c>time_</c> on the map object change its beat.
/// </summary>
public static class EnemyTemplate
{
    public const string Type = "Enemy";
    public const float Radius = 2.4f;

    public static ObjectTemplate Template { get; } = new(Type, _ => Build());

    public static Entity Build()
    {
        var e = new Entity("Enemy");
        var body = e.Add(new RigidBody { Mass = 1, GravityScale = PlayerRig.GravityScale });
        e.Add(new CircleCollider { Radius = Radius, Material = new PhysicsMaterial(Friction: 0) });
        var roller = e.Add(new SpriteRenderer { Sprite = SpriteShapes.Wheel, Size = new Vector2(2 * Radius + 1), SortingOrder = 10 });
        roller.Color = Palette.Enemy;
        var glow = e.Add<Light2D>();
        glow.Color = Palette.Enemy;
        glow.Radius = 9;
        glow.Intensity = 0.6f;

        var faceObj = new Entity("Face");
        e.AddChild(faceObj);
        faceObj.Add<KeepUpright>();
        var face = faceObj.Add(new SpriteRenderer { Sprite = SpriteShapes.FaceAngry, Size = new Vector2(2 * Radius * 0.8f), SortingOrder = 11, SecondaryColor = Palette.Ink });
        face.Color = Palette.EyeWhite;
        var look = faceObj.Add<FaceLook>();
        look.body = body;
        look.faces = [face];

        var enemy = e.Add<Enemy1>();
        enemy.xVelocity = 8;
        // Rolling without slipping: a turn of the rim per its circumference travelled.
        enemy.angularVel = -enemy.xVelocity / Radius * 180 / MathF.PI;
        enemy.time_ = 1.25f;
        return e;
    }
}
