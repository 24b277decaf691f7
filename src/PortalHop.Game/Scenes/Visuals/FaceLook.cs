using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Rendering;

namespace PortalHop.Game.Scenes.Visuals;

/// <summary>Turns the character's eyes the way its body moves, easing back to the front at rest.</summary>
public class FaceLook : Behaviour
{
    [SceneField] internal RigidBody? body;
    [SceneField] internal List<SpriteRenderer> faces = [];
    Vector2 look;

    protected override void OnFrame()
    {
        if (body == null) return;
        var v = body.Velocity;
        var want = new Vector2(Math.Clamp(v.X / 10f, -1, 1), Math.Clamp(v.Y / 25f, -1, 1));
        look += (want - look) * Math.Clamp(Time.DeltaTime * 10, 0, 1);
        // The visual rolls by quarter turns; look in world terms, whatever way up the face is.
        float turn = -(Entity.Rotation * MathF.PI / 180f);
        var local = new Vector2(look.X * MathF.Cos(turn) - look.Y * MathF.Sin(turn), look.X * MathF.Sin(turn) + look.Y * MathF.Cos(turn));
        foreach (var face in faces) face.Look = local;
    }
}
