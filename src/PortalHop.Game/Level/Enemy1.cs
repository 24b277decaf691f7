using System.Numerics;
using PortalHop.Game.Player;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Level;

/// <summary>
/// A rolling enemy that patrols: every <see cref="time_"/> seconds it turns round, and every second
/// turn it is put back at its start, so it never drifts. Touching the character kills it; the enemy
/// then stops and is back at its start, rolling again, three seconds later.
/// </summary>
public class Enemy1 : ContactBehaviour
{
    const float PauseAfterKill = 3;

    /// <summary>Degrees per second, forced every frame while moving; flips with each leg.</summary>
    [SceneField] internal float angularVel;
    /// <summary>Horizontal speed, forced every frame while moving; flips with each leg.</summary>
    [SceneField] internal float xVelocity;
    /// <summary>Seconds of one patrol leg.</summary>
    [SceneField] internal float time_ = 2;
    [SceneField] internal Ease ease = Ease.Linear;
    bool camMove = true;
    RigidBody? rb;
    Vector2 startPos;
    Vector2 startScale;
    int loops;

    public bool IsMoving => camMove;

    protected override void OnStart()
    {
        startPos = Entity.Position;
        startScale = Entity.LocalScale;
        rb = Entity.Get<RigidBody>();
        // A clock: the scale tweens to itself, and each completed loop is the end of a leg.
        Entity.TweenScale(startScale, time_).SetEase(ease).SetLoops(-1, LoopType.Yoyo).OnLoopComplete(EndOfLeg);
    }

    void EndOfLeg()
    {
        loops++;
        angularVel = -angularVel;
        xVelocity = -xVelocity;
        if (loops % 2 == 0) Entity.Position = startPos;
    }

    protected override void OnFrame()
    {
        if (!camMove || rb == null) return;
        rb.AngularVelocity = angularVel;
        rb.Velocity = new Vector2(xVelocity, rb.Velocity.Y);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var player = collision.Other.Entity.Get<PlayerController>();
        if (player == null) return;
        camMove = false;
        if (rb != null)
        {
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0;
        }
        player.Restart();
        CallLater(nameof(Restart_), PauseAfterKill);
    }

    /// <summary>Back at the start, upright, and rolling again.</summary>
    public void Restart_()
    {
        Entity.Position = startPos;
        Entity.Rotation = 0;
        camMove = true;
    }
}
