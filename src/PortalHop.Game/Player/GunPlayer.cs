using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using PortalHop.Platform.Tweening;

namespace PortalHop.Game.Player;

/// <summary>
/// The character's automatic gun: while its object is active and the behaviour enabled it fires one
/// bullet straight up every <c>interval</c> seconds, cycling through three shot sounds. Each shot
/// arms the next, so stopping the gun lets the shot already armed go off and ends the chain there.
/// </summary>
public class GunPlayer : Behaviour
{
    /// <summary>How long a bullet flies before the gun takes it away.</summary>
    const float BulletSeconds = 0.35f;

    [SceneField] internal Entity? spwnPoint = null;
    [SceneField] internal Entity? bullet = null;
    [SceneField] internal float interval = 0.5f;
    /// <summary>The shot sounds, used in turn; the first three take part.</summary>
    [SceneField] internal List<AudioSource> bulletFire = [];
    int selectBulletSound;
    /// <summary>True while the gun is stopped: the shot that is armed fires but arms no other.</summary>
    public bool stopFiring;

    protected override void OnEnabled()
    {
        stopFiring = false;
        FireBulet();
    }

    protected override void OnDisabled() => StopFire();

    /// <summary>Stops the gun; bullets still waiting for their removal stay where they are.</summary>
    public void StopFire()
    {
        stopFiring = true;
        StopAllRoutines();
    }

    void FireBulet()
    {
        if (stopFiring) return;
        // The gun's own scale tweened to itself: nothing shows, and the tween times the shot.
        Entity.TweenScale(Entity.LocalScale, interval).OnComplete(Shot);
    }

    void Shot()
    {
        if (selectBulletSound < bulletFire.Count) bulletFire[selectBulletSound].Restart();
        selectBulletSound = selectBulletSound == 2 ? 0 : selectBulletSound + 1;

        if (bullet != null && Entity.Scene is { } scene)
        {
            // Unturned before it wakes, so its launch goes straight up whatever the template's turn.
            var clone = Templates.Clone(bullet);
            clone.Position = spwnPoint?.Position ?? Entity.Position;
            clone.Rotation = 0;
            scene.Add(clone);
            if (Entity.ActiveSelf) RemoveLater(clone);
        }

        if (!stopFiring) FireBulet();
    }

    /// <summary>
    /// The gun removes its bullet after a while. Once the behaviour is stopped it can run no routine
    /// of its own, so the last bullet of a stopped chain removes itself on the same clock.
    /// </summary>
    void RemoveLater(Entity clone)
    {
        if (IsActiveAndEnabled)
        {
            StartRoutine(DestroyGo(clone));
            return;
        }
        if (clone.Get<BulletPlayer>() is { IsActiveAndEnabled: true } shot)
        {
            shot.CallLater(nameof(BulletPlayer.DestroyTHis), BulletSeconds);
            return;
        }
        Log.Info($"<color=red>bullet '{clone.Name}' cannot be removed later: the gun is stopped and the bullet has no running BulletPlayer</color>");
    }

    IEnumerator<object?> DestroyGo(Entity go)
    {
        yield return Wait.Seconds(BulletSeconds);
        Destroy(go);
    }
}
