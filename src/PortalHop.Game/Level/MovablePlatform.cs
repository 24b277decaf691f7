using System.Numerics;
using PortalHop.Game.Player;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Level;

/// <summary>
/// A platform that slides out and back forever, carrying the character that stands on it: the
/// character becomes the platform's child while they touch.
/// </summary>
public class MovablePlatform : ContactBehaviour
{
    /// <summary>Which way the platform goes out before it comes back.</summary>
    public enum Direction { rightLeft = 0, leftRight = 1, upDown = 2, downUp = 3 }

    [SceneField] public Direction direction = Direction.rightLeft;
    /// <summary>How far the platform travels, in world units.</summary>
    [SceneField] float distance = 100;
    /// <summary>Seconds of one leg (out, or back).</summary>
    [SceneField] float speed = 2;
    [SceneField] Ease ease = Ease.Linear;
    Vector2 startPos;

    protected override void OnStart()
    {
        startPos = Entity.Position;
        var leg = direction switch
        {
            Direction.rightLeft => Entity.TweenPositionX(startPos.X + distance, speed),
            Direction.leftRight => Entity.TweenPositionX(startPos.X - distance, speed),
            Direction.upDown => Entity.TweenPositionY(startPos.Y + distance, speed),
            _ => Entity.TweenPositionY(startPos.Y - distance, speed),
        };
        leg.SetEase(ease).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var player = collision.Other.Entity.Get<PlayerController>();
        if (player == null) return;
        player.Entity.SetParent(Entity);
        if (player.rb != null) player.rb.Interpolation = BodyInterpolation.None;
        player.isOnPlateform = true;
    }

    protected override void OnCollisionExit(Collision collision)
    {
        var player = collision.Other.Entity.Get<PlayerController>();
        if (player == null) return;
        player.Entity.SetParent(null);
        if (player.rb != null) player.rb.Interpolation = BodyInterpolation.Interpolate;
        player.isOnPlateform = false;
    }
}
