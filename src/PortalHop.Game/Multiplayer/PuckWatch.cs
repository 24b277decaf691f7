using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Game.Multiplayer;

/// <summary>
/// Beside the puck: knocks as it hits something, and notes in the log when it sets off and where it
/// comes to rest, so a session's log shows that every client's puck ended in the same place.
/// </summary>
public class PuckWatch : ContactBehaviour
{
    /// <summary>Slower than this (world units a second), a sliding puck has come to rest.</summary>
    const float RestSpeed = 0.05f;
    /// <summary>Faster than this, a resting puck is on the move again.</summary>
    const float MoveSpeed = 0.5f;

    [SceneField] internal AudioSource? knock;
    RigidBody? body;
    bool moving;

    protected override void OnStart() => body = Entity.Get<RigidBody>();

    protected override void OnCollisionEnter(Collision collision) => knock?.Restart();

    protected override void OnFrame()
    {
        if (body == null) return;
        float speed = body.Velocity.Length();
        if (!moving && speed > MoveSpeed)
        {
            moving = true;
            Log.Info("The puck is moving");
        }
        else if (moving && speed < RestSpeed)
        {
            moving = false;
            var at = body.Position;
            Log.Info($"The puck came to rest at {at.X:0.00}, {at.Y:0.00}");
        }
    }
}
