using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Level;

/// <summary>
/// A turret: from its enabling it fires one bullet every <see cref="interval"/> seconds, the first
/// one interval after enabling, until <see cref="stopFiring"/> is set. Disabling it does not stop a
/// running chain of shots; each enabling starts another chain.
///
/// A turret fires for as long as its level lasts, so it keeps the bullets that have ended and sends
/// them off again instead of cloning a new one for every shot: a bullet comes back once its impact
/// effect has shown. Its clock is one endless tween of its scale to itself, each loop a shot, rather
/// than a new tween a shot; both take the same frames.
/// </summary>
public class SingleShotfireMachine : Behaviour
{
    /// <summary>Where bullets appear and which way they face.</summary>
    [SceneField] internal Entity? spwnPoint;
    /// <summary>The bullet to clone (it carries <see cref="SingleShotBullet"/>).</summary>
    [SceneField] internal Entity? bullet;
    [SceneField] internal float interval = 0.5f;
    [SceneField] public bool stopFiring;
    /// <summary>Bullets that have ended, oldest first, with the game time each ended at.</summary>
    readonly Queue<(SingleShotBullet Bullet, double EndedAt)> spare = new();

    internal float Interval => interval;

    protected override void OnEnabled() => FireBulet();

    /// <summary>Arms the next shot, and each one after it, unless firing was stopped.</summary>
    public void FireBulet()
    {
        if (stopFiring) return;
        // The turret's scale tweened to itself serves as the timer between shots; one loop a shot.
        var clock = Entity.TweenScale(Entity.LocalScale, interval).SetLoops(-1);
        clock.OnLoopComplete(() =>
        {
            // This chain ends here; others that the turret's enablings started end at their own shots.
            if (stopFiring) clock.Kill();
            else Shoot();
        });
    }

    /// <summary>Stops the chain of shots before its next bullet (for scene events).</summary>
    public void StopFire() => stopFiring = true;

    void Shoot()
    {
        if (bullet == null || spwnPoint == null) return;
        if (spare.Count > 0 && spare.Peek().EndedAt + ImpactEffect.ShowSeconds <= Engine.Time.GameTime)
        {
            var again = spare.Dequeue().Bullet;
            again.Entity.Position = spwnPoint.Position;
            again.Entity.Rotation = spwnPoint.Rotation;
            again.SendOffAgain();
            return;
        }
        var shot = Templates.Clone(bullet);
        shot.Position = spwnPoint.Position;
        shot.Rotation = spwnPoint.Rotation;
        if (shot.Get<SingleShotBullet>() is { } fresh) fresh.turret = this;
        Scene.Add(shot);
    }

    /// <summary>A bullet of this turret has ended: it waits, switched off, for a later shot.</summary>
    internal void PutAway(SingleShotBullet shot) => spare.Enqueue((shot, Engine.Time.GameTime));
}
