using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Level;

/// <summary>
/// A turret: from its enabling it fires one bullet every <see cref="interval"/> seconds, the first
/// one interval after enabling, until <see cref="stopFiring"/> is set. Disabling it does not stop a
/// running chain of shots; each enabling starts another chain.
/// </summary>
public class SingleShotfireMachine : Behaviour
{
    /// <summary>Where bullets appear and which way they face.</summary>
    [SceneField] internal Entity? spwnPoint;
    /// <summary>The bullet to clone (it carries <see cref="SingleShotBullet"/>).</summary>
    [SceneField] internal Entity? bullet;
    [SceneField] internal float interval = 0.5f;
    [SceneField] public bool stopFiring;

    internal float Interval => interval;

    protected override void OnEnabled() => FireBulet();

    /// <summary>Arms the next shot, unless firing was stopped.</summary>
    public void FireBulet()
    {
        if (stopFiring) return;
        // The turret's scale tweened to itself serves as the timer between shots.
        Entity.TweenScale(Entity.LocalScale, interval).OnComplete(() =>
        {
            if (stopFiring) return;
            Shoot();
            FireBulet();
        });
    }

    /// <summary>Stops the chain of shots before its next bullet (for scene events).</summary>
    public void StopFire() => stopFiring = true;

    void Shoot()
    {
        if (bullet == null || spwnPoint == null) return;
        var shot = Templates.Clone(bullet);
        shot.Position = spwnPoint.Position;
        shot.Rotation = spwnPoint.Rotation;
        Scene.Add(shot);
    }
}
