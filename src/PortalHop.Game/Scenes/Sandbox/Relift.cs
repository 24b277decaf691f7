using System.Numerics;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Scenes.Sandbox;

/// <summary>
/// Lifts a body back up to where it falls from, at rest, every <see cref="Period"/> seconds after a
/// first wait of <see cref="FirstLift"/>, so that the sandbox's box keeps dropping through the
/// trigger zone.
/// </summary>
public sealed class Relift : Behaviour
{
    [SceneField] public RigidBody? Body;
    [SceneField] public Vector2 LiftTo;
    [SceneField] public float FirstLift = 5;
    [SceneField] public float Period = 5;

    protected override void OnStart() => StartRoutine(Lifts());

    IEnumerable<object?> Lifts()
    {
        yield return Wait.Seconds(FirstLift);
        while (true)
        {
            Lift();
            yield return Wait.Seconds(Period);
        }
    }

    public void Lift()
    {
        if (Body == null) return;
        Body.Rotation = 0;
        Body.Position = LiftTo;
        Body.Velocity = Vector2.Zero;
        Body.AngularVelocity = 0;
    }
}
