using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Player;

/// <summary>
/// The physical character: a root object with <see cref="PlayerController"/>, a dynamic body and a
/// square collider; under it the ground sensor at its feet, a wall sensor on each side and the
/// visual "playerGo". The sensors sit on <see cref="GameLayers.Sensor"/>, which meets only what
/// counts as ground and wall (see <see cref="GameLayers"/>). The parts are wired to each other;
/// skins, effects, sounds and the name label are added by whoever dresses the character.
/// </summary>
public sealed record PlayerRig(
    Entity Root,
    PlayerController Controller,
    RigidBody Body,
    GroundCheck Ground,
    WallCheck FrontWall,
    WallCheck BackWall,
    Entity Visual)
{
    /// <summary>Side of the character's square, in world units (one tile).</summary>
    public const float Size = 5;
    public const float Mass = 1;
    public const float GravityScale = 2.3f;

    /// <summary>
    /// Builds the character outside any scene, at <paramref name="position"/>: add
    /// <see cref="Root"/> to a scene, or keep it as a template and clone it.
    /// </summary>
    public static PlayerRig Build(Vector2 position = default)
    {
        var root = new Entity("Player") { LocalPosition = position };
        var controller = root.Add(new PlayerController());
        var body = root.Add(new RigidBody
        {
            Mass = Mass,
            GravityScale = GravityScale,
            Constraints = BodyConstraints.RotationFrozen,
        });
        // No friction: the character neither sticks to walls nor drags on the ground; it is steered by velocity.
        root.Add(new BoxCollider { Size = new Vector2(Size), Material = new PhysicsMaterial(Friction: 0) });

        float half = Size / 2;
        // Narrower than the body, so that a wall beside it is not taken for ground.
        var ground = Sensor<GroundCheck>(root, "GroundCheck", new Vector2(0, -half), new Vector2(Size * 0.8f, 0.5f));
        // Shorter than the body, so that the ground under it is not taken for a wall.
        var front = Sensor<WallCheck>(root, "FrontWallCheck", new Vector2(half, 0), new Vector2(0.5f, Size * 0.7f));
        var back = Sensor<WallCheck>(root, "BackWallCheck", new Vector2(-half, 0), new Vector2(0.5f, Size * 0.7f));
        foreach (var wall in (ReadOnlySpan<WallCheck>)[front, back])
        {
            wall.playerController = controller;
            wall.defGravity = GravityScale;
        }
        ground.playerController = controller;

        var visual = new Entity("playerGo");
        root.AddChild(visual);

        controller.rb = body;
        controller.groundCheck = ground;
        controller.frontWallCheck = front;
        controller.backWallCheck = back;
        controller.playerGo = visual;
        return new PlayerRig(root, controller, body, ground, front, back, visual);
    }

    static T Sensor<T>(Entity root, string name, Vector2 at, Vector2 size) where T : Behaviour, new()
    {
        var e = new Entity(name) { Layer = GameLayers.Sensor, LocalPosition = at };
        root.AddChild(e);
        e.Add(new BoxCollider { IsTrigger = true, Size = size });
        return e.Add(new T());
    }
}
